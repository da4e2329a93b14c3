using Crumbtart.Platform.Content;

namespace Crumbtart.Platform;

/// <summary>A scene load that happened, for traces.</summary>
public readonly record struct SceneLoadRecord(double Time, int BuildIndex, string Name);

/// <summary>
/// Loads scenes by build index or by name. A load asked for during a frame happens at the end of that frame:
/// everything that does not survive is destroyed (its sequences and tweens end), the new scene's objects
/// are built, and then their created hooks run in file order.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, SceneData> _parsed = new(StringComparer.Ordinal);
    private Scene? _loading;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene("(survivors)", -1, null);
    }

    public BuildList? BuildList { get; private set; }
    public Scene? Current { get; private set; }
    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }
    /// <summary>The scene asked for in this frame, loaded at its end.</summary>
    internal BuildEntry? Pending { get; private set; }
    public readonly List<SceneLoadRecord> Trace = new();

    public int CurrentBuildIndex => Current?.BuildIndex ?? -1;

    internal bool IsLoading(Scene? scene) => scene != null && scene == _loading;

    public BuildList LoadBuildList()
    {
        BuildList ??= BuildList.Load(Path.Combine(_engine.ContentRoot, "build.yaml"), _engine.Options.YamlCache);
        return BuildList;
    }

    /// <summary>Asks for a scene by build index; the load happens at the end of the frame.</summary>
    public void Load(int buildIndex)
    {
        var list = LoadBuildList();
        if (list.ByIndex(buildIndex) == null)
        {
            _engine.ReportFailure(null, "scene load", new MissingReferenceException($"no scene has build index {buildIndex}"));
            return;
        }
        Pending = list.ByIndex(buildIndex);
    }

    /// <summary>Asks for a scene by its name in the build list.</summary>
    public void Load(string name)
    {
        var entry = LoadBuildList().ByName(name);
        if (entry == null)
        {
            _engine.ReportFailure(null, "scene load", new MissingReferenceException($"no scene is named '{name}'"));
            return;
        }
        Pending = entry;
    }

    /// <summary>Asks for a scene by its entry in the build list (a start scene found in the same list).</summary>
    public void Load(BuildEntry entry)
    {
        if (LoadBuildList().ByIndex(entry.Index) != entry)
        {
            _engine.ReportFailure(null, "scene load", new MissingReferenceException($"the build list has no scene '{entry.Name}' at build index {entry.Index}"));
            return;
        }
        Pending = entry;
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        foreach (var o in root.SelfAndDescendants()) o.Scene = Persistent;
    }

    internal void ApplyPendingLoad()
    {
        if (Pending is not { } entry) return;
        Pending = null;

        // tear the old scene down
        if (Current != null)
        {
            var old = Current;
            foreach (var root in old.Roots.ToArray()) _engine.DestroyNow(root);
            _engine.Tweens.KillScene(old);
            Physics.PhysicsWorld.Discard(old);
            Current = null;
        }

        Scene scene;
        List<Component> created;
        try
        {
            var data = Parse(entry);
            scene = new Scene(entry.Name, entry.Index, data.File);
            Current = scene;
            _loading = scene;
            _engine.Time.SceneStart = _engine.Time.Now;
            created = SceneBuilder.Build(_engine, scene, data);
        }
        catch (Exception ex) when (!_engine.Strict && ex is not OutOfMemoryException)
        {
            _loading = null;
            LoadFailed(entry, ex);
            return;
        }
        finally
        {
            _loading = null;
        }
        Started(entry, scene, created);
    }

    /// <summary>A built scene goes live: it is traced, its created hooks run in file order, then its enabled hooks.</summary>
    private void Started(BuildEntry entry, Scene scene, List<Component> created)
    {
        Trace.Add(new SceneLoadRecord(_engine.Time.Now, entry.Index, entry.Name));
        _engine.Log.Info($"scene-load t={_engine.Time.Now:0.00} index={entry.Index} name={entry.Name}");

        foreach (var c in created)
        {
            if (c.IsRemoved || !c.IsActiveAndEnabled || c.CreatedHookRan) continue;
            c.CreatedHookRan = true;
            _engine.Guard(c, nameof(Component.OnCreated), c.OnCreated);
        }
        foreach (var c in created)
        {
            if (c.IsRemoved || !c.IsActiveAndEnabled || !c.CreatedHookRan || c.EnabledHookActive) continue;
            c.EnabledHookActive = true;
            _engine.Guard(c, nameof(Component.OnEnabled), c.OnEnabled);
        }
        _engine.RaiseSceneLoaded(scene);
    }

    /// <summary>
    /// Reads a scene's files ahead of its load (on any thread, before the engine runs frames), so that the
    /// load itself only builds. Null when the scene can't be read: its load will say why, as always.
    /// </summary>
    public SceneData? Prepare(int buildIndex) => LoadBuildList().ByIndex(buildIndex) is { } entry ? Prepare(entry) : null;

    /// <inheritdoc cref="Prepare(int)"/>
    public SceneData? Prepare(BuildEntry entry)
    {
        try
        {
            return Parse(entry);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

    internal SceneData Parse(BuildEntry entry)
    {
        var path = Path.Combine(_engine.ContentRoot, "scenes", entry.File);
        if (!_parsed.TryGetValue(path, out var data))
        {
            data = SceneData.Load(path, Path.Combine(_engine.ContentRoot, "scenes"), _engine.Templates);
            if (SceneChecks.Ranges(data) is { Count: > 0 } problems) throw problems[0];
            _parsed[path] = data;
        }
        return data;
    }

    /// <summary>
    /// The shipped game's answer to a scene that can't be built: one error line with the file and line,
    /// and the child is taken home (the build list's home scene). When home itself fails, an empty scene
    /// stays up rather than a crash or a loop.
    /// </summary>
    private void LoadFailed(BuildEntry entry, Exception ex)
    {
        if (Current != null)
        {
            foreach (var root in Current.Roots.ToArray()) _engine.DestroyNow(root);
            _engine.Tweens.KillScene(Current);
            Physics.PhysicsWorld.Discard(Current);
            Current = null;
        }
        var what = ex is ContentException ? ex.Message : $"{entry.File}: {ex.GetType().Name}: {ex.Message}";
        var home = LoadBuildList().Home;
        if (home is { } h && h != entry.Index && LoadBuildList().ByIndex(h) != null)
        {
            _engine.Log.Error($"scene '{entry.Name}' could not be loaded: {what}; going home");
            Pending = LoadBuildList().ByIndex(h);
            ApplyPendingLoad();
            return;
        }
        _engine.Log.Error($"scene '{entry.Name}' could not be loaded: {what}" + (home == entry.Index ? "; it is home, so what could be built of it stays" : "; nothing else to show"));
        if (home == entry.Index && KeepWhatBuilds(entry)) return;
        var empty = new Scene("(empty)", -1, null);
        var camera = new SceneObject(_engine, "Main Camera");
        empty.AddRoot(camera);
        camera.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var cam = new Rendering.Camera();
        camera.AttachRaw(cam);
        _engine.Register(cam);
        Current = empty;
    }

    /// <summary>Home as a last resort: what builds of it is kept and started (a menu without its sparkles beats an empty screen).</summary>
    private bool KeepWhatBuilds(BuildEntry entry)
    {
        try
        {
            var path = Path.Combine(_engine.ContentRoot, "scenes", entry.File);
            var data = SceneData.Load(path, Path.Combine(_engine.ContentRoot, "scenes"), _engine.Templates);
            var scene = new Scene(entry.Name, entry.Index, data.File);
            Current = scene;
            _loading = scene;
            List<Component> created;
            try { created = SceneBuilder.Build(_engine, scene, data, keepPartial: true); }
            finally { _loading = null; }
            Started(entry, scene, created);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (Current != null) foreach (var root in Current.Roots.ToArray()) _engine.DestroyNow(root);
            Current = null;
            _engine.Log.Error($"scene '{entry.Name}' could not be built at all: {ex.Message}");
            return false;
        }
    }
}
