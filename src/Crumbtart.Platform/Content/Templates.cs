using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>A template file: one object tree and the defaults of its parameters.</summary>
internal sealed record Template(string Path, string Relative, YamlMappingNode Object, YamlMappingNode Params);

/// <summary>Template files under content/scenes, each read once and shared by every scene and spawn that uses it.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    public TemplateLibrary(string scenesRoot, YamlCache? cache = null)
    {
        ScenesRoot = scenesRoot;
        Cache = cache;
    }

    public string ScenesRoot { get; }

    /// <summary>Where the files read are kept parsed between runs (also for the scene files read with this library), or null.</summary>
    public YamlCache? Cache { get; }

    /// <summary>The full paths of the template files read so far.</summary>
    public IEnumerable<string> Loaded => _byPath.Keys;

    /// <summary>The template at a path relative to content/scenes; <paramref name="at"/> is the node that names it.</summary>
    internal Template Get(string relative, string fromFile, YamlNode at)
    {
        if (relative.Contains("..") || System.IO.Path.IsPathRooted(relative))
            throw Yaml.Error(fromFile, at, $"template '{relative}' must stay inside content/scenes");
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(ScenesRoot, relative));
        if (_byPath.TryGetValue(path, out var known)) return known;
        if (!File.Exists(path)) throw Yaml.Error(fromFile, at, $"no template file '{relative}' in content/scenes");
        var t = Read(path, relative, Cache);
        _byPath[path] = t;
        return t;
    }

    private static Template Read(string path, string relative, YamlCache? cache)
    {
        var root = Yaml.Load(path, cache) as YamlMappingNode
            ?? throw new ContentException(path, 1, "a template file is a mapping with 'template: { params, object }'");
        foreach (var k in root.Children.Keys)
            if (((YamlScalarNode)k).Value is not ("template" or "notes"))
                throw Yaml.Error(path, k, $"unknown key '{((YamlScalarNode)k).Value}' in a template file (expected template)");
        var t = Yaml.Child(root, "template") as YamlMappingNode
            ?? throw new ContentException(path, Yaml.Line(root), "a template file has a 'template' mapping with 'object' (and optional 'params')");
        foreach (var k in t.Children.Keys)
            if (((YamlScalarNode)k).Value is not ("params" or "object" or "notes"))
                throw Yaml.Error(path, k, $"unknown key '{((YamlScalarNode)k).Value}' in a template (expected params, object)");
        var obj = Yaml.Child(t, "object") as YamlMappingNode
            ?? throw new ContentException(path, Yaml.Line(t), "a template needs 'object', a single object tree");
        var ps = Yaml.Child(t, "params");
        if (ps != null && ps is not YamlMappingNode) throw Yaml.Error(path, ps, "'params' is a mapping of parameter names to default values");
        return new Template(path, relative, obj, ps as YamlMappingNode ?? new YamlMappingNode());
    }

    /// <summary>Whether a YAML file is a template file (its top level has 'template'); a file that can't be read throws.</summary>
    public static bool IsTemplateFile(string path) => Yaml.Load(path) is YamlMappingNode m && Yaml.Child(m, "template") != null;
}

/// <summary>
/// Turns the reuse forms of scene data into plain object trees: <c>use:</c> of a template with
/// <c>with:</c> overrides, and the <c>grid</c> and <c>each</c> generators. Every node of the result keeps
/// the file and line it was written at, and nodes that come out of a template also carry where it was
/// used, so a problem found later by the scene builder names both places.
/// </summary>
internal sealed partial class TemplateExpander
{
    /// <summary>The keys of a <c>with:</c> mapping (and of an <c>each</c> row).</summary>
    internal static readonly string[] WithKeys = { "name", "position", "rotation", "scale", "active", "tag", "params", "fields", "sprite", "children" };

    // made at build time: no regex compiled (and no code generated) while the game starts
    private static Regex ParamRef => ParamRefRegex();

    [GeneratedRegex(@"\{([A-Za-z_][A-Za-z0-9_]*)\}", RegexOptions.CultureInvariant)]
    private static partial Regex ParamRefRegex();

