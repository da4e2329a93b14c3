/*
 * Drives the bottle game's manager through whole scenes in a simulated GameWorld: which level
 * opens and is stored, when a level is won or lost, and what the panels, music and buttons then
 * do. A test builds a world, sets settings or the manager's counters, advances time with Frame,
 * Run or RunUntilSceneLoad, and reads the result. Changes to the counters take effect when a frame
 * runs, so a frame comes between setting and asserting. Scene 13 is the start screen, 14 to 113
 * are levels and 114 is the closing scene.
 */
using System.Numerics;
using Crumbtart.Game.Bottle;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Tests.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Animation;

namespace Crumbtart.Game.Tests.Bottle;

public class BottleManagerTests
{
    /// <summary>
    /// Looked up afresh at each use, because loading a scene or starting a second world changes
    /// which manager is the current one.
    /// </summary>
    private static Bottle_GameManager Manager => Bottle_GameManager.instance!;

    /// <summary>
    /// Stored values from 14 to 114 are opened as they are, the closing scene included; nothing
    /// stored, or a value outside that range such as 13 or 500, opens level 14.
    /// </summary>
    [Theory]
    [InlineData(null, 14)]
    [InlineData(14, 14)]
    [InlineData(114, 114)]
    [InlineData(13, 14)]
    [InlineData(900, 14)]
    [InlineData(113, 113)]
    [InlineData(500, 14)]
    [InlineData(-3, 14)]
    public void The_start_button_opens_the_stored_level_or_the_first_one(int? stored, int opened)
    {
        using var g = new GameWorld().Start(13);
        if (stored != null) g.Engine.Settings.Set(Bottle_GameManager.LevelCountKey, stored.Value);
        g.Host.Frame();
        Manager.VertFirstStartButton();
        Assert.True(g.Host.RunUntilSceneLoad(opened, 1));
    }

    [Fact]
    public void The_next_level_is_stored_and_a_later_start_opens_it_again()
    {
        using var g = new GameWorld();
        // Staying one below the last level keeps from + 1 a real level even if the build has fewer
        // than 21.
        var from = Math.Min(20, LastLevel(g) - 1);
        g.Start(from);
        Manager.NextLevel();
        Assert.True(g.Host.RunUntilSceneLoad(from + 1, 1));
        Assert.Equal(from + 1, g.Engine.Settings.Get(Bottle_GameManager.LevelCountKey));
        // Going back to the start screen by a direct load shows that the level comes from the
        // settings and not from the scene just left.
        g.Engine.Scenes.Load(13);
        g.Host.Frame();
        Manager.VertFirstStartButton();
        Assert.True(g.Host.RunUntilSceneLoad(from + 1, 1));
    }

    // replaying level 20 opens 21 but never lowers a level reached later; a stray value is replaced
    [Theory]
    [InlineData(null, 21)]
    [InlineData(15, 21)]
    [InlineData(21, 21)]
    [InlineData(40, 40)]
    [InlineData(114, 114)]
    [InlineData(900, 21)]
    public void The_level_reached_never_goes_down_when_an_earlier_level_is_replayed(int? stored, int kept)
    {
        using var g = new GameWorld();
        if (stored != null) g.Engine.Settings.Set(Bottle_GameManager.LevelCountKey, stored.Value);
        g.Start(20);
        Manager.NextLevel();
        // Winning on from 20 offers 21, and the larger of that and a valid stored value stays: 15
        // becomes 21, 40 stays 40. 900 is larger too but out of range, so it gives way to 21.
        Assert.True(g.Host.RunUntilSceneLoad(21, 1));
        Assert.Equal(kept, g.Engine.Settings.Get(Bottle_GameManager.LevelCountKey));
    }

    [Fact]
    public void After_the_last_level_comes_the_closing_scene_and_retry_and_first_level_keep_the_stored_level()
    {
        using var g = new GameWorld();
        var last = LastLevel(g);
        g.Start(last);
        // 30 differs from every level this test visits before the check, so a stray write by Retry
        // or MainMenu would show.
        g.Engine.Settings.Set(Bottle_GameManager.LevelCountKey, 30);
        Manager.Retry();
        Assert.True(g.Host.RunUntilSceneLoad(last, 1));
        Manager.MainMenu();
        Assert.True(g.Host.RunUntilSceneLoad(14, 1));
        Assert.Equal(30, g.Engine.Settings.Get(Bottle_GameManager.LevelCountKey));
        // MainMenu has moved to level 14, so the last level must be loaded again before NextLevel
        // can lead to 114.
        g.Engine.Scenes.Load(last);
        g.Host.Frame();
        Manager.NextLevel();
        Assert.True(g.Host.RunUntilSceneLoad(114, 1));
        Assert.Equal(114, g.Engine.Settings.Get(Bottle_GameManager.LevelCountKey));
    }

