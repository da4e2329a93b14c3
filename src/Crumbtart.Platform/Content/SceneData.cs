using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>An object node of a scene file, with the file it came from (scene files may include shared pieces).</summary>
public sealed record ObjectNode(YamlMappingNode Node, string File);

/// <summary>
/// A parsed scene file: camera settings and the object nodes in file order, with includes resolved and
/// templates and generators expanded into plain objects.
/// </summary>
public sealed class SceneData
{
    public string File { get; private init; } = "";
    public YamlMappingNode? Camera { get; private set; }

    /// <summary>The camera's size as the file writes it (half the view's height in world units); null when it writes none.</summary>
    public float? CameraSize =>
        Camera != null && Yaml.Child(Camera, "size") is YamlScalarNode s
        && float.TryParse(s.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size)
            ? size
            : null;
    public List<ObjectNode> Objects { get; } = new();
    /// <summary>
    /// Sprite names (or patterns with <c>*</c>) the scene's code may show by name at run time, which
    /// nothing in its objects refers to: the window prepares them with the rest when the scene starts.
    /// </summary>
    public List<(string Name, string File, int Line)> Preload { get; } = new();
    /// <summary>Problems met while expanding templates and generators (the entries they are in are left out).</summary>
    public List<ContentException> Problems { get; } = new();

    /// <summary>Every plain value written in the scene's objects (names, sprites, texts, ...), in file order.</summary>
    public IEnumerable<string> Scalars()
    {
        var stack = new Stack<YamlNode>();
        for (var i = Objects.Count - 1; i >= 0; i--) stack.Push(Objects[i].Node);
        while (stack.Count > 0)
        {
            switch (stack.Pop())
            {
                case YamlScalarNode { Value: { } v }:
                    yield return v;
                    break;
                case YamlSequenceNode s:
                    for (var i = s.Children.Count - 1; i >= 0; i--) stack.Push(s.Children[i]);
                    break;
                case YamlMappingNode m:
                    foreach (var (_, v) in m.Children.Reverse()) stack.Push(v);
                    break;
            }
        }
    }

    /// <summary>
    /// Reads a scene file; <paramref name="templates"/> shares template files between loads (a fresh one
    /// when null), and its cache, if it has one, keeps the scene's files parsed too.
    /// </summary>
    public static SceneData Load(string path, string scenesRoot, TemplateLibrary? templates = null)
    {
        var data = new SceneData { File = path };
        var expander = new TemplateExpander(templates ?? new TemplateLibrary(scenesRoot), data.Problems);
        data.Read(path, scenesRoot, new HashSet<string>(StringComparer.Ordinal), expander);
        return data;
    }

    private void Read(string path, string scenesRoot, HashSet<string> seen, TemplateExpander expander)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!seen.Add(full)) throw new ContentException(path, 0, "the file includes itself");
        if (!System.IO.File.Exists(path)) throw new ContentException(path, 0, "the scene file is missing");
        var root = Yaml.Load(path, expander.Cache) as YamlMappingNode ?? throw new ContentException(path, 1, "a scene file is a mapping (camera, include, objects)");
        foreach (var key in root.Children.Keys)
        {
            var k = ((YamlScalarNode)key).Value;
            if (k is not ("camera" or "include" or "objects" or "preload" or "scene" or "notes"))
                throw new ContentException(path, Yaml.Line(key), $"unknown scene key '{k}' (expected camera, include, objects, preload)");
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
                if (!System.IO.File.Exists(System.IO.Path.Combine(scenesRoot, rel)))
                    throw new ContentException(path, Yaml.Line(item), $"include '{rel}': there is no such file in content/scenes");
                Read(System.IO.Path.Combine(scenesRoot, rel), scenesRoot, seen, expander);
            }
        }
        if (Yaml.Child(root, "preload") is { } pre)
        {
            if (pre is not YamlSequenceNode names) throw new ContentException(path, Yaml.Line(pre), "'preload' is a list of sprite names");
            foreach (var item in names)
            {
                var name = (item as YamlScalarNode)?.Value;
                if (string.IsNullOrWhiteSpace(name)) throw new ContentException(path, Yaml.Line(item), "'preload' takes sprite names");
                Preload.Add((name, path, Yaml.Line(item)));
            }
        }
        if (Yaml.Child(root, "objects") is { } objs)
        {
            if (objs is not YamlSequenceNode seq) throw new ContentException(path, Yaml.Line(objs), "'objects' is a list");
            var expanded = new List<YamlMappingNode>();
            foreach (var o in seq) expander.ExpandEntry(o, path, expanded);
            foreach (var m in expanded) Objects.Add(new ObjectNode(m, path));
        }
        seen.Remove(full);
    }
}
