using System.Numerics;
using System.Reflection;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Game.Toolkit.Drag;

/// <summary>
/// Where an object may be dropped, written in the scene data with the object itself: the scene's drag
/// component that carries it, the rectangle (world units, strict, see <see cref="DropRect"/>) and the
/// controller operation a good drop calls.
/// <code>
/// components:
///   - type: DropArea
///     fields: { drag: Scene1_Drag, x: [-0.82, 1.73], y: [-0.55, 2.03], handler: flour_drag }
/// </code>
/// With <c>target</c> naming what the object is dropped onto (<c>target: Bowl</c>), a release with the
/// finger or the object over the target's visible body (a shown sprite of it or its children) counts as
/// well, so a child who lets the flour go on the bowl itself, below the rectangle, is not refused.
/// An object may have a second area for later, chosen while a bool of the controller is true
/// (<c>when: bowl_helper</c>); the area without <c>when</c> applies otherwise. The handler may take the dropped
/// object (<c>public void color_drag(SceneObject bottle)</c>), so one handler serves several objects, such as
/// copies made from one template. At load the drag class must be a drag component, the handler a public
/// operation of its controller without arguments or taking the dropped object, and <c>when</c> a bool of it,
/// or the load names the line. The drag class keeps the extras (what a press and a miss do besides)
/// and must not give the object a rectangle of its own.
/// </summary>
public sealed class DropArea : Component, IConfigurable
{
    public DropRect Rect { get; private set; }
    /// <summary>The controller operation called on a good drop.</summary>
    public string Handler { get; private set; } = "";
    /// <summary>A bool field or property of the controller that selects this area while true, or null.</summary>
    public string? When { get; private set; }
    /// <summary>The drag component class that drops the object here.</summary>
    public Type? DragType { get; private set; }
    /// <summary>What the object is dropped onto (the bowl, the oven): a drop on its visible body counts too, or null.</summary>
    public SceneObject? Target { get; private set; }

    private MemberInfo? _when;

    public void Configure(ComponentConfig c)
    {
        var (xMin, xMax) = Range(c, "x");
        var (yMin, yMax) = Range(c, "y");
        Rect = new DropRect(xMin, xMax, yMin, yMax);
        Handler = c.String("handler") ?? "";
        When = c.String("when");
        c.ObjectRef("target", o => Target = o);
        var drag = c.String("drag");
        var where = $"drop area on '{c.Object.Name}'";
        if (Handler.Length == 0) c.Problem($"{where}: a handler is needed (the controller operation a good drop calls)");
        if (drag == null) { c.Problem($"{where}: 'drag' names the scene's drag component"); return; }
        if (!c.Engine.Types.TryGet(drag, out var type) || ControllerOf(type) is not { } controller)
        {
            c.Problem($"{where}: '{drag}' is not a drag component");
            return;
        }
        DragType = type;
        if (Handler.Length > 0 && HandlerOf(controller, Handler) == null)
            c.Problem($"{where}: {controller.Name} has no public operation '{Handler}' without arguments or taking the dropped object");
        if (When != null && BoolMember(controller, When) == null)
            c.Problem($"{where}: {controller.Name} has no bool '{When}'");
    }

    /// <summary>
    /// The controller's public operation of that name that a drop calls: one without arguments, or one that
    /// takes the dropped object (a <see cref="SceneObject"/>); null when there is neither.
    /// </summary>
    public static MethodInfo? HandlerOf(Type controller, string name) =>
        controller.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
        ?? controller.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(SceneObject) });

    /// <summary>
    /// A good drop: calls the handler on the controller, with the dropped object when it takes one. A handler
    /// that is a sequence of waits starts as the controller's sequence, as a button's operation does.
    /// </summary>
    public void Call(Component controller, SceneObject dropped)
    {
        var method = HandlerOf(controller.GetType(), Handler)
            ?? throw new MissingReferenceException($"{controller.GetType().Name} has no operation '{Handler}' (drop area on '{Object.Name}')");
        if (method.GetParameters().Length == 0)
        {
            controller.StartSequence(Handler);
            return;
        }
        object? result;
        try { result = method.Invoke(controller, new object[] { dropped }); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        if (result is IEnumerator<Crumbtart.Platform.Sequences.Wait> steps) controller.StartSequence(steps);
    }

    /// <summary>
    /// Whether a release counts here: the dropped object inside the rectangle, or the finger or the object
    /// over the target's visible body (a child lets go of the flour on the bowl itself, not above its rim).
    /// </summary>
    public bool Accepts(Vector3 objectAt, Vector3 finger) =>
        Rect.Contains(objectAt) || OnTargetBody(finger) || OnTargetBody(objectAt);

    /// <summary>Whether a world point lies on the target's visible body: inside a shown sprite of it or of its children.</summary>
    public bool OnTargetBody(Vector3 p)
    {
        if (Target is not { } t || !t.ActiveInHierarchy || t.IsDestroying) return false;
        return OnBody(t, new Vector2(p.X, p.Y), 0);
    }

    private static bool OnBody(SceneObject o, Vector2 p, int depth)
    {
        if (o.Renderer is { Enabled: true, Sprite: not null } r && r.Color.A > 0.05f)
        {
            var (min, max) = r.WorldBounds();
            if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y) return true;
        }
        if (depth >= 2) return false;
        foreach (var child in o.Children)
            if (child.ActiveSelf && OnBody(child, p, depth + 1)) return true;
        return false;
    }

    /// <summary>The controller class of a drag component class (the T of <c>DragComponent&lt;T&gt;</c>), or null.</summary>
    public static Type? ControllerOf(Type dragType)
    {
        for (var t = dragType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(DragComponent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static (float Min, float Max) Range(ComponentConfig c, string key)
    {
        if (c.Raw(key) is not YamlSequenceNode { Children.Count: 2 } seq || seq.Children[0] is not YamlScalarNode lo || seq.Children[1] is not YamlScalarNode hi)
        {
            c.Problem($"drop area on '{c.Object.Name}': '{key}' needs two numbers, [from, to]");
            return (0, 0);
        }
        var min = Yaml.ParseFloat(c.File, lo);
        var max = Yaml.ParseFloat(c.File, hi);
        if (!(min < max)) c.Problem(seq, $"drop area on '{c.Object.Name}': '{key}' goes from {min} to {max}; the first must be the smaller");
        return (min, max);
    }

    private static MemberInfo? BoolMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { } f && f.FieldType == typeof(bool)) return f;
        if (type.GetProperty(name, flags) is { CanRead: true } p && p.PropertyType == typeof(bool)) return p;
        return null;
    }

    /// <summary>Whether this area's condition holds for the controller (an area without one always holds).</summary>
    public bool Holds(Component controller)
    {
        if (When == null) return true;
        _when ??= BoolMember(controller.GetType(), When)
            ?? throw new MissingReferenceException($"{controller.GetType().Name} has no bool '{When}' (drop area on '{Object.Name}')");
        return _when is FieldInfo f ? (bool)f.GetValue(controller)! : (bool)((PropertyInfo)_when).GetValue(controller)!;
    }

    /// <summary>
    /// The area of an object that applies now: the first with a condition that holds, else the first
    /// without one; null when the object has none.
    /// </summary>
    public static DropArea? Active(SceneObject o, Component? controller)
    {
        DropArea? plain = null;
        foreach (var c in o.Components)
        {
            if (c is not DropArea a) continue;
            if (a.When == null) plain ??= a;
            else if (controller != null && a.Holds(controller)) return a;
        }
        return plain;
    }
}