    /// <summary>The last level the build has.</summary>
    private static int LastLevel(GameWorld g) =>
        g.Engine.Scenes.LoadBuildList().Entries.Where(e => e.Index is >= 14 and <= 113 && e.Name == e.Index.ToString()).Max(e => e.Index);

    /// <summary>When the fade's parameter turns on and when a panel shows, in seconds after the outcome began.</summary>
    private static (double Fade, double Panel) Timings(GameWorld g, SceneObject panel)
    {
        // The caller has already run the frame in which the outcome began, so times count from the
        // end of that frame.
        var start = g.Now;
        double? fade = null, shown = null;
        var fader = g.Find("Fader").Get<Animator>()!;
        // Gives up after ten seconds; a moment not seen comes back as -1, which fails the caller's
        // range check instead of hanging the test.
        while ((fade == null || shown == null) && g.Now - start < 10)
        {
            g.Host.Frame();
            if (fade == null && fader.GetBool("FadeAway")) fade = g.Now - start;
            if (shown == null && panel.ActiveSelf) shown = g.Now - start;
        }
        return (fade ?? -1, shown ?? -1);
    }

    // level, won (or else lost), stars at the end, when the fade starts, when the panel shows
    [Theory]
    [InlineData(14, true, 3, 1.5, 2.0)]
    [InlineData(27, true, 3, 4.5, 2.0)]
    [InlineData(14, false, 2, 1.5, 3.5)]
    [InlineData(97, false, 1, 4.5, 6.5)]
    public void The_outcome_fades_and_shows_its_panel_on_time_with_the_stars_earned(int level, bool won, int stars, double fadeAt, double panelAt)
    {
        // With no pieces in the level nothing is left to wait for, so the star count alone decides
        // on the next frame: three win, fewer lose.
        using var g = PieceKit.EmptyLevel(level);
        Manager.starsCollect = stars;
        g.Host.Frame();
        Assert.Equal(won, Manager.WinStarted);
        Assert.Equal(!won, Manager.GameOverStarted);
        var panel = won ? Manager.winPanel! : Manager.gameOverPanel!;
        var (fade, shown) = Timings(g, panel);
        // An event is only noticed at the end of a frame, so up to one and a half frames of 1/60 s
        // are allowed: a fade due at 1.5 s may be seen until 1.525 s. The lower margin only
        // absorbs rounding.
        Assert.InRange(fade, fadeAt - 1e-6, fadeAt + 1.5 / 60);
        Assert.InRange(shown, panelAt - 1e-6, panelAt + 1.5 / 60);
        // Compares the three star pictures in order; two stars expect true, true, false.
        Assert.Equal(new[] { 1, 2, 3 }.Select(i => i <= stars), new[] { 1, 2, 3 }.Select(i => panel.FindChild("Earned" + i)!.ActiveSelf));
        // more stars later start nothing again
        Manager.starsCollect = 4;
        // Three more seconds give a second outcome time to start; its sound would then be heard
        // twice.
        g.Host.Run(3);
        Assert.Single(g.Host.Sounds, s => s.ClipName == (won ? "bottle/level_win" : "bottle/level_lose"));
        Assert.Equal(!won, Manager.GameOverStarted);
    }

    [Fact]
    public void A_lost_level_waits_for_its_caps_to_come_to_rest()
    {
        using var g = PieceKit.EmptyLevel();
        var bottle = PieceKit.Bottle(g, "Lone_Bottle", new Vector2(0, -3));
        // Two stars are too few to win, so the level can only end in a loss, and the cap in the
        // air is what holds it back.
        Manager.starsCollect = 2;
        PieceKit.Tap(g, bottle);
        // the tap alone used to end the level with the cap still in the air
        var cap = PieceKit.CapOf(bottle).Get<BottleCap>()!;
        // The time limit keeps a cap that never lands from looping for ever.
        while (cap.InFlight && g.Now < 30)
        {
            Assert.False(Manager.GameOverStarted);
            g.Host.Frame();
        }
        // One more frame lets the manager notice that the cap has come to rest.
        g.Host.Frame();
        Assert.True(Manager.GameOverStarted);
    }

    [Fact]
    public void A_level_is_not_lost_while_a_piece_is_still_closed()
    {
        using var g = PieceKit.EmptyLevel();
        var first = PieceKit.Bottle(g, "First_Bottle", new Vector2(-1, -3));
        var second = PieceKit.Bottle(g, "Second_Bottle", new Vector2(1, -3));
        PieceKit.Tap(g, first);
        // the first cap is spent, and the count of cap events has reached the number of pieces
        Manager.bottleCapsDestroied = 2;
        g.Host.Run(8);
        Assert.False(Manager.GameOverStarted);
        PieceKit.Tap(g, second);
        g.Host.Run(8);
        Assert.True(Manager.GameOverStarted);
        Assert.False(Manager.WinStarted);
    }

