using System.Numerics;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Platform.Physics;

/// <summary>A collider receives pointer presses and, with a body, takes part in physics.</summary>
public abstract partial class Collider : Component
{
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset;
    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool IsTrigger;
    /// <summary>Whether presses over it reach the object (on by default).</summary>
    public bool ReceivesPointer = true;
    /// <summary>Whether presses reach the object while its sprite renderer is disabled (off: a hidden object takes no press).</summary>
    public bool PressWhenHidden;
    /// <summary>Draw order used for picking when the object has no sprite renderer.</summary>
    public int PointerOrder;
    /// <summary>Bounce and friction for physics contacts.</summary>
    public float Restitution;
    public float Friction = 0.4f;
    private bool _simulated = true;

    /// <summary>Whether the collider takes part in physics (off: it only receives presses and ray picks).</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Object != null) PhysicsWorld.ColliderChanged(this);
        }
    }

    /// <summary>Whether a world point (x, y) lies inside, with the object's full transform.</summary>
    public bool Contains(Vector2 world)
    {
        if (!Object.TryGetWorldInverse(out var inv)) return false;
        // Project along the view direction: solve for the local point on the object's plane.
        var p0 = Vector3.Transform(new Vector3(world, 0), inv);
        var p1 = Vector3.Transform(new Vector3(world, 1), inv);
        var dir = p1 - p0;
        var local = MathF.Abs(dir.Z) > 1e-6f ? p0 - dir * (p0.Z / dir.Z) : p0;
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 local);

    protected internal override void OnEnabled() => PhysicsWorld.ColliderChanged(this);
    protected internal override void OnDisabled() => PhysicsWorld.ColliderChanged(this);
    protected internal override void OnDestroyed() => PhysicsWorld.ColliderChanged(this);
}

/// <summary>A box collider; with no size given it takes its sprite's size.</summary>
public sealed class BoxCollider : Collider, IConfigurable
{
    public Vector2 Size = Vector2.One;

    string? IConfigurable.ShorthandKey => "auto";

    public void Configure(ComponentConfig c)
    {
        c.String("auto");
        IsTrigger = c.Bool("trigger", false);
        ReceivesPointer = c.Bool("pointer", true);
        PressWhenHidden = c.Bool("pressWhenHidden", false);
        PointerOrder = c.Int("order", 0);
        Restitution = c.Float("bounce", 0);
        Friction = c.Float("friction", 0.4f);
        Simulated = c.Bool("physics", true);
        if (c.Has("size"))
        {
            Size = c.Vector2("size", Vector2.One);
            Offset = c.Vector2("offset", Vector2.Zero);
        }
        else
        {
            var pad = c.Float("pad", 0);
            var offsetGiven = c.Has("offset");
            var offset = c.Vector2("offset", Vector2.Zero);
            if (FitTo(c.Object.Get<SpriteRenderer>(), pad))
            {
                if (offsetGiven) Offset = offset;
            }
            else c.Problem($"'{c.Object.Name}': a collider without a size needs a sprite on the same object, listed before it");
        }
    }

    /// <summary>Sizes the box to a renderer's sprite (plus a pad on every side), centred on the drawn picture; false without a sprite.</summary>
    public bool FitTo(SpriteRenderer? renderer, float pad = 0)
    {
        if (renderer?.Sprite is not { } s) return false;
        var size = renderer.Size == Vector2.Zero ? new Vector2(s.Width, s.Height) : renderer.Size;
        Size = size + new Vector2(pad * 2);
        Offset = new Vector2((0.5f - s.Pivot.X) * size.X, (0.5f - s.Pivot.Y) * size.Y);
        return true;
    }

    protected override bool ContainsLocal(Vector2 local) =>
        MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
}

public sealed class CircleCollider : Collider, IConfigurable
{
    public float Radius = 0.5f;

    string? IConfigurable.ShorthandKey => "radius";

    public void Configure(ComponentConfig c)
    {
        Radius = c.Float("radius", 0.5f);
        Offset = c.Vector2("offset", Vector2.Zero);
        IsTrigger = c.Bool("trigger", false);
        ReceivesPointer = c.Bool("pointer", true);
        PressWhenHidden = c.Bool("pressWhenHidden", false);
        PointerOrder = c.Int("order", 0);
        Restitution = c.Float("bounce", 0);
        Friction = c.Float("friction", 0.4f);
        Simulated = c.Bool("physics", true);
    }

    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= Radius * Radius;
}

/// <summary>
/// Marks a component class that lives on presses (a drag). Attaching one at run time to an object with
/// no collider gives the object a box collider fitted to its sprite, so the object can be pressed: a
/// good drop takes the collider away, and a later attach makes the object pressable again.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsPressesAttribute : Attribute
{
    private static readonly Dictionary<Type, bool> Cache = new();

    public static bool IsOn(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var v)) Cache[type] = v = type.IsDefined(typeof(NeedsPressesAttribute), inherit: true);
            return v;
        }
    }
}

/// <summary>What a ray pick hit.</summary>
public readonly record struct RaycastHit(SceneObject Object, string Tag, float Distance, Vector3 Point);
