using Crumbtart.Platform.Content;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// The order a child walks the game in: from the first scene through the menu and every activity to the
/// final scene, and which of the build list's scenes a child can play.
/// </summary>
public static class GameChain
{
    public const int First = 0;
    public const int Menu = 1;
    public const int Loading = 2;
    public const int Final = 11;

    /// <summary>Every step of the walk: the build index, and whether the loading scene comes before it.</summary>
    public static readonly IReadOnlyList<(int Index, bool ThroughLoading)> Story = new[]
    {
        (First, false),
        (Menu, false),     // the first scene moves on by itself
        (3, true),         // play: scene 1
        (4, true),         // scene 1's next button: key "scene2"
        (5, true),         // scene 2's colour buttons: key "scene3"
        (6, false),        // scene 3 loads the next build index itself
        (7, true),         // scene 4: key "scene5"
        (8, false),        // scene 5: the next build index
        (9, true),         // scene 6: key "scene7"
        (10, true),        // scene 7: key "scene8"
        (Final, false),    // scene 8 hands over to the final scene itself
    };

    private static BuildList? _list;

    public static BuildList BuildList => _list ??= BuildList.Load(Path.Combine(ContentLocator.Find(), "build.yaml"));

    /// <summary>
    /// The scene loads a first launch goes through: the story with the loading scene wherever it comes
    /// between two steps, ending with the final scene (which the player leaves by one of its end buttons).
    /// </summary>
    public static List<int> ExpectedLoads()
    {
        var loads = new List<int>();
        foreach (var (index, throughLoading) in Story)
        {
            if (throughLoading) loads.Add(Loading);
            loads.Add(index);
        }
        return loads;
    }

    /// <summary>
    /// Every scene of the build list a child can play: all but the developer's sandbox, and of
    /// the bottle game's hundred levels a sample (the two teaching levels, a burst level and a late mix).
    /// </summary>
    public static IEnumerable<int> PlayableScenes() =>
        BuildList.Entries.Where(e => e.Name != "Sandbox" && (!IsBottleLevel(e) || BottleSample.Contains(e.Index)))
            .Select(e => e.Index).OrderBy(i => i);

    public static readonly int[] BottleSample = { 14, 24, 46, 77 };

    private static bool IsBottleLevel(BuildEntry e) => e.Index is >= 14 and <= 113 && e.Name == e.Index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string NameOf(int index) => BuildList.ByIndex(index)?.Name ?? $"#{index}";
}
