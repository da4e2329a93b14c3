/*
 * Plays the mixing scene through a simulated game host: plate, borax, a chosen colour bottle, then
 * the spoon. An object can be dragged only once a drag component is attached, so the helpers wait
 * for that component before they press. ToColourBar covers the first two pours, ChooseAndWait
 * brings in a bottle, and StirWhileHeld expects a pointer that is already down. Some tests skip
 * the opening by placing an object and attaching the component themselves. The chosen colour lives
 * in GameManager.Instance.b_color, which the sprite names depend on and which must survive the
 * load of the following scene.
 */
using System.Numerics;
using Crumbtart.Game.Scenes.Scene6;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes;

public class Scene6Tests
{
    private const int Scene6 = 8;
    /// <summary>
    /// Bottles slide between this place out of view and the one below, where they are offered; the
    /// colour tests tell from these positions which bottle is showing.
    /// </summary>
    private static readonly Vector3 BottleOut = new(4.55f, -0.35f, 0);
    private static readonly Vector3 BottleIn = new(2.49f, -0.35f, 0);
    /// <summary>
    /// Areas over the bowl in which a release counts as a pour. Their edges count as misses, and
    /// the helpers aim at the centres.
    /// </summary>
    private static readonly DropRect OverBowlForPlate = new(-1.42f, 2.23f, -1.67f, 0.93f);
    private static readonly DropRect OverBowlForBorax = new(-1.48f, 1.13f, -1.45f, 2.03f);
    private static readonly DropRect OverBowlForBottle = new(-1.55f, 1.38f, -0.91f, 2.28f);

    /// <summary>Where the held spoon is kept: x from -0.67 to 1.55, then y from 0.48 to 2.73.</summary>
    private static Vector3 InSpoonBox(Vector2 p) => new(Math.Clamp(p.X, -0.67f, 1.55f), Math.Clamp(p.Y, 0.48f, 2.73f), 0);

