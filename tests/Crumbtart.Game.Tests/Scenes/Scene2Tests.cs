/*
 * Plays scene 2 on the headless host with simulated touches and checks what the child would see
 * and hear, from the cream layers to the colour choice. The static helpers build on each other:
 * StartAtCream runs the intro, and StartAtPieces goes on from there by spreading both layers. The
 * tests take the returned world, drop pieces with PlacePiece or by hand, and assert on parents,
 * positions, sounds and times. Whether a layer is finished, and which colour was chosen, is read
 * from GameManager.Instance and not from the world object. The steps must come in the scene's own
 * order, because each waits for a component that the step before it brings.
 */
using System.Numerics;
using Crumbtart.Game.Scenes.Scene2;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes;

/// <summary>Scene 2 played through the pointer on the headless host.</summary>
internal static class Scene2Play
{
    public const int BuildIndex = 4;

    /// <summary>The rectangle every piece is dropped into.</summary>
    public static readonly DropRect OverCake = new(-1.68f, 1.75f, -2.03f, 1.96f);

    /// <summary>
    /// Drops Z, since the host's pointer calls take a point on the flat stage.
    /// </summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Scene 2 from its creation until the first cream layer takes the finger.</summary>
    public static GameWorld StartAtCream()
    {
        var g = new GameWorld().Start(BuildIndex);
        // An enabled collider on Cream1 is the sign that the intro is over and the layer can be
        // touched. The limit of 3 turns a stuck intro into a failed assertion instead of an
        // endless loop.
        Assert.True(g.Host.RunUntil(() => g.Find("Cream1").GetRequired<BoxCollider>().Enabled, 3));
        return g;
    }

    /// <summary>
    /// Each layer has a counter of its own type, so the instance is found by type and not by name.
    /// Any layer number other than 1 means the second layer.
    /// </summary>
    public static CoverageCounter Counter(GameWorld g, int layer) =>
        layer == 1 ? g.Engine.FindInstance<RayCastCount>()! : g.Engine.FindInstance<RayCastCount1>()!;

    /// <summary>The cells of a layer's grid (its other children are scenery).</summary>
    public static List<SceneObject> Cells(GameWorld g, int layer) =>
        Counter(g, layer).Object.Children.Where(c => c.Tag == CreamLayers.CellTag).ToList();

    /// <summary>A short touch on one cell.</summary>
    public static void TouchCell(GameWorld g, SceneObject cell)
    {
        // Two frames run with the finger down so the scene's per-frame work can see the touch. The
        // frame after the release makes sure the next cell gets a new touch and not a continued
        // one.
        g.Host.Press(Flat(cell.Position));
        g.Host.Frames(2);
        g.Host.Release();
        g.Host.Frame();
    }

    /// <summary>
    /// The flags are numbers: zero means the layer is still open, anything else that it is done.
    /// </summary>
    private static bool Done(int layer) => (layer == 1 ? GameManager.Instance.Raycast : GameManager.Instance.Raycast2) != 0;

    /// <summary>Touches the layer's cells one after the other until the layer is done.</summary>
    public static void SpreadLayer(GameWorld g, int layer)
    {
        // Cells returns a fresh list, so the loop is not disturbed if touching a cell changes the
        // children of the grid. Done is asked before each touch, so no finger goes down on a
        // finished layer. If the cells run out first, the assertion after the loop fails.
        foreach (var c in Cells(g, layer))
        {
            if (Done(layer)) break;
            TouchCell(g, c);
        }
        Assert.True(Done(layer));
    }

