using System.Globalization;
using System.Numerics;
using System.Reflection;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Input;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.UI;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Autoplay;

/// <summary>
/// A surface the child rubs with a finger held down (cream to spread over a cake): a walkthrough strokes the
/// finger left and right across <see cref="RubArea"/>, as it does with a stirring tool.
/// </summary>
public interface IRubSurface
{
    SceneObject Object { get; }
    /// <summary>The world rectangle worth rubbing right now, or null when there is nothing to rub.</summary>
    DropRect? RubArea { get; }
}

/// <summary>What a child can do with one object right now.</summary>
public enum AffordanceKind
{
    /// <summary>The grown-up's gate is up: tap its cancel button.</summary>
    CancelGate,
    /// <summary>A draggable object with a drop rectangle: drag it to the rectangle's middle.</summary>
    Drop,
    /// <summary>A stirring tool kept in a clamp box: stroke it left and right.</summary>
    Stir,
    /// <summary>An enabled, visible button that stays in the game: tap it.</summary>
    Tap,
    /// <summary>An item button of a choice panel (a button inside a scroll view, or on a scene's choice bar): tap it, then go on.</summary>
    Choice,
    /// <summary>A scroll view whose items are all out of sight: swipe it.</summary>
    Scroll,
    /// <summary>Anything else that answers a press (bottles, cans, the cake to bite): tap it.</summary>
    Poke,
}

/// <summary>
/// One thing to do: the kind, the object, where a finger reaches it (<see cref="Grab"/>, in the object's
/// layer: world units, or screen-layer units for screen UI) and, for drags, where it should go.
/// </summary>
public sealed record Affordance(AffordanceKind Kind, SceneObject Target, bool ScreenLayer, Vector2 Grab)
{
    /// <summary>For <see cref="AffordanceKind.Drop"/>: the middle of the drop rectangle, world units.</summary>
    public Vector2? DropCentre { get; init; }
    /// <summary>For <see cref="AffordanceKind.Stir"/>: the tool's clamp box.</summary>
    public DropRect? Clamp { get; init; }
    /// <summary>For <see cref="AffordanceKind.Scroll"/>: how far to swipe sideways, in the layer's units, to bring an item into sight.</summary>
    public float SwipeBy { get; init; }
    /// <summary>The component that offers it (drag component, button, scroll view, pointer handler).</summary>
    public Component? Source { get; init; }

    public override string ToString()
    {
        var what = Kind switch
        {
            AffordanceKind.Drop => $"drop '{Target.Name}' to {F(DropCentre!.Value)}",
            AffordanceKind.Stir => $"stir '{Target.Name}' in x {F(Clamp!.Value.XMin)}..{F(Clamp.Value.XMax)}",
            AffordanceKind.Tap => $"tap '{Target.Name}'" + (Source is Button { Operation: { } op } ? $" ({op})" : ""),
            AffordanceKind.Choice => $"choose '{Target.Name}'" + (Source is Button { Operation: { } op2 } ? $" ({op2})" : ""),
            AffordanceKind.Scroll => $"swipe '{Target.Name}' by {F(SwipeBy)}",
            AffordanceKind.Poke => $"poke '{Target.Name}' ({Source?.GetType().Name})",
            AffordanceKind.CancelGate => "cancel the grown-up's gate",
            _ => Kind.ToString(),
        };
        return what + $" at {F(Grab)}";
    }

    internal static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
    internal static string F(Vector2 v) => $"({F(v.X)}, {F(v.Y)})";
}

/// <summary>
/// Finds what a child can do right now, from what the components expose and nothing else: drag components
/// with their drop rectangles and clamp boxes, enabled buttons and their operation names, scroll views, and
/// components that answer a press. Everything it returns passes the same hit test a real press would:
/// a finger at <see cref="Affordance.Grab"/> reaches that object and nothing above it, inside the view.
/// </summary>
public static class AffordanceFinder
{
    private static readonly Dictionary<Type, bool> PressHandlers = new();
    private static readonly Assembly PlatformAssembly = typeof(Engine).Assembly;

    /// <summary>Local sample points over a collider, as fractions of its half size, the middle first.</summary>
    private static readonly Vector2[] Samples =
    {
        new(0, 0), new(0.3f, 0), new(-0.3f, 0), new(0, 0.3f), new(0, -0.3f),
        new(0.3f, 0.3f), new(-0.3f, 0.3f), new(0.3f, -0.3f), new(-0.3f, -0.3f),
        new(0.6f, 0), new(-0.6f, 0), new(0, 0.6f), new(0, -0.6f),
        new(0.6f, 0.6f), new(-0.6f, 0.6f), new(0.6f, -0.6f), new(-0.6f, -0.6f),
    };

