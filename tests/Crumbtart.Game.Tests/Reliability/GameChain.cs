using Crumbtart.Platform.Content;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// The order a child walks the game in, and what of it the build list holds today. An activity that is
/// not built yet is the "coming soon" scene, which goes home through the loading scene; the walk ends there.
/// </summary>
public static class GameChain
{
    public const int First = 0;
    public const int Menu = 1;
    public const int Loading = 2;
    public const int Final = 11;
    public const string ComingSoonFile = "coming_soon.yaml";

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

    public static bool IsComingSoon(int index) => BuildList.ByIndex(index)?.File == ComingSoonFile;

    /// <summary>
    /// The scene loads a first launch goes through, as far as the build list goes today: the story up to
    /// the first activity that is not built, and then that stand-in's way home (loading, menu). When the
    /// whole story is built it ends with the final scene, which the player leaves by one of its end buttons.
    /// </summary>
    public static List<int> ExpectedLoads()
    {
        var loads = new List<int> { Story[0].Index };
        for (var i = 1; i < Story.Count; i++)
        {
            var previous = Story[i - 1].Index;
            if (IsComingSoon(previous))
            {
                loads.Add(Loading);
                loads.Add(Menu);
                return loads;
            }
            if (Story[i].ThroughLoading) loads.Add(Loading);
            loads.Add(Story[i].Index);
        }
        return loads;
    }

    /// <summary>
    /// Every scene of the build list a child can play: all but the stand-ins and the developer's sandbox, and of
    /// the bottle game's hundred levels a sample (the two teaching levels, a burst level and a late mix).
    /// </summary>
    public static IEnumerable<int> PlayableScenes() =>
        BuildList.Entries.Where(e => e.File != ComingSoonFile && e.Name != "Sandbox" && (!IsBottleLevel(e) || BottleSample.Contains(e.Index)))
            .Select(e => e.Index).OrderBy(i => i);

    public static readonly int[] BottleSample = { 14, 24, 46, 77 };

    private static bool IsBottleLevel(BuildEntry e) => e.Index is >= 14 and <= 113 && e.Name == e.Index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string NameOf(int index) => BuildList.ByIndex(index)?.Name ?? $"#{index}";
}
