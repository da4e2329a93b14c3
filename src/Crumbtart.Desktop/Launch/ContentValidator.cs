using Crumbtart.Desktop.Art;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Desktop.Launch;

/// <summary>
/// The --validate check: the build list, every sprite (parsed and rasterised), every sound, the
/// particle materials, every scene of the build list (checked reference by reference, templates and
/// generators expanded, then loaded strictly on the headless host and run for a few frames, and every
/// routing key its data writes looked up in the routing table), and every template file no scene uses,
/// on its own. Each problem is one line naming the file.
/// </summary>
public static class ContentValidator
{
    public sealed record Report(IReadOnlyList<string> Problems, int Scenes, int Sprites, int Sounds, IReadOnlyList<string> Notes)
    {
        public bool Clean => Problems.Count == 0;
    }

    /// <summary>Frames a scene runs after its strict load, so its created hooks and first sequence steps run too.</summary>
    public const int FramesPerScene = 10;

    public static Report Run(string contentRoot)
    {
        var problems = new List<string>();
        var notes = new List<string>();
        void Add(string p)
        {
            if (!problems.Contains(p)) problems.Add(p);
        }

        // sprites: indexing problems and a raster of every sprite
        var spritesDir = Path.Combine(contentRoot, "sprites");
        var sprites = Platform.Content.Sprites.SvgSpriteLibrary.Scan(spritesDir);
        foreach (var p in SpriteValidator.Validate(sprites)) Add(p);

        // sounds
        var soundsDir = Path.Combine(contentRoot, "sounds");
        var sounds = SoundSetup.Load(soundsDir);
        foreach (var p in sounds.Validate()) Add(p);
        var soundCount = sounds.Count;

        // the build list
        BuildList list;
        try
        {
            list = BuildList.Load(Path.Combine(contentRoot, "build.yaml"));
        }
        catch (ContentException ex)
        {
            Add(ex.Message);
            return new Report(problems, 0, sprites.Count, soundCount, notes);
        }
        if (list.Entries.Count == 0) Add($"{list.Path}: the build list has no scenes");
        if (list.ByIndex(0) == null && list.Entries.Count > 0) Add($"{list.Path}: no scene has build index 0 (the game starts there)");

        // materials, checked once through an engine that sees the real libraries
        var probe = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot, Strict = false, Sprites = sprites, Sounds = sounds,
            ComponentAssemblies = GameSetup.ComponentAssemblies,
        });
        foreach (var p in probe.Resources.MaterialProblems) Add(p.Message);

        var scenesDir = Path.Combine(contentRoot, "scenes");
        var templates = new TemplateLibrary(scenesDir);
        foreach (var entry in list.Entries.OrderBy(e => e.Index))
        {
            var before = problems.Count;
            SceneData data;
            try
            {
                data = SceneData.Load(Path.Combine(scenesDir, entry.File), scenesDir, templates);
            }
            catch (ContentException ex)
            {
                Add(ex.Message);
                continue;
            }
            foreach (var p in SceneBuilder.Validate(probe, data)) Add(p.Message);
            if (problems.Count > before) continue;

            // references are fine: load it for real, strictly, and let it run a little
            try
            {
                using var host = new HeadlessHost(new HeadlessOptions
                {
                    ContentRoot = contentRoot,
                    Strict = true,
                    Sprites = sprites,
                    Sounds = sounds,
                    ComponentAssemblies = GameSetup.ComponentAssemblies,
                });
                host.Start(entry.Index);
                host.Frames(FramesPerScene);
                foreach (var e in host.Errors) Add($"scene '{entry.Name}' ({entry.File}): {e.Text}");
                foreach (var p in Game.Shell.Routing.ProblemsIn(host.Engine)) Add($"{entry.File}: {p}");
            }
            catch (Exception ex) when (ex is ContentException or EngineFailureException or MissingReferenceException)
            {
                Add($"scene '{entry.Name}' ({entry.File}): {ex.Message}");
            }
            catch (Exception ex)
            {
                Add($"scene '{entry.Name}' ({entry.File}): loading failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        CheckUnusedTemplates(probe, templates, Add);
        return new Report(problems, list.Entries.Count, sprites.Count, soundCount, notes);
    }

    /// <summary>
    /// Template files no scene uses (code spawns them) are checked on their own with their parameters'
    /// defaults; the names of objects outside a template's tree are left to the scene it is spawned into.
    /// </summary>
    private static void CheckUnusedTemplates(Engine probe, TemplateLibrary templates, Action<string> add)
    {
        if (!Directory.Exists(templates.ScenesRoot)) return;
        var used = templates.Loaded.ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(templates.ScenesRoot, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (used.Contains(Path.GetFullPath(file))) continue;
            try
            {
                if (!TemplateLibrary.IsTemplateFile(file)) continue;
            }
            catch (ContentException ex)
            {
                add(ex.Message);
                continue;
            }
            var relative = Path.GetRelativePath(templates.ScenesRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            foreach (var p in SceneBuilder.ValidateTemplate(probe, templates, relative)) add(p.Message);
        }
    }
}
