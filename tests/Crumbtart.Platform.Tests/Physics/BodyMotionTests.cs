/*
 * Checks how a Rigidbody2D moves its object, by comparing positions and speeds after a counted
 * number of fixed steps with hand-computed values. Each test builds a PhysicsScene, adds boxes or
 * balls, sets body properties and calls RunSteps, which is what advances the simulation. Expected
 * values come from G, FixedStep and Fallen, so they follow the solver's own step-by-step sums and
 * not the continuous formulas. Resting positions use a wider tolerance than free motion. Checks
 * without a tolerance mark values that physics must leave untouched, such as depth or a frozen
 * axis.
 */
using System.Numerics;
using Crumbtart.Platform.Physics;
using static Crumbtart.Platform.Tests.Physics.PhysicsScene;

namespace Crumbtart.Platform.Tests.Physics;

public class BodyMotionTests
{
    /// <summary>
    /// Radians to degrees. Angular velocity is read in degrees per second, while the textbook
    /// formulas below give radians.
    /// </summary>
    private const float Deg = 180f / MathF.PI;

    /// <summary>Height after n fixed steps of free fall from rest (the solver's semi-implicit Euler).</summary>
    private static float Fallen(int n, float scale = 1) => scale * G * FixedStep * FixedStep * n * (n + 1) / 2;

