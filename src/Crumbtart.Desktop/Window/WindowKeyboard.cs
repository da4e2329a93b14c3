using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// Key presses taken from the window's key events, not by polling once a frame: a quick tap (down and
/// up between two frames) still counts, and the modifiers are those held at the press. Auto-repeat
/// is not a press. Typed text comes from the text-input events, in the order typed. The frame reads
/// <see cref="Presses"/> and <see cref="Typed"/>, then <see cref="Clear"/>s them.
/// </summary>
public sealed class WindowKeyboard
{
    private readonly bool[] _held = new bool[256];
    private readonly (Keys Key, WindowCommand Command)[] _presses = new (Keys, WindowCommand)[32];
    private readonly System.Text.StringBuilder _typed = new();
    private int _count;

    public WindowKeyboard(GameWindow window)
    {
        window.KeyDown += (_, e) => OnKeyDown(e.Key);
        window.KeyUp += (_, e) => OnKeyUp(e.Key);
        // typed characters as the keyboard layout makes them, in order (the grown-up's check takes its digits here)
        window.TextInput += (_, e) => { if (!char.IsControl(e.Character) && _typed.Length < 64) _typed.Append(e.Character); };
    }

    /// <summary>The presses since the last <see cref="Clear"/>, in order, with what each means to the window.</summary>
    public ReadOnlySpan<(Keys Key, WindowCommand Command)> Presses => _presses.AsSpan(0, _count);

    /// <summary>The characters typed since the last <see cref="Clear"/>, in order (at most 64).</summary>
    public System.Text.StringBuilder Typed => _typed;

    public void Clear()
    {
        _count = 0;
        _typed.Clear();
    }

    /// <summary>Keys let go while the window was away never send a key-up: forget which are held.</summary>
    public void ReleaseAll() => Array.Clear(_held);

    private void OnKeyDown(Keys key)
    {
        if ((uint)key >= (uint)_held.Length || _held[(int)key]) return; // auto-repeat
        _held[(int)key] = true;
        if (_count == _presses.Length) return;
        var state = Keyboard.GetState();
        var control = state.IsKeyDown(Keys.LeftControl) || state.IsKeyDown(Keys.RightControl);
        var alt = state.IsKeyDown(Keys.LeftAlt) || state.IsKeyDown(Keys.RightAlt);
        var shift = state.IsKeyDown(Keys.LeftShift) || state.IsKeyDown(Keys.RightShift);
        _presses[_count++] = (key, WindowKeys.For(key, control, alt, shift));
    }

    private void OnKeyUp(Keys key)
    {
        if ((uint)key < (uint)_held.Length) _held[(int)key] = false;
    }
}
