using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The window's focus. The clock and the sound stand still while the window is out of focus, so a
/// child who wanders off misses nothing; scripted runs (--run-for, --capture, --autoplay) never
/// pause, so another window taking the focus cannot hang them. Keys and a press held when the focus
/// goes are let go of either way.
/// </summary>
public sealed class WindowFocus
{
    private readonly Log _log;
    private readonly WindowKeyboard _keyboard;
    private readonly Func<SdlPointer?> _pointer;
    private readonly Func<WindowSound?> _sound;

    public WindowFocus(Microsoft.Xna.Framework.Game game, bool pausesWhenUnfocused, Log log,
        WindowKeyboard keyboard, Func<SdlPointer?> pointer, Func<WindowSound?> sound)
    {
        PausesWhenUnfocused = pausesWhenUnfocused;
        _log = log;
        _keyboard = keyboard;
        _pointer = pointer;
        _sound = sound;
        game.Activated += (_, _) => SetFocused(true);
        game.Deactivated += (_, _) => SetFocused(false);
    }

    public bool PausesWhenUnfocused { get; }

    public bool Focused { get; private set; } = true;

    /// <summary>Whether the game stands still now.</summary>
    public bool Paused => !Focused && PausesWhenUnfocused;

    private void SetFocused(bool focused)
    {
        if (Focused == focused) return;
        Focused = focused;
        // keys let go while the window was away never send a key-up here
        if (!focused) _keyboard.ReleaseAll();
        // a press held when the focus goes may never see its release: let go of it where it is
        if (!focused) _pointer()?.Cancel();
        if (!PausesWhenUnfocused)
        {
            _log.Debug(focused ? "window: focus back" : "window: focus lost; a scripted run does not pause");
            return;
        }
        if (focused) _sound()?.Resume();
        else _sound()?.Pause();
        _log.Debug(focused ? "window: focus back, clock runs" : "window: focus lost, clock and sound paused");
    }
}
