using Crumbtart.Game.Shell;
using Crumbtart.Platform.Services;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Tests.Shell;

public class GrownUpsCornerTests
{
    private static (GameWorld, AdsStandIn) Menu()
    {
        var g = new GameWorld();
        var ads = new AdsStandIn(g.Engine);
        g.Engine.Ads = ads;
        g.Start(1);
        g.Host.Run(2.5);                                            // the intro is done
        return (g, ads);
    }

    [Fact]
    public void The_language_key_turns_every_grown_up_text_to_the_next_language_and_the_host_keeps_it()
    {
        var (g, _) = Menu();
        // A deconstruction cannot itself be a using declaration, so this second name exists only
        // to dispose the world when the test ends.
        using var _g = g;
        var panel = OpenPanel(g);
        // Looks the object up again on each call, so the text is the one on screen now, even if a
        // language change replaced the object.
        string Title() => g.Find("GrownUps_Title").Get<Crumbtart.Platform.Rendering.TextRenderer>()!.Text;
        Assert.Equal(("English", "For grown-ups", "On"), (panel.ValueOf(GrownUpsPanel.LanguageName), Title(), panel.ValueOf(GrownUpsPanel.PromotionsName)));
        g.TapScreenObject(GrownUpsPanel.LanguageName);
        Assert.Equal(("Deutsch", "Für Erwachsene", "An"), (panel.ValueOf(GrownUpsPanel.LanguageName), Title(), panel.ValueOf(GrownUpsPanel.PromotionsName)));
        Assert.Contains(g.Engine.AllObjects(), o => o.Name == "GrownUps_Name" && o.Get<Crumbtart.Platform.Rendering.TextRenderer>()!.Text == "Sprache");
        Assert.Equal("language:de", g.Host.Preferences.Changes[^1]);
        // round through every language and back to English
        for (var i = 1; i < g.Engine.Texts.Languages.Count; i++) g.TapScreenObject(GrownUpsPanel.LanguageName);
        // The tap before the loop and the Count - 1 taps in it make one full round: with four
        // languages, 1 + 3 = 4 taps lead back to the first.
        Assert.Equal(("English", "For grown-ups"), (panel.ValueOf(GrownUpsPanel.LanguageName), Title()));
    }

    /// <summary>
    /// Needs the menu on screen and a gate that is not resting after wrong answers, since PassGate
    /// reads the answer off a card that must be showing. The 0.4 s gives the panel time to appear,
    /// and a panel that is still missing throws here rather than as a null later in the test.
    /// </summary>
    private static GrownUpsPanel OpenPanel(GameWorld g)
    {
        g.TapObject("Grown_Ups_Corner");
        g.PassGate();
        g.Host.Run(0.4);
        return GrownUpsPanel.Of(g.Engine) ?? throw new InvalidOperationException("the panel did not open");
    }

    [Fact]
    public void The_corner_opens_the_panel_only_after_a_grown_up_passes_the_check()
    {
        var (g, _) = Menu();
        using var _g = g;
        g.TapObject("Grown_Ups_Corner");
        Assert.True(g.GateShowing());
        Assert.Null(GrownUpsPanel.Of(g.Engine));
        g.CancelGate();
        g.Host.Run(0.5);
        Assert.Null(GrownUpsPanel.Of(g.Engine));

        g.TapObject("Grown_Ups_Corner");                            // two wrong answers: no panel
        g.TypeOnGate(g.WrongAnswer() + "=");
        // The wrong answer is worked out again from the card, so it stays wrong even if the second
        // try asks a different question.
        g.TypeOnGate(g.WrongAnswer() + "=");
        g.Host.Run(0.5);
        Assert.False(g.GateShowing());
        Assert.Null(GrownUpsPanel.Of(g.Engine));

        // The second wrong answer started a rest during which the gate cannot be passed. The half
        // second already run is on top of this skip, so the clock is past the end of the rest when
        // OpenPanel taps the corner.
        g.Host.Skip(ParentalGate.LockoutSeconds);
        var panel = OpenPanel(g);
        Assert.Equal(1, g.Scene);
        Assert.Empty(g.Host.Browser.Opened);                        // nothing went to the browser
        g.TapObject("Play_Button");                                 // the panel takes the taps meant for the menu
        g.Host.Run(0.5);
        Assert.Equal(1, g.Scene);

        g.TapScreenObject(GrownUpsPanel.CloseName);
        g.Host.Run(0.3);
        Assert.Null(GrownUpsPanel.Of(g.Engine));
        // Checks the root object by name as well, so that a closed panel leaves nothing behind in
        // the scene.
        Assert.Null(g.Engine.Find(GrownUpsPanel.RootName));
        // The same tap that did nothing under the panel now loads scene 2, which shows that the
        // menu gets its input back.
        g.TapObject("Play_Button");
        g.Host.Run(0.3);
        Assert.Equal(2, g.Scene);
    }

