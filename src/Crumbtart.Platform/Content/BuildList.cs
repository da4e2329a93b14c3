using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

public sealed record BuildEntry(int Index, string Name, string File, int Line);

/// <summary>
/// The game's scene list (content/build.yaml): build index → scene file and name. Code asks for scenes by
/// name; the numbers live here alone. One entry may stand for a run of scenes, "index: 14-113" with
/// "{n}" in its name and file standing for each index ("name: '{n}', file: bottle/{n}.yaml"), so one
/// more level is one more file and a larger number.
/// </summary>
public sealed class BuildList
{
    /// <summary>Most scenes one run entry may make.</summary>
    public const int MostInARun = 10_000;
    public const string RunPlaceholder = "{n}";

    private readonly Dictionary<int, BuildEntry> _byIndex = new();
    private readonly Dictionary<string, BuildEntry> _byName = new(StringComparer.Ordinal);
    private readonly List<BuildEntry> _entries = new();

    public IReadOnlyList<BuildEntry> Entries => _entries;
    /// <summary>The scene a child is taken to when a scene can't be loaded ("home:" in the build list), or null.</summary>
    public int? Home { get; private set; }
    public string Path { get; private init; } = "";

    public BuildEntry? ByIndex(int index) => _byIndex.GetValueOrDefault(index);
    public BuildEntry? ByName(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The build index of a scene named in code; a name the list lacks is a mistake naming the list.</summary>
    public int IndexOf(string name) =>
        ByName(name)?.Index ?? throw new MissingReferenceException($"{Path} has no scene named '{name}'");

    /// <summary>The smallest build index above the given one, or null at the end of the list.</summary>
    public int? NextIndex(int index) => _entries.Where(e => e.Index > index).Select(e => (int?)e.Index).Min();

    public static BuildList Load(string path, YamlCache? cache = null)
    {
        if (!System.IO.File.Exists(path)) throw new ContentException(path, 0, "the build list is missing");
        var stream = Yaml.Load(path, cache);
        var list = new BuildList { Path = path };
        var root = stream as YamlMappingNode ?? throw new ContentException(path, 1, "expected a mapping with 'scenes'");
        var scenes = Yaml.Child(root, "scenes") as YamlSequenceNode ?? throw new ContentException(path, Yaml.Line(root), "expected a 'scenes' list");
        foreach (var node in scenes)
        {
            if (node is not YamlMappingNode m) throw new ContentException(path, Yaml.Line(node), "each scene is a mapping with index, name and file");
            var line = Yaml.Line(m);
            var name = Yaml.String(m, "name") ?? throw new ContentException(path, line, "missing 'name'");
            var file = Yaml.String(m, "file") ?? throw new ContentException(path, line, "missing 'file'");
            var (first, last) = IndexOrRun(path, m);
            var run = first != last;
            if (run && (!name.Contains(RunPlaceholder, StringComparison.Ordinal) || !file.Contains(RunPlaceholder, StringComparison.Ordinal)))
                throw new ContentException(path, line, $"a run of scenes ({first}-{last}) needs {RunPlaceholder} in both its name and its file");
            for (var index = first; index <= last; index++)
            {
                var n = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var e = new BuildEntry(index, name.Replace(RunPlaceholder, n, StringComparison.Ordinal), file.Replace(RunPlaceholder, n, StringComparison.Ordinal), line);
                if (list._byIndex.ContainsKey(index)) throw new ContentException(path, line, $"build index {index} is listed twice");
                if (list._byName.ContainsKey(e.Name)) throw new ContentException(path, line, $"the scene name '{e.Name}' is listed twice");
                if (e.File.Contains("..") || System.IO.Path.IsPathRooted(e.File)) throw new ContentException(path, line, $"scene file '{e.File}' must stay inside content/scenes");
                list._byIndex[index] = e;
                list._byName[e.Name] = e;
                list._entries.Add(e);
            }
        }
        if (Yaml.Int(path, root, "home") is { } home)
        {
            if (!list._byIndex.ContainsKey(home)) throw new ContentException(path, Yaml.Line(Yaml.Child(root, "home")!), $"home is build index {home}, which the list does not have");
            list.Home = home;
        }
        return list;
    }

    /// <summary>"index: 7" or a run "index: 14-113" (both ends included).</summary>
    private static (int First, int Last) IndexOrRun(string path, YamlMappingNode m)
    {
        var node = Yaml.Child(m, "index") as YamlScalarNode ?? throw new ContentException(path, Yaml.Line(m), "missing 'index'");
        var text = node.Value ?? "";
        var dash = text.IndexOf('-', 1);
        if (dash < 0)
        {
            var single = Yaml.Int(path, m, "index")!.Value;
            return (single, single);
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(text.AsSpan(0, dash).Trim(), System.Globalization.NumberStyles.None, inv, out var first)
            || !int.TryParse(text.AsSpan(dash + 1).Trim(), System.Globalization.NumberStyles.None, inv, out var last))
            throw new ContentException(path, Yaml.Line(node), $"'index' is a whole number or a run like 14-113, not '{text}'");
        if (last < first) throw new ContentException(path, Yaml.Line(node), $"the run {text} ends before it starts");
        if (last - first >= MostInARun) throw new ContentException(path, Yaml.Line(node), $"the run {text} makes more than {MostInARun} scenes");
        return (first, last);
    }
}

/// <summary>
/// A content file problem, with the file and line it was found at. A problem inside a template also
/// names where the template was used (the chain of uses, innermost first).
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string message, string? usedAt = null)
        : base(Format(file, line, message, usedAt))
    {
        File = file;
        Line = line;
        UsedAt = usedAt;
        Text = message;
        Problem = usedAt == null ? message : $"{message} (used at {usedAt})";
    }

    private static string Format(string file, int line, string message, string? usedAt)
    {
        var text = usedAt == null ? message : $"{message} (used at {usedAt})";
        return line > 0 ? $"{file}:{line}: {text}" : $"{file}: {text}";
    }

    public string File { get; }
    public int Line { get; }
    /// <summary>"file:line" of the use of the template this problem is in (then of that use's own template, ...), or null.</summary>
    public string? UsedAt { get; }
    /// <summary>The message without the file and line in front.</summary>
    public string Problem { get; }
    /// <summary>The problem alone, without where its template was used.</summary>
    public string Text { get; }
}

