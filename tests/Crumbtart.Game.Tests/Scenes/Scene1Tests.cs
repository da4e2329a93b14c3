/*
 * Plays the activity at build index 3 with simulated presses, moves and frames, and checks its
 * drag rules, stirring, timings and layout. A Scene1_Drag component on an object is the signal
 * that its turn has come: the tests wait for it before dragging, and a good drop removes it.
 * Ingredients go in a fixed order, then come the mixer, the bowl, the tin and the oven, so a test
 * of a late stage must first pass through the earlier ones. AddIngredients and StirToTheEnd do
 * that by playing, while EnterStirring sets the stirring state directly.
 */
using System.Numerics;
using Crumbtart.Game.Scenes;
using Crumbtart.Game.Scenes.Scene1;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes;

public class Scene1Tests
{
    /// <summary>
    /// Left, right, bottom and top of the drop area, whose midpoint is (0.455, 0.74). The left,
    /// right and top edges themselves count as outside, as the edge cases of the release test show.
    /// </summary>
    private static readonly DropRect OverBowl = new(-0.82f, 1.73f, -0.55f, 2.03f);

    /// <summary>
    /// Returns a world in which the flour can already be dragged, which happens about 1.9 s after
    /// the scene is created; the limit of 5 s only bounds a failure. The caller owns the world and
    /// disposes it.
    /// </summary>
    private static GameWorld StartScene1()
    {
        var g = new GameWorld().Start(3);
        Assert.True(g.Host.RunUntil(() => g.Find("Flour").Has<Scene1_Drag>(), 5));
        return g;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Presses on the object, drags it so that its position lands on the target, and lets go.</summary>
    private static void DragObjectTo(GameWorld g, string name, Vector2 target, int frames = 10)
    {
        var o = g.Find(name);
        var start = Flat(o.Position);
        // Pressing exactly at the object's position makes the grab offset zero, so the position
        // itself ends on the target. Grabbed elsewhere, the object would land beside it by that
        // offset.
        g.Host.Press(start);
        g.Host.MoveTo(target, frames);
        g.Host.Release();
    }

    /// <summary>
    /// Counts from the start of the world, so a test reads it before an action and compares with
    /// that value plus one.
    /// </summary>
    private static int Plays(GameWorld g, string objectName) => g.Host.Sounds.Count(s => s.ObjectName == objectName);

    // ---------------------------------------------------------------- the drag mechanism

    [Theory]
    [InlineData(-0.82f, 1.0f)]  // on the left edge
    [InlineData(1.73f, 1.0f)]   // on the right edge
    // (on the bottom edge, y -0.55, the flour is over the bowl's body, where a drop counts: see BodyDropTests)
    [InlineData(0.5f, 2.03f)]   // on the top edge
    [InlineData(-2.5f, 1.0f)]   // well outside
    public void A_release_on_an_edge_or_outside_returns_the_object_at_once_with_the_up_sound_and_the_hand(float x, float y)
    {
        using var g = StartScene1();
        var flour = g.Find("Flour");
        var start = flour.Position;
        g.Host.Press(Flat(start));
        Assert.False(g.Find("Flour_Hand").Renderer!.Enabled);
        Assert.Equal(new Vector3(-1.91f, -1.6f, 0), g.Find("Flour_Hand").LocalPosition);
        g.Host.MoveTo(new Vector2(0, 0), 5);
        // Set by hand so that the release sees the exact edge value. The pointer stays at (0, 0),
        // which is inside the drop area, so the return also shows that the object's position
        // decides and not the finger's.
        flour.Position = new Vector3(x, y, 0); // where the last move left it
        var ups = Plays(g, "Up_Sound");
        g.Host.Release();
        Assert.Equal(start, flour.Position);  // back in the same frame
        Assert.Equal(ups + 1, Plays(g, "Up_Sound"));
        Assert.True(flour.Has<Scene1_Drag>());
        Assert.True(g.Find("Flour_Hand").Renderer!.Enabled);
        Assert.True(g.Engine.Tweens.IsPlaying("fh_id"));
        // No running sequence means that the drop handler was not started.
        Assert.Equal(0, g.Engine.Sequences.Count);
    }

    [Fact]
    public void A_good_drop_removes_the_drag_and_the_collider_and_calls_the_handler_once()
    {
        using var g = StartScene1();
        var flour = g.Find("Flour");
        DragObjectTo(g, "Flour", OverBowl.Center);
        Assert.Null(flour.Get<Scene1_Drag>());
        Assert.Null(flour.Get<BoxCollider>());
        Assert.Equal(1, g.Engine.Sequences.Count); // flour_wait
        // Gives the tipping movement time to end. The second press below then aims at the flour's
        // new place, where a collider left behind would still catch it.
        g.Host.Run(0.3);
        Assert.Equal(1.71f, flour.LocalPosition.X, 3);
        Assert.Equal(80f, flour.EulerAngles.Z, 2);
        var downs = Plays(g, "Down_Sound");
        g.Host.Tap(Flat(flour.Position));           // a second press does nothing
        Assert.Equal(downs, Plays(g, "Down_Sound"));
        Assert.Equal(1, g.Engine.Sequences.Count);
    }

    [Fact]
    public void The_grab_offset_is_kept_while_dragging()
    {
        using var g = StartScene1();
        var flour = g.Find("Flour");
        var grab = Flat(flour.Position) + new Vector2(0.5f, 0.6f); // near the bag's corner
        g.Host.Press(grab);
        g.Host.MoveTo(grab + new Vector2(1, 1), 6);
        // The offset of (0.5, 0.6) between finger and object must survive the move, so the object
        // ends exactly (1, 1) from where it started. If it jumped to the finger it would be off by
        // that offset.
        var expected = grab + new Vector2(1, 1) - new Vector2(0.5f, 0.6f);
        Assert.Equal(expected.X, flour.Position.X, 3);
        Assert.Equal(expected.Y, flour.Position.Y, 3);
        g.Host.Release();
    }

    [Fact]
    public void An_object_the_class_does_not_know_stays_where_it_is_released_silently()
    {
        using var g = StartScene1();
        var stray = g.Engine.CreateObject("Stray");
        stray.Position = new Vector3(-1.2f, 3.6f, 0);
        stray.Add<Crumbtart.Platform.Rendering.SpriteRenderer>().Sprite = g.Engine.Resources.LoadSprite("Common/white");
        stray.Add<BoxCollider>();
        stray.Add<Scene1_Drag>();
        var ups = Plays(g, "Up_Sound");
        g.Host.Press(Flat(stray.Position));
        // Proves that the press reached the object; otherwise the missing sound and the unchanged
        // components below could simply come from a press that missed.
        Assert.Same(stray, g.Engine.Pointer.Pressed);
        g.Host.MoveTo(new Vector2(0.2f, 0.4f), 10); // into the bowl's rectangle: still nothing happens
        g.Host.Release();
        Assert.Equal(0.2f, stray.Position.X, 2);
        Assert.Equal(0.4f, stray.Position.Y, 2);
        Assert.Equal(ups, Plays(g, "Up_Sound"));
        Assert.True(stray.Has<Scene1_Drag>());
        Assert.True(stray.Has<BoxCollider>());
    }

    [Fact]
    public void An_untouched_draggable_wiggles_after_a_while_and_a_press_puts_it_straight()
    {
        using var g = StartScene1();
        var flour = g.Find("Flour");
        var drag = flour.GetRequired<Scene1_Drag>();
        // With D as the delay, the checks fall at about D - 0.1, D + 0.1 and D + 0.7 s: before,
        // during and after the first wiggle. The later run of D - 0.4 reaches about 2D + 0.3, when
        // a second wiggle is under way.
        g.Host.Run(DragComponent<Scene1_Script>.IdleHintDelay - 0.1);
        Assert.False(drag.IsWiggling);
        Assert.Equal(0f, flour.LocalEulerAngles.Z, 4);
        g.Host.Run(0.2);
        Assert.True(drag.IsWiggling);
        Assert.NotEqual(0f, flour.LocalEulerAngles.Z);
        g.Host.Run(0.6);
        Assert.False(drag.IsWiggling);
        Assert.Equal(0f, flour.LocalEulerAngles.Z, 3);  // an even count of swings ends where it began
        Assert.Equal(new Vector3(-2.18f, -2.55f, 0), flour.LocalPosition);

        g.Host.Run(DragComponent<Scene1_Script>.IdleHintDelay - 0.4);
        Assert.True(drag.IsWiggling);
        g.Host.Press(Flat(flour.Position));              // grabbed mid-wiggle
        Assert.False(drag.IsWiggling);
        Assert.Equal(0f, flour.LocalEulerAngles.Z, 4);
        // Drops the flour after the interrupted wiggle to show that no leftover tilt is added: it
        // must still come to rest at 80 degrees.
        g.Host.MoveTo(OverBowl.Center, 6);
        g.Host.Release();
        g.Host.Run(0.3);
        Assert.Equal(80f, flour.EulerAngles.Z, 2);
    }

    // ---------------------------------------------------------------- stirring

    private static Scene1_Script EnterStirring(GameWorld g)
    {
        // Enters the stirring stage without dropping seven ingredients. It places the mixer, makes
        // it draggable, sets helper and shows the bar, which is the state the full playthrough
        // finds when the mixer's turn comes.
        var script = g.Engine.FindInstance<Scene1_Script>()!;
        var mixer = g.Find("Mixer");
        mixer.Position = new Vector3(0.73f, -0.16f, 0);
        mixer.Add<Scene1_Drag>();
        script.helper = true;
        script.bar.SetActive(true);
        return script;
    }

    [Fact]
    public void Dragging_the_mixer_past_its_box_keeps_it_on_the_edge_at_depth_zero()
    {
        using var g = StartScene1();
        EnterStirring(g);
        var mixer = g.Find("Mixer");
        // Starts at a depth of 0.4 so that the zero depth expected below must come from the drag
        // itself.
        mixer.Position = new Vector3(0.73f, -0.16f, 0.4f);
        g.Host.Press(new Vector2(0.73f, 0.3f));
        // The two far targets push the mixer into opposite corners, which gives its box as x 0.14
        // to 1.81 and y -0.16 to 0.7. Each axis is limited by itself, so both coordinates stop at
        // their own edge.
        g.Host.MoveTo(new Vector2(4, -3), 6);
        Assert.Equal(new Vector3(1.81f, -0.16f, 0), mixer.Position);
        g.Host.MoveTo(new Vector2(-4, 5), 6);
        Assert.Equal(new Vector3(0.14f, 0.7f, 0), mixer.Position);
        Assert.True(g.Find("Mixer_Sound").Audio!.IsPlaying);
        var ups = Plays(g, "Up_Sound");
        g.Host.Release();
        Assert.False(g.Find("Mixer_Sound").Audio!.IsPlaying);
        Assert.Equal(ups + 1, Plays(g, "Up_Sound"));
        Assert.Equal(new Vector3(0.14f, 0.7f, 0), mixer.Position); // stays where released
    }

    [Fact]
    public void Milestones_act_once_and_completion_takes_effect_while_the_mixer_is_still_held()
    {
        using var g = StartScene1();
        var script = EnterStirring(g);
        var mixer = g.Find("Mixer");
        var fill = script.bar.GetChild(1);
        g.Host.Press(new Vector2(0.73f, 0.3f));
        // ten strokes, then hold still on the milestone
        var x = 0.2f;
        while (script.a < 10)
        {
            // A stroke from 0.2 to 1.75 goes by way of 0.975, one frame for each half. The inner
            // loop checks the count after each half, so the finger stops as soon as the tenth
            // stroke is counted and an eleventh cannot slip in.
            var from = x;
            x = x < 1 ? 1.75f : 0.2f;
            // two steps, each short enough to count one stroke at most, stopping on the milestone
            for (var i = 1; i <= 2 && script.a < 10; i++) g.Host.MoveTo(new Vector2(from + (x - from) * i / 2, 0.3f), 1);
        }
        Assert.Equal(10, script.a);
        // The count stays at 10 for a whole second. A milestone that acted on every frame at that
        // count would push the fill past 0.55 or start more flip loops.
        g.Host.Run(1.0);
        Assert.Equal(0.55f, fill.LocalPosition.X, 3);
        Assert.True(script.FlipLoopRunning);
        // One loop flipping every 0.2 s gives about five flips in these 60 frames. Two loops out
        // of step would give about ten, and two in step would cancel each other out, so both cases
        // fall outside 4 to 6.
        var flips = 0;
        var was = g.Find("Mixture1").Renderer!.FlipX;
        for (var i = 0; i < 60; i++)
        {
            g.Host.Frame();
            var now = g.Find("Mixture1").Renderer!.FlipX;
            if (now != was) flips++;
            was = now;
        }
        Assert.InRange(flips, 4, 6);  // a single loop flips every 0.2 s
        // Needs no check inside the stroke, because completion takes the drag away at 90 and later
        // moves count nothing; the count is compared with exactly 90 further down.
        while (script.a < 90)
        {
            x = x < 1 ? 1.75f : 0.2f;
            g.Host.MoveTo(new Vector2(x, 0.3f), 2);
        }
        // still held: the mixer is no longer draggable, the hint is gone, the sequence after stirring started
        Assert.True(g.Engine.Input.PointerDown);
        Assert.Null(mixer.Get<Scene1_Drag>());
        Assert.Null(mixer.Get<BoxCollider>());
        Assert.False(script.helper);
        Assert.True(script.mixture_helper);
        Assert.False(g.Find("Rotate_Object").Renderer!.Enabled);
        var at = mixer.Position;
        g.Host.MoveTo(new Vector2(-2, -3), 5);
        Assert.Equal(at, mixer.Position);   // the finger no longer moves it
        Assert.Equal(90, script.a);
        g.Host.Release();
        // The flip loop does not end at the last stroke but in the sequence that follows it, so
        // the end of the loop and the new sprites are checked only after this wait.
        g.Host.Run(0.45);
        Assert.False(script.FlipLoopRunning);
        Assert.False(g.Find("Mixture1").Renderer!.FlipX);
        Assert.Equal("mixture3", g.Find("Mixture1").Renderer!.Sprite!.Name);
        Assert.Equal("mixture4", g.Find("Mixture2").Renderer!.Sprite!.Name);
    }

    // ---------------------------------------------------------------- the whole scene

    [Fact]
    public void Scene1_plays_from_creation_to_the_next_button_with_its_timings()
    {
        using var g = new GameWorld().Start(3);
        // Starts the world directly, as StartScene1 would use up the very wait that is measured
        // here. The last trace entry gives the time at which this scene was created.
        var created = g.Host.SceneTrace[^1].Time;
        Assert.True(g.Host.RunUntil(() => g.Find("Flour").Has<Scene1_Drag>(), 5));
        Assert.Equal(1.9, g.Now - created, 2);

        // flour: tipped over the bowl, poured for 3 s, then the sugar arrives
        var dropped = DropOnBowl(g, "Flour");
        Assert.True(g.Host.RunUntil(() => g.Find("Sugar").Has<Scene1_Drag>(), 6));
        // Counted from the release of the flour, so the 4.5 s include the tipping and the 3 s of
        // pouring.
        Assert.Equal(4.5, g.Now - dropped, 2);
        Assert.Equal(0.95f, g.Find("Flour_in_Bowl").LocalScale.X, 3);
        Assert.Equal(0f, g.Find("Flour_in_Bag").LocalScale.X, 3);

        DropOnBowl(g, "Sugar");
        Assert.True(g.Host.RunUntil(() => g.Find("Egg1").Has<Scene1_Drag>(), 6));
        DropOnBowl(g, "Egg1");
        Assert.True(g.Host.RunUntil(() => g.Find("Egg2").Has<Scene1_Drag>(), 6));
        Assert.True(g.Find("Egg1_in_Bowl").Renderer!.Enabled);
        DropOnBowl(g, "Egg2");
        Assert.True(g.Host.RunUntil(() => g.Find("Milk").Has<Scene1_Drag>(), 6));
        DropOnBowl(g, "Milk");
        Assert.True(g.Host.RunUntil(() => g.Find("Butter_Plate").Has<Scene1_Drag>(), 6));
        DropOnBowl(g, "Butter_Plate");
        Assert.True(g.Host.RunUntil(() => g.Find("Flavour_Bowl").Has<Scene1_Drag>(), 6));
        Assert.True(g.Find("Butter_in_Bowl").Renderer!.Enabled);
        DropOnBowl(g, "Flavour_Bowl");
        Assert.True(g.Host.RunUntil(() => g.Find("Mixer").Has<Scene1_Drag>(), 6));
        var script = g.Engine.FindInstance<Scene1_Script>()!;
        Assert.True(script.helper);
        Assert.True(script.bar.ActiveSelf);

        StirToTheEnd(g, script);
        Assert.True(g.Host.RunUntil(() => g.Find("Bowl").Has<Scene1_Drag>(), 3));
        Assert.False(script.bar.ActiveSelf);

        // pour the batter onto the plate
        DragObjectTo(g, "Bowl", new Vector2(0, -1.0f));
        Assert.Null(g.Find("Bowl").Get<Scene1_Drag>());
        var ovenDoor = g.Find("Oven_Door_Close").GetRequired<Button>();
        // The door accepts taps only once the batter is in the tin, so waiting for its button also
        // waits for the pouring to end.
        Assert.True(g.Host.RunUntil(() => ovenDoor.Enabled, 6));
        Assert.Equal(1f, g.Find("Mixture_in_Plate").LocalScale.X, 3);

        // open the oven, put the plate in
        g.TapObject("Oven_Door_Close");
        Assert.True(g.Host.RunUntil(() => g.Find("Big_Plate").Has<Scene1_Drag>(), 2));
        Assert.True(g.Find("Oven_Door_Open").Renderer!.Enabled);
        DragObjectTo(g, "Big_Plate", new Vector2(0, -0.8f));
        var openDoor = g.Find("Oven_Door_Open").GetRequired<Button>();
        // The open door's button is enabled only after the tin has been dropped in, so tapping it
        // sooner would not close the oven.
        Assert.True(g.Host.RunUntil(() => openDoor.Enabled, 1));

        // close it and bake: the door picture changes at 0.5, 2.0 and 3.5 s after the door closes
        g.TapObject("Oven_Door_Open");
        var tapped = g.Now;
        Assert.True(g.Host.RunUntil(() => g.Find("Oven_Door_Close").Renderer!.Enabled, 1));
        // The picture changes are timed from here and not from the tap. Measured from the tap,
        // each would come 0.3 s later, the first at 0.8 instead of 0.5.
        var closed = g.Now;
        Assert.Equal(0.3, closed - tapped, 2);
        var door = g.Find("Oven_Door_Close").Renderer!;
        Assert.True(g.Host.RunUntil(() => door.Sprite!.Name == "oven_door1", 1));
        Assert.Equal(0.5, g.Now - closed, 2);
        Assert.True(g.Host.RunUntil(() => door.Sprite!.Name == "oven_door2", 2));
        Assert.Equal(2.0, g.Now - closed, 2);
        Assert.True(g.Host.RunUntil(() => door.Sprite!.Name == "oven_door3", 2));
        Assert.Equal(3.5, g.Now - closed, 2);
        Assert.True(g.Host.RunUntil(() => g.Find("Hand_Indication1").Renderer!.Enabled, 1));
        Assert.Equal(4.0, g.Now - closed, 2);
        // The fill stands at 0.55 after ten strokes, and 4.95 is nine times that.
        Assert.Equal(4.95f, script.bar.GetChild(1).LocalPosition.X, 2);

        // take the cake out: win finish and the next button
        g.TapObject("Oven_Door_Close");
        // The button slides in from the right, so its position tells when it has arrived far
        // enough to be tapped.
        Assert.True(g.Host.RunUntil(() => g.Find("Next_Button").LocalPosition.X < 2.58f, 2));
        Assert.Contains(g.Host.Particles, p => p.ObjectName == "pp1");
        g.TapObject("Next_Button");
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.Equal("scene2", GameManager.Instance.scene_name);
        // Checked last so that it covers errors from any step of the playthrough.
        Assert.Empty(g.Host.Errors);
    }

    /// <summary>
    /// Drops a named object on the middle of the bowl and returns the time of the release, from
    /// which the caller can measure. The caller must first wait until the object has its drag. The
    /// check inside makes a refused drop fail here rather than in a later wait that runs out.
    /// </summary>
    private static double DropOnBowl(GameWorld g, string name)
    {
        DragObjectTo(g, name, OverBowl.Center);
        Assert.Null(g.Find(name).Get<Scene1_Drag>());
        return g.Now;
    }

    /// <summary>Stirs the mixer left and right until the 90th stroke, then lets go.</summary>
    private static void StirToTheEnd(GameWorld g, Scene1_Script script)
    {
        // The finger starts level with the mixer's x of 0.73, so the sweep between 0.2 and 1.75
        // stays within the mixer's limits of 0.14 and 1.81. The loop ends only when the script has
        // counted 90 strokes, so the mixer must be draggable before this is called.
        g.Host.Press(new Vector2(0.73f, 0.3f));
        var x = 0.2f;
        while (script.a < 90)
        {
            x = x < 1 ? 1.75f : 0.2f;
            g.Host.MoveTo(new Vector2(x, 0.3f), 3);
        }
        g.Host.Release();
    }

    // ---------------------------------------------------------------- where things wait and go

    private static readonly string[] Ingredients = { "Flour", "Sugar", "Egg1", "Egg2", "Milk", "Butter_Plate", "Flavour_Bowl" };

    /// <summary>
    /// Half the width of a stage 10 units high with sides of 9 to 16: 5 * 9 / 16 = 2.8125. Starting
    /// with 5f keeps the division in floating point, whereas 9 / 16 on its own would be integer
    /// zero.
    /// </summary>
    private const float StageHalfWidth = 5f * 9 / 16;
    private const float StageHalfHeight = 5f;

    /// <summary>The world bounds of everything an object draws: its own sprite and its children's shown sprites.</summary>
    private static (Vector2 Min, Vector2 Max) Drawn(SceneObject o)
    {
        // Starts from an inverted box so that the first shown sprite sets both corners. If nothing
        // is shown the inverted box is returned, which AnyOnStage reports as off the stage.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Goes one level down only: sprites of grandchildren are not included.
        foreach (var r in o.GetAll<SpriteRenderer>().Concat(o.Children.SelectMany(c => c.GetAll<SpriteRenderer>())))
        {
            if (!r.Enabled || r.Sprite == null) continue;
            var (a, b) = r.WorldBounds();
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        return (min, max);
    }

    /// <summary>
    /// True when the box overlaps the stage on both axes. The comparisons are strict, so a box that
    /// merely touches an edge, such as one starting at x 2.8125, counts as off the stage.
    /// </summary>
    private static bool AnyOnStage((Vector2 Min, Vector2 Max) b) =>
        b.Max.X > -StageHalfWidth && b.Min.X < StageHalfWidth && b.Max.Y > -StageHalfHeight && b.Min.Y < StageHalfHeight;

    /// <summary>
    /// Drops the ingredients on the bowl one after the other, each as soon as it can be dragged, and waits for
    /// the mixer; <paramref name="waiting"/> sees each one (and the mixer) where it waits, and
    /// <paramref name="everyFrame"/> runs on every frame in between.
    /// </summary>
    private static Scene1_Script AddIngredients(GameWorld g, Action<string>? waiting = null, Action? everyFrame = null)
    {
        // Pairs each ingredient with the one whose turn follows: Flour with Sugar, and so on to
        // Flavour_Bowl with Mixer. The flour must already be draggable, as it is after
        // StartScene1.
        foreach (var (name, next) in Ingredients.Zip(Ingredients.Skip(1).Append("Mixer")))
        {
            waiting?.Invoke(name);
            DropOnBowl(g, name);
            // The callback sits inside the wait's condition, so it runs whenever that condition is
            // evaluated, ahead of the test for the next object.
            Assert.True(g.Host.RunUntil(() => { everyFrame?.Invoke(); return g.Find(next).Has<Scene1_Drag>(); }, 6));
        }
        waiting?.Invoke("Mixer");
        return g.Engine.FindInstance<Scene1_Script>()!;
    }

    [Fact]
    public void Every_ingredient_and_tool_waits_for_the_child_wholly_on_the_stage()
    {
        using var g = StartScene1();
        void Whole(string name)
        {
            var (min, max) = Drawn(g.Find(name));
            Assert.True(min.X >= -StageHalfWidth && max.X <= StageHalfWidth && min.Y >= -StageHalfHeight && max.Y <= StageHalfHeight,
                $"'{name}' waits at x {min.X:0.00}..{max.X:0.00}, y {min.Y:0.00}..{max.Y:0.00}, beyond the stage's x ±{StageHalfWidth}");
        }
        var script = AddIngredients(g, Whole);
        StirToTheEnd(g, script);
        Assert.True(g.Host.RunUntil(() => g.Find("Bowl").Has<Scene1_Drag>(), 3));
        Whole("Bowl");
        Whole("Big_Plate");
    }

    [Fact]
    public void The_tin_waits_above_the_oven_clear_of_its_top_for_the_door_to_open()
    {
        using var g = StartScene1();
        // The argument is evaluated first, so all the ingredients are in the bowl before the
        // stirring begins.
        StirToTheEnd(g, AddIngredients(g));
        Assert.True(g.Host.RunUntil(() => g.Find("Bowl").Has<Scene1_Drag>(), 3));
        DragObjectTo(g, "Bowl", new Vector2(0, -1.0f));
        Assert.True(g.Host.RunUntil(() => g.Find("Oven_Door_Close").GetRequired<Button>().Enabled, 6));
        // Measured once the door can be tapped but before any tap, while the tin is still waiting.
        // Its lowest drawn point must clear the oven's highest by more than 0.15.
        var tin = Drawn(g.Find("Big_Plate"));
        var oven = g.Find("Oven").Renderer!.WorldBounds();
        Assert.True(tin.Min.Y > oven.Max.Y + 0.15f, $"the tin's bottom {tin.Min.Y:0.00} is not clear of the oven's top {oven.Max.Y:0.00}");
    }

    [Fact]
    public void The_open_and_the_closed_oven_door_take_presses_in_places_that_do_not_overlap()
    {
        // Only the layout is read, so there is no need to wait for the flour.
        using var g = new GameWorld().Start(3);
        static (Vector2 Min, Vector2 Max) Box(SceneObject o)
        {
            var c = o.GetRequired<BoxCollider>();
            // Box works from position, offset and size alone and takes no account of scale or
            // rotation.
            var centre = new Vector2(o.Position.X, o.Position.Y) + c.Offset;
            return (centre - c.Size / 2, centre + c.Size / 2);
        }
        var closed = Box(g.Find("Oven_Door_Close"));
        var open = Box(g.Find("Oven_Door_Open"));
        // Being apart on y is enough, since boxes that share no height cannot overlap whatever
        // their x ranges are.
        Assert.True(open.Max.Y < closed.Min.Y, $"the open door reaches y {open.Max.Y:0.00}, the closed one down to {closed.Min.Y:0.00}");
        // the closed door still covers the oven's opening, the open one the flap below it
        Assert.True(closed.Max.X - closed.Min.X >= 3.5f && closed.Max.Y - closed.Min.Y >= 2.8f);
        // The minimum sizes stop the two areas from being kept apart simply by shrinking them
        // until they are hard to hit.
        Assert.True(open.Max.X - open.Min.X >= 3.8f && open.Max.Y - open.Min.Y >= 0.75f);
    }

    [Fact]
    public void The_oven_door_does_nothing_before_the_plate_is_inside()
    {
        using var g = StartScene1();
        var door = g.Find("Oven_Door_Close");
        // Brings the door to where a tap can land on it, so that nothing happening is due to the
        // door's state and not to a tap that missed.
        door.Parent!.LocalPosition = Vector3.Zero; // the oven in view before its turn
        var sequences = g.Engine.Sequences.Count;
        g.TapObject("Oven_Door_Close");
        // Leaves time for an opening to show, since a tap that was wrongly accepted might change
        // the door's picture only some frames later.
        g.Host.Run(0.5);
        Assert.Equal(sequences, g.Engine.Sequences.Count);
        Assert.True(door.Renderer!.Enabled);
        Assert.False(g.Find("Oven_Door_Open").Renderer!.Enabled);
    }
}
