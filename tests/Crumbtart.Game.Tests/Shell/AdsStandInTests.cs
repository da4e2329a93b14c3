using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Tests.Shell;

public class AdsStandInTests
{
    private static (GameWorld, AdsStandIn) WithStandIn((int, int)? window = null)
    {
        var g = new GameWorld(window: window);
        var ads = new AdsStandIn(g.Engine);
        g.Engine.Ads = ads;
        return (g, ads);
    }

    /// <summary>Scene 1 on and left again for the selection screen: the child has finished an activity.</summary>
    private static void AfterAnActivity(GameWorld g)
    {
        g.Start(3);
        g.Engine.Scenes.Load(12);
        g.Host.Frame();
    }

    [Fact]
    public void The_banner_slides_in_at_the_top_stays_single_and_survives_scene_loads()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        g.Start(1);
        var banner = ads.Banner!;
        Assert.Equal(AdsStandIn.BannerName, banner.Name);
        // Measured as soon as the menu has started, while the banner is still on its way down. A
        // second later its lower edge must be more than 0.3 lower.
        var entering = banner.Renderer!.WorldBounds().Min.Y;
        g.Host.Run(1);
        var (min, max) = banner.Renderer!.WorldBounds();
        Assert.True(entering > min.Y + 0.3f);                      // it came down from above the view
        Assert.Equal(5f, max.Y, 2);                                // rests against the top edge
        Assert.InRange(max.Y - min.Y, 0.3f, 1.0f);                 // a slim strip