    /// <summary>Spreads the layer as a child would: the finger down on the cake, sweeping along its rows.</summary>
    public static void SwipeLayer(GameWorld g, int layer)
    {
        var cells = Cells(g, layer);
        // Cells form a row when their Y agrees after rounding to two decimals: -0.301 and -0.299
        // both become -0.3. Rows are sorted by rising Y, so the sweep starts with the lowest. The
        // grid must have at least one cell, because rows[0] is read below.
        var rows = cells.GroupBy(c => MathF.Round(c.Position.Y, 2)).OrderBy(r => r.Key).ToList();
        // One pass may leave cells uncovered, so up to four are made, each with its own press and
        // release. The loop ends as soon as the layer is done.
        for (var pass = 0; pass < 4 && !Done(layer); pass++)
        {
            var first = rows[0].MinBy(c => c.Position.X)!;
            g.Host.Press(Flat(first.Position));
            // Flipped after each row, which makes the path a zigzag: the first row runs left to
            // right, the second right to left, and the finger never has to lift between them.
            var right = true;
            foreach (var row in rows)
            {
                if (Done(layer)) break;
                var xs = row.Select(c => c.Position.X).ToList();
                var y = row.Key;
                SweepTo(g, new Vector2(right ? xs.Min() : xs.Max(), y), 2, layer);
                // Three frames per cell keep the speed about the same on short and long rows: a
                // row of 5 cells takes 15 frames. The move to the start of the row above takes
                // only 2.
                SweepTo(g, new Vector2(right ? xs.Max() : xs.Min(), y), 3 * xs.Count, layer);
                right = !right;
            }
            g.Host.Release();
            g.Host.Frame();
        }
        Assert.True(Done(layer));
    }

    /// <summary>Moves the held finger along a straight line, a frame at a time, until there or the layer is done.</summary>
    private static void SweepTo(GameWorld g, Vector2 to, int frames, int layer)
    {
        // Read once, before the loop, so the steps are equal parts of one line. Taking it from the
        // pointer lets a sweep go on from wherever the last one stopped.
        var from = g.Engine.Pointer.WorldPosition;
        for (var i = 1; i <= frames && !Done(layer); i++)
        {
            // The fraction i / frames ends at exactly 1, so the last step lands on the target:
            // with 2 frames the finger is at one half, then at the end. The cast avoids integer
            // division, which would give 0 until the last step.
            g.Host.PointAt(Vector2.Lerp(new Vector2(from.X, from.Y), to, (float)i / frames));
            g.Host.Frame();
        }
    }

    public static void SpreadSecondLayerReady(GameWorld g)
    {
        // Needs a world in which layer 1 already takes touches, as StartAtCream returns it. The
        // second layer opens some time after the first is done, so its collider is waited for here
        // too.
        SpreadLayer(g, 1);
        Assert.True(g.Host.RunUntil(() => g.Find("Cream2").GetRequired<BoxCollider>().Enabled, 2));
    }

    /// <summary>Both layers spread, until the four first pieces can be picked up.</summary>
    public static GameWorld StartAtPieces()
    {
        var g = StartAtCream();
        SpreadSecondLayerReady(g);
        SpreadLayer(g, 2);
        // A piece can be picked up once it carries Scene2_Drag, so the wait ends when the whole
        // first batch has it.
        Assert.True(g.Host.RunUntil(() => Scene2_Script.FirstBatch.All(p => g.Find(p).Has<Scene2_Drag>()), 2));
        return g;
    }

    /// <summary>Presses on the piece, carries it so that its position lands on the target, lets go.</summary>
    public static void DragPieceTo(GameWorld g, string piece, Vector2 target)
    {
        var o = g.Find(piece);
        // The press goes to the piece's own position, so there is no offset between finger and
        // piece, and moving the finger to the target brings the piece's position there too.
        g.Host.Press(Flat(o.Position));
        g.Host.MoveTo(target, 10);
        g.Host.Release();
    }

    public static void PlacePiece(GameWorld g, string piece)
    {
        DragPieceTo(g, piece, Scene2Play.OverCake.Center);
        // Checked directly after the release: a good drop takes the drag component at once, not
        // when the piece lands. A drop that missed therefore fails here and not in some later
        // wait.
        Assert.False(g.Find(piece).Has<Scene2_Drag>());
    }

