/*
 * Plays one level, 14 unless PROBE_LEVEL names another, with a single tap on Bottle1 at every
 * quarter second from 0.5 to 5, and prints the results without asserting anything.
 */
using Xunit.Abstractions;
namespace Crumbtart.Game.Tests.Bottle;

public class Probe
{
    private readonly ITestOutputHelper _out;
    public Probe(ITestOutputHelper o) => _out = o;

    [Fact]
    public void ProbeLevel()
    {
        var level = int.Parse(Environment.GetEnvironmentVariable("PROBE_LEVEL") ?? "14");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var t = 0.5; t <= 5.01; t += 0.25)
        {
            var r = LevelPlay.Run(level, new[] { new PieceTap("Bottle1", t) });
            _out.WriteLine($"t={t:0.00} {r}");
        }
        _out.WriteLine($"{sw.Elapsed.TotalSeconds:0.0}s");
    }
}
