using Microsoft.Xna.Framework.Input;

namespace Crumbtart.Desktop.Window;

/// <summary>What a key press means to the window itself (as opposed to the game).</summary>
public enum WindowCommand
{
    None,
    Quit,
    ToggleFullscreen,
    ToggleMute,
}

/// <summary>
/// The window's own keys. A child mashing the keyboard must never quit the game: only Ctrl+Q does
/// (and the window's close button). Escape, Alt+F4 and the like mean nothing here.
/// </summary>
public static class WindowKeys
{
    public static WindowCommand For(Keys key, bool control, bool alt, bool shift)
    {
        switch (key)
        {
            case Keys.Q when control && !alt:
                return WindowCommand.Quit;
            case Keys.F11 when !control && !alt:
                return WindowCommand.ToggleFullscreen;
            case Keys.Enter when alt && !control:
                return WindowCommand.ToggleFullscreen;
            case Keys.M when !control && !alt:
                return WindowCommand.ToggleMute;
            default:
                return WindowCommand.None;
        }
    }

    private static readonly string?[] Names = BuildNames();

    /// <summary>The engine's name for a key ("A".."Z", "0".."9", "Space", "Escape", "F11", "Enter", "Left" ...); null for keys the game never sees.</summary>
    public static string? EngineName(Keys key) => (uint)key < (uint)Names.Length ? Names[(int)key] : null;

    private static string?[] BuildNames()
    {
        var names = new string?[256];
        foreach (var k in Enum.GetValues<Keys>())
        {
            if ((int)k <= 0 || (int)k >= names.Length) continue;
            names[(int)k] = k switch
            {
                >= Keys.D0 and <= Keys.D9 => ((char)('0' + (k - Keys.D0))).ToString(),
                >= Keys.NumPad0 and <= Keys.NumPad9 => ((char)('0' + (k - Keys.NumPad0))).ToString(),
                Keys.Back => "Backspace",
                Keys.LeftControl or Keys.RightControl => "Control",
                Keys.LeftAlt or Keys.RightAlt => "Alt",
                Keys.LeftShift or Keys.RightShift => "Shift",
                _ => k.ToString(),
            };
        }
        return names;
    }
}