    // the roots of expanded instances, with the names their templates call them by (a renamed root still
    // answers to its name in the template): references written inside an instance look in it first
    private static readonly ConditionalWeakTable<YamlMappingNode, HashSet<string>> InstanceRoots = new();

    private readonly TemplateLibrary _library;
    private readonly List<ContentException> _problems;

    public TemplateExpander(TemplateLibrary library, List<ContentException> problems)
    {
        _library = library;
        _problems = problems;
    }

    /// <summary>The library's cache of parsed files, or null.</summary>
    public YamlCache? Cache => _library.Cache;

    /// <summary>Adds a problem once (a broken generator would otherwise report it for every instance).</summary>
    private void Report(ContentException ex)
    {
        if (!_problems.Any(p => p.Message == ex.Message)) _problems.Add(ex);
    }

    /// <summary>The names an instance's root answers to inside it, or null for a node that is not an instance's root.</summary>
    internal static IReadOnlySet<string>? InstanceNames(YamlMappingNode node) => InstanceRoots.TryGetValue(node, out var n) ? n : null;

    private static void MarkInstance(YamlMappingNode root)
    {
        var names = InstanceRoots.GetOrCreateValue(root);
        if (Yaml.String(root, "name") is { } name) names.Add(name);
    }

    /// <summary>The templates being expanded, innermost first (a template met again is a cycle).</summary>
    private sealed record Chain(string Path, string Relative, Chain? Outer)
    {
        public bool Contains(string path) => Path == path || (Outer?.Contains(path) ?? false);

        public string Describe(string last)
        {
            var names = new List<string> { last };
            for (var c = this; c != null; c = c.Outer) names.Insert(0, c.Relative);
            return string.Join(" → ", names);
        }
    }

    /// <summary>Expands one entry of an object list; a broken entry is reported and left out.</summary>
    public void ExpandEntry(YamlNode entry, string file, List<YamlMappingNode> into) => ExpandEntry(entry, file, null, into);

    /// <summary>Expands a use of a template given as a use node and an optional with mapping (for spawning at run time).</summary>
    public YamlMappingNode? ExpandUse(YamlScalarNode use, YamlMappingNode? with, string file)
    {
        try { return Use(use, with, file, null); }
        catch (ContentException ex) { Report(ex); return null; }
    }

    private void ExpandEntry(YamlNode entry, string file, Chain? chain, List<YamlMappingNode> into)
    {
        if (entry is not YamlMappingNode m) { Report(Yaml.Error(file, entry, "each object is a mapping")); return; }
        file = Yaml.FileOf(m, file);
        try
        {
            if (Yaml.Child(m, "use") is { } use)
            {
                CheckKeys(m, file, "use", "with");
                into.Add(Use(AsScalar(use, file, "use takes a template file name"), WithOf(m, file), file, chain));
            }
            else if (Yaml.Child(m, "grid") is { } grid)
            {
                CheckKeys(m, file, "grid");
                Grid(grid as YamlMappingNode ?? throw Yaml.Error(file, grid, "'grid' is a mapping (area, cells, object or use)"), file, chain, into);
            }
            else if (Yaml.Child(m, "each") is { } each)
            {
                CheckKeys(m, file, "each");
                Each(each as YamlMappingNode ?? throw Yaml.Error(file, each, "'each' is a mapping (rows, object or use)"), file, chain, into);
            }
            else into.Add(PlainObject(m, file, chain));
        }
        catch (ContentException ex) { Report(ex); }
    }

    private void CheckKeys(YamlMappingNode m, string file, string form, params string[] allowed)
    {
        foreach (var k in m.Children.Keys)
        {
            var key = ((YamlScalarNode)k).Value;
            if (key == form || key == "notes" || allowed.Contains(key)) continue;
            var hint = form == "use" && WithKeys.Contains(key) ? $" (overrides of a template go under 'with:')" : "";
            Report(Yaml.Error(file, k, $"unknown key '{key}' beside '{form}'{hint}"));
        }
    }

    private static YamlScalarNode AsScalar(YamlNode n, string file, string message) =>
        n as YamlScalarNode ?? throw Yaml.Error(file, n, message);

