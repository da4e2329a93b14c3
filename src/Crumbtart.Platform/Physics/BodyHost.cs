using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Crumbtart.Platform.Physics;

/// <summary>
/// One Aether body and the object it stands for: the body of a <see cref="Rigidbody2D"/>, or a static body
/// holding the colliders of an object that has no rigid body above it.
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(PhysicsWorld world, SceneObject obj, Rigidbody2D? rigidbody, Body body)
    {
        World = world;
        Object = obj;
        Rigidbody = rigidbody;
        Body = body;
    }

    public readonly PhysicsWorld World;
    public readonly SceneObject Object;
    /// <summary>Null for the static body of colliders without a rigid body.</summary>
    public readonly Rigidbody2D? Rigidbody;
    public readonly Body Body;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>Fixtures came or went, or the mass changed: densities must be worked out again.</summary>
    public bool MassDirty = true;
    public float AppliedMass = float.NaN;
    public float AppliedGravityScale = float.NaN;

    /// <summary>World pose (x, y, turn about z in degrees) the body was last placed at or written back from.</summary>
    public Vector2 PosePosition;
    public float PoseAngle;
    /// <summary>The object's local transform right after the last write-back; a difference means game code moved it.</summary>
    public Vector3 WrittenLocalPosition;
    public Vector3 WrittenLocalEuler;
    /// <summary>The body's pose at the last write-back; an unchanged pose is not written again.</summary>
    public AVector2 LastBodyPosition;
    public float LastBodyRotation;

    /// <summary>Coordinates held by the freeze flags during the current step.</summary>
    public AVector2 FrozenPosition;
    /// <summary>A move requested with MovePosition / MoveRotation is under way this step.</summary>
    public bool Moving;
    public AVector2 VelocityBeforeMove;
    public float AngularVelocityBeforeMove;

    public bool IsStaticHost => Rigidbody == null;

    /// <summary>Dynamic and kinematic bodies move by themselves and write their pose back to the object.</summary>
    public bool WritesBack => Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;

    public override string ToString() => $"body of {Object}";
}
