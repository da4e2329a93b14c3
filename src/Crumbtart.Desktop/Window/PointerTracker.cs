namespace Crumbtart.Desktop.Window;

/// <summary>
/// The window's one pointer, built from the window's mouse and touch events as they arrive and handed
/// to the engine once a frame.
///
/// <list type="bullet">
/// <item>The mouse's left button, or the first finger down while nothing is pressed, is the pointer.
/// A second finger while the first is down is ignored, and so are the mouse's buttons while a finger
/// holds the pointer (and fingers while the mouse button is held).</item>
/// <item>Mouse events that the system made up from a touch are dropped: the touch itself is the
/// pointer, so it is never counted twice.</item>
/// <item>Every press and every release reaches the engine, one change of the button a frame: a click
/// whose press and release both fall between two frames is a press on one frame and a release on the
/// next, at the place of the click.</item>
/// </list>
///
/// Positions are window client coordinates (points, origin top-left); fingers come normalised to the
/// window (0..1) and are scaled by the window size given with them. Not thread-safe on its own; the
/// SDL hook serialises calls.
/// </summary>
public sealed class PointerTracker
{
    private readonly Queue<(float X, float Y, bool Down)> _changes = new();
    private Source _holder;
    private long _finger;
    private float _x, _y;
    private bool _down;
    private bool _known;
    private bool _inWindow = true;

    private enum Source { None, Mouse, Finger }

    /// <summary>Where the pointer is (window points) and whether it is held, as the events so far say.</summary>
    public (float X, float Y, bool Down) Current => (_x, _y, _down);

    /// <summary>Whether any event has told where the pointer is.</summary>
    public bool Known => _known;

    /// <summary>False after the pointer left the window with nothing held (until it comes back).</summary>
    public bool InWindow => _inWindow;

    public void MouseMoved(float x, float y, bool fromTouch)
    {
        if (fromTouch || _holder == Source.Finger) return;
        Move(x, y);
    }

    public void MouseButton(bool down, float x, float y, bool fromTouch)
    {
        if (fromTouch || _holder == Source.Finger) return;
        Move(x, y);
        if (down && _holder == Source.None) Press(Source.Mouse);
        else if (!down && _holder == Source.Mouse) Release();
    }

    public void FingerDown(long finger, float nx, float ny, float windowWidth, float windowHeight)
    {
        if (_holder != Source.None) return;
        _finger = finger;
        Move(nx * windowWidth, ny * windowHeight);
        Press(Source.Finger);
    }

    public void FingerMoved(long finger, float nx, float ny, float windowWidth, float windowHeight)
    {
        if (_holder != Source.Finger || finger != _finger) return;
        Move(nx * windowWidth, ny * windowHeight);
    }

    public void FingerUp(long finger, float nx, float ny, float windowWidth, float windowHeight)
    {
        if (_holder != Source.Finger || finger != _finger) return;
        Move(nx * windowWidth, ny * windowHeight);
        Release();
    }

    /// <summary>The pointer left the window; with nothing held it no longer points into the game.</summary>
    public void LeftWindow()
    {
        if (_holder == Source.None) _inWindow = false;
    }

    /// <summary>
    /// Ends a press that can no longer end by itself (the window lost the focus mid-drag): it is let go
    /// where it is, as a release.
    /// </summary>
    public void Cancel()
    {
        if (_holder != Source.None) Release();
    }

    /// <summary>
    /// The pointer for the next frame. Pending presses and releases are handed out one a frame, in
    /// order. A press is handed out where it happened (that is what it pressed on; the drag catches up
    /// on the next frame); a release where it happened while more changes wait, else where the pointer
    /// is now.
    /// </summary>
    public (float X, float Y, bool Down) NextFrame()
    {
        if (_changes.Count == 0) return (_x, _y, _down);
        var change = _changes.Dequeue();
        return change.Down || _changes.Count > 0 ? change : (_x, _y, false);
    }

    private void Move(float x, float y)
    {
        _x = x;
        _y = y;
        _known = true;
        _inWindow = true;
    }

    private void Press(Source source)
    {
        _holder = source;
        _down = true;
        _changes.Enqueue((_x, _y, true));
    }

    private void Release()
    {
        _holder = Source.None;
        _down = false;
        _changes.Enqueue((_x, _y, false));
    }
}
