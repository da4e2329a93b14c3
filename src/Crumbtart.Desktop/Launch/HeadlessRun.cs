using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Desktop.Launch;

/// <summary>--headless: the game on the simulated clock at 60 frames a game-second, as fast as the CPU allows, no window.</summary>
public static class HeadlessRun
{
    /// <summary>The game's own engine, as the window makes it; the host records the browser and the captures, so nothing opens.</summary>
    public static HeadlessHost Host(Options options, GameSetup setup) =>
        new(new HeadlessOptions(setup.EngineOptions(ads: !options.NoAds)) { RecordPlays = false });

    public static int Run(Options options, GameSetup setup, BuildEntry start, TextWriter stdout)
    {
        using var host = Host(options, setup);
        var engine = host.Engine;
        host.Preferences.Assist = options.Assist;

        var tracer = new SceneTracer(engine, options.TraceScenes ? stdout : null);
        var inputTracer = options.TraceInput ? new InputTracer(engine, stdout) : null;
        var bot = options.Autoplay is { } seed ? new Crumbtart.Game.Autoplay.WalkthroughBot(seed) : null;
        engine.Scenes.Load(start);
        var end = options.RunFor ?? double.PositiveInfinity;
        setup.Log.Info(options.RunFor is { } r ? $"headless: running scene {start.Name} (build index {start.Index}) for {r:0.##} s" : $"headless: running scene {start.Name} (build index {start.Index}) until it quits");
        do
        {
            bot?.Drive(engine);
            host.Frame();
            engine.Audio.ClearCommands();
            host.LogLines.Clear();
            tracer.Flush();
            inputTracer?.Flush();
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

/// <summary>
/// Prints "pointer-down t=.. x=.. y=.. target=.." and "pointer-up t=.. target=.." lines as the engine
/// sees presses and releases (view pixels, origin bottom-left; target is the object the press went to,
/// or "none"), so a script driving the real pointer can tell what its presses reached.
/// </summary>
public sealed class InputTracer
{
    private readonly Engine _engine;
    private readonly TextWriter _out;
    private bool _down;
    private string _target = "none";

    public InputTracer(Engine engine, TextWriter output)
    {
        _engine = engine;
        _out = output;
    }

    /// <summary>Call after each engine frame.</summary>
    public void Flush()
    {
        var input = _engine.Input;
        if (input.PointerDown == _down) return;
        _down = input.PointerDown;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (_down)
        {
            _target = _engine.Pointer.Pressed?.Name ?? "none";
            var p = input.PointerPosition;
            _out.WriteLine(string.Create(inv, $"pointer-down t={_engine.Time.Now:0.00} x={p.X:0} y={p.Y:0} target={_target}"));
        }
        else _out.WriteLine(string.Create(inv, $"pointer-up t={_engine.Time.Now:0.00} target={_target}"));
        _out.Flush();
    }
}
