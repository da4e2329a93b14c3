using System.Numerics;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Hosting;

/// <summary>
/// Runs the game with no window on a simulated clock at a fixed frame rate, with a scripted pointer.
/// Records the sounds and particles played, the ads requested, the addresses opened, the log lines and
/// a trace of scene loads with their game time. Used by the tests, the walkthrough and --headless.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private long _frames;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameRate = options.FrameRate;
        ContentRoot = options.ContentRoot ?? ContentLocator.Find();
        if (options.DataDirectory != null) DataDirectory = options.DataDirectory;
        else
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "crumbtart-test-" + Guid.NewGuid().ToString("N")[..12]);
            _ownsDataDir = true;
        }
        Directory.CreateDirectory(DataDirectory);
        // the caller's log from the start, so that what the engine logs while it is made (settings) is kept
        Log = options.Log ?? new Log();
        Log.AddSink(l => LogLines.Add(l));
        if (options.Verbose) Log.AddSink(Services.Log.ConsoleSink(LogLevel.Debug));
        // what the options leave open, the host records
        Engine = new Engine(options with
        {
            ContentRoot = ContentRoot,
            DataDirectory = DataDirectory,
            Log = Log,
            Ads = options.Ads ?? (_ => Ads),
            Browser = options.Browser ?? Browser,
            Capture = options.Capture ?? Capture,
            Sprites = options.Sprites ?? SharedLibraries.Sprites(ContentRoot),
            Sounds = options.Sounds ?? SharedLibraries.Sounds(ContentRoot),
        });
        Engine.Preferences = Preferences;
        Engine.Audio.RecordPlays = options.RecordPlays;
        Engine.RecordParticlePlays = options.RecordPlays;
        if (options.WindowWidth is { } ww && options.WindowHeight is { } wh) Engine.SetWindowSize(ww, wh);
        else Engine.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
    }

    public Engine Engine { get; }
    public string ContentRoot { get; }
    public string DataDirectory { get; }
    public int FrameRate { get; }
    public float FrameTime => 1f / FrameRate;
    public Log Log { get; }
    public readonly List<LogLine> LogLines = new();
    /// <summary>The host's recorders: what the engine asked of the ads service, the browser and the screen capture, unless the options brought their own.</summary>
    public readonly RecordingAds Ads = new();
    public readonly RecordingBrowser Browser = new();
    public readonly RecordingCapture Capture = new();
    public readonly RecordingPreferences Preferences = new();

    public double Now => Engine.Time.Now;
    public IReadOnlyList<SoundPlayed> Sounds => Engine.Audio.Played;
    public IReadOnlyList<(double Time, string ObjectName)> Particles => Engine.ParticlesPlayed;
    public IReadOnlyList<SceneLoadRecord> SceneTrace => Engine.Scenes.Trace;
    public IEnumerable<LogLine> Errors => LogLines.Where(l => l.Level == LogLevel.Error);

    /// <summary>Loads a scene by build index and runs one frame so it exists.</summary>
    public HeadlessHost Start(int buildIndex)
    {
        Engine.Scenes.Load(buildIndex);
        Frame();
        return this;
    }

    public HeadlessHost Start(string sceneName)
    {
        Engine.Scenes.Load(sceneName);
        Frame();
        return this;
    }

    /// <summary>Runs one frame. Frame times are exact multiples of the frame length, so waits land on the same frame every run.</summary>
    public void Frame()
    {
        _frames++;
        Engine.StepTo((double)_frames / FrameRate);
    }

    /// <summary>Jumps ahead: the clock moves on by whole frames in one long frame, as after a stall of the window.</summary>
    public void Skip(double seconds)
    {
        _frames += Math.Max(1, (long)Math.Round(seconds * FrameRate));
        Engine.StepTo((double)_frames / FrameRate);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs for this much game time.</summary>
    public void Run(double seconds)
    {
        var end = Now + seconds - 1e-9;
        while (Now < end) Frame();
    }

    /// <summary>Runs until the condition holds; false if it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Runs until a scene load happens (of the given build index, when given); false on timeout.</summary>
    public bool RunUntilSceneLoad(int? buildIndex = null, double maxSeconds = 60)
    {
        var count = SceneTrace.Count;
        return RunUntil(() => SceneTrace.Count > count && (buildIndex == null || SceneTrace[^1].BuildIndex == buildIndex), maxSeconds);
    }

    // ---------------------------------------------------------------- the scripted pointer

    private Vector2 ToScreen(Vector2 world)
    {
        var cam = Engine.MainCamera ?? throw new InvalidOperationException("no camera in the scene");
        var s = cam.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Moves the pointer to a world point without changing the button.</summary>
    public void PointAt(Vector2 world) => Engine.Input.SetPointer(ToScreen(world), Engine.Input.PointerDown);

    /// <summary>Presses at a world point and runs one frame.</summary>
    public void Press(Vector2 world)
    {
        Engine.Input.SetPointer(ToScreen(world), true);
        Frame();
    }

    /// <summary>Moves the held pointer to a world point along a straight line over some frames.</summary>
    public void MoveTo(Vector2 world, int frames = 10)
    {
        var cam = Engine.MainCamera ?? throw new InvalidOperationException("no camera in the scene");
        var startScreen = Engine.Input.PointerPosition;
        var startWorld3 = cam.ScreenToWorld(new Vector3(startScreen, 0));
        var start = new Vector2(startWorld3.X, startWorld3.Y);
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(start, world, (float)i / frames);
            Engine.Input.SetPointer(ToScreen(p), Engine.Input.PointerDown);
            Frame();
        }
    }

    /// <summary>Releases the pointer where it is and runs one frame.</summary>
    public void Release()
    {
        Engine.Input.SetPointer(Engine.Input.PointerPosition, false);
        Frame();
    }

    /// <summary>Press, hold for a frame, release.</summary>
    public void Tap(Vector2 world)
    {
        Press(world);
        Release();
    }

    /// <summary>Press at one point, move to another over some frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        Press(from);
        MoveTo(to, frames);
        Release();
    }

    /// <summary>Presses at a view pixel outside the game view (ignored by the engine) — for clumsy-input tests.</summary>
    public void PressOutsideView()
    {
        Engine.Input.SetPointer(new Vector2(-50, -50), true, inView: false);
        Frame();
    }

    public void PressKey(string key)
    {
        Engine.Input.PressKey(key);
        Frame();
    }

    /// <summary>Types text within one frame, as fast fingers do, then runs that frame.</summary>
    public void TypeText(string text)
    {
        Engine.Input.TypeText(text);
        Frame();
    }

    public SceneObject Find(string name) => Engine.FindRequired(name, "the test");

    public void Dispose()
    {
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// An engine's options (strict and seeded by default, for tests) and what only the headless host has: the
/// frame rate, the view or window size, and whether sounds and particles played are kept for a test to read.
/// </summary>
public sealed record HeadlessOptions : EngineOptions
{
    public HeadlessOptions()
    {
        Strict = true;
        RandomSeed = 1;
    }

    /// <summary>A host for an engine set up elsewhere (the game's own options, for --headless): those options as they stand.</summary>
    public HeadlessOptions(EngineOptions engine) : base(engine) { }

    public int FrameRate { get; init; } = 60;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    /// <summary>A window to lay the view out in, as the desktop does (the view and any banner strip); when set, the screen size follows from it.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public bool Verbose { get; init; }
    /// <summary>Keep every sound and particle played (tests read them; a long run must not collect them).</summary>
    public bool RecordPlays { get; init; } = true;
}

/// <summary>Sprite and sound libraries are read once per content folder and shared by every host in the process.</summary>
public static class SharedLibraries
{
    private static readonly Dictionary<string, ISpriteLibrary> SpriteLibs = new();
    private static readonly Dictionary<string, ISoundLibrary> SoundLibs = new();
    private static readonly object Gate = new();

    public static ISpriteLibrary Sprites(string contentRoot)
    {
        lock (Gate)
        {
            if (!SpriteLibs.TryGetValue(contentRoot, out var lib))
                SpriteLibs[contentRoot] = lib = Content.Sprites.SvgSpriteLibrary.Load(Path.Combine(contentRoot, "sprites"));
            return lib;
        }
    }

    public static ISoundLibrary Sounds(string contentRoot)
    {
        lock (Gate)
        {
            if (!SoundLibs.TryGetValue(contentRoot, out var lib))
                SoundLibs[contentRoot] = lib = Audio.SoundLibrary.Load(Path.Combine(contentRoot, "sounds"));
            return lib;
        }
    }
}