    [Fact]
    public void The_win_goes_first_and_the_two_outcomes_exclude_each_other()
    {
        using var g = PieceKit.EmptyLevel();
        // everything spent and three stars on the same frame: a win
        Manager.starsCollect = 3;
        g.Host.Frame();
        Assert.True(Manager.WinStarted);
        Assert.False(Manager.GameOverStarted);

        // From here Manager means the second world's manager. No stars are set, so this level is
        // lost on its first frame.
        using var lost = PieceKit.EmptyLevel();
        lost.Host.Frame();
        Assert.True(Manager.GameOverStarted);
        // Stars that would have won arrive after the loss; five seconds later the win must not
        // have begun, and only the loss panel may show.
        Manager.starsCollect = 3;
        lost.Host.Run(5);
        Assert.False(Manager.WinStarted);
        Assert.False(Manager.winPanel!.ActiveSelf);
        Assert.True(Manager.gameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void Needing_four_stars_three_at_the_end_is_not_a_loss_but_two_is()
    {
        using var g = PieceKit.EmptyLevel();
        Manager.totalStart = 4;
        // Three stars fall short of the four needed to win, yet are enough not to lose, so two
        // seconds pass with neither outcome.
        Manager.starsCollect = 3;
        g.Host.Run(2);
        Assert.False(Manager.GameOverStarted || Manager.WinStarted);
        using var two = PieceKit.EmptyLevel();
        Manager.totalStart = 4;
        Manager.starsCollect = 2;
        two.Host.Frame();
        Assert.True(Manager.GameOverStarted);
    }

    [Theory]
    [InlineData(13)]
    [InlineData(114)]
    public void The_start_and_closing_scenes_never_end_in_a_game_over(int index)
    {
        // These scenes have no caps, much like the empty level that is lost at once, so twenty
        // quiet seconds show that they are exempt.
        using var g = new GameWorld().Start(index);
        g.Host.Run(20);
        Assert.True(Manager.helper);
        Assert.False(Manager.GameOverStarted);
        Assert.Equal(0, Manager.totalBottleCaps);
    }

    [Fact]
    public void The_teaching_level_shows_how_to_play_after_a_second_and_its_close_button_hides_it()
    {
        using var g = new GameWorld().Start(14);
        var panel = Manager.tutorialPanel!;
        // 0.95 s and then 1.05 s bracket the one-second delay closely without depending on the
        // exact frame.
        g.Host.Run(0.95);
        Assert.False(panel.ActiveSelf);
        g.Host.Run(0.1);
        Assert.True(panel.ActiveSelf);
        g.Host.Run(0.5);
        g.TapObject("Tutorial_Close");
        Assert.False(panel.ActiveSelf);
    }

    // the card shows the level's own piece and the way its cap really flies, above the play field
    [Theory]
    [InlineData(14, "Bottle/bottle_Red", 0f)]
    [InlineData(24, "Bottle/can_Orange", 25f)]
    public void The_how_to_play_card_shows_the_levels_own_piece_and_shot_clear_of_the_play_field(int level, string piece, float arrowTurn)
    {
        using var g = new GameWorld().Start(level);
        g.Host.Run(1.1);
        var card = Manager.tutorialPanel!;
        Assert.True(card.ActiveSelf);
        g.Host.Run(0.5);
        Assert.Equal(piece, card.FindChild("Howto_Piece")!.Renderer!.Sprite!.Name);
        Assert.Equal(arrowTurn, card.FindChild("Howto_Arrow")!.LocalEulerAngles.Z, 0.5f);
        // WorldBounds gives the lower corner first and the upper second; the card's top and bottom
        // are taken from separate calls.
        var (_, cardTop) = card.Renderer!.WorldBounds();
        var (cardBottom, _) = card.Renderer!.WorldBounds();
        // Takes in the stars by tag and the pieces by their parent. One without a renderer is
        // measured by its first child that has one, and First throws if there is none.
        foreach (var o in g.Engine.AllObjects().Where(o => o.Tag == BottleCap.StarTag || o.Parent?.Name == Bottle_GameManager.PiecesName))
        {
            var (_, top) = (o.Renderer ?? o.Children.First(c => c.Renderer != null).Renderer)!.WorldBounds();
            Assert.True(top.Y < cardBottom.Y, $"{o.Name} reaches {top.Y:0.00}, under the card's edge at {cardBottom.Y:0.00}");
        }
        Assert.True(cardTop.Y < 4.0f);
    }

    [Fact]
    public void The_how_to_play_card_is_shown_once_and_not_again_on_a_retry()
    {
        using var g = new GameWorld().Start(14);
        g.Host.Run(1.1);
        Assert.True(Manager.tutorialPanel!.ActiveSelf);
        Manager.Retry();
        Assert.True(g.Host.RunUntilSceneLoad(14, 1));
        // Three seconds is well past the one-second delay, so a card that was merely late would be
        // caught.
        g.Host.Run(3);
        Assert.False(Manager.tutorialPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(14)]
    [InlineData(24)]
    public void The_how_to_play_card_lies_under_the_fader_and_both_panels_so_an_ending_shows_over_it(int level)
    {
        using var g = new GameWorld().Start(level);
        g.Host.Run(1.1);
        Assert.True(Manager.tutorialPanel!.ActiveSelf);
        // Collects the sorting orders of an object, its children and its grandchildren; anything
        // nested deeper is not looked at. Comparing the card's highest with a panel's lowest puts
        // every collected part of the panel above the card.
        static IEnumerable<int> Orders(SceneObject o) =>
            new[] { o }.Concat(o.Children.SelectMany(c => new[] { c }.Concat(c.Children)))
                .Where(x => x.Renderer != null).Select(x => x.Renderer!.SortingOrder);
        var card = Orders(Manager.tutorialPanel).Max();
        Assert.True(g.Find("Fader").Renderer!.SortingOrder > card);
        Assert.True(Orders(Manager.winPanel!).Min() > card);
        Assert.True(Orders(Manager.gameOverPanel!).Min() > card);
    }

    [Fact]
    public void The_bottle_tune_replaces_the_menu_music_and_plays_on_from_level_to_level()
    {
        using var g = new GameWorld().Start(12);
        g.Host.Run(0.5);
        // The source is kept in a variable so that the same one can be asked again after later
        // scene loads.
        var menuMusic = g.Find("Bg_Sound1").Audio!;
        Assert.True(menuMusic.IsPlaying);
        g.Engine.Scenes.Load(13);
        g.Host.Frame();
        Assert.False(menuMusic.IsPlaying);
        var tune = g.Find(Bottle_GameManager.MusicName).Audio!;
        Assert.True(tune.IsPlaying);
        Manager.VertFirstStartButton();
        g.Host.RunUntilSceneLoad(14, 1);
        // The same source must survive the load, and the single sound below shows that the tune
        // was not started again.
        Assert.Same(tune, g.Find(Bottle_GameManager.MusicName).Audio);
        Assert.True(tune.IsPlaying);
        Assert.Single(g.Host.Sounds, s => s.ClipName == "bottle/lumetune-funkyelement");

        Manager.home_btn();
        // No frame has run since the button, so the tune has to stop within the call itself.
        Assert.False(tune.IsPlaying);
        Assert.Equal("selection", GameManager.Instance.scene_name);
        // The way home passes through scene 2 before it reaches the menu at 12, where the menu
        // source kept above plays again.
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.True(g.Host.RunUntilSceneLoad(12, 10));
        Assert.True(menuMusic.IsPlaying);
    }

    [Theory]
    [InlineData("Credits_Button", "Credits")]
    [InlineData("First_Level", "14")]
    public void The_start_screen_buttons_lead_where_they_show(string button, string scene)
    {
        using var g = new GameWorld().Start(13);
        g.Host.Run(2);
        g.TapObject(button);
        g.Host.Frames(2);
        // Level scenes are named by their number, so First_Level is expected to lead to a scene
        // called 14.
        Assert.Equal(scene, g.Engine.Scenes.Current!.Name);
        if (scene == "Credits")
        {
            g.TapObject("Credits_Back");
            g.Host.Frames(2);
            Assert.Equal(13, g.Scene);
        }
    }

    [Theory]
    [InlineData("Privacy_Button", "https://plumvale.com/crumbtart/bottle-pop-privacy")]
    [InlineData("More_Button", "https://play.google.com/store/apps/developer?id=Tansyfield")]
    public void The_grown_up_links_wait_behind_the_gate(string button, string address)
    {
        using var g = new GameWorld().Start(13);
        g.Host.Run(2);
        g.TapObject(button);
        g.Host.Frame();
        Assert.True(g.GateShowing());
        // The tap may only bring up the gate; nothing reaches the browser until it is passed.
        Assert.Empty(g.Host.Browser.Opened);
        g.PassGate();
        // Comparing the whole list also catches an address opened twice.
        Assert.Equal(new[] { address }, g.Host.Browser.Opened);
    }
}
