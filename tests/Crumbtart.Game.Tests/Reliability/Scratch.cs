/*
 * Runs the walkthrough bot from the scene index in START (0 when unset) and prints the timing, the
 * scene trace and what the bot did and saw; it asserts nothing, so the printed output is the
 * result.
 */
using Crumbtart.Game.Autoplay;
using Xunit.Abstractions;

namespace Crumbtart.Game.Tests.Reliability;

public class Scratch
{
    private readonly ITestOutputHelper _out;
    public Scratch(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Explore()
    {
        using var g = new GameWorld();
        var bot = new WalkthroughBot(1);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        g.Host.Start(int.Parse(Environment.GetEnvironmentVariable("START") ?? "0"));
        // With the default of 12, play stops at the thirteenth trace entry or at the 300 limit.
        bot.PlayUntil(g.Host, () => g.Host.SceneTrace.Count > int.Parse(Environment.GetEnvironmentVariable("LOADS") ?? "12"), 300);
        _out.WriteLine($"wall {sw.ElapsedMilliseconds} ms, game {g.Now:0.0}");
        foreach (var t in g.Host.SceneTrace) _out.WriteLine(t.ToString());
        foreach (var h in bot.History) _out.WriteLine(h);
        foreach (var a in bot.LastSeen) _out.WriteLine("seen " + a);
    }
}
