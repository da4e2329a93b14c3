using Crumbtart.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform;

public sealed partial class Engine
{
    private TemplateLibrary? _templates;

    // expanded templates by path and by the overrides that change what is built (parameters, fields,
    // sprite settings); a tree is only read by the builder, so every spawn of the same kind shares one.
    // Parameters that change on every spawn would make a new kind each time: past a bound it starts over.
    private readonly Dictionary<string, (YamlMappingNode Root, List<ContentException> Problems)> _expanded = new(StringComparer.Ordinal);
    private const int ExpandedKinds = 256;

    /// <summary>The template files of content/scenes, read once and shared by scene loads and spawns.</summary>
    public TemplateLibrary Templates => _templates ??= new TemplateLibrary(Path.Combine(ContentRoot, "scenes"), Options.YamlCache);

    /// <summary>
    /// Builds a template (a path under content/scenes) into the loaded scene, under <paramref name="parent"/>
    /// or as a root, with the overrides a scene's <c>with:</c> would give; its components are created and
    /// their created hooks run. Names inside the template resolve within the new tree first, then in the
    /// loaded scene. A template that cannot be read throws; other problems throw in strict mode and are
    /// logged otherwise.
    /// </summary>
    public SceneObject Spawn(string template, SceneObject? parent = null, TemplateOverrides? with = null)
    {
        const string caller = "Engine.Spawn";
        var key = with == null ? template : template + "\n" + with.BuildKey();
        if (!_expanded.TryGetValue(key, out var expanded))
        {
            var problems = new List<ContentException>();
            var use = new YamlScalarNode(template);
            Yaml.SetOrigin(use, new NodeOrigin(caller, 0, null));
            var root = new TemplateExpander(Templates, problems).ExpandUse(use, with?.ToYaml(caller, placement: false), caller)
                ?? throw problems[0];
            if (_expanded.Count >= ExpandedKinds) _expanded.Clear();
            _expanded[key] = expanded = (root, problems);
        }
        var (obj, created) = SceneBuilder.BuildInstance(this, expanded.Problems, expanded.Root, caller, parent);
        with?.Place(obj);
        // the same order as a scene load: every created hook, then every enabled hook
        foreach (var c in created)
        {
            if (c.IsRemoved || !c.IsActiveAndEnabled || c.CreatedHookRan) continue;
            c.CreatedHookRan = true;
            Guard(c, nameof(Component.OnCreated), c.OnCreated);
        }
        foreach (var c in created)
        {
            if (c.IsRemoved || !c.IsActiveAndEnabled || !c.CreatedHookRan || c.EnabledHookActive) continue;
            c.EnabledHookActive = true;
            Guard(c, nameof(Component.OnEnabled), c.OnEnabled);
        }
        return obj;
    }
}
