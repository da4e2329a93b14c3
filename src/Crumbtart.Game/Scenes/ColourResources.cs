using Crumbtart.Game.Shell;

namespace Crumbtart.Game.Scenes;

/// <summary>
/// The lipstick colour chosen in scene 2 and the resources named after it: colour C and a suffix give
/// C + "/" + C + suffix ("Red/Red_ball"). A scene started directly, with no colour chosen, uses the default.
/// </summary>
public static class ColourResources
{
    /// <summary>The colour used when none has been chosen yet.</summary>
    public const string DefaultColour = "Red";

    public static readonly IReadOnlyList<string> Colours = new[] { "Blue", "Green", "Purple", "Red" };

    public static string Chosen => GameManager.Instance.color ?? DefaultColour;

    public static string Name(string suffix) => Name(Chosen, suffix);

    public static string Name(string colour, string suffix) => colour + "/" + colour + suffix;
}
