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

/// <summary>A content file problem, with the file and line it was found at.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string message)
        : base(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}")
    {
        File = file;
        Line = line;
        Problem = message;
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
}

/// <summary>Small helpers over YamlDotNet's node model.</summary>
public static class Yaml
{
    public static YamlNode? Load(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var ys = new YamlStream();
            ys.Load(reader);
            return ys.Documents.Count == 0 ? null : ys.Documents[0].RootNode;
        }
        catch (YamlDotNet.Core.YamlException ex)
        {
            throw new ContentException(path, (int)ex.Start.Line, ex.Message);
        }
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    public static string? String(YamlMappingNode map, string key) => (Child(map, key) as YamlScalarNode)?.Value;

    public static int? Int(string file, YamlMappingNode map, string key)
    {
        var s = Child(map, key) as YamlScalarNode;
        if (s == null) return null;
        if (int.TryParse(s.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        throw new ContentException(file, Line(s), $"'{key}' must be a whole number, not '{s.Value}'");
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
        throw new ContentException(file, Line(s), $"'{s.Value}' is not a number");
    }

    public static bool? Bool(string file, YamlMappingNode map, string key)
    {
        var s = Child(map, key) as YamlScalarNode;
        if (s == null) return null;
        return s.Value?.ToLowerInvariant() switch
        {
            "true" or "yes" or "on" => true,
            "false" or "no" or "off" => false,
            _ => throw new ContentException(file, Line(s), $"'{key}' must be true or false, not '{s.Value}'"),
        };
    }

    public static System.Numerics.Vector3 Vector(string file, YamlNode node, System.Numerics.Vector3 fallbackZ = default)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count is 2 or 3)
        {
            var x = ParseFloat(file, (YamlScalarNode)seq.Children[0]);
            var y = ParseFloat(file, (YamlScalarNode)seq.Children[1]);
            var z = seq.Children.Count == 3 ? ParseFloat(file, (YamlScalarNode)seq.Children[2]) : fallbackZ.Z;
            return new System.Numerics.Vector3(x, y, z);
        }
        if (node is YamlScalarNode sc)
        {
            var v = ParseFloat(file, sc);
            return new System.Numerics.Vector3(v, v, v);
        }
        throw new ContentException(file, Line(node), "expected [x, y] or [x, y, z]");
    }
}
