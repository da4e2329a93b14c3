/*
 * Plays the butter scene through a simulated game host and checks it from the first hint to the
 * load of the following scene. StartScene5 opens the scene, and StartStirring goes further by
 * tapping the eight pieces and waiting until the spoon can be dragged. From there GrabSpoon must
 * come before StirWhileHeld, which only moves the pointer and relies on it being down already. The
 * tests read the script's stroke count, the physics bodies, the sprites and the host's sound log,
 * and each one disposes the world it started.
 */
using System.Numerics;
using Crumbtart.Game.Scenes.Scene5;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Tests.Scenes;

public class Scene5Tests
{
    /// <summary>
    /// Build index that the world is started with; the leaving test expects index 8, one above it.
    /// </summary>
    private const int Scene5 = 7;
    private static readonly string[] Pieces = Enumerable.Range(1, 8).Select(i => "Butter" + i).ToArray();
    /// <summary>Top of the pot's floor, which catches the butter and the spoon.</summary>
    private const float FloorTop = -1.1f;
    /// <summary>The box the held spoon is kept in.</summary>
    /// <summary>The pieces' bodies once they are held: the engine's value 60, position frozen on y and z, rotation about x and y.</summary>
    private const BodyConstraints HeldHeight = (BodyConstraints)60;
    /// <summary>
    /// Limits of the spoon's position while it is dragged. The drag test expects these exact
    /// values, and the settling test allows 0.05 beyond the sides and the bottom.
    /// </summary>
    private const float SpoonLeft = -0.59f, SpoonRight = 1.66f, SpoonBottom = 0.27f, SpoonTop = 1.63f;