    /// <summary>
    /// Counts over everything the host has recorded so far, so tests take the number before an
    /// action and compare it afterwards.
    /// </summary>
    public static int Plays(GameWorld g, string objectName) => g.Host.Sounds.Count(s => s.ObjectName == objectName);
}

public class Scene2Tests
{
    private static Scene2_Script Script(GameWorld g) => g.Engine.FindInstance<Scene2_Script>()!;
    /// <summary>
    /// The name of the guide object comes from the game's own table in Scene2_Drag; an unknown
    /// piece name throws.
    /// </summary>
    private static SpriteRenderer Guide(GameWorld g, string piece) => g.Find(Scene2_Drag.Guides[piece]).GetRequired<SpriteRenderer>();

    // ---------------------------------------------------------------- the pieces

    [Theory]
    [InlineData("Front")]
    [InlineData("Side")]
    [InlineData("Box")]
    [InlineData("Line")]
    public void A_good_drop_stages_the_piece_then_lands_it_in_the_box(string piece)
    {
        using var g = Scene2Play.StartAtPieces();
        // Staging point, final place and sorting order are read from the game's table, so this
        // test checks that a piece follows its entry, not that the numbers in it are right.
        var m = Scene2_Script.Pieces[piece];
        var o = g.Find(piece);
        var tray = o.Parent;
        var guide = g.Find(m.Guide);
        g.Host.Press(Scene2Play.Flat(o.Position));
        Assert.True(Guide(g, piece).Enabled);                  // the press shows where it goes
        g.Host.MoveTo(Scene2Play.OverCake.Center, 10);
        g.Host.Release();
        var dropped = g.Now;
        Assert.Null(o.Get<Scene2_Drag>());
        Assert.Null(o.Get<BoxCollider>());

        // Just before the first flight ends nothing may have changed yet: the piece still belongs
        // to its tray, the guide is still active and the sum is still 0.
        g.Host.RunUntil(() => g.Now - dropped >= 0.15, 1);
        Assert.Same(tray, o.Parent);
        Assert.True(guide.ActiveSelf);
        Assert.Equal(0, Script(g).sum);
        g.Host.RunUntil(() => o.Parent == null, 0.1);
        // Losing its parent marks the moment the piece is counted. One decimal means both sides
        // are rounded, so anything from about 0.15 to 0.25 after the drop passes.
        Assert.Equal(0.2, g.Now - dropped, 1);
        Assert.Equal(m.Staging.X, o.LocalPosition.X, 0.05);   // it had reached its staging point (tray at 0, 0)
        Assert.False(guide.ActiveSelf);
        Assert.Equal(1, Script(g).sum);
        Assert.Equal(m.Order, o.GetRequired<SpriteRenderer>().SortingOrder);

        // Long enough for the second flight, from the staging point to the box, which must also
        // bring the scale to 1.
        g.Host.Run(0.31);
        Assert.Equal(m.Final.X, o.Position.X, 3);
        Assert.Equal(m.Final.Y, o.Position.Y, 3);
        Assert.Equal(1f, o.LocalScale.X, 3);
        Assert.Equal(1f, o.LocalScale.Y, 3);
    }

    [Theory]
    // (on the left, right and bottom edges a piece is over the cake's body, where a drop counts: see BodyDropTests)
    [InlineData(0f, 1.96f)]     // on the top edge
    [InlineData(-2.4f, 3.5f)]   // well outside
    public void A_miss_plays_the_up_sound_returns_the_piece_and_hides_its_guide(float x, float y)
    {
        using var g = Scene2Play.StartAtPieces();
        var o = g.Find("Side");
        var start = o.Position;
        // Earlier steps may have played the same sound, so only the difference from this count
        // matters.
        var downs = Scene2Play.Plays(g, "Down_Sound");
        g.Host.Press(Scene2Play.Flat(start));
        Assert.Equal(downs + 1, Scene2Play.Plays(g, "Down_Sound"));
        Assert.True(Guide(g, "Side").Enabled);
        g.Host.MoveTo(new Vector2(0.5f, 0.5f), 5);
        // Set directly and not through the pointer, so the release judges exactly these
        // coordinates. In the first case Y is 1.96, the rectangle's own upper bound, which shows
        // that the bound itself is outside.
        o.Position = new Vector3(x, y, 0);
        var ups = Scene2Play.Plays(g, "Up_Sound");
        g.Host.Release();
        // No time is run between release and check, so the piece must be back at once, without a
        // flight.
        Assert.Equal(start, o.Position);
        Assert.Equal(ups + 1, Scene2Play.Plays(g, "Up_Sound"));
        Assert.False(Guide(g, "Side").Enabled);
        Assert.True(o.Has<Scene2_Drag>());
        Assert.Equal(0, Script(g).sum);
    }

