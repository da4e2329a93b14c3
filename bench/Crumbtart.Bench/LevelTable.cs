using System.Diagnostics;
using System.Globalization;
using System.Text;
using Crumbtart.Game.Bottle;
using Crumbtart.Platform.Content;

namespace Crumbtart.Bench;

/// <summary>
/// Plays every bottle level headless with seeded players and writes the level table (docs/levels.md):
/// for each level the share of plays won with every star by a child who knows what to tap but starts at a
/// random moment and keeps a child's pace, by a child who taps every piece once at random moments, and by
/// the stored winning plan under a human hand's jitter. The same seed gives the same table.
///   levels [--children 80] [--random 40] [--jitter 40] [--seed 1] [--from 14] [--to 113] [--jobs n] [--out docs/levels.md]
///   levels-solve 56 60      (prints a plan line for each level, from the solver)
///   bottle-alloc [--level 14] [--frames 600]   (managed bytes per frame while a level plays)
/// </summary>
public static class LevelTable
{
    public sealed record Row(int Level, string Band, int Pieces, double Child, double Random, double Plan);

    public static int Run(string[] args)
    {
        var childPlays = StartupBench.Arg(args, "--children", 80);
        var randoms = StartupBench.Arg(args, "--random", 40);
        var jitters = StartupBench.Arg(args, "--jitter", 40);
        var seed = StartupBench.Arg(args, "--seed", 1);
        // every level of the build unless told otherwise
        var all = Bottle_GameManager.LevelIndices(BuildList.Load(Path.Combine(ContentLocator.Find(), "build.yaml"))).Order().ToList();
        var from = StartupBench.Arg(args, "--from", all[0]);
        var to = StartupBench.Arg(args, "--to", all[^1]);
        var outIndex = Array.IndexOf(args, "--out");
        var root = RepositoryRoot() ?? Directory.GetCurrentDirectory();
        var outPath = outIndex >= 0 && outIndex + 1 < args.Length ? args[outIndex + 1] : Path.Combine(root, "docs", "levels.md");

        var jobs = StartupBench.Arg(args, "--jobs", Math.Max(1, Environment.ProcessorCount - 1));
        var clock = Stopwatch.StartNew();
        var levels = all.Where(l => l >= from && l <= to).ToList();
        // the levels are shared out among child processes of this tool (the game keeps one level per process)
        var chunks = levels.Select((l, i) => (l, i)).GroupBy(x => x.i % jobs, x => x.l).Select(g => g.ToList()).ToList();
        var rows = new List<Row>();
        var children = new List<Process>();
        foreach (var chunk in chunks)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(typeof(LevelTable).Assembly.Location);
            info.ArgumentList.Add("levels-rows");
            info.ArgumentList.Add(string.Join(',', chunk));
            foreach (var a in new[] { "--children", childPlays.ToString(CultureInfo.InvariantCulture), "--random", randoms.ToString(CultureInfo.InvariantCulture), "--jitter", jitters.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            children.Add(Process.Start(info)!);
        }
        foreach (var child in children)
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                var c = line.Split('\t');
                if (c.Length != 6) continue;
                var row = new Row(int.Parse(c[0], CultureInfo.InvariantCulture), c[1], int.Parse(c[2], CultureInfo.InvariantCulture),
                    double.Parse(c[3], CultureInfo.InvariantCulture), double.Parse(c[4], CultureInfo.InvariantCulture), double.Parse(c[5], CultureInfo.InvariantCulture));
                rows.Add(row);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row.Level,4} child {row.Child,4:P0}  random {row.Random,4:P0}  plan {row.Plan,4:P0}  ({clock.Elapsed.TotalSeconds:0} s)"));
            }
            child.WaitForExit();
        }
        rows.Sort((a, b) => a.Level.CompareTo(b.Level));
        var children_ = childPlays;
        if (from == all[0] && to == all[^1]) File.WriteAllText(outPath, Markdown(rows, children_, randoms, jitters, seed));
        else Console.WriteLine("(a part of the levels: the table is not written)");
        return 0;
    }

    /// <summary>The rows of some levels, one tab-separated line each (what "levels" shares out).</summary>
    public static int Rows(string[] args)
    {
        var levels = args[0].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture));
        var childPlays = StartupBench.Arg(args, "--children", 80);
        var randoms = StartupBench.Arg(args, "--random", 40);
        var jitters = StartupBench.Arg(args, "--jitter", 40);
        var seed = StartupBench.Arg(args, "--seed", 1);
        var plans = LevelPlans.Load(ContentLocator.Find());
        foreach (var level in levels)
        {
            if (!plans.TryGetValue(level, out var p)) { Console.Error.WriteLine($"{level}: no stored plan"); continue; }
            var win = LevelPlans.Read(p.Win);
            var pieces = LevelSolver.Pieces(level);
            var random = new Random(seed * 7919 + level);
            var child = Rate(level, childPlays, () => LevelPlayers.Child(win, random));
            var tapper = Rate(level, randoms, () => LevelPlayers.RandomTaps(pieces, random));
            var jittered = Rate(level, jitters, () => LevelPlayers.Jittered(win, random));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}\t{LevelBands.Of(level)?.Lesson ?? ""}\t{pieces.Count}\t{child:R}\t{tapper:R}\t{jittered:R}"));
        }
        return 0;
    }

    /// <summary>The checkout this is run in: the nearest folder above the working folder with the solution file.</summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Crumbtart.slnx"))) return dir.FullName;
        return null;
    }

    private static double Rate(int level, int plays, Func<List<PieceTap>> player)
    {
        if (plays <= 0) return double.NaN;
        var wins = 0;
        for (var i = 0; i < plays; i++)
            if (LevelTrial.Run(level, player()) is { Outcome: LevelOutcome.Win, Stars: >= 3 }) wins++;
        return (double)wins / plays;
    }

    private static string Markdown(List<Row> rows, int children, int randoms, int jitters, int seed)
    {
        var s = new StringBuilder();
        s.AppendLine("# The bottle levels, as children play them");
        s.AppendLine();
        s.AppendLine("Written by `dotnet run -c Release --project bench/Crumbtart.Bench -- levels` (seed " + seed + "); do not edit by hand.");
        s.AppendLine("Each level is played headless at 60 frames a second, every play from a fresh start:");
        s.AppendLine();
        s.AppendLine($"- **child** ({children} plays): a child who has seen how the level goes taps the pieces of its winning plan in");
        s.AppendLine("  order and rhythm, but starts at a random moment 0.5-5.5 s after the level appears, each gap off by up to");
        s.AppendLine("  ±0.15 s, never faster than 0.3 s between taps on one piece and 0.25 s between any two taps;");
        s.AppendLine($"- **random** ({randoms} plays): a child who taps every piece once, in any order, at random moments 0.5-5.5 s;");
        s.AppendLine($"- **plan** ({jitters} plays): the stored winning plan (`content/scenes/bottle/level_plans.txt`) with every tap off by up to ±0.15 s.");
        s.AppendLine();
        s.AppendLine("A play counts as won when the level is won with every star. The bands and what each teaches are in");
        s.AppendLine("`src/Crumbtart.Game/Bottle/LevelBands.cs`; each band begins with a breather, easier than the last band's end.");
        s.AppendLine();
        s.AppendLine("## The bands");
        s.AppendLine();
        s.AppendLine("| Levels | What it teaches | Child: first | last | lowest | mean |");
        s.AppendLine("|---|---|---:|---:|---:|---:|");
        foreach (var b in LevelBands.All)
        {
            var r = rows.Where(x => x.Level >= b.First && x.Level <= b.Last).ToList();
            if (r.Count == 0) continue;
            s.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {b.First}-{b.Last} | {b.Lesson} | {Pct(r[0].Child)} | {Pct(r[^1].Child)} | {Pct(r.Min(x => x.Child))} | {Pct(r.Average(x => x.Child))} |"));
        }
        s.AppendLine();
        s.AppendLine("## Every level");
        s.AppendLine();
        s.AppendLine("| Level | Band | Pieces | Child | Random | Plan |");
        s.AppendLine("|---:|---|---:|---:|---:|---:|");
        string? band = null;
        foreach (var r in rows)
        {
            var name = r.Band == band ? "" : r.Band;
            band = r.Band;
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Level} | {name} | {r.Pieces} | {Pct(r.Child)} | {Pct(r.Random)} | {Pct(r.Plan)} |"));
        }
        return s.ToString();
    }

    private static string Pct(double v) => double.IsNaN(v) ? "-" : Math.Round(v * 100).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>Reads the child's share of wins per level back from a written table.</summary>
    public static Dictionary<int, double> ChildRates(string markdown)
    {
        var rates = new Dictionary<int, double>();
        foreach (var line in markdown.Split('\n'))
        {
            var cells = line.Split('|');
            if (cells.Length < 7 || !int.TryParse(cells[1].Trim(), out var level)) continue;
            rates[level] = double.Parse(cells[4].Trim().TrimEnd('%').Trim(), CultureInfo.InvariantCulture) / 100;
        }
        return rates;
    }

    public static int Solve(string[] args)
    {
        var from = int.Parse(args[0], CultureInfo.InvariantCulture);
        var to = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : from;
        for (var level = from; level <= to; level++)
        {
            var (w, l, tried) = LevelSolver.Solve(level);
            Console.WriteLine(w != null && l != null
                ? new LevelProof(level, w, l).ToString()
                : $"# {level}: after {tried} plans: win {(w == null ? "none" : LevelPlans.Write(w))}, lose {(l == null ? "none" : LevelPlans.Write(l))}");
        }
        return 0;
    }

    /// <summary>Managed bytes allocated per frame while a level plays (its gliders, twinkling stars, the checks).</summary>
    public static int Allocations(string[] args)
    {
        var level = StartupBench.Arg(args, "--level", 14);
        var frames = StartupBench.Arg(args, "--frames", 600);
        using var host = LevelTrial.Open(level);
        host.Run(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: {bytes} bytes in {frames} frames, {(double)bytes / frames:0.0} bytes a frame"));
        return 0;
    }

    /// <summary>
    /// Finds a level's plans with the solver and measures the child with the winning one, without the
    /// stored plans: "level-probe 60 [--children 60]" prints "60 0.45 win ... lose ..." (for tuning a level).
    /// </summary>
    public static int Probe(string[] args)
    {
        var level = int.Parse(args[0], CultureInfo.InvariantCulture);
        var children = StartupBench.Arg(args, "--children", 60);
        var (w, l, _) = LevelSolver.Solve(level);
        if (w == null || l == null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} -1 win {(w == null ? "none" : LevelPlans.Write(w))} lose {(l == null ? "none" : LevelPlans.Write(l))}"));
            return 0;
        }
        var random = new Random(7919 + level);
        var rate = Rate(level, children, () => LevelPlayers.Child(w, random));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} {rate:0.000} {new LevelProof(level, w, l)}"));
        return 0;
    }
}