    [Fact]
    public void A_dynamic_body_falls_under_gravity_and_comes_to_rest_on_a_static_collider()
    {
        using var s = new PhysicsScene();
        s.Floor(top: -1.5f);
        var crate = s.Box("Crate", new Vector2(0.3f, 2), Vector2.One, BodyType.Dynamic);
        // Repeats the position with a depth of 0.7, so the test can show that simulating in the
        // plane leaves z alone.
        crate.LocalPosition = new Vector3(0.3f, 2, 0.7f);
        var rb = crate.GetRequired<Rigidbody2D>();

        s.RunSteps(10);
        // Ten steps are few enough that the crate is still in free fall. The last argument here is
        // a float, which xUnit takes as a tolerance; a whole number would mean decimal places.
        Assert.Equal(-G * FixedStep * 10, rb.Velocity.Y, 0.001f);
        // The solver updates speed before position, so step k moves the body by k × G ×
        // FixedStep². Ten steps add up to 55 such units, which is the n(n + 1) / 2 in Fallen.
        Assert.Equal(2 - Fallen(10), crate.Position.Y, 0.001f);

        s.RunSteps(150);
        // The floor's top at -1.5 plus half the crate's height of 1 puts the centre at -1.0.
        Assert.Equal(-1.0f, crate.Position.Y, 0.03f);   // its bottom on the floor's top (less the shapes' thin skin)
        Assert.Equal(0.3f, crate.Position.X, 0.001f);
        Assert.Equal(0.7f, crate.Position.Z);            // depth is the object's own
        Assert.Equal(0f, crate.EulerAngles.Z, 0.5f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_scale_multiplies_the_worlds_gravity_for_that_body(float scale)
    {
        using var s = new PhysicsScene();
        var crate = s.Box("Crate", new Vector2(1, 0), Vector2.One, BodyType.Dynamic, gravity: scale);
        // The second crate keeps the default gravity and stands well aside, as a control.
        var other = s.Box("Other", new Vector2(-3, 0), Vector2.One, BodyType.Dynamic);
        var rb = crate.GetRequired<Rigidbody2D>();

        s.RunSteps(10);
        Assert.Equal(-G * scale * FixedStep * 10, rb.Velocity.Y, 0.001f);
        // A scale of 0 leaves the crate at height 0, and a scale of 2 doubles the fall of the same
        // ten steps.
        Assert.Equal(-Fallen(10, scale), crate.Position.Y, 0.001f);
        Assert.Equal(1f, crate.Position.X);
        Assert.Equal(-Fallen(10), other.Position.Y, 0.001f);   // the world's gravity itself is untouched
    }

    [Fact]
    public void A_trigger_piece_with_gravity_off_hangs_still_asleep_until_made_solid_with_gravity_then_lands()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor(top: -1.5f);
        var floorLog = floor.Add<ContactRecorder>();
        var butter = s.Box("Butter", new Vector2(1, 0.5f), new Vector2(0.6f, 0.4f), BodyType.Dynamic, tag: "Butter", trigger: true, gravity: 0);
        var rb = butter.GetRequired<Rigidbody2D>();
        var start = butter.Position;
        var spoon = s.Box("Spoon", new Vector2(-1, 0.5f), new Vector2(0.3f, 1), BodyType.Dynamic, tag: "Spoon", gravity: 0);
        var spoonBody = spoon.GetRequired<Rigidbody2D>();

        // Long enough for both idle bodies to fall asleep. The piece must not have moved at all,
        // and the floor must not have reported anything.
        s.RunSteps(100);
        Assert.Equal(start, butter.Position);
        Assert.True(rb.IsSleeping);
        Assert.True(spoonBody.IsSleeping);
        Assert.Empty(floorLog.Events);

        // gravity alone wakes a sleeping body
        spoonBody.UseGravity = true;
        s.RunSteps(10);
        // Built with gravity 0, the body gets the full gravity of the world once UseGravity is on.
        // The speed matches all ten steps, so not one was lost to waking up.
        Assert.Equal(-G * FixedStep * 10, spoonBody.Velocity.Y, 0.001f);

        // the tap: gravity on, collider solid
        rb.UseGravity = true;
        butter.GetRequired<BoxCollider>().IsTrigger = false;
        s.RunSteps(10);
        Assert.Equal(-G * FixedStep * 10, rb.Velocity.Y, 0.001f);

        s.RunSteps(100);
        // The floor's top plus half the height of 0.4 gives a centre at -1.3. As a trigger the
        // piece would have fallen through.
        Assert.Equal(-1.5f + 0.2f, butter.Position.Y, 0.03f);
        // One event per body, in the order of landing: the spoon was released first and had less
        // far to fall. Both are solid contacts, not trigger events.
        Assert.Equal(new[] { ("contact", "Spoon"), ("contact", "Butter") }, floorLog.Events.Select(e => (e.Kind, e.Tag)));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2.5f, 2f, 1f)]
    [InlineData(0.2f, 0.5f, 3f)]
    public void An_impulse_changes_the_velocity_by_impulse_over_mass_whatever_the_shape(float mass, float width, float height)
    {
        using var s = new PhysicsScene();
        var cap = s.Box("Cap", Vector2.Zero, new Vector2(width, height));
        // the body arrives after its collider, and is pushed in the same frame, as a cap being opened is
        var rb = cap.Add<Rigidbody2D>();
        // Without gravity the impulse is the sole cause of motion, so the checks can be plain
        // divisions.
        rb.GravityScale = 0;
        rb.Mass = mass;
        rb.AddImpulse(new Vector2(3, 1));
        // No step has run yet: mass and velocity must be readable straight after the impulse. The
        // mass set by hand wins over whatever the shape's area suggests, so a mass of 2.5 gives 3
        // / 2.5 = 1.2 on x.
        Assert.Equal(mass, rb.SimulatedMass, 1e-4f);
        Assert.Equal(3 / mass, rb.Velocity.X, 1e-4f);
        Assert.Equal(1 / mass, rb.Velocity.Y, 1e-4f);

        s.RunSteps(5);
        Assert.Equal(3 / mass * FixedStep * 5, cap.Position.X, 1e-3f);
        Assert.Equal(1 / mass * FixedStep * 5, cap.Position.Y, 1e-3f);

        // off the centre of mass it also turns the body: Δω = r × J / I, with I of a uniform box
        var before = rb.AngularVelocity;
        // For mass 2.5 and a 2 by 1 box this is 2.5 × 5 / 12 ≈ 1.04. The impulse of 0.1 at a
        // distance of 1 then adds about 0.096 rad/s, or 5.5 degrees per second.
        var inertia = mass * (width * width + height * height) / 12;
        var centre = new Vector2(cap.Position.X, cap.Position.Y);
        // The point is given in world coordinates, and the body has moved by now, so it is built
        // from the current centre. Pushing up at the right edge is perpendicular to the arm and
        // turns the body counter-clockwise.
        rb.AddImpulse(new Vector2(0, 0.1f), centre + new Vector2(width / 2, 0));
        Assert.Equal(width / 2 * 0.1f / inertia * Deg, rb.AngularVelocity - before, 0.01f);
    }