    /// <summary>
    /// Runs one frame before looking the script up, so callers receive a scene that has already
    /// begun. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (GameWorld G, Scene5_Script Script) StartScene5()
    {
        var g = new GameWorld().Start(Scene5);
        g.Host.Frame();
        return (g, g.Engine.FindInstance<Scene5_Script>()!);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    private static Rigidbody2D Body(GameWorld g, string name) => g.Find(name).GetRequired<Rigidbody2D>();
    private static bool Playing(GameWorld g, string sound) => g.Find(sound).Audio!.IsPlaying;

    /// <summary>Taps the pieces in the given order, one after the other, and returns the time of the last tap.</summary>
    private static double TapAll(GameWorld g, IEnumerable<string> order)
    {
        // An empty order would return 0; otherwise the time is read after each tap has run, so
        // delays measured from it start at the end of the tap.
        var last = 0.0;
        foreach (var p in order)
        {
            g.TapObject(p);
            last = g.Now;
        }
        return last;
    }

    /// <summary>Holds the spoon and strokes it from side to side until the count reaches the target; returns with the spoon still held.</summary>
    private static void StirWhileHeld(GameWorld g, Scene5_Script s, int target)
    {
        // The strokes run between -0.5 and 1.6 at height 1.0, inside the spoon's box, so clamping
        // never shortens one. The first sweep goes through 0.025, 0.55 and 1.075 to 1.6. Testing
        // helper as well ends both loops when the scene stops counting before the target is
        // reached; otherwise the outer loop would never end.
        var x = -0.5f;
        while (s.a < target && s.helper)
        {
            var from = x;
            x = x < 0.5f ? 1.6f : -0.5f;
            // four steps, each short enough to count one stroke at most, stopping on the target
            for (var i = 1; i <= 4 && s.a < target && s.helper; i++) g.Host.MoveTo(new Vector2(from + (x - from) * i / 4, 1.0f), 1);
        }
    }

    /// <summary>
    /// Presses at the spoon's current position and leaves the pointer down, so the caller must
    /// release it.
    /// </summary>
    private static void GrabSpoon(GameWorld g) => g.Host.Press(Flat(g.Find("Spoon").Position));

    /// <summary>
    /// The appearance of Scene5_Drag is the sign that the spoon is ready. The half second after it
    /// matters because the spoon has gravity by then, and GrabSpoon aims at wherever it is at that
    /// moment.
    /// </summary>
    private static (GameWorld G, Scene5_Script Script) StartStirring()
    {
        var (g, s) = StartScene5();
        TapAll(g, Pieces);
        Assert.True(g.Host.RunUntil(() => g.Find("Spoon").Has<Scene5_Drag>(), 3));
        g.Host.Run(0.5); // the spoon settles
        return (g, s);
    }

    // ---------------------------------------------------------------- the butter

    [Theory]
    [InlineData("Butter1")]
    [InlineData("Butter6")]
    [InlineData("Butter8")]
    public void The_hint_sparkles_until_any_piece_is_tapped_and_the_tap_drops_that_piece(string piece)
    {
        var (g, s) = StartScene5();
        using var _ = g;
        var hint = g.Find("2D_PickItem_01").GetRequired<Crumbtart.Platform.Particles.ParticleEmitter>();
        // A second without input shows that the hint does not stop on its own.
        g.Host.Run(1);
        Assert.True(hint.IsEmitting);
        // Before any tap, each piece hangs still without gravity, is a trigger and carries the
        // shine.
        foreach (var p in Pieces)
        {
            Assert.False(Body(g, p).UseGravity);
            Assert.True(g.Find(p).GetRequired<BoxCollider>().IsTrigger);
            Assert.True(g.Find(p).Has<ShinyReflection>());
        }
        var y = g.Find(piece).Position.Y;

        g.TapObject(piece);
        Assert.False(hint.IsEmitting);
        Assert.Equal(1, s.butter);
        Assert.True(Body(g, piece).UseGravity);
        Assert.False(g.Find(piece).GetRequired<BoxCollider>().IsTrigger);
        // The shine and its two child objects are looked for one frame after the tap, while the
        // physics changes above are already expected on the tap itself.
        g.Host.Frame();
        Assert.Null(g.Find(piece).Get<ShinyReflection>());
        Assert.Null(g.Find(piece).FindChild(ShinyReflection.GleamName));
        Assert.Null(g.Find(piece).FindChild(ShinyReflection.MaskName));
        g.Host.Run(0.3);
        Assert.True(g.Find(piece).Position.Y < y - 0.05f, "the tapped piece falls");
        // The tap must leave the other seven pieces hanging and shining.
        foreach (var other in Pieces.Where(p => p != piece))
        {
            Assert.False(Body(g, other).UseGravity);
            Assert.True(g.Find(other).Has<ShinyReflection>());
        }
    }

    [Fact]
    public void An_untouched_piece_gleams_now_and_then_inside_its_own_picture()
    {
        var (g, _) = StartScene5();
        using var __ = g;
        var piece = g.Find("Butter3");
        var shine = piece.GetRequired<ShinyReflection>();
        var gleam = piece.FindChild(ShinyReflection.GleamName)!.GetRequired<SpriteRenderer>();
        Assert.Equal(MaskInteraction.VisibleInsideMask, gleam.MaskInteraction);
        Assert.Equal(piece.GetRequired<SpriteRenderer>().SortingOrder + 1, gleam.SortingOrder);
        var mask = piece.FindChild(ShinyReflection.MaskName)!.GetRequired<SpriteMask>();
        Assert.Same(piece.Renderer!.Sprite, mask.Sprite);
        // The mask's group is a bit position and the gleam's groups are a bit set, so group 3
        // would need the value 8. Equality means the gleam answers to this mask's group and no
        // other.
        Assert.Equal(1 << mask.Group, gleam.MaskGroups);

        // Two full periods at 60 frames a second; a period of 3 seconds would give 360 frames.
        var frames = (int)(shine.period * 60) * 2;
        var shown = 0;
        var xs = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            g.Host.Frame();
            if (!shine.IsGleaming) continue;
            shown++;
            xs.Add(gleam.Object.LocalPosition.X);
        }
        // two passes in two periods, each as long as a sweep, each crossing from one side to the other
        Assert.InRange(shown, (int)(shine.sweep * 60 * 2) - 4, (int)(shine.sweep * 60 * 2) + 4);
        // The gleam's x is relative to the piece, so passing half the width on both sides means it
        // enters from outside the picture and leaves it completely.
        var half = piece.Renderer!.Sprite!.Width / 2;
        Assert.True(xs.Min() < -half && xs.Max() > half, $"the gleam goes from {xs.Min()} to {xs.Max()}");
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new[] { 5, 6, 7, 8, 1, 2, 3, 4 })]  // the upper row first: they fall through the lower one to the floor
    [InlineData(new[] { 8, 1, 7, 2, 6, 3, 5, 4 })]
    public void Every_piece_has_landed_before_its_height_is_held(int[] order)
    {
        var (g, _) = StartScene5();
        using var __ = g;
        TapAll(g, order.Select(i => "Butter" + i));
        // Butter1 getting the constraint is the signal that the hold has begun. All eight heights
        // are read at that moment, so a piece still falling would be caught in mid-air by the
        // checks below.
        Assert.True(g.Host.RunUntil(() => Body(g, "Butter1").Constraints == HeldHeight, 2));
        var held = Pieces.ToDictionary(p => p, p => g.Find(p).Position.Y);
        foreach (var p in Pieces)
        {
            var y = held[p];
            // Taking half the height from the centre gives the lower edge. With a half height of
            // 0.2, a piece on the floor has its centre at -0.9 and one stacked on it at -0.5. The
            // stacked case gets the wider tolerance.
            var half = g.Find(p).Renderer!.Sprite!.Height / 2;
            // on the floor, or on a piece on the floor
            var onFloor = MathF.Abs(y - half - FloorTop) < 0.03f;
            var onPiece = MathF.Abs(y - half - (FloorTop + 2 * half)) < 0.06f;
            Assert.True(onFloor || onPiece, $"{p} is held at y {y:0.000}, not resting");
        }
        g.Host.Run(1);
        foreach (var p in Pieces) Assert.Equal(held[p], g.Find(p).Position.Y, 3);
        // each landed with one plop
        Assert.All(Pieces, p => Assert.True(g.Find(p).GetRequired<LandingSound>().Landed));
        // Together with the Landed check, a total of eight rules out a second plop from a piece
        // that bounces or is hit by another.
        Assert.Equal(Pieces.Length, g.Host.Sounds.Count(x => x.ObjectName == "Plop_Sound"));
    }

    [Fact]
    public void A_held_piece_keeps_its_height_but_moves_sideways_and_turns()
    {
        var (g, _) = StartScene5();
        using var __ = g;
        g.TapObject("Butter6");
        g.Host.Run(0.1);                       // falling through the air
        var body = Body(g, "Butter6");
        // Proves that the piece really is falling, so the unchanged height later comes from the
        // constraint and not from a piece at rest.
        Assert.True(body.Velocity.Y < -0.5f);
        body.Constraints = HeldHeight;
        var at = g.Find("Butter6").Position;
        // Unfrozen, a speed of -3 would carry the piece 0.75 down in the quarter second. Sideways,
        // 0.8 gives up to 0.2 and the spin up to 30 degrees, well above the limits of 0.1 and 10
        // checked below.
        body.Velocity = new Vector2(0.8f, -3f);
        body.AngularVelocity = 120;
        g.Host.Run(0.25);
        var now = g.Find("Butter6").Position;
        Assert.Equal(at.Y, now.Y, 4);            // it no longer falls: it hangs where it was
        Assert.True(now.X > at.X + 0.1f, $"x went from {at.X} to {now.X}");
        Assert.True(MathF.Abs(g.Find("Butter6").EulerAngles.Z) > 10, "it turns");
        // The value 60 is exactly these four flags. Position on x and rotation about z are not
        // among them, which is why the piece can still slide and turn.
        Assert.Equal(HeldHeight,
            BodyConstraints.FreezePositionY | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY);
    }

    [Fact]
    public void A_piece_counts_once_and_taps_after_the_eighth_change_nothing()
    {
        var (g, s) = StartScene5();
        using var __ = g;
        // Eight taps on one piece would complete the butter if repeats counted, so the count must
        // stay at 1 and the spoon must stay undraggable.
        for (var i = 0; i < 8; i++)
        {
            g.TapObject("Butter2");
            g.Host.Frames(3);
        }
        Assert.Equal(1, s.butter);
        g.Host.Run(2);
        Assert.False(s.butter_helper);
        Assert.False(g.Find("Spoon").Has<Scene5_Drag>());

        // Butter2 is tapped again here and ignored, so the other seven pieces bring the count from
        // 1 to 8.
        TapAll(g, Pieces);
        Assert.Equal(8, s.butter);
        Assert.True(s.butter_helper);
        // The number of sequences shows whether a late tap started another animation, which the
        // butter count alone would not reveal.
        var sequences = g.Engine.Sequences.Count;
        foreach (var p in new[] { "Butter8", "Butter1" }) g.TapObject(p);  // a ninth and a tenth tap
        Assert.Equal(8, s.butter);
        Assert.Equal(sequences, g.Engine.Sequences.Count);
    }

    [Fact]
    public void The_spoon_is_draggable_one_point_three_seconds_after_the_eighth_tap()
    {
        var (g, s) = StartScene5();
        using var __ = g;
        var last = TapAll(g, Pieces);
        Assert.True(s.butter_helper);               // seen on the frame of the eighth tap
        var spoon = g.Find("Spoon");
        Assert.True(g.Host.RunUntil(() => spoon.Has<Scene5_Drag>(), 3));
        // Compared after rounding to two decimals, so a delay of one frame more or less would
        // fail.
        Assert.Equal(1.3, g.Now - last, 2);
        Approx.Near(new Vector3(0.34f, 0.58f, 0), spoon.LocalPosition);
        Assert.True(s.helper);
        Assert.True(s.bar.ActiveSelf);
        Assert.True(g.Find("Rotate_Object").Renderer!.Enabled);
        Assert.True(Playing(g, "Fry_Sound"));
        Assert.True(Body(g, "Spoon").UseGravity);
    }

    // ---------------------------------------------------------------- the spoon

    [Fact]
    public void The_spoon_stays_in_its_box_while_dragged_and_where_it_is_let_go_with_no_press_or_drop_sound()
    {
        var (g, _) = StartStirring();
        using var __ = g;
        var spoon = g.Find("Spoon");
        var downs = g.Host.Sounds.Count(x => x.ObjectName == "Down_Sound");
        var ups = g.Host.Sounds.Count(x => x.ObjectName == "Up_Sound");
        // Pushes the spoon off the plane on purpose, so the loop below can show that dragging sets
        // z back to 0.
        spoon.Position = spoon.Position with { Z = 0.3f };
        GrabSpoon(g);
        Assert.True(Playing(g, "Mixture_Sound"));
        (Vector2 to, Vector3 edge)[] moves =
        {
            (new(4, 1.0f), new(SpoonRight, 1.0f, 0)),
            (new(-4, 1.0f), new(SpoonLeft, 1.0f, 0)),
            (new(0.5f, 6), new(0.5f, SpoonTop, 0)),
            (new(0.5f, -6), new(0.5f, SpoonBottom, 0)),
            (new(5, 5), new(SpoonRight, SpoonTop, 0)),
        };
        // Each target lies outside the box. The coordinate that overshoots stops at the limit
        // while the other follows the pointer: (4, 1.0) gives (1.66, 1.0), and (5, 5) ends in the
        // corner.
        foreach (var (to, edge) in moves)
        {
            g.Host.MoveTo(to, 4);
            Approx.Near(edge, spoon.Position);
            Assert.Equal(0f, spoon.Position.Z);
        }
        g.Host.MoveTo(new Vector2(0.2f, 1.2f), 4);
        // Read just before the release, to show that letting go stops the mixing sound but leaves
        // the frying sound alone.
        var fry = Playing(g, "Fry_Sound");
        g.Host.Release();
        Assert.False(Playing(g, "Mixture_Sound"));
        Assert.Equal(fry, Playing(g, "Fry_Sound"));
        Assert.True(Playing(g, "Fry_Sound"));
        Assert.Equal(0.2f, spoon.Position.X, 2);   // no return to where the press began
        Assert.Equal(downs, g.Host.Sounds.Count(x => x.ObjectName == "Down_Sound"));
        Assert.Equal(ups, g.Host.Sounds.Count(x => x.ObjectName == "Up_Sound"));
    }

    [Theory]
    [InlineData(-0.59f, 1.63f)]   // let go high up at the left
    [InlineData(1.66f, 1.63f)]    // and at the right
    [InlineData(0.5f, 0.27f)]     // low
    public void A_spoon_let_go_anywhere_settles_in_the_pot_within_reach(float x, float y)
    {
        var (g, _) = StartStirring();
        using var __ = g;
        var spoon = g.Find("Spoon");
        GrabSpoon(g);
        g.Host.MoveTo(new Vector2(x, y), 6);
        g.Host.Frames(20);                    // held still for a while: it does not slip from the finger
        Assert.Equal(y, spoon.Position.Y, 2);
        g.Host.Release();
        // Two seconds let the spoon drop from the highest release point and come to rest.
        g.Host.Run(2);
        var rest = spoon.Position;
        var body = Body(g, "Spoon");
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.Equal(0f, spoon.EulerAngles.Z);
        Assert.InRange(rest.X, SpoonLeft - 0.05f, SpoonRight + 0.05f);
        Assert.InRange(rest.Y, SpoonBottom - 0.05f, SpoonTop);
        // and it can be picked up again where it lies
        GrabSpoon(g);
        // The press must hit the spoon itself, not something lying over it.
        Assert.Same(spoon, g.Engine.Pointer.Pressed);
        g.Host.Release();
    }

    [Fact]
    public void Stirring_melts_the_butter_in_steps_and_the_final_count_finishes_with_the_spoon_still_held()
    {
        var (g, s) = StartStirring();
        using var __ = g;
        // The fill is the bar's second child, and its local x is what shows the progress.
        var fill = s.bar.GetChild(1);
        var mixture = g.Find("Mixture").Renderer!;
        (int count, float scale, float alpha, float fillX, string sprite)[] steps =
        {
            (20, 0.8f, 0.1f, 0.62f, "Scene5/butter_mixture"),
            (40, 0.6f, 0.4f, 1.24f, "Scene5/butter_mixture"),
            (60, 0.4f, 0.6f, 1.86f, "Scene5/butter_mixture"),
            (80, 0.2f, 0.8f, 2.48f, "Scene5/butter_mixture"),
            (100, 0f, 1f, 3.1f, "Scene5/butter_mixture"),
            (110, 0f, 1f, 3.72f, "butter_mixture2"),
            (120, 0f, 1f, 4.34f, "butter_mixture3"),
        };
        GrabSpoon(g);
        // One press serves all the steps. The fill advances 0.62 at each step, even where the
        // steps are only 10 strokes apart. The pieces shrink by 0.2 per 20 strokes and are gone at
        // 100, after which only the sprite and the fill change.
        foreach (var (count, scale, alpha, fillX, sprite) in steps)
        {
            StirWhileHeld(g, s, count);
            Assert.Equal(count, s.a);
            // Long enough for the step's animations to end, and the unchanged count shows that
            // holding still is not counted as stirring.
            g.Host.Run(0.55);                        // held still: the step plays out once
            Assert.Equal(count, s.a);
            foreach (var p in Pieces) Assert.Equal(scale, g.Find(p).LocalScale.X, 3);
            Assert.Equal(alpha, mixture.Alpha, 3);
            Assert.Equal(fillX, fill.LocalPosition.X, 3);
            Assert.Equal(sprite, mixture.Sprite!.Name);
            Assert.True(Playing(g, "Fry_Sound"));
            Assert.True(s.FlipLoopRunning);
        }
        StirWhileHeld(g, s, 130);
        Assert.Equal(130, s.a);
        var spoon = g.Find("Spoon");
        // The pointer is still down, so the finish comes from the count and not from a release.
        Assert.True(g.Engine.Input.PointerDown);
        Assert.Null(spoon.Get<Scene5_Drag>());
        Assert.False(s.helper);
        Assert.True(s.mixture_helper);
        Assert.False(Playing(g, "Fry_Sound"));
        Assert.False(Playing(g, "Mixture_Sound"));
        // The collider and the body are checked a frame later than the drag component, which is
        // already gone when the count reaches 130.
        g.Host.Frame();
        Assert.Null(spoon.Get<BoxCollider>());
        Assert.Null(spoon.Get<Rigidbody2D>());
        // Moves with the pointer still down must no longer add strokes.
        g.Host.MoveTo(new Vector2(-2, -3), 4);
        Assert.Equal(130, s.a);
        g.Host.Release();
        g.Host.Run(0.2);
        // The last step adds one more 0.62 to the 4.34 reached at 120.
        Assert.Equal(4.96f, fill.LocalPosition.X, 3);
        g.Host.Run(0.3);
        Assert.False(s.FlipLoopRunning);
        Assert.False(mixture.FlipX);
        Assert.False(s.bar.ActiveSelf);
        Assert.Equal(4.96f, fill.LocalPosition.X, 3);          // the fill stays where it is
        Assert.False(g.Find("Rotate_Object").Renderer!.Enabled);
        Approx.Near(new Vector3(0.41f, 7.43f, 0), spoon.LocalPosition);
        Assert.True(g.Host.RunUntil(() => g.Find("Next_Button").LocalPosition.X <= 2.571f, 1));
        Assert.Contains(g.Host.Particles, p => p.ObjectName == "pp1");
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void The_butter_stays_in_the_pot_while_the_spoon_pushes_it_about()
    {
        var (g, s) = StartStirring();
        using var __ = g;
        GrabSpoon(g);
        StirWhileHeld(g, s, 60);
        g.Host.Release();
        foreach (var p in Pieces)
        {
            // The side limits are wider than the spoon's box, because pieces can be pushed ahead
            // of it. The height limit of 0.2 lies below the lowest point the spoon can reach,
            // 0.27.
            var x = g.Find(p).Position.X;
            Assert.InRange(x, -1.35f, 1.95f);
            Assert.True(g.Find(p).Position.Y < 0.2f, $"{p} at y {g.Find(p).Position.Y}");
        }
    }

    // ---------------------------------------------------------------- leaving

    [Fact]
    public void The_next_button_loads_the_next_build_index_directly()
    {
        var (g, s) = StartStirring();
        using var __ = g;
        // Gives the scene name a known value, so finding it unchanged after the load shows that
        // the button went by build index and not by name.
        GameManager.Instance.scene_name = "scene5";
        GrabSpoon(g);
        StirWhileHeld(g, s, 130);
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => g.Find("Next_Button").LocalPosition.X <= 2.571f, 2));
        g.TapObject("Next_Button");
        var tapped = g.Now;
        Assert.True(g.Host.RunUntilSceneLoad(maxSeconds: 1));
        Assert.Equal(8, g.Host.SceneTrace[^1].BuildIndex);
        // The delay is counted from the end of the tap and compared to one decimal.
        Assert.Equal(0.2, g.Host.SceneTrace[^1].Time - tapped, 1);
        Assert.Equal("scene5", GameManager.Instance.scene_name);
        Assert.Equal(0, g.Host.Ads.Interstitials);
    }
}
