/*
 * Plays scene 4 from the plate to the way out to scene 5 and checks its drags, its oven and its
 * ending. Stage names the points where the scene waits. Start sets the colour and runs to the
 * first of them, and PlayTo repeats Advance, which makes one touch and then waits for the sign
 * that the next stage is open. Tests pick a stage, act on it and compare positions, sounds,
 * sprites and running sequences with what they noted before. Most waiting signs are an enabled
 * button or a drag component, both of which the scene takes away while a step is running.
 */
using System.Numerics;
using Crumbtart.Game.Scenes;
using Crumbtart.Game.Scenes.Scene4;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.UI;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;

namespace Crumbtart.Game.Tests.Scenes;

public class Scene4Tests
{
    private const int Scene4 = 6;

    /// <summary>
    /// The bounds are left, right, bottom, top. Advance drops on the centres, and the release cases
    /// further down try the bounds themselves.
    /// </summary>
    private static readonly DropRect PlateOverMold = new(0.24f, 2.98f, -0.42f, 2.07f);
    private static readonly DropRect MoldIntoOven = new(-2.72f, 0.8f, -1.44f, 1.74f);
    private static readonly DropRect BottleOverLipstick = new(-1.01f, 1.05f, -1.9f, 1.67f);

    /// <summary>Where the scene waits for the child, in the order the child meets them.</summary>
    public enum Stage { PlateReady, DoorShut, MoldReady, DoorOpen, KnobReady, Baked, BottleReady, NextReady }

    private static GameWorld Start(string? colour = "Red")
    {
        var g = new GameWorld();
        // Must be in place before the scene starts, because the scene chooses its resources by it.
        GameManager.Instance.color = colour;
        g.Start(Scene4);
        Assert.True(g.Host.RunUntil(() => g.Find("Plate").Has<Scene4_Drag>(), 2));
        return g;
    }

    private static GameWorld PlayTo(Stage stage, string? colour = "Red")
    {
        var g = Start(colour);
        // Relies on the order of the enum values. The wanted stage itself is not carried out, so
        // the scene is left waiting at it.
        for (var s = Stage.PlateReady; s < stage; s++) Advance(g, s);
        return g;
    }

    private static string DoorOperation(GameWorld g) => g.Find("Oven_Door_Close").GetRequired<Button>().Operation!;

    /// <summary>Does what the stage asks for and runs until the scene waits at the next one.</summary>
    private static void Advance(GameWorld g, Stage at)
    {
        // The closed door is tapped at two stages, first to open the oven and then, after baking,
        // to take the mould out. The scene tells the two apart by the button's operation, so the
        // touch here is the same.
        switch (at)
        {
            case Stage.PlateReady: DragTo(g, "Plate", PlateOverMold.Center); break;
            case Stage.DoorShut or Stage.Baked: g.TapObject("Oven_Door_Close"); break;
            case Stage.MoldReady: DragTo(g, "Lipstick_Mold", MoldIntoOven.Center); break;
            case Stage.DoorOpen: g.TapObject("Oven_Door_Open"); break;
            case Stage.KnobReady: g.TapObject("Oven_Button"); break;
            case Stage.BottleReady: DragTo(g, "Bottle", BottleOverLipstick.Center); break;
        }
        // Each arm asks for what the next stage touches. KnobReady can wait for the closed door's
        // button because that button is off from the first tap until baking ends. The limit of 8
        // leaves room for the baking, which takes 4.2 from the tap.
        bool Ready() => at switch
        {
            Stage.PlateReady => Enabled(g, "Oven_Door_Close"),
            Stage.DoorShut => g.Find("Lipstick_Mold").Has<Scene4_Drag>(),
            Stage.MoldReady => Enabled(g, "Oven_Door_Open"),
            Stage.DoorOpen => Enabled(g, "Oven_Button"),
            Stage.KnobReady => Enabled(g, "Oven_Door_Close"),
            Stage.Baked => g.Find("Bottle").Has<Scene4_Drag>(),
            _ => g.Find("Next_Button").LocalPosition.X <= 2.5701f,
        };
        Assert.True(g.Host.RunUntil(Ready, 8), $"the scene did not move on from {at}");
    }

    // ---------------------------------------------------------------- the drag variant

