using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Crumbtart.Platform.Physics;

/// <summary>
/// Freeze flags in the engine's numbering (2 position x, 4 position y, 8 position z, 16 rotation x, 32 rotation y,
/// 64 rotation z). A 2-D body uses position x, position y and rotation z; the other flags are kept but change
/// nothing, since a 2-D body never moves in depth nor turns about x or y.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public sealed partial class Rigidbody2D
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The Aether body while the component is active; null otherwise.</summary>
    [NoCopy] internal BodyHost? Host;
    // motion kept while there is no Aether body (inactive object), given to the body when it is made
    [NoCopy] private Vector2 _velocity;
    [NoCopy] private float _angularVelocity;
    [NoCopy] private Vector2? _moveTarget;
    [NoCopy] private float? _moveAngle;
    /// <summary>The flags without a 2-D meaning (position z, rotation x / y), kept for reading back.</summary>
    private BodyConstraints _depthConstraints;

    /// <summary>Whether the body is in a physics world now (the component is active and enabled).</summary>
    public bool IsSimulated => Host != null;

    internal Body? AetherBody => Host?.Body;

    /// <summary>The body with this component's current settings (type, mass, freeze, gravity) applied, so a push
    /// right after changing them uses them.</summary>
    private BodyHost? Live
    {
        get
        {
            if (Host is { } h) PhysicsWorld.ApplySettingsNow(h);
            return Host;
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Host is { } h ? ToNumerics(h.Body.LinearVelocity) : _velocity;
        set
        {
            if (Live is { } h) h.Body.LinearVelocity = new AVector2(value.X, value.Y);
            else _velocity = value;
        }
    }

    /// <summary>Turning speed about z in degrees per second (counter-clockwise positive).</summary>
    public float AngularVelocity
    {
        get => Host is { } h ? h.Body.AngularVelocity * Rad2Deg : _angularVelocity;
        set
        {
            if (Live is { } h) h.Body.AngularVelocity = value * Deg2Rad;
            else _angularVelocity = value;
        }
    }

    /// <summary>The mass the body simulates with (its <see cref="Mass"/> once the body exists).</summary>
    public float SimulatedMass => Live is { } h ? h.Body.Mass : Mass;

    /// <summary>The freeze flags as one value (see <see cref="BodyConstraints"/>).</summary>
    public BodyConstraints Constraints
    {
        get => _depthConstraints
               | (FreezePositionX ? BodyConstraints.FreezePositionX : 0)
               | (FreezePositionY ? BodyConstraints.FreezePositionY : 0)
               | (FreezeRotation ? BodyConstraints.FreezeRotationZ : 0);
        set
        {
            FreezePositionX = (value & BodyConstraints.FreezePositionX) != 0;
            FreezePositionY = (value & BodyConstraints.FreezePositionY) != 0;
            FreezeRotation = (value & BodyConstraints.FreezeRotationZ) != 0;
            _depthConstraints = value & (BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY);
        }
    }

    /// <summary>Adds a force (world units) at the centre of mass for the next fixed step; a dynamic body only.</summary>
    public void AddForce(Vector2 force)
    {
        if (Live is { } h) h.Body.ApplyForce(new AVector2(force.X, force.Y), h.Body.WorldCenter);
    }

    /// <summary>Adds a force at a world point for the next fixed step (off the centre it also turns the body).</summary>
    public void AddForce(Vector2 force, Vector2 worldPoint)
    {
        if (Live is { } h) h.Body.ApplyForce(new AVector2(force.X, force.Y), new AVector2(worldPoint.X, worldPoint.Y));
    }

    /// <summary>Changes the velocity at once by impulse / mass; a dynamic body only.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Live is { } h) h.Body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
        else if (BodyType == BodyType.Dynamic && Mass > 0) _velocity += impulse / Mass;
    }

    /// <summary>An impulse at a world point: off the centre of mass it also changes the turning speed.</summary>
    public void AddImpulse(Vector2 impulse, Vector2 worldPoint)
    {
        if (Live is { } h) h.Body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y), new AVector2(worldPoint.X, worldPoint.Y));
        else AddImpulse(impulse);
    }

    /// <summary>Adds a torque about z (counter-clockwise positive) for the next fixed step.</summary>
    public void AddTorque(float torque)
    {
        if (Live is { } h) h.Body.ApplyTorque(torque);
    }

    /// <summary>Changes the turning speed at once by impulse / rotational inertia.</summary>
    public void AddAngularImpulse(float impulse)
    {
        if (Live is { } h) h.Body.ApplyAngularImpulse(impulse);
    }

    /// <summary>Whether the body rests asleep (a dynamic or kinematic body that stopped moving).</summary>
    public bool IsSleeping => Host is { } h && h.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && !h.Body.Awake;

    public void WakeUp()
    {
        if (Host is { } h && h.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) h.Body.Awake = true;
    }

    public void Sleep()
    {
        if (Host is { } h && h.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) h.Body.Awake = false;
    }

    /// <summary>
    /// Moves the body to a world position (x, y) during the next fixed step, pushing what is in the way; the
    /// velocity it had is kept afterwards. Meant for kinematic bodies; a static body jumps there.
    /// </summary>
    public void MovePosition(Vector2 position) => _moveTarget = position;

    /// <summary>Turns the body to an angle about z (degrees) during the next fixed step.</summary>
    public void MoveRotation(float degrees) => _moveAngle = degrees;

    internal bool TakeMove(out Vector2? target, out float? angle)
    {
        target = _moveTarget;
        angle = _moveAngle;
        _moveTarget = null;
        _moveAngle = null;
        return target != null || angle != null;
    }

    /// <summary>The body is going away: keep its motion for when it comes back.</summary>
    internal void KeepMotion(Body body)
    {
        _velocity = ToNumerics(body.LinearVelocity);
        _angularVelocity = body.AngularVelocity * Rad2Deg;
    }

    /// <summary>A new body takes the motion given while there was none.</summary>
    internal void RestoreMotion(Body body)
    {
        if (_velocity != Vector2.Zero) body.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
        if (_angularVelocity != 0) body.AngularVelocity = _angularVelocity * Deg2Rad;
        _velocity = Vector2.Zero;
        _angularVelocity = 0;
    }

    private static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    protected internal override void OnEnabled() => PhysicsWorld.BodyEnabled(this);
    protected internal override void OnDisabled() => PhysicsWorld.BodyDisabled(this);
    protected internal override void OnDestroyed() => PhysicsWorld.BodyDisabled(this);
}