    private YamlMappingNode? WithOf(YamlMappingNode m, string file)
    {
        var w = Yaml.Child(m, "with");
        if (w == null) return null;
        return w as YamlMappingNode ?? throw Yaml.Error(file, w, "'with' is a mapping of overrides");
    }

    /// <summary>A plain object: a copy of its mapping with its children expanded.</summary>
    private YamlMappingNode PlainObject(YamlMappingNode m, string file, Chain? chain)
    {
        foreach (var form in new[] { "use", "grid", "each" })
            if (Yaml.Child(m, form) is { } f) throw Yaml.Error(file, f, $"'{form}' makes objects of its own; it can't be a key of an object");
        var copy = Like(new YamlMappingNode(), m);
        foreach (var (k, v) in m.Children)
        {
            if (k is YamlScalarNode { Value: "children" })
            {
                if (v is not YamlSequenceNode seq) throw Yaml.Error(file, v, "'children' is a list");
                copy.Children[k] = ExpandList(seq, file, chain);
            }
            else copy.Children[k] = v;
        }
        return copy;
    }

    private YamlSequenceNode ExpandList(YamlSequenceNode seq, string file, Chain? chain)
    {
        var items = new List<YamlMappingNode>();
        foreach (var c in seq) ExpandEntry(c, file, chain, items);
        var result = Like(new YamlSequenceNode(), seq);
        foreach (var i in items) result.Add(i);
        return result;
    }

    // ------------------------------------------------------------------------------------------------ use

    private YamlMappingNode Use(YamlScalarNode use, YamlMappingNode? with, string file, Chain? chain)
    {
        var useFile = Yaml.FileOf(use, file);
        var rel = use.Value ?? "";
        // where this use is written (a use made up by a check of the template on its own has no place)
        var useOrigin = Yaml.OriginOf(use);
        var usedAt = useOrigin == null ? null
            : (useOrigin.Line > 0 ? $"{useOrigin.File}:{useOrigin.Line}" : useOrigin.File) + (useOrigin.UsedAt != null ? ", " + useOrigin.UsedAt : "");
        Template template;
        try { template = _library.Get(rel, useFile, use); }
        catch (ContentException ex) when (ex.File != useFile && ex.UsedAt == null && usedAt != null)
        {
            throw new ContentException(ex.File, ex.Line, ex.Problem, usedAt);   // a mistake in the template file itself
        }
        if (chain != null && chain.Contains(template.Path))
            throw Yaml.Error(useFile, use, $"template '{rel}' uses itself ({chain.Describe(rel)})");


        // parameters: the defaults, then the values given by the use
        var values = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (k, v) in template.Params.Children) values[((YamlScalarNode)k).Value!] = v;
        if (with != null) CheckWithKeys(with, useFile);
        if (with != null && Yaml.Child(with, "params") is { } ps)
        {
            if (ps is not YamlMappingNode pm) throw Yaml.Error(useFile, ps, "'params' is a mapping of parameter names to values");
            foreach (var (k, v) in pm.Children)
            {
                var name = ((YamlScalarNode)k).Value!;
                if (!values.ContainsKey(name))
                {
                    var known = template.Params.Children.Count == 0 ? "it has none"
                        : "it has " + string.Join(", ", template.Params.Children.Keys.Select(p => ((YamlScalarNode)p).Value));
                    Report(Yaml.Error(useFile, k, $"template '{rel}' has no parameter '{name}' ({known})"));
                    continue;
                }
                values[name] = v;
            }
        }