    [Fact]
    public void The_second_batch_comes_once_when_the_fourth_piece_of_the_first_has_landed()
    {
        using var g = Scene2Play.StartAtPieces();
        var secondWalk = g.Find("Second_Walk");
        var walkX = secondWalk.LocalPosition.X;
        foreach (var p in Scene2_Script.SecondBatch) Assert.False(g.Find(p).Has<Scene2_Drag>());

        foreach (var p in new[] { "Line", "Front", "Box" }) Scene2Play.PlacePiece(g, p);
        // Long enough for the third piece to land. With only three counted, the helper flag, the
        // drag components and the tray of the second batch must all stay as they were.
        g.Host.Run(1);
        Assert.Equal(3, Script(g).sum);
        Assert.False(Script(g).helper);
        foreach (var p in Scene2_Script.SecondBatch) Assert.False(g.Find(p).Has<Scene2_Drag>());
        Assert.Equal(walkX, secondWalk.LocalPosition.X);
        // a batch-2 piece cannot be picked up yet
        var lower = g.Find("Lower");
        if (lower.Position.X is > -2.7f and < 2.7f) Assert.Fail("the second batch is in view too early");

        Scene2Play.PlacePiece(g, "Side");
        // The fourth piece is still on its way to its staging point, which it reaches about 0.2
        // after the drop. The batch must wait for the landing and not come on the release.
        g.Host.Run(0.1);
        Assert.False(Script(g).helper);
        g.Host.RunUntil(() => Script(g).sum == 4, 0.3);
        // One more frame lets the script react to the new sum before the flag is read.
        g.Host.Frame();
        Assert.True(Script(g).helper);
        foreach (var p in Scene2_Script.SecondBatch) Assert.True(g.Find(p).Has<Scene2_Drag>());
        // Gives the tray time to finish sliding; its end position and the pieces' places in view
        // are checked next.
        g.Host.Run(0.35);
        Assert.Equal(-6.24f, secondWalk.LocalPosition.X, 3);
        foreach (var p in Scene2_Script.SecondBatch)
            Assert.InRange(g.Find(p).Position.X, -2.6f, 2.6f);

        // and every batch-2 piece drops into the same rectangle and flies to its place in the box without
        // leaving the stage, also on the frame it leaves its tray
        foreach (var p in new[] { "Mirror", "Lower", "Upper" })
        {
            Scene2Play.PlacePiece(g, p);
            var o = g.Find(p);
            // Checks the piece in each single frame, because a jump on the frame it changes parent
            // would not show in its end position. The 36 frames also cover the whole flight, so
            // the final X can be compared right after the loop.
            for (var f = 0; f < 36; f++)
            {
                g.Host.Frame();
                Assert.True(o.Position.X is > -2.8f and < 2.8f, $"'{p}' at x {o.Position.X:0.00}, {f + 1} frames after its drop");
            }
            Assert.Equal(Scene2_Script.Pieces[p].Final.X, o.Position.X, 3);
        }
        // Four pieces of the first batch and three of the second.
        Assert.Equal(7, Script(g).sum);
        Assert.True(Script(g).helper2);
    }

