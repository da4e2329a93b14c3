using System.Diagnostics;
using System.Globalization;

namespace Crumbtart.Bench;

/// <summary>
/// Time from process start to the first presented frame: the game on the sandbox scene with a warm and
/// with a cold raster cache, each beside the bare MonoGame window started the same way. Every run is a
/// fresh process ("dotnet X.dll"); the figure is the median wall time from Process.Start until the
/// child prints "first-frame", and the ratio to the bare window's median.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        var runs = Arg(args, "--runs", 7);
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, "Crumbtart.dll");
        var bench = Path.Combine(dir, "Crumbtart.Bench.dll");
        var scratch = Directory.CreateTempSubdirectory("crumbtart-startup-").FullName;
        try
        {
            var warmCache = Path.Combine(scratch, "warm-cache");
            var gameArgs = new[] { game, "--scene", "Sandbox", "--run-for", "0", "--report-first-frame", "--windowed", "--window-size", "540x960" };
            // one untimed run of each fills the OS file cache and the warm raster cache
            Time(bench, new[] { bench, "bare-window" }, null, scratch);
            Time(game, gameArgs.Append("--data-dir").Append(Path.Combine(scratch, "d")).ToArray(), warmCache, scratch);

            var bare = new List<double>();
            var warm = new List<double>();
            var cold = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bare.Add(Time(bench, new[] { bench, "bare-window" }, null, scratch));
                warm.Add(Time(game, gameArgs.Append("--data-dir").Append(Path.Combine(scratch, "d")).ToArray(), warmCache, scratch));
                var coldCache = Path.Combine(scratch, "cold-" + i);
                cold.Add(Time(game, gameArgs.Append("--data-dir").Append(Path.Combine(scratch, "d")).ToArray(), coldCache, scratch));
            }
            var b = Median(bare);
            Console.WriteLine($"startup to first presented frame, median of {runs} runs (ms):");
            Console.WriteLine(Row("bare MonoGame window", bare, b));
            Console.WriteLine(Row("game, warm raster cache", warm, b));
            Console.WriteLine(Row("game, cold raster cache", cold, b));
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    private static string Row(string what, List<double> values, double bare) =>
        string.Create(CultureInfo.InvariantCulture,
            $"  {what,-26} median {Median(values),7:0.0}  min {values.Min(),7:0.0}  max {values.Max(),7:0.0}  ratio to bare {Median(values) / bare,5:0.00}");

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static double Time(string what, string[] args, string? cacheHome, string scratch)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cacheHome ?? Path.Combine(scratch, "bare-cache");
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double? at = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (at == null && line.StartsWith("first-frame", StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        }
        p.WaitForExit();
        if (at == null) throw new InvalidOperationException($"{what} never reported its first frame (exit {p.ExitCode}): {err.Result}");
        return at.Value;
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
