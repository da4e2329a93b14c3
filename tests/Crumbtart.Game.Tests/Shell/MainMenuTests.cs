/*
 * Checks the menu scene, build index 1: the timing and end places of its intro, its buttons, its
 * banner and its music. Each test starts a GameWorld, runs the simulated clock to a chosen moment,
 * then reads scene objects or what the host recorded, such as scene loads, ad calls, sounds and
 * opened addresses. Play leads to the loading scene, index 2, while the store buttons lead to the
 * parental gate and leave the menu loaded. The music object has to outlive scene changes, so one
 * test makes the round trip from menu to loading scene and back.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.UI;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Tests.Shell;

public class MainMenuTests
{
    /// <summary>
    /// Lets one loop watch pieces that grow and pieces that slide: it returns the vector that the
    /// step's tween changes.
    /// </summary>
    private static Vector3 Pose(SceneObject o, bool scale) => scale ? o.LocalScale : o.LocalPosition;

    [Fact]
    public void The_intro_moves_each_piece_in_its_turn_to_its_place()
    {
        using var g = new GameWorld().Start(1);
        // Step times count from the moment the scene was created, not from the world's zero.
        var created = g.Host.SceneTrace[^1].Time;
        // object, scale or position, when its tween starts, where it ends
        var steps = new (string Name, bool Scale, double Start, Vector3 Target)[]
        {
            ("Kit", false, 0.5, new(0, -0.68f, 0)),
            ("Polish", true, 0.8, new(0.8f, 0.8f, 0)),
            ("Lips", true, 1.1, new(0.8f, 0.8f, 0)),
            ("Title", false, 1.4, new(-0.46f, 2.4f, 0)),
            ("Play_Button", false, 1.7, new(-0.24f, -2.48f, 0)),
            ("More_Games", false, 2.0, new(2.52f, -3.63f, 0)),
            ("Rate_Us", false, 2.0, new(1.36f, -3.63f, 0)),
        };
        var objects = steps.Select(s => g.Find(s.Name)).ToArray();
        // Taken before the first tween at 0.5 s, so any later difference from these poses means
        // the piece has begun to move.
        var rest = objects.Select((o, i) => Pose(o, steps[i].Scale)).ToArray();
        // Null means not moved yet; only the first change is stored, and later frames leave it
        // alone.
        var moved = new double?[steps.Length];
        // The last tweens start at 2.0 s, so stopping at 2.4 s also requires them to have reached
        // their targets within 0.4 s.
        while (g.Now - created < 2.4)
        {
            g.Host.Frame();
            for (var i = 0; i < steps.Length; i++)
                if (moved[i] == null && Pose(objects[i], steps[i].Scale) != rest[i]) moved[i] = g.Now - created;
        }
        for (var i = 0; i < steps.Length; i++)
        {
            Assert.True(moved[i] != null, $"{steps[i].Name} never moved");
            // a tween starts at its step and shows its first change on the next frame
            Assert.InRange(moved[i]!.Value, steps[i].Start, steps[i].Start + 2.0 / 60);
            var end = Pose(objects[i], steps[i].Scale);
            Assert.Equal(steps[i].Target.X, end.X, 3);
            Assert.Equal(steps[i].Target.Y, end.Y, 3);
            Assert.Equal(steps[i].Target.Z, end.Z, 3);
        }
        Assert.Equal(1, g.Host.Ads.Banners);
        Assert.Equal("banner:top", g.Host.Ads.Calls.Single(c => c.StartsWith("banner")));
    }

    [Fact]
    public void Everything_the_intro_brings_in_ends_inside_the_narrowest_portrait_view()
    {
        using var g = new GameWorld().Start(1);
        g.Host.Run(2.5);
        foreach (var name in new[] { "Kit", "Polish", "Lips", "Title", "Play_Button", "More_Games", "Rate_Us" })
        {
            var (min, max) = g.Find(name).Renderer!.WorldBounds();
            // With a view 10 units high, a 9:19.5 screen has a half width of 5 * 9 / 19.5 = 2.308,
            // rounded up here to 2.31.
            Assert.InRange(min.X, -2.31f, 2.31f);
            Assert.InRange(max.X, -2.31f, 2.31f);
            Assert.InRange(min.Y, -5f, 4.2f);   // clear of the banner strip at the top
            Assert.InRange(max.Y, -5f, 4.2f);
        }
    }

    [Fact]
    public void A_tap_on_play_during_the_intro_loads_the_loading_scene_a_fifth_of_a_second_later()
    {
        using var g = new GameWorld().Start(1);
        // 1.95 s falls after Play_Button starts to move at 1.7 s and before the last step at 2.0
        // s, so the tap lands in the middle of the intro.
        g.Host.Run(1.95);
        Assert.False(g.Engine.Tweens.IsTweening(g.Find("More_Games"))); // the last step is still to come
        var play = g.Find("Play_Button");
        g.Host.Tap(new Vector2(play.Position.X, play.Position.Y));
        var tapped = g.Now;
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.Equal(0.2, g.Host.SceneTrace[^1].Time - tapped, 1);
        // The load can come up to one frame after the 0.2 s delay, because scenes change on frame
        // steps; 1e-6 absorbs floating-point error.
        Assert.InRange(g.Host.SceneTrace[^1].Time - tapped, 0.2 - 1e-6, 0.2 + 1.0 / 60 + 1e-6);
        Assert.Equal("scene1", GameManager.Instance.scene_name);
        Assert.Null(g.Engine.FindInstance<MainMenu_Script>());   // the intro went with its scene
        Assert.Null(g.Engine.Find("More_Games"));
    }

    [Fact]
    public void Coming_back_to_the_menu_asks_for_the_banner_again_and_keeps_the_music_playing()
    {
        using var g = new GameWorld();
        GameManager.Instance.scene_name = "home";
        g.Start(2);                                   // the loading scene starts the music
        // The loading scene moves on by itself after 6.5 s, so ten seconds is ample.
        Assert.True(g.Host.RunUntilSceneLoad(1, 10));
        var music = g.Find("Bg_Sound1");
        g.Host.Run(1);
        Assert.Equal(1, g.Host.Ads.Banners);

        // Leaves the menu through a sequence on its own component instead of the play button,
        // which would write "scene1" and not come back here.
        g.Find("Menu").Get<MainMenu_Script>()!.StartSequence(LeaveForHome(g));
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.True(g.Host.RunUntilSceneLoad(1, 10));
        g.Host.Run(1);

        Assert.Equal(2, g.Host.Ads.Banners);
        // The same instance, not merely the same name: the object must survive two scene loads.
        Assert.Same(music, g.Find("Bg_Sound1"));
        Assert.True(music.Audio!.IsPlaying);
        Assert.Single(g.Host.Sounds, s => s.ObjectName == "Bg_Sound1");   // started once, never restarted
        Assert.Single(g.Engine.AllObjects(), o => o.Name == "Bg_Sound1");
    }

    /// <summary>
    /// Being an iterator, its body runs only when the sequence is advanced, not when LeaveForHome
    /// is called. It writes the key before asking for the loading scene, which then leads back to
    /// the menu.
    /// </summary>
    private static IEnumerator<Platform.Sequences.Wait> LeaveForHome(GameWorld g)
    {
        GameManager.Instance.scene_name = "home";
        g.Engine.Scenes.Load(2);
        yield break;
    }

    [Fact]
    public void Started_on_its_own_the_menu_starts_the_music()
    {
        // Starting at index 1 skips the loading scene, so the menu has to start the music itself,
        // and only once.
        using var g = new GameWorld().Start(1);
        Assert.True(g.Find("Bg_Sound1").Audio!.IsPlaying);
        Assert.Single(g.Host.Sounds, s => s.ObjectName == "Bg_Sound1");
    }

    [Theory]
    [InlineData("More_Games", "MainMenu_Script.more_btn")]
    [InlineData("Rate_Us", "MainMenu_Script.rate_btn")]
    public void The_store_buttons_ask_for_the_gate_a_fifth_of_a_second_after_the_tap(string button, string link)
    {
        using var g = new GameWorld().Start(1);
        // Lets the intro finish first, because the tap point is read from the button's position
        // and the button is still moving before that.
        g.Host.Run(2.5);
        var o = g.Find(button);
        g.Host.Tap(new Vector2(o.Position.X, o.Position.Y));
        // 0.15 s is short of the 0.2 s delay; the further 0.1 s below makes 0.25 s, just past it.
        g.Host.Run(0.15);
        Assert.False(g.GateShowing());
        g.Host.Run(0.1);
        Assert.True(g.GateShowing());
        Assert.Equal(LinkTable.For(g.Engine).Address(link), g.Gate().Address);
        g.PassGate();
        Assert.Equal(new[] { LinkTable.For(g.Engine).Address(link) }, g.Host.Browser.Opened);
        Assert.Equal(1, g.Scene);
    }

    [Fact]
    public void The_menu_buttons_are_bound_to_their_operations()
    {
        using var g = new GameWorld().Start(1);
        // A button finds its operation by a string in scene data, so renaming a method without
        // changing the scene would show up here.
        Assert.Equal("play_btn", g.Find("Play_Button").Get<Button>()!.Operation);
        Assert.Equal("more_btn", g.Find("More_Games").Get<Button>()!.Operation);
        Assert.Equal("rate_btn", g.Find("Rate_Us").Get<Button>()!.Operation);
    }
}
