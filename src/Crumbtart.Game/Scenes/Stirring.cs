using System.Globalization;
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Game.Scenes;

/// <summary>
/// What one stirring milestone does when its stroke is counted, in this order: objects shrink (over 0.1 s),
/// sprites fade (over <see cref="Over"/>), sprites change, the bar's fill moves (over 0.1 s). The last
/// milestone also ends the stirring: the tool is let go (it drags no more), sounds stop, hints hide. Then
/// the controller operation <see cref="Call"/> runs, if one is named.
/// </summary>
public sealed record StirMilestone(int At)
{
    public IReadOnlyList<(string Name, float Scale)> Scales { get; init; } = Array.Empty<(string, float)>();
    public IReadOnlyList<(string Name, float Alpha)> Fades { get; init; } = Array.Empty<(string, float)>();
    /// <summary>Seconds the fades take.</summary>
    public float Over { get; init; } = 0.1f;
    /// <summary>Objects and the sprite each shows from now on; "{kit}" in a sprite name stands for the kit colour.</summary>
    public IReadOnlyList<(string Name, string Sprite)> Sprites { get; init; } = Array.Empty<(string, string)>();
    /// <summary>Where the bar's fill goes (its local x), or null to leave it.</summary>
    public float? Fill { get; init; }
    public bool Last { get; init; }
    public IReadOnlyList<string> Stop { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> Hide { get; init; } = Array.Empty<string>();
    public string? Call { get; init; }
}

/// <summary>
/// A stirring gesture and its milestones, written in the scene data on the controller's object (a scene
/// that stirs twice has two, told apart by <c>id</c>). It keeps the stroke count: a stroke counts when the
/// tool has moved more than <see cref="Threshold"/> sideways (strictly) from where the last stroke was
/// counted, as often as the move between two frames passes it; vertical movement never counts. The controller switches it on (<see cref="Active"/>) when the
/// tool is in the hand and calls <see cref="ActivityScript.Stir"/> every frame; the milestones then play
/// as their counts come.
/// <code>
/// - type: Stirring
///   fields:
///     tool: Mixer
///     bar: Bar
///     threshold: 0.5
///     groups: { in_bowl: [Sugar_in_Bowl, Egg1_in_Bowl] }
///     milestones:
///       - { at: 10, fade: { in_bowl: 0.6, Mixture1: 0.3 }, over: 0.5, fill: 0.55, call: mixture_anim }
///       - { at: 40, sprite: { Mixture1: mixture3 }, fill: 2.2 }
///       - { at: 90, fill: 4.95, last: true, stop: [Mixer_Sound], hide: [Rotate_Object], call: mixer_wait }
/// </code>
/// A name in <c>fade</c> or <c>scale</c> may be a group, standing for each of its objects.
/// </summary>
public sealed class Stirring : Component, IConfigurable
{
    private static readonly HashSet<string> MilestoneKeys = new(StringComparer.Ordinal)
    {
        "at", "scale", "fade", "over", "sprite", "fill", "last", "stop", "hide", "call",
    };

    /// <summary>Tells two stirrings of one scene apart; empty for a scene's only one.</summary>
    public string Id { get; private set; } = "";
    public SceneObject? Tool { get; set; }
    public SceneObject? Bar { get; set; }
    public float Threshold { get; set; } = 0.5f;
    public IReadOnlyList<StirMilestone> Milestones { get; private set; } = Array.Empty<StirMilestone>();

    /// <summary>The tool's position when the last stroke was counted.</summary>
    public Vector3 LastPos;
    /// <summary>Strokes are being counted (the tool is in the hand).</summary>
    public bool Active;
    /// <summary>The last milestone has played.</summary>
    public bool Done;
    public int Count;

    /// <summary>The count of the last milestone, which ends the stirring.</summary>
    public int FinalCount => Milestones.Count == 0 ? 0 : Milestones[^1].At;

    public StirMilestone? At(int count)
    {
        foreach (var m in Milestones)
            if (m.At == count) return m;
        return null;
    }

    // the frame the strokes were last counted in: only a move from the frame before is a way the tool went
    private long _countedFrame = long.MinValue;

