/*
 * Plays the cooking scene as a child would, pressing, dragging and tapping in a simulated world,
 * then checks positions, sprites, sounds and the script's public state. Each test gets its world
 * from StartScene7 and disposes it at the end. The scene has a fixed order: pour, open the oven,
 * bowl in, close, bake, take out, stir, empty into the kit, stir again. ToFirstStirring and
 * StirFirst bring a test to a later point in that order. Because the steps are timed, the helpers
 * wait for a drag component, an enabled button or a flag before they act.
 */
using System.Numerics;
using Crumbtart.Game.Scenes.Scene7;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes;

public class Scene7Tests
{
    private const int Scene7 = 9;
    /// <summary>The stroke that ends each stirring.</summary>
    private const int FinalCount = 120;
    /// <summary>
    /// The rectangles are given as left, right, bottom, top, and a drop counts only strictly inside
    /// them. They overlap, so a test that must tell the oven from the kit needs a point such as
    /// (-1, 0), which is in the oven's range but left of the kit's edge at -0.01.
    /// </summary>
    private static readonly DropRect BowlArea = new(-1.7f, 2.24f, -2.3f, 0.81f);
    private static readonly DropRect OvenArea = new(-2.5f, 2f, -2.88f, 0.39f);
    private static readonly DropRect KitArea = new(-0.01f, 2.93f, -2.98f, 0.47f);

