using System.Diagnostics;
using System.Globalization;
using Crumbtart.Desktop;
using Crumbtart.Desktop.Launch;
using Crumbtart.Desktop.Rendering;
using Crumbtart.Desktop.Window;
using Crumbtart.Platform.Content;

namespace Crumbtart.Bench;

/// <summary>
/// The game in its real window with the walkthrough bot playing, each run a fresh process on a warm
/// raster cache (one untimed run fills it):
/// - process CPU per frame (all threads) while the bot plays scene 2 (its frames after the first second,
///   until the scene ends), beside the bare MonoGame window (vsync, fixed step) presenting as many
///   frames; the first 2 s of the bare window are left out;
/// - a frame-time trace of the bot playing from scene 1: the longest frames of game-thread work (its
///   updates and draw, without the swap), where they happen, and the frame-stalling texture loads.
/// </summary>
public static class PlayBench
{
    /// <summary>
    /// Two seconds at 60 frames a second. A bare run must present more than this, or its CPU mark
    /// is not set and BareChild has nothing to subtract: 30 s gives 1800 frames, of which 1680
    /// count.
    /// </summary>
    private const int SkipFrames = 120;
    private const double Budget = 1000.0 / 60;
    /// <summary>
    /// Must match both the scene name the trace records and the one Run passes as --scene: the line
    /// Run looks for is printed just for this scene.
    /// </summary>
    private const string SceneOfInterest = "Scene2";

