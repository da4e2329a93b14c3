namespace Crumbtart.Game.Bottle;

/// <summary>A run of levels that teaches one thing and then mixes it with what came before.</summary>
public sealed record LevelBand(int First, int Last, string Lesson);

/// <summary>The bands of the bottle game, in order; each begins with a breather easier than the end of the last.</summary>
public static class LevelBands
{
    public static readonly IReadOnlyList<LevelBand> All = new LevelBand[]
    {
        new(14, 23, "tap when the stars are above the bottle and the shelf is away"),
        new(24, 35, "cans shoot at a slant; caps bounce off the walls"),
        new(36, 45, "portals carry a cap across"),
        new(46, 55, "three taps burst a bottle that is in the way; then time the shot"),
        new(56, 65, "the bottle itself glides: tap when it is under the stars; then the stars and a shelf glide too"),
        new(66, 75, "two bottles, each with its own stars: two moments to catch"),
        new(76, 87, "a shelf and the stars glide at once, over one bottle and then two"),
        new(88, 99, "burst, then time two bottles"),
        new(100, 113, "portals, bursts, shelves and gliding stars together"),
    };

    public static LevelBand? Of(int level) => All.FirstOrDefault(b => level >= b.First && level <= b.Last);
}
