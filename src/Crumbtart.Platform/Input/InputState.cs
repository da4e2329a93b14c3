using System.Numerics;

namespace Crumbtart.Platform.Input;

/// <summary>
/// What the backend (window or headless host) reports each frame: one pointer in game-view pixels
/// (origin bottom-left), its primary button, and the keys pressed this frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);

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

    public void SetPointer(Vector2 viewPixels, bool down, bool inView = true)
    {
        PointerPosition = viewPixels;
        PointerDown = down;
        PointerInView = inView;
    }

    /// <summary>Reports a key pressed this frame, by name ("G", "M", "Space", "F11").</summary>
    public void PressKey(string key) => _keysDown.Add(key);

    /// <summary>True on the frame the key was pressed.</summary>
    public bool GetKeyDown(string key) => _keysDown.Contains(key);

    internal void EndFrame() => _keysDown.Clear();
}