    [Fact]
    public void A_force_acts_for_one_fixed_step_and_divides_by_mass()
    {
        using var s = new PhysicsScene();
        var bottle = s.Box("Bottle", Vector2.Zero, new Vector2(0.5f, 1), BodyType.Dynamic, gravity: 0);
        var rb = bottle.GetRequired<Rigidbody2D>();
        rb.Mass = 2;
        rb.AddForce(new Vector2(-5, 0));
        s.RunSteps(1);
        Assert.Equal(-5f / 2 * FixedStep, rb.Velocity.X, 1e-4f);
        // Three more steps without a new force must leave the speed as it is, which shows that the
        // force was used up by the first step.
        s.RunSteps(3);
        Assert.Equal(-5f / 2 * FixedStep, rb.Velocity.X, 1e-4f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Frozen_axes_keep_their_coordinate_while_the_free_ones_move(bool freezeX, bool freezeY)
    {
        using var s = new PhysicsScene();
        var piece = s.Box("Piece", new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        var rb = piece.GetRequired<Rigidbody2D>();
        rb.FreezePositionX = freezeX;
        rb.FreezePositionY = freezeY;
        // Speed is set on both axes in all three cases, so a frozen axis has something to
        // suppress.
        rb.Velocity = new Vector2(2, 3);

        s.RunSteps(10);
        Assert.Equal(freezeX ? 0.5f : 0.5f + 2 * FixedStep * 10, piece.Position.X, 1e-3f);
        // The free y axis combines the starting speed of 3 with the fall of ten steps.
        Assert.Equal(freezeY ? 0.25f : 0.25f + 3 * FixedStep * 10 - Fallen(10), piece.Position.Y, 1e-3f);
        // The tolerance above would hide a tiny drift, so frozen axes are checked again for exact
        // equality.
        if (freezeX) Assert.Equal(0.5f, piece.Position.X);
        if (freezeY) Assert.Equal(0.25f, piece.Position.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Freezing_x_holds_a_body_that_a_slope_would_slide_sideways(bool freezeX)
    {
        using var s = new PhysicsScene();
        // Positive angles turn counter-clockwise, so this surface drops towards negative x and a
        // free crate slides that way.
        s.Box("Slope", new Vector2(0, -1), new Vector2(8, 0.5f), rotation: 30);
        var crate = s.Box("Crate", new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        crate.GetRequired<Rigidbody2D>().FreezePositionX = freezeX;

        s.RunSteps(100);
        Assert.True(crate.Position.Y < 0.5f);               // it came down onto the slope
        if (freezeX) Assert.Equal(0.5f, crate.Position.X);
        else Assert.True(crate.Position.X < 0.3f, $"x {crate.Position.X}");
    }

    [Fact]
    public void The_engines_constraint_value_60_freezes_y_and_leaves_x_and_the_turn_free()
    {
        using var s = new PhysicsScene();
        var piece = s.Box("Butter", Vector2.Zero, new Vector2(0.6f, 0.4f), BodyType.Dynamic);
        var rb = piece.GetRequired<Rigidbody2D>();
        rb.Constraints = (BodyConstraints)60;
        Assert.Equal((BodyConstraints)60, rb.Constraints);
        // Motion is given to x, y and the rotation alike, so the checks below can tell which of
        // them the value holds back.
        rb.Velocity = new Vector2(1, 4);
        rb.AngularVelocity = 90;

        s.RunSteps(10);
        Assert.Equal(0f, piece.Position.Y);
        Assert.Equal(1 * FixedStep * 10, piece.Position.X, 1e-3f);
        Assert.True(piece.EulerAngles.Z > 10);
    }

    [Fact]
    public void Freezing_rotation_keeps_the_angle_under_a_torque_and_lifting_it_lets_the_torque_turn_the_body()
    {
        using var s = new PhysicsScene();
        var wheel = s.Box("Wheel", Vector2.Zero, new Vector2(1, 0.5f), BodyType.Dynamic, rotation: 15, gravity: 0);
        var rb = wheel.GetRequired<Rigidbody2D>();
        // Damping would eat part of the spin and spoil the exact sum expected further down.
        rb.AngularDamping = 0;
        rb.FreezeRotation = true;
        for (var i = 0; i < 20; i++)
        {
            rb.AddTorque(5);
            s.RunSteps(1);
        }
        // Both must be exact: the frozen body may not turn, nor store up spin that would break
        // loose once the flag is lifted.
        Assert.Equal(15f, wheel.EulerAngles.Z);
        Assert.Equal(0f, rb.AngularVelocity);

        // freeze flags changed at run time apply at the next step
        rb.FreezeRotation = false;
        for (var i = 0; i < 20; i++)
        {
            rb.AddTorque(5);
            s.RunSteps(1);
        }
        // The inertia of a uniform 1 by 0.5 box of mass 1 is about 0.104, so a torque of 5
        // accelerates it by 48 rad/s². The expected speed counts the second loop's 20 steps alone.
        var inertia = 1f * (1 * 1 + 0.5f * 0.5f) / 12;
        Assert.Equal(5 / inertia * FixedStep * 20 * Deg, rb.AngularVelocity, 1f);
        Assert.True(wheel.EulerAngles.Z > 15 + 30, $"angle {wheel.EulerAngles.Z}");
        Assert.True(wheel.Position.Length() < 1e-4f, $"the wheel drifted to {wheel.Position}");
    }

    /// <summary>
    /// For a box, a and b are width and height; for a circle, a is the radius and b is unused.
    /// restHeight is the distance from the floor up to the object's origin. The row with offset
    /// 0.25 and scale 2 works out as half the scaled height, 1, less the scaled offset, 0.5, which
    /// leaves 0.5. A circle of radius 0.25 scaled by 1 and 2 gets the radius 0.5.
    /// </summary>
    [Theory]
    [InlineData("box", 1f, 1f, 1f, 1f, 0f, 0f, 0.5f)]
    [InlineData("box", 1f, 1f, 1f, 2f, 0f, 0f, 1.0f)]      // scaled up on y
    [InlineData("box", 1f, 1f, 1f, 1f, 0.5f, 0f, 0.0f)]    // offset up by half: the bottom is at the origin
    [InlineData("box", 1f, 1f, 2f, 2f, 0.25f, 0f, 0.5f)]   // the offset scales with the object
    [InlineData("box", 2f, 0.5f, 1f, 1f, 0f, 90f, 1.0f)]   // turned on end
    [InlineData("box", 1f, 1f, 1f, -1f, 0f, 0f, 0.5f)]     // mirrored
    [InlineData("circle", 0.5f, 0f, 3f, 3f, 0f, 0f, 1.5f)]
    [InlineData("circle", 0.25f, 0f, 1f, 2f, 0f, 0f, 0.5f)] // the wider scale sets the radius
    public void Collider_size_offset_rotation_and_scale_shape_the_body(string kind, float a, float b, float sx, float sy,
        float offsetY, float rotation, float restHeight)
    {
        using var s = new PhysicsScene();
        s.Floor(top: -1.5f);
        var piece = s.Engine.CreateObject("Piece");
        piece.LocalPosition = new Vector3(0, 1, 0);
        piece.LocalEulerAngles = new Vector3(0, 0, rotation);
        piece.LocalScale = new Vector3(sx, sy, 1);
        if (kind == "box")
        {
            var box = piece.Add<BoxCollider>();
            box.Size = new Vector2(a, b);
            box.Offset = new Vector2(0, offsetY);
        }
        else
        {
            var circle = piece.Add<CircleCollider>();
            circle.Radius = a;
            circle.Offset = new Vector2(0, offsetY);
        }
        // With rotation frozen a piece cannot tip over on landing, so the height depends on the
        // shape alone and the angle can be compared exactly.
        piece.Add<Rigidbody2D>().FreezeRotation = true;

        s.RunSteps(150);
        Assert.Equal(-1.5f + restHeight, piece.Position.Y, 0.03f);
        Assert.Equal(rotation, piece.EulerAngles.Z);
    }

    [Fact]
    public void Game_code_moving_a_body_object_moves_the_body_and_keeps_its_velocity_but_a_moving_parent_does_not_carry_it()
    {
        using var s = new PhysicsScene();
        var cap = s.Ball("Cap", Vector2.Zero, 0.2f, gravity: 0);
        var rb = cap.GetRequired<Rigidbody2D>();
        rb.Velocity = new Vector2(1, 2);
        s.RunSteps(5);

        // Writing the position moves the body at once to a new place without touching its speed,
        // so the next five steps continue from (-2, 3) at (1, 2).
        cap.Position = new Vector3(-2, 3, 0);
        s.RunSteps(5);
        Assert.Equal(-2 + 1 * FixedStep * 5, cap.Position.X, 1e-4f);
        Assert.Equal(3 + 2 * FixedStep * 5, cap.Position.Y, 1e-4f);
        Assert.Equal(new Vector2(1, 2), rb.Velocity);

        var holder = s.Engine.CreateObject("Holder");
        var child = s.Ball("Child", Vector2.Zero, 0.2f, gravity: 0);
        child.SetParent(holder);
        child.GetRequired<Rigidbody2D>().Velocity = new Vector2(1, 0);
        s.RunSteps(5);
        var x = child.Position.X;
        // The child's body is simulated in world space. Its x may change by one step of its own
        // speed, whereas a child carried along would jump by 5.
        holder.Position = new Vector3(5, 0, 0);
        s.RunSteps(1);
        Assert.Equal(x + 1 * FixedStep, child.Position.X, 1e-4f);
    }

    [Fact]
    public void Changing_the_body_type_at_run_time_takes_effect_at_the_next_step()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("Crate", Vector2.Zero, Vector2.One, BodyType.Static);
        var rb = crate.GetRequired<Rigidbody2D>();
        s.RunSteps(20);
        Assert.Equal(Vector3.Zero, crate.Position);

        rb.BodyType = BodyType.Dynamic;
        s.RunSteps(10);
        // The fall matches one from rest, so the 20 static steps have not stored up any speed.
        Assert.Equal(-Fallen(10), crate.Position.Y, 1e-3f);

        // kinematic: keeps its speed, no gravity
        rb.BodyType = BodyType.Kinematic;
        // Sampled after the switch and before the next step. The speed gained while falling must
        // survive the change to kinematic and then stay constant, giving v × FixedStep × 10 of
        // travel.
        var y = crate.Position.Y;
        var v = rb.Velocity.Y;
        s.RunSteps(10);
        Assert.Equal(v, rb.Velocity.Y, 1e-4f);
        Assert.Equal(y + v * FixedStep * 10, crate.Position.Y, 1e-3f);
    }

    [Fact]
    public void MovePosition_takes_a_kinematic_body_there_in_one_step_and_it_pushes_dynamic_bodies()
    {
        using var s = new PhysicsScene();
        var paddle = s.Box("Paddle", Vector2.Zero, new Vector2(0.5f, 2), BodyType.Kinematic);
        var ball = s.Ball("Ball", new Vector2(1, 0), 0.25f, gravity: 0);
        var rb = paddle.GetRequired<Rigidbody2D>();

        rb.MovePosition(new Vector2(0.4f, 0));
        s.RunSteps(1);
        // The paddle's face is now at 0.4 + 0.25 = 0.65, short of the ball's edge at 0.75, so
        // nothing has been pushed yet.
        Assert.Equal(0.4f, paddle.Position.X, 1e-4f);
        // The move must not linger as velocity, or the paddle would coast on in later steps.
        Assert.Equal(Vector2.Zero, rb.Velocity);

        for (var i = 1; i <= 10; i++)
        {
            // A new target is set before each step, 0.1 further on, because one call covers one
            // step.
            rb.MovePosition(new Vector2(0.4f + 0.1f * i, 0));
            s.RunSteps(1);
        }
        Assert.Equal(1.4f, paddle.Position.X, 1e-3f);
        // The paddle's face ends at 1.65 and the ball's radius is 0.25, so the ball's centre must
        // be at 1.9 or beyond, less 0.05 for contact softness.
        Assert.True(ball.Position.X >= 1.4f + 0.25f + 0.25f - 0.05f, $"ball at {ball.Position.X}");
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_where_its_object_is_with_its_motion()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("Crate", Vector2.Zero, Vector2.One, BodyType.Dynamic, gravity: 0);
        var rb = crate.GetRequired<Rigidbody2D>();
        rb.Velocity = new Vector2(1, 0);
        s.RunSteps(10);
        Assert.Equal(1, s.World!.BodyCount);

        crate.SetActive(false);
        // No step lies between the deactivation and these checks: the body has to leave the world
        // immediately.
        Assert.False(rb.IsSimulated);
        Assert.Equal(0, s.World.BodyCount);
        crate.LocalPosition = new Vector3(3, 1, 0);
        s.RunSteps(10);
        // The object was moved while its body was out of the world. Ten steps must neither shift
        // it nor put it back where the body last was.
        Assert.Equal(new Vector3(3, 1, 0), crate.Position);

        crate.SetActive(true);
        Assert.True(rb.IsSimulated);
        s.RunSteps(10);
        // The body restarts from the object's new place with its old speed of 1, so the steps
        // spent inactive add nothing to the distance.
        Assert.Equal(3 + 1 * FixedStep * 10, crate.Position.X, 1e-4f);
        Assert.Equal(1f, crate.Position.Y);
    }
}
