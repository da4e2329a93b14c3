using System.Collections;
using System.Numerics;
using System.Reflection;
using Crumbtart.Platform.Audio;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>State of one scene build: deferred reference resolution and the problems found.</summary>
public sealed class SceneBuildContext
{
    private readonly List<Action> _deferred = new();
    private readonly Dictionary<string, SceneObject> _byName = new(StringComparer.Ordinal);
    public readonly List<ContentException> Problems = new();
    public readonly List<SceneObject> Objects = new();

    /// <summary>Where names not found among the built objects are looked up (the loaded scene, when spawning at run time).</summary>
    internal Func<string, SceneObject?>? Fallback { get; init; }

    /// <summary>Names that resolve to nothing are not problems (a template checked on its own refers to objects of the scene it will join).</summary>
    internal bool OutsideNamesUnknown { get; init; }

    internal void Defer(Action a) => _deferred.Add(a);
    internal void Problem(string file, int line, string message) => Problems.Add(new ContentException(file, line, message));

    /// <summary>A problem at a node: its own file and line and, inside a template, where the template was used.</summary>
    internal void Problem(string file, YamlNode at, string message) => Problems.Add(Yaml.Error(file, at, message));

    /// <summary>
    /// Adds a problem thrown while building an object; one that names the object's template file but not
    /// where the template was used learns it from the object's node.
    /// </summary>
    internal void Add(ContentException ex, YamlNode within)
    {
        var o = Yaml.OriginOf(within);
        Problems.Add(ex.UsedAt == null && o?.UsedAt != null && ex.File == o.File
            ? new ContentException(ex.File, ex.Line, ex.Problem, o.UsedAt)
            : ex);
    }

    /// <summary>A name that was not found: a problem, unless names outside the tree are not known yet.</summary>
    internal void Unresolved(string file, YamlNode at, string message)
    {
        if (!OutsideNamesUnknown) Problem(file, at, message);
    }

    internal void Register(SceneObject o)
    {
        Objects.Add(o);
        _byName.TryAdd(o.Name, o);
    }

    /// <summary>
    /// Resolves an object by name, or by a '/'-separated path from a root object. A name written inside a
    /// template instance is looked up in that instance first (then in the instances around it), so every
    /// copy of a template refers to its own parts.
    /// </summary>
    internal SceneObject? Resolve(string name, ReferenceScope? scope)
    {
        for (var s = scope; s != null; s = s.Outer)
            if (s.Find(name) is { } inside) return inside;
        return Resolve(name) ?? Fallback?.Invoke(name);
    }

    private SceneObject? Resolve(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            return _byName.TryGetValue(parts[0], out var root) ? root.FindChild(parts[1]) : null;
        }
        if (_byName.TryGetValue(name, out var o)) return o;
        return null;
    }

    internal void RunDeferred()
    {
        // deferred actions may add more (a field resolving to a component added later); run until none are left
        for (var i = 0; i < _deferred.Count; i++) _deferred[i]();
        _deferred.Clear();
    }
}

/// <summary>The objects of one template instance, where names written inside it are looked up first.</summary>
internal sealed class ReferenceScope(SceneObject root, IReadOnlySet<string> rootNames, ReferenceScope? outer)
{
    public ReferenceScope? Outer => outer;

    private bool IsRoot(string name) => name == root.Name || rootNames.Contains(name);

    public SceneObject? Find(string name)
    {
        if (IsRoot(name)) return root;
        var slash = name.IndexOf('/');
        if (slash > 0 && IsRoot(name[..slash])) return root.FindChild(name[(slash + 1)..]);
        return root.FindChild(name);
    }
}

