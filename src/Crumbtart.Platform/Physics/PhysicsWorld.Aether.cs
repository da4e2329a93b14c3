/*
 * Mirrors a scene's colliders and rigid bodies in an Aether world and carries poses, settings and
 * contacts between the two. A BodyHost ties an Aether body to its scene object, and Resolve
 * decides which host a collider sits on, called directly or through Flush for colliders queued in
 * _dirty. Step settles ownership and shapes first, then pushes object moves and settings into the
 * bodies, runs Aether and copies poses back. Aether's contact callbacks only fill _touching,
 * _broken and _events; game hooks run last, from Deliver, when bodies can be added or removed
 * again. FindOwner recognises a body by its Host, so Host must be set before Flush runs.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Crumbtart.Platform.Physics;

/// <summary>
/// The Aether side of a scene's physics. One Aether world per scene, made when the scene's first rigid body is
/// enabled. Every fixed step: colliders follow their objects (shape, trigger flag, owning body), static bodies
/// follow their objects, rigid body settings are applied, the world steps, moving bodies write their pose
/// back, and the contacts that began or ended during the step are reported to both objects.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>World gravity in world units per second squared.</summary>
    internal static readonly Vector2 Gravity = new(0, -9.81f);

    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// World units, while AngleTolerance below is in degrees. SamePose uses both so that rounding
    /// in the object's transform does not count as a move.
    /// </summary>
    private const float PositionTolerance = 1e-5f;
    private const float AngleTolerance = 1e-4f;

    private readonly Engine _engine;
    private readonly Scene _scene;
    private readonly World _world;
    /// <summary>
    /// Rigid body hosts and static hosts together; _staticHosts indexes the static ones by object,
    /// so both must be updated as a pair.
    /// </summary>
    private readonly List<BodyHost> _hosts = new();
    private readonly Dictionary<SceneObject, BodyHost> _staticHosts = new();
    /// <summary>Every collider that has a host in this world.</summary>
    private readonly List<Collider> _attached = new();
    /// <summary>
    /// Colliders waiting for Resolve. PhysicsDirty on the collider, not its presence here, says
    /// that work is pending: Touch may resolve a collider whose entry is still queued, and Flush
    /// then skips that entry.
    /// </summary>
    private readonly List<Collider> _dirty = new();
    /// <summary>
    /// Copy of the hosts to move out, needed because BodyDisabled removes from _hosts while
    /// MigrateHosts is walking.
    /// </summary>
    private readonly List<BodyHost> _scratchHosts = new();
    /// <summary>Collider pairs touching now.</summary>
    private readonly Dictionary<long, TouchingPair> _touching = new();
    /// <summary>Pairs whose Aether contact went away outside a step (a fixture was rebuilt or removed).</summary>
    private readonly Dictionary<long, TouchingPair> _broken = new();
    private readonly List<ContactEvent> _events = new();
    /// <summary>
    /// Used as a stack by DeliverTo: a call appends its targets at the end and cuts off just those,
    /// so a nested call would not disturb an outer one.
    /// </summary>
    private readonly List<Component> _hookTargets = new();
    /// <summary>
    /// Tells OnEndContact whether a contact ended through the simulation (true) or because a
    /// fixture or body was taken away between steps (false).
    /// </summary>
    private bool _stepping;

    private PhysicsWorld(Engine engine, Scene scene)
    {
        _engine = engine;
        _scene = scene;
        _world = new World(new AVector2(Gravity.X, Gravity.Y));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
    }

    internal Scene Scene => _scene;
    internal bool IsDisposed { get; private set; }
    /// <summary>Aether bodies in the world (rigid bodies and the static bodies of plain colliders).</summary>
    internal int BodyCount => _world.BodyList.Count;
    internal int FixtureCount
    {
        get
        {
            var n = 0;
            foreach (var b in _world.BodyList) n += b.FixtureList.Count;
            return n;
        }
    }
    internal int TouchingCount => _touching.Count;

    // ---------------------------------------------------------------- engine entry points

    static partial void StepAllImplCore(Engine engine, float dt)
    {
        // The pattern also fails on a null world, so scenes without physics are passed over. The
        // persistent scene's world is looked up after the current one has run its hooks, so a
        // change they made to it is seen.
        if (engine.Scenes.Current?.Physics is { IsDisposed: false } current) current.Step(dt);
        if (engine.Scenes.Persistent.Physics is { IsDisposed: false } survivors) survivors.Step(dt);
    }

    /// <summary>
    /// The old world is the one holding the collider's host, the new one comes from its object's
    /// scene. If an object went from scene A to scene B, A detaches the collider and B then settles
    /// it. With no live world in the new scene the collider is merely detached, and
    /// AdoptSceneColliders picks it up if a world is made later.
    /// </summary>
    static partial void ColliderChangedCore(Collider collider)
    {
        var from = collider.Host?.World;
        var to = collider.Object?.Scene?.Physics;
        if (to is { IsDisposed: true }) to = null;
        if (from != null && from != to) from.Detach(collider);
        to?.Touch(collider);
    }

    partial void DisposeCore()
    {
        if (IsDisposed) return;
        // Set before anything is torn down, so that a contact callback raised by _world.Clear()
        // returns without refilling the cleared collections.
        IsDisposed = true;
        foreach (var host in _hosts)
        {
            // A rigid body that already points to another host keeps it; just the link to this
            // world is cut.
            if (host.Rigidbody is { } rb && rb.Host == host) rb.Host = null;
            foreach (var c in host.Colliders)
            {
                c.Host = null;
                c.Fixture = null;
            }
        }
        // A flag left set would make MarkDirty in another world ignore the collider.
        foreach (var c in _dirty) c.PhysicsDirty = false;
        _hosts.Clear();
        _staticHosts.Clear();
        _attached.Clear();
        _dirty.Clear();
        _touching.Clear();
        _broken.Clear();
        _events.Clear();
        _world.Clear();
    }

    /// <summary>A rigid body became active: give it an Aether body (making the scene's world if needed).</summary>
    internal static void BodyEnabled(Rigidbody2D rb)
    {
        // An existing Host makes a repeated call harmless, and an object outside a scene gets no
        // body.
        if (rb.Host != null || rb.Object?.Scene is not { } scene) return;
        var world = scene.Physics;
        if (world == null || world.IsDisposed)
        {
            world = new PhysicsWorld(rb.Engine, scene);
            scene.Physics = world;
            // Colliders enabled before the world existed had nowhere to go, so they are queued
            // here. The Flush inside AddBody places them, after the new body has become findable.
            world.AdoptSceneColliders();
        }
        world.AddBody(rb);
    }

    /// <summary>A rigid body went inactive or was removed: its Aether body goes; its colliders find a new home.</summary>
    internal static void BodyDisabled(Rigidbody2D rb)
    {
        if (rb.Host is not { } host) return;
        // The velocities must be read before RemoveHost takes the body out of the world.
        // RemoveHost only queues the colliders, so by the time they are resolved rb.Host is null
        // and FindOwner passes this body by. A second call, as when OnDestroyed follows
        // OnDisabled, finds no Host and does nothing.
        rb.KeepMotion(host.Body);
        host.World.RemoveHost(host);
        rb.Host = null;
    }

    // ---------------------------------------------------------------- bodies and fixtures

    private void AdoptSceneColliders()
    {
        foreach (var o in _scene.AllObjects())
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c && c.WantsPhysics) MarkDirty(c);
        }
    }

    /// <summary>
    /// The order matters: the host is registered and rb.Host set before Flush, so that FindOwner
    /// can find it; fixtures exist before ApplySettings, which spreads the mass over them; the kept
    /// motion comes last, as recomputing the mass can shift the centre of mass and alter the linear
    /// velocity.
    /// </summary>
    private void AddBody(Rigidbody2D rb)
    {
        var o = rb.Object;
        ReadPose(o, out var pos, out var angle);
        var body = _world.CreateBody(new AVector2(pos.X, pos.Y), angle * Deg2Rad, ToAether(rb.BodyType));
        var host = new BodyHost(this, o, rb, body) { PosePosition = pos, PoseAngle = angle };
        body.Tag = host;
        RecordWritten(host);
        _hosts.Add(host);
        rb.Host = host;
        // the object's colliders and those of children without a body of their own join this body
        foreach (var d in o.SelfAndDescendants())
        {
            // Colliders under a child with its own body are queued too; Resolve finds their host
            // unchanged and leaves them alone.
            var comps = d.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c) MarkDirty(c);
        }
        Flush();
        ApplySettings(host);
        rb.RestoreMotion(body);
    }

    /// <summary>
    /// Colliders of one object without a rigid body share a single static body. It is made on first
    /// need and removed by Detach along with its last collider. The pose it was made with is
    /// recorded, so the next SyncFromObject sees no move.
    /// </summary>
    private BodyHost StaticHostFor(SceneObject o)
    {
        if (_staticHosts.TryGetValue(o, out var host)) return host;
        ReadPose(o, out var pos, out var angle);
        var body = _world.CreateBody(new AVector2(pos.X, pos.Y), angle * Deg2Rad, ABodyType.Static);
        host = new BodyHost(this, o, null, body) { PosePosition = pos, PoseAngle = angle };
        body.Tag = host;
        _staticHosts[o] = host;
        _hosts.Add(host);
        return host;
    }

    private void RemoveHost(BodyHost host)
    {
        for (var i = 0; i < host.Colliders.Count; i++)
        {
            var c = host.Colliders[i];
            // Fixtures are not removed one at a time, because removing the body takes them along.
            // Clearing Host and Fixture here keeps later code from reaching into the removed body;
            // the queued colliders get a new host at the next Flush.
            c.Host = null;
            c.Fixture = null;
            _attached.Remove(c);
            MarkDirty(c);
        }
        host.Colliders.Clear();
        // Has to precede the removal, which destroys the contact list that WakeTouching walks.
        WakeTouching(host.Body, null);
        _world.Remove(host.Body);
        _hosts.Remove(host);
        if (host.IsStaticHost) _staticHosts.Remove(host.Object);
    }

    private void MarkDirty(Collider c)
    {
        if (c.PhysicsDirty) return;
        c.PhysicsDirty = true;
        _dirty.Add(c);
    }

    /// <summary>A collider was enabled, disabled or removed: settle it now (or at the next step while the world steps).</summary>
    private void Touch(Collider c)
    {
        // Aether does not allow bodies or fixtures to be changed while its world is locked, so the
        // collider then waits in _dirty for a Flush.
        if (_world.IsLocked) MarkDirty(c);
        else Resolve(c);
    }

    private void Flush()
    {
        // Walked by index with the count read again on each pass, so a collider queued during a
        // Resolve is handled in the same Flush.
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.PhysicsDirty) Resolve(c);
        }
        _dirty.Clear();
    }

    /// <summary>Puts the collider on the body it belongs to now, or takes it out of the world.</summary>
    private void Resolve(Collider c)
    {
        c.PhysicsDirty = false;
        BodyHost? want = null;
        var here = c.Object != null && c.Object.Scene == _scene;
        // A rigid body on the object or above it wins; a static body is made just for a collider
        // that has none. A collider that is unwanted or in another scene leaves want null and is
        // taken out.
        if (c.WantsPhysics && here) want = FindOwner(c) ?? StaticHostFor(c.Object!);
        if (c.Host == want) return;
        if (c.Host != null) c.Host.World.Detach(c);
        if (want != null) Attach(c, want);
        else if (!here && c.WantsPhysics && c.Object?.Scene?.Physics is { IsDisposed: false } other) other.Touch(c);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it, in this world.</summary>
    private BodyHost? FindOwner(Collider c)
    {
        // A disabled rigid body has no Host and is skipped. With a collider on a child, a disabled
        // body on its parent and an enabled one on the grandparent, the grandparent's body gets
        // the collider.
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D { Host: { } h } && h.World == this) return h;
        }
        return null;
    }

    private void Attach(Collider c, BodyHost host)
    {
        c.Host = host;
        host.Colliders.Add(c);
        _attached.Add(c);
        // The geometry is asked for with the host object's pose, not the collider's own, because
        // the fixture is created on the host's body and the collider may sit on a child.
        ReadPose(host.Object, out var pos, out var angle);
        BuildFixture(c, c.ComputeGeometry(pos, angle));
    }

    private void Detach(Collider c)
    {
        if (c.Host is not { } host) return;
        // RemoveFixture needs c.Host to find the body, so Host is cleared after it. An emptied
        // static host is dropped, whereas a rigid body's host stays without colliders.
        RemoveFixture(c);
        host.Colliders.Remove(c);
        host.MassDirty = true;
        _attached.Remove(c);
        c.Host = null;
        if (host.IsStaticHost && host.Colliders.Count == 0) RemoveHost(host);
    }

    private static void BuildFixture(Collider c, ShapeGeometry? geometry)
    {
        var host = c.Host!;
        // The built values are stored even when no usable shape comes out, so CheckColliders has
        // something to compare with and tries again when the shape or trigger flag differs.
        c.BuiltShape = geometry ?? default;
        c.BuiltTrigger = c.IsTrigger;
        c.BuiltFriction = c.Friction;
        c.BuiltRestitution = c.Restitution;
        host.MassDirty = true;
        if (geometry is not { IsUsable: true } g) return;
        var f = g.CreateFixture(host.Body);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        // Negative values become 0 in the fixture while BuiltFriction keeps the raw number. A
        // friction of -0.5 thus equals itself at the next check and causes no update.
        f.Friction = MathF.Max(0, c.Friction);
        f.Restitution = MathF.Max(0, c.Restitution);
        c.Fixture = f;
        // A static body is never awake itself, so the bodies around the new fixture are woken
        // instead.
        if (host.Body.BodyType != ABodyType.Static) host.Body.Awake = true;
        else host.World.WakeOverlapping(host.Body, f);
    }

    private static void RemoveFixture(Collider c)
    {
        if (c.Fixture is not { } f || c.Host is not { } host) return;
        // Neighbours are woken while the contacts still exist; once the fixture is gone they could
        // no longer be reached from here.
        WakeTouching(host.Body, f);
        if (f.Body == host.Body) host.Body.Remove(f);
        c.Fixture = null;
        host.MassDirty = true;
    }

    /// <summary>Wakes the bodies touching this body (or one of its fixtures), so they notice it moved or went.</summary>
    private static void WakeTouching(Body body, Fixture? fixture)
    {
        for (var ce = body.ContactList; ce != null; ce = ce.Next)
        {
            var contact = ce.Contact;
            if (fixture != null && contact.FixtureA != fixture && contact.FixtureB != fixture) continue;
            if (ce.Other.BodyType != ABodyType.Static) ce.Other.Awake = true;
        }
    }

    /// <summary>Spreads the rigid body's mass over its fixtures by area (so the turning inertia follows the shapes).</summary>
    private static void ApplyMass(BodyHost host)
    {
        var rb = host.Rigidbody!;
        var body = host.Body;
        // A mass that is zero, negative or not finite counts as 1. Otherwise density is mass over
        // total area: mass 6 on shapes of area 1 and 2 gives density 2, so they weigh 2 and 4.
        // Overlapping shapes count in full. With no area at all the mass is set on the body
        // directly.
        var mass = rb.Mass > 0 && float.IsFinite(rb.Mass) ? rb.Mass : 1f;
        var area = 0f;
        foreach (var c in host.Colliders)
            if (c.Fixture != null) area += c.BuiltShape.Area;
        if (area > 0)
        {
            var density = mass / area;
            foreach (var c in host.Colliders)
                if (c.Fixture != null) c.Fixture.Shape.Density = density;
            body.ResetMassData();
        }
        else body.Mass = mass;
        // Keeps the raw setting rather than the corrected one, so a mass of -3 does not look
        // changed at the next ApplySettings.
        host.AppliedMass = rb.Mass;
        host.MassDirty = false;
    }

    internal static void ApplySettingsNow(BodyHost host)
    {
        // Reached from Rigidbody2D before a push or a velocity change. During a step or after
        // disposal the settings are left as they are.
        if (!host.World.IsDisposed && !host.World._world.IsLocked) ApplySettings(host);
    }

    private static void ApplySettings(BodyHost host)
    {
        var rb = host.Rigidbody!;
        var body = host.Body;
        var type = ToAether(rb.BodyType);
        if (body.BodyType != type)
        {
            body.BodyType = type;
            host.MassDirty = true;
        }
        if (body.FixedRotation != rb.FreezeRotation)
        {
            body.FixedRotation = rb.FreezeRotation;
            host.MassDirty = true;
            if (type != ABodyType.Static) body.Awake = true;
        }
        // both changes above make Aether work the mass out again, so the mass comes after them
        if (type == ABodyType.Dynamic && (host.MassDirty || rb.Mass != host.AppliedMass)) ApplyMass(host);
        body.LinearDamping = MathF.Max(0, rb.LinearDamping);
        body.AngularDamping = MathF.Max(0, rb.AngularDamping);
        var g = rb.GravityScale;
        // A sleeping body would not respond to a new gravity scale, so a change wakes it.
        if (g != host.AppliedGravityScale)
        {
            host.AppliedGravityScale = g;
            if (type != ABodyType.Static) body.Awake = true;
        }
        // Aether's own gravity serves a scale of exactly 1. For other values it is switched off,
        // and BeforeStep applies the scaled pull as a force.
        body.IgnoreGravity = g != 1f;
    }

    private static ABodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    // ---------------------------------------------------------------- the step

    private void Step(float dt)
    {
        // MigrateHosts and CheckColliders mostly queue, and the Flush after each does the moving,
        // so neither list changes under its own loop. The first Flush gives displaced colliders
        // their host before CheckColliders compares shapes. Hooks run at the very end, when no
        // loop over _hosts is active.
        MigrateHosts();
        Flush();
        CheckColliders();
        Flush();

        for (var i = 0; i < _hosts.Count; i++) BeforeStep(_hosts[i], dt);
        _stepping = true;
        try { _world.Step(dt); }
        finally { _stepping = false; }
        for (var i = 0; i < _hosts.Count; i++) AfterStep(_hosts[i]);

        CloseBrokenPairs();
        Deliver();
    }

    /// <summary>Hosts whose object moved to another scene (or went without telling) leave this world.</summary>
    private void MigrateHosts()
    {
        _scratchHosts.Clear();
        foreach (var h in _hosts)
            if (h.Object.Scene != _scene || h.Object.IsDestroyed) _scratchHosts.Add(h);
        foreach (var h in _scratchHosts)
        {
            // An earlier pass of this loop may already have removed the host.
            if (!_hosts.Contains(h)) continue;
            if (h.Rigidbody is { } rb)
            {
                // Disabling keeps the velocities in the component and enabling hands them to the
                // new body, so a body still enabled goes on moving in its new scene.
                BodyDisabled(rb);
                if (rb.EnabledHookActive && rb.IsActiveAndEnabled) BodyEnabled(rb);
            }
            else
            {
                // Queuing is enough: the following Flush detaches these colliders, and the last
                // one to leave removes the static host.
                for (var i = h.Colliders.Count - 1; i >= 0; i--) MarkDirty(h.Colliders[i]);
            }
        }
        _scratchHosts.Clear();
    }

    /// <summary>Each collider still belongs to its body, with the shape and flags it was built with; otherwise it is rebuilt.</summary>
    private void CheckColliders()
    {
        for (var i = 0; i < _attached.Count; i++)
        {
            var c = _attached[i];
            var host = c.Host!;
            if (!c.WantsPhysics || c.Object.Scene != _scene)
            {
                MarkDirty(c);
                continue;
            }
            var owner = FindOwner(c);
            // With an owner found, the collider must sit on that owner's host; without one, on the
            // static host of its own object. Putting a plain collider's object under an enabled
            // rigid body therefore gives an owner that differs from the static host, and the
            // collider is queued.
            if (owner != null ? owner != host : !(host.IsStaticHost && host.Object == c.Object))
            {
                MarkDirty(c);
                continue;
            }
            ReadPose(host.Object, out var pos, out var angle);
            var geometry = c.ComputeGeometry(pos, angle);
            // No geometry from the collider leaves the present fixture untouched.
            if (geometry is not { } g) continue;
            if (!g.SameAs(c.BuiltShape) || c.IsTrigger != c.BuiltTrigger)
            {
                // a new trigger flag rebuilds the fixture too, so its pairs are found again as the new kind
                RemoveFixture(c);
                // Removing the fixture ends its contacts outside a step, which parks the pairs in
                // _broken. Pairs found again during the coming step are matched there, so a
                // reshaped trigger gives no second enter.
                BuildFixture(c, g);
            }
            else if (c.Fixture != null && (c.Friction != c.BuiltFriction || c.Restitution != c.BuiltRestitution))
            {
                // Surface values are changed in place, which spares the rebuild and leaves the
                // touching pairs alone.
                c.Fixture.Friction = MathF.Max(0, c.Friction);
                c.Fixture.Restitution = MathF.Max(0, c.Restitution);
                c.BuiltFriction = c.Friction;
                c.BuiltRestitution = c.Restitution;
            }
        }
    }

    private void BeforeStep(BodyHost host, float dt)
    {
        var body = host.Body;
        var rb = host.Rigidbody;
        // The type is brought up to date before SyncFromObject, because Teleport wakes the
        // surroundings depending on whether the body is static.
        if (rb != null && ToAether(rb.BodyType) != body.BodyType)
        {
            body.BodyType = ToAether(rb.BodyType);
            host.MassDirty = true;
        }
        SyncFromObject(host);
        if (rb == null) return;

        ApplySettings(host);
        var type = body.BodyType;
        var g = rb.GravityScale;
        // A scale of 0 needs no force and 1 is left to Aether; a sleeping body gets none, since
        // applying a force would wake it. For mass 2 and scale 0.5 the force is -9.81 * 0.5 * 2 =
        // -9.81, an acceleration of -4.905.
        if (type == ABodyType.Dynamic && g != 0 && g != 1 && body.Awake && float.IsFinite(g))
            body.ApplyForce(new AVector2(Gravity.X * g * body.Mass, Gravity.Y * g * body.Mass), body.WorldCenter);

        host.Moving = false;
        // TakeMove empties the request, so it acts in one step and must be asked for again.
        if (rb.TakeMove(out var target, out var turn))
        {
            if (type == ABodyType.Static)
            {
                // The half that was not requested, position or angle, is taken from the body as it
                // stands.
                var p = target ?? new Vector2(body.Position.X, body.Position.Y);
                var a = turn ?? body.Rotation * Rad2Deg;
                Teleport(host, p, a);
                WriteBack(host);
            }
            else
            {
                host.Moving = true;
                // The velocities are saved because the move borrows them: AfterStep puts them
                // back.
                host.VelocityBeforeMove = body.LinearVelocity;
                host.AngularVelocityBeforeMove = body.AngularVelocity;
                // The speed is chosen to cover the whole distance in one step. From x = 1 to 1.5
                // with dt = 0.02 it is 0.5 / 0.02 = 25 units per second. Moving by velocity
                // instead of a jump lets Aether push what is in the way.
                if (target is { } t) body.LinearVelocity = new AVector2((t.X - body.Position.X) / dt, (t.Y - body.Position.Y) / dt);
                if (turn is { } r && !body.FixedRotation) body.AngularVelocity = (r * Deg2Rad - body.Rotation) / dt;
                body.Awake = true;
            }
        }

        if (type != ABodyType.Static && (rb.FreezePositionX || rb.FreezePositionY))
        {
            // A frozen axis is held where the body is now, or at the requested target.
            // MovePosition thus still works on a frozen axis: its velocity is zeroed here, and
            // AfterStep places the body at the target.
            var held = body.Position;
            if (host.Moving && target is { } t)
                held = new AVector2(t.X, t.Y);
            host.FrozenPosition = held;
            var v = body.LinearVelocity;
            var nv = new AVector2(rb.FreezePositionX ? 0 : v.X, rb.FreezePositionY ? 0 : v.Y);
            if (nv != v) body.LinearVelocity = nv;
        }
    }

    /// <summary>
    /// Static bodies follow their object whenever it moved. Moving bodies follow only when game code moved the
    /// object itself (its local transform differs from what physics wrote); a moving parent does not carry them.
    /// </summary>
    private static void SyncFromObject(BodyHost host)
    {
        var o = host.Object;
        if (!host.WritesBack)
        {
            ReadPose(o, out var p, out var a);
            if (!SamePose(p, a, host.PosePosition, host.PoseAngle))
            {
                // Wakes the bodies in contact at the old place, such as one resting on a floor
                // that moves off; Teleport then wakes those at the new place.
                WakeTouching(host.Body, null);
                Teleport(host, p, a);
            }
            return;
        }
        // Local values are compared because a moving parent leaves them as physics wrote them.
        // Exact equality works, since the stored values were read back from the object.
        if (o.LocalPosition == host.WrittenLocalPosition && o.LocalEulerAngles == host.WrittenLocalEuler) return;
        ReadPose(o, out var pos, out var angle);
        if (!SamePose(pos, angle, host.PosePosition, host.PoseAngle))
        {
            Teleport(host, pos, angle);
            host.Body.Awake = true;
        }
        // Recorded even if the 2-D pose is the same, for example after a change in z, so the next
        // step returns early.
        host.WrittenLocalPosition = o.LocalPosition;
        host.WrittenLocalEuler = o.LocalEulerAngles;
    }

    private static void Teleport(BodyHost host, Vector2 position, float angleDegrees)
    {
        var body = host.Body;
        body.SetTransform(new AVector2(position.X, position.Y), angleDegrees * Deg2Rad);
        host.PosePosition = position;
        host.PoseAngle = angleDegrees;
        // Read back from the body, so AfterStep does not take the jump for simulated motion.
        host.LastBodyPosition = body.Position;
        host.LastBodyRotation = body.Rotation;
        if (body.BodyType == ABodyType.Static) host.World.WakeOverlapping(body, null);
    }

    private static readonly QueryReportFixtureDelegate s_wakeFound = f =>
    {
        // Returning true tells Aether to go on with the query, so it does not stop at the first
        // fixture found.
        if (f.Body.BodyType != ABodyType.Static) f.Body.Awake = true;
        return true;
    };

    /// <summary>
    /// Wakes the bodies near a static body (or one of its fixtures) that moved or appeared: a sleeping body
    /// updates no contacts, so it would not notice a zone or a wall that came to it.
    /// </summary>
    private void WakeOverlapping(Body body, Fixture? only)
    {
        // the fixture's own AABB may still be the old one: work it out from the shape where the body is now
        body.GetTransform(out var xf);
        foreach (var f in body.FixtureList)
        {
            if (only != null && f != only) continue;
            // A shape such as a chain has several children, each with its own box.
            for (var child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, child);
                _world.QueryAABB(s_wakeFound, ref box);
            }
        }
    }

    private static void AfterStep(BodyHost host)
    {
        if (!host.WritesBack || host.Rigidbody is not { } rb) return;
        var body = host.Body;
        if (host.Moving)
        {
            body.LinearVelocity = host.VelocityBeforeMove;
            body.AngularVelocity = host.AngularVelocityBeforeMove;
            host.Moving = false;
        }
        if (rb.FreezePositionX || rb.FreezePositionY)
        {
            var p = body.Position;
            // Contacts may have pushed the body along a frozen axis. With x frozen at 3 and a
            // result of (3.2, 5), the body is put at (3, 5).
            var held = new AVector2(rb.FreezePositionX ? host.FrozenPosition.X : p.X, rb.FreezePositionY ? host.FrozenPosition.Y : p.Y);
            var v = body.LinearVelocity;
            var nv = new AVector2(rb.FreezePositionX ? 0 : v.X, rb.FreezePositionY ? 0 : v.Y);
            if (nv != v) body.LinearVelocity = nv;
            if (held != p) body.SetTransform(held, body.Rotation);
        }
        // A body that did not move, such as a sleeping one, keeps exactly the same values, and its
        // object is then not written.
        if (body.Position == host.LastBodyPosition && body.Rotation == host.LastBodyRotation) return;
        WriteBack(host);
    }

    /// <summary>Writes the body's pose to the object: world x and y (z kept), turn about z in degrees.</summary>
    private static void WriteBack(BodyHost host)
    {
        var body = host.Body;
        var o = host.Object;
        var p = body.Position;
        var z = o.Position.Z;
        o.Position = new Vector3(p.X, p.Y, z);
        // The angle is written just when the body turned, so plain sliding leaves the object's
        // rotation as it was.
        if (body.Rotation != host.LastBodyRotation)
        {
            var e = o.EulerAngles;
            o.EulerAngles = new Vector3(e.X, e.Y, body.Rotation * Rad2Deg);
        }
        host.LastBodyPosition = p;
        host.LastBodyRotation = body.Rotation;
        RecordWritten(host);
    }

    private static void RecordWritten(BodyHost host)
    {
        var o = host.Object;
        host.WrittenLocalPosition = o.LocalPosition;
        host.WrittenLocalEuler = o.LocalEulerAngles;
        // The pose is read from the object instead of the body, so any rounding in its transform
        // becomes part of the baseline and is not mistaken for a move by game code.
        ReadPose(o, out host.PosePosition, out host.PoseAngle);
        host.LastBodyPosition = host.Body.Position;
        host.LastBodyRotation = host.Body.Rotation;
    }

    private static void ReadPose(SceneObject o, out Vector2 position, out float angleDegrees)
    {
        var p = o.Position;
        position = new Vector2(p.X, p.Y);
        angleDegrees = o.EulerAngles.Z;
    }

    /// <summary>
    /// Angles are compared as plain numbers without wrapping, so 0 and 360 degrees count as
    /// different poses.
    /// </summary>
    private static bool SamePose(Vector2 p, float a, Vector2 q, float b) =>
        MathF.Abs(p.X - q.X) <= PositionTolerance && MathF.Abs(p.Y - q.Y) <= PositionTolerance && MathF.Abs(a - b) <= AngleTolerance;

    // ---------------------------------------------------------------- contacts

    private enum ContactKind : byte { TriggerEnter, TriggerExit, Contact }

    /// <summary>
    /// Sensor holds the kind at the time the contact began, which decides later whether an exit is
    /// due even if the trigger flag has changed since.
    /// </summary>
    private readonly record struct TouchingPair(Collider A, Collider B, bool Sensor);

    private readonly record struct ContactEvent(Collider A, Collider B, ContactKind Kind);

    private static long PairKey(Collider a, Collider b)
    {
        // The smaller id goes into the upper half, so both orders give the same key: ids 7 and 3
        // yield (3 << 32) | 7 = 12884901895. The uint cast keeps a sign from spreading into the
        // upper half.
        var (lo, hi) = a.PhysicsId < b.PhysicsId ? (a.PhysicsId, b.PhysicsId) : (b.PhysicsId, a.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b || IsDisposed) return true;
        var key = PairKey(a, b);
        // Two colliders can meet through more than one Aether contact; a pair already listed is
        // not reported again. Returning true leaves the contact enabled.
        if (_touching.ContainsKey(key)) return true;
        var sensor = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        _touching.Add(key, new TouchingPair(a, b, sensor));
        if (_broken.Remove(key, out var before))
        {
            // the same pair found again after a rebuild: nothing new unless it changed kind
            if (before.Sensor == sensor) return true;
            // A pair that turned from trigger to solid gets an exit before its contact event. From
            // solid to trigger there is just the enter, because solid contacts have no end event.
            if (before.Sensor) _events.Add(new ContactEvent(a, b, ContactKind.TriggerExit));
        }
        _events.Add(new ContactEvent(a, b, sensor ? ContactKind.TriggerEnter : ContactKind.Contact));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (IsDisposed || contact.FixtureA?.Tag is not Collider a || contact.FixtureB?.Tag is not Collider b) return;
        var key = PairKey(a, b);
        if (!_touching.Remove(key, out var pair)) return;
        // An end during the step is final and reported at once. Between steps the pair may merely
        // be losing a fixture that is being rebuilt, so it waits in _broken until the step shows
        // whether it still touches.
        if (_stepping)
        {
            if (pair.Sensor) _events.Add(new ContactEvent(pair.A, pair.B, ContactKind.TriggerExit));
        }
        else _broken[key] = pair;
    }

    /// <summary>Pairs broken between steps and not found again in this step have ended.</summary>
    private void CloseBrokenPairs()
    {
        if (_broken.Count == 0) return;
        foreach (var pair in _broken.Values)
            if (pair.Sensor) _events.Add(new ContactEvent(pair.A, pair.B, ContactKind.TriggerExit));
        _broken.Clear();
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                // Copied out before hooks run, because a hook that discards the scene's world
                // empties _events; the loop then ends as the count is read again.
                var e = _events[i];
                DeliverTo(e.A.Object, e.B.Object, e.Kind);
                DeliverTo(e.B.Object, e.A.Object, e.Kind);
            }
        }
        finally { _events.Clear(); }
    }

    private void DeliverTo(SceneObject target, SceneObject other, ContactKind kind)
    {
        if (target == null || target.IsDestroyed) return;
        var start = _hookTargets.Count;
        // The components are copied because a hook may add or remove some on the same object.
        _hookTargets.AddRange(target.Components);
        try
        {
            for (var i = start; i < _hookTargets.Count; i++)
            {
                var c = _hookTargets[i];
                // Checked just before each call, since an earlier hook may have disabled this
                // component.
                if (!c.IsActiveAndEnabled || !c.EnabledHookActive) continue;
                try
                {
                    switch (kind)
                    {
                        case ContactKind.TriggerEnter: c.OnTriggerEnter(other); break;
                        case ContactKind.TriggerExit: c.OnTriggerExit(other); break;
                        default: c.OnContact(other); break;
                    }
                }
                catch (Exception ex)
                {
                    // The failure is reported against the component that threw, and the remaining
                    // components and events still get their calls.
                    _engine.ReportFailure(c, kind switch
                    {
                        ContactKind.TriggerEnter => nameof(Component.OnTriggerEnter),
                        ContactKind.TriggerExit => nameof(Component.OnTriggerExit),
                        _ => nameof(Component.OnContact),
                    }, ex);
                }
            }
        }
        finally { _hookTargets.RemoveRange(start, _hookTargets.Count - start); }
    }
}
