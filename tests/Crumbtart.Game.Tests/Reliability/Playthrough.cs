using System.Globalization;
using System.Text;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// The real game on the headless host, driven by the walkthrough bot (and, in the monkey test, by random
/// hands), with the checks every reliability test shares. Anything that goes wrong (an exception, which
/// strict mode makes of every failure; a log line at error level; a softlock; a scene that does not end in
/// time) fails the test with the scene, the seed and the last things done.
/// </summary>
public sealed class Playthrough : IDisposable
{
    /// <summary>Game time with nothing for a child to do, before the scene's end, that counts as a softlock.</summary>
    public const double SoftlockSeconds = 30;
    private const int RecentLength = 40;

    private readonly Queue<string> _recent = new();
    private readonly GameWorld _world;
    private int _logSeen;

    public Playthrough(int seed, string? dataDirectory = null, bool strict = true, bool standInAds = false)
    {
        Seed = seed;
        _world = new GameWorld(dataDirectory, seed, strict: strict);
        if (standInAds) Engine.Ads = new AdsStandIn(Engine);
        Bot = new WalkthroughBot(seed);
        Bot.Acting += a => Note("bot: " + a);
    }

    public int Seed { get; }
    public HeadlessHost Host => _world.Host;
    public Engine Engine => Host.Engine;
    public WalkthroughBot Bot { get; }
    public double Now => Host.Now;
    public IReadOnlyList<SceneLoadRecord> Trace => Host.SceneTrace;
    public int Scene => Engine.Scenes.CurrentBuildIndex;

    /// <summary>Remembers one thing done (the bot notes its own actions here too).</summary>
    public void Note(string what)
    {
        _recent.Enqueue(string.Create(CultureInfo.InvariantCulture, $"t={Now:0.00} {Engine.Scenes.Current?.Name ?? "(none)"}: {what}"));
        while (_recent.Count > RecentLength) _recent.Dequeue();
    }

    public Playthrough Start(int buildIndex)
    {
        Engine.Scenes.Load(buildIndex);
        RawFrame();
        return this;
    }

    /// <summary>One frame with the bot at the pointer.</summary>
    public void Frame()
    {
        Bot.Drive(Engine);
        RawFrame();
    }

    /// <summary>One frame with whatever the pointer was set to by the caller.</summary>
    public void RawFrame()
    {
        try
        {
            Host.Frame();
            Engine.Audio.ClearCommands(); // as a sound backend does every frame
        }
        catch (Exception ex)
        {
            Assert.Fail(Context("the game threw:\n" + ex));
        }
        CheckLog();
    }

    /// <summary>A log line at error level is a failure, in strict mode and out of it.</summary>
    private void CheckLog()
    {
        var lines = Host.LogLines;
        for (; _logSeen < lines.Count; _logSeen++)
            if (lines[_logSeen].Level == LogLevel.Error)
                Assert.Fail(Context("an error was logged: " + lines[_logSeen].Text));
    }

    /// <summary>Drops the log lines looked at so far (long runs).</summary>
    public void ForgetLog()
    {
        CheckLog();
        Host.LogLines.Clear();
        _logSeen = 0;
    }

    /// <summary>
    /// Lets the bot play until the condition holds. Fails on a softlock (nothing to do for
    /// <see cref="SoftlockSeconds"/> in one scene) or when the condition does not come within the bound.
    /// </summary>
    public void PlayUntil(Func<bool> done, double maxSeconds, string what)
    {
        var end = Now + maxSeconds;
        while (!done())
        {
            if (Now >= end) Assert.Fail(Context($"{what} did not happen within {maxSeconds:0} s of game time"));
            Frame();
            if (Bot.SecondsWithNothingToDo(Engine) > SoftlockSeconds)
                Assert.Fail(Context($"softlock: nothing to do for {SoftlockSeconds:0} s of game time while waiting for {what}"));
        }
    }

    /// <summary>Plays until the next scene load; returns it.</summary>
    public SceneLoadRecord PlayToNextLoad(double maxSeconds)
    {
        var count = Trace.Count;
        var scene = Engine.Scenes.Current?.Name ?? "(none)";
        PlayUntil(() => Trace.Count > count, maxSeconds, $"the end of scene '{scene}'");
        return Trace[count];
    }

    /// <summary>A failure message: what went wrong, where, with which seed, and what came before.</summary>
    public string Context(string headline)
    {
        var s = new StringBuilder();
        s.AppendLine(headline);
        s.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"  scene: {Engine.Scenes.Current?.Name ?? "(none)"} (build index {Scene}), seed {Seed}, game time {Now:0.00} s"));
        s.AppendLine("  scene loads: " + string.Join(" -> ", Trace.TakeLast(12).Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Name}@{r.Time:0.0}"))));
        var seen = Bot.LastSeen;
        s.AppendLine("  possible at the bot's last look: " + (seen.Count == 0 ? "nothing" : string.Join("; ", seen)));
        s.AppendLine("  last actions:");
        foreach (var r in _recent) s.AppendLine("    " + r);
        s.AppendLine("  last log lines:");
        foreach (var l in Host.LogLines.TakeLast(12)) s.AppendLine("    " + Log.Format(l));
        return s.ToString();
    }

    public void Dispose() => _world.Dispose();
}
