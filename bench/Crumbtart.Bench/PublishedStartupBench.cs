using System.Diagnostics;
using System.Globalization;

namespace Crumbtart.Bench;

/// <summary>
/// Start-up of the release build, as a parent runs it: the self-contained publish of the game as packaged (native code on Linux)
/// (the same settings as build/package.sh) beside the bare MonoGame window published the same way.
/// Whole processes: the wall time from Process.Start until the process has exited after its first two
/// frames, with a warm cache folder (raster and scene caches from an earlier run) and with an empty one
/// (a fresh folder each run), and the peak resident memory (VmHWM) each process reports as it ends.
/// Runs alternate bare, game warm, bare, game empty, so a change in the machine's load hits both sides.
///   startup-published [--runs 9] [--game DIR --bare DIR]
/// Without --game/--bare both are published first into artifacts/bench-publish (a minute or two).
/// </summary>
public static class PublishedStartupBench
{
    private const string Rid = "linux-x64";

    public static int Run(string[] args)
    {
        var runs = StartupBench.Arg(args, "--runs", 9);
        var gameDir = Value(args, "--game");
        var bareDir = Value(args, "--bare");
        if (gameDir == null || bareDir == null)
        {
            var root = RepositoryRoot();
            var output = Path.Combine(root, "artifacts", "bench-publish");
            // the game as build/package.sh makes the Linux package: native code
            gameDir ??= Publish(root, "src/Crumbtart.Desktop", Path.Combine(output, "game"), OperatingSystem.IsLinux() ? "-p:PublishAot=true" : "-p:PublishReadyToRun=true");
            bareDir ??= Publish(root, "bench/Crumbtart.Bench", Path.Combine(output, "bare"), "-p:PublishReadyToRun=true");
        }
        var game = Path.Combine(gameDir, "Crumbtart");
        var bare = Path.Combine(bareDir, "Crumbtart.Bench");
        foreach (var exe in new[] { game, bare })
            if (!File.Exists(exe)) throw new FileNotFoundException($"no published executable {exe}");

        var scratch = Directory.CreateTempSubdirectory("crumbtart-startup-published-").FullName;
        try
        {
            var data = Path.Combine(scratch, "data");
            var warmCache = Path.Combine(scratch, "warm-cache");
            string[] GameArgs() => new[] { "--windowed", "--window-size", "540x960", "--run-for", "0.03", "--report-first-frame", "--data-dir", data };
            string[] bareArgs = { "bare-window", "--frames", "2" };
            var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";

            // one untimed run of each fills the OS file cache and the warm caches
            Measure(bare, bareArgs, Path.Combine(scratch, "bare-cache"));
            Measure(game, GameArgs(), warmCache);

            var bareRuns = new List<Sample>();
            var warmRuns = new List<Sample>();
            var emptyRuns = new List<Sample>();
            for (var i = 0; i < runs; i++)
            {
                bareRuns.Add(Measure(bare, bareArgs, Path.Combine(scratch, "bare-cache")));
                warmRuns.Add(Measure(game, GameArgs(), warmCache));
                bareRuns.Add(Measure(bare, bareArgs, Path.Combine(scratch, "bare-cache")));
                emptyRuns.Add(Measure(game, GameArgs(), Path.Combine(scratch, "empty-" + i)));
            }
            var loadAfter = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";

            var bareExit = Median(bareRuns.Select(s => s.ExitMs));
            var bareFirst = Median(bareRuns.Select(s => s.FirstFrameMs));
            var barePeak = Median(bareRuns.Select(s => (double)s.PeakKiB));
            Console.WriteLine($"published start-up ({Rid}, self-contained, as packaged), medians of {runs} runs of the game and {bareRuns.Count} of the bare window");
            Console.WriteLine($"  game {gameDir}");
            Console.WriteLine($"  bare {bareDir}");
            Console.WriteLine($"  load average before: {load}; after: {loadAfter}");
            Console.WriteLine($"  {"",-30} {"start to exit",14} {"ratio",6} {"first frame",12} {"ratio",6} {"peak memory",12} {"ratio",6}");
            Console.WriteLine(Row("bare MonoGame window", bareRuns, bareExit, bareFirst, barePeak));
            Console.WriteLine(Row("game, warm cache", warmRuns, bareExit, bareFirst, barePeak));
            Console.WriteLine(Row("game, empty cache", emptyRuns, bareExit, bareFirst, barePeak));
            Console.WriteLine("  spread of start to exit (min..max ms): " + string.Join(", ",
                new[] { ("bare", bareRuns), ("warm", warmRuns), ("empty", emptyRuns) }.Select(r =>
                    string.Create(CultureInfo.InvariantCulture, $"{r.Item1} {r.Item2.Min(s => s.ExitMs):0}..{r.Item2.Max(s => s.ExitMs):0}"))));
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Both times are on the parent's clock, from just before the process is started; the peak is
    /// the child's own figure.
    /// </summary>
    private readonly record struct Sample(double ExitMs, double FirstFrameMs, long PeakKiB);

    private static string Row(string what, List<Sample> runs, double bareExit, double bareFirst, double barePeak)
    {
        var exit = Median(runs.Select(s => s.ExitMs));
        var first = Median(runs.Select(s => s.FirstFrameMs));
        var peak = Median(runs.Select(s => (double)s.PeakKiB));
        return string.Create(CultureInfo.InvariantCulture,
            $"  {what,-30} {exit,11:0} ms {exit / bareExit,5:0.00}x {first,9:0} ms {first / bareFirst,5:0.00}x {peak / 1024,8:0.0} MiB {peak / barePeak,5:0.00}x");
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        // The bare list holds two samples per run, so its count is even and the two middle ones
        // are averaged: for 18 samples, s[8] and s[9].
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>One whole run: wall time to exit, the time the child saw its first frame presented, its peak memory.</summary>
    private static Sample Measure(string exe, string[] args, string cacheHome)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        // Started before the process, so that creating it is part of the time.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Read in the background while the loop below reads standard output. Otherwise a child
        // that filled the error pipe would block, its output would not end and the loop would wait
        // for good.
        var err = p.StandardError.ReadToEndAsync();
        double? first = null;
        long? peak = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            // Takes the parent's time at which the line arrives and ignores the number in it, so
            // process creation and runtime start-up count. The child has to flush the line at
            // once, as BareWindow does, or the time comes out late.
            if (first == null && line.StartsWith("first-frame", StringComparison.Ordinal)) first = sw.Elapsed.TotalMilliseconds;
            // 12 is the length of the prefix with its space. A value that does not parse leaves
            // peak null, which fails the run below.
            if (line.StartsWith("peak-memory ", StringComparison.Ordinal)
                && long.TryParse(line.AsSpan(12), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib)) peak = kib;
        }
        p.WaitForExit();
        var exit = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || first == null || peak == null)
            throw new InvalidOperationException($"{exe} exited {p.ExitCode} (first frame {(first == null ? "never reported" : "reported")}, peak memory {(peak == null ? "never reported" : "reported")}): {err.Result}");
        return new Sample(exit, first.Value, peak.Value);
    }

    private static string Publish(string root, string project, string output, string compile)
    {
        Console.WriteLine($"publishing {project} ({Rid}, self-contained, {compile}) into {output}");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", Rid, "--self-contained", compile, "-p:DebugType=none", "-o", output })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(psi)!;
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed:\n{log}");
        return output;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the program's own folder towards the root until a folder holds
        // Crumbtart.slnx.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crumbtart.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("run the benchmark from the repository's build output, or give --game and --bare");
    }

    private static string? Value(string[] args, string name)
    {
        // The result is null when the name is absent or is the last argument. A relative path is
        // made absolute against the current directory.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
    }
}
