using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Shell;

/// <summary>Where each routing key leads, and the build indices of the shell's scenes.</summary>
public static class Routing
{
    public const int FirstSceneIndex = 0;
    public const int MainMenuIndex = 1;
    public const int LoadingSceneIndex = 2;
    public const int FinalSceneIndex = 11;
    public const int SelectionIndex = 12;
    public const int BottleStartIndex = 13;

    /// <summary>
    /// The routing table, tested in this order. The first eight entries are the chain of activities;
    /// the last four give the selection screen's and the replay button's keys a destination.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, int BuildIndex)> Table = new (string, int)[]
    {
        ("scene1", 3),
        ("scene3", 5),
        ("scene5", 7),
        ("scene7", 9),
        ("scene9", 11),
        ("home", 1),
        ("scene2", 4),
        ("scene8", 10),
        ("selection", SelectionIndex),
        ("cake", 3),
        ("coloring", 4),
        ("bottle", BottleStartIndex),
    };

    /// <summary>The build index for a key, or null when the table has no entry (an absent key included).</summary>
    public static int? Lookup(string? key)
    {
        foreach (var (k, index) in Table)
            if (string.Equals(k, key, StringComparison.Ordinal)) return index;
        return null;
    }

    /// <summary>
    /// Where the loading scene goes: the table's entry, or the main menu for a key the table does not know,
    /// so a child is never left on a loading screen.
    /// </summary>
    public static int Resolve(string? key, Log log)
    {
        var index = Lookup(key);
        if (index != null) return index.Value;
        log.Warn($"routing: no destination for key '{key ?? "(none)"}'; going to the main menu");
        return MainMenuIndex;
    }
}
