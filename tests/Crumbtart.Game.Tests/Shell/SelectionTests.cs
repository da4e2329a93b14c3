/*
 * Drives the selection screen, scene 12, through a simulated host: each test starts a world, taps
 * by object name and reads back the sounds, scene loads or opened links. Activity cards go by way
 * of loading scene 2, which uses the key in GameManager.Instance.scene_name to choose where to go,
 * while the back button loads its scene directly. Tests that tap first run the clock for a second
 * or more.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Tests.Shell;

public class SelectionTests
{
    /// <summary>Taps an object's centre; a card beyond the stage's edge is scrolled in first, as a child would.</summary>
    private static void TapCentre(GameWorld g, string name)
    {
        var o = g.Find(name);
        // A centre at x 3.1, say, is past 2.5, so the stage is dragged 3 units left and the card
        // ends near 0.1. The tap below reads the position again for that reason.
        var by = o.Position.X > 2.5f ? -3f : o.Position.X < -2.5f ? 3f : 0f;
        if (by != 0)
        {
            g.Host.Drag(new Vector2(0, -4.2f), new Vector2(by, -4.2f));
            g.Host.Run(0.1);
        }
        g.Host.Tap(new Vector2(o.Position.X, o.Position.Y));
    }

    [Fact]
    public void Started_on_its_own_the_selection_screen_starts_the_music_once()
    {
        using var g = new GameWorld().Start(12);
        Assert.True(g.Find("Bg_Sound1").Audio!.IsPlaying);
        Assert.Single(g.Host.Sounds, s => s.ObjectName == "Bg_Sound1");
        Assert.NotNull(g.Find("bg").Get<BoxCollider>());   // where the sideways drag attaches
    }

    [Fact]
    public void Reached_by_replay_through_the_loading_scene_the_music_plays_on()
    {
        using var g = new GameWorld();
        GameManager.Instance.scene_name = "selection";
        g.Start(2);
        Assert.True(g.Host.RunUntilSceneLoad(12, 10));
        Assert.Single(g.Host.Sounds, s => s.ObjectName == "Bg_Sound1");
    }

    [Theory]
    [InlineData("Cake_Card", "cake", 3)]
    [InlineData("Coloring_Card", "coloring", 200)]
    [InlineData("Bottle_Card", "bottle", 13)]
    public void An_activity_card_writes_its_key_and_moves_on_through_the_loading_scene(string card, string key, int routedTo)
    {
        using var g = new GameWorld().Start(12);
        g.Host.Run(1);
        TapCentre(g, card);
        var tapped = g.Now;
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        // The load is due 0.2 s after the tap and may be noticed up to one frame later, hence the
        // extra 1/60; 1e-6 absorbs rounding.
        Assert.InRange(g.Host.SceneTrace[^1].Time - tapped, 0.2 - 1e-6, 0.2 + 1.0 / 60 + 1e-6);
        Assert.Equal(key, GameManager.Instance.scene_name);
        Assert.True(g.Host.RunUntilSceneLoad(null, 7));
        Assert.Equal(routedTo, g.Scene);
    }

    [Fact]
    public void Back_loads_the_menu_at_once()
    {
        using var g = new GameWorld().Start(12);
        g.Host.Run(1.5);
        TapCentre(g, "Back_Button");
        Assert.Equal(1, g.Scene);
    }

    [Fact]
    public void More_games_asks_for_the_gate_at_once_and_opens_the_second_developer_page()
    {
        using var g = new GameWorld().Start(12);
        g.Host.Run(1.5);
        TapCentre(g, "More_Button");
        Assert.True(g.GateShowing());
        g.PassGate();
        Assert.Equal(new[] { "https://play.google.com/store/apps/developer?id=Tansyfield" }, g.Host.Browser.Opened);
        Assert.Equal(12, g.Scene);
    }
}
