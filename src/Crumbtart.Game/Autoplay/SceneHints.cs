using Crumbtart.Platform;

namespace Crumbtart.Game.Autoplay;

/// <summary>
/// The few facts about particular scenes that a walkthrough cannot read from the components, one entry
/// per scene (by scene name). Everything else the bot finds out for itself.
/// </summary>
public static class SceneHints
{
    /// <summary>
    /// Objects whose buttons offer a choice without a scroll view (a colour bar): the bot picks one, then
    /// watches what the choice brings in before it would choose again.
    /// </summary>
    private static readonly Dictionary<string, string[]> ChoiceBars = new(StringComparer.Ordinal)
    {
        ["Scene6"] = new[] { "Bar" },   // the kit colour bar: a tap brings that colour's bottle
        ["Scene8"] = new[] { "Box_Panel", "Plank_Panel" },   // the two choice panels without a list: a tap sends a box or a plank to the kit
        ["Coloring"] = new[] { "Palette" },   // the paint pots: a tap puts that colour in the hand
    };

    /// <summary>
    /// Buttons that end what the scene is for (the way out of a page, home, back): the bot presses them only
    /// once it has tried everything else a few times, as a child who has finished colouring would.
    /// </summary>
    private static readonly Dictionary<string, string[]> WaysOut = new(StringComparer.Ordinal)
    {
        ["Coloring"] = new[] { "Home_Button", "Book_Home_Button", "Back_Button", "Album_Button", "Pages_Button" },
    };

    /// <summary>How often everything else is tried before a way out is taken.</summary>
    public const int TriesBeforeWayOut = 3;

    /// <summary>Whether an object is one of the current scene's ways out.</summary>
    public static bool IsWayOut(Engine engine, SceneObject o) =>
        engine.Scenes.Current?.Name is { } scene && WaysOut.TryGetValue(scene, out var names) && Array.IndexOf(names, o.Name) >= 0;

    /// <summary>Whether a button belongs to one of the current scene's choice bars.</summary>
    public static bool OnChoiceBar(Engine engine, SceneObject button)
    {
        if (engine.Scenes.Current?.Name is not { } scene || !ChoiceBars.TryGetValue(scene, out var bars)) return false;
        for (var p = button.Parent; p != null; p = p.Parent)
            if (Array.IndexOf(bars, p.Name) >= 0) return true;
        return false;
    }
}
