using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// Feeds a <see cref="PointerTracker"/> from SDL's own mouse and touch events, as SDL queues them.
///
/// MonoGame's <c>Mouse.GetState()</c> cannot be the pointer: on X11 it asks SDL for the global pointer
/// position, which stands still while a button is held (the press's place until the release), so
/// nothing can be dragged; and a poll once a frame loses a click whose press and release both fall
/// between two frames. SDL's events carry every motion, press and release in order. An event watch
/// (<c>SDL_AddEventWatch</c>) sees each event as it is queued, while MonoGame's own loop pumps the
/// queue on the main thread, so MonoGame keeps its events too.
///
/// For the length of a press the mouse is captured, so a drag that leaves the window keeps moving and
/// a release outside the window still ends it.
/// </summary>
public sealed unsafe class SdlPointer : IDisposable
{
    // SDL_EventType
    private const uint WindowEvent = 0x200;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700;
    private const uint FingerUp = 0x701;
    private const uint FingerMotion = 0x702;
    // SDL_WindowEventID
    private const byte WindowLeave = 11;
    // mouse events that SDL made up from a touch carry this device id
    private const uint TouchMouseId = 0xFFFFFFFF;
    // touch events that SDL made up from the mouse carry this one
    private const long MouseTouchId = -1;
    private const byte LeftButton = 1;

    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delWatch;
    private readonly delegate* unmanaged[Cdecl]<int, int> _captureMouse;
    private readonly object _gate = new();
    private GCHandle _self;
    private bool _captured;
    private float _windowWidth = 1, _windowHeight = 1;

    public PointerTracker Tracker { get; } = new();

    private SdlPointer(IntPtr addWatch, IntPtr delWatch, IntPtr captureMouse)
    {
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)delWatch;
        _captureMouse = (delegate* unmanaged[Cdecl]<int, int>)captureMouse;
        _self = GCHandle.Alloc(this);
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)addWatch;
        add(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    /// <summary>The hook, or null (logged) when SDL or its event watch cannot be reached.</summary>
    public static SdlPointer? TryCreate(Log log)
    {
        var add = Sdl.Export("SDL_AddEventWatch");
        var del = Sdl.Export("SDL_DelEventWatch");
        var capture = Sdl.Export("SDL_CaptureMouse");
        if (add == IntPtr.Zero || del == IntPtr.Zero)
        {
            log.Warn("window: SDL's event watch cannot be reached; the mouse is read once a frame and drags may not follow it");
            return null;
        }
        return new SdlPointer(add, del, capture);
    }

    /// <summary>The window's client size in points, which finger positions are scaled by.</summary>
    public void SetWindowSize(int width, int height)
    {
        lock (_gate)
        {
            _windowWidth = Math.Max(1, width);
            _windowHeight = Math.Max(1, height);
        }
    }

    /// <summary>The pointer for the next frame (see <see cref="PointerTracker.NextFrame"/>); also captures the mouse while it is held.</summary>
    public (float X, float Y, bool Down, bool InWindow) NextFrame()
    {
        lock (_gate)
        {
            var held = Tracker.Current.Down;
            if (held != _captured && _captureMouse != null)
            {
                _captureMouse(held ? 1 : 0);
                _captured = held;
            }
            var (x, y, down) = Tracker.NextFrame();
            return (x, y, down, Tracker.Known && Tracker.InWindow);
        }
    }

    /// <summary>Lets go of a press that cannot end by itself (the window lost the focus).</summary>
    public void Cancel()
    {
        lock (_gate) Tracker.Cancel();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlPointer self) self.Handle((byte*)sdlEvent);
        }
        catch (Exception)
        {
            // nothing may unwind into SDL; a malformed event is simply not a pointer event
        }
        return 1;
    }

    private void Handle(byte* e)
    {
        var type = *(uint*)e;
        lock (_gate)
        {
            switch (type)
            {
                case MouseMotion:
                    // SDL_MouseMotionEvent: which @12, x @20, y @24
                    Tracker.MouseMoved(*(int*)(e + 20), *(int*)(e + 24), *(uint*)(e + 12) == TouchMouseId);
                    break;
                case MouseButtonDown or MouseButtonUp:
                    // SDL_MouseButtonEvent: which @12, button @16, x @20, y @24
                    if (e[16] != LeftButton) break;
                    Tracker.MouseButton(type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24), *(uint*)(e + 12) == TouchMouseId);
                    break;
                case FingerDown or FingerUp or FingerMotion:
                {
                    // SDL_TouchFingerEvent: touchId @8, fingerId @16, x @24, y @28 (normalised to the window)
                    if (*(long*)(e + 8) == MouseTouchId) break;
                    var finger = *(long*)(e + 16);
                    var x = *(float*)(e + 24);
                    var y = *(float*)(e + 28);
                    if (type == FingerDown) Tracker.FingerDown(finger, x, y, _windowWidth, _windowHeight);
                    else if (type == FingerUp) Tracker.FingerUp(finger, x, y, _windowWidth, _windowHeight);
                    else Tracker.FingerMoved(finger, x, y, _windowWidth, _windowHeight);
                    break;
                }
                case WindowEvent:
                    // SDL_WindowEvent: event @12
                    if (e[12] == WindowLeave) Tracker.LeftWindow();
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        if (_captured && _captureMouse != null) _captureMouse(0);
        _self.Free();
    }
}