    public static TheoryData<Stage, string, float, float, bool> Releases => new()
    {
        { Stage.PlateReady, "Plate", 0.24f, 1.0f, false },     // on each edge of the plate's rectangle
        { Stage.PlateReady, "Plate", 2.98f, 1.0f, false },
        { Stage.PlateReady, "Plate", 1.5f, -0.42f, true },    // on the edge, but over the mould's body: it counts
        { Stage.PlateReady, "Plate", 1.5f, 2.07f, false },
        { Stage.PlateReady, "Plate", 0.25f, 2.06f, true },     // just inside a corner
        { Stage.MoldReady, "Lipstick_Mold", 0.8f, 0f, true },   // on the edge, but over the oven's body: it counts
        { Stage.MoldReady, "Lipstick_Mold", -2.72f, 0f, false },
        { Stage.MoldReady, "Lipstick_Mold", -1f, 1.73f, true },
        { Stage.BottleReady, "Bottle", 1.05f, 0f, false },
        { Stage.BottleReady, "Bottle", 0f, -1.9f, false },
        { Stage.BottleReady, "Bottle", 1.04f, -1.89f, true },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_counts_only_strictly_inside_the_drop_rectangle(Stage stage, string name, float x, float y, bool drops)
    {
        using var g = PlayTo(stage);
        var o = g.Find(name);
        var start = o.Position;
        var downs = Plays(g, "Down_Sound");
        var ups = Plays(g, "Up_Sound");
        // With the bottle's bounds of -1.01 to 1.05 and -1.9 to 1.67, the point (1.04, -1.89) is
        // inside and drops, while X 1.05 or Y -1.9 lies on a bound and misses. The two edge cases
        // that do count are over the target's own body.
        ReleaseAt(g, name, new Vector2(x, y));
        Assert.Equal(downs + 1, Plays(g, "Down_Sound"));
        Assert.Equal(!drops, o.Has<Scene4_Drag>());
        Assert.Equal(!drops, o.Has<BoxCollider>());
        // The up sound belongs to a miss; a good drop must not play it. The down sound comes with
        // the press, so it is expected either way.
        Assert.Equal(drops ? ups : ups + 1, Plays(g, "Up_Sound"));
        if (!drops) Assert.Equal(start, o.Position);
        // The total number of running sequences, not a difference. It also shows that the steps
        // before this stage have finished, since a leftover one would make a miss count 1.
        Assert.Equal(drops ? 1 : 0, g.Engine.Sequences.Count);
    }

    [Fact]
    public void The_moulds_hand_waits_aside_while_the_mould_is_held_and_comes_back_after_a_miss()
    {
        using var g = PlayTo(Stage.MoldReady);
        var hand = g.Find("Hand_Indication2");
        Assert.True(hand.Renderer!.Enabled);
        g.Host.Press(Flat(g.Find("Lipstick_Mold").Position));
        Assert.False(hand.Renderer.Enabled);
        // Paused and not ended, so the same tween can go on after the miss.
        Assert.True(g.Engine.Tweens.IsPaused("h2_ind"));
        Assert.Equal(new Vector3(1.87f, -0.85f, 0), hand.LocalPosition);   // where the hand waits aside
        g.Host.MoveTo(new Vector2(2.0f, 3.5f), 4);
        g.Host.Release();
        Assert.True(hand.Renderer.Enabled);
        Assert.True(g.Engine.Tweens.IsPlaying("h2_ind"));
    }

    public static TheoryData<Stage, string> PointerlessDrops => new()
    {
        { Stage.PlateReady, "Plate" },
        { Stage.BottleReady, "Bottle" },
    };

    [Theory]
    [MemberData(nameof(PointerlessDrops))]
    public void A_failed_plate_or_bottle_drop_puts_it_back_and_shows_no_pointer(Stage stage, string name)
    {
        using var g = PlayTo(stage);
        var o = g.Find(name);
        var start = o.Position;
        var hands = Enumerable.Range(1, 4).Select(i => g.Find("Hand_Indication" + i).Renderer!).ToArray();
        // Checked before the drop as well, so that a hand seen later can only come from the miss.
        Assert.All(hands, h => Assert.False(h.Enabled));
        var ups = Plays(g, "Up_Sound");
        ReleaseAt(g, name, new Vector2(-3.5f, 3.5f));  // outside every drop rectangle of the scene
        Assert.Equal(ups + 1, Plays(g, "Up_Sound"));
        Assert.Equal(start, o.Position);
        Assert.True(o.Has<Scene4_Drag>());
        // A hand could also appear with a delay, so the check is repeated after half a second,
        // together with the hand tweens.
        g.Host.Run(0.5);
        Assert.All(hands, h => Assert.False(h.Enabled));
        foreach (var id in new[] { "h1_ind", "h2_ind", "h3_ind" }) Assert.False(g.Engine.Tweens.IsPlaying(id), id);
    }

    // ---------------------------------------------------------------- the oven

    [Fact]
    public void The_mould_moves_with_the_oven_while_inside_and_comes_out_where_it_belongs()
    {
        using var g = PlayTo(Stage.MoldReady);
        var mould = g.Find("Lipstick_Mold");
        var oven = g.Find("Oven");
        DragTo(g, "Lipstick_Mold", MoldIntoOven.Center);
        // The mould becomes a child of the oven before the oven moves; its world position must not
        // change at that moment.
        Assert.True(g.Host.RunUntil(() => mould.Parent == oven, 1));
        Approx.Near(new Vector3(-0.79f, -0.31f, 0), mould.Position);  // taken into the oven where it was put down
        Assert.True(g.Host.RunUntil(() => Enabled(g, "Oven_Door_Open"), 1));
        Approx.Near(new Vector3(0.1f, -0.14f, 0), oven.LocalPosition);
        // The oven's own move is (0.49, -0.76), so a mould that travels with it ends at (-0.30,
        // -1.07).
        Approx.Near(new Vector3(-0.79f + 0.49f, -0.31f - 0.76f, 0), mould.Position); // moved by the oven's own move
        Assert.Equal(0.6f, mould.LossyScale.X, 3);

        Advance(g, Stage.DoorOpen);
        Advance(g, Stage.KnobReady);
        Advance(g, Stage.Baked);
        // Out of the oven the mould has no parent again, so the oven leaving to the left cannot
        // take it along, and its world scale is back from 0.6 to 1.
        Assert.Null(mould.Parent);
        Approx.Near(new Vector3(0, -0.61f, 0), mould.Position);
        Assert.Equal(1f, mould.LossyScale.X, 3);
        Approx.Near(new Vector3(-6.46f, 0.87f, 0), oven.LocalPosition);
    }

    [Fact]
    public void The_two_oven_doors_take_their_taps_apart()
    {
        using var g = Start();
        (float Bottom, float Top) Span(string door)
        {
            var o = g.Find(door);
            var box = o.GetRequired<BoxCollider>();
            var y = o.Position.Y + box.Offset.Y;
            return (y - box.Size.Y / 2, y + box.Size.Y / 2);
        }
        var closed = Span("Oven_Door_Close");
        var open = Span("Oven_Door_Open");
        // The upper edge of one must lie below the lower edge of the other, so no single tap can
        // fall on both, whatever its X.
        Assert.True(open.Top < closed.Bottom, $"the open door reaches up to {open.Top:0.00}, the closed one down to {closed.Bottom:0.00}");
    }

    [Fact]
    public void The_closed_door_opens_the_oven_first_and_takes_the_lipstick_out_after_baking()
    {
        using var g = PlayTo(Stage.DoorShut);
        var door = g.Find("Oven_Door_Close").GetRequired<Button>();
        Assert.Equal("oven_door_close_btn", door.Operation);
        g.TapObject("Oven_Door_Close");
        // Shortly after the tap the button must be off and the open door visible, although the
        // step is still going on.
        g.Host.Run(0.25);
        Assert.False(door.Enabled);
        Assert.True(g.Find("Oven_Door_Open").Renderer!.Enabled);
        Assert.True(g.Host.RunUntil(() => g.Find("Lipstick_Mold").Has<Scene4_Drag>(), 1));
        Advance(g, Stage.MoldReady);
        Advance(g, Stage.DoorOpen);
        Assert.False(door.Enabled);

        var script = g.Engine.FindInstance<Scene4_Script>()!;
        g.TapObject("Oven_Button");
        var tapped = g.Now;
        Assert.True(g.Host.RunUntil(() => script.bar.ActiveSelf, 1));
        var sprites = new List<(double, string)>();
        var doorSprite = g.Find("Oven_Door_Close").Renderer!;
        // Steps one frame at a time until the door's button comes back. The limit of 6 ends the
        // loop if it never does, and the time check after it then fails.
        while (!door.Enabled && g.Now - tapped < 6)
        {
            // Adds an entry only when the sprite differs from the last one, with the time since
            // the tap, so the list holds the changes and not the frames.
            if (sprites.Count == 0 || sprites[^1].Item2 != doorSprite.Sprite!.Name) sprites.Add((g.Now - tapped, doorSprite.Sprite!.Name));
            // The door must not get its second operation while baking goes on, only by the time it
            // can be tapped again.
            Assert.Equal("oven_door_close_btn", door.Operation);
            g.Host.Frame();
        }
        Assert.Equal(4.2, g.Now - tapped, 2);
        Assert.Equal(new[] { "Scene1/oven_door_closed", "oven_door1", "oven_door2", "oven_door3" }, sprites.Select(s => s.Item2));
        // The first entry is the sprite the door started with and not a change, so its time is
        // left out. The changes come 1.5 apart, and the button follows 0.5 after the last, at 4.2.
        Assert.Equal(new[] { 0.7, 2.2, 3.7 }, sprites.Skip(1).Select(s => Math.Round(s.Item1, 2)));
        Assert.Equal("oven_door_close_btn2", door.Operation);
        Assert.Equal(4.95f, script.bar.GetChild(1).LocalPosition.X, 3);   // the bar is full
        Assert.True(g.Find("Lipstick_Color").Renderer!.Enabled);
        // The colour has passed from the mould to the lipstick by the end of the baking.
        Assert.False(g.Find("Mold_Color").Renderer!.Enabled);
        Assert.True(g.Find("Hand_Indication3").Renderer!.Enabled);

        Advance(g, Stage.Baked);
        Assert.False(script.bar.ActiveSelf);
        Assert.False(door.Enabled);
    }

    // ---------------------------------------------------------------- the end

    [Fact]
    public void The_finish_plays_its_confetti_in_order_and_the_next_button_goes_to_scene_5_through_the_loading_scene()
    {
        using var g = PlayTo(Stage.NextReady);
        // The confetti has already played when the stage is reached, so the order is read from the
        // host's record.
        Assert.Equal(new[] { "pp3", "pp2", "pp1" }, g.Host.Particles.Where(p => p.ObjectName.StartsWith("pp")).Select(p => p.ObjectName));
        Assert.Equal(1f, g.Find("Lipstick_Shiner").Renderer!.Color.A, 3);
        g.TapObject("Next_Button");
        var tapped = g.Now;
        Assert.True(g.Host.RunUntilSceneLoad(maxSeconds: 1));
        Assert.Equal(0.2, g.Now - tapped, 2);
        // Scene 2 is the loading scene; the real goal is only the name left in GameManager, which
        // is why both are checked.
        Assert.Equal(2, g.Scene);
        Assert.Equal("scene5", GameManager.Instance.scene_name);
        Assert.Empty(g.Host.Errors);
    }

    public static TheoryData<Stage, string, string> Buttons => new()
    {
        { Stage.DoorShut, "Oven_Door_Close", "Oven_Open_Sound" },
        { Stage.DoorOpen, "Oven_Door_Open", "Oven_Close_Sound" },
        { Stage.KnobReady, "Oven_Button", "Oven_Sound" },
        { Stage.Baked, "Oven_Door_Close", "Entry_Sound" },   // the bottle comes once
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_quick_second_tap_on_a_button_does_not_run_its_step_twice(Stage stage, string button, string sound)
    {
        using var g = PlayTo(stage);
        var before = Plays(g, sound);
        var wins = WinSounds(g);
        var sequences = g.Engine.Sequences.Count;
        DoubleTap(g, button);
        // Exactly one new sequence for two taps shows at once that the second tap was ignored.
        Assert.Equal(sequences + 1, g.Engine.Sequences.Count);
        // Longer than the 4.2 of the baking, so a second run of even the longest step would have
        // been heard.
        g.Host.Run(5);
        Assert.Equal(before + 1, Plays(g, sound));
        // An upper bound shared by all rows; it does not ask for a win sound in steps that have
        // none.
        Assert.True(WinSounds(g) - wins <= 2);
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void A_quick_second_tap_on_the_next_button_leaves_once()
    {
        using var g = PlayTo(Stage.NextReady);
        var loads = g.Host.SceneTrace.Count;
        DoubleTap(g, "Next_Button");
        g.Host.Run(0.5);
        // The way out adds one entry to the trace, so a second exit would show as a second entry.
        Assert.Equal(loads + 1, g.Host.SceneTrace.Count);
    }

    [Theory]
    [InlineData("Blue")]
    [InlineData("Green")]
    [InlineData("Purple")]
    [InlineData("Red")]
    [InlineData(null)]   // started directly, no colour chosen yet
    public void Each_colour_loads_its_own_resources_from_its_own_folder(string? colour)
    {
        using var g = PlayTo(Stage.NextReady, colour);
        // The fallback for a scene started without a colour.
        var c = colour ?? ActivityScript.DefaultColour;
        string SpriteOf(string o) => g.Find(o).Renderer!.Sprite!.Name;
        Assert.Equal($"{c}/{c}_P", SpriteOf("Plate_Color"));
        Assert.Equal($"{c}/{c}_Plate", SpriteOf("Mold_Color"));
        Assert.Equal($"{c}/{c}_Lipstick", SpriteOf("Lipstick_Color"));
        Assert.Equal($"{c}/{c}_Shinner1", SpriteOf("Lipstick_Shiner"));
        Assert.Equal($"{c}/{c}_Material", g.Find("Plate_Particle").GetRequired<ParticleEmitter>().Material!.Name);
        // By the end the plate's colour has shrunk away to nothing and the mould's has reached
        // full height.
        Assert.Equal(0f, g.Find("Plate_Color").LocalScale.X, 3);
        Assert.Equal(1f, g.Find("Mold_Color").LocalScale.Y, 3);
        // The door keeps its last baking sprite to the end, and this name does not depend on the
        // colour.
        Assert.Equal("oven_door3", SpriteOf("Oven_Door_Close"));
        Assert.Empty(g.Host.Errors);
    }
}
