using System.Reflection;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Content.Sprites;
using Crumbtart.Platform.Services;
using Crumbtart.Game.Shell;

namespace Crumbtart.Desktop.Launch;

/// <summary>
/// What every way of running the game shares: the content and data folders, the log (file in the data
/// folder, console with --verbose), the sprite and sound libraries and the game's component assembly.
/// </summary>
public sealed class GameSetup : IDisposable
{
    public const string LogFileName = "crumbtart.log";

    private readonly Task<SvgSpriteLibrary> _sprites;
    private readonly Task<SoundLibrary> _sounds;
    private bool _reported;

    private readonly DataFolderLock _lock;

    private GameSetup(string contentRoot, string dataDirectory, Log log, YamlCache contentCache, Task<SvgSpriteLibrary> sprites, Task<SoundLibrary> sounds, DataFolderLock folderLock)
    {
        ContentCache = contentCache;
        _lock = folderLock;
        ContentRoot = contentRoot;
        DataDirectory = dataDirectory;
        Log = log;
        _sprites = sprites;
        _sounds = sounds;
    }

    public string ContentRoot { get; }
    public string DataDirectory { get; }
    public Log Log { get; }

    /// <summary>Content files kept parsed between runs (<c>$XDG_CACHE_HOME/crumbtart/yaml</c>), so a start with unchanged content reads no YAML text.</summary>
    public YamlCache ContentCache { get; }

    public string LogPath => Path.Combine(DataDirectory, LogFileName);

    /// <summary>The sprites of content/sprites (indexed in the background from <see cref="Create"/> on; this waits for it).</summary>
    public SvgSpriteLibrary Sprites => _sprites.GetAwaiter().GetResult();

    /// <summary>The clips of content/sounds (indexed in the background from <see cref="Create"/> on; this waits for it).</summary>
    public SoundLibrary Sounds => _sounds.GetAwaiter().GetResult();

    /// <summary>Assemblies the engine searches for component classes named in scene data.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = new[] { Crumbtart.Game.GameAssembly.Assembly };

    /// <summary>
    /// Finds the folders and opens the log, and starts indexing the sprites and sounds on worker threads,
    /// so that the window can open meanwhile. Content problems are logged (by <see cref="ReportContentProblems"/>), never thrown.
    /// </summary>
    public static GameSetup Create(Options options)
    {
        var contentRoot = options.ContentDirectory != null
            ? Path.GetFullPath(options.ContentDirectory)
            : ContentLocator.Find();
        if (!File.Exists(Path.Combine(contentRoot, "build.yaml")))
            throw new DirectoryNotFoundException($"{contentRoot} is not a content folder (it has no build.yaml)");
        var dataDir = Path.GetFullPath(options.DataDirectory ?? DataPaths.DefaultDataDirectory());
        DataPaths.MakeDataFolder(dataDir);
        var folderLock = DataFolderLock.Take(dataDir);

        var log = new Log();
        log.AddSink(Log.FileSink(Path.Combine(dataDir, LogFileName), minimum: options.Verbose ? LogLevel.Debug : LogLevel.Info));
        if (options.Verbose) log.AddSink(Log.ConsoleSink(LogLevel.Debug));
        // a folder that takes no files (read-only, immutable) would keep no log: its warnings go to the console
        else if (!folderLock.Held && !DataPaths.CanWrite(dataDir)) log.AddSink(Log.ConsoleSink(LogLevel.Warning));
        log.Info($"{Crumbtart.Game.AppInfo.ProductName} starting: content {contentRoot}, data {dataDir}");

        var cache = new YamlCache(Path.Combine(DataPaths.DefaultCacheDirectory(), "yaml"));
        var sprites = Task.Run(() => SvgSpriteLibrary.Scan(Path.Combine(contentRoot, "sprites"), cache));
        var sounds = Task.Run(() => SoundSetup.Load(Path.Combine(contentRoot, "sounds"), cache));
        if (!folderLock.Held) log.Warn(DataPaths.CanWrite(dataDir)
            ? $"data folder {dataDir} can't be locked; a second game on it is not kept out"
            : $"data folder {dataDir} can't be written (read-only?): this run keeps no log and no settings, and a second game on it is not kept out");
        var setup = new GameSetup(contentRoot, dataDir, log, cache, sprites, sounds, folderLock);
        _ = Task.Run(() => setup.ContentCache.Trim());
        return setup;
    }

    /// <summary>The end of the run: the counts of repeated log lines are written and the data folder is let go.</summary>
    public void Dispose()
    {
        Log.Flush();
        _lock.Dispose();
    }

    /// <summary>Waits for the libraries and logs their problems (once).</summary>
    public void ReportContentProblems()
    {
        if (_reported) return;
        _reported = true;
        foreach (var p in Sprites.Problems) Log.Error("sprites: " + p);
        foreach (var p in Sounds.Problems) Log.Error("sounds: " + p);
    }

    /// <summary>
    /// The engine options of the game itself, the same for the window and --headless: lenient (failures are
    /// logged, the child never sees a crash), the parsed-content cache, the libraries, the game's components
    /// and its own promotion cards standing in for advertising (nothing comes from outside). The run adds
    /// its browser and screen capture.
    /// </summary>
    public EngineOptions EngineOptions(bool ads = true)
    {
        ReportContentProblems();
        return new EngineOptions
        {
            ContentRoot = ContentRoot,
            DataDirectory = DataDirectory,
            Strict = false,
            Log = Log,
            Sprites = Sprites,
            Sounds = Sounds,
            ComponentAssemblies = ComponentAssemblies,
            YamlCache = ContentCache,
            Ads = engine => new AdsStandIn(engine) { Enabled = ads },
        };
    }

    /// <summary>An engine for the window.</summary>
    public Engine CreateEngine(ICaptureService? capture, IBrowser? browser, bool ads = true) =>
        new(EngineOptions(ads) with { Capture = capture, Browser = browser });

    /// <summary>
    /// Finds --scene (a build index or a scene name) in the build list. Null with a message when the list
    /// has no such scene; without --scene the game starts at build index 0 (or the first entry when there is no 0).
    /// </summary>
    public static (BuildEntry? Scene, string? Error) ResolveStartScene(BuildList list, string? scene)
    {
        if (scene == null)
        {
            if (list.ByIndex(0) is { } first) return (first, null);
            if (list.Entries.Count > 0) return (list.Entries.MinBy(e => e.Index)!, null);
            return (null, $"{list.Path} lists no scenes");
        }
        if (int.TryParse(scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index))
        {
            if (list.ByIndex(index) is { } byIndex) return (byIndex, null);
            return (null, $"no scene has build index {index} (the build list has: {Describe(list)})");
        }
        if (list.ByName(scene) is { } byName) return (byName, null);
        return (null, $"no scene is named '{scene}' (the build list has: {Describe(list)})");
    }

    private static string Describe(BuildList list) =>
        list.Entries.Count == 0 ? "nothing" : string.Join(", ", list.Entries.OrderBy(e => e.Index).Select(e => $"{e.Index} {e.Name}"));
}
