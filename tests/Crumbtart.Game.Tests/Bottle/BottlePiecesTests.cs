/*
 * Puts hand-built bottles, cans, stars, destroyers and portals into an emptied bottle level and
 * checks what taps and flying caps do to them. PieceKit builds the world and the pieces; a test
 * then taps, steps the host where needed, and reads the cap's body, the manager's counters and the
 * object tree. Calling Tap() on a script acts with no frame in between, so launch speeds can be
 * read before gravity changes them, while PieceKit.Tap sends a pointer tap through the host at the
 * piece's position.
 */
using System.Numerics;
using Crumbtart.Game.Bottle;
using Crumbtart.Platform;
using Crumbtart.Platform.Animation;
using Crumbtart.Platform.Physics;
using Dir = Crumbtart.Game.Bottle.BottleScript.BottleDirections;
using CanDir = Crumbtart.Game.Bottle.CanScript.BottleDirections;

namespace Crumbtart.Game.Tests.Bottle;

public class BottlePiecesTests
{
    // direction, the bottle's turn, the mouth marker's own turn, where the cap must fly, "BottlePop", the recoil's sign in x
    public static TheoryData<Dir, float, float, float, float, int, float> Shots => new()
    {
        { Dir.Up, 0, 0, 0, 1, 1, -1 },
        { Dir.Down, 180, 0, 0, -1, 4, -1 },
        { Dir.Left, 90, 180, -1, 0, 2, 1 },
        { Dir.Right, -90, 0, 1, 0, 3, -1 },
        { Dir.Up, -30, 0, 0.5f, 0.866f, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void The_first_tap_shoots_the_cap_along_the_mouth_and_pushes_the_bottle_back(
        Dir direction, float turn, float mouthTurn, float dx, float dy, int pop, float recoil)
    {
        using var g = PieceKit.EmptyLevel();
        var bottle = PieceKit.Bottle(g, "Shot_Bottle", new Vector2(0, -1), direction, turn, mouthTurn, force: 4);
        var manager = Bottle_GameManager.instance!;
        var cap = PieceKit.CapOf(bottle);
        // The cap has no body until the first tap gives it one, so PieceKit.Velocity(cap) would
        // hit a null before that.
        Assert.Null(cap.Get<Rigidbody2D>());

        bottle.Tap();
        // the impulse changes the cap's speed at once: force / mass along the aim
        var v = PieceKit.Velocity(cap);
        // With force 4 and mass 0.5 the cap leaves at 8 units per second. The bottle turned by -30
        // degrees aims along (0.5, 0.866), which gives (4, 6.93), compared to two decimals.
        Assert.Equal(4 / PieceKit.CapMass * dx, v.X, 2);
        Assert.Equal(4 / PieceKit.CapMass * dy, v.Y, 2);
        Assert.Equal(pop, bottle.Object.Get<Animator>()!.GetInteger("BottlePop"));
        Assert.True(bottle.oneTimeOnly);
        Assert.Equal(1, bottle.bottleDestroyCounter);
        Assert.Equal(1, manager.bottleCapsDestroied);
        Assert.Equal(1, g.Engine.Settings.Get("Shot_Bottle"));
        // the bubbles ride on the mouth marker
        Assert.Single(bottle.capPos!.Children);

        // The recoil is read from the body only after the host has stepped. The kit freezes the
        // piece's y, so even bottles shooting up or down can only be pushed sideways.
        g.Host.Frames(2);
        Assert.Equal(recoil, MathF.Sign(bottle.rb_bottle!.Velocity.X));
    }

    [Fact]
    public void The_second_tap_only_counts_and_the_third_bursts_the_bottle_and_sets_its_cap_free()
    {
        using var g = PieceKit.EmptyLevel();
        var bottle = PieceKit.Bottle(g, "Burst_Bottle", new Vector2(0, -1));
        var manager = Bottle_GameManager.instance!;
        var cap = PieceKit.CapOf(bottle);
        PieceKit.Tap(g, bottle);
        // The tuple element takes the name bottleCapsDestroied from the property, which the check
        // after the burst relies on.
        var afterFirst = (manager.bottleCapsDestroied, g.Host.Sounds.Count);

        PieceKit.Tap(g, bottle);
        Assert.Equal(2, bottle.bottleDestroyCounter);
        Assert.Equal(afterFirst, (manager.bottleCapsDestroied, g.Host.Sounds.Count));
        Assert.False(bottle.Object.IsDestroyed);

        // Counted before the burst and compared as a difference, so Splash_Red objects that are
        // already listed do not matter.
        var splashes = g.Engine.AllObjects().Count(o => o.Name == "Splash_Red");
        PieceKit.Tap(g, bottle);
        g.Host.Frame();
        Assert.True(bottle.Object.IsDestroyed);
        Assert.True(cap.IsAlive);
        // The cap must have left the bottle's tree, or it would be destroyed along with its
        // parent.
        Assert.Null(cap.Parent);
        Assert.True(cap.Get<Rigidbody2D>()!.IsSimulated);
        // The burst frees the cap without counting it again; its event was already counted by the
        // first tap.
        Assert.Equal(afterFirst.bottleCapsDestroied, manager.bottleCapsDestroied);
        foreach (var effect in new[] { "Burst_Shards", "Burst_Flash", "Burst_Bubbles" })
            Assert.Contains(g.Engine.AllObjects(), o => o.Name == effect && o.ActiveInHierarchy);
        Assert.Equal(splashes + 1, g.Engine.AllObjects().Count(o => o.Name == "Splash_Red"));
    }

    [Fact]
    public void Three_taps_burst_a_bottle_whose_cap_is_already_gone()
    {
        using var g = PieceKit.EmptyLevel();
        var bottle = PieceKit.Bottle(g, "Capless", new Vector2(0, -1));
        // Removed before the first tap, so all three taps have to work without a cap to launch.
        g.Engine.DestroyImmediate(PieceKit.CapOf(bottle));
        for (var i = 0; i < 3; i++) PieceKit.Tap(g, bottle);
        g.Host.Frame();
        Assert.True(bottle.Object.IsDestroyed);
    }

    // direction, the mouth marker's turn, where the lid must fly (unit), the recoil's sign in x
    [Theory]
    [InlineData(CanDir.Left, 120f, -0.5f, 0.866f, -1)]
    [InlineData(CanDir.Right, 240f, 0.5f, 0.866f, 1)]
    public void A_can_opens_once_and_later_taps_do_nothing(CanDir direction, float aim, float dx, float dy, int recoil)
    {
        // The marker's x axis at 120 degrees is (-0.5, 0.866), the path of the Left lid. At 240
        // degrees it is (-0.5, -0.866), so the Right lid must fly against it. Unlike the sideways
        // bottles, a can is expected to recoil to the same side as its lid.
        using var g = PieceKit.EmptyLevel();
        var can = PieceKit.Can(g, "Test_Can", new Vector2(0, -1), direction, aim);
        var manager = Bottle_GameManager.instance!;
        var cap = PieceKit.CapOf(can);
        can.Tap();
        var v = PieceKit.Velocity(cap);
        Assert.Equal(5 / PieceKit.CapMass * dx, v.X, 2);
        Assert.Equal(5 / PieceKit.CapMass * dy, v.Y, 2);
        Assert.Equal(1, can.Object.Get<Animator>()!.GetInteger("BottlePop"));
        g.Host.Frames(2);
        Assert.Equal(recoil, MathF.Sign(can.rb_bottle!.Velocity.X));

        // No frame runs between the two snapshots, so the speeds must match exactly; a second
        // impulse, cap event or set of bubbles would show up here.
        var before = (PieceKit.Velocity(cap), manager.bottleCapsDestroied, can.capPos!.Children.Count);
        can.Tap();
        can.Tap();
        Assert.Equal(before, (PieceKit.Velocity(cap), manager.bottleCapsDestroied, can.capPos!.Children.Count));
        Assert.True(can.Object.IsAlive);
    }

    [Fact]
    public void A_cap_collects_every_star_on_its_way_and_each_star_once()
    {
        using var g = PieceKit.EmptyLevel();
        // The cap starts at y = -3 + 0.77 = -2.23 and leaves at 5 / 0.5 = 10 units per second,
        // with both stars straight above it.
        var bottle = PieceKit.Bottle(g, "Star_Bottle", new Vector2(0, -3));
        PieceKit.Zone(g, "Low_Star", BottleCap.StarTag, new Vector2(0, -1.2f));
        PieceKit.Zone(g, "High_Star", BottleCap.StarTag, new Vector2(0, 0.2f));
        var manager = Bottle_GameManager.instance!;
        PieceKit.Tap(g, bottle);
        g.Host.Run(1.5);
        Assert.Equal(2, manager.starsCollect);
        // Stars already marked for destruction count as gone.
        Assert.DoesNotContain(g.Engine.AllObjects(), o => o.Tag == BottleCap.StarTag && !o.IsDestroying);
        Assert.Equal(2, g.Host.Sounds.Count(s => s.ClipName == "bottle/star_pickup"));
    }

    [Fact]
    public void Two_caps_reaching_one_star_in_the_same_step_collect_it_once()
    {
        using var g = PieceKit.EmptyLevel();
        var left = PieceKit.Bottle(g, "Twin_Left", new Vector2(-0.25f, -3));
        var right = PieceKit.Bottle(g, "Twin_Right", new Vector2(0.25f, -3));
        // The caps fly at x = -0.25 and 0.25, 0.5 apart with radius 0.15, so they do not touch
        // each other, yet both meet this star of radius 0.5. Equal heights and forces, and two
        // taps with no frame between, bring them there together.
        PieceKit.Zone(g, "Shared_Star", BottleCap.StarTag, new Vector2(0, -0.5f), radius: 0.5f);
        left.Tap();
        right.Tap();
        g.Host.Run(1.5);
        Assert.Equal(1, Bottle_GameManager.instance!.starsCollect);
    }

    // the piece opened by a tap, the value stored under its name beforehand, the cap set free by a burst → removed and counted
    [Theory]
    [InlineData(true, 0, false, true)]
    [InlineData(false, 0, false, false)]
    [InlineData(false, 1, false, true)]
    [InlineData(true, 0, true, false)]
    public void A_destroyer_removes_a_cap_only_while_its_piece_is_known_as_opened(bool tapped, int stored, bool burst, bool removed)
    {
        using var g = PieceKit.EmptyLevel();
        // Stored before the bottle exists, so the third row stands for a piece opened earlier: its
        // cap is removed although nothing taps it here.
        if (stored != 0) g.Engine.Settings.Set("Keyed_Bottle", stored);
        var bottle = PieceKit.Bottle(g, "Keyed_Bottle", new Vector2(0, -1));
        var manager = Bottle_GameManager.instance!;
        var cap = PieceKit.CapOf(bottle);
        if (tapped) bottle.Tap();
        if (burst)
        {
            bottle.Tap();
            bottle.Tap();
            g.Host.Frame();
            Assert.Null(cap.Parent);
        }
        // Read after the taps because the first tap counts an event itself. In the first row this
        // is 1, and the removal must raise it to 2.
        var events = manager.bottleCapsDestroied;
        PieceKit.Zone(g, "Test_Destroyer", BottleCap.DestroyerTag, BottlePieces(cap), radius: 0.6f);
        g.Host.Frames(3);
        Assert.Equal(removed, cap.IsDestroyed);
        Assert.Equal(events + (removed ? 1 : 0), manager.bottleCapsDestroied);
    }

    /// <summary>
    /// Takes the position at the moment of the call, without z; the zone placed there stays put
    /// while the cap moves on.
    /// </summary>
    private static Vector2 BottlePieces(SceneObject o) => new(o.Position.X, o.Position.Y);

    [Fact]
    public void A_portal_moves_a_cap_to_its_target_and_keeps_its_speed()
    {
        using var g = PieceKit.EmptyLevel();
        var bottle = PieceKit.Bottle(g, "Portal_Bottle", new Vector2(-1.2f, -3));
        var target = g.Engine.CreateObject("Portal_Target");
        target.Position = new Vector3(1.2f, -1, 0);
        var portal = PieceKit.Zone(g, "Portal", "Untagged", new Vector2(-1.2f, -1.2f), radius: 0.35f);
        portal.Add(new Teleporter { target2 = target });
        var cap = PieceKit.CapOf(bottle);
        PieceKit.Tap(g, bottle);
        Vector2 before = default;
        // The cap rises at x = -1.2, so crossing 0 means it was teleported, and before keeps its
        // speed from ahead of that frame. The time limit ends the loop if the portal does nothing,
        // and the range check on x then fails.
        while (cap.Position.X < 0 && g.Now < 10)
        {
            before = PieceKit.Velocity(cap);
            g.Host.Frame();
        }
        Assert.InRange(cap.Position.X, 1.1f, 1.3f);
        Assert.InRange(cap.Position.Y, -1.3f, -0.7f);
        var after = PieceKit.Velocity(cap);
        Assert.Equal(before.X, after.X, 1);
        // one frame of gravity at most between the two readings
        Assert.InRange(after.Y - before.Y, -9.81f * 3 / 60f, 0.01f);
    }
}