    [Fact]
    public void Each_control_changes_its_choice_through_the_host_and_the_panel_shows_what_the_host_keeps()
    {
        var (g, _) = Menu();
        using var _g = g;
        var panel = OpenPanel(g);
        // VolumeOf finds a volume row by the name of its down key, so the music row is asked for
        // with MusicDownName.
        Assert.Equal(("100%", "100%", "On", "Off"), (panel.VolumeOf(GrownUpsPanel.MusicDownName), panel.VolumeOf(GrownUpsPanel.EffectsDownName),
            panel.ValueOf(GrownUpsPanel.PromotionsName), panel.ValueOf(GrownUpsPanel.FullscreenName)));
        Assert.Equal("Crumbtart (headless)", g.Find(GrownUpsPanel.VersionName).Get<Crumbtart.Platform.Rendering.TextRenderer>()!.Block.Text);

        foreach (var key in new[]
                 {
                     GrownUpsPanel.MusicDownName, GrownUpsPanel.MusicDownName, GrownUpsPanel.MusicDownName,
                     GrownUpsPanel.EffectsUpName,                 // already at the top: nothing changes
                     GrownUpsPanel.EffectsDownName, GrownUpsPanel.PromotionsName, GrownUpsPanel.FullscreenName,
                 })
            g.TapScreenObject(key);
        var prefs = g.Host.Preferences;
        // Seven taps give six changes. Music goes 100, 90, 80, 70 in steps of 10, effects up at
        // 100 records nothing, effects down gives 90, and the two switches add one entry each.
        Assert.Equal(new[] { "music:90", "music:80", "music:70", "effects:90", "promotions:off", "fullscreen:on" }, prefs.Changes);
        Assert.Equal(("70%", "90%", "Off", "On"), (panel.VolumeOf(GrownUpsPanel.MusicDownName), panel.VolumeOf(GrownUpsPanel.EffectsDownName),
            panel.ValueOf(GrownUpsPanel.PromotionsName), panel.ValueOf(GrownUpsPanel.FullscreenName)));

        // From 70, seven taps reach 0 and the other five must leave it there without going
        // negative or adding a different last entry.
        for (var i = 0; i < 12; i++) g.TapScreenObject(GrownUpsPanel.MusicDownName);
        Assert.Equal(0, prefs.MusicVolume);                         // down to silence, and no further
        Assert.Equal("music:0", prefs.Changes[^1]);

        g.TapScreenObject(GrownUpsPanel.CloseName);
        g.Host.Run(0.3);
        var again = OpenPanel(g);                                   // a new panel reads what the host kept
        Assert.Equal(("0%", "90%", "Off", "On"), (again.VolumeOf(GrownUpsPanel.MusicDownName), again.VolumeOf(GrownUpsPanel.EffectsDownName),
            again.ValueOf(GrownUpsPanel.PromotionsName), again.ValueOf(GrownUpsPanel.FullscreenName)));
    }

    [Fact]
    public void Promotions_off_takes_the_banner_away_once_the_panel_closes_and_no_card_shows_after_an_activity()
    {
        var (g, ads) = Menu();
        using var _g = g;
        // The banner has to be there first, or its absence at the end would prove nothing.
        Assert.NotNull(ads.Banner);
        OpenPanel(g);
        var panel = g.Find("GrownUps_Panel");
        var close = g.Find(GrownUpsPanel.CloseName);
        var (panelAt, closeAt) = (panel.Position, close.Position);
        g.TapScreenObject(GrownUpsPanel.PromotionsName);
        g.Host.Run(0.5);
        // nothing moves under the grown-up's finger while the panel is up: the banner stays, the card stays put
        Assert.Equal("Off", GrownUpsPanel.Of(g.Engine)!.ValueOf(GrownUpsPanel.PromotionsName));
        Assert.NotNull(ads.Banner);
        Assert.Equal(panelAt, panel.Position);
        Assert.Equal(closeAt, close.Position);
        g.TapScreenObject(GrownUpsPanel.CloseName);
        // Only one frame follows the tap, so the banner has to go as the panel is closed, not some
        // time afterwards.
        g.Host.Frame();
        Assert.Null(ads.Banner);
        Assert.False(ads.Enabled);

        g.Engine.Scenes.Load(3);      // an activity, then the loading scene
        g.Host.Frame();
        // Set before scene 2 loads, because the loading scene goes on to the scene this key names:
        // "home" leads to index 1, the scene awaited below.
        GameManager.Instance.scene_name = "home";
        g.Engine.Scenes.Load(2);
        Assert.True(g.Host.RunUntilSceneLoad(1, 8));
        g.Host.Run(1);
        Assert.Null(ads.Interstitial);
        Assert.Null(ads.Banner);                                    // the menu asks again, and nothing shows
    }