    private static (GameWorld G, Scene7_Script Script) StartScene7(string? colour = null)
    {
        var g = new GameWorld();
        // Written on every start, null included, so no colour lingers in the shared GameManager
        // from an earlier test. It must be set before Start, because the scene picks its sprites
        // as it begins. With null the scene plays in pink.
        GameManager.Instance.b_color = colour;
        g.Start(Scene7);
        g.Host.Frame();
        return (g, g.Engine.FindInstance<Scene7_Script>()!);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    /// <summary>
    /// The count runs from the start of the world, so a test takes it before an action and compares
    /// afterwards.
    /// </summary>
    private static int Plays(GameWorld g, string sound) => g.Host.Sounds.Count(s => s.ObjectName == sound);
    private static Button ButtonOf(GameWorld g, string name) => g.Find(name).GetRequired<Button>();
    private static string SpriteOf(GameWorld g, string name) => g.Find(name).Renderer!.Sprite!.Name;

    /// <summary>Picks the object up where it is, carries it by its grab point so that it lands on the target, and lets go.</summary>
    private static void DropAt(GameWorld g, string name, Vector2 target)
    {
        // Pressing on the object's own position makes the grab offset zero, so the release point
        // is also where the object ends up.
        g.Host.Press(Flat(g.Find(name).Position));
        g.Host.MoveTo(target, 8);
        g.Host.Release();
    }

    /// <summary>Waits for the small bowl to come and pours it into the main bowl.</summary>
    private static void PourTheSmallBowl(GameWorld g)
    {
        // The bowl can be picked up only once it carries the drag component, so a press before
        // that would move nothing.
        Assert.True(g.Host.RunUntil(() => g.Find("Bowl").Has<Scene7_Drag>(), 3));
        DropAt(g, "Bowl", BowlArea.Center);
    }

    private static void TapWhenEnabled(GameWorld g, string button, double within)
    {
        // The button's name goes into the failure message because a full run passes through here
        // several times.
        Assert.True(g.Host.RunUntil(() => ButtonOf(g, button).Enabled, within), $"{button} never enabled");
        g.Host.Frame();
        g.TapObject(button);
    }

    /// <summary>Holds the tool (pressed by the caller) and strokes it from side to side until the count reaches the target.</summary>
    private static void StirWhileHeld(GameWorld g, Func<int> count, Func<bool> active, int target, float y, float left, float right)
    {
        // Each call starts its path at the left end, wherever the tool was left. The count is read
        // from the scene, so a later call with a higher target carries on from the strokes already
        // made.
        var x = left;
        while (count() < target && active())
        {
            // With ends -0.3 and 1.6 the first pass visits 0.175, 0.65, 1.125 and 1.6, and the
            // next pass goes back the same way. Comparing floats with == is sound here because x
            // only ever holds one of the two ends. The loop ends on the target or when the stage
            // stops being active, so the strokes must be raising the count.
            var from = x;
            x = x == left ? right : left;
            // four steps, each short enough to count one stroke at most, stopping on the target
            for (var i = 1; i <= 4 && count() < target && active(); i++) g.Host.MoveTo(new Vector2(from + (x - from) * i / 4, y), 1);
        }
    }

    /// <summary>From the start to the first stirring: pour, open, bowl in, close, bake, take out.</summary>
    private static void ToFirstStirring(GameWorld g, Scene7_Script s)
    {
        // The order matters, as each step enables the next. Oven_Door_Close is the closed door:
        // its first tap opens the oven and its second, after baking, takes the bowl out.
        // Oven_Door_Open is the open door, and tapping it closes the oven.
        PourTheSmallBowl(g);
        TapWhenEnabled(g, "Oven_Door_Close", 6);
        Assert.True(g.Host.RunUntil(() => g.Find("Main_Bowl").Has<Scene7_Drag>(), 2));
        DropAt(g, "Main_Bowl", new Vector2(0, 0));
        TapWhenEnabled(g, "Oven_Door_Open", 2);
        TapWhenEnabled(g, "Oven_Button", 2);
        TapWhenEnabled(g, "Oven_Door_Close", 10);
        // The helper flag marks the first stirring as open; strokes are meant to start only after
        // it.
        Assert.True(g.Host.RunUntil(() => s.helper, 4));
        g.Host.Frame();
    }

    private static void StirFirst(GameWorld g, Scene7_Script s)
    {
        g.Host.Press(Flat(g.Find("Stick").Position));
        StirWhileHeld(g, () => s.a, () => s.helper, FinalCount, 0.2f, -0.3f, 1.6f);
        g.Host.Release();
    }

    // ---------------------------------------------------------------- the drop rectangles

    public static IEnumerable<object[]> Edges()
    {
        // Gives eight cases, four edges for each of two objects. The other coordinate stays in the
        // middle, so only the edge under test can make the drop fail.
        foreach (var (name, r) in new[] { ("Bowl", BowlArea), ("Main_Bowl", OvenArea) })
        {
            var mid = r.Center;
            yield return new object[] { name, r.XMin, mid.Y };
            yield return new object[] { name, r.XMax, mid.Y };
            yield return new object[] { name, mid.X, r.YMin };
            yield return new object[] { name, mid.X, r.YMax };
        }
    }

    /// <summary>
    /// The drag component is added by hand, so neither object has to be brought to its proper turn
    /// in the scene first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void A_release_exactly_on_an_edge_fails_with_the_up_sound_and_the_object_back(string name, float x, float y)
    {
        var (g, _) = StartScene7();
        using var __ = g;
        var o = g.Find(name);
        o.Position = new Vector3(-1.47f, 1.36f, 0);
        o.Add<Scene7_Drag>();
        g.Host.Frame();
        var start = o.Position;
        g.Host.Press(Flat(start));
        g.Host.MoveTo(new Vector2(0, 0.2f), 4);
        // Setting the position directly puts the object on the exact edge value, with no rounding
        // from the pointer's path that could tip it inside.
        o.Position = new Vector3(x, y, 0);
        var ups = Plays(g, "Up_Sound");
        g.Host.Release();
        Approx.Near(start, o.Position);
        Assert.Equal(ups + 1, Plays(g, "Up_Sound"));
        // The drag component must survive a failed drop, or the child could not try again.
        Assert.True(o.Has<Scene7_Drag>());
    }

    [Fact]
    public void The_main_bowl_goes_into_the_oven_from_the_middle_and_after_stirring_only_the_kit_rectangle_counts()
    {
        var (g, s) = StartScene7();
        using var __ = g;
        ToFirstStirring(g, s);
        // released at (0, 0) before baking, it went into the oven and lost its collider there
        Assert.False(s.bowl_helper);
        // Finishing the first stirring is what turns bowl_helper on, and with it the accepted
        // target changes from the oven to the kit.
        StirFirst(g, s);
        var bowl = g.Find("Main_Bowl");
        Assert.True(g.Host.RunUntil(() => bowl.Has<Scene7_Drag>(), 3));
        Assert.True(s.bowl_helper);
        // its collider went with the first good drop; the drag attached again brings a new one, so the child can pick it up
        Assert.NotNull(bowl.Get<BoxCollider>());
        g.Host.Frame();

        // Read only once the bowl is draggable again, since this is the place a failed drop must
        // return it to.
        var start = bowl.Position;
        var ups = Plays(g, "Up_Sound");
        DropAt(g, "Main_Bowl", new Vector2(-1, 0));     // inside the oven's rectangle, outside the kit's
        Approx.Near(start, bowl.Position);
        Assert.Equal(ups + 1, Plays(g, "Up_Sound"));
        Assert.True(bowl.Has<Scene7_Drag>());

        DropAt(g, "Main_Bowl", KitArea.Center);
        // A good drop removes the drag at once, before the bowl has moved to its tilted place over
        // the kit.
        Assert.Null(bowl.Get<Scene7_Drag>());
        g.Host.Run(0.4);
        Approx.Near(new Vector3(-0.08f, 0.27f, 0), bowl.LocalPosition);
        Assert.Equal(-50f, bowl.LocalEulerAngles.Z, 2);
        Assert.True(g.Find("Main_Bowl_Particle").GetRequired<Crumbtart.Platform.Particles.ParticleEmitter>().IsPlaying);
    }

    // ---------------------------------------------------------------- the oven's buttons

    [Fact]
    public void The_knob_answers_only_after_the_door_has_closed_over_the_bowl_and_the_door_then_takes_the_bowl_out()
    {
        var (g, s) = StartScene7();
        using var __ = g;
        PourTheSmallBowl(g);
        TapWhenEnabled(g, "Oven_Door_Close", 6);
        Assert.True(g.Host.RunUntil(() => g.Find("Main_Bowl").Has<Scene7_Drag>(), 2));
        // the knob tapped while the door is open does nothing
        g.TapObject("Oven_Button");
        // A working tap shows the bar within half a second, as checked further down, so 1.5
        // seconds is ample to prove that nothing started.
        g.Host.Run(1.5);
        Assert.False(s.bar.ActiveSelf);
        Assert.False(ButtonOf(g, "Oven_Button").Enabled);
        DropAt(g, "Main_Bowl", OvenArea.Center);
        TapWhenEnabled(g, "Oven_Door_Open", 2);
        // Closing the door takes time, and the knob must stay dead until it is done. It is
        // therefore checked twice: disabled right after the tap, then enabled within a second.
        Assert.False(ButtonOf(g, "Oven_Button").Enabled);
        Assert.True(g.Host.RunUntil(() => ButtonOf(g, "Oven_Button").Enabled, 1));
        Assert.True(g.Find("Hand_Indication3").Renderer!.Enabled);
        // The same door button serves two steps, and its Operation tells which one is due: this
        // value before baking, and the one ending in 2 once the bowl is baked.
        Assert.Equal("oven_door_close_btn", ButtonOf(g, "Oven_Door_Close").Operation);

        g.TapObject("Oven_Button");
        g.Host.Run(0.5);
        Assert.True(s.bar.ActiveSelf);
        Assert.False(ButtonOf(g, "Oven_Button").Enabled);
        var fill = s.bar.GetChild(1);
        string? seen = null;
        var stages = new List<string>();
        // The wait condition also records the door's sprite whenever it changes. As seen starts as
        // null, the closed door is recorded too, and the list then shows a skipped, repeated or
        // misplaced baking stage.
        Assert.True(g.Host.RunUntil(() =>
        {
            var now = SpriteOf(g, "Oven_Door_Close");
            if (now != seen) { stages.Add(now); seen = now; }
            return ButtonOf(g, "Oven_Door_Close").Enabled;
        }, 8));
        Assert.Equal(new[] { "Scene1/oven_door_closed", "oven_door1", "oven_door2", "oven_door3" }, stages);
        Assert.Equal(4.95f, fill.LocalPosition.X, 2);
        Assert.Equal("oven_door_close_btn2", ButtonOf(g, "Oven_Door_Close").Operation);
        Assert.False(g.Find("Oven_Sound").Audio!.IsPlaying);

        g.TapObject("Oven_Door_Close");
        Assert.True(g.Host.RunUntil(() => s.helper, 4));
        // The bar stays up but its fill returns to zero, because the first stirring uses the same
        // bar.
        Assert.Equal(0f, fill.LocalPosition.X, 3);
        Assert.True(s.bar.ActiveSelf);
        Approx.Near(new Vector3(-6.6f, -0.39f, 0), g.Find("Oven").LocalPosition);
        Assert.Equal("Pink1/Pink_in_Bowl2", SpriteOf(g, "Color_in_Bowl2"));
    }

    [Fact]
    public void The_bowl_waits_above_the_oven_clear_of_its_knob_and_the_emptied_oven_closes_on_a_plain_door()
    {
        var (g, s) = StartScene7();
        using var __ = g;
        PourTheSmallBowl(g);
        Assert.True(g.Host.RunUntil(() => ButtonOf(g, "Oven_Door_Close").Enabled, 6));
        var bowl = g.Find("Main_Bowl");
        Approx.Near(new Vector3(1.52f, 2.03f, 0), bowl.LocalPosition);
        Assert.Equal(0.6f, bowl.LocalScale.X, 3);
        // World bounds are compared, so the check covers position, scale and sprite size together:
        // the bowl's lowest point must lie above the knob's highest.
        var knob = g.Find("Oven_Button").Renderer!.WorldBounds();
        Assert.True(bowl.Renderer!.WorldBounds().Min.Y > knob.Max.Y, "the waiting bowl covers the oven's knob");

        g.TapObject("Oven_Door_Close");
        Assert.True(g.Host.RunUntil(() => bowl.Has<Scene7_Drag>(), 2));
        DropAt(g, "Main_Bowl", OvenArea.Center);
        Assert.Equal(0.6f, bowl.LocalScale.X, 3);
        TapWhenEnabled(g, "Oven_Door_Open", 2);
        TapWhenEnabled(g, "Oven_Button", 2);
        TapWhenEnabled(g, "Oven_Door_Close", 10);
        // Checked straight after the tap that takes the bowl out, while the last baking stage is
        // still on the door. It proves that the plain door seen later is a real change.
        Assert.Equal("oven_door3", SpriteOf(g, "Oven_Door_Close"));
        Assert.True(g.Host.RunUntil(() => s.helper, 4));
        // the bowl is out: the door shows no baking stage behind it
        Assert.Equal("Scene1/oven_door_closed", SpriteOf(g, "Oven_Door_Close"));
        Assert.False(g.Find("Oven_Window_Bowl").Renderer!.Enabled);
    }

    // ---------------------------------------------------------------- the sticks

    [Theory]
    [InlineData("Stick", 3f, 0.2f, 1.71f, 0.2f)]       // past the right edge of its box
    [InlineData("Stick", 0.5f, -3f, 0.5f, -0.67f)]     // below its box
    [InlineData("Stick2", 1f, -2f, 1f, -0.16f)]        // below its box
    [InlineData("Stick2", -2f, 2f, 0.43f, 0.57f)]      // out at the top left corner
    public void A_stick_stays_inside_its_box_and_where_it_is_let_go_without_the_up_sound(string stick, float toX, float toY, float x, float y)
    {
        // A stick is held at its box's edge on each axis separately: a pointer at (0.5, -3) leaves
        // Stick at (0.5, -0.67), with x untouched. Unlike the bowls, a stick has no drop target,
        // so letting go neither sends it back nor plays the failure sound.
        var (g, _) = StartScene7();
        using var __ = g;
        var o = g.Find(stick);
        // This point lies inside both sticks' boxes, so one starting place serves all the cases.
        o.Position = new Vector3(1f, 0.2f, 0);
        o.Add<Scene7_Drag>();
        g.Host.Frame();
        var ups = Plays(g, "Up_Sound");
        g.Host.Press(new Vector2(1f, 0.2f));
        Assert.True(g.Find("Mixture_Sound").Audio!.IsPlaying);
        g.Host.MoveTo(new Vector2(toX, toY), 6);
        Approx.Near(new Vector3(x, y, 0), o.Position);
        g.Host.Release();
        g.Host.Frame();
        Approx.Near(new Vector3(x, y, 0), o.Position);
        Assert.False(g.Find("Mixture_Sound").Audio!.IsPlaying);
        Assert.Equal(ups, Plays(g, "Up_Sound"));
        Assert.True(o.Has<Scene7_Drag>());
    }

    // ---------------------------------------------------------------- the whole scene, for every colour

    [Theory]
    [InlineData("Green")]
    [InlineData("Purple")]
    [InlineData("Red")]
    [InlineData("Yellow")]
    [InlineData("Pink")]
    public void Scene7_plays_through_for_every_kit_colour_and_routes_to_scene8(string colour)
    {
        var (g, s) = StartScene7(colour);
        using var __ = g;
        Assert.Equal($"{colour}1/{colour}_Mix2", SpriteOf(g, "Mixture_in_Bowl"));
        Assert.Equal($"{colour}1/{colour}_in_Bowl1", SpriteOf(g, "Color_in_Bowl"));
        Assert.NotNull(g.Engine.Resources.LoadMaterial($"{colour}1/{colour}_Material1"));
        ToFirstStirring(g, s);
        Assert.Equal(1.2f, g.Find("Color_in_Bowl").LocalScale.X, 3);
        Assert.Equal(0f, g.Find("Mixture_in_Bowl").LocalScale.X, 3);
        Assert.False(g.Find("Stick2").Has<Scene7_Drag>());

        // the first stirring: the baked colour fades into the stirred one, milestone by milestone
        var fill = s.bar.GetChild(1);
        // The press is held through every milestone and released only after the last stroke, so
        // the end of the stirring is seen with the pointer still down.
        g.Host.Press(Flat(g.Find("Stick").Position));
        (int Count, float Old, float New, float Fill)[] milestones =
        {
            (20, 0.9f, 0.1f, 0.71f), (40, 0.7f, 0.3f, 1.42f), (60, 0.5f, 0.5f, 2.13f),
            (80, 0.3f, 0.7f, 2.84f), (100, 0.1f, 0.9f, 3.55f), (110, 0f, 1f, 4.26f),
        };
        // The two alphas add up to 1 at each milestone, and the fill grows by 0.71 a time, so the
        // sixth gives 4.26. That last step comes after ten strokes instead of twenty.
        foreach (var m in milestones)
        {
            StirWhileHeld(g, () => s.a, () => s.helper, m.Count, 0.2f, -0.3f, 1.6f);
            g.Host.Run(0.2);
            // An exact match is possible because the stirring stops on the target and a resting
            // pointer adds no strokes during the wait.
            Assert.Equal(m.Count, s.a);
            Assert.Equal(m.Old, g.Find("Color_in_Bowl").Renderer!.Alpha, 3);
            Assert.Equal(m.New, g.Find("Color_in_Bowl2").Renderer!.Alpha, 3);
            Assert.Equal(m.Fill, fill.LocalPosition.X, 3);
            // the second stirring waits for the first
            Assert.False(g.Find("Stick2").Has<Scene7_Drag>());
            Assert.Equal(0, s.b);
        }
        StirWhileHeld(g, () => s.a, () => s.helper, FinalCount, 0.2f, -0.3f, 1.6f);
        // At stroke 120 the scene itself ends the stage: flag, drag and sound are gone before the
        // pointer is released.
        Assert.False(s.helper);
        Assert.Null(g.Find("Stick").Get<Scene7_Drag>());
        Assert.False(g.Find("Mixture_Sound").Audio!.IsPlaying);
        g.Host.Release();

        Assert.True(g.Host.RunUntil(() => g.Find("Main_Bowl").Has<Scene7_Drag>(), 3));
        Assert.False(s.bar.ActiveSelf);
        Assert.Equal(0f, fill.LocalPosition.X, 3);
        g.Host.Frame();
        DropAt(g, "Main_Bowl", KitArea.Center);
        Assert.Equal($"{colour}1/{colour}_in_Kit1", SpriteOf(g, "Kit_Color"));
        Assert.Equal($"{colour}1/{colour}_Kit2", SpriteOf(g, "Kit_Color2"));
        Assert.True(g.Host.RunUntil(() => s.helper2, 6));
        Assert.True(g.Find("Stick2").Has<Scene7_Drag>());
        Assert.Equal(1f, g.Find("Kit_Color").LocalScale.X, 3);
        Assert.Equal(0f, g.Find("Color_in_Bowl2").LocalScale.X, 3);
        Assert.True(s.bar.ActiveSelf);
        g.Host.Frame();

        g.Host.Press(Flat(g.Find("Stick2").Position));
        // Stops at 110 to check the finished fade, then makes the last ten strokes under the same
        // press.
        StirWhileHeld(g, () => s.b, () => s.helper2, 110, 0.3f, 0.43f, 1.55f);
        g.Host.Run(0.2);
        Assert.Equal(0f, g.Find("Kit_Color").Renderer!.Alpha, 3);
        Assert.Equal(1f, g.Find("Kit_Color2").Renderer!.Alpha, 3);
        StirWhileHeld(g, () => s.b, () => s.helper2, FinalCount, 0.3f, 0.43f, 1.55f);
        g.Host.Release();
        // The first counter must still stand at 120, which shows that the second stirring raised
        // only its own.
        Assert.Equal(FinalCount, s.a);
        Assert.Equal(FinalCount, s.b);
        Assert.True(g.Host.RunUntil(() => g.Find("Next_Button").LocalPosition.X <= 2.571f, 2));
        Assert.False(s.bar.ActiveSelf);
        Approx.Near(new Vector3(0.34f, 6.77f, 0), g.Find("Stick2").LocalPosition);
        g.TapObject("Next_Button");
        // The button loads scene 2, and the real destination travels in GameManager.scene_name.
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.Equal("scene8", GameManager.Instance.scene_name);
        Assert.Empty(g.Host.Errors);
    }
}