    /// <summary>
    /// Runs one frame before the script is looked up. The caller disposes the returned world.
    /// </summary>
    private static (GameWorld G, Scene6_Script Script) StartScene6()
    {
        var g = new GameWorld().Start(Scene6);
        g.Host.Frame();
        return (g, g.Engine.FindInstance<Scene6_Script>()!);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    /// <summary>
    /// Counts over the whole sound log since the world began, so tests take the number before an
    /// action and compare it afterwards.
    /// </summary>
    private static int Plays(GameWorld g, string sound) => g.Host.Sounds.Count(s => s.ObjectName == sound);
    private static Button ButtonOf(GameWorld g, string name) => g.Find(name).GetRequired<Button>();

    /// <summary>Picks the object up where it is, carries it so that it lands on the target, and lets go.</summary>
    private static void DropAt(GameWorld g, string name, Vector2 target)
    {
        // Pressing at the object's own position keeps pointer and object together, so the object
        // ends where the pointer does. The object must already have its drag component.
        g.Host.Press(Flat(g.Find(name).Position));
        g.Host.MoveTo(target, 8);
        g.Host.Release();
    }

    /// <summary>Pours the plate and the borax and waits for the colour bar.</summary>
    private static void ToColourBar(GameWorld g)
    {
        // Each wait is needed because a drop before the component is attached would move nothing.
        // The bar rises from below, so passing -4.111 means it has arrived, and one more frame
        // runs before the caller taps a colour.
        Assert.True(g.Host.RunUntil(() => g.Find("Plate").Has<Scene6_Drag1>(), 3));
        DropAt(g, "Plate", OverBowlForPlate.Center);
        Assert.True(g.Host.RunUntil(() => g.Find("Borax").Has<Scene6_Drag1>(), 6));
        DropAt(g, "Borax", OverBowlForBorax.Center);
        Assert.True(g.Host.RunUntil(() => g.Find("Bar").LocalPosition.Y > -4.111f, 6));
        g.Host.Frame();
    }

    private static void ChooseAndWait(GameWorld g, string colour)
    {
        // The button carries the plain colour name and the bottle adds _Bottle, so the argument
        // must be one of the kit colours, spelled the same way.
        g.TapObject(colour);
        Assert.True(g.Host.RunUntil(() => g.Find(colour + "_Bottle").Has<Scene6_Drag1>(), 1));
    }

    /// <summary>Holds the spoon (pressed by the caller) and strokes it from side to side until the count reaches the target.</summary>
    private static void StirWhileHeld(GameWorld g, Scene6_Script s, int target)
    {
        // The ends -0.5 and 1.4 and the height 1.5 lie inside the spoon's box, so no stroke is cut
        // short. The first sweep passes -0.025, 0.45 and 0.925 on its way to 1.4.
        var x = -0.5f;
        while (s.a < target && s.helper)
        {
            var from = x;
            x = x < 0.5f ? 1.4f : -0.5f;
            // four steps, each short enough to count one stroke at most, stopping on the target
            for (var i = 1; i <= 4 && s.a < target && s.helper; i++) g.Host.MoveTo(new Vector2(from + (x - from) * i / 4, 1.5f), 1);
        }
    }

    /// <summary>
    /// Taken from the script's own list, so a colour added there is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> KitColours() => Scene6_Script.Colours.Select(c => new object[] { c });

    // ---------------------------------------------------------------- the drops

    public static IEnumerable<object[]> EdgeCases()
    {
        (string name, DropRect r, Vector2 rest)[] objects =
        {
            ("Plate", OverBowlForPlate, new(-1.44f, 1.58f)),
            ("Borax", OverBowlForBorax, new(2.17f, -0.42f)),
            ("Red_Bottle", OverBowlForBottle, new(2.49f, -0.35f)),
        };
        foreach (var (name, r, rest) in objects)
        {
            // Each case lies exactly on one edge with the other coordinate in the middle, so only
            // that edge can cause the failure. Three objects with four edges each give twelve
            // cases.
            var mid = r.Center;
            yield return new object[] { name, rest.X, rest.Y, r.XMin, mid.Y };
            yield return new object[] { name, rest.X, rest.Y, r.XMax, mid.Y };
            yield return new object[] { name, rest.X, rest.Y, mid.X, r.YMin };
            yield return new object[] { name, rest.X, rest.Y, mid.X, r.YMax };
        }
    }

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void A_release_on_an_edge_of_the_rectangle_fails_with_the_up_sound_and_the_object_back(string name, float restX, float restY, float x, float y)
    {
        var (g, _) = StartScene6();
        using var __ = g;
        var o = g.Find(name);
        // Puts the object at its resting place and attaches the component by hand, which avoids
        // playing the scene up to this object.
        o.LocalPosition = new Vector3(restX, restY, 0);
        o.Add<Scene6_Drag1>();
        g.Host.Frame();
        var start = o.Position;
        var downs = Plays(g, "Down_Sound");
        g.Host.Press(Flat(start));
        Assert.Equal(downs + 1, Plays(g, "Down_Sound"));
        g.Host.MoveTo(new Vector2(0, 0.5f), 4);
        // Set directly so that the object is exactly on the edge, without rounding from the drag.
        // The pointer stays at (0, 0.5), inside all three rectangles, so the failure shows that
        // the release judges the object's position and not the pointer's.
        o.Position = new Vector3(x, y, 0);             // where the last move left it
        var ups = Plays(g, "Up_Sound");
        g.Host.Release();
        Approx.Near(start, o.Position);
        Assert.Equal(ups + 1, Plays(g, "Up_Sound"));
        // Component and collider must remain, or the child could not try again.
        Assert.True(o.Has<Scene6_Drag1>());
        Assert.True(o.Has<BoxCollider>());
    }

    [Theory]
    [InlineData(typeof(Scene6_Drag1))]
    [InlineData(typeof(Scene6_Drag))]
    public void Either_twin_takes_itself_and_the_collider_off_on_a_good_drop_and_the_plate_pours(Type drag)
    {
        var (g, _) = StartScene6();
        using var __ = g;
        var plate = g.Find("Plate");
        plate.LocalPosition = new Vector3(-1.44f, 1.58f, 0);
        // Both component types are created from the type given, so the same checks run on each.
        plate.Add((Component)Activator.CreateInstance(drag)!);
        g.Host.Frame();
        DropAt(g, "Plate", OverBowlForPlate.Center);
        Assert.Null(plate.Get(drag));
        Assert.Null(plate.Get<BoxCollider>());
        g.Host.Run(0.3);
        // The tilt reaches -40 degrees within 0.3 seconds of the drop, with the particles already
        // running.
        Assert.Equal(-40f, plate.EulerAngles.Z, 1);
        Assert.True(g.Find("Plate_Particle").GetRequired<Crumbtart.Platform.Particles.ParticleEmitter>().IsEmitting);
    }

    [Fact]
    public void The_borax_opens_when_picked_up_and_stays_open_after_a_missed_drop()
    {
        var (g, _) = StartScene6();
        using var __ = g;
        Assert.True(g.Host.RunUntil(() => g.Find("Plate").Has<Scene6_Drag1>(), 3));
        DropAt(g, "Plate", OverBowlForPlate.Center);
        var borax = g.Find("Borax");
        Assert.True(g.Host.RunUntil(() => borax.Has<Scene6_Drag1>(), 6));
        Assert.Equal("Scene6/borax", borax.Renderer!.Sprite!.Name);
        var start = borax.Position;
        g.Host.Press(Flat(start));
        // The picture changes on the press itself, before any movement.
        Assert.Equal("borax_open", borax.Renderer!.Sprite!.Name);
        // This point is outside the borax rectangle, so the release sends the box back.
        g.Host.MoveTo(new Vector2(-2.2f, -3f), 6);
        g.Host.Release();
        Approx.Near(start, borax.Position);
        Assert.Equal("borax_open", borax.Renderer!.Sprite!.Name);
        DropAt(g, "Borax", OverBowlForBorax.Center);
        Assert.Null(borax.Get<Scene6_Drag1>());
        Assert.Null(borax.Get<BoxCollider>());
    }

    // ---------------------------------------------------------------- choosing the colour

    [Theory]
    [InlineData(0.1)]    // quick taps: the second comes while the first still moves bottles
    [InlineData(0.25)]   // the first tap's bottle is already sliding in
    [InlineData(0.6)]    // the first tap's bottle was already offered
    public void Pink_then_green_leaves_only_green_in_view_and_green_is_the_kit_colour(double gap)
    {
        var (g, _) = StartScene6();
        using var __ = g;
        ToColourBar(g);
        g.TapObject("Pink");
        // The wait is shortened by the two frames, so the gap runs from tap to tap: 0.1 leaves
        // about 0.067 seconds, or four frames.
        g.Host.Run(gap - 2.0 / 60);  // the tap itself takes two frames
        g.TapObject("Green");
        g.Host.Run(1);
        var green = g.Find("Green_Bottle");
        var pink = g.Find("Pink_Bottle");
        Approx.Near(BottleIn, green.LocalPosition);
        Approx.Near(BottleOut, pink.LocalPosition);
        Assert.Equal("Green", GameManager.Instance.b_color);
        Assert.True(green.Has<Scene6_Drag1>());
        // a bottle offered before keeps its drag component while out of view; a later tap's bottle is never offered
        Assert.Equal(gap >= 0.5, pink.Has<Scene6_Drag1>());
        // Bottles whose buttons were not tapped must neither move nor become draggable.
        foreach (var other in new[] { "Purple_Bottle", "Red_Bottle", "Yellow_Bottle" })
        {
            Approx.Near(BottleOut, g.Find(other).LocalPosition);
            Assert.False(g.Find(other).Has<Scene6_Drag1>());
        }
    }

    [Fact]
    public void Tapping_green_twice_attaches_one_drag_component()
    {
        var (g, _) = StartScene6();
        using var __ = g;
        ToColourBar(g);
        g.TapObject("Green");
        g.Host.Run(0.1);
        g.TapObject("Green");
        g.Host.Run(1);
        // A third tap, this time on a bottle already offered, tests the other way a second
        // component could be added.
        ChooseAndWait(g, "Green");
        g.Host.Run(1);
        Assert.Single(g.Find("Green_Bottle").GetAll<Scene6_Drag1>());
        // The scene attaches Scene6_Drag1 and not its twin.
        Assert.Null(g.Find("Green_Bottle").Get<Scene6_Drag>());
    }

    [Fact]
    public void A_good_bottle_drop_switches_off_all_five_buttons_and_the_poured_bottle_decides_the_colour()
    {
        var (g, s) = StartScene6();
        using var __ = g;
        ToColourBar(g);
        ChooseAndWait(g, "Pink");
        g.Host.Run(0.3);
        // Green is tapped, and while its bottle is on the way the child pours the pink one anyway
        g.TapObject("Green");
        // The position is read after the tap on Green, so the press finds the pink bottle even if
        // it has begun to move.
        g.Host.Press(Flat(g.Find("Pink_Bottle").Position));
        g.Host.MoveTo(OverBowlForBottle.Center, 12);
        g.Host.Release();
        // The component is gone as soon as the pointer is released, which shows that the pour was
        // accepted.
        Assert.Null(g.Find("Pink_Bottle").Get<Scene6_Drag1>());
        foreach (var colour in Scene6_Script.Colours) Assert.False(ButtonOf(g, colour).Enabled);
        // The tap on Green came last, yet the colour must be Pink again. Otherwise the later
        // mixture sprites would not match what was poured.
        Assert.Equal("Pink", GameManager.Instance.b_color);
        g.Host.Run(1);
        Assert.Equal("Pink", GameManager.Instance.b_color);
        // A second after the pour the green bottle has still not been offered, so no second colour
        // can be added.
        Assert.False(g.Find("Green_Bottle").Has<Scene6_Drag1>());
        Assert.Equal("Pink1/Pink_Bowl", g.Find("Color_in_Bowl").Renderer!.Sprite!.Name);

        // a tap on the switched-off bar does nothing
        var sequences = g.Engine.Sequences.Count;
        g.TapObject("Red");
        Assert.Equal(sequences, g.Engine.Sequences.Count);
        Assert.True(g.Host.RunUntil(() => g.Find("Spoon").Has<Scene6_Drag1>(), 6));
        Assert.Equal("Pink1/Pink_Mix1", g.Find("Mixture_in_Bowl").Renderer!.Sprite!.Name);
        Assert.True(s.helper);
    }

    [Theory]
    [MemberData(nameof(KitColours))]
    public void Every_kit_colour_names_its_three_sprites_from_its_folder(string colour)
    {
        using var g = new GameWorld();
        // Only the name and the resources are tested, so no scene is started and the colour is set
        // directly.
        GameManager.Instance.b_color = colour;
        foreach (var suffix in new[] { "_Bowl", "_Mix1", "_Mix2" })
        {
            var name = Scene6_Script.KitResource(suffix);
            // For Pink and _Mix1 this gives Pink1/Pink_Mix1. A name alone could be well formed and
            // still point at nothing, so the sprite is loaded too.
            Assert.Equal($"{colour}1/{colour}{suffix}", name);
            Assert.NotNull(g.Engine.Resources.LoadSprite(name));
        }
        Assert.NotNull(g.Engine.Resources.LoadSprite($"Scene6/{colour}_Bottle"));
    }

    [Fact]
    public void With_no_kit_colour_chosen_the_resources_fall_back_to_a_default()
    {
        using var g = new GameWorld();
        // The precondition of the test: a colour left over from another test would hide the
        // fallback.
        Assert.Null(GameManager.Instance.b_color);
        Assert.Equal($"{Crumbtart.Game.Scenes.ActivityScript.DefaultKitColour}1/{Crumbtart.Game.Scenes.ActivityScript.DefaultKitColour}_Mix2", Scene6_Script.KitResource("_Mix2"));
        Assert.Null(GameManager.Instance.b_color);   // a fallback, not a choice
    }

    // ---------------------------------------------------------------- stirring

    [Fact]
    public void The_spoon_goes_back_to_where_each_press_began_with_its_resting_picture()
    {
        var (g, s) = StartScene6();
        using var __ = g;
        var spoon = g.Find("Spoon");
        spoon.LocalPosition = new Vector3(0.39f, 1.44f, 0);
        spoon.Add<Scene6_Drag1>();
        // Sets by hand what the pours would have brought about, so the spoon can be tested
        // straight after the start.
        s.helper = true;
        s.bar.SetActive(true);
        g.Host.Frame();
        var ups = Plays(g, "Up_Sound");
        var downs = Plays(g, "Down_Sound");
        (Vector2 From, Vector2 To)[] presses =
        {
            (new(0.39f, 1.44f), new(1.2f, 2.0f)),   // inside the box
            (new(0.6f, 1.7f), new(-3f, 0f)),        // past the left and the bottom edge
            (new(0.5f, 1.5f), new(4f, 5f)),         // past the right and the top edge
        };
        foreach (var (from, to) in presses)
        {
            // Each press begins somewhere else, so a return to one fixed resting place would fail
            // for at least two of the three.
            spoon.Position = new Vector3(from, 0);
            g.Host.Press(from);
            Assert.Equal("spoon2", spoon.Renderer!.Sprite!.Name);
            Assert.True(g.Find("Mixture_Sound").Audio!.IsPlaying);
            g.Host.MoveTo(to, 5);
            // The pointer may leave the box but the spoon stays at its limits: (-3, 0) gives
            // (-0.67, 0.48).
            Approx.Near(InSpoonBox(to), spoon.Position);
            g.Host.Release();
            Approx.Near(new Vector3(from, 0), spoon.Position);
            Assert.Equal("spoon", spoon.Renderer!.Sprite!.Name);
            Assert.False(g.Find("Mixture_Sound").Audio!.IsPlaying);
        }
        Assert.Equal(ups, Plays(g, "Up_Sound"));
        // Each press plays the down sound once, while the return to the start plays no up sound.
        Assert.Equal(downs + presses.Length, Plays(g, "Down_Sound"));
        Assert.True(spoon.Has<Scene6_Drag1>());
        // the moves out and the returns each counted as a stroke
        Assert.True(s.a >= 3, $"{s.a} strokes");
    }

    // ---------------------------------------------------------------- the whole scene, for every colour

    [Theory]
    [MemberData(nameof(KitColours))]
    public void Scene6_plays_through_for_every_kit_colour_and_routes_to_scene7(string colour)
    {
        var (g, s) = StartScene6();
        using var __ = g;
        // The time of the latest scene load is the zero point for the 1.1 seconds until the plate
        // can be dragged.
        var created = g.Host.SceneTrace[^1].Time;
        Assert.True(g.Host.RunUntil(() => g.Find("Plate").Has<Scene6_Drag1>(), 3));
        Assert.Equal(1.1, g.Now - created, 2);
        Approx.Near(new Vector3(0, 0.49f, 0), g.Find("Bowl").LocalPosition);

        DropAt(g, "Plate", OverBowlForPlate.Center);
        var dropped = g.Now;
        Assert.True(g.Host.RunUntil(() => g.Find("Borax").Has<Scene6_Drag1>(), 6));
        Assert.Equal(4.3, g.Now - dropped, 2);
        // The plate's contents have shrunk to nothing while the butter in the bowl has grown to
        // full size, so the pour has finished by the time the borax is offered.
        Assert.Equal(0f, g.Find("Plate_Mixture").LocalScale.X, 3);
        Assert.Equal(1f, g.Find("Butter_in_Bowl").LocalScale.X, 3);

        DropAt(g, "Borax", OverBowlForBorax.Center);
        Assert.True(g.Host.RunUntil(() => g.Find("Bar").LocalPosition.Y > -4.111f, 6));
        Assert.Equal(1f, g.Find("Borax_in_Bowl").LocalScale.X, 3);
        Assert.Contains(g.Host.Sounds, x => x.ObjectName == "Choose_Sound");

        ChooseAndWait(g, colour);
        Assert.Equal(colour, GameManager.Instance.b_color);
        var bottle = colour + "_Bottle";
        DropAt(g, bottle, OverBowlForBottle.Center);
        Assert.Equal($"{colour}1/{colour}_Bowl", g.Find("Color_in_Bowl").Renderer!.Sprite!.Name);
        Assert.True(g.Host.RunUntil(() => g.Find("Spoon").Has<Scene6_Drag1>(), 6));
        Assert.Equal(1f, g.Find("Color_in_Bowl").LocalScale.X, 3);
        Approx.Near(BottleOut, g.Find(bottle).LocalPosition);
        // The colour bar has gone down out of view again once the spoon is ready.
        Approx.Near(new Vector3(0, -6.79f, 0), g.Find("Bar").LocalPosition);
        Assert.Equal($"{colour}1/{colour}_Mix1", g.Find("Mixture_in_Bowl").Renderer!.Sprite!.Name);
        Assert.True(s.bar.ActiveSelf);
        Assert.True(g.Find("Rotate_Object").Renderer!.Enabled);

        // stir: the layers melt into the mixture, the colour's second mixture comes at 110
        var fill = s.bar.GetChild(1);
        (int count, float scale, float alpha, float fillX)[] steps =
        {
            (20, 0.8f, 0.1f, 0.71f), (40, 0.6f, 0.4f, 1.42f), (60, 0.4f, 0.6f, 2.13f), (80, 0.2f, 0.8f, 2.84f), (100, 0f, 1f, 3.55f),
        };
        g.Host.Press(Flat(g.Find("Spoon").Position));
        // The fill moves 0.71 and the layers lose 0.2 of their size for every 20 strokes, so at 60
        // strokes the values are 2.13 and 0.4. The three layers must shrink together while the
        // mixture becomes opaque.
        foreach (var (count, scale, alpha, fillX) in steps)
        {
            StirWhileHeld(g, s, count);
            g.Host.Run(0.55);
            Assert.Equal(count, s.a);
            foreach (var layer in new[] { "Butter_in_Bowl", "Borax_in_Bowl", "Color_in_Bowl" }) Assert.Equal(scale, g.Find(layer).LocalScale.X, 3);
            Assert.Equal(alpha, g.Find("Mixture_in_Bowl").Renderer!.Alpha, 3);
            Assert.Equal(fillX, fill.LocalPosition.X, 3);
            Assert.True(s.FlipLoopRunning);
        }
        StirWhileHeld(g, s, 110);
        Assert.Equal($"{colour}1/{colour}_Mix2", g.Find("Mixture_in_Bowl").Renderer!.Sprite!.Name);
        // Stirring ends at 120 strokes here. The component must be gone before the release below,
        // so the finish does not depend on letting go.
        StirWhileHeld(g, s, 120);
        var spoon = g.Find("Spoon");
        Assert.Null(spoon.Get<Scene6_Drag1>());
        Assert.Equal("spoon", spoon.Renderer!.Sprite!.Name);
        Assert.False(g.Find("Mixture_Sound").Audio!.IsPlaying);
        Assert.True(s.mixture_helper);
        g.Host.Release();
        g.Host.Run(0.5);
        Assert.False(s.FlipLoopRunning);
        Assert.False(g.Find("Mixture_in_Bowl").Renderer!.FlipX);
        // Two more steps of 0.71 beyond the 3.55 at 100 strokes.
        Assert.Equal(4.97f, fill.LocalPosition.X, 3);
        Assert.False(s.bar.ActiveSelf);

        Assert.True(g.Host.RunUntil(() => g.Find("Next_Button").LocalPosition.X <= 2.571f, 1));
        Approx.Near(new Vector3(0.39f, 7.83f, 0), spoon.LocalPosition);
        g.TapObject("Next_Button");
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        // The next scene is recorded by name here, and the colour has to be intact after the load.
        Assert.Equal("scene7", GameManager.Instance.scene_name);
        Assert.Equal(colour, GameManager.Instance.b_color);
        Assert.Empty(g.Host.Errors);
    }
}
