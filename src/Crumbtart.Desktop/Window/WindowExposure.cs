using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// Tells the frame when the window's picture must be shown again although nothing in the game
/// changed: a frame in which nothing on screen changed is not drawn (the window keeps its last
/// picture), but the picture is lost where another window covered it, and when the window is shown,
/// restored, resized or gets the focus back. SDL's window events say so; they are watched as SDL
/// queues them (an event watch), so MonoGame keeps its own.
/// </summary>
public sealed unsafe class WindowExposure : IDisposable
{
    private const uint WindowEvent = 0x200;
    // SDL_WindowEventID
    private const byte Shown = 1, Exposed = 3, Resized = 5, SizeChanged = 6, Maximized = 8, Restored = 9, FocusGained = 12;

    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delWatch;
    private GCHandle _self;
    private int _due = 1;

    private WindowExposure(IntPtr addWatch, IntPtr delWatch)
    {
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)delWatch;
        _self = GCHandle.Alloc(this);
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)addWatch;
        add(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    /// <summary>The watch, or null when SDL's event watch cannot be reached (then every frame is shown).</summary>
    public static WindowExposure? TryCreate()
    {
        var add = Sdl.Export("SDL_AddEventWatch");
        var del = Sdl.Export("SDL_DelEventWatch");
        return add == IntPtr.Zero || del == IntPtr.Zero ? null : new WindowExposure(add, del);
    }

    /// <summary>Asks for the picture to be shown again (the focus came back, the size changed).</summary>
    public void Request() => Volatile.Write(ref _due, 1);

    /// <summary>Whether the picture must be shown again since the last call.</summary>
    public bool Take() => Interlocked.Exchange(ref _due, 0) != 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            var e = (byte*)sdlEvent;
            if (*(uint*)e == WindowEvent && e[12] is Shown or Exposed or Resized or SizeChanged or Maximized or Restored or FocusGained
                && GCHandle.FromIntPtr(userdata).Target is WindowExposure self)
                self.Request();
        }
        catch (Exception)
        {
            // nothing may unwind into SDL
        }
        return 1;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
