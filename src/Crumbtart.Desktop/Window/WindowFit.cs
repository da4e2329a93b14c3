using System.Runtime.InteropServices;

namespace Crumbtart.Desktop.Window;

/// <summary>A rectangle of desktop pixels (origin top-left).</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens on the display it opens on. The first time, a 9:16 window of
/// <see cref="FirstHeightShare"/> of the display's usable height (what the task bar and the panels
/// leave), centred in it. Later, the size and place kept from last time, as long as they still fit;
/// a size larger than the display now is shrunk (keeping its shape) and a place partly off it is
/// moved inside, so a laptop after a large monitor never opens a window under its screen's edge.
/// Positions are those of the client area; <c>frameTop</c> is the title bar above it, which has to fit too.
/// </summary>
public static class WindowFit
{
    public const float FirstHeightShare = 0.9f;
    public const float Aspect = 9f / 16f;

    public readonly record struct Placement(int Width, int Height, int X, int Y);

    /// <param name="usable">The display's usable area.</param>
    /// <param name="remembered">The size kept from last time, or null on a first start.</param>
    /// <param name="rememberedAt">The client area's place kept from last time, or null (centre it).</param>
    /// <param name="frameTop">Height of the window's title bar above the client area, in pixels.</param>
    public static Placement Place(DesktopRect usable, (int Width, int Height)? remembered, (int X, int Y)? rememberedAt, int frameTop = 0)
    {
        frameTop = Math.Clamp(frameTop, 0, Math.Max(0, usable.Height / 4));
        var roomW = Math.Max(1, usable.Width);
        var roomH = Math.Max(1, usable.Height - frameTop);

        int w, h;
        if (remembered is { } r && r.Width > 0 && r.Height > 0)
        {
            (w, h) = (r.Width, r.Height);
            if (w > roomW || h > roomH)
            {
                // too large for this display now: the same shape, as large as the first window would be
                var scale = Math.Min(roomW * FirstHeightShare / w, roomH * FirstHeightShare / h);
                w = Math.Max(1, (int)MathF.Round(w * scale));
                h = Math.Max(1, (int)MathF.Round(h * scale));
            }
        }
        else
        {
            h = (int)MathF.Floor(roomH * FirstHeightShare);
            w = (int)MathF.Round(h * Aspect);
            if (w > roomW * FirstHeightShare)
            {
                // a display narrower than tall enough for it (rare): as wide as fits
                w = (int)MathF.Floor(roomW * FirstHeightShare);
                h = (int)MathF.Round(w / Aspect);
            }
            w = Math.Max(1, w);
            h = Math.Max(1, h);
        }

        int x, y;
        if (rememberedAt is { } p && remembered != null)
        {
            // kept place, moved just as far as needed to have the whole window (and its title bar) on the display
            x = Math.Clamp(p.X, usable.X, usable.X + roomW - w);
            y = Math.Clamp(p.Y, usable.Y + frameTop, usable.Y + frameTop + roomH - h);
        }
        else
        {
            x = usable.X + (roomW - w) / 2;
            y = usable.Y + frameTop + (roomH - h) / 2;
        }
        return new Placement(w, h, x, y);
    }
}

/// <summary>The usable area of the display a window is on, and its frame, from SDL (null where SDL cannot say).</summary>
internal static unsafe class DisplayArea
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    public static DesktopRect? UsableFor(IntPtr window)
    {
        var displayOf = Sdl.Export("SDL_GetWindowDisplayIndex");
        var usable = Sdl.Export("SDL_GetDisplayUsableBounds");
        if (usable == IntPtr.Zero) return null;
        var index = 0;
        if (displayOf != IntPtr.Zero && window != IntPtr.Zero)
            index = Math.Max(0, ((delegate* unmanaged[Cdecl]<IntPtr, int>)displayOf)(window));
        SdlRect r;
        if (((delegate* unmanaged[Cdecl]<int, SdlRect*, int>)usable)(index, &r) != 0 || r.W <= 0 || r.H <= 0) return null;
        return new DesktopRect(r.X, r.Y, r.W, r.H);
    }

    /// <summary>The title bar's height above the client area, or 0 when the window manager does not tell (yet).</summary>
    public static int FrameTop(IntPtr window)
    {
        var borders = Sdl.Export("SDL_GetWindowBordersSize");
        if (borders == IntPtr.Zero || window == IntPtr.Zero) return 0;
        int top = 0, left = 0, bottom = 0, right = 0;
        return ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int>)borders)(window, &top, &left, &bottom, &right) == 0 ? top : 0;
    }
}