    [Fact]
    public void The_privacy_policy_opens_from_the_panel_without_a_second_check_and_the_childs_own_links_still_meet_it()
    {
        var (g, _) = Menu();
        using var _g = g;
        var policy = LinkTable.For(g.Engine).Address("LoadingManager.policy");
        OpenPanel(g);
        g.TapScreenObject(GrownUpsPanel.PolicyName);
        Assert.False(g.GateShowing());                              // the grown-up passed the check to get here
        Assert.Equal(new[] { policy }, g.Host.Browser.Opened);
        Assert.NotNull(GrownUpsPanel.Of(g.Engine));                 // and the panel is still there

        g.TapScreenObject(GrownUpsPanel.CloseName);
        g.Host.Run(0.3);
        g.TapObject("Rate_Us");                                     // the menu's own link: asked as ever
        g.Host.Run(0.5);
        Assert.True(g.GateShowing());
        // The single entry is still the policy page, so the menu's link has not reached the
        // browser while the gate waits.
        Assert.Single(g.Host.Browser.Opened);
        g.PassGate();
        Assert.Equal(2, g.Host.Browser.Opened.Count);
    }

    [Fact]
    public void An_address_asked_from_outside_the_open_panel_still_meets_the_check()
    {
        var (g, _) = Menu();
        using var _g = g;
        var panel = OpenPanel(g);
        var gate = ParentalGate.Of(g.Engine)!;
        // This host is on the allowed list, so it is the gate that holds the address back and not
        // the address check.
        g.Engine.Browser.Open("https://plumvale.com/elsewhere");     // not the panel's own key
        Assert.True(g.GateShowing());
        Assert.Empty(g.Host.Browser.Opened);
        g.CancelGate();
        g.Host.Run(0.3);

        // The pass given for this callback skips the question only. If the refused address left it
        // unused but still valid, the next Open would go straight to the browser with no card
        // showing.
        gate.ForGrownUp(panel, () => g.Engine.Browser.Open("file:///etc/passwd"));
        Assert.Empty(g.Host.Browser.Opened);                        // the address check still refuses what is no web page
        g.Engine.Browser.Open("https://plumvale.com/later");         // and the refused address left no pass behind
        Assert.True(g.GateShowing());
        Assert.Empty(g.Host.Browser.Opened);
    }

    [Theory]
    [InlineData(900, 1950)]  // 9:19.5, the narrowest view
    [InlineData(720, 960)]   // 3:4
    [InlineData(540, 960)]
    public void The_panel_fits_the_view_of_any_window(int width, int height)
    {
        var (g, _) = Menu();
        using var _g = g;
        // The size changes before the panel opens, so the panel is laid out for this view.
        g.Engine.SetScreenSize(width, height);
        OpenPanel(g);
        // The view is 10 units tall, from -5 to 5, so half its width is 5 times the aspect: 540 by
        // 960 gives 2.81, and the card must then be wider than 0.6 of 5.63, about 3.38.
        var half = 5f * width / height;
        var (min, max) = g.Find("GrownUps_Panel").Renderer!.WorldBounds();
        Assert.True(min.X >= -half && max.X <= half && min.Y >= -5 && max.Y <= 5, $"the card {min}..{max} lies inside the view");
        Assert.True(max.X - min.X > 2 * half * 0.6f, "and is large: most of the view's width");
    }

    [Fact]
    public void The_banner_in_its_own_strip_dims_with_the_panel_so_the_whole_window_dims()
    {
        // Built by hand instead of through Menu, because the window size has to be given to the
        // constructor.
        var g = new GameWorld(window: (540, 1300));                 // taller than the view: the banner gets a strip
        using var _g = g;
        var ads = new AdsStandIn(g.Engine);
        g.Engine.Ads = ads;
        g.Start(1);
        g.Host.Run(2.5);
        var banner = ads.Banner!.Get<AdsBannerView>()!;
        Assert.True(banner.InOwnStrip);
        Assert.Equal(0f, banner.DimAlpha);
        var panel = OpenPanel(g);
        g.Host.Run(0.4);
        // Without this lower bound the comparison below would also hold for two values of zero.
        // That comparison is to two decimals.
        Assert.True(panel.DimAlpha > 0.5f);
        Assert.Equal(panel.DimAlpha, banner.DimAlpha, 2);
        g.TapScreenObject(GrownUpsPanel.CloseName);
        g.Host.Run(0.5);
        Assert.Equal(0f, banner.DimAlpha);
    }
}