        var inner = new Chain(template.Path, rel, chain);
        var tree = (YamlMappingNode)Substitute(template.Object, values, template with { Relative = $"template '{rel}'" }, usedAt);
        var root = TemplateRoot(tree, template.Path, inner);
        MarkInstance(root);
        if (with != null) ApplyWith(root, with, useFile, chain, rel, allowParams: true);
        return root;
    }

    /// <summary>A template's object is one object; it may itself be a use of another template.</summary>
    private YamlMappingNode TemplateRoot(YamlMappingNode tree, string file, Chain chain)
    {
        if (Yaml.Child(tree, "use") is { } use)
        {
            CheckKeys(tree, file, "use", "with");
            return Use(AsScalar(use, file, "use takes a template file name"), WithOf(tree, file), file, chain);
        }
        foreach (var form in new[] { "grid", "each" })
            if (Yaml.Child(tree, form) is { } f)
                throw Yaml.Error(file, f, $"a template's object is a single object; put the '{form}' among its children");
        return PlainObject(tree, file, chain);
    }

    private void CheckWithKeys(YamlMappingNode with, string file)
    {
        foreach (var k in with.Children.Keys)
        {
            var key = ((YamlScalarNode)k).Value;
            if (!WithKeys.Contains(key))
                Report(Yaml.Error(file, k, $"unknown key '{key}' in 'with' (expected {string.Join(", ", WithKeys)})"));
        }
    }

    /// <summary>Applies overrides to the root of an instance: transform pieces, name, tag, active, field values, sprite settings, more children.</summary>
    private void ApplyWith(YamlMappingNode root, YamlMappingNode with, string file, Chain? chain, string what, bool allowParams)
    {
        foreach (var (k, v) in with.Children)
        {
            var key = ((YamlScalarNode)k).Value!;
            switch (key)
            {
                case "name" or "position" or "rotation" or "scale" or "active" or "tag":
                    root.Children[new YamlScalarNode(key)] = v;
                    break;
                case "params":
                    if (!allowParams) Report(Yaml.Error(file, k, $"'params' are given to a template; {what} has none"));
                    break;
                case "fields":
                    MergeFields(root, v, file, what);
                    break;
                case "sprite":
                    MergeSprite(root, v, file);
                    break;
                case "children":
                    if (v is not YamlSequenceNode seq) { Report(Yaml.Error(file, v, "'children' is a list")); break; }
                    var expanded = ExpandList(seq, file, chain);
                    var children = Yaml.Child(root, "children") as YamlSequenceNode;
                    var all = children != null ? Like(new YamlSequenceNode(), children) : Like(new YamlSequenceNode(), seq);
                    if (children != null) foreach (var c in children) all.Add(c);
                    foreach (var c in expanded) all.Add(c);
                    root.Children[new YamlScalarNode("children")] = all;
                    break;
            }
        }
    }

    private void MergeFields(YamlMappingNode root, YamlNode v, string file, string what)
    {
        if (v is not YamlMappingNode byType) { Report(Yaml.Error(file, v, "'fields' maps component types to field values")); return; }
        var rootName = Yaml.String(root, "name") ?? "(unnamed)";
        var list = Yaml.Child(root, "components") as YamlSequenceNode;
        foreach (var (tk, tv) in byType.Children)
        {
            var type = ((YamlScalarNode)tk).Value!;
            if (tv is not YamlMappingNode overrides) { Report(Yaml.Error(file, tv, $"the fields of {type} are a mapping")); continue; }
            var index = list == null ? -1 : list.Children.ToList().FindIndex(c =>
                (c is YamlScalarNode s && s.Value == type) || (c is YamlMappingNode cm && Yaml.String(cm, "type") == type));
            if (index < 0)
            {
                Report(Yaml.Error(file, tk, $"'fields' names {type}, but '{rootName}' of {what} has no such component"));
                continue;
            }
            var entry = list!.Children[index];
            var merged = entry is YamlMappingNode em ? Like(new YamlMappingNode(), em) : Like(new YamlMappingNode(), entry);
            if (entry is YamlMappingNode old) foreach (var (ek, ev) in old.Children) merged.Children[ek] = ev;
            else merged.Children[new YamlScalarNode("type")] = entry;
            var fields = Yaml.Child(merged, "fields") as YamlMappingNode;
            var newFields = fields != null ? Like(new YamlMappingNode(), fields) : Like(new YamlMappingNode(), overrides);
            if (fields != null) foreach (var (fk, fv) in fields.Children) newFields.Children[fk] = fv;
            foreach (var (fk, fv) in overrides.Children) newFields.Children[fk] = fv;
            merged.Children[new YamlScalarNode("fields")] = newFields;
            var newList = Like(new YamlSequenceNode(), list);
            for (var i = 0; i < list.Children.Count; i++) newList.Add(i == index ? merged : list.Children[i]);
            root.Children[new YamlScalarNode("components")] = list = newList;
        }
    }

    private void MergeSprite(YamlMappingNode root, YamlNode v, string file)
    {
        var over = v switch
        {
            YamlMappingNode m => m,
            YamlScalarNode s => Like(new YamlMappingNode { { Like(new YamlScalarNode("name"), s), s } }, s),
            _ => null,
        };
        if (over == null) { Report(Yaml.Error(file, v, "'sprite' takes a sprite name or a mapping of sprite settings")); return; }
        var old = Yaml.Child(root, "sprite");
        var merged = Like(new YamlMappingNode(), old ?? over);
        if (old is YamlScalarNode os) merged.Children[Like(new YamlScalarNode("name"), os)] = os;
        else if (old is YamlMappingNode om) foreach (var (k, ov) in om.Children) merged.Children[k] = ov;
        foreach (var (k, nv) in over.Children) merged.Children[k] = nv;
        root.Children[new YamlScalarNode("sprite")] = merged;
    }

    // ------------------------------------------------------------------------------------------------ parameters

    /// <summary>
    /// A copy of a tree with "{name}" replaced in every scalar. The copies keep the lines they were
    /// written at; inside a template (<paramref name="usedAt"/> given) they also learn where it was used.
    /// </summary>
    private YamlNode Substitute(YamlNode node, IReadOnlyDictionary<string, YamlNode> values, Template template, string? usedAt)
    {
        YamlNode copy;
        switch (node)
        {
            case YamlScalarNode s:
                var text = s.Value ?? "";
                if (text.Contains('{') && ParamRef.Match(text) is { Success: true } whole && whole.Length == text.Length)
                {
                    // exactly "{name}": the parameter's own value, with its type (number, list, mapping)
                    var name = whole.Groups[1].Value;
                    if (values.TryGetValue(name, out var value)) return CloneValue(value, template, usedAt);
                    ReportUnknown(s, name, values, template, usedAt);
                }
                copy = new YamlScalarNode(text.Contains('{') ? Fill(s, text, values, template, usedAt) : text) { Style = s.Style, Tag = s.Tag };
                break;
            case YamlSequenceNode seq:
                var ns = new YamlSequenceNode { Style = seq.Style };
                foreach (var c in seq) ns.Add(Substitute(c, values, template, usedAt));
                copy = ns;
                break;
            case YamlMappingNode m:
                var nm = new YamlMappingNode { Style = m.Style };
                foreach (var (k, v) in m.Children) nm.Children[Substitute(k, values, template, usedAt)] = Substitute(v, values, template, usedAt);
                copy = nm;
                break;
            default:
                throw Yaml.Error(template.Path, node, "unsupported YAML node");
        }
        Yaml.SetOrigin(copy, Placed(node, template, usedAt));
        return copy;
    }

    private static NodeOrigin Placed(YamlNode node, Template template, string? usedAt)
    {
        var origin = Yaml.OriginOf(node) ?? new NodeOrigin(template.Path, Yaml.Line(node), null);
        return usedAt != null ? origin with { UsedAt = usedAt } : origin;
    }

    /// <summary>Text with "{name}" inside it gets each parameter's value as text.</summary>
    private string Fill(YamlScalarNode s, string text, IReadOnlyDictionary<string, YamlNode> values, Template template, string? usedAt) =>
        ParamRef.Replace(text, match =>
        {
            var name = match.Groups[1].Value;
            if (!values.TryGetValue(name, out var value)) { ReportUnknown(s, name, values, template, usedAt); return match.Value; }
            if (value is YamlScalarNode vs) return vs.Value ?? "";
            Report(At(s, template, usedAt, $"parameter '{name}' is a {(value is YamlSequenceNode ? "list" : "mapping")} and can't be part of the text '{text}'"));
            return match.Value;
        });

    private void ReportUnknown(YamlScalarNode at, string name, IReadOnlyDictionary<string, YamlNode> values, Template template, string? usedAt)
    {
        var known = values.Count == 0 ? "it has none" : "it has " + string.Join(", ", values.Keys);
        Report(At(at, template, usedAt, $"unknown parameter '{name}' in {template.Relative} ({known})"));
    }

    private static ContentException At(YamlNode node, Template template, string? usedAt, string message)
    {
        var o = Placed(node, template, usedAt);
        return new ContentException(o.File, o.Line, message, o.UsedAt);
    }

    /// <summary>A copy of a parameter's value; a default written in the template learns where the template was used.</summary>
    private static YamlNode CloneValue(YamlNode value, Template template, string? usedAt)
    {
        YamlNode copy;
        switch (value)
        {
            case YamlSequenceNode seq:
                var ns = new YamlSequenceNode { Style = seq.Style };
                foreach (var c in seq) ns.Add(CloneValue(c, template, usedAt));
                copy = ns;
                break;
            case YamlMappingNode m:
                var nm = new YamlMappingNode { Style = m.Style };
                foreach (var (k, v) in m.Children) nm.Children[CloneValue(k, template, usedAt)] = CloneValue(v, template, usedAt);
                copy = nm;
                break;
            default:
                var s = (YamlScalarNode)value;
                copy = new YamlScalarNode(s.Value) { Style = s.Style, Tag = s.Tag };
                break;
        }
        var origin = Yaml.OriginOf(value) ?? new NodeOrigin(template.Path, Yaml.Line(value), null);
        Yaml.SetOrigin(copy, origin.UsedAt == null && origin.File == template.Path && usedAt != null ? origin with { UsedAt = usedAt } : origin);
        return copy;
    }

    // ------------------------------------------------------------------------------------------------ generators

    /// <summary>A grid of instances filling an area: rows from the bottom up, each row from left to right, one instance at each cell's centre.</summary>
    private void Grid(YamlMappingNode g, string file, Chain? chain, List<YamlMappingNode> into)
    {
        CheckGeneratorKeys(g, file, "grid", "area", "cells", "depth");
        var areaNode = Yaml.Child(g, "area") as YamlMappingNode ?? throw Yaml.Error(file, g, "a grid needs 'area: { min: [x, y], max: [x, y] }'");
        var minNode = Yaml.Child(areaNode, "min") ?? throw Yaml.Error(file, areaNode, "the grid's area needs 'min'");
        var maxNode = Yaml.Child(areaNode, "max") ?? throw Yaml.Error(file, areaNode, "the grid's area needs 'max'");
        foreach (var k in areaNode.Children.Keys)
            if (((YamlScalarNode)k).Value is not ("min" or "max")) Report(Yaml.Error(file, k, $"unknown key '{((YamlScalarNode)k).Value}' in the grid's area (expected min, max)"));
        var min = Yaml.Vector(file, minNode);
        var max = Yaml.Vector(file, maxNode);
        if (max.X <= min.X || max.Y <= min.Y) throw Yaml.Error(file, areaNode, "the grid's area needs max above and to the right of min");
        var cellsNode = Yaml.Child(g, "cells") as YamlSequenceNode;
        if (cellsNode is not { Children.Count: 2 }) throw Yaml.Error(file, cellsNode ?? (YamlNode)g, "a grid needs 'cells: [columns, rows]'");
        int Count(YamlNode n) =>
            n is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
                ? v : throw Yaml.Error(file, n, "columns and rows are whole numbers above 0");
        var cols = Count(cellsNode.Children[0]);
        var rows = Count(cellsNode.Children[1]);
        var depth = Yaml.Float(file, g, "depth") ?? 0f;
        // cell centres in double precision, so a long row does not drift
        double w = ((double)max.X - min.X) / cols, h = ((double)max.Y - min.Y) / rows;
        var index = 0;
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < cols; c++, index++)
        {
            var cell = new Dictionary<string, string> { ["col"] = Num(c), ["row"] = Num(r), ["index"] = Num(index) };
            var o = Instance(g, file, chain, cell, null);
            if (o == null) return;
            o.Children[new YamlScalarNode("position")] = Numbers(g, min.X + (c + 0.5) * w, min.Y + (r + 0.5) * h, depth);
            if (Yaml.Child(o, "collider") is YamlMappingNode col && Yaml.Child(col, "size") is YamlScalarNode { Value: "auto" } size)
            {
                var sized = Like(new YamlMappingNode(), col);
                foreach (var (k, v) in col.Children) sized.Children[k] = ReferenceEquals(v, size) ? Numbers(size, w, h) : v;
                o.Children[new YamlScalarNode("collider")] = sized;
            }
            into.Add(o);
        }
    }

    /// <summary>One instance per row of a table; each row is a with mapping.</summary>
    private void Each(YamlMappingNode e, string file, Chain? chain, List<YamlMappingNode> into)
    {
        CheckGeneratorKeys(e, file, "each", "rows");
        var rows = Yaml.Child(e, "rows") as YamlSequenceNode ?? throw Yaml.Error(file, e, "'each' needs 'rows', a list of with mappings");
        var index = 0;
        foreach (var row in rows)
        {
            if (row is not YamlMappingNode rm) { Report(Yaml.Error(file, row, "each row is a mapping of overrides (name, position, params, ...)")); continue; }
            var o = Instance(e, file, chain, new Dictionary<string, string> { ["index"] = Num(index++) }, rm);
            if (o != null) into.Add(o);
        }
    }

    private void CheckGeneratorKeys(YamlMappingNode g, string file, string form, params string[] own)
    {
        var hasObject = Yaml.Child(g, "object") != null;
        var hasUse = Yaml.Child(g, "use") != null;
        if (hasObject == hasUse) throw Yaml.Error(file, g, $"a {form} needs either 'object' (an inline object) or 'use' (a template)");
        foreach (var k in g.Children.Keys)
        {
            var key = ((YamlScalarNode)k).Value!;
            if (own.Contains(key) || key is "object" or "use" or "notes" || (key == "with" && form == "grid")) continue;
            Report(Yaml.Error(file, k, $"unknown key '{key}' in a {form} (expected {string.Join(", ", own)}, object or use{(form == "grid" ? ", with" : "")})"));
        }
        if (hasObject && Yaml.Child(g, "with") is { } w) Report(Yaml.Error(file, w, "'with' goes with 'use'; write an inline object as it should be"));
    }

    /// <summary>One generated instance: a copy of the inline object (with "{col}", "{row}", "{index}" filled in) or a use of the template.</summary>
    private YamlMappingNode? Instance(YamlMappingNode g, string file, Chain? chain, Dictionary<string, string> numbers, YamlMappingNode? row)
    {
        YamlMappingNode? o;
        if (Yaml.Child(g, "use") is { } use)
        {
            o = Use(AsScalar(use, file, "use takes a template file name"), row ?? WithOf(g, file), file, chain);
        }
        else
        {
            var obj = Yaml.Child(g, "object") as YamlMappingNode ?? throw Yaml.Error(file, g, "'object' is an inline object (a mapping)");
            var values = numbers.ToDictionary(p => p.Key, p => (YamlNode)new YamlScalarNode(p.Value));
            var copy = (YamlMappingNode)Substitute(obj, values, new Template(file, "the inline object", obj, new YamlMappingNode()), null);
            o = PlainObject(copy, file, chain);
            MarkInstance(o);
            if (row != null)
            {
                CheckWithKeys(row, file);
                ApplyWith(o, row, file, chain, "an inline object", allowParams: false);
            }
        }
        return o;
    }

    // ------------------------------------------------------------------------------------------------ node helpers

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static YamlSequenceNode Numbers(YamlNode at, params double[] values)
    {
        var seq = Like(new YamlSequenceNode(), at);
        foreach (var v in values) seq.Add(Like(new YamlScalarNode(((float)v).ToString("R", CultureInfo.InvariantCulture)), at));
        return seq;
    }

    /// <summary>A new node placed where another was written.</summary>
    private static T Like<T>(T node, YamlNode at) where T : YamlNode
    {
        var o = Yaml.OriginOf(at);
        if (o != null) Yaml.SetOrigin(node, o);
        return node;
    }
}
