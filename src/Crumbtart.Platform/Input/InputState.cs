using System.Numerics;

namespace Crumbtart.Platform.Input;

/// <summary>
/// What the backend (window or headless host) reports each frame: one pointer in game-view pixels
/// (origin bottom-left), its primary button, the keys pressed this frame, and the text typed this frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly System.Text.StringBuilder _typed = new();
    private string? _typedText;

    /// <summary>Pointer position in view pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The primary button (or a finger) is down.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The pointer is inside the game view (presses outside it are ignored).</summary>
    public bool PointerInView { get; private set; } = true;
    public bool MultiTouchEnabled { get; set; } = true;
    /// <summary>Whether the system cursor should be visible; the window follows this flag.</summary>
    public bool CursorVisible { get; set; } = true;

    public Vector3 MousePosition => new(PointerPosition, 0);

    /// <summary>How many times the pointer was written: tells a frame the host wrote from one it left alone.</summary>
    public long PointerWrites { get; private set; }

    public void SetPointer(Vector2 viewPixels, bool down, bool inView = true)
    {
        PointerWrites++;
        PointerPosition = viewPixels;
        PointerDown = down;
        PointerInView = inView;
    }

    /// <summary>Reports a key pressed this frame, by name ("G", "M", "Space", "F11").</summary>
    public void PressKey(string key) => _keysDown.Add(key);

    /// <summary>True on the frame the key was pressed.</summary>
    public bool GetKeyDown(string key) => _keysDown.Contains(key);

    /// <summary>
    /// Reports characters typed this frame, as the keyboard layout makes them ("1" from the top row or the
    /// number pad, "ł" on a Polish keyboard); several calls in one frame keep their order.
    /// </summary>
    public void TypeText(string text)
    {
        if (text.Length == 0) return;
        _typed.Append(text);
        _typedText = null;
    }

    /// <summary>Everything typed this frame, in the order it was typed ("" when nothing was).</summary>
    public string TypedText => _typedText ??= _typed.ToString();

    internal void EndFrame()
    {
        _keysDown.Clear();
        if (_typed.Length == 0) return;
        _typed.Clear();
        _typedText = null;
    }
}
