using System.Globalization;
using Crumbtart.Game.Bottle;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>A level's proof: a plan that wins it with every star and a plan that loses it.</summary>
public sealed record LevelProof(int Level, IReadOnlyList<PieceTap> Win, IReadOnlyList<PieceTap> Lose)
{
    public override string ToString() => $"{Level} win {LevelSolver.Write(Win)} lose {LevelSolver.Write(Lose)}";
}

/// <summary>
/// Finds, for a level, a way to win it with three stars and a way to lose it, by playing it on the
/// headless physics: every order of the pieces, first taps at many moments, the later pieces after a
/// short or a long pause, and bottles named "Pop..." tapped three times quickly (to burst them).
/// </summary>
public static class LevelSolver
{
    /// <summary>Seconds between the three taps that burst a bottle.</summary>
    public const double BurstSpacing = 0.1;

    public static string Write(IReadOnlyList<PieceTap> plan) =>
        string.Join(' ', plan.GroupBy(t => t.Piece).SelectMany(g => Compact(g.ToList())));

    private static IEnumerable<string> Compact(List<PieceTap> taps)
    {
        // three quick taps on one bottle are written once, with "x3"
        if (taps.Count == 3 && Math.Abs(taps[2].At - taps[0].At - 2 * BurstSpacing) < 1e-6)
            yield return $"{taps[0].Piece}@{taps[0].At.ToString("0.00", CultureInfo.InvariantCulture)}x3";
        else
            foreach (var t in taps) yield return $"{t.Piece}@{t.At.ToString("0.00", CultureInfo.InvariantCulture)}";
    }

    public static List<PieceTap> Read(string text)
    {
        var plan = new List<PieceTap>();
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = item.IndexOf('@');
            var times = item.EndsWith("x3", StringComparison.Ordinal) ? 3 : 1;
            var when = double.Parse(item[(at + 1)..(times == 3 ? item.Length - 2 : item.Length)], CultureInfo.InvariantCulture);
            for (var i = 0; i < times; i++) plan.Add(new PieceTap(item[..at], when + i * BurstSpacing));
        }
        return plan;
    }

    /// <summary>The level's pieces, in scene order.</summary>
    public static IReadOnlyList<string> Pieces(int level)
    {
        using var g = new GameWorld().Start(level);
        return g.Find(Bottle_GameManager.PiecesName).Children.Select(c => c.Name).ToList();
    }

    /// <summary>Candidate plans, the likeliest first.</summary>
    public static IEnumerable<List<PieceTap>> Candidates(IReadOnlyList<string> pieces)
    {
        var orders = Permutations(pieces.ToList()).ToList();
        double[] pauses = pieces.Count == 1 ? new[] { 0.0 } : new[] { 0.8, 2.5, 0.25 };
        for (var first = 0.4; first <= 6.01; first += 0.2)
            foreach (var pause in pauses)
                foreach (var order in orders)
                {
                    var plan = new List<PieceTap>();
                    var t = first;
                    foreach (var piece in order)
                    {
                        var taps = piece.StartsWith("Pop", StringComparison.Ordinal) ? 3 : 1;
                        for (var i = 0; i < taps; i++) plan.Add(new PieceTap(piece, Math.Round(t + i * BurstSpacing, 2)));
                        t += pause + (taps - 1) * BurstSpacing;
                    }
                    yield return plan;
                }
    }

    private static IEnumerable<List<string>> Permutations(List<string> items)
    {
        if (items.Count <= 1) { yield return items; yield break; }
        for (var i = 0; i < items.Count; i++)
        {
            var rest = items.Where((_, j) => j != i).ToList();
            foreach (var p in Permutations(rest)) yield return new List<string> { items[i] }.Concat(p).ToList();
        }
    }

    /// <summary>Searches for a win with every star and a loss; either may be missing when none is found.</summary>
    public static (List<PieceTap>? Win, List<PieceTap>? Lose, int Tried) Solve(int level, int limit = 400)
    {
        var pieces = Pieces(level);
        List<PieceTap>? win = null, lose = null;
        var tried = 0;
        foreach (var plan in Candidates(pieces))
        {
            if ((win != null && lose != null) || tried >= limit) break;
            tried++;
            var r = LevelPlay.Run(level, plan);
            if (win == null && r.Outcome == LevelOutcome.Win && r.Stars >= 3) win = plan;
            else if (lose == null && r.Outcome == LevelOutcome.GameOver) lose = plan;
        }
        return (win, lose, tried);
    }
}
