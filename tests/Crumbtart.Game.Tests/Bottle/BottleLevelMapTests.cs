using System.Numerics;
using Crumbtart.Game.Bottle;
using Crumbtart.Platform;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>The map of the levels on the bottle game's start screen (build index 13).</summary>
public class BottleLevelMapTests
{
    private const int StartScreen = 13;

    private static (GameWorld G, BottleLevelMap Map) Open(int reached, params (int Level, int Stars)[] won)
    {
        var g = new GameWorld();
        g.Engine.Settings.Set(Bottle_GameManager.LevelCountKey, reached);
        foreach (var (level, stars) in won) g.Engine.Settings.Set(Bottle_GameManager.StarsKey(level), stars);
        g.Start(StartScreen);
        g.Host.Run(1);
        return (g, g.Engine.FindInstance<BottleLevelMap>()!);
    }

    private static SceneObject Badge(BottleLevelMap map, int level) => map.BadgeOf(level) ?? throw new Xunit.Sdk.XunitException($"level {level} is not in view");

    private static bool InView(BottleLevelMap map, int level) => map.BadgeOf(level) != null;

    private static int Count(SceneObject badge, string name) => badge.Children.Count(c => c.Name == name);

    [Fact]
    public void Every_level_has_a_badge_with_its_stars_or_a_lock_and_the_level_reached_pulses()
    {
        var (g, map) = Open(16, (14, 3), (15, 1));
        using var _ = g;
        Assert.Equal(100, map.Levels.Count);
        // the level reached sits in the middle of the window, the first levels just below it
        Assert.NotNull(map.BadgeOf(16));
        map.ScrollBy(1f);
        g.Host.Frame();
        Assert.Equal(3, Count(Badge(map, 14), "Star_Won"));
        Assert.Equal(1, Count(Badge(map, 15), "Star_Won"));
        Assert.Equal(2, Count(Badge(map, 15), "Star_Slot"));
        Assert.Equal(0, Count(Badge(map, 16), "Star_Won"));
        Assert.Equal(0, Count(Badge(map, 16), "Lock"));
        Assert.Equal(1, Count(Badge(map, 17), "Lock"));
        Assert.Equal(0, Count(Badge(map, 17), "Star_Slot"));
        Assert.True(g.Engine.Tweens.IsTweening(Badge(map, 16)));
        Assert.False(g.Engine.Tweens.IsTweening(Badge(map, 15)));
        // the number on a badge counts the levels from 1; beside the play button the level it opens, 3
        Assert.Equal(new[] { "Digit_3" }, Badge(map, 16).FindChild("Number")!.Children.Select(c => c.Name));
        Assert.Equal(new[] { "Digit_3" }, g.Find("Play_Level").FindChild("Number")!.Children.Select(c => c.Name));
        // only the stops in view are made: a hundred levels cost a handful of objects
        Assert.InRange(g.Find("Level_Path").Children.Count, 2, 6);
    }

    [Fact]
    public void The_level_reached_is_in_view_and_a_finger_scrolls_the_path_to_the_others()
    {
        var (g, map) = Open(24);
        using var _ = g;
        Assert.True(InView(map, 24));
        Assert.False(InView(map, 14));
        Assert.False(InView(map, 113));
        // a finger pushing the path up brings the first levels in from below
        for (var i = 0; i < 4; i++) g.Host.Drag(new Vector2(0, -1.5f), new Vector2(0, 2f));
        g.Host.Frame();
        Assert.True(InView(map, 14));
        Assert.False(InView(map, 24));
        Assert.Equal(13, g.Scene);
        // and no further than the first level's place at the foot of the map
        var y = Badge(map, 14).Position.Y;
        g.Host.Drag(new Vector2(0, -1.5f), new Vector2(0, 2f));
        Assert.Equal(y, Badge(map, 14).Position.Y, 3);
    }

    [Fact]
    public void A_tap_on_a_level_reached_plays_it_again_and_keeps_the_level_reached_but_a_locked_one_does_nothing()
    {
        var (g, map) = Open(20);
        using var _ = g;
        var locked = Badge(map, 21);
        g.Host.Tap(new Vector2(locked.Position.X, locked.Position.Y));
        g.Host.Run(0.5);
        Assert.Equal(StartScreen, g.Scene);

        // scrolled down to an earlier level (as a finger would)
        map.ScrollBy(3 * 0.85f);
        g.Host.Frame();
        var earlier = Badge(map, 17);
        g.Host.Tap(new Vector2(earlier.Position.X, earlier.Position.Y));
        g.Host.Frame();
        Assert.Equal(17, g.Scene);
        Bottle_GameManager.instance!.NextLevel();
        Assert.True(g.Host.RunUntilSceneLoad(18, 1));
        Assert.Equal(20, g.Engine.Settings.Get(Bottle_GameManager.LevelCountKey));
    }

    [Fact]
    public void A_won_level_keeps_its_most_stars_for_the_map()
    {
        using var g = new GameWorld().Start(14);
        var manager = Bottle_GameManager.instance!;
        manager.starsCollect = 3;
        g.Host.Frame();
        Assert.Equal(3, g.Engine.Settings.Get(Bottle_GameManager.StarsKey(14)));
    }
}
