using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Sequences;
using YamlDotNet.RepresentationModel;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Toolkit;

/// <summary>
/// Authored animation events: calls of the scene toolbox's operations, with their arguments, at set times
/// after the component is enabled (with its scene, or later), each once or again and again. Made inactive,
/// the timeline stops; active again, it starts over. Every call is checked when the scene
/// loads: the operation must exist with that many parameters and every argument must fit its parameter.
/// </summary>
/// <example>
/// <code>
/// - name: Toolbox
///   components:
///     - Helper
///     - type: AnimationEvents
///       fields:
///         events:
///           - { at: 2.6, every: 3, call: SetScale, args: [Play_Button, 1.08, 1.08, 0.15, 0] }
///           - { at: 2.4, call: RotateFun, args: [Polish, true, easeInOutBack, pingPong, z, 2, 1.4, 0] }
/// </code>
/// </example>
/// <remarks>
/// The toolbox on the same object answers, or the one on the object named by <c>toolbox</c>. Operations
/// that open an address are refused here: an address opens only when someone taps for it.
/// Arguments for object references name the object, which is looked up (active or not) when the call is made.
/// </remarks>
public sealed class AnimationEvents : Component, IConfigurable
{
    /// <summary>One authored call: first after <see cref="At"/> seconds, then every <see cref="Every"/> seconds (0: once).</summary>
    public sealed record Event(float At, float Every, MethodInfo Operation, object?[] Arguments)
    {
        public string Call => Operation.Name;
    }

    /// <summary>An object named in the scene data, looked up when the call is made.</summary>
    private sealed record ObjectName(string Name);

    private static readonly HashSet<string> EventKeys = new(StringComparer.Ordinal) { "at", "every", "call", "args" };

    /// <summary>The object whose toolbox answers; null for this object's own.</summary>
    public SceneObject? toolbox;

    public IReadOnlyList<Event> Events { get; private set; } = Array.Empty<Event>();

    public void Configure(ComponentConfig c)
    {
        c.ObjectRef("toolbox", o => toolbox = o);
        c.AfterBuild(() =>
        {
            var holder = toolbox ?? c.Object;
            if (holder.Get<Helper>() == null) c.Problem($"AnimationEvents on '{c.Object.Name}': '{holder.Name}' has no Helper to answer the calls");
        });
        var list = c.Raw("events");
        if (list is not YamlSequenceNode items)
        {
            var message = $"AnimationEvents on '{c.Object.Name}': 'events' is a list of {{ at, every, call, args }}";
            if (list != null) c.Problem(list, message);
            else c.Problem(message);
            return;
        }
        var events = new List<Event>();
        foreach (var item in items)
        {
            if (item is not YamlMappingNode m)
            {
                c.Problem(item, "an animation event is a mapping { at, every, call, args }");
                continue;
            }
            if (Parse(c, m) is { } e) events.Add(e);
        }
        Events = events;
    }

    private static Event? Parse(ComponentConfig c, YamlMappingNode m)
    {
        foreach (var k in m.Children.Keys)
            if (!EventKeys.Contains(((YamlScalarNode)k).Value!)) c.Problem(k, $"unknown key '{((YamlScalarNode)k).Value}' in an animation event (expected at, every, call, args)");
        var at = Yaml.Float(c.File, m, "at") ?? 0;
        var every = Yaml.Float(c.File, m, "every") ?? 0;
        if (at < 0 || every < 0 || !float.IsFinite(at) || !float.IsFinite(every))
        {
            c.Problem(m, "an animation event's 'at' and 'every' are seconds, 0 or more");
            return null;
        }
        var call = Yaml.String(m, "call");
        if (string.IsNullOrEmpty(call))
        {
            c.Problem(m, "an animation event needs 'call', the toolbox operation to call");
            return null;
        }
        if (OutboundLinks.IsOutbound(typeof(Helper), call))
        {
            c.Problem(m, $"'{call}' opens an address, which only a tap may do; bind it to a button instead");
            return null;
        }
        var argNode = Yaml.Child(m, "args");
        if (argNode != null && argNode is not YamlSequenceNode) { c.Problem(argNode, "'args' is a list of values"); return null; }
        var args = (argNode as YamlSequenceNode)?.Children ?? (IList<YamlNode>)Array.Empty<YamlNode>();

        var candidates = typeof(Helper).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(x => x.Name == call && !x.IsSpecialName).ToList();
        if (candidates.Count == 0)
        {
            c.Problem(m, $"Helper has no operation '{call}'");
            return null;
        }
        string? firstFailure = null;
        foreach (var method in candidates.Where(x => x.GetParameters().Length == args.Count))
        {
            if (TryConvert(method, args, out var values, out var failure)) return new Event(at, every, method, values);
            firstFailure ??= failure;
        }
        var counts = string.Join(" or ", candidates.Select(x => x.GetParameters().Length).Distinct().Order());
        c.Problem(argNode ?? m, firstFailure ?? $"'{call}' takes {counts} values, not {args.Count}");
        return null;
    }

    private static bool TryConvert(MethodInfo method, IList<YamlNode> args, out object?[] values, out string? failure)
    {
        var ps = method.GetParameters();
        values = new object?[ps.Length];
        failure = null;
        for (var i = 0; i < ps.Length; i++)
        {
            var text = (args[i] as YamlScalarNode)?.Value;
            var type = ps[i].ParameterType;
            object? value = text == null ? null : Convert(text, type);
            if (value == null)
            {
                failure = $"'{method.Name}': value {i + 1} ('{text}') is not {Describe(type)} for '{ps[i].Name}'";
                return false;
            }
            values[i] = value;
        }
        return true;
    }

    private static object? Convert(string text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(float))
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;
        if (type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
        if (type == typeof(bool))
            return text.ToLowerInvariant() switch { "true" or "yes" => true, "false" or "no" => false, _ => null };
        if (type.IsEnum) return Enum.GetNames(type).Contains(text, StringComparer.OrdinalIgnoreCase) ? Enum.Parse(type, text, true) : null;
        if (type == typeof(SceneObject)) return text.Length > 0 ? new ObjectName(text) : null;
        return null;
    }

    private static string Describe(Type type) =>
        type == typeof(float) ? "a number" :
        type == typeof(int) ? "a whole number" :
        type == typeof(bool) ? "true or false" :
        type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type)) :
        type == typeof(SceneObject) ? "an object name" : "a " + type.Name;

    protected override void OnEnabled()
    {
        var helper = (toolbox ?? Object).Get<Helper>()
                     ?? throw new MissingReferenceException($"AnimationEvents on '{Object.Name}': '{(toolbox ?? Object).Name}' has no Helper");
        foreach (var e in Events) StartSequence(Run(helper, e));
    }

    private IEnumerator<Wait> Run(Helper helper, Event e)
    {
        if (e.At > 0) yield return Wait.Seconds(e.At);
        while (!helper.IsRemoved && !helper.Object.IsDestroyed)
        {
            Call(helper, e);
            if (e.Every <= 0) yield break;
            yield return Wait.Seconds(e.Every);
        }
    }

    private void Call(Helper helper, Event e)
    {
        var args = new object?[e.Arguments.Length];
        for (var i = 0; i < args.Length; i++)
            args[i] = e.Arguments[i] is ObjectName n ? Engine.FindIncludingInactive(n.Name) : e.Arguments[i];
        try { e.Operation.Invoke(helper, args); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
