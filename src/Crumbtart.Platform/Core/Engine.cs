using System.Numerics;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Input;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Platform;

/// <summary>
/// Everything an engine needs from the outside world. The window, the headless runs and the tests all
/// make their engines from one of these (the headless host's options are these and a few of its own).
/// </summary>
public record EngineOptions
{
    /// <summary>The content folder; null finds the one beside the game (or above the working folder).</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Folder for settings and the log file; null keeps settings in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Strict mode: a missing object, resource or binding throws instead of being logged.</summary>
    public bool Strict { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>Makes the ads service once the engine exists (the game's stand-in draws with the engine); null records the calls.</summary>
    public Func<Engine, IAdsService>? Ads { get; init; }
    public IBrowser? Browser { get; init; }
    public ICaptureService? Capture { get; init; }
    public Log? Log { get; init; }
    public ISpriteLibrary? Sprites { get; init; }
    public ISoundLibrary? Sounds { get; init; }
    /// <summary>Assemblies searched for component classes named in scene data.</summary>
    public IReadOnlyList<System.Reflection.Assembly> ComponentAssemblies { get; init; } = Array.Empty<System.Reflection.Assembly>();
    /// <summary>Where content files read before are kept parsed between runs; null reads every file's text.</summary>
    public Content.YamlCache? YamlCache { get; init; }
    /// <summary>The language of the texts grown-ups read (a code of content/strings); null takes the system's.</summary>
    public string? Language { get; init; }
}

/// <summary>
/// The engine: clock, scenes, objects, components, sequences, tweens, input routing, audio state,
/// particles and services. It never draws or plays anything itself; backends read its render list
/// and audio commands.
/// </summary>
public sealed partial class Engine
{
    private readonly List<Component> _frameComponents = new(256);
    private readonly List<Component> _physicsComponents = new(32);
    private readonly List<Component> _hookSnapshot = new(256);
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingRemove = new();
    private double _fixedAccumulator;

    public Engine(EngineOptions options)
    {
        Options = options;
        Log = options.Log ?? new Log();
        Log.SetClock(() => Time.Now);
        Strict = options.Strict;
        Random = new GameRandom(options.RandomSeed);
        Settings = new Settings(options.DataDirectory == null ? null : Path.Combine(options.DataDirectory, "settings.json"), Log);
        ContentRoot = options.ContentRoot ?? ContentLocator.Find();
        Texts = Texts.Load(Path.Combine(ContentRoot, "strings"), options.YamlCache);
        foreach (var problem in Texts.Problems) Log.Error("texts: " + problem);
        Texts.SetLanguage(options.Language is { } chosen && Texts.Languages.Contains(chosen) ? chosen : Texts.SystemLanguage());
        Texts.Changed += RetellTexts;
        // the address check first, then the game's grown-up's check, then the real opener
        BrowserGate = GatedBrowser.Find(this, options.ComponentAssemblies);
        Browser = new SafeBrowser(new GatedBrowser(BrowserGate, options.Browser ?? new RecordingBrowser(), Log), Log, () => LinkHosts);
        Capture = options.Capture ?? new RecordingCapture();
        Sprites = options.Sprites ?? EmptySprites.Instance;
        Sounds = options.Sounds ?? EmptySounds.Instance;
        Types = new ComponentTypes(options.ComponentAssemblies);
        Resources = new ResourceCatalog(this);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenService(this);
        Timers = new TimerService(this);
        Invoker = new OperationInvoker(this);
        Input = new InputState();
        Pointer = new PointerRouter(this);
        Audio = new AudioSystem(this);
        Scenes = new SceneManager(this);
        Ads = options.Ads?.Invoke(this) ?? new RecordingAds();
    }

    public EngineOptions Options { get; }
    public string ContentRoot { get; }
    public GameClock Time { get; } = new();
    public Log Log { get; }
    public bool Strict { get; }
    public GameRandom Random { get; }
    public Settings Settings { get; }
    /// <summary>The words grown-ups read, in their language.</summary>
    public Texts Texts { get; }
    public IAdsService Ads { get; set; }
    /// <summary>Opens addresses: anything but https on a host of the links file is refused, and the rest opens only after a grown-up passes <see cref="BrowserGate"/>.</summary>
    public IBrowser Browser { get; set; }
    /// <summary>The game's grown-up's check (named by a component assembly); without one no address opens.</summary>
    public IBrowserGate? BrowserGate { get; }
    public ICaptureService Capture { get; set; }
    /// <summary>The hosts an opened address may name, read from the content's links file on first use.</summary>
    public IReadOnlyList<string> LinkHosts => _linkHosts ??= Services.LinkHosts.Read(ContentRoot, Log);
    private IReadOnlyList<string>? _linkHosts;
    /// <summary>The grown-up's choices the host keeps (volumes, promotions, fullscreen); in memory unless the host brings its own.</summary>
    public IHostPreferences Preferences { get; set; } = new RecordingPreferences();
    public ISpriteLibrary Sprites { get; }
    public ISoundLibrary Sounds { get; }
    public ResourceCatalog Resources { get; }
    public ComponentTypes Types { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public TweenService Tweens { get; }
    public TimerService Timers { get; }
    internal OperationInvoker Invoker { get; }
    public InputState Input { get; }
    public PointerRouter Pointer { get; }
    public AudioSystem Audio { get; }
    internal HookTable HookTable { get; } = new();

    /// <summary>Size of the game view in pixels (the portrait view inside the window).</summary>
    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>The 9:16 stage the world camera shows, in view pixels (origin top-left); see <see cref="PortraitViewport"/>.</summary>
    public PixelRect Stage { get; private set; } = PortraitViewport.StageIn(1080, 1920);

    /// <summary>The view and the strip in the window (window pixels); without a window, the view alone at the origin.</summary>
    public WindowLayout Layout { get; private set; } = new(new PixelRect(0, 0, 1080, 1920), null);

    private (int Width, int Height)? _window;
    private StripRequest? _stripWanted;

    /// <summary>
    /// A strip beside the view that a screen object (the banner) would like the window to keep; null for none.
    /// Whether the window has room for it shows in <see cref="Layout"/>.
    /// </summary>
    public StripRequest? StripWanted
    {
        get => _stripWanted;
        set
        {
            if (_stripWanted == value) return;
            _stripWanted = value;
            if (_window is { } w) SetWindowSize(w.Width, w.Height);
        }
    }

    /// <summary>The host's window (or back buffer) size: the view and any strip are laid out in it.</summary>
    public void SetWindowSize(int width, int height)
    {
        _window = (Math.Max(1, width), Math.Max(1, height));
        Layout = PortraitViewport.Layout(_window.Value.Width, _window.Value.Height, _stripWanted);
        ApplyViewSize(Layout.View.Width, Layout.View.Height);
    }

    /// <summary>A view of exactly this size with no window around it (and so no strip).</summary>
    public void SetScreenSize(int width, int height)
    {
        _window = null;
        ApplyViewSize(width, height);
        Layout = new WindowLayout(new PixelRect(0, 0, ScreenWidth, ScreenHeight), null);
    }

    private void ApplyViewSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Stage = PortraitViewport.StageIn(ScreenWidth, ScreenHeight);
    }

    /// <summary>Whether a view pixel (origin bottom-left, as the input reports it) lies on the stage.</summary>
    public bool IsOnStage(System.Numerics.Vector2 viewPixels)
    {
        var bottom = ScreenHeight - Stage.Y - Stage.Height;
        return viewPixels.X >= Stage.X && viewPixels.X < Stage.X + Stage.Width
            && viewPixels.Y >= bottom && viewPixels.Y < bottom + Stage.Height;
    }

    /// <summary>Set by a component (or by the host) to end the program.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>
    /// Raised every frame just before the pointer's press, drag and release hooks go out: a listener may put
    /// another pointer into <see cref="Input"/> for this frame (the game's assist mode turns a tap into the
    /// gesture of the next step there).
    /// </summary>
    public event Action? BeforePointer;

    /// <summary>Raised after a scene has loaded and its created hooks ran.</summary>
    public event Action<Scene>? SceneLoaded;
    internal void RaiseSceneLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of the given length (seconds).</summary>
    public void Step(float delta)
    {
        if (Scenes.Pending != null && Scenes.Current == null) Scenes.ApplyPendingLoad();
        Time.Advance(delta);
        RunFrameBody();
    }

    /// <summary>Runs one frame that ends at an exact clock time (used by the headless host to avoid rounding drift).</summary>
    public void StepTo(double now)
    {
        if (Scenes.Pending != null && Scenes.Current == null) Scenes.ApplyPendingLoad();
        var delta = (float)(now - Time.Now);
        Time.SetExact(now, delta);
        RunFrameBody();
    }

    private void RunFrameBody()
    {
        // fixed physics steps
        _fixedAccumulator += Time.Delta;
        var steps = 0;
        while (_fixedAccumulator + 1e-9 >= Time.FixedDelta && steps < 5)
        {
            _fixedAccumulator -= Time.FixedDelta;
            steps++;
            PhysicsStep();
        }
        if (steps == 5) _fixedAccumulator = 0;

        BeforePointer?.Invoke();
        Pointer.Update();

        _hookSnapshot.Clear();
        _hookSnapshot.AddRange(_frameComponents);
        for (var i = 0; i < _hookSnapshot.Count; i++)
        {
            var c = _hookSnapshot[i];
            if (!c.IsActiveAndEnabled || !c.CreatedHookRan) continue;
            try { c.OnFrame(); }
            catch (Exception ex) { ReportFailure(c, "OnFrame", ex); }
        }

        // tweens first: a step due when a tween ends reads the tween's last value, never the one before it
        Tweens.Update();
        Sequences.Update();
        Timers.Update();
        Animation.AnimatorSystem.Update(this);
        Particles.ParticleSystemUpdate.Update(this);
        Audio.Update();
        Input.EndFrame();
        EndOfFrame();
    }

    private void PhysicsStep()
    {
        _hookSnapshot.Clear();
        _hookSnapshot.AddRange(_physicsComponents);
        for (var i = 0; i < _hookSnapshot.Count; i++)
        {
            var c = _hookSnapshot[i];
            if (!c.IsActiveAndEnabled || !c.CreatedHookRan) continue;
            try { c.OnPhysicsStep(); }
            catch (Exception ex) { ReportFailure(c, "OnPhysicsStep", ex); }
        }
        Physics.PhysicsWorld.StepAll(this, Time.FixedDelta);
    }

    private void EndOfFrame()
    {
        while (_pendingRemove.Count > 0 || _pendingDestroy.Count > 0)
        {
            if (_pendingRemove.Count > 0)
            {
                var removes = _pendingRemove.ToArray();
                _pendingRemove.Clear();
                foreach (var c in removes) FinishRemove(c);
            }
            if (_pendingDestroy.Count > 0)
            {
                var destroys = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in destroys) DestroyNow(o);
            }
        }
        if (Scenes.Pending != null) Scenes.ApplyPendingLoad();
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty object at the root of the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent != null)
        {
            parent.AddChildRaw(obj);
            obj.Scene = parent.Scene;
        }
        else (Scenes.Current ?? Scenes.Persistent).AddRoot(obj);
        return obj;
    }