/// <summary>Builds scene objects from parsed scene data and checks every reference on the way.</summary>
public static class SceneBuilder
{
    /// <summary>Scene-data keys for the engine's own components.</summary>
    public static readonly IReadOnlyDictionary<string, Type> BuiltIns = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["sprite"] = typeof(Rendering.SpriteRenderer),
        ["mask"] = typeof(Rendering.SpriteMask),
        ["text"] = typeof(Rendering.TextRenderer),
        ["camera"] = typeof(Rendering.Camera),
        ["canvas"] = typeof(UI.Canvas),
        ["collider"] = typeof(Physics.BoxCollider),
        ["circle"] = typeof(Physics.CircleCollider),
        ["body"] = typeof(Physics.Rigidbody2D),
        ["audio"] = typeof(AudioSource),
        ["particles"] = typeof(Particles.ParticleEmitter),
        ["button"] = typeof(UI.Button),
        ["uiButton"] = typeof(UI.UiButton),
        ["scroll"] = typeof(UI.ScrollView),
        ["animator"] = typeof(Animation.Animator),
    };

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "components", "children", "tweens", "notes",
    };

    /// <summary>Builds the scene; returns its components in file order. Problems throw in strict mode and are logged otherwise.</summary>
    internal static List<Component> Build(Engine engine, Scene scene, SceneData data, bool keepPartial = false)
    {
        var ctx = new SceneBuildContext();
        ctx.Problems.AddRange(data.Problems);
        var components = new List<Component>();

        var camNode = data.Camera;
        var camObj = new SceneObject(engine, "Main Camera");
        scene.AddRoot(camObj);
        camObj.LocalPosition = new Vector3(0, 0, -10);
        var cam = new Rendering.Camera();
        camObj.AttachRaw(cam);
        if (camNode != null) Configure(ctx, cam, data.File, camNode, camObj, "camera");
        ctx.Register(camObj);
        components.Add(cam);
        engine.Register(cam);

        foreach (var on in data.Objects)
        {
            try
            {
                var o = BuildObject(engine, ctx, on.Node, on.File, null, scene, components, null);
                scene.AddRoot(o);
            }
            catch (ContentException ex) { ctx.Add(ex, on.Node); }
        }
        ctx.RunDeferred();
        scene.Preload = ResolvePreload(engine, data, ctx.Problems);
        Finish(engine, ctx, keepPartial);
        return components;
    }

    /// <summary>
    /// The sprites of a scene's preload list: each entry a sprite name, or a pattern where <c>*</c> stands
    /// for any run of characters within one folder level ("*/*_Lipstick": every colour's lipstick). An
    /// entry that names no sprite is a problem of the file and line it is on.
    /// </summary>
    internal static List<Sprite> ResolvePreload(Engine engine, SceneData data, List<ContentException> problems)
    {
        var result = new List<Sprite>();
        var seen = new HashSet<int>();
        foreach (var (name, file, line) in data.Preload)
        {
            var found = 0;
            if (!name.Contains('*'))
            {
                if (engine.Sprites.TryGet(name, out var sprite))
                {
                    found++;
                    if (seen.Add(sprite.Id)) result.Add(sprite);
                }
            }
            else
            {
                var pattern = new System.Text.RegularExpressions.Regex(
                    "^" + string.Join("[^/]*", name.Split('*').Select(System.Text.RegularExpressions.Regex.Escape)) + "$",
                    System.Text.RegularExpressions.RegexOptions.CultureInvariant);
                foreach (var n in engine.Sprites.Names.Where(n => pattern.IsMatch(n)).Order(StringComparer.Ordinal))
                {
                    if (!engine.Sprites.TryGet(n, out var sprite)) continue;
                    found++;
                    if (seen.Add(sprite.Id)) result.Add(sprite);
                }
            }
            if (found == 0) problems.Add(new ContentException(file, line, $"preload '{name}': no sprite resource {(name.Contains('*') ? "matches it" : "has that name")}"));
        }
        return result;
    }

    /// <summary>Checks a scene file without keeping it: every problem, none thrown.</summary>
    public static IReadOnlyList<ContentException> Validate(Engine engine, SceneData data)
    {
        var ctx = new SceneBuildContext();
        ctx.Problems.AddRange(data.Problems);
        ResolvePreload(engine, data, ctx.Problems);
        return Check(engine, ctx, data.File, data.Objects);
    }

    /// <summary>
    /// Checks a template file on its own, with its parameters' defaults: every reference inside it, except
    /// names of objects outside its tree (those belong to the scene it will be spawned into).
    /// </summary>
    public static IReadOnlyList<ContentException> ValidateTemplate(Engine engine, TemplateLibrary templates, string relativePath)
    {
        var ctx = new SceneBuildContext { OutsideNamesUnknown = true };
        var file = Path.Combine(templates.ScenesRoot, relativePath);
        var root = new TemplateExpander(templates, ctx.Problems).ExpandUse(new YamlScalarNode(relativePath), null, file);
        return Check(engine, ctx, file, root == null ? new List<ObjectNode>() : new List<ObjectNode> { new(root, file) });
    }

    private static IReadOnlyList<ContentException> Check(Engine engine, SceneBuildContext ctx, string file, List<ObjectNode> objects)
    {
        var scene = new Scene("(validate)", -1, file);
        var components = new List<Component>();
        foreach (var on in objects)
        {
            try { BuildObject(engine, ctx, on.Node, on.File, null, scene, components, null); }
            catch (ContentException ex) { ctx.Add(ex, on.Node); }
        }
        try { ctx.RunDeferred(); } catch (ContentException ex) { ctx.Problems.Add(ex); }
        return ctx.Problems;
    }

    /// <summary>
    /// Builds one expanded template instance into the loaded scene at run time, under a parent or as a root;
    /// returns the root and the created components. Names inside resolve within the instance first, then in
    /// the loaded scene. Problems throw in strict mode and are logged otherwise.
    /// </summary>
    internal static (SceneObject Root, List<Component> Created) BuildInstance(Engine engine, IReadOnlyList<ContentException> expansionProblems,
        YamlMappingNode node, string file, SceneObject? parent)
    {
        var ctx = new SceneBuildContext { Fallback = engine.FindIncludingInactive };
        ctx.Problems.AddRange(expansionProblems);
        var scene = parent?.Scene ?? engine.Scenes.Current ?? engine.Scenes.Persistent;
        var components = new List<Component>();
        var root = BuildObject(engine, ctx, node, file, parent, scene, components, null);
        if (parent == null) scene.AddRoot(root);
        ctx.RunDeferred();
        try { Finish(engine, ctx, keepPartial: !engine.Strict); }
        catch (ContentException)
        {
            engine.DestroyImmediate(root);
            throw;
        }
        return (root, components);
    }

    /// <summary>Problems throw (the scene manager decides what a failed scene load means), unless what was built is to be kept: then each is logged.</summary>
    private static void Finish(Engine engine, SceneBuildContext ctx, bool keepPartial)
    {
        if (ctx.Problems.Count == 0) return;
        if (keepPartial)
        {
            foreach (var p in ctx.Problems) engine.Log.Error(p.Message);
            return;
        }
        if (ctx.Problems.Count == 1) throw ctx.Problems[0];
        throw new ContentException(ctx.Problems[0].File, ctx.Problems[0].Line,
            ctx.Problems[0].Text + $" (and {ctx.Problems.Count - 1} more: " + string.Join("; ", ctx.Problems.Skip(1).Take(5).Select(p => p.Message)) + ")",
            ctx.Problems[0].UsedAt);
    }

    private static SceneObject BuildObject(Engine engine, SceneBuildContext ctx, YamlMappingNode node, string file,
        SceneObject? parent, Scene scene, List<Component> components, ReferenceScope? scope)
    {
        file = Yaml.FileOf(node, file);
        var name = Yaml.String(node, "name") ?? throw Yaml.Error(file, node, "an object needs a name");
        var obj = new SceneObject(engine, name) { Scene = scene };
        if (parent != null) parent.AddChildRaw(obj);
        ctx.Register(obj);
        if (TemplateExpander.InstanceNames(node) is { } names) scope = new ReferenceScope(obj, names, scope);
        obj.Tag = Yaml.String(node, "tag") ?? "Untagged";
        if (Yaml.Child(node, "position") is { } p) obj.LocalPosition = Yaml.Vector(file, p);
        if (Yaml.Child(node, "rotation") is { } r)
            obj.LocalEulerAngles = r is YamlScalarNode rs ? new Vector3(0, 0, Yaml.ParseFloat(file, rs)) : Yaml.Vector(file, r);
        if (Yaml.Child(node, "scale") is { } s)
        {
            var sc = Yaml.Vector(file, s, new Vector3(0, 0, 1));
            obj.LocalScale = sc;
        }
        var active = Yaml.Bool(file, node, "active") ?? true;
        if (!active) obj.SetActiveRaw(false);

        foreach (var (k, v) in node.Children)
        {
            var key = ((YamlScalarNode)k).Value!;
            if (ObjectKeys.Contains(key)) continue;
            if (!BuiltIns.TryGetValue(key, out var type))
            {
                ctx.Problem(file, k, $"unknown key '{key}' on object '{name}'");
                continue;
            }
            var comp = (Component)Activator.CreateInstance(type)!;
            obj.AttachRaw(comp);
            try
            {
                var map = v as YamlMappingNode;
                if (map == null && v is YamlScalarNode scalar && comp is IConfigurable cf && cf.ShorthandKey != null)
                    map = new YamlMappingNode(new YamlScalarNode(cf.ShorthandKey), new YamlScalarNode(scalar.Value));
                if (map == null) throw Yaml.Error(file, v, $"'{key}' on '{name}' takes a mapping of settings");
                Configure(ctx, comp, file, map, obj, key, scope, v);
            }
            catch (ContentException ex) { ctx.Add(ex, v); }
            components.Add(comp);
            engine.Register(comp);
        }

        if (Yaml.Child(node, "components") is { } list)
        {
            if (list is not YamlSequenceNode seq) throw Yaml.Error(file, list, "'components' is a list");
            foreach (var item in seq)
            {
                try
                {
                    var comp = BuildComponent(engine, ctx, item, file, obj, scope);
                    components.Add(comp);
                    engine.Register(comp);
                }
                catch (ContentException ex) { ctx.Add(ex, item); }
            }
        }

        if (Yaml.Child(node, "tweens") is { } tweens)
        {
            if (tweens is not YamlSequenceNode tseq) throw Yaml.Error(file, tweens, "'tweens' is a list");
            foreach (var t in tseq)
            {
                if (t is not YamlMappingNode tm) { ctx.Problem(file, t, "each tween is a mapping"); continue; }
                try { Tweening.AuthoredTween.Declare(engine, ctx, Yaml.FileOf(tm, file), tm, obj); }
                catch (ContentException ex) { ctx.Add(ex, tm); }
            }
        }

        if (Yaml.Child(node, "children") is { } children)
        {
            if (children is not YamlSequenceNode cseq) throw Yaml.Error(file, children, "'children' is a list");
            foreach (var c in cseq)
            {
                if (c is not YamlMappingNode cm) { ctx.Problem(file, c, "each child is a mapping"); continue; }
                try { BuildObject(engine, ctx, cm, file, obj, scene, components, scope); }
                catch (ContentException ex) { ctx.Add(ex, cm); }
            }
        }
        return obj;
    }

    private static void Configure(SceneBuildContext ctx, Component comp, string file, YamlMappingNode map, SceneObject obj, string what,
        ReferenceScope? scope = null, YamlNode? shortForm = null)
    {
        if (comp is not IConfigurable cfg) return;
        var config = new ComponentConfig(ctx, Yaml.FileOf(shortForm ?? map, file), map, obj, scope, shortForm);
        cfg.Configure(config);
        config.ReportUnknownKeys(what);
    }

    private static Component BuildComponent(Engine engine, SceneBuildContext ctx, YamlNode item, string file, SceneObject obj, ReferenceScope? scope)
    {
        string? typeName;
        YamlMappingNode? fields = null;
        YamlMappingNode? settings = null;
        if (item is YamlScalarNode sc) typeName = sc.Value;
        else if (item is YamlMappingNode m)
        {
            typeName = Yaml.String(m, "type");
            fields = Yaml.Child(m, "fields") as YamlMappingNode;
            settings = m;
            foreach (var k in m.Children.Keys)
            {
                var key = ((YamlScalarNode)k).Value;
                if (key is not ("type" or "fields" or "enabled"))
                    ctx.Problem(file, k, $"unknown key '{key}' in a component of '{obj.Name}' (expected type, fields, enabled)");
            }
        }
        else throw Yaml.Error(file, item, "a component is a type name or a mapping with 'type' and 'fields'");

        if (typeName == null) throw Yaml.Error(file, item, $"a component of '{obj.Name}' has no type");
        if (!engine.Types.TryGet(typeName, out var type))
            throw Yaml.Error(file, item, $"unknown component type '{typeName}' on '{obj.Name}'");
        var comp = (Component)Activator.CreateInstance(type)!;
        obj.AttachRaw(comp);
        if (settings != null && Yaml.Bool(file, settings, "enabled") == false) comp.SetEnabledRaw(false);
        if (fields != null)
        {
            if (comp is IConfigurable)
            {
                var config = new ComponentConfig(ctx, Yaml.FileOf(fields, file), fields, obj, scope);
                ((IConfigurable)comp).Configure(config);
                config.ReportUnknownKeys(typeName);
            }
            else
            {
                foreach (var (k, v) in fields.Children)
                    SetField(engine, ctx, file, comp, ((YamlScalarNode)k).Value!, k, v, scope);
            }
        }
        return comp;
    }

    // ---------------------------------------------------------------- fields by name

    internal static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f != null && !f.IsInitOnly) return f;
            var p = t.GetProperty(name, flags);
            if (p != null && p.CanWrite) return p;
        }
        return null;
    }

    private static void SetField(Engine engine, SceneBuildContext ctx, string file, Component comp, string name, YamlNode key, YamlNode value,
        ReferenceScope? scope)
    {
        var member = FindMember(comp.GetType(), name);
        if (member == null)
        {
            ctx.Problem(file, key, $"{comp.GetType().Name} has no field '{name}' (object '{comp.Object.Name}')");
            return;
        }
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var range = member.GetCustomAttribute<FieldRangeAttribute>();
        void Assign(object? v)
        {
            if (range != null && !range.Allows(v, out var number))
            {
                // the field keeps the value its code gives it, and the scene is not loaded
                ctx.Problem(file, value, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"field '{name}' of {comp.GetType().Name} is {number:G6}; it must be {range.Min:G6} to {range.Max:G6}"));
                return;
            }
            if (member is FieldInfo f) f.SetValue(comp, v);
            else ((PropertyInfo)member).SetValue(comp, v);
        }
        try
        {
            Convert(engine, ctx, file, type, value, comp.Object, Assign, scope);
        }
        catch (ContentException ex) { ctx.Add(ex, value); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentNullException)
        {
            ctx.Problem(file, value, $"field '{name}' of {comp.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Converts a YAML value to a field type; references to objects and components are resolved after the build.</summary>
    internal static void Convert(Engine engine, SceneBuildContext ctx, string file, Type type, YamlNode node, SceneObject owner, Action<object?> assign,
        ReferenceScope? scope = null)
    {
        file = Yaml.FileOf(node, file);
        var scalar = (node as YamlScalarNode)?.Value;
        // one value where one is expected: a list or a mapping given to a name, a number or a flag is a
        // mistake to report here, not a null or a default for the code to trip over later
        if (node is not YamlScalarNode && IsSingleValue(type))
            throw Yaml.Error(file, node, $"expected a single {Describe(type)}, not a {(node is YamlSequenceNode ? "list" : "mapping")}");
        if (type == typeof(string)) { assign(scalar); return; }
        if (type == typeof(int)) { assign(int.Parse(scalar!, System.Globalization.CultureInfo.InvariantCulture)); return; }
        if (type == typeof(float)) { assign(Yaml.ParseFloat(file, (YamlScalarNode)node)); return; }
        if (type == typeof(double)) { assign((double)Yaml.ParseFloat(file, (YamlScalarNode)node)); return; }
        if (type == typeof(bool))
        {
            assign(scalar?.ToLowerInvariant() switch
            {
                "true" or "yes" => true,
                "false" or "no" => false,
                _ => throw Yaml.Error(file, node, $"'{scalar}' is not true or false"),
            });
            return;
        }
        if (type.IsEnum)
        {
            if (!Enum.TryParse(type, scalar?.Replace("-", "").Replace("_", ""), true, out var ev))
                throw Yaml.Error(file, node, $"'{scalar}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            assign(ev);
            return;
        }
        if (type == typeof(Vector3)) { assign(Yaml.Vector(file, node)); return; }
        if (type == typeof(Vector2)) { var v = Yaml.Vector(file, node); assign(new Vector2(v.X, v.Y)); return; }
        if (type == typeof(Color)) { assign(Color.Parse(scalar!)); return; }
        if (type == typeof(Sprite))
        {
            if (scalar == null || !engine.Sprites.TryGet(scalar, out var sp)) throw Yaml.Error(file, node, $"no sprite resource named '{scalar}'");
            assign(sp);
            return;
        }
        if (type == typeof(SoundClip))
        {
            if (scalar == null || !engine.Sounds.TryGet(scalar, out var clip)) throw Yaml.Error(file, node, $"no sound named '{scalar}'");
            assign(clip);
            return;
        }
        if (type == typeof(Material))
        {
            var m = scalar == null ? null : engine.Resources.FindMaterial(scalar);
            if (m == null) throw Yaml.Error(file, node, $"no material named '{scalar}'");
            assign(m);
            return;
        }
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (scalar == null || scalar == "~" || scalar == "") { assign(null); return; }
            ctx.Defer(() =>
            {
                var o = ctx.Resolve(scalar, scope);
                if (o == null) { ctx.Unresolved(file, node, $"no object named '{scalar}' (referenced from '{owner.Name}')"); return; }
                if (type == typeof(SceneObject)) { assign(o); return; }
                var c = o.Get(type);
                if (c == null) { ctx.Problem(file, node, $"'{scalar}' has no {type.Name} (referenced from '{owner.Name}')"); return; }
                assign(c);
            });
            return;
        }
        var elem = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (elem != null)
        {
            if (node is not YamlSequenceNode seq) throw Yaml.Error(file, node, "expected a list");
            var n = seq.Children.Count;
            var values = new object?[n];
            var pending = n;
            void Complete()
            {
                if (type.IsArray)
                {
                    var arr = Array.CreateInstance(elem, n);
                    for (var i = 0; i < n; i++) arr.SetValue(values[i], i);
                    assign(arr);
                }
                else
                {
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var v in values) list.Add(v);
                    assign(list);
                }
            }
            if (n == 0) { Complete(); return; }
            for (var i = 0; i < n; i++)
            {
                var idx = i;
                Convert(engine, ctx, file, elem, seq.Children[i], owner, v =>
                {
                    values[idx] = v;
                    if (--pending == 0) Complete();
                }, scope);
            }
            return;
        }
        throw Yaml.Error(file, node, $"fields of type {type.Name} can't be set from scene data");
    }

    private static bool IsSingleValue(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(bool)
        || type.IsEnum || type == typeof(Color) || type == typeof(Sprite) || type == typeof(SoundClip) || type == typeof(Material)
        || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    private static string Describe(Type type) =>
        type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) ? "object name"
        : type == typeof(int) || type == typeof(float) || type == typeof(double) ? "number"
        : type == typeof(bool) ? "true or false"
        : type == typeof(Sprite) ? "sprite name"
        : type == typeof(SoundClip) ? "sound name"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
        : "value";
}

/// <summary>
/// The values a scene designer may give a number field: outside them the scene is not loaded, and
/// --validate names the file and line. For a threshold, a speed, a count: values that load fine but would
/// leave a scene that can never be finished.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FieldRangeAttribute : Attribute
{
    public FieldRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    internal bool Allows(object? value, out double number)
    {
        number = value switch { int i => i, float f => f, double d => d, _ => double.NaN };
        return double.IsNaN(number) && value is not (float or double) || number >= Min && number <= Max;
    }
}