    /// <summary>
    /// Counts this frame's strokes along the way the tool went since the last frame: every stretch of more
    /// than the threshold sideways from where the last stroke was counted is one, so a quick stroke that
    /// crosses several thresholds between two frames counts each of them (a move of just over one threshold
    /// counts one, as does any move up to twice the threshold). The first frame of a stirring has no way
    /// behind it: it counts one stroke at most, however far the tool rests from where the last one was
    /// counted. The count never passes the last milestone. Returns how many were counted.
    /// </summary>
    public int CountStrokes()
    {
        if (Tool == null) return 0;
        var frame = Engine.Time.Frame;
        var following = _countedFrame == frame - 1;
        _countedFrame = frame;
        var p = Tool.Position;
        var dx = MathF.Abs(p.X - LastPos.X);
        if (!(dx > Threshold)) return 0;
        // strokes whose threshold the move passed strictly: k with k * threshold < dx
        var n = following ? (int)MathF.Ceiling(dx / Threshold) - 1 : 1;
        if (n < 1) n = 1;
        if (FinalCount > 0) n = Math.Min(n, Math.Max(FinalCount - Count, 1));
        LastPos = p;
        Count += n;
        return n;
    }

    // ---------------------------------------------------------------- scene data

    public void Configure(ComponentConfig c)
    {
        var where = $"stirring on '{c.Object.Name}'";
        Id = c.String("id") ?? "";
        Threshold = c.Float("threshold", Threshold);
        if (!(Threshold >= 0.01f && Threshold <= 3f)) c.Problem($"{where}: 'threshold' is {Threshold}; it takes 0.01 to 3");
        if (!c.Has("tool")) c.Problem($"{where}: 'tool' names the object that stirs");
        c.ObjectRef("tool", o => Tool = o);
        c.ObjectRef("bar", o => Bar = o);
        var groups = Groups(c, where);
        if (c.Raw("milestones") is not YamlSequenceNode list || list.Children.Count == 0)
        {
            c.Problem($"{where}: 'milestones' is a list of {{ at, ... }}, the last one ending the stirring");
            return;
        }
        var milestones = new List<StirMilestone>();
        foreach (var item in list)
        {
            if (item is not YamlMappingNode m) { c.Problem(item, $"{where}: a milestone is a mapping {{ at, ... }}"); continue; }
            if (Parse(c, m, groups, where) is { } ms) milestones.Add(ms);
        }
        for (var i = 1; i < milestones.Count; i++)
            if (milestones[i].At <= milestones[i - 1].At)
                c.Problem(list.Children[i], $"{where}: milestone counts go up ({milestones[i - 1].At}, then {milestones[i].At})");
        for (var i = 0; i < milestones.Count; i++)
            if (milestones[i].Last != (i == milestones.Count - 1))
                c.Problem(list.Children[i], $"{where}: the last milestone, and only it, says 'last: true'");
        Milestones = milestones;
        c.AfterBuild(() => CheckCalls(c, list, where));
        if (Bar == null && milestones.Any(m => m.Fill != null) && !c.Has("bar")) c.Problem($"{where}: a milestone fills the bar, so 'bar' names it");
    }

    private static Dictionary<string, string[]> Groups(ComponentConfig c, string where)
    {
        var groups = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (c.Raw("groups") is not { } node) return groups;
        if (node is not YamlMappingNode map) { c.Problem(node, $"{where}: 'groups' maps a name to a list of objects"); return groups; }
        foreach (var (k, v) in map.Children)
        {
            if (v is not YamlSequenceNode seq) { c.Problem(v, $"{where}: group '{k}' is a list of objects"); continue; }
            var names = new List<string>();
            foreach (var n in seq)
            {
                if (n is not YamlScalarNode { Value: { } name }) { c.Problem(n, $"{where}: group '{k}' lists object names"); continue; }
                names.Add(name);
                CheckObject(c, n, name, where);
            }
            groups[((YamlScalarNode)k).Value!] = names.ToArray();
        }
        return groups;
    }

