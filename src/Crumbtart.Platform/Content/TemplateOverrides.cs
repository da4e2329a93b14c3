using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>
/// The overrides of <see cref="Engine.Spawn"/>: the same pieces as a scene file's <c>with:</c>. Values are
/// numbers, booleans, strings, vectors, lists and dictionaries; references to objects are set by code
/// after the spawn.
/// </summary>
public sealed class TemplateOverrides
{
    public string? Name { get; init; }
    /// <summary>The root's position relative to its parent (world position when spawned as a root).</summary>
    public Vector3? Position { get; init; }
    public Vector3? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public bool? Active { get; init; }
    public string? Tag { get; init; }
    public IReadOnlyDictionary<string, object?>? Params { get; init; }
    /// <summary>Per component type of the root, a dictionary of field values.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, object?>>? Fields { get; init; }
    /// <summary>Merged into the root's sprite settings.</summary>
    public IReadOnlyDictionary<string, object?>? Sprite { get; init; }

    /// <summary>The overrides as a with mapping; without placement, only those that change what is built (parameters, fields, sprite).</summary>
    internal YamlMappingNode ToYaml(string caller, bool placement = true)
    {
        var map = new YamlMappingNode();
        void Put(string key, object? value)
        {
            if (value != null) map.Children[new YamlScalarNode(key)] = Node(value, caller);
        }
        if (placement)
        {
            Put("name", Name);
            Put("position", Position);
            Put("rotation", Rotation);
            Put("scale", Scale);
            Put("active", Active);
            Put("tag", Tag);
        }
        Put("params", Params);
        Put("fields", Fields);
        Put("sprite", Sprite);
        Place(map, caller);
        return map;
    }

    /// <summary>A text that differs whenever the overrides that change what is built differ.</summary>
    internal string BuildKey()
    {
        if (Params == null && Fields == null && Sprite == null) return "";
        var text = new System.Text.StringBuilder();
        void Write(YamlNode n)
        {
            switch (n)
            {
                case YamlScalarNode s: text.Append('"').Append(s.Value?.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"'); break;
                case YamlSequenceNode q:
                    text.Append('[');
                    foreach (var c in q) { Write(c); text.Append(','); }
                    text.Append(']');
                    break;
                case YamlMappingNode m:
                    text.Append('{');
                    foreach (var (k, v) in m.Children) { Write(k); text.Append(':'); Write(v); text.Append(','); }
                    text.Append('}');
                    break;
            }
        }
        Write(ToYaml("", placement: false));
        return text.ToString();
    }

    /// <summary>Names and places a built root: the overrides that need no rebuild.</summary>
    internal void Place(SceneObject root)
    {
        if (Name != null) root.Name = Name;
        if (Position is { } p) root.LocalPosition = p;
        if (Rotation is { } r) root.LocalEulerAngles = r;
        if (Scale is { } s) root.LocalScale = s;
        if (Active is { } a) root.SetActiveRaw(a);
        if (Tag != null) root.Tag = Tag;
    }

    private static YamlNode Node(object value, string caller)
    {
        YamlNode n = value switch
        {
            string s => new YamlScalarNode(s),
            bool b => new YamlScalarNode(b ? "true" : "false"),
            Vector3 v => new YamlSequenceNode(Number(v.X), Number(v.Y), Number(v.Z)),
            Vector2 v => new YamlSequenceNode(Number(v.X), Number(v.Y)),
            float f => Number(f),
            double d => new YamlScalarNode(d.ToString("R", CultureInfo.InvariantCulture)),
            IFormattable f when value.GetType().IsPrimitive || value is decimal => new YamlScalarNode(f.ToString(null, CultureInfo.InvariantCulture)),
            Enum e => new YamlScalarNode(e.ToString()),
            SceneObject or Component => throw new ArgumentException($"{caller}: set references to objects after spawning, not through the overrides"),
            IDictionary d => Mapping(d, caller),
            IEnumerable list => Sequence(list, caller),
            _ => throw new ArgumentException($"{caller}: a value of type {value.GetType().Name} can't be written as scene data"),
        };
        return Place(n, caller);
    }

    private static YamlMappingNode Mapping(IDictionary d, string caller)
    {
        var m = new YamlMappingNode();
        foreach (DictionaryEntry e in d)
            if (e.Value != null) m.Children[Place(new YamlScalarNode(e.Key.ToString()), caller)] = Node(e.Value, caller);
        return m;
    }

    private static YamlSequenceNode Sequence(IEnumerable list, string caller)
    {
        var s = new YamlSequenceNode();
        foreach (var e in list) s.Add(e == null ? new YamlScalarNode("~") : Node(e, caller));
        return s;
    }

    private static YamlScalarNode Number(float f) => new(f.ToString("R", CultureInfo.InvariantCulture));

    private static T Place<T>(T node, string caller) where T : YamlNode
    {
        Yaml.SetOrigin(node, new NodeOrigin(caller, 0, null));
        return node;
    }
}
