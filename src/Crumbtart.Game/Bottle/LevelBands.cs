namespace Crumbtart.Game.Bottle;

/// <summary>A run of levels that teaches one thing and then mixes it with what came before.</summary>
public sealed record LevelBand(int First, int Last, string Lesson);

/// <summary>The bands of the bottle game, in order; each begins with a breather easier than the end of the last.</summary>
public static class LevelBands
{
    public static readonly IReadOnlyList<LevelBand> All = new LevelBand[]
    {
        new(14, 23, "tap when the stars are above the bottle"),
        new(24, 35, "cans shoot at a slant; caps bounce off the walls"),
        new(36, 45, "portals carry a cap across"),
        new(46, 55, "three taps burst a bottle that is in the way"),
        new(56, 65, "the bottle itself glides: tap when it is under the stars"),
        new(66, 75, "two bottles, two rhythms: each waits for its own moment"),
        new(76, 87, "a shelf and the stars glide at once"),
        new(88, 99, "burst, then time the shot"),
        new(100, 113, "everything together"),
    };

    public static LevelBand? Of(int level) => All.FirstOrDefault(b => level >= b.First && level <= b.Last);
}
