namespace Crumbtart.Game.Bottle;

/// <summary>
/// The players a level is measured with, each a plan of taps drawn from a seeded random source:
/// a child who knows what to tap but not when, a child who taps anything at any time, and the stored
/// winning plan played by a human hand. All keep a child's pace: at least
/// <see cref="LevelPlans.SamePieceGap"/> between taps on one piece and <see cref="LevelPlans.OtherPieceGap"/>
/// between any two taps.
/// </summary>
public static class LevelPlayers
{
    /// <summary>A hand is off by up to this much either way, on each tap.</summary>
    public const double Jitter = 0.15;
    /// <summary>A child starts tapping somewhere in this window after the level appears.</summary>
    public const double StartFrom = 0.5, StartTo = 5.5;

    /// <summary>
    /// A child who has seen how the level goes: the winning plan's pieces in its order and rhythm, but
    /// starting at a random moment, each gap off by the jitter.
    /// </summary>
    public static List<PieceTap> Child(IReadOnlyList<PieceTap> winPlan, Random random)
    {
        var plan = winPlan.OrderBy(t => t.At).ToList();
        if (plan.Count == 0) return plan;
        var start = StartFrom + random.NextDouble() * (StartTo - StartFrom);
        return Paced(plan, start, random);
    }

    /// <summary>The stored winning plan as a hand plays it: every moment off by up to the jitter.</summary>
    public static List<PieceTap> Jittered(IReadOnlyList<PieceTap> winPlan, Random random)
    {
        var plan = winPlan.OrderBy(t => t.At).ToList();
        if (plan.Count == 0) return plan;
        var start = Math.Max(0.05, plan[0].At + Wobble(random));
        return Paced(plan, start, random);
    }

    /// <summary>A child who taps every piece once, in any order, at any moment of the first seconds.</summary>
    public static List<PieceTap> RandomTaps(IReadOnlyList<string> pieces, Random random)
    {
        var taps = pieces.Select(p => new PieceTap(p, StartFrom + random.NextDouble() * (StartTo - StartFrom))).OrderBy(t => t.At).ToList();
        return KeepPace(taps);
    }

    private static double Wobble(Random random) => (random.NextDouble() * 2 - 1) * Jitter;

    private static List<PieceTap> Paced(List<PieceTap> plan, double start, Random random)
    {
        var taps = new List<PieceTap> { plan[0] with { At = start } };
        for (var i = 1; i < plan.Count; i++)
        {
            var gap = plan[i].At - plan[i - 1].At + Wobble(random);
            taps.Add(plan[i] with { At = taps[^1].At + Math.Max(0, gap) });
        }
        return KeepPace(taps);
    }

    /// <summary>Pushes taps later until no two are closer than a child can tap.</summary>
    public static List<PieceTap> KeepPace(List<PieceTap> taps)
    {
        var sorted = taps.OrderBy(t => t.At).ToList();
        var last = new Dictionary<string, double>();
        for (var i = 0; i < sorted.Count; i++)
        {
            var at = sorted[i].At;
            if (i > 0) at = Math.Max(at, sorted[i - 1].At + LevelPlans.OtherPieceGap);
            if (last.TryGetValue(sorted[i].Piece, out var before)) at = Math.Max(at, before + LevelPlans.SamePieceGap);
            sorted[i] = sorted[i] with { At = at };
            last[sorted[i].Piece] = at;
        }
        return sorted;
    }
}
