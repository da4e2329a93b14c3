using System.Globalization;
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Game.Bottle;

/// <summary>A tap on a piece of "Bottles", at a time after the level's scene was loaded.</summary>
public readonly record struct PieceTap(string Piece, double At)
{
    public override string ToString() => $"{Piece}@{At.ToString("0.00", CultureInfo.InvariantCulture)}";
}

public enum LevelOutcome { Win, GameOver, Undecided }

public readonly record struct LevelResult(LevelOutcome Outcome, int Stars, double DecidedAt, int CapEvents);

/// <summary>
/// How each level is won with every star and how it is lost, kept with the levels in
/// "bottle/level_plans.txt": a line "&lt;level&gt; win &lt;taps&gt; lose &lt;taps&gt;", a tap written
/// "&lt;piece&gt;@&lt;seconds after the level loaded&gt;", three taps on one bottle (a burst)
/// "&lt;piece&gt;@&lt;s&gt;x3", half a second apart as a child taps.
/// </summary>
public static class LevelPlans
{
    /// <summary>Seconds between the three taps of a written burst.</summary>
    public const double BurstSpacing = 0.5;

    public static string PathIn(string contentRoot) => System.IO.Path.Combine(contentRoot, "scenes", "bottle", "level_plans.txt");

    public static Dictionary<int, (string Win, string Lose)> Load(string contentRoot)
    {
        var plans = new Dictionary<int, (string, string)>();
        var path = PathIn(contentRoot);
        if (!File.Exists(path)) return plans;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var win = line.IndexOf(" win ", StringComparison.Ordinal);
            var lose = line.IndexOf(" lose ", StringComparison.Ordinal);
            if (win < 0 || lose < win) continue;
            if (!int.TryParse(line[..win], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) continue;
            plans[level] = (line[(win + 5)..lose], line[(lose + 6)..]);
        }
        return plans;
    }

    public static List<PieceTap> Read(string text)
    {
        var plan = new List<PieceTap>();
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = item.IndexOf('@');
            var times = item.EndsWith("x3", StringComparison.Ordinal) ? 3 : 1;
            var when = double.Parse(item[(at + 1)..(times == 3 ? item.Length - 2 : item.Length)], CultureInfo.InvariantCulture);
            for (var i = 0; i < times; i++) plan.Add(new PieceTap(item[..at], Math.Round(when + i * BurstSpacing, 2)));
        }
        return plan.OrderBy(t => t.At).ToList();
    }

    public static string Write(IReadOnlyList<PieceTap> plan)
    {
        var items = new List<string>();
        foreach (var g in plan.OrderBy(t => t.At).GroupBy(t => t.Piece))
        {
            var taps = g.ToList();
            if (taps.Count == 3 && Math.Abs(taps[1].At - taps[0].At - BurstSpacing) < 0.011 && Math.Abs(taps[2].At - taps[0].At - 2 * BurstSpacing) < 0.011)
                items.Add(taps[0] + "x3");
            else items.AddRange(taps.Select(t => t.ToString()));
        }
        return string.Join(' ', items);
    }

    /// <summary>
    /// The nearest moment that every frame rate the game is proven at (30, 60, 144) sees in the same frame,
    /// away from a physics step's edge: a sixth of a second that is not a whole half, written with two
    /// decimals (cut, not rounded, so the frame is the one at or after it).
    /// </summary>
    public static double Snap(double seconds)
    {
        var k = (long)Math.Round(seconds * 6);
        if (k % 3 == 0) k += seconds * 6 >= k ? 1 : -1;
        if (k < 1) k = 1;
        return Math.Floor(k / 6.0 * 100 + 1e-9) / 100;
    }

    /// <summary>The shortest time between two taps on one piece, and between taps on two pieces, that a child manages.</summary>
    public const double SamePieceGap = 0.3;
    public const double OtherPieceGap = 0.25;

    /// <summary>Whether a plan keeps a child's pace.</summary>
    public static bool ChildPaced(IReadOnlyList<PieceTap> plan)
    {
        var sorted = plan.OrderBy(t => t.At).ToList();
        for (var i = 1; i < sorted.Count; i++)
        {
            var gap = sorted[i].At - sorted[i - 1].At;
            if (gap < OtherPieceGap - 1e-6) return false;
            for (var j = i - 1; j >= 0; j--)
                if (sorted[j].Piece == sorted[i].Piece) { if (sorted[i].At - sorted[j].At < SamePieceGap - 1e-6) return false; break; }
        }
        return true;
    }
}

/// <summary>
/// Plays a bottle level on a headless host as a child would: taps on the pieces where they are at the
/// planned moments (the finger comes down in the first frame at or after each moment), then waits until
/// the level is won or lost or nothing more can happen.
/// </summary>
public static class LevelTrial
{
    /// <summary>How long after the last tap a level may still take to be decided.</summary>
    public const double Settle = 14;

    /// <summary>A fresh headless game with this level loaded.</summary>
    public static HeadlessHost Open(int level, int frameRate = 60, int seed = 1)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            RandomSeed = seed,
            FrameRate = frameRate,
            RecordPlays = false,
            ComponentAssemblies = new[] { GameAssembly.Assembly },
        });
        host.Start(level);
        return host;
    }

    public static LevelResult Run(int level, IReadOnlyList<PieceTap> taps, int frameRate = 60, int seed = 1)
    {
        using var host = Open(level, frameRate, seed);
        return Run(host, taps);
    }

    public static LevelResult Run(HeadlessHost host, IReadOnlyList<PieceTap> taps)
    {
        var start = host.SceneTrace[^1].Time;
        var pieces = host.Find(Bottle_GameManager.PiecesName);
        var manager = Bottle_GameManager.instance!;
        var frame = 1.0 / host.FrameRate;
        foreach (var tap in taps.OrderBy(t => t.At))
        {
            while (host.Now - start + frame < tap.At - 1e-9 && !Decided(manager)) host.Frame();
            if (Decided(manager)) break;
            var piece = pieces.FindChild(tap.Piece);
            if (piece == null || piece.IsDestroying || piece.IsDestroyed || !piece.ActiveSelf) continue;
            host.Tap(Centre(piece));
        }
        var last = taps.Count == 0 ? 0 : taps.Max(t => t.At);
        while (!Decided(manager) && host.Now - start < last + Settle) host.Frame();
        var outcome = manager.WinStarted ? LevelOutcome.Win : manager.GameOverStarted ? LevelOutcome.GameOver : LevelOutcome.Undecided;
        return new LevelResult(outcome, manager.starsCollect, host.Now - start, manager.bottleCapsDestroied);
    }

    private static bool Decided(Bottle_GameManager m) => m.WinStarted || m.GameOverStarted;

    /// <summary>The middle of the piece's collider in the world.</summary>
    public static Vector2 Centre(SceneObject piece) => new(piece.Position.X, piece.Position.Y);
}