    /// <summary>Everything possible now. While the grown-up's gate is up, only its cancel button.</summary>
    public static List<Affordance> Find(Engine engine)
    {
        var found = new List<Affordance>();
        if (Gate(engine) is { } gate)
        {
            if (gate.IsOpen && FindInTree(gate.Object, ParentalGate.CancelName) is { } cancel
                && GrabPoint(engine, cancel, centreOnly: false) is { } g)
                found.Add(new Affordance(AffordanceKind.CancelGate, cancel, true, g) { Source = cancel.Get<Button>() });
            return found;
        }
        var scrolls = new List<ScrollView>();
        foreach (var o in engine.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroying) continue;
            if (o.Get<ScrollView>() is { } sv && sv.IsActiveAndEnabled) scrolls.Add(sv);
            var col = o.Get<Collider>();
            if (col == null || !col.Enabled || !col.ReceivesPointer) continue;
            if (Describe(engine, o) is { } a) found.Add(a);
        }
        // a scroll view with enabled items, none of which is in sight: swiping it is the thing to do
        foreach (var sv in scrolls)
        {
            if (found.Any(a => a.Kind == AffordanceKind.Choice && ScrollOf(a.Target) == sv)) continue;
            if (NearestHiddenItem(sv) is not { } item) continue;
            if (ScrollSwipePoint(engine, sv) is { } p)
            {
                // move the content so that the item comes towards the middle, a comfortable swipe at a time
                var by = p.X - item.X;
                by = Math.Sign(by) * Math.Clamp(MathF.Abs(by), 0.8f, 2.5f);
                found.Add(new Affordance(AffordanceKind.Scroll, sv.Object, PointerRouter.IsOnScreen(sv.Object), p) { Source = sv, SwipeBy = by });
            }
        }
        return found;
    }

    private static Affordance? Describe(Engine engine, SceneObject o)
    {
        var comps = o.Components;
        Affordance? poke = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case IDraggable d:
                {
                    if (!d.IsKnown || !Visible(o)) return null;
                    if (d.IsTool)
                    {
                        if (d.ClampBox is not { } box) return null;
                        return GrabPoint(engine, o, centreOnly: false) is { } g
                            ? new Affordance(AffordanceKind.Stir, o, false, g) { Clamp = box, Source = c }
                            : null;
                    }
                    if (d.CurrentDropRect is not { } rect) return null;
                    return DropGrab(engine, o, rect.Center) is { } dg
                        ? new Affordance(AffordanceKind.Drop, o, false, dg) { DropCentre = rect.Center, Source = c }
                        : null;
                }
                case DragBase:
                    return null; // a scroller with nothing to drop: nothing a walkthrough needs
                case Button b:
                {
                    if (OutboundLinks.IsOutbound(engine, b) || !Visible(o)) return null;
                    var screen = PointerRouter.IsOnScreen(o);
                    var scroll = ScrollOf(o);
                    if (GrabPoint(engine, o, centreOnly: false) is not { } g) return null;
                    if (scroll != null && !InsideScrollViewport(scroll, g)) return null;
                    var choice = scroll != null || SceneHints.OnChoiceBar(engine, o);
                    return new Affordance(choice ? AffordanceKind.Choice : AffordanceKind.Tap, o, screen, g) { Source = b };
                }
                case ScrollView:
                    continue;
                case IRubSurface rub:
                {
                    if (rub.RubArea is not { } area || !Visible(o)) return null;
                    return GrabPoint(engine, o, centreOnly: false) is { } rg
                        ? new Affordance(AffordanceKind.Stir, o, false, rg) { Clamp = area, Source = c }
                        : null;
                }
                default:
                    if (poke == null && AnswersPress(c) && Visible(o) && GrabPoint(engine, o, centreOnly: false) is { } pg)
                        poke = new Affordance(AffordanceKind.Poke, o, PointerRouter.IsOnScreen(o), pg) { Source = c };
                    break;
            }
        }
        return poke;
    }

    /// <summary>
    /// The thing to show a child who waits, among everything possible now: a drop first, then a stir, a tap,
    /// a choice, a swipe, a poke (the bite), each time the first of its kind found; never the grown-up's gate.
    /// The game's hint shows this; the walkthrough bot acts on the same list.
    /// </summary>
    public static Affordance? Next(IReadOnlyList<Affordance> found) => Next(found, null);

    /// <summary>
    /// As <see cref="Next(IReadOnlyList{Affordance})"/>, and among several of the same kind the one done the fewest
    /// times so far (<paramref name="done"/>), so that a row of things to tap is gone through in turn.
    /// </summary>
    public static Affordance? Next(IReadOnlyList<Affordance> found, Func<SceneObject, int>? done)
    {
        Affordance? best = null;
        var bestDone = 0;
        foreach (var a in found)
        {
            var rank = HintRank(a.Kind);
            if (rank == int.MaxValue) continue;
            var d = done?.Invoke(a.Target) ?? 0;
            if (best == null || rank < HintRank(best.Kind) || (rank == HintRank(best.Kind) && d < bestDone))
            {
                best = a;
                bestDone = d;
            }
        }
        return best;
    }

    private static int HintRank(AffordanceKind kind) => kind switch
    {
        AffordanceKind.Drop => 0,
        AffordanceKind.Stir => 1,
        AffordanceKind.Tap => 2,
        AffordanceKind.Choice => 3,
        AffordanceKind.Scroll => 4,
        AffordanceKind.Poke => 5,
        _ => int.MaxValue,
    };

    /// <summary>The gate's panel while it is on screen (open or closing), or null.</summary>
    public static ParentalGatePanel? Gate(Engine engine)
    {
        foreach (var o in engine.Scenes.Persistent.RootObjects)
        {
            if (o.Name != ParentalGate.RootName || o.IsDestroyed || o.IsDestroying || !o.ActiveInHierarchy) continue;
            if (o.Get<ParentalGatePanel>() is { IsRemoved: false } p) return p;
        }
        return null;
    }

    /// <summary>
    /// A component the game wrote that answers a press, like a bottle or the cake to bite. The platform's
    /// own widgets (buttons, scroll views, the ads stand-in's banner, the gate) are handled on their own or
    /// left alone.
    /// </summary>
    private static bool AnswersPress(Component c)
    {
        var type = c.GetType();
        // the engine's own parts, and the promotion strip, which only wiggles, are no part of the play
        if (type.Assembly == PlatformAssembly || type == typeof(AdsBannerView)) return false;
        lock (PressHandlers)
        {
            if (PressHandlers.TryGetValue(type, out var v)) return v;
            var m = type.GetMethod("OnPointerDown", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            v = m != null && m.DeclaringType != typeof(Component);
            PressHandlers[type] = v;
            return v;
        }
    }

    /// <summary>Whether the child can see the object: its own sprite or text, or (with none) one of its children's.</summary>
    public static bool Visible(SceneObject o)
    {
        var own = o.Renderer;
        if (own != null) return own.Enabled && own.Sprite != null && own.Color.A > 0.05f && NotFlat(o);
        if (o.Get<TextRenderer>() is { } t) return t.Enabled && NotFlat(o);
        foreach (var child in o.Children)
            if (child.ActiveSelf && Visible(child)) return true;
        return false;
    }

    private static bool NotFlat(SceneObject o)
    {
        var s = o.LossyScale;
        return MathF.Abs(s.X) > 0.05f && MathF.Abs(s.Y) > 0.05f;
    }

    // ---------------------------------------------------------------- where a finger reaches it

    /// <summary>A point of the object's collider, in its layer, where a press inside the view reaches this object.</summary>
    public static Vector2? GrabPoint(Engine engine, SceneObject o, bool centreOnly)
    {
        foreach (var p in ColliderPoints(o, centreOnly ? 1 : Samples.Length))
            if (Reaches(engine, o, p)) return p;
        return null;
    }

    /// <summary>A random point of the collider that a press reaches, or null.</summary>
    public static Vector2? RandomGrabPoint(Engine engine, SceneObject o, Random random)
    {
        var col = o.Get<Collider>();
        if (col == null) return null;
        for (var i = 0; i < 8; i++)
        {
            var f = new Vector2((float)(random.NextDouble() * 1.6 - 0.8), (float)(random.NextDouble() * 1.6 - 0.8));
            var p = ColliderPoint(o, col, f);
            if (Reaches(engine, o, p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Where to grab an object so that it can be carried to <paramref name="centre"/> with the grab offset kept:
    /// the object's own position when a press there reaches it, else a point of its collider; a point whose
    /// carried position stays in the view is preferred.
    /// </summary>
    private static Vector2? DropGrab(Engine engine, SceneObject o, Vector2 centre)
    {
        var pos = new Vector2(o.Position.X, o.Position.Y);
        var delta = centre - pos;
        Vector2? first = null;
        foreach (var p in new[] { pos }.Concat(ColliderPoints(o, Samples.Length)))
        {
            if (!Reaches(engine, o, p)) continue;
            first ??= p;
            if (PointerSpace.ToView(engine, p + delta, false) is { } end && PointerSpace.InView(engine, end)) return p;
        }
        return first;
    }

    private static IEnumerable<Vector2> ColliderPoints(SceneObject o, int count)
    {
        var col = o.Get<Collider>();
        if (col == null) yield break;
        for (var i = 0; i < count && i < Samples.Length; i++) yield return ColliderPoint(o, col, Samples[i]);
    }

    private static Vector2 ColliderPoint(SceneObject o, Collider col, Vector2 fraction)
    {
        var half = col switch
        {
            BoxCollider b => b.Size / 2,
            CircleCollider c => new Vector2(c.Radius * 0.7f),
            _ => new Vector2(0.2f),
        };
        var local = col.Offset + fraction * half;
        var w = Vector3.Transform(new Vector3(local, 0), o.WorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Whether a press at this layer point lands inside the view and goes to exactly this object.</summary>
    public static bool Reaches(Engine engine, SceneObject o, Vector2 layerPoint)
    {
        var px = PointerSpace.ToView(engine, layerPoint, PointerRouter.IsOnScreen(o));
        return px is { } v && PointerSpace.InView(engine, v) && engine.Pointer.TargetAt(v) == o;
    }

    // ---------------------------------------------------------------- choice panels

    public static ScrollView? ScrollOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollView>() is { } s) return s;
        return null;
    }

    /// <summary>Whether a point is inside the part of the scroll view that shows (its collider, or its picture).</summary>
    private static bool InsideScrollViewport(ScrollView sv, Vector2 p)
    {
        var o = sv.Object;
        if (o.Get<Collider>() is { Enabled: true } col) return col.Contains(p);
        if (o.Renderer is { Sprite: not null } r)
        {
            var (min, max) = r.WorldBounds();
            return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
        }
        // no shape of its own: the viewport is centred on the scroll view, ViewportWidth wide
        var x = o.Position.X;
        return MathF.Abs(p.X - x) <= sv.ViewportWidth / 2;
    }

    /// <summary>The position of the enabled item nearest to the scroll view's middle (all are out of sight when this is asked), or null.</summary>
    private static Vector2? NearestHiddenItem(ScrollView sv)
    {
        var centre = sv.Object.Position.X;
        Vector2? best = null;
        foreach (var b in ItemButtons(sv.Object))
        {
            if (!b.IsActiveAndEnabled || OutboundLinks.IsOutbound(b.Engine, b)) continue;
            var p = new Vector2(b.Object.Position.X, b.Object.Position.Y);
            if (best == null || MathF.Abs(p.X - centre) < MathF.Abs(best.Value.X - centre)) best = p;
        }
        return best;
    }

    private static IEnumerable<Button> ItemButtons(SceneObject o)
    {
        foreach (var child in o.Children)
        {
            if (child.Get<Button>() is { } b) yield return b;
            foreach (var d in ItemButtons(child)) yield return d;
        }
    }

    /// <summary>A point on the scroll view where a press reaches it or one of its items (a swipe starts there).</summary>
    private static Vector2? ScrollSwipePoint(Engine engine, ScrollView sv)
    {
        var o = sv.Object;
        var screen = PointerRouter.IsOnScreen(o);
        var centre = new Vector2(o.Position.X, o.Position.Y);
        foreach (var dx in new[] { 0f, 0.5f, -0.5f, 1f, -1f })
        {
            var p = centre + new Vector2(dx, 0);
            if (PointerSpace.ToView(engine, p, screen) is not { } px || !PointerSpace.InView(engine, px)) continue;
            var hit = engine.Pointer.TargetAt(px);
            if (hit == null) continue;
            if (hit == o || ScrollOf(hit) == sv) return p;
        }
        return null;
    }

    internal static SceneObject? FindInTree(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (FindInTree(c, name) is { } f) return f;
        return null;
    }
}
