/*
 * Steps the engine through whole frames and checks what its 2D physics does to scene objects:
 * trigger and contact hooks, hook failures, body and fixture counts, and where moving shapes end
 * up. All but the last test build a PhysicsScene in code and advance it with RunSteps; the last
 * loads YAML through TestWorld. Tests that look at hooks add ContactRecorder components before
 * stepping, and those lists keep growing from one RunSteps call to the next. Expected numbers
 * follow from gravity 9.81 and a fixed step of 0.02 s, so changing a start position, size or step
 * count shifts them.
 */
using System.Numerics;
using Crumbtart.Platform.Physics;
using static Crumbtart.Platform.Tests.Physics.PhysicsScene;

namespace Crumbtart.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_trigger_reports_enter_and_exit_once_each_to_both_objects_with_the_others_tag_and_does_not_push()
    {
        using var s = new PhysicsScene();
        var star = s.Box("Star", Vector2.Zero, new Vector2(2, 0.5f), tag: "Star", trigger: true);
        var starLog = star.Add<ContactRecorder>();
        var cap = s.Ball("Cap", new Vector2(0, 1.5f), 0.25f, tag: "BottleCap");
        var capLog = cap.Add<ContactRecorder>();

        // The cap falls 1 unit to touch the zone and 2 to leave it, after about 0.45 s and 0.64 s.
        // Sixty steps are 1.2 s, so both hooks have fired by then.
        s.RunSteps(60);
        Assert.Equal(new[] { "enter", "exit" }, starLog.Kinds);
        Assert.All(starLog.Events, e => Assert.Equal(("BottleCap", cap), (e.Tag, e.Other)));
        Assert.Equal(new[] { "enter", "exit" }, capLog.Kinds);
        Assert.All(capLog.Events, e => Assert.Equal(("Star", star), (e.Tag, e.Other)));
        // entered as its bottom reached the zone's top, left as its top passed the zone's bottom
        Assert.InRange(capLog.Events[0].Where.Y - 0.25f, 0.25f - 0.15f, 0.25f + 0.02f);
        // The slack below each edge covers the distance fallen in the step that notices the
        // change: about 0.09 at the entry speed of 4.4, and about 0.125 at the exit speed of 6.3.
        Assert.InRange(capLog.Events[1].Where.Y + 0.25f, -0.25f - 0.25f, -0.25f + 0.02f);
        // the zone never slowed it
        Assert.Equal(-G * FixedStep * 60, cap.GetRequired<Rigidbody2D>().Velocity.Y, 0.001f);
    }

    [Fact]
    public void A_solid_contact_is_reported_once_to_both_objects_each_with_the_other_and_only_to_enabled_components()
    {
        using var s = new PhysicsScene();
        var left = s.Ball("Left", new Vector2(-1.5f, 0), 0.5f, tag: "A", gravity: 0);
        var right = s.Ball("Right", new Vector2(1.5f, 0), 0.5f, tag: "B", gravity: 0);
        var leftLog = left.Add<ContactRecorder>();
        // A second recorder on the same object, switched off before any step, shows that Enabled
        // counts per component and not per object.
        var muted = left.Add<ContactRecorder>();
        muted.Enabled = false;
        var rightLog = right.Add<ContactRecorder>();
        left.GetRequired<Rigidbody2D>().Velocity = new Vector2(3, 0);
        right.GetRequired<Rigidbody2D>().Velocity = new Vector2(-3, 0);

        // The gap of 2 closes at a speed of 6 in a third of a second, about 17 steps. The
        // remaining steps would expose a repeated report or balls that passed through.
        s.RunSteps(50);
        var l = Assert.Single(leftLog.Events);
        Assert.Equal(("contact", "B", right), (l.Kind, l.Tag, l.Other));
        var r = Assert.Single(rightLog.Events);
        Assert.Equal(("contact", "A", left), (r.Kind, r.Tag, r.Other));
        Assert.Empty(muted.Events);
        // The two radii add up to 1. The difference is signed, so balls that had swapped sides
        // would give a negative value and fail too.
        Assert.True(right.Position.X - left.Position.X >= 1 - 0.02f, "the balls passed into each other");
        Assert.True(left.GetRequired<Rigidbody2D>().Velocity.X <= 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_contact_hook_goes_through_the_engines_failure_reporting(bool strict)
    {
        using var s = new PhysicsScene(strict);
        var floor = s.Floor();
        floor.Add<FailingContact>();
        var floorLog = floor.Add<ContactRecorder>();
        var crate = s.Box("Crate", Vector2.Zero, Vector2.One, BodyType.Dynamic, tag: "Crate");
        var crateLog = crate.Add<ContactRecorder>();

        if (strict)
        {
            // The crate drops 1 unit in about 23 steps, so the hook fails well inside the 60. In
            // strict mode the failure leaves through RunSteps, and its message names both the hook
            // and the cause.
            var ex = Assert.Throws<EngineFailureException>(() => s.RunSteps(60));
            Assert.Contains("OnContact", ex.Message);
            Assert.Contains("cap jammed", ex.Message);
        }
        else
        {
            s.RunSteps(60);
            // When not strict, the run goes on and the failure arrives as an error line that
            // PhysicsScene collects. A single entry also shows that the crate lying on the floor
            // does not raise the hook again.
            var error = Assert.Single(s.Errors);
            Assert.Contains("OnContact", error);
            Assert.Contains("cap jammed", error);
            Assert.Single(floorLog.Events);    // the failing hook ended alone
            Assert.Single(crateLog.Events);
        }
    }

    [Fact]
    public void A_destroyed_object_loses_its_body_and_makes_no_more_contacts()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.Add<ContactRecorder>();
        var first = s.Box("First", new Vector2(-1, 0), Vector2.One, BodyType.Dynamic);
        var second = s.Box("Second", new Vector2(1, 1), Vector2.One, BodyType.Dynamic);
        // Fetched before the destroy, so the component's state can still be read afterwards.
        var secondBody = second.GetRequired<Rigidbody2D>();
        // Five steps drop the boxes only about 0.06, so the second box is destroyed in mid-air,
        // before it could touch the floor.
        s.RunSteps(5);
        Assert.Equal(3, s.World!.BodyCount);

        s.Engine.Destroy(second);
        s.RunSteps(100);
        var contact = Assert.Single(floorLog.Events);
        Assert.Same(first, contact.Other);
        Assert.Equal(2, s.World.BodyCount);
        Assert.Equal(2, s.World.FixtureCount);
        Assert.Null(secondBody.AetherBody);
        Assert.False(secondBody.IsSimulated);

        // with the floor gone, what rested on it (asleep by now) falls again
        Assert.True(first.GetRequired<Rigidbody2D>().IsSleeping);
        s.Engine.Destroy(floor);
        // The first box rests at -1 and falls about 0.8 in 20 steps, to roughly -1.8. Had it
        // stayed asleep, it would still be at -1.
        s.RunSteps(20);
        Assert.True(first.Position.Y < -1.5f, $"y {first.Position.Y}");
        Assert.Equal(1, s.World.BodyCount);
        Assert.Equal(0, s.World.TouchingCount);
    }

    [Fact]
    public void A_trigger_overlap_survives_a_shape_change_and_ends_and_starts_again_with_the_collider_switched_off_and_on()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector2.Zero, new Vector2(3, 3), tag: "Teleporter", trigger: true);
        var zoneLog = zone.Add<ContactRecorder>();
        var cap = s.Ball("Cap", Vector2.Zero, 0.25f, tag: "BottleCap", gravity: 0);
        var capLog = cap.Add<ContactRecorder>();
        s.RunSteps(3);
        Assert.Equal(new[] { "enter" }, zoneLog.Kinds);

        // a shape change inside the zone rebuilds the fixture but is not a new entry
        cap.LocalScale = new Vector3(1.5f, 1.5f, 1);
        // At scale 1.5 the radius of 0.25 becomes 0.375, still far inside a zone that reaches 1.5
        // each way, so the overlap itself never ends.
        s.RunSteps(3);
        Assert.Equal(new[] { "enter" }, zoneLog.Kinds);

        // switching the zone's collider off ends the overlap; on again, it starts again
        var zoneCollider = zone.GetRequired<BoxCollider>();
        zoneCollider.Enabled = false;
        s.RunSteps(3);
        Assert.Equal(new[] { "enter", "exit" }, zoneLog.Kinds);
        zoneCollider.Enabled = true;
        s.RunSteps(3);
        Assert.Equal(new[] { "enter", "exit", "enter" }, zoneLog.Kinds);
        Assert.Equal(new[] { "enter", "exit", "enter" }, capLog.Kinds);
    }

    [Fact]
    public void A_cap_collider_rides_on_its_bottles_body_until_the_cap_gets_a_body_of_its_own()
    {
        using var s = new PhysicsScene();
        s.Floor(top: -1.5f);
        var bottle = s.Box("Bottle", Vector2.Zero, new Vector2(0.6f, 1.2f), BodyType.Dynamic);
        // Keeps the bottle upright, so that the height checks below depend only on where it lands.
        bottle.GetRequired<Rigidbody2D>().FreezeRotation = true;
        var cap = s.Engine.CreateObject("Cap", bottle);
        // The cap's box then spans 0.6 to 0.8 above the bottle's centre, sitting exactly on the
        // bottle's top edge at 0.6.
        cap.LocalPosition = new Vector3(0, 0.7f, 0);
        cap.Add<BoxCollider>().Size = new Vector2(0.3f, 0.2f);
        s.RunSteps(2);
        Assert.Equal(2, s.World!.BodyCount);      // floor and bottle: the cap's shape belongs to the bottle's body
        Assert.Equal(3, s.World.FixtureCount);

        s.RunSteps(100);
        Assert.Equal(-1.5f + 0.6f, bottle.Position.Y, 0.03f);
        Assert.Equal(bottle.Position.Y + 0.7f, cap.Position.Y, 1e-4f);

        var capBody = cap.Add<Rigidbody2D>();
        // Set before the impulse, because the speed gained is impulse over mass: 0.5 / 0.1 = 5.
        // The velocity is read back with no step between.
        capBody.Mass = 0.1f;
        capBody.AddImpulse(new Vector2(0, 0.5f));
        Assert.Equal(5f, capBody.Velocity.Y, 1e-3f);
        Assert.Equal(3, s.World.BodyCount);
        // Still 3 fixtures while the bodies went from 2 to 3: the cap's shape moved over to its
        // own body instead of being added a second time.
        Assert.Equal(3, s.World.FixtureCount);

        var bottleY = bottle.Position.Y;
        s.RunSteps(10);
        // Rising at 5 against gravity for 0.2 s lifts the cap by about 0.8, so 0.5 clear of its
        // old seat is a safe bound.
        Assert.True(cap.Position.Y > bottleY + 0.7f + 0.5f, $"cap at {cap.Position.Y}");
        Assert.Equal(bottleY, bottle.Position.Y, 0.01f);

        // the bottle bursts: the cap, detached, flies on by itself
        var v = capBody.Velocity;
        // Detached before the bottle is destroyed, so the cap is no longer its child by then. The
        // velocity is taken before both, to show that neither step changes it.
        cap.SetParent(null);
        s.Engine.Destroy(bottle);
        s.RunSteps(1);
        Assert.True(capBody.IsSimulated);
        Assert.Equal(v.Y - G * FixedStep, capBody.Velocity.Y, 1e-3f);
    }

    [Fact]
    public void Plain_colliders_follow_their_objects_waking_what_rests_on_them_and_reaching_what_sleeps()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor(top: -1.5f);
        var crate = s.Box("Crate", Vector2.Zero, Vector2.One, BodyType.Dynamic);
        var ball = s.Ball("Ball", new Vector2(4, 0), 0.25f, tag: "BottleCap", gravity: 0);
        var ballLog = ball.Add<ContactRecorder>();
        var zone = s.Box("Zone", new Vector2(-4, 0), Vector2.One, tag: "Teleporter", trigger: true);
        // Two seconds let the crate settle at -1 and both bodies fall asleep, which the moves
        // below depend on.
        s.RunSteps(100);
        Assert.True(crate.GetRequired<Rigidbody2D>().IsSleeping);
        Assert.True(ball.GetRequired<Rigidbody2D>().IsSleeping);

        floor.Position += new Vector3(0, -1, 0);
        // The zone jumps onto the ball, which has no gravity and stays where it is, so the enter
        // hook can only come from the zone's move.
        zone.Position = new Vector3(4, 0, 0);
        s.RunSteps(100);
        // The floor's top went from -1.5 to -2.5, and half the crate's height of 1 puts its centre
        // at -2.
        Assert.Equal(-2.0f, crate.Position.Y, 0.03f);
        var e = Assert.Single(ballLog.Events);
        Assert.Equal(("enter", "Teleporter"), (e.Kind, e.Tag));
    }

    [Fact]
    public void A_collider_put_under_a_body_becomes_part_of_it_and_stands_alone_again_when_taken_out()
    {
        using var s = new PhysicsScene();
        var bottle = s.Box("Bottle", Vector2.Zero, new Vector2(0.6f, 1.2f), BodyType.Dynamic, gravity: 0);
        var label = s.Box("Label", new Vector2(3, 0), new Vector2(0.3f, 0.3f));
        s.RunSteps(1);
        // The label has no Rigidbody2D, yet counts as a body while it stands alone; under the
        // bottle only its fixture remains.
        Assert.Equal(2, s.World!.BodyCount);

        label.SetParent(bottle);
        s.RunSteps(1);
        Assert.Equal(1, s.World.BodyCount);
        Assert.Equal(2, s.World.FixtureCount);
        var rb = bottle.GetRequired<Rigidbody2D>();
        rb.Velocity = new Vector2(0, 1);
        s.RunSteps(10);
        // Ten steps of 0.02 s at speed 1 carry the bottle, and the label with it, up by 0.2.
        Assert.Equal(0.2f, label.Position.Y, 1e-3f);

        label.SetParent(null);
        // The bottle goes back down to 0 while the label stays at 0.2, which shows that they no
        // longer share a body.
        rb.Velocity = new Vector2(0, -1);
        s.RunSteps(10);
        Assert.Equal(2, s.World.BodyCount);
        Assert.Equal(0.2f, label.Position.Y, 1e-3f);
        Assert.Equal(0f, bottle.Position.Y, 1e-3f);
    }

    [Fact]
    public void Unloading_the_scene_disposes_its_world_and_the_next_scene_makes_one_only_for_a_body()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("Crate", Vector2.Zero, Vector2.One, BodyType.Dynamic).GetRequired<Rigidbody2D>();
        s.RunSteps(2);
        // The scene and its world are held here because LoadScene replaces s.Scene, and the old
        // scene's Physics is null after the unload.
        var oldScene = s.Scene;
        var world = oldScene.Physics!;
        Assert.Equal(1, world.BodyCount);

        s.LoadScene(1);
        Assert.NotSame(oldScene, s.Scene);
        Assert.True(world.IsDisposed);
        Assert.Null(oldScene.Physics);
        Assert.Equal(0, world.BodyCount);
        Assert.Null(crate.AetherBody);
        Assert.False(crate.IsSimulated);

        // plain colliders alone make no world; they join the one the first body makes
        var floor = s.Floor();
        // RunSteps still works after the load because its step counter survives scene loads.
        s.RunSteps(5);
        Assert.Null(s.Scene.Physics);
        var ball = s.Ball("Ball", new Vector2(0, 0), 0.5f);
        Assert.NotNull(s.Scene.Physics);
        Assert.NotSame(world, s.Scene.Physics);
        // No step has run since the ball was made: adding its body creates the world at once and
        // takes in the waiting floor, hence 2.
        Assert.Equal(2, s.Scene.Physics!.BodyCount);
        s.RunSteps(100);
        Assert.Equal(-1.0f, ball.Position.Y, 0.03f);
        Assert.NotNull(floor);
    }

    [Fact]
    public void Scene_data_sets_up_bodies_colliders_triggers_and_pointer_only_colliders()
    {
        using var w = new TestWorld("""
            objects:
              - { name: Floor, position: [0, -2], collider: { size: [20, 1] } }
              - { name: Panel, position: [0, -1], collider: { size: [20, 0.5], physics: false } }
              - name: Butter
                tag: Butter
                position: [0, 1]
                body: { gravity: 0, constraints: 60, mass: 2 }
                collider: { size: [1, 0.5], trigger: true }
              - name: Crate
                position: [2, 1]
                collider: { size: [1, 1] }
                body: { type: Dynamic }
            """).Start();
        var butter = w.Find("Butter").GetRequired<Rigidbody2D>();
        Assert.Equal(0f, butter.GravityScale);
        Assert.True(butter.FreezePositionY);
        Assert.False(butter.FreezePositionX);
        Assert.Equal(2f, butter.SimulatedMass, 1e-4f);
        Assert.True(w.Find("Butter").GetRequired<BoxCollider>().IsTrigger);

        // These 120 frames make 2 s, while the crate needs about 0.64 s to fall 2 units to the
        // floor. Stopped by the panel, whose top is at -0.75, it would rest at -0.25 instead of
        // -1.
        for (var i = 0; i < 120; i++) w.Engine.Step(1 / 60f);
        Assert.Equal(new Vector3(0, 1, 0), w.Find("Butter").Position);
        // the crate passes the pointer-only panel and lands on the floor
        Assert.Equal(-1.5f + 0.5f, w.Find("Crate").Position.Y, 0.03f);
    }
}
