using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>An object node of a scene file, with the file it came from (scene files may include shared pieces).</summary>
public sealed record ObjectNode(YamlMappingNode Node, string File);

/// <summary>A parsed scene file: camera settings and the object nodes, includes resolved, in file order.</summary>
public sealed class SceneData
{
    public string File { get; private init; } = "";
    public YamlMappingNode? Camera { get; private set; }
    public List<ObjectNode> Objects { get; } = new();

    public static SceneData Load(string path, string scenesRoot)
    {
        var data = new SceneData { File = path };
        data.Read(path, scenesRoot, new HashSet<string>(StringComparer.Ordinal));
        return data;
    }

    private void Read(string path, string scenesRoot, HashSet<string> seen)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!seen.Add(full)) throw new ContentException(path, 0, "the file includes itself");
        if (!System.IO.File.Exists(path)) throw new ContentException(path, 0, "the scene file is missing");
        var root = Yaml.Load(path) as YamlMappingNode ?? throw new ContentException(path, 1, "a scene file is a mapping (camera, include, objects)");
        foreach (var key in root.Children.Keys)
        {
            var k = ((YamlScalarNode)key).Value;
            if (k is not ("camera" or "include" or "objects" or "scene" or "notes"))
                throw new ContentException(path, Yaml.Line(key), $"unknown scene key '{k}' (expected camera, include, objects)");
        }
        if (Yaml.Child(root, "camera") is YamlMappingNode cam) Camera ??= cam;
        if (Yaml.Child(root, "include") is { } inc)
        {
            var items = inc is YamlSequenceNode s ? s.Children : new List<YamlNode> { inc };
            foreach (var item in items)
            {
                var rel = (item as YamlScalarNode)?.Value ?? throw new ContentException(path, Yaml.Line(item), "include takes file names");
                if (rel.Contains("..") || System.IO.Path.IsPathRooted(rel))
                    throw new ContentException(path, Yaml.Line(item), $"include '{rel}' must stay inside content/scenes");
                Read(System.IO.Path.Combine(scenesRoot, rel), scenesRoot, seen);
            }
        }
        if (Yaml.Child(root, "objects") is { } objs)
        {
            if (objs is not YamlSequenceNode seq) throw new ContentException(path, Yaml.Line(objs), "'objects' is a list");
            foreach (var o in seq)
            {
                if (o is not YamlMappingNode m) throw new ContentException(path, Yaml.Line(o), "each object is a mapping");
                Objects.Add(new ObjectNode(m, path));
            }
        }
        seen.Remove(full);
    }
}
