using System.Globalization;
using Crumbtart.Game.Bottle;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>
/// The shape of the game's difficulty, from the committed level table (docs/levels.md, written by the
/// bench's "levels" tool from seeded plays): the first levels are won by most children, the hardest by
/// few, difficulty rises within each band, and each band begins with a breather easier than the end
/// of the band before.
/// </summary>
public class LevelCurveTests
{
    private static Dictionary<int, double> ChildRates()
    {
        using var g = new GameWorld();
        var table = Path.Combine(Path.GetDirectoryName(g.Host.ContentRoot)!, "docs", "levels.md");
        var rates = new Dictionary<int, double>();
        foreach (var line in File.ReadAllLines(table))
        {
            var cells = line.Split('|');
            if (cells.Length < 7 || !int.TryParse(cells[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) continue;
            rates[level] = double.Parse(cells[4].Trim().TrimEnd('%').Trim(), CultureInfo.InvariantCulture) / 100;
        }
        return rates;
    }

    [Fact]
    public void The_table_measures_every_level_of_the_build_in_bands_that_cover_them()
    {
        var rates = ChildRates();
        var levels = LevelProofTests.Levels();
        Assert.Equal(levels, rates.Keys.Order().ToList());
        Assert.All(levels, l => Assert.NotNull(LevelBands.Of(l)));
    }

    [Fact]
    public void Most_children_win_the_first_levels_and_few_the_hardest()
    {
        var rates = ChildRates();
        Assert.All(new[] { 14, 15, 16 }, l => Assert.True(rates[l] >= 0.70, $"level {l}: {rates[l]:P0} of children"));
        Assert.True(rates.Values.Min() <= 0.15, $"the hardest level is won by {rates.Values.Min():P0}");
    }

    [Fact]
    public void Difficulty_rises_within_each_band_and_drops_at_the_next_breather()
    {
        var rates = ChildRates();
        var problems = new List<string>();
        LevelBand? before = null;
        foreach (var band in LevelBands.All)
        {
            var r = Enumerable.Range(band.First, band.Last - band.First + 1).Select(l => rates[l]).ToList();
            var half = r.Count / 2;
            if (!(r[^1] < r[0])) problems.Add($"{band.First}-{band.Last}: ends at {r[^1]:P0}, no harder than its start {r[0]:P0}");
            if (!(r.Skip(half).Average() < r.Take(half).Average())) problems.Add($"{band.First}-{band.Last}: its second half is no harder than its first");
            if (before != null && !(rates[band.First] > rates[before.Last]))
                problems.Add($"{band.First}: starts at {rates[band.First]:P0}, no easier than {before.Last} at {rates[before.Last]:P0}");
            before = band;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
