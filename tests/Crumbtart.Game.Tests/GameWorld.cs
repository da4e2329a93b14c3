using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Game.Tests;

/// <summary>
/// The real game on the headless host: real content, strict mode (unless asked otherwise), a fresh data
/// folder, and the process-wide game state reset as a fresh process would have it.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <param name="window">a window to lay the view out in, as the desktop does; without one the view is 1080×1920</param>
    /// <param name="frameRate">frames per second of the simulated clock</param>
    /// <param name="strict">false for the shipped game's lenient mode, where a failure is logged and play goes on</param>
    /// <param name="language">the grown-ups' texts' language (English unless a test asks for another, whatever the machine's)</param>
    public GameWorld(string? dataDirectory = null, int seed = 1, (int Width, int Height)? window = null, bool strict = true, int frameRate = 60,
        string language = "en")
    {
        ResetProcessState();
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDirectory = dataDirectory,
            Strict = strict,
            RandomSeed = seed,
            ComponentAssemblies = new[] { GameAssembly.Assembly },
            WindowWidth = window?.Width,
            WindowHeight = window?.Height,
            FrameRate = frameRate,
            Language = language,
        });
    }

    /// <summary>What a fresh process starts with: no game state, no counter, no music holder.</summary>
    public static void ResetProcessState()
    {
        GameManager.ResetForTests();
        ShowManager.ResetForTests();
        SoundScript.ResetForTests();
        LoadingTreat.ResetForTests();
    }

    public GameWorld Start(int buildIndex)
    {
        Host.Start(buildIndex);
        return this;
    }

    public SceneObject Find(string name) => Host.Find(name);
    public int Scene => Engine.Scenes.CurrentBuildIndex;
    public double Now => Host.Now;

    /// <summary>Taps the middle of an object's collider.</summary>
    public void TapObject(string name)
    {
        var o = Find(name);
        var r = o.Renderer;
        var (min, max) = r != null ? r.WorldBounds() : (new Vector2(o.Position.X, o.Position.Y), new Vector2(o.Position.X, o.Position.Y));
        Host.Tap((min + max) / 2);
    }

    public void Dispose() => Host.Dispose();
}