    public static int Run(string[] args)
    {
        var runs = StartupBench.Arg(args, "--runs", 5);
        var cpuSeconds = StartupBench.Arg(args, "--cpu-seconds", 30);
        var traceSeconds = StartupBench.Arg(args, "--trace-seconds", 100);
        var traceRuns = StartupBench.Arg(args, "--trace-runs", 3);
        var bench = Path.Combine(AppContext.BaseDirectory, "Crumbtart.Bench.dll");
        var scratch = Directory.CreateTempSubdirectory("crumbtart-play-").FullName;
        var cache = Path.Combine(scratch, "cache");
        var ic = CultureInfo.InvariantCulture;
        try
        {
            string[] Scene2(int seconds) => ["play-child", "--scene", "Scene2", "--autoplay=1", "--no-ads", "--run-for", seconds.ToString(ic)];
            string[] FromScene1(int seconds) => ["play-child", "--scene", "Scene1", "--autoplay=4", "--no-ads", "--run-for", seconds.ToString(ic)];
            Child(bench, FromScene1(traceSeconds), cache, scratch); // fills the raster cache

            var game = new List<double>();
            var bare = new List<double>();
            // Game and bare window alternate, so a drift in the machine's load falls on both
            // medians.
            for (var i = 0; i < runs; i++)
            {
                game.Add(Value(Child(bench, Scene2(cpuSeconds), cache, scratch), "scene-cpu-per-frame"));
                bare.Add(Value(Child(bench, ["bare-cpu-child", (cpuSeconds * 60).ToString(ic)], cache, scratch), "cpu-per-frame"));
            }
            Console.WriteLine(string.Create(ic, $"process CPU per frame, scene 2 played by the bot (runs of {cpuSeconds} s from its start), median of {runs} runs (each in ms: game {string.Join(", ", game.Select(v => v.ToString("0.00", ic)))}; bare {string.Join(", ", bare.Select(v => v.ToString("0.00", ic)))})"));
            Console.WriteLine(string.Create(ic, $"  game {Median(game):0.00} ms, bare window {Median(bare):0.00} ms, ratio {Median(game) / Median(bare):0.00}"));

            for (var i = 0; i < traceRuns; i++)
            {
                Console.WriteLine(string.Create(ic, $"frame-time trace {i + 1}: the bot from scene 1, {traceSeconds} s"));
                foreach (var line in Child(bench, FromScene1(traceSeconds), cache, scratch)) Console.WriteLine("  " + line);
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    /// <summary>One bot run in the window (arguments as the game's command line); prints its figures.</summary>
    public static int GameChild(string[] args)
    {
        var parsed = CommandLine.Parse(args.Concat(new[] { "--windowed", "--window-size", "540x960" }).ToArray());
        if (!parsed.Ok) { Console.Error.WriteLine(parsed.Error); return 2; }
        var options = parsed.Options!;
        options.DataDirectory ??= Directory.CreateTempSubdirectory("crumbtart-play-data-").FullName;
        using var setup = GameSetup.Create(options);
        var list = BuildList.Load(Path.Combine(setup.ContentRoot, "build.yaml"));
        var (start, error) = GameSetup.ResolveStartScene(list, options.Scene);
        if (start == null) { Console.Error.WriteLine(error); return 2; }
        var trace = new FrameTrace((int)((options.RunFor ?? 60) * 60) + 600) { CpuMarkFrame = SkipFrames, CpuClock = OperatingSystem.IsLinux() ? ProcessCpu : null };
        TimeSpan cpuEnd;
        using (var game = new CrumbtartGame(options, setup, Task.FromResult(new StartScene(start, CommandLine.ExitOk)), TextWriter.Null) { Trace = trace })
        {
            game.Run();
            using var self = Process.GetCurrentProcess();
            cpuEnd = self.TotalProcessorTime;
        }
        Report(trace, cpuEnd);
        return 0;
    }

    /// <summary>The bare window presenting a number of frames with vsync; prints its CPU per frame.</summary>
    public static int BareChild(string[] args)
    {
        var frames = int.Parse(args[0], CultureInfo.InvariantCulture);
        using var bare = new BareWindow(frames, vsync: true) { CpuMarkFrame = SkipFrames };
        bare.Run();
        using var self = Process.GetCurrentProcess();
        var cpu = (self.TotalProcessorTime - bare.CpuAtMark!.Value).TotalMilliseconds / (frames - SkipFrames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu-per-frame {cpu:0.000}"));
        return 0;
    }

    /// <summary>
    /// Mirrors struct rusage of 64-bit Linux: two pairs of seconds and microseconds, then 14 longs,
    /// 144 bytes together. getrusage fills the whole struct, so the fields not read here must stay,
    /// and in this order, or the call would write past its end.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>CPU time of the whole process (every thread: the game's, the runtime's, llvmpipe's), without allocating.</summary>
    private static TimeSpan ProcessCpu()
    {
        GetRUsage(0, out var u);
        // Adds user and system time in microseconds: 1 s + 500000 of user time and 0 s + 250000 of
        // system time give 1750000, or 1.75 s.
        return TimeSpan.FromMicroseconds((u.UserSeconds + u.SystemSeconds) * 1_000_000 + u.UserMicroseconds + u.SystemMicroseconds);
    }

    private static void Report(FrameTrace trace, TimeSpan cpuEnd)
    {
        var ic = CultureInfo.InvariantCulture;
        var n = trace.Count;
        if (trace.CpuAtMark is { } mark && n > SkipFrames)
            Console.WriteLine(string.Create(ic, $"cpu-per-frame {(cpuEnd - mark).TotalMilliseconds / (n - SkipFrames):0.000}"));
        // the very first frame is the start-up's, not play; a frame is timed from its first update until its
        // swap returned and the work after the swap was done (on software OpenGL the swap is where its pixels are made)
        var whole = Enumerable.Range(1, n - 1).Select(trace.FrameMilliseconds).OrderBy(x => x).ToArray();
        var skipped = Enumerable.Range(1, n - 1).Count(trace.SkippedAt);
        Console.WriteLine(string.Create(ic, $"cpu-seconds {(cpuEnd - (trace.CpuAtMark ?? TimeSpan.Zero)).TotalSeconds:0.00} over {Math.Max(0, n - SkipFrames)} frames after the first {SkipFrames}"));
        Console.WriteLine(string.Create(ic, $"frames {n} ({skipped} not drawn: nothing changed); frame with swap median {whole[whole.Length / 2]:0.00} ms, p99 {whole[(int)(whole.Length * 0.99)]:0.00}, longest {whole[^1]:0.00}; frame-stalling loads {trace.BlockingLoadsAt(n - 1)}"));
        var over = 0;
        for (var i = 1; i < n; i++)
        {
            var ms = trace.FrameMilliseconds(i);
            if (ms <= Budget) continue;
            over++;
            var sceneStart = trace.SceneAt(i) != trace.SceneAt(i - 1);
            var loads = trace.BlockingLoadsAt(i) - trace.BlockingLoadsAt(i - 1);
            var update = trace.UpdateMilliseconds(i);
            var work = trace.WorkMilliseconds(i);
            Console.WriteLine(string.Create(ic, $"over {ms:0.0} ms (update {update:0.0}, draw {work - update:0.0}, swap {trace.SwapMilliseconds(i):0.0}, after the swap {trace.AfterSwapMilliseconds(i):0.0}) at {trace.StartSeconds(i):0.00} s, {trace.SceneAt(i)}{(sceneStart ? ", the scene's first frame" : "")}{(loads > 0 ? $", {loads} stalling load(s)" : "")}"));
        }
        Console.WriteLine(string.Create(ic, $"frames over {Budget:0.0} ms with the swap: {over}"));
        foreach (var scene in Enumerable.Range(1, n - 1).Select(trace.SceneAt).Distinct())
        {
            var frames = Enumerable.Range(1, n - 1).Where(i => trace.SceneAt(i) == scene).ToArray();
            var calls = frames.Select(trace.DrawCallsAt).Order().ToArray();
            var quads = frames.Select(trace.QuadsAt).Order().ToArray();
            var pixels = frames.Select(trace.PixelsAt).Order().ToArray();
            var notDrawn = frames.Count(trace.SkippedAt);
            // CPU per frame over the scene's frames after its first second
            var from = frames[0] + Math.Min(60, frames.Length / 2);
            var to = frames[^1];
            var cpu = to > from ? (trace.CpuAt(to) - trace.CpuAt(from)).TotalMilliseconds / (to - from) : double.NaN;
            Console.WriteLine(string.Create(ic, $"scene {scene}: {frames.Length} frames ({notDrawn} not drawn), draw calls median {calls[calls.Length / 2]} (most {calls[^1]}), quads median {quads[quads.Length / 2]} (most {quads[^1]}), pixels drawn median {pixels[pixels.Length / 2]}, process CPU per frame {cpu:0.00} ms"));
            if (scene == SceneOfInterest) Console.WriteLine(string.Create(ic, $"scene-cpu-per-frame {cpu:0.000}"));
        }
    }

    private static List<string> Child(string bench, string[] args, string cache, string scratch)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = scratch };
        psi.ArgumentList.Add(bench);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cache;
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        // Comes after the output has been read to its end: waiting first could hang, with the
        // child blocked on a full pipe.
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)} exited with {p.ExitCode}");
        return lines;
    }

    /// <summary>
    /// The key must start the line and be followed by a space, so cpu-per-frame does not match
    /// scene-cpu-per-frame. A missing key throws, so a child that printed no figure stops the
    /// benchmark.
    /// </summary>
    private static double Value(List<string> lines, string key) =>
        double.Parse(lines.First(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);

    private static double Median(List<double> v)
    {
        // An even count averages the two middle values: 1, 2, 4, 8 give 3. The list must not be
        // empty, so --runs has to be at least 1.
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