    /// <summary>The first active object with this name in hierarchy order (the loaded scene first, then surviving objects).</summary>
    public SceneObject? Find(string name)
    {
        if (Scenes.Current != null)
        {
            var found = FindIn(Scenes.Current.Roots, name);
            if (found != null) return found;
        }
        return FindIn(Scenes.Persistent.Roots, name);
    }

    private static SceneObject? FindIn(List<SceneObject> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            if (o.Name == name) return o;
            var deep = FindIn((List<SceneObject>)o.Children, name);
            if (deep != null) return deep;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/>; a missing object is an error naming the scene and the caller.</summary>
    public SceneObject FindRequired(string name, object? caller = null)
    {
        var o = Find(name);
        if (o != null) return o;
        throw new MissingReferenceException(
            $"scene '{Scenes.Current?.Name ?? "(none)"}': no active object named '{name}'" + (caller != null ? $" (asked by {caller})" : ""));
    }

    /// <summary>Finds an object by name including inactive ones (for scene data references).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var scene in new[] { Scenes.Current, Scenes.Persistent })
        {
            if (scene == null) continue;
            foreach (var o in scene.AllObjects())
                if (o.Name == name && !o.IsDestroyed) return o;
        }
        return null;
    }

    /// <summary>The single (first) active instance of a component class in the loaded scenes.</summary>
    public T? FindInstance<T>() where T : Component
    {
        foreach (var scene in new[] { Scenes.Current, Scenes.Persistent })
        {
            if (scene == null) continue;
            foreach (var o in scene.AllObjects())
            {
                if (!o.ActiveInHierarchy) continue;
                var c = o.Get<T>();
                if (c != null && c.Enabled) return c;
            }
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : Component
    {
        foreach (var scene in new[] { Scenes.Current, Scenes.Persistent })
        {
            if (scene == null) continue;
            foreach (var o in scene.AllObjects())
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                foreach (var c in o.GetAll<T>()) yield return c;
            }
        }
    }

    // a new language: every text shown by key says it in that language at once
    private void RetellTexts()
    {
        foreach (var o in AllObjects())
            foreach (var t in o.GetAll<TextRenderer>())
                if (t.Key != null) t.Text = Texts[t.Key];
    }

    /// <summary>Every live object in hierarchy order: the loaded scene, then surviving objects.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        if (Scenes.Current != null)
            foreach (var o in Scenes.Current.AllObjects()) yield return o;
        foreach (var o in Scenes.Persistent.AllObjects()) yield return o;
    }