    [Fact]
    public void A_piece_missed_while_its_tray_slides_in_goes_back_to_its_place_on_the_tray()
    {
        using var g = Scene2Play.StartAtPieces();
        var lower = g.Find("Lower");
        // The place relative to the tray, which stays the same while the tray moves.
        var rest = lower.LocalPosition;
        foreach (var p in Scene2_Script.FirstBatch) Scene2Play.PlacePiece(g, p);
        Assert.True(g.Host.RunUntil(() => lower.Has<Scene2_Drag>(), 2));
        Assert.True(g.Host.RunUntil(() => lower.Position.X < 2.2f, 0.3));   // caught while the tray still slides
        // Makes sure the tray really is still moving; with a tray at rest the test would pass
        // without proving anything.
        Assert.True(g.Engine.Tweens.IsTweening(g.Find("Second_Walk")));
        g.Host.Press(Scene2Play.Flat(lower.Position));
        g.Host.MoveTo(new Vector2(-2.3f, 4.4f), 3);
        g.Host.Release();
        g.Host.Run(0.4);
        // By now the slide is over. Had the piece gone back to the world position it had when
        // pressed, it would be off by the distance the tray slid since then.
        Assert.Equal(rest, lower.LocalPosition);
        Assert.InRange(lower.Position.X, -2.6f, 2.6f);
        Assert.True(lower.Has<Scene2_Drag>());
    }

    // ---------------------------------------------------------------- the colour panel

    [Theory]
    [InlineData("Green_Button", "Green")]
    [InlineData("Blue_Button", "Blue")]
    [InlineData("Red_Button", "Red")]
    [InlineData("Purple_Button", "Purple")]
    public void A_colour_tap_stores_the_colour_and_routes_to_scene3_through_the_loading_scene(string button, string colour)
    {
        using var g = Scene2Play.StartAtPieces();
        foreach (var p in Scene2_Script.FirstBatch) Scene2Play.PlacePiece(g, p);
        Assert.True(g.Host.RunUntil(() => Scene2_Script.SecondBatch.All(p => g.Find(p).Has<Scene2_Drag>()), 2));
        // The pieces can be picked up before their tray has come to rest, so the slide is given
        // time to end.
        g.Host.Run(0.4);
        foreach (var p in Scene2_Script.SecondBatch) Scene2Play.PlacePiece(g, p);
        Assert.True(g.Host.RunUntil(() => g.Find("BG2").Position == Vector3.Zero, 3));

        g.TapObject(button);
        var tapped = g.Now;
        // The tap itself must not store the colour yet; it is there by the time the next scene
        // loads, 0.3 later.
        Assert.Null(GameManager.Instance.color);
        Assert.True(g.Host.RunUntilSceneLoad(2, 2));
        Assert.Equal(0.3, g.Now - tapped, 1);
        Assert.Equal(colour, GameManager.Instance.color);
        Assert.Equal("scene3", GameManager.Instance.scene_name);
    }

    // ---------------------------------------------------------------- the whole scene