/// <summary>Small helpers over YamlDotNet's node model.</summary>
public static partial class Yaml
{
    /// <summary>Largest content file read.</summary>
    public const long MaxFileBytes = 4L << 20;
    /// <summary>Deepest nesting of mappings and lists.</summary>
    public const int MaxDepth = 64;
    /// <summary>Most nodes in a file, counted with every alias spelled out (an alias bomb counts in full).</summary>
    public const long MaxNodes = 200_000;

    /// <summary>
    /// The first document of a YAML file. Every way a file can be wrong is a <see cref="ContentException"/>
    /// with the line where it was found: unreadable or oversized files, syntax errors (also those YamlDotNet
    /// reports with other exception types), nesting deeper than <see cref="MaxDepth"/> and documents that
    /// aliases would blow up past <see cref="MaxNodes"/>. The shape is checked on the event stream before
    /// the node tree is built, so a hostile file never costs more than one pass over its text. With a
    /// <paramref name="cache"/>, a file read before (same text) is not parsed again: its events come from
    /// the cache, and a file read for the first time leaves its events there.
    /// </summary>
    public static YamlNode? Load(string path, YamlCache? cache = null)
    {
        string text;
        try
        {
            text = Services.SafeFile.ReadText(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, 0, ex is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : ex.Message);
        }
        var line = 0;
        try
        {
            var key = cache == null ? null : YamlCache.Key(text);
            var cached = key == null ? null : cache!.TryRead(key);
            var events = cached ?? new List<YamlDotNet.Core.Events.ParsingEvent>();
            var shape = new ShapeCheck(path);
            if (cached != null)
            {
                foreach (var e in cached) shape.Add(e, l => line = l);
            }
            else
            {
                var parser = new YamlDotNet.Core.Parser(new StringReader(text));
                while (parser.MoveNext())
                {
                    shape.Add(parser.Current!, l => line = l);
                    events.Add(parser.Current!);
                }
            }
            var ys = new YamlStream();
            ys.Load(new EventReplay(events));
            if (key != null && cached == null) cache!.Write(key, events);
            if (ys.Documents.Count == 0) return null;
            var root = ys.Documents[0].RootNode;
            Track(root, path);
            return root;
        }
        catch (YamlDotNet.Core.YamlException ex)
        {
            throw new ContentException(path, (int)ex.Start.Line, ex.Message);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or OverflowException or KeyNotFoundException)
        {
            throw new ContentException(path, line, "the YAML could not be read: " + ex.Message);
        }
    }