    /// <summary>Copies a template: its components (with their field values) and children, placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Vector3 eulerAngles, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(this, template, parent, out var created);
        copy.Position = position;
        copy.EulerAngles = eulerAngles;
        Cloner.RunHooks(this, created);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Position, template.EulerAngles, template.Parent);

    /// <summary>Destroys an object (and its children) at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroying) return;
        obj.IsDestroying = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys an object right now.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        DestroyNow(obj);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Children.ToArray()) DestroyNow(child);
        foreach (var c in obj.Components.ToArray()) TearDown(c);
        obj.IsDestroyed = true;
        obj.IsDestroying = false;
        if (obj.Parent != null)
        {
            obj.Parent.RemoveChildRaw(obj);
            obj.DetachRaw();
        }
        else obj.Scene?.RemoveRoot(obj);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        if (c.EnabledHookActive)
        {
            c.EnabledHookActive = false;
            Guard(c, nameof(Component.OnDisabled), c.OnDisabled);
        }
        c.IsRemoved = true;
        Sequences.StopAll(c);
        Timers.Cancel(c, null);
        _pendingRemove.Add(c);
    }

    private void FinishRemove(Component c)
    {
        Guard(c, nameof(Component.OnDestroyed), c.OnDestroyed);
        Unregister(c);
        c.Object.DetachComponentRaw(c);
    }

    private void TearDown(Component c)
    {
        if (c.EnabledHookActive)
        {
            c.EnabledHookActive = false;
            Guard(c, nameof(Component.OnDisabled), c.OnDisabled);
        }
        if (!c.IsRemoved || _pendingRemove.Contains(c))
            Guard(c, nameof(Component.OnDestroyed), c.OnDestroyed);
        _pendingRemove.Remove(c);
        c.IsRemoved = true;
        Sequences.StopAll(c);
        Timers.Cancel(c, null);
        Unregister(c);
    }

    // ---------------------------------------------------------------- component registration

    internal void ComponentAttached(Component c)
    {
        if (Physics.NeedsPressesAttribute.IsOn(c.GetType()) && c.Object.Get<Physics.Collider>() == null) FitCollider(c);
        Register(c);
        if (c.Object.ActiveInHierarchy && c.Enabled && !Scenes.IsLoading(c.Object.Scene)) RunCreatedAndEnabled(c);
    }

    /// <summary>Gives the object of a component that needs presses a box collider the size of its sprite.</summary>
    private void FitCollider(Component needer)
    {
        var o = needer.Object;
        var box = new Physics.BoxCollider { Simulated = false };
        if (!box.FitTo(o.Get<SpriteRenderer>()))
        {
            ReportFailure(needer, "attaching", new MissingReferenceException(
                $"'{o.Name}' has no collider and no sprite to fit one to, so no press can reach its {needer.GetType().Name}"));
            return;
        }
        o.Add(box);
    }

    internal void Register(Component c)
    {
        if (c.Overrides(nameof(Component.OnFrame))) _frameComponents.Add(c);
        if (c.Overrides(nameof(Component.OnPhysicsStep))) _physicsComponents.Add(c);
        if (c is IEngineListener l) l.Attached(this);
    }

    private void Unregister(Component c)
    {
        _frameComponents.Remove(c);
        _physicsComponents.Remove(c);
        if (c is IEngineListener l) l.Detached(this);
    }

    internal void RunCreatedAndEnabled(Component c)
    {
        if (!c.CreatedHookRan)
        {
            c.CreatedHookRan = true;
            Guard(c, nameof(Component.OnCreated), c.OnCreated);
            if (c.IsRemoved || !c.IsActiveAndEnabled) return;
        }
        if (!c.EnabledHookActive)
        {
            c.EnabledHookActive = true;
            Guard(c, nameof(Component.OnEnabled), c.OnEnabled);
        }
    }

    /// <summary>Number of live components that take part in the frame (for soak measurements).</summary>
    public int FrameComponentCount => _frameComponents.Count;

    // ---------------------------------------------------------------- failures

    internal void Guard(Component c, string hook, Action action)
    {
        try { action(); }
        catch (Exception ex) { ReportFailure(c, hook, ex); }
    }

    /// <summary>
    /// In strict mode a failure propagates with the scene and the caller named; in the shipped game it is
    /// logged and only the failing hook or sequence ends.
    /// </summary>
    internal void ReportFailure(object? where, string what, Exception ex)
    {
        var scene = Scenes.Current?.Name ?? "(no scene)";
        var message = $"scene '{scene}': {what} of {where?.ToString() ?? "(engine)"} failed: {ex.Message}";
        if (Strict)
            throw new EngineFailureException(message, ex);
        Log.Error(message);
    }
}

