using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Desktop.Launch;

/// <summary>--headless: the game on the simulated clock at 60 frames a game-second, as fast as the CPU allows, no window.</summary>
public static class HeadlessRun
{
    public static int Run(Options options, GameSetup setup, int startIndex, TextWriter stdout)
    {
        setup.ReportContentProblems();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = setup.ContentRoot,
            DataDirectory = setup.DataDirectory,
            Strict = false,
            Seed = null,
            Sprites = setup.Sprites,
            Sounds = setup.Sounds,
            ComponentAssemblies = GameSetup.ComponentAssemblies,
        });
        // the host keeps its own log; send it to the same file and console
        host.Log.AddSink(line => setup.Log.Write(line.Level, line.Text));
        var engine = host.Engine;
        engine.Ads = new Crumbtart.Platform.Services.AdsStandIn(engine) { Enabled = !options.NoAds };
        // a long run must not collect a record of every sound and particle
        engine.Audio.RecordPlays = false;
        engine.RecordParticlePlays = false;

        var tracer = new SceneTracer(engine, options.TraceScenes ? stdout : null);
        var bot = options.Autoplay is { } seed ? new Crumbtart.Game.Autoplay.WalkthroughBot(seed) : null;
        engine.Scenes.Load(startIndex);
        var end = options.RunFor ?? double.PositiveInfinity;
        setup.Log.Info(options.RunFor is { } r ? $"headless: running build index {startIndex} for {r:0.##} s" : $"headless: running build index {startIndex} until it quits");
        do
        {
            bot?.Drive(engine);
            host.Frame();
            engine.Audio.ClearCommands();
            host.LogLines.Clear();
            tracer.Flush();
        }
        while (!engine.QuitRequested && engine.Time.Now < end - 1e-9);
        setup.Log.Info($"headless: stopped at t={engine.Time.Now:0.00}");
        return CommandLine.ExitOk;
    }
}

/// <summary>Prints one "scene-load t=.. index=.. name=.." line per scene load, as the loads happen.</summary>
public sealed class SceneTracer
{
    private readonly Engine _engine;
    private readonly TextWriter? _out;
    private int _printed;

    public SceneTracer(Engine engine, TextWriter? output)
    {
        _engine = engine;
        _out = output;
    }

    public void Flush()
    {
        if (_out == null) return;
        var trace = _engine.Scenes.Trace;
        if (_printed == trace.Count) return;
        for (; _printed < trace.Count; _printed++) _out.WriteLine(Format(trace[_printed]));
        _out.Flush();
    }

    public static string Format(SceneLoadRecord r) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scene-load t={r.Time:0.00} index={r.BuildIndex} name={r.Name}");
}
