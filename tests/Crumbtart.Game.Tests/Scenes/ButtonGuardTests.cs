/*
 * Clicks scene buttons twice and checks that the scene's ActivityScript ignores the second click
 * while the first one's steps still run. The Buttons table feeds the first theory, which compares
 * Taps.Ignored before and after the two clicks. A second theory searches each scene for buttons
 * that start steps and fails if one is absent from the table, so a new button has to be listed and
 * thereby tested. The last test checks the outcome instead of the counter, by counting how often a
 * door's opening sound plays.
 */
using Crumbtart.Game.Scenes;
using Crumbtart.Platform;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes;

/// <summary>Every button of every activity scene: a quick second tap while the first tap's steps still run does nothing.</summary>
public class ButtonGuardTests
{
    /// <summary>Build index, the button's object and its operation, for every button the activity scenes have.</summary>
    public static TheoryData<int, string, string> Buttons => new()
    {
        { 3, "Oven_Door_Close", "oven_door_close_btn" }, { 3, "Oven_Door_Open", "oven_door_open_btn" }, { 3, "Next_Button", "next_btn" },
        { 4, "Green_Button", "green_btn" }, { 4, "Blue_Button", "blue_btn" }, { 4, "Red_Button", "red_btn" }, { 4, "Purple_Button", "purple_btn" },
        { 5, "Bag", "bag_btn" }, { 5, "Candle", "candle_btn" }, { 5, "Next_Button", "next_btn" },
        { 6, "Oven_Door_Close", "oven_door_close_btn" }, { 6, "Oven_Door_Open", "oven_door_open_btn" }, { 6, "Oven_Button", "oven_btn" }, { 6, "Next_Button", "next_btn" },
        { 7, "Next_Button", "next_btn" },
        { 8, "Green", "green_btn" }, { 8, "Purple", "purple_btn" }, { 8, "Red", "red_btn" }, { 8, "Yellow", "yellow_btn" }, { 8, "Pink", "pink_btn" }, { 8, "Next_Button", "next_btn" },
        { 9, "Oven_Door_Close", "oven_door_close_btn" }, { 9, "Oven_Door_Open", "oven_door_open_btn" }, { 9, "Oven_Button", "oven_btn" }, { 9, "Next_Button", "next_btn" },
        { 10, "Box_Next", "box_next_btn" }, { 10, "Kit1_Next", "kit1_next_btn" }, { 10, "Kit2_Next", "kit2_next_btn" },
        { 10, "Lipstick1_Next", "lipstick1_next_btn" }, { 10, "Lipstick2_Next", "lipstick2_next_btn" }, { 10, "Nail_Polish_Next", "nail_polish_next_btn" },
        { 10, "Plank_Next", "plank_btn" },
    };

    /// <summary>
    /// Makes a button usable without playing the scene up to its turn. It activates the object and
    /// each inactive ancestor up to the root, then enables the Button, and throws if the scene has
    /// no object of that name.
    /// </summary>
    private static Button Clickable(GameWorld g, string name)
    {
        var o = g.Engine.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no {name}");
        for (var p = o; p != null; p = p.Parent) if (!p.ActiveSelf) p.SetActive(true);
        var b = o.GetRequired<Button>();
        b.Enabled = true;
        return b;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_second_tap_while_the_first_ones_steps_run_is_ignored(int scene, string button, string operation)
    {
        using var g = new GameWorld().Start(scene);
        var b = Clickable(g, button);
        Assert.Equal(operation, b.Operation);
        var script = g.Engine.FindInstance<ActivityScript>()!;
        var ignored = script.Taps.Ignored;
        b.Click();
        // Checked between the clicks so that a first click that started nothing is told apart from
        // a second click that was let through.
        Assert.True(script.Taps.IsRunning(operation), $"{operation} started no steps");
        b.Click();
        Assert.Equal(ignored + 1, script.Taps.Ignored);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_table_lists_every_button_of_the_scene(int scene)
    {
        using var g = new GameWorld().Start(scene);
        // Names such as Next_Button recur in several scenes, so rows are narrowed to this scene
        // before the pairs are compared.
        var listed = Buttons.Where(r => (int)r[0] == scene).Select(r => ((string)r[1], (string)r[2])).ToHashSet();
        var script = g.Engine.FindInstance<ActivityScript>()!;
        var seen = 0;
        foreach (var o in g.Engine.AllObjects())
        {
            // Skips objects with no button, buttons with an empty operation, and buttons aimed at
            // a class other than this scene's script.
            if (o.Get<Button>() is not { Operation: { Length: > 0 } op } b || b.TargetType != script.GetType().Name) continue;
            // an operation done at once (a butter piece falls, an item is chosen) has no steps to run twice
            if (script.GetType().GetMethod(op, Type.EmptyTypes)?.ReturnType != typeof(IEnumerator<Crumbtart.Platform.Sequences.Wait>)) continue;
            // Looks one way only, from scene to table. A row whose object does not exist fails in
            // the other theory, where Clickable throws.
            Assert.Contains((o.Name, op), listed);
            seen++;
        }
        // Without this, a scene in which the filters skip everything would pass with nothing
        // compared.
        Assert.True(seen > 0);
    }

    [Fact]
    public void Scene7s_oven_door_tapped_twice_opens_once()
    {
        using var g = new GameWorld().Start(9);
        var door = Clickable(g, "Oven_Door_Close");
        var opens = g.Host.Sounds.Count(s => s.ObjectName == "Oven_Open_Sound");
        door.Click();
        // One frame passes between the clicks, so the second arrives after the opening has begun;
        // the run that follows leaves time for a second sound to show up.
        g.Host.Frame();
        door.Click();
        g.Host.Run(1);
        Assert.Equal(opens + 1, g.Host.Sounds.Count(s => s.ObjectName == "Oven_Open_Sound"));
    }
}