    /// <summary>Nesting and size limits, checked event by event as a file is read.</summary>
    private sealed class ShapeCheck(string path)
    {
        private readonly Dictionary<string, long> _anchors = new(StringComparer.Ordinal);
        private readonly Stack<(string? Anchor, long Start)> _open = new();
        private long _nodes;

        public void Add(YamlDotNet.Core.Events.ParsingEvent e, Action<int> at)
        {
            var line = (int)e.Start.Line;
            at(line);
            switch (e)
            {
                case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                    var anchor = ((YamlDotNet.Core.Events.NodeEvent)e).Anchor;
                    _open.Push((anchor.IsEmpty ? null : anchor.Value, _nodes));
                    _nodes++;
                    if (_open.Count > MaxDepth) throw new ContentException(path, line, $"nested deeper than {MaxDepth} levels");
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    var (name, start) = _open.Pop();
                    if (name != null) _anchors[name] = _nodes - start;
                    break;
                case YamlDotNet.Core.Events.Scalar scalar:
                    _nodes++;
                    if (!scalar.Anchor.IsEmpty) _anchors[scalar.Anchor.Value] = 1;
                    break;
                case YamlDotNet.Core.Events.AnchorAlias alias:
                    _nodes += _anchors.TryGetValue(alias.Value.Value, out var size) ? size : 1;
                    break;
            }
            if (_nodes > MaxNodes)
                throw new ContentException(path, line, $"the file spells out to more than {MaxNodes:N0} values (aliases counted in full)");
        }
    }

    public static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    public static string? String(YamlMappingNode map, string key) => (Child(map, key) as YamlScalarNode)?.Value;

    public static int? Int(string file, YamlMappingNode map, string key)
    {
        var s = Child(map, key) as YamlScalarNode;
        if (s == null) return null;
        if (int.TryParse(s.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        throw Error(file, s, $"'{key}' must be a whole number, not '{s.Value}'");
    }

    public static float? Float(string file, YamlMappingNode map, string key)
    {
        var s = Child(map, key) as YamlScalarNode;
        if (s == null) return null;
        return ParseFloat(file, s);
    }

    public static float ParseFloat(string file, YamlScalarNode s)
    {
        if (float.TryParse(s.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
            return float.IsFinite(v) ? v : throw Error(file, s, $"'{s.Value}' is not a finite number");
        throw Error(file, s, $"'{s.Value}' is not a number");
    }

    public static bool? Bool(string file, YamlMappingNode map, string key)
    {
        var s = Child(map, key) as YamlScalarNode;
        if (s == null) return null;
        return s.Value?.ToLowerInvariant() switch
        {
            "true" or "yes" or "on" => true,
            "false" or "no" or "off" => false,
            _ => throw Error(file, s, $"'{key}' must be true or false, not '{s.Value}'"),
        };
    }

    public static System.Numerics.Vector3 Vector(string file, YamlNode node, System.Numerics.Vector3 fallbackZ = default)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count is 2 or 3)
        {
            float Part(YamlNode n) => n is YamlScalarNode s ? ParseFloat(file, s) : throw Error(file, n, "expected [x, y] or [x, y, z] of numbers");
            var x = Part(seq.Children[0]);
            var y = Part(seq.Children[1]);
            var z = seq.Children.Count == 3 ? Part(seq.Children[2]) : fallbackZ.Z;
            return new System.Numerics.Vector3(x, y, z);
        }
        if (node is YamlScalarNode sc)
        {
            var v = ParseFloat(file, sc);
            return new System.Numerics.Vector3(v, v, v);
        }
        throw Error(file, node, "expected [x, y] or [x, y, z]");
    }
}
