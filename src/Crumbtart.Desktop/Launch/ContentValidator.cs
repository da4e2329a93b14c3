using Crumbtart.Desktop.Art;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Services;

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

    /// <param name="art">False leaves out rasterising every sprite and rendering every sound (the slow part),
    /// for checks of the data alone over art that is known to be good.</param>
    public static Report Run(string contentRoot, bool art = true)
    {
        var problems = new List<string>();
        var notes = new List<string>();
        void Add(string p)
        {
            if (!problems.Contains(p)) problems.Add(p);
        }
        // no check may take the validator down: what throws is one more line of the report
        void Stage(string what, Action check)
        {
            try { check(); }
            catch (ContentException ex) { Add(ex.Message); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Add($"{what}: the check failed: {ex.GetType().Name}: {ex.Message}"); }
        }

        // sprites: indexing problems and a raster of every sprite
        var spritesDir = Path.Combine(contentRoot, "sprites");
        var sprites = Platform.Content.Sprites.SvgSpriteLibrary.Scan(spritesDir);
        if (art) Stage("sprites", () => { foreach (var p in SpriteValidator.Validate(sprites)) Add(p); });
        else foreach (var p in sprites.Problems) Add(p);

        // sounds
        var soundsDir = Path.Combine(contentRoot, "sounds");
        var sounds = SoundSetup.Load(soundsDir);
        if (art) Stage("sounds", () => { foreach (var p in sounds.Validate()) Add(p); });
        else foreach (var p in sounds.Problems) Add(p);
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
        foreach (var p in Game.Shell.Routing.MissingScenes(list)) Add(p);
        if (list.Home == null) notes.Add($"{list.Path}: no home scene (home: <build index>): a scene that can't be loaded leaves an empty screen");

        // materials, checked once through an engine that sees the real libraries
        var probe = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot, Strict = false, Sprites = sprites, Sounds = sounds,
            ComponentAssemblies = GameSetup.ComponentAssemblies,
        });
        Stage("materials", () => { foreach (var p in probe.Resources.MaterialProblems) Add(p.Message); });
        Stage("particles", () => { foreach (var p in ParticleChecks(probe, contentRoot)) Add(p); });

        // the outbound links, and every address written anywhere in scene data
        Stage("links", () => { foreach (var p in LinkChecks.Run(contentRoot, GameSetup.ComponentAssemblies)) Add(p); });

        var scenesDir = Path.Combine(contentRoot, "scenes");
        var templates = new TemplateLibrary(scenesDir);
        var lookedUp = SceneChecks.TextConstants(GameSetup.ComponentAssemblies);
        foreach (var entry in list.Entries.OrderBy(e => e.Index))
        {
            var before = problems.Count;
            SceneData? data = null;
            Stage($"scene '{entry.Name}' ({entry.File})", () =>
            {
                data = SceneData.Load(Path.Combine(scenesDir, entry.File), scenesDir, templates);
                foreach (var p in SceneChecks.Ranges(data)) Add(p.Message);
                foreach (var p in SceneChecks.DuplicateLookups(data, lookedUp)) Add(p.Message);
                foreach (var p in SceneBuilder.Validate(probe, data)) Add(p.Message);
            });
            if (data == null || problems.Count > before) continue;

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
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Add($"scene '{entry.Name}' ({entry.File}): loading failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        Stage("templates", () => CheckUnusedTemplates(probe, templates, Add));
        return new Report(problems, list.Entries.Count, sprites.Count, soundCount, notes);
    }

    /// <summary>Every particle preset, used or not: unknown keys, values of the wrong kind, and values out of range (all found as a preset is read).</summary>
    private static IEnumerable<string> ParticleChecks(Engine probe, string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "particles");
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            string? failure = null;
            try { Platform.Particles.ParticlePresets.Get(probe, name); }
            catch (ContentException ex) { failure = ex.Message; }
            if (failure != null) yield return failure;
        }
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
