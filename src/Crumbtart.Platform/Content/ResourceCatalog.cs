using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>
/// Resources by name: sprites from the sprite library and particle materials from content/materials.yaml
/// (a material is a texture sprite plus a tint).
/// </summary>
public sealed class ResourceCatalog
{
    private readonly Engine _engine;
    private Dictionary<string, Material>? _materials;
    private List<ContentException>? _materialProblems;

    internal ResourceCatalog(Engine engine) => _engine = engine;

    /// <summary>A sprite by resource name; a missing one is an error naming it (thrown in strict mode, else logged, giving null).</summary>
    public Sprite? LoadSprite(string name, object? caller = null)
    {
        if (_engine.Sprites.TryGet(name, out var s)) return s;
        _engine.ReportFailure(caller, "sprite load", new MissingReferenceException($"no sprite resource named '{name}'"));
        return null;
    }

    /// <summary>
    /// A material by resource name. A name that is a resource of another kind (a sprite, say) gives null
    /// without complaint, so that setting it sets no material; a name that is nothing at all is an error.
    /// </summary>
    public Material? LoadMaterial(string name, object? caller = null)
    {
        var m = FindMaterial(name);
        if (m != null) return m;
        if (_engine.Sprites.TryGet(name, out _)) return null;
        _engine.ReportFailure(caller, "material load", new MissingReferenceException($"no material resource named '{name}'"));
        return null;
    }

    public bool Exists(string name) => _engine.Sprites.TryGet(name, out _) || FindMaterial(name) != null;

    public Material? FindMaterial(string name)
    {
        EnsureMaterials();
        return _materials!.GetValueOrDefault(name);
    }

    public IEnumerable<string> MaterialNames
    {
        get { EnsureMaterials(); return _materials!.Keys; }
    }

    public IReadOnlyList<ContentException> MaterialProblems
    {
        get { EnsureMaterials(); return _materialProblems!; }
    }

    private void EnsureMaterials()
    {
        if (_materials != null) return;
        _materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        _materialProblems = new List<ContentException>();
        var path = Path.Combine(_engine.ContentRoot, "materials.yaml");
        if (!File.Exists(path)) return;
        try
        {
            if (Yaml.Load(path) is not YamlMappingNode root) return;
            foreach (var (k, v) in root.Children)
            {
                var name = ((YamlScalarNode)k).Value!;
                if (v is not YamlMappingNode m) { _materialProblems.Add(new ContentException(path, Yaml.Line(v), $"material '{name}' needs texture and tint")); continue; }
                var tex = Yaml.String(m, "texture");
                if (tex == null || !_engine.Sprites.TryGet(tex, out var sprite))
                {
                    _materialProblems.Add(new ContentException(path, Yaml.Line(m), $"material '{name}': no sprite named '{tex}'"));
                    continue;
                }
                var tintText = Yaml.String(m, "tint") ?? "#FFFFFF";
                if (!Color.TryParse(tintText, out var tint))
                {
                    _materialProblems.Add(new ContentException(path, Yaml.Line(m), $"material '{name}': '{tintText}' is not a colour"));
                    continue;
                }
                _materials[name] = new Material(name, sprite, tint);
            }
        }
        catch (ContentException ex) { _materialProblems.Add(ex); }
        foreach (var p in _materialProblems) _engine.Log.Error(p.Message);
    }
}