    private static StirMilestone? Parse(ComponentConfig c, YamlMappingNode m, Dictionary<string, string[]> groups, string where)
    {
        foreach (var k in m.Children.Keys)
            if (!MilestoneKeys.Contains(((YamlScalarNode)k).Value!))
                c.Problem(k, $"{where}: unknown milestone setting '{k}' (expected {string.Join(", ", MilestoneKeys)})");
        if (Yaml.Child(m, "at") is not YamlScalarNode atNode || !int.TryParse(atNode.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) || at <= 0)
        {
            c.Problem(m, $"{where}: a milestone's 'at' is the stroke count, a whole number above 0");
            return null;
        }
        return new StirMilestone(at)
        {
            Scales = Amounts(c, m, "scale", groups, where),
            Fades = Amounts(c, m, "fade", groups, where),
            Over = Yaml.Child(m, "over") is YamlScalarNode o ? Yaml.ParseFloat(c.File, o) : 0.1f,
            Sprites = SpriteChanges(c, m, where),
            Fill = Yaml.Child(m, "fill") is YamlScalarNode f ? Yaml.ParseFloat(c.File, f) : null,
            Last = Yaml.Bool(c.File, m, "last") ?? false,
            Stop = Names(c, m, "stop", where),
            Hide = Names(c, m, "hide", where),
            Call = (Yaml.Child(m, "call") as YamlScalarNode)?.Value,
        };
    }

    private static List<(string, float)> Amounts(ComponentConfig c, YamlMappingNode m, string key, Dictionary<string, string[]> groups, string where)
    {
        var list = new List<(string, float)>();
        if (Yaml.Child(m, key) is not { } node) return list;
        if (node is not YamlMappingNode map) { c.Problem(node, $"{where}: '{key}' maps objects (or groups) to amounts"); return list; }
        foreach (var (k, v) in map.Children)
        {
            var name = ((YamlScalarNode)k).Value!;
            if (v is not YamlScalarNode s) { c.Problem(v, $"{where}: '{key}' of '{name}' is a number"); continue; }
            var amount = Yaml.ParseFloat(c.File, s);
            if (groups.TryGetValue(name, out var members))
                foreach (var member in members) list.Add((member, amount));
            else
            {
                CheckObject(c, k, name, where);
                list.Add((name, amount));
            }
        }
        return list;
    }

    private static List<(string, string)> SpriteChanges(ComponentConfig c, YamlMappingNode m, string where)
    {
        var list = new List<(string, string)>();
        if (Yaml.Child(m, "sprite") is not { } node) return list;
        if (node is not YamlMappingNode map) { c.Problem(node, $"{where}: 'sprite' maps objects to the sprite each shows"); return list; }
        foreach (var (k, v) in map.Children)
        {
            var name = ((YamlScalarNode)k).Value!;
            if (v is not YamlScalarNode { Value: { } sprite }) { c.Problem(v, $"{where}: the sprite of '{name}' is a sprite name"); continue; }
            CheckObject(c, k, name, where);
            if (!sprite.Contains("{kit}", StringComparison.Ordinal) && !c.Engine.Sprites.TryGet(sprite, out _))
                c.Problem(v, $"{where}: no sprite resource named '{sprite}'");
            list.Add((name, sprite));
        }
        return list;
    }

    private static List<string> Names(ComponentConfig c, YamlMappingNode m, string key, string where)
    {
        var list = new List<string>();
        if (Yaml.Child(m, key) is not { } node) return list;
        if (node is not YamlSequenceNode seq) { c.Problem(node, $"{where}: '{key}' is a list of objects"); return list; }
        foreach (var n in seq)
        {
            if (n is not YamlScalarNode { Value: { } name }) { c.Problem(n, $"{where}: '{key}' lists object names"); continue; }
            CheckObject(c, n, name, where);
            list.Add(name);
        }
        return list;
    }

    private static void CheckObject(ComponentConfig c, YamlNode at, string name, string where) =>
        c.ObjectRef(at, name, _ => { });

    /// <summary>Each milestone's call is a public operation without arguments of the controller beside it.</summary>
    private void CheckCalls(ComponentConfig c, YamlSequenceNode list, string where)
    {
        var controller = Object.Components.OfType<ActivityScript>().FirstOrDefault();
        if (controller == null)
        {
            c.Problem(list, $"{where}: no activity controller on '{Object.Name}' to play the milestones");
            return;
        }
        for (var i = 0; i < Milestones.Count && i < list.Children.Count; i++)
        {
            if (Milestones[i].Call is not { } call) continue;
            var method = controller.GetType().GetMethod(call, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            if (method == null) c.Problem(list.Children[i], $"{where}: {controller.GetType().Name} has no public operation '{call}' without arguments");
        }
    }
}
