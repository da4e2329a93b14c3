namespace Crumbtart.Game.Bottle;

/// <summary>A level's proof: a plan that wins it with every star and a plan that loses it.</summary>
public sealed record LevelProof(int Level, IReadOnlyList<PieceTap> Win, IReadOnlyList<PieceTap> Lose)
{
    public override string ToString() => $"{Level} win {LevelPlans.Write(Win)} lose {LevelPlans.Write(Lose)}";
}

/// <summary>
/// Finds, for a level, a way to win it with three stars and a way to lose it, by playing it on the
/// headless physics: every order of the pieces, the first tap at every moment a child could choose
/// (sixths of a second over the first six seconds), the later pieces after a short or a long pause, and
/// bottles named "Pop..." tapped three times at a child's pace (to burst them). Of the winning moments
/// it keeps the middle of the widest run, so that a hand a little early or late still wins.
/// </summary>
public static class LevelSolver
{
    private static readonly double[] Pauses = { 1.0, 0.5, 2.5, 1.5 };

    /// <summary>The level's pieces, in scene order.</summary>
    public static IReadOnlyList<string> Pieces(int level)
    {
        using var host = LevelTrial.Open(level);
        return host.Find(Bottle_GameManager.PiecesName).Children.Select(c => c.Name).ToList();
    }

    /// <summary>The moments a first tap is tried at: sixths of a second, none on a half.</summary>
    public static IEnumerable<double> Moments(double from = 0.3, double to = 6.2)
    {
        for (var k = (int)Math.Ceiling(from * 6); k <= to * 6; k++)
            if (k % 3 != 0) yield return LevelPlans.Snap(k / 6.0);
    }

    public static List<PieceTap> Plan(IReadOnlyList<string> order, double first, double pause)
    {
        var plan = new List<PieceTap>();
        var t = first;
        foreach (var piece in order)
        {
            var taps = piece.StartsWith("Pop", StringComparison.Ordinal) ? BottleScript.BurstTaps : 1;
            for (var i = 0; i < taps; i++) plan.Add(new PieceTap(piece, Math.Round(t + i * LevelPlans.BurstSpacing, 2)));
            t += pause + (taps - 1) * LevelPlans.BurstSpacing;
        }
        return plan;
    }

    public static IEnumerable<List<string>> Permutations(List<string> items)
    {
        if (items.Count <= 1) { yield return items; yield break; }
        for (var i = 0; i < items.Count; i++)
        {
            var rest = items.Where((_, j) => j != i).ToList();
            foreach (var p in Permutations(rest)) yield return new List<string> { items[i] }.Concat(p).ToList();
        }
    }

    /// <summary>Searches for a win with every star (the middle of the widest winning run) and a loss; either may be missing.</summary>
    public static (List<PieceTap>? Win, List<PieceTap>? Lose, int Tried) Solve(int level, int limit = 1500)
    {
        var pieces = Pieces(level);
        List<PieceTap>? best = null, lose = null;
        var bestRun = 0;
        var tried = 0;
        var moments = Moments().ToList();
        foreach (var order in Permutations(pieces.ToList()))
            foreach (var pause in pieces.Count == 1 ? new[] { 1.0 } : Pauses)
            {
                var run = 0;
                for (var i = 0; i < moments.Count && tried < limit; i++)
                {
                    var plan = Plan(order, moments[i], pause);
                    tried++;
                    var r = LevelTrial.Run(level, plan);
                    if (r is { Outcome: LevelOutcome.Win, Stars: >= 3 })
                    {
                        run++;
                        if (run > bestRun) { bestRun = run; best = Plan(order, moments[i - run / 2], pause); }
                    }
                    else
                    {
                        run = 0;
                        if (lose == null && r.Outcome == LevelOutcome.GameOver) lose = plan;
                    }
                }
                // a window of a second and more is as forgiving as a child needs
                if (bestRun >= 8 && lose != null) return (best, lose, tried);
            }
        return (best, lose, tried);
    }
}
