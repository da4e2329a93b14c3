/*
 * Tests the opening scene, where a consent panel holds back the loading animation and the menu,
 * build index 1, follows six seconds after the go-ahead. Tests either tap Accept_Button in a fresh
 * world or start from a folder whose settings.json is written before the world is built. Only a
 * stored value of 1 skips the panel; then the six seconds run from the creation of the scene. The
 * positions checked along the way are those of the progress display and the welcome pictures.
 */
using Crumbtart.Game.Shell;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Tests.Shell;

public class FirstSceneTests
{
    [Fact]
    public void First_launch_waits_for_consent_then_the_menu_follows_six_seconds_after_accept()
    {
        using var g = new GameWorld().Start(0);
        Assert.Equal(1, g.Host.Ads.Initializations);
        Assert.True(g.Find("Consent").ActiveSelf);
        var dot1 = g.Find("Dot1").LocalPosition.X;
        // Twenty seconds is well past the six that the animation needs, so a countdown that ran
        // without consent would have left the scene by now.
        g.Host.Run(20);
        Assert.Equal(0, g.Scene);                         // nothing moves on by itself
        Assert.Equal(dot1, g.Find("Dot1").LocalPosition.X);

        g.TapObject("Accept_Button");
        var accepted = g.Now;
        Assert.Null(g.Engine.Find("Consent"));
        Assert.Equal(1, g.Engine.Settings.Get("consent"));
        Assert.True(g.Host.RunUntilSceneLoad(1, 10));
        // Compared to one decimal, which leaves room for frame steps around the tap and the load.
        Assert.Equal(6.0, g.Now - accepted, 1);
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void While_the_panel_waits_the_progress_display_is_wholly_out_of_view_and_rises_whole_into_it_on_accept()
    {
        using var g = new GameWorld().Start(0);
        var parts = new[] { "Track", "Fill", "Dot1", "Dot2", "Dot3", "Whisk" }.Select(n => g.Find(n).Renderer!).ToList();
        g.Host.Run(1);
        // The view's lower edge is at y = -5, so a part is wholly hidden when its top is below
        // that, and wholly visible later when its bottom is above it.
        Assert.All(parts, r => Assert.True(r.WorldBounds().Max.Y < -5, $"{r.Object.Name} peeks into the view at {r.WorldBounds().Max.Y}"));

        g.TapObject("Accept_Button");
        g.Host.Run(0.6);
        Assert.All(parts, r => Assert.True(r.WorldBounds().Min.Y > -5, $"{r.Object.Name} is still below the view"));
    }

    [Fact]
    public void The_welcome_waits_above_and_behind_the_panel_and_comes_in_once_a_grown_up_agrees()
    {
        using var g = new GameWorld().Start(0);
        var title = g.Find("Welcome_Title");
        var cupcake = g.Find("Welcome_Cupcake");
        g.Host.Run(5);
        Assert.True(title.Renderer!.WorldBounds().Min.Y > 5, "the name stays above the view, so nothing of it shows over the panel");
        // The cupcake hides by being shrunk almost to nothing, not by being moved, so its scale is
        // checked here instead of its bounds.
        Assert.True(cupcake.LocalScale.X < 0.05f);

        g.TapObject("Accept_Button");
        g.Host.Run(1.2);
        Assert.Equal(2.6f, title.LocalPosition.Y, 3);
        Assert.Equal(1.25f, cupcake.LocalScale.X, 2);
    }

    [Fact]
    public void With_consent_stored_the_panel_is_hidden_and_the_menu_loads_six_seconds_after_creation()
    {
        // A folder with a random name keeps this test's settings apart from those of tests running
        // at the same time.
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-consent-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "consent": 1 }""");
        try
        {
            // The world is declared inside the try block, so it is disposed before the finally
            // part deletes the folder it was given.
            using var g = new GameWorld(dir).Start(0);
            var created = g.Host.SceneTrace[^1].Time;
            Assert.Null(g.Engine.Find("Consent"));
            // just before the menu: the whole loading animation has played, the three dots out and the bar full
            g.Host.Run(5.9 - (g.Now - created));
            Assert.Equal(0, g.Scene);
            var ends = new[] { "Dot1", "Dot2", "Dot3", "DepthMask" }.Select(n => MathF.Round(g.Find(n).LocalPosition.X, 3));
            Assert.Equal(new[] { 0.95f, 1.31f, 1.7f, 5.16f }, ends);
            Assert.True(g.Host.RunUntilSceneLoad(1, 10));
            // Measured from the scene's creation, since no tap starts the wait here.
            Assert.Equal(6.0, g.Host.SceneTrace[^1].Time - created, 2);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("""{ "consent": 2 }""")]
    [InlineData("""{ "consent": -1 }""")]
    [InlineData("this is not a settings file at all \u0000\u0007")]
    public void Any_other_consent_value_or_a_garbage_file_shows_the_panel(string settings)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-consent-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), settings);
        try
        {
            using var g = new GameWorld(dir).Start(0);
            Assert.True(g.Find("Consent").ActiveSelf);
            // Eight seconds exceed the six of the stored-consent path, so a wrongly accepted value
            // would show up as a scene change.
            g.Host.Run(8);
            Assert.Equal(0, g.Scene);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Accepting_twice_starts_the_animation_once()
    {
        using var g = new GameWorld().Start(0);
        var manager = g.Engine.FindInstance<LoadingManager>()!;
        manager.GiveConsent();
        manager.GiveConsent();
        // Both calls come without a frame between them, so a guard that took effect only in the
        // next frame would leave two sequences here.
        Assert.Equal(1, g.Engine.Sequences.Count);
    }

    [Fact]
    public void The_privacy_link_opens_the_policy_document_once_a_grown_up_passes_the_gate()
    {
        using var g = new GameWorld().Start(0);
        g.TapObject("Policy_Button");
        Assert.True(g.GateShowing());
        // Nothing may open while the gate is merely showing; the link follows only after PassGate.
        Assert.Empty(g.Host.Browser.Opened);
        g.PassGate();
        Assert.Equal(new[] { Links.For(g.Engine).PrivacyPolicy }, g.Host.Browser.Opened);
        Assert.StartsWith("https://", g.Host.Browser.Opened[0]);
    }

    [Fact]
    public void The_progress_display_reaches_its_final_pose()
    {
        using var g = new GameWorld().Start(0);
        g.TapObject("Accept_Button");
        // Stops 0.1 s before the menu would load, when the animation has ended but its objects
        // still exist.
        g.Host.Run(5.9);
        Assert.Equal(5.16f, g.Find("DepthMask").LocalPosition.X, 3);
        Assert.Equal(0.95f, g.Find("Dot1").LocalPosition.X, 3);
        Assert.Equal(1.31f, g.Find("Dot2").LocalPosition.X, 3);
        Assert.Equal(1.7f, g.Find("Dot3").LocalPosition.X, 3);
    }
}
