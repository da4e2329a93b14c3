using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

public sealed record BuildEntry(int Index, string Name, string File, int Line);

/// <summary>The game's scene list: build index → scene file and name (content/build.yaml).</summary>
public sealed class BuildList
{
    private readonly Dictionary<int, BuildEntry> _byIndex = new();
    private readonly List<BuildEntry> _entries = new();

    public IReadOnlyList<BuildEntry> Entries => _entries;
    public string Path { get; private init; } = "";

    public BuildEntry? ByIndex(int index) => _byIndex.GetValueOrDefault(index);
    public BuildEntry? ByName(string name) => _entries.FirstOrDefault(e => e.Name == name);

    /// <summary>The smallest build index above the given one, or null at the end of the list.</summary>
    public int? NextIndex(int index) => _entries.Where(e => e.Index > index).Select(e => (int?)e.Index).Min();

    public static BuildList Load(string path)
    {
        if (!System.IO.File.Exists(path)) throw new ContentException(path, 0, "the build list is missing");
        var stream = Yaml.Load(path);
        var list = new BuildList { Path = path };
        var root = stream as YamlMappingNode ?? throw new ContentException(path, 1, "expected a mapping with 'scenes'");
        var scenes = Yaml.Child(root, "scenes") as YamlSequenceNode ?? throw new ContentException(path, Yaml.Line(root), "expected a 'scenes' list");
        foreach (var node in scenes)
        {
            if (node is not YamlMappingNode m) throw new ContentException(path, Yaml.Line(node), "each scene is a mapping with index, name and file");
            var index = Yaml.Int(path, m, "index") ?? throw new ContentException(path, Yaml.Line(m), "missing 'index'");
            var name = Yaml.String(m, "name") ?? throw new ContentException(path, Yaml.Line(m), "missing 'name'");
            var file = Yaml.String(m, "file") ?? throw new ContentException(path, Yaml.Line(m), "missing 'file'");
            if (list._byIndex.ContainsKey(index)) throw new ContentException(path, Yaml.Line(m), $"build index {index} is listed twice");
            if (file.Contains("..") || System.IO.Path.IsPathRooted(file)) throw new ContentException(path, Yaml.Line(m), $"scene file '{file}' must stay inside content/scenes");
            var e = new BuildEntry(index, name, file, Yaml.Line(m));
            list._byIndex[index] = e;
            list._entries.Add(e);
        }
        return list;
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
    public static YamlNode? Load(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var ys = new YamlStream();
            ys.Load(reader);
            if (ys.Documents.Count == 0) return null;
            var root = ys.Documents[0].RootNode;
            Track(root, path);
            return root;
        }
        catch (YamlDotNet.Core.YamlException ex)
        {
            throw new ContentException(path, (int)ex.Start.Line, ex.Message);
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
        if (float.TryParse(s.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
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