        g.Engine.Scenes.Load(1);               // the menu asks again
        g.Host.Run(0.5);
        Assert.Same(banner, ads.Banner);
        // Counts the objects by name as well, because a duplicate left in the scene would not show
        // up in ads.Banner.
        Assert.Single(g.Engine.AllObjects(), o => o.Name == AdsStandIn.BannerName);
        g.Engine.Scenes.Load(12);
        g.Host.Frame();
        Assert.Same(banner, ads.Banner);
    }

    [Fact]
    public void The_banner_fits_the_narrowest_window()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        g.Engine.SetScreenSize(900, 1950);
        ads.ShowBanner(BannerPosition.Top);
        g.Host.Run(1);
        var (min, max) = ads.Banner!.Renderer!.WorldBounds();
        // The view reaches 5 units up and down from its centre, so its half width is 5 * 900 /
        // 1950, about 2.31 units. The banner must fit within that on both sides.
        var half = 5f * 900 / 1950;
        Assert.True(min.X >= -half - 1e-3 && max.X <= half + 1e-3);
    }

    [Fact]
    public void The_interstitial_from_the_loading_scene_stays_over_the_next_scene_and_closes_by_itself_after_five_seconds()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        AfterAnActivity(g);
        // The loading scene takes its destination from scene_name, so this must be set before
        // scene 2 is loaded. Here "home" leads to the menu, index 1.
        GameManager.Instance.scene_name = "home";
        g.Engine.Scenes.Load(2);
        g.Host.Frame();
        // The loading scene's own load time, from which both the card at 6.0 s and the next load
        // at 6.5 s are measured.
        var created = g.Host.SceneTrace[^1].Time;
        Assert.True(g.Host.RunUntil(() => ads.Interstitial != null, 7));
        var shown = g.Now;
        Assert.Equal(6.0, shown - created, 1);
        var close = g.Find(AdsStandIn.CloseName);                  // the close button is there at once
        Assert.True(close.Get<BoxCollider>()!.Enabled);

        Assert.True(g.Host.RunUntilSceneLoad(1, 1));
        Assert.Equal(6.5, g.Host.SceneTrace[^1].Time - created, 2); // the load is never held up
        Assert.NotNull(ads.Interstitial);
        // Runs to 4.9 s after the card appeared, not for a further 4.9 s: about half a second has
        // already gone by waiting for the scene load. The next run ends at 5.4 s, past the
        // five-second close.
        g.Host.Run(shown + 4.9 - g.Now);
        Assert.NotNull(ads.Interstitial);
        g.Host.Run(0.5);
        Assert.Null(ads.Interstitial);
        Assert.Null(g.Engine.Find(AdsStandIn.InterstitialName));
    }

    [Fact]
    public void The_close_button_closes_the_card_and_the_scene_takes_taps_again()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        AfterAnActivity(g);
        g.Host.Run(1.5);
        ads.ShowInterstitial();
        g.Host.Run(0.5);
        var back = g.Find("Back_Button");
        var backAt = new Vector2(back.Position.X, back.Position.Y);
        // The same point is tapped twice. With the card up the scene must stay at 12; right after
        // the close button, with no run in between, the tap must reach Back_Button and lead to
        // scene 1.
        g.Host.Tap(backAt);
        Assert.Equal(12, g.Scene);             // the card covers the game
        g.TapScreenObject(AdsStandIn.CloseName);
        g.Host.Tap(backAt);
        Assert.Equal(1, g.Scene);
        g.Host.Run(0.3);
        Assert.Null(ads.Interstitial);
    }

    [Fact]
    public void The_interstitials_promote_the_games_activities_in_turn_and_a_repeat_keeps_the_card_showing()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        AfterAnActivity(g);
        var shown = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            ads.ShowInterstitial();
            var card = ads.Interstitial;
            // The repeat must not use up a turn either: if it did, the second card would promote
            // the kit instead of the bottle.
            ads.ShowInterstitial();                                 // asked again while it shows
            Assert.Same(card, ads.Interstitial);
            shown.Add(ads.ShowingPromotion);
            ads.CloseInterstitial();
            g.Host.Run(0.5);
            // Passes the minimum gap between cards, without which the next request in the loop
            // would be refused.
            g.Host.Skip(AdsStandIn.InterstitialGapSeconds);
        }
        // Three promotions take turns, so the fourth card starts over with the cake.
        Assert.Equal(new[] { "Ads/promo_cake", "Ads/promo_bottle", "Ads/promo_kit", "Ads/promo_cake" }, shown);
    }

    [Fact]
    public void Switched_off_nothing_shows_and_what_showed_goes()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        g.Start(1);
        ads.ShowInterstitial();
        Assert.NotNull(ads.Banner);
        // Switching off must take the banner away within one frame. Afterwards neither direct
        // requests nor the menu's own, made when scene 1 loads again, may bring anything back.
        ads.Enabled = false;
        g.Host.Frame();
        Assert.Null(g.Engine.Find(AdsStandIn.BannerName));
        Assert.Null(g.Engine.Find(AdsStandIn.InterstitialName));
        ads.ShowBanner(BannerPosition.Top);
        ads.ShowInterstitial();
        g.Engine.Scenes.Load(1);
        g.Host.Run(1);
        Assert.Null(ads.Banner);
        Assert.Null(ads.Interstitial);
    }

    [Fact]
    public void The_whole_shell_runs_under_the_stand_in_from_the_first_scene_to_the_final_scene_and_home()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        g.Start(0);
        Assert.True(ads.Initialized);
        g.TapObject("Accept_Button");
        Assert.True(g.Host.RunUntilSceneLoad(1, 7));
        // "scene9" sends the loading scene on to index 11, the final scene. No activity has been
        // left by then, so the card is skipped and the skip is logged.
        GameManager.Instance.scene_name = "scene9";
        g.Engine.Scenes.Load(2);
        Assert.True(g.Host.RunUntilSceneLoad(11, 8));
        Assert.Null(ads.Interstitial);                              // no card before the child has played anything
        Assert.Contains(g.Host.LogLines, l => l.Text == "ads: interstitial skipped (no activity finished yet)");
        g.Host.Run(5);
        g.Host.Tap(new Vector2(0.2f, 0.2f));
        Assert.Equal(1, GameManager.Instance.eat);
        // Calls the home button's handler directly instead of tapping it. The way home passes
        // through a timed wait too, hence the limit of 8 s.
        g.Engine.FindInstance<Scene9_Script>()!.home_btn();
        Assert.True(g.Host.RunUntilSceneLoad(1, 8));
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void No_card_shows_before_the_first_activity_is_done_and_then_at_most_one_every_three_minutes_of_play()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        g.Start(1);
        GameManager.Instance.scene_name = "scene1";                 // play: through the loading scene into scene 1
        g.Engine.Scenes.Load(2);
        Assert.True(g.Host.RunUntilSceneLoad(3, 8));
        Assert.Null(ads.Interstitial);
        Assert.Contains(g.Host.LogLines, l => l.Text == "ads: interstitial skipped (no activity finished yet)");

        GameManager.Instance.scene_name = "scene2";                 // scene 1's next button
        g.Engine.Scenes.Load(2);
        Assert.True(g.Host.RunUntil(() => ads.Interstitial != null, 7));
        // The gap runs from this moment, when the card comes up. If it ran from the card's close
        // some five seconds later, or started again with each refused request, the last request of
        // this test would still be refused.
        var first = g.Now;
        Assert.True(g.Host.RunUntilSceneLoad(4, 2));

        GameManager.Instance.scene_name = "scene3";                 // the next pass a minute later: skipped
        g.Host.Run(60);
        g.Engine.Scenes.Load(2);
        Assert.True(g.Host.RunUntilSceneLoad(5, 8));
        Assert.Null(ads.Interstitial);
        Assert.Contains(g.Host.LogLines, l => l.Text.StartsWith("ads: interstitial skipped (the last card was", StringComparison.Ordinal));

        // Jumps to half a second before the gap ends, measured from the first card. The request
        // there is refused, and the one made 0.5 s later is granted.
        g.Host.Skip(first + AdsStandIn.InterstitialGapSeconds - 0.5 - g.Now);
        ads.ShowInterstitial();                                     // half a second short of three minutes
        Assert.Null(ads.Interstitial);
        g.Host.Run(0.5);
        ads.ShowInterstitial();
        Assert.NotNull(ads.Interstitial);
    }

    /// <summary>
    /// Only the four scenes in the test's name are excluded, so a scene named by a bare number,
    /// such as "14", counts as an activity.
    /// </summary>
    [Theory]
    [InlineData("First", false)]
    [InlineData("MainMenu", false)]
    [InlineData("Loading", false)]
    [InlineData("Selection", false)]
    [InlineData("Scene1", true)]
    [InlineData("Scene8", true)]
    [InlineData("Final", true)]
    [InlineData("BottleStart", true)]
    [InlineData("14", true)]
    public void An_activity_is_every_scene_but_the_first_the_menu_the_loading_scene_and_the_selection_screen(string scene, bool activity) =>
        Assert.Equal(activity, AdsStandIn.IsActivity(scene));

    /// <summary>
    /// No AfterAnActivity here: being in the final scene is enough for a card, without any scene
    /// having been left first.
    /// </summary>
    [Fact]
    public void The_final_scenes_eat_again_card_counts_as_the_end_of_an_activity()
    {
        var (g, ads) = WithStandIn();
        using var _ = g;
        g.Start(11);                           // straight into the eating, as after scene 8
        ads.ShowInterstitial();
        Assert.NotNull(ads.Interstitial);
    }

    [Fact]
    public void In_a_window_with_room_the_banner_has_its_own_strip_above_the_view_and_covers_nothing_of_the_menu()
    {
        var (g, ads) = WithStandIn((540, 960));
        using var _ = g;
        g.Start(1);
        g.Host.Run(2.5);
        var layout = g.Engine.Layout;
        // The strip takes the top 77 pixels and the view starts right below it with 882, which
        // ends at 959 of the window's 960. The game is told the size of the view, not of the
        // window.
        Assert.Equal(new PixelRect(0, 0, 540, 77), layout.Strip);
        Assert.Equal(new PixelRect(0, 77, 540, 882), layout.View);
        Assert.Equal((540, 882), (g.Engine.ScreenWidth, g.Engine.ScreenHeight));

        var list = new RenderList();
        g.Engine.BuildRenderList(list);
        var strip = Assert.Single(list.Strip);
        Assert.Equal(AdsStandIn.BannerSprite, strip.Sprite!.Name);
        Assert.DoesNotContain(list.Screen, i => i.Sprite?.Name == AdsStandIn.BannerSprite);
        var (min, max) = ads.Banner!.Renderer!.WorldBounds();        // it fills the strip's camera
        // OrthographicSize is half the camera's height, so twice it is the full height, and that
        // times the aspect is the full width. The banner must match both.
        Assert.Equal(list.StripCamera.OrthographicSize * 2, max.Y - min.Y, 2);
        Assert.Equal(list.StripCamera.OrthographicSize * 2 * list.StripCamera.Aspect, max.X - min.X, 1);

        g.TapObject("Play_Button");                                 // the pointer maps into the smaller view
        g.Host.Run(0.3);
        Assert.Equal(2, g.Scene);

        ads.Enabled = false;                                        // promotions off: the view takes the window back
        g.Host.Frame();
        Assert.Null(g.Engine.Layout.Strip);
        Assert.Equal(new PixelRect(0, 0, 540, 960), g.Engine.Layout.View);
    }

    [Fact]
    public void In_a_window_without_room_the_banner_lies_over_the_top_of_the_view()
    {
        // The counterpart of the test above: this window gets no strip, so the banner must be
        // drawn in the screen list with the game, its top edge at the view's top, y = 5.
        var (g, ads) = WithStandIn((200, 260));
        using var _ = g;
        g.Start(1);
        g.Host.Run(1);
        Assert.Null(g.Engine.Layout.Strip);
        var list = new RenderList();
        g.Engine.BuildRenderList(list);
        Assert.Empty(list.Strip);
        Assert.Contains(list.Screen, i => i.Sprite?.Name == AdsStandIn.BannerSprite);
        Assert.Equal(5f, ads.Banner!.Renderer!.WorldBounds().Max.Y, 2);
    }
}