    [Fact]
    public void Scene2_plays_from_creation_to_the_colour_choice_with_its_timings()
    {
        using var g = new GameWorld().Start(Scene2Play.BuildIndex);
        // Time zero is the scene's own entry in the trace, so whatever Start runs after the
        // creation counts towards the 1.1.
        var created = g.Host.SceneTrace[^1].Time;
        var knifeFollows = g.Find("Knife").GetRequired<FollowMouse>();
        Assert.False(knifeFollows.Enabled);
        Assert.True(g.Host.RunUntil(() => knifeFollows.Enabled, 3));
        Assert.Equal(1.1, g.Now - created, 2);
        Assert.Equal(-1.25f, g.Find("Cake1").LocalPosition.Y, 3);
        Assert.Equal(1.58f, g.Find("Knife").LocalPosition.X, 3);
        Assert.True(g.Find("Rotate_Object").Renderer!.Enabled);
        Assert.True(g.Find("Cream1").Renderer!.Enabled);

        // the first layer, swiped; the knife follows the finger while it is down
        Scene2Play.SwipeLayer(g, 1);
        // SwipeLayer still lifts the finger and runs a frame after the layer is done, so this time
        // is slightly late. The check to one decimal leaves room for that.
        var done1 = g.Now;
        Assert.True(g.Host.RunUntil(() => g.Find("Cream2").GetRequired<BoxCollider>().Enabled, 2));
        Assert.Equal(0.6, g.Now - done1, 1);
        Assert.Equal(-0.45f, g.Find("Cake2").LocalPosition.Y, 3);
        // The cream must stay one step above its cake layer in the sorting order.
        Assert.Equal(8, g.Find("Cake1_1").GetRequired<SpriteRenderer>().SortingOrder);
        Assert.Equal(9, g.Find("Cream1").GetRequired<SpriteRenderer>().SortingOrder);
        Assert.True(knifeFollows.Enabled);
        g.Host.Press(new Vector2(0.2f, -0.3f));
        // The knife needs time to catch up with the finger, so it is held still for 30 frames
        // before the positions are compared.
        g.Host.Frames(30);
        Assert.Equal(0.2f, g.Find("Knife").Position.X, 1);
        Assert.Equal(-0.3f, g.Find("Knife").Position.Y, 1);
        g.Host.Release();

        Scene2Play.SwipeLayer(g, 2);
        var done2 = g.Now;
        Assert.True(g.Host.RunUntil(() => g.Find("Front").Has<Scene2_Drag>(), 2));
        Assert.Equal(0.9, g.Now - done2, 1);
        Assert.Equal(-3.88f, g.Find("Bar").LocalPosition.Y, 3);
        Assert.Equal(4.13f, g.Find("Knife").LocalPosition.X, 3);
        Assert.False(g.Find("Rotate_Object").Renderer!.Enabled);
        Assert.Equal(0f, g.Find("First_Walk").LocalPosition.X, 3);

        foreach (var p in new[] { "Box", "Line", "Side", "Front" }) Scene2Play.PlacePiece(g, p);
        Assert.True(g.Host.RunUntil(() => Scene2_Script.SecondBatch.All(p => g.Find(p).Has<Scene2_Drag>()), 2));
        g.Host.Run(0.4);
        foreach (var p in new[] { "Upper", "Lower" }) Scene2Play.PlacePiece(g, p);
        Scene2Play.PlacePiece(g, "Mirror");
        Assert.True(g.Host.RunUntil(() => Script(g).sum == 7, 1));
        // Both the dark background and the panel are timed from the seventh landing: 0.5 to the
        // background, 1.0 to the panel in place.
        var seventh = g.Now;
        Assert.True(g.Host.RunUntil(() => g.Find("Black_Bg").Renderer!.Enabled, 2));
        Assert.Equal(0.5, g.Now - seventh, 1);
        var panel = g.Find("BG2");
        Assert.True(g.Host.RunUntil(() => panel.Position == Vector3.Zero, 2));
        Assert.Equal(1.0, g.Now - seventh, 1);
        Assert.Contains(g.Host.Sounds, s => s.ObjectName == "F_Sound");
        // Looks at all pieces again at the end, so a piece moved out of its place by a later step
        // is noticed.
        foreach (var p in Scene2_Script.Pieces.Values)
        {
            var o = g.Find(p.Piece);
            Assert.Equal(p.Final.X, o.Position.X, 3);
            Assert.Equal(p.Final.Y, o.Position.Y, 3);
        }

        g.TapObject("Purple_Button");
        Assert.True(g.Host.RunUntilSceneLoad(2, 1));
        Assert.Equal("Purple", GameManager.Instance.color);
        Assert.Equal("scene3", GameManager.Instance.scene_name);
        Assert.DoesNotContain(g.Host.LogLines, l => l.Level == Crumbtart.Platform.Services.LogLevel.Error);
    }
}
