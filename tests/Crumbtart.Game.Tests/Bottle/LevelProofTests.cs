using System.Globalization;
using Crumbtart.Game.Bottle;
using Xunit.Abstractions;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>
/// Every level of the build is played twice on the headless physics: once along its winning plan,
/// which must collect every star, and once along its losing plan, which must end in a game over.
/// The plans live in level_plans.txt; a level without a working plan fails with the plans the
/// solver finds for it, ready to paste. Each plan is played at 30, 60 and 144 frames a second and
/// must end the same way at each.
/// </summary>
public class LevelProofTests
{
    private readonly ITestOutputHelper _out;
    public LevelProofTests(ITestOutputHelper output) => _out = output;

    public static Dictionary<int, (string Win, string Lose)> StoredPlans()
    {
        using var g = new GameWorld();
        return LevelPlans.Load(g.Host.ContentRoot);
    }

    public static IReadOnlyList<int> Levels()
    {
        using var g = new GameWorld();
        return g.Engine.Scenes.LoadBuildList().Entries
            .Where(e => e.Index is >= 14 and <= 113
                        && e.Name == e.Index.ToString(CultureInfo.InvariantCulture))
            .Select(e => e.Index).OrderBy(i => i).ToList();
    }

    public static readonly int[] FrameRates = { 30, 60, 144 };

    /// <summary>A won level shows the win panel and no game-over panel; a lost one the reverse.</summary>
    private static IEnumerable<string> PanelProblems(int level, (string Win, string Lose) plans)
    {
        foreach (var (plan, won) in new[] { (plans.Win, true), (plans.Lose, false) })
        {
            using var g = new GameWorld().Start(level);
            LevelPlay.Run(g, LevelPlans.Read(plan));
            var m = Bottle_GameManager.instance!;
            var (shown, hidden) = won ? (m.winPanel!, m.gameOverPanel!) : (m.gameOverPanel!, m.winPanel!);
            g.Host.RunUntil(() => shown.ActiveSelf, 8);
            if (!shown.ActiveSelf || hidden.ActiveSelf)
                yield return $"{level}: after its {(won ? "winning" : "losing")} plan {shown.Name} is {(shown.ActiveSelf ? "shown" : "not shown")} and {hidden.Name} {(hidden.ActiveSelf ? "shown" : "not shown")}";
        }
    }

    [Fact]
    public void Every_level_is_won_with_every_star_along_its_plan_and_lost_along_another()
    {
        var plans = StoredPlans();
        var problems = new List<string>();
        var found = new List<string>();
        var levels = Levels();
        // the proof passes only over the levels it plays: the first and the last level must be among them
        Assert.Contains(14, levels);
        Assert.Contains(113, levels);
        var played = new List<int>();
        foreach (var level in levels)
        {
            var ok = plans.TryGetValue(level, out var p);
            if (ok)
            {
                if (!LevelPlans.ChildPaced(LevelPlans.Read(p.Win)) || !LevelPlans.ChildPaced(LevelPlans.Read(p.Lose)))
                    problems.Add($"{level}: a stored plan taps faster than a child (0.3 s on one piece, 0.25 s between pieces)");
                foreach (var fps in FrameRates)
                {
                    var win = LevelPlay.Run(level, LevelPlans.Read(p.Win), fps);
                    var lose = LevelPlay.Run(level, LevelPlans.Read(p.Lose), fps);
                    _out.WriteLine($"{level} at {fps} fps: win {win.Outcome} {win.Stars} stars at {win.DecidedAt:0.0} s; lose {lose.Outcome} {lose.Stars} stars at {lose.DecidedAt:0.0} s");
                    var both = win is { Outcome: LevelOutcome.Win, Stars: >= 3 } && lose.Outcome == LevelOutcome.GameOver;
                    if (!both) problems.Add($"{level}: at {fps} fps the stored plans give {win.Outcome}/{win.Stars} and {lose.Outcome}/{lose.Stars}");
                    ok &= both;
                }
                played.Add(level);
                problems.AddRange(PanelProblems(level, p));
            }
            else problems.Add($"{level}: no stored plans");
            if (ok) continue;
            var (w, l, tried) = LevelSolver.Solve(level);
            found.Add(w != null && l != null
                ? new LevelProof(level, w, l).ToString()
                : $"# {level}: after {tried} plans: win {(w == null ? "none" : LevelPlans.Write(w))}, lose {(l == null ? "none" : LevelPlans.Write(l))}");
        }
        _out.WriteLine($"{levels.Count} levels, {levels.Count - problems.Count} proven by their stored plans");
        Assert.Contains(14, played);
        Assert.Contains(113, played);
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\nfound:\n" + string.Join("\n", found));
    }
}
