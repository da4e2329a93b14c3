using System.Numerics;
using Crumbtart.Platform.Audio;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>Built-in components read their settings from scene data through this.</summary>
public interface IConfigurable
{
    /// <summary>The key a bare scalar stands for (<c>sprite: Bowl</c> means <c>sprite: { name: Bowl }</c>).</summary>
    string? ShorthandKey => null;
    /// <summary>
    /// Read every supported setting through config, even one whose value ends up ignored, because a
    /// key that is never read is reported as unknown.
    /// </summary>
    void Configure(ComponentConfig config);
}

/// <summary>
/// Typed, line-aware access to one component's settings in a scene file. Every key a component does not
/// read is reported as unknown, so a typo never passes silently.
/// </summary>
public sealed class ComponentConfig
{
    private readonly YamlMappingNode _node;
    /// <summary>
    /// Keys asked for so far, whether or not the node has them; compared by exact case.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    private readonly SceneBuildContext _ctx;

    private readonly YamlNode? _shortForm;
    private readonly ReferenceScope? _scope;

    internal ComponentConfig(SceneBuildContext ctx, string file, YamlMappingNode node, SceneObject obj, ReferenceScope? scope = null, YamlNode? shortForm = null)
    {
        _ctx = ctx;
        File = file;
        _node = node;
        Object = obj;
        _scope = scope;
        _shortForm = shortForm;
    }

    /// <summary>The node a problem is reported at; settings written in the short form (<c>sprite: Bowl</c>) report that form.</summary>
    private YamlNode Place(YamlNode node) => !Yaml.HasPosition(node) && _shortForm != null ? _shortForm : node;

    private int LineOf(YamlNode node) => Yaml.Line(Place(node));

    public string File { get; }
    public SceneObject Object { get; }
    public Engine Engine => Object.Engine;
    public int Line => LineOf(_node);

    /// <summary>
    /// Does not mark the key as used, so a key that is only tested here is still reported as
    /// unknown.
    /// </summary>
    public bool Has(string key) => Yaml.Child(_node, key) != null;

    public YamlNode? Raw(string key)
    {
        _used.Add(key);
        return Yaml.Child(_node, key);
    }

    public string? String(string key, string? fallback = null) => (Raw(key) as YamlScalarNode)?.Value ?? fallback;

    public float Float(string key, float fallback)
    {
        var n = Raw(key);
        return n is YamlScalarNode s ? Yaml.ParseFloat(File, s) : fallback;
    }

    public int Int(string key, int fallback)
    {
        // Marked by hand because Yaml.Int looks the key up itself and bypasses Raw.
        _used.Add(key);
        return Yaml.Int(File, _node, key) ?? fallback;
    }

    public bool Bool(string key, bool fallback)
    {
        _used.Add(key);
        return Yaml.Bool(File, _node, key) ?? fallback;
    }

    public Vector3 Vector(string key, Vector3 fallback)
    {
        var n = Raw(key);
        // The fallback replaces the whole value, not single parts: [1, 2] gives z = 0 whatever
        // fallback.Z is, and a bare 2 gives (2, 2, 2).
        return n == null ? fallback : Yaml.Vector(File, n);
    }

    public Vector2 Vector2(string key, Vector2 fallback)
    {
        var n = Raw(key);
        if (n == null) return fallback;
        var v = Yaml.Vector(File, n);
        return new Vector2(v.X, v.Y);
    }

    public Color Color(string key, Color fallback)
    {
        var n = Raw(key);
        if (n is not YamlScalarNode s) return fallback;
        // Qualified with Platform because the plain name Color means this method inside the class.
        if (!Platform.Color.TryParse(s.Value, out var c)) throw Error(n, $"'{s.Value}' is not a colour (#RRGGBB or #RRGGBBAA)");
        return c;
    }

    public T Enum<T>(string key, T fallback) where T : struct, System.Enum
    {
        var n = Raw(key) as YamlScalarNode;
        if (n?.Value == null) return fallback;
        // Dropping separators lets fade-in, fade_in and FadeIn all match a member named FadeIn.
        var norm = n.Value.Replace("-", "").Replace("_", "");
        if (System.Enum.TryParse<T>(norm, ignoreCase: true, out var v)) return v;
        throw Error(n, $"'{n.Value}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    public Sprite? Sprite(string key)
    {
        var n = Raw(key) as YamlScalarNode;
        if (n?.Value == null) return null;
        if (Engine.Sprites.TryGet(n.Value, out var sprite)) return sprite;
        _ctx.Problem(File, Place(n), $"no sprite resource named '{n.Value}' (object '{Object.Name}')");
        return null;
    }

    public SoundClip? Clip(string key)
    {
        var n = Raw(key) as YamlScalarNode;
        if (n?.Value == null) return null;
        if (Engine.Sounds.TryGet(n.Value, out var clip)) return clip;
        _ctx.Problem(File, Place(n), $"no sound named '{n.Value}' (object '{Object.Name}')");
        return null;
    }

    public Material? Material(string key)
    {
        var n = Raw(key) as YamlScalarNode;
        if (n?.Value == null) return null;
        var m = Engine.Resources.FindMaterial(n.Value);
        if (m == null) _ctx.Problem(File, Place(n), $"no material named '{n.Value}' (object '{Object.Name}')");
        return m;
    }

    /// <summary>Resolves an object reference after every object of the scene exists.</summary>
    public void ObjectRef(string key, Action<SceneObject> assign)
    {
        // Read now, not in the deferred action, so the key already counts as used when unknown
        // keys are reported.
        var n = Raw(key) as YamlScalarNode;
        if (n?.Value == null) return;
        var name = n.Value;
        var at = Place(n);
        _ctx.Defer(() =>
        {
            var o = _ctx.Resolve(name, _scope);
            // When the name does not resolve, assign is not called and the target keeps the value
            // it had.
            if (o == null) _ctx.Unresolved(File, at, $"no object named '{name}' (referenced by '{Object.Name}')");
            else assign(o);
        });
    }

    /// <summary>Resolves an object named inside a setting's value (a list or a mapping) after every object of the scene exists.</summary>
    public void ObjectRef(YamlNode at, string name, Action<SceneObject> assign)
    {
        var place = Place(at);
        _ctx.Defer(() =>
        {
            var o = _ctx.Resolve(name, _scope);
            if (o == null) _ctx.Unresolved(File, place, $"no object named '{name}' (referenced by '{Object.Name}')");
            else assign(o);
        });
    }

    /// <summary>Runs once every object of the scene exists (for checks that need other objects).</summary>
    public void AfterBuild(Action action) => _ctx.Defer(action);

    public void Problem(YamlNode at, string message) => _ctx.Problem(File, Place(at), message);
    public void Problem(string message) => _ctx.Problem(File, Place(_node), message);

    /// <summary>
    /// Only builds the exception; the caller has to throw it.
    /// </summary>
    public ContentException Error(YamlNode at, string message) => Yaml.Error(File, Place(at), message);

    internal void ReportUnknownKeys(string what)
    {
        foreach (var k in _node.Children.Keys)
        {
            var key = ((YamlScalarNode)k).Value!;
            if (!_used.Contains(key)) _ctx.Problem(File, Place(k), $"unknown setting '{key}' for {what} on '{Object.Name}'");
        }
    }
}