/// <summary>A hook, sequence or binding failed while the engine ran in strict mode.</summary>
public sealed class EngineFailureException : Exception
{
    public EngineFailureException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Components that keep engine-side registrations (renderers, sources, emitters) implement this.</summary>
internal interface IEngineListener
{
    void Attached(Engine engine);
    void Detached(Engine engine);
}

internal sealed class HookTable
{
    private readonly Dictionary<(Type, string), bool> _cache = new();

    public bool Overrides(Type type, string hook)
    {
        if (_cache.TryGetValue((type, hook), out var v)) return v;
        var m = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, hook is "OnTriggerEnter" or "OnTriggerExit" or "OnContact" ? new[] { typeof(SceneObject) } : Type.EmptyTypes, null);
        v = m != null && m.DeclaringType != typeof(Component);
        _cache[(type, hook)] = v;
        return v;
    }
}

internal sealed class EmptySprites : ISpriteLibrary
{
    public static readonly EmptySprites Instance = new();
    public bool TryGet(string name, out Sprite sprite) { sprite = null!; return false; }
    public IEnumerable<string> Names => Array.Empty<string>();
}

internal sealed class EmptySounds : ISoundLibrary
{
    public static readonly EmptySounds Instance = new();
    public bool TryGet(string name, out SoundClip clip) { clip = null!; return false; }
    public IEnumerable<string> Names => Array.Empty<string>();
}
