using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Crumbtart.Platform.Physics;

/// <summary>The physics side of a collider: which body carries it and the shape it was last built with.</summary>
public abstract partial class Collider
{
    private static int s_nextPhysicsId;

    /// <summary>Identifies the collider in contact pairs.</summary>
    internal readonly int PhysicsId = Interlocked.Increment(ref s_nextPhysicsId);

    /// <summary>The body that carries this collider's fixture (its own object's, an ancestor's, or a static one).</summary>
    [NoCopy] internal BodyHost? Host;
    /// <summary>The fixture; null while the shape is too small to simulate.</summary>
    [NoCopy] internal Fixture? Fixture;
    /// <summary>Queued for re-attachment in a world.</summary>
    [NoCopy] internal bool PhysicsDirty;
    /// <summary>The geometry in the body's frame the fixture was built from.</summary>
    [NoCopy] internal ShapeGeometry BuiltShape;
    [NoCopy] internal bool BuiltTrigger;
    [NoCopy] internal float BuiltFriction;
    [NoCopy] internal float BuiltRestitution;

    /// <summary>Whether the collider should have a fixture now.</summary>
    internal bool WantsPhysics =>
        Simulated && EnabledHookActive && !IsRemoved && Enabled && Object != null && !Object.IsDestroyed && Object.ActiveInHierarchy;

    /// <summary>
    /// The collider's outline in the frame of a body placed at <paramref name="bodyPosition"/> turned by
    /// <paramref name="bodyAngleDegrees"/>, through the collider object's full transform (scale, offset, rotation,
    /// parents). Null for a kind of collider physics does not know.
    /// </summary>
    internal ShapeGeometry? ComputeGeometry(Vector2 bodyPosition, float bodyAngleDegrees)
    {
        var m = Object.WorldMatrix;
        var (sin, cos) = MathF.SinCos(bodyAngleDegrees * (MathF.PI / 180f));
        switch (this)
        {
            case BoxCollider box:
                var h = box.Size / 2;
                return ShapeGeometry.Quad(
                    ToBodyFrame(m, Offset + new Vector2(-h.X, -h.Y), bodyPosition, cos, sin),
                    ToBodyFrame(m, Offset + new Vector2(h.X, -h.Y), bodyPosition, cos, sin),
                    ToBodyFrame(m, Offset + new Vector2(h.X, h.Y), bodyPosition, cos, sin),
                    ToBodyFrame(m, Offset + new Vector2(-h.X, h.Y), bodyPosition, cos, sin));
            case CircleCollider circle:
                // the drawn circle's widest extent on screen
                var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
                var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
                return ShapeGeometry.Circle(ToBodyFrame(m, Offset, bodyPosition, cos, sin), circle.Radius * MathF.Max(sx, sy));
            default:
                return null;
        }
    }

    private static Vector2 ToBodyFrame(in Matrix4x4 world, Vector2 local, Vector2 bodyPosition, float cos, float sin)
    {
        var w = Vector3.Transform(new Vector3(local, 0), world);
        var d = new Vector2(w.X - bodyPosition.X, w.Y - bodyPosition.Y);
        // turn by -angle into the body's frame
        return new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
    }
}

/// <summary>A box (four corners) or a circle (centre and radius) in a body's frame.</summary>
internal struct ShapeGeometry
{
    /// <summary>Shapes smaller than this along any side are not simulated (the solver needs some thickness).</summary>
    public const float MinExtent = 0.01f;
    private const float Tolerance = 1e-4f;

    public bool IsCircle;
    public Vector2 P0, P1, P2, P3;
    public float Radius;

    public static ShapeGeometry Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) =>
        new() { P0 = p0, P1 = p1, P2 = p2, P3 = p3 };

    public static ShapeGeometry Circle(Vector2 centre, float radius) =>
        new() { IsCircle = true, P0 = centre, Radius = radius };

    /// <summary>Whether the shape has enough extent for a fixture.</summary>
    public readonly bool IsUsable =>
        IsCircle
            ? Radius >= MinExtent && float.IsFinite(Radius) && float.IsFinite(P0.X) && float.IsFinite(P0.Y)
            : (P1 - P0).Length() >= MinExtent && (P3 - P0).Length() >= MinExtent && MathF.Abs(Cross(P1 - P0, P3 - P0)) >= MinExtent * MinExtent
              && float.IsFinite(P0.X + P1.X + P2.X + P3.X + P0.Y + P1.Y + P2.Y + P3.Y);

    /// <summary>Area in square world units (used to spread a body's mass over its fixtures).</summary>
    public readonly float Area => IsCircle ? MathF.PI * Radius * Radius : MathF.Abs(Cross(P1 - P0, P3 - P0));

    public readonly bool SameAs(in ShapeGeometry o) =>
        IsCircle == o.IsCircle && Near(P0, o.P0) && (IsCircle ? MathF.Abs(Radius - o.Radius) <= Tolerance : Near(P1, o.P1) && Near(P2, o.P2) && Near(P3, o.P3));

    /// <summary>Adds this shape as a fixture of the body.</summary>
    public readonly Fixture CreateFixture(Body body)
    {
        if (IsCircle) return body.CreateCircle(Radius, 0f, new AVector2(P0.X, P0.Y));
        var v = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            new AVector2(P0.X, P0.Y), new AVector2(P1.X, P1.Y), new AVector2(P2.X, P2.Y), new AVector2(P3.X, P3.Y),
        };
        // a mirrored object turns the winding round
        if (!v.IsCounterClockWise()) v.ForceCounterClockWise();
        return body.CreatePolygon(v, 0f);
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= Tolerance && MathF.Abs(a.Y - b.Y) <= Tolerance;
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
