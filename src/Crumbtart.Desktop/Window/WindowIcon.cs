using System.Runtime.InteropServices;
using Crumbtart.Desktop.Art;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The window icon: the art's Shell/icon sprite rasterised at 64 px and handed to SDL (MonoGame's
/// DesktopGL window is an SDL window; it has no icon API of its own beyond an embedded bitmap).
/// </summary>
public static unsafe class WindowIcon
{
    public const string SpriteName = "Shell/icon";
    public const int Size = 64;

    /// <summary>
    /// Straight-alpha RGBA of the icon, or null and the reason when the sprite is missing or broken. Safe on
    /// any thread. With a disk cache, a start after the first reads the icon from it instead of drawing it.
    /// </summary>
    public static (byte[]? Pixels, string? Problem) Rasterize(ISpriteLibrary sprites, RasterDiskCache? cache = null)
    {
        if (!sprites.TryGet(SpriteName, out var sprite))
            return (null, $"window: no sprite '{SpriteName}' (content/sprites/{SpriteName}.svg); the window keeps the system's default icon");
        RasterImage image;
        try
        {
            image = new SpriteRasterSource(cache).Get(sprite, Size, Size);
        }
        catch (SpriteRasterException ex)
        {
            return (null, $"window: the icon could not be drawn, keeping the default icon: {ex.Message}");
        }
        return (Unpremultiply(image.Pixels), null);
    }

    /// <summary>Premultiplied RGBA to straight alpha, which window systems expect for icons.</summary>
    public static byte[] Unpremultiply(byte[] premultiplied)
    {
        var result = new byte[premultiplied.Length];
        for (var i = 0; i < premultiplied.Length; i += 4)
        {
            int a = premultiplied[i + 3];
            result[i + 3] = (byte)a;
            if (a == 0) continue;
            for (var c = 0; c < 3; c++) result[i + c] = (byte)Math.Min(255, (premultiplied[i + c] * 255 + a / 2) / a);
        }
        return result;
    }

    /// <summary>Sets the icon of an SDL window; false (logged) when SDL can't be reached.</summary>
    public static bool Apply(IntPtr sdlWindow, byte[] rgba, Log log)
    {
        if (sdlWindow == IntPtr.Zero) return false;
        var sdl = Sdl.Library;
        if (sdl == IntPtr.Zero)
        {
            log.Warn("window: SDL could not be found to set the icon");
            return false;
        }
        try
        {
            var create = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)NativeLibrary.GetExport(sdl, "SDL_CreateRGBSurfaceFrom");
            var setIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(sdl, "SDL_SetWindowIcon");
            var free = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(sdl, "SDL_FreeSurface");
            fixed (byte* p = rgba)
            {
                // bytes R, G, B, A in memory: on a little-endian machine red is the lowest byte of the 32-bit pixel
                var surface = BitConverter.IsLittleEndian
                    ? create(p, Size, Size, 32, Size * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000)
                    : create(p, Size, Size, 32, Size * 4, 0xFF000000, 0x00FF0000, 0x0000FF00, 0x000000FF);
                if (surface == IntPtr.Zero)
                {
                    log.Warn("window: SDL could not make the icon surface");
                    return false;
                }
                setIcon(sdlWindow, surface);
                free(surface);
            }
            return true;
        }
        catch (EntryPointNotFoundException ex)
        {
            log.Warn($"window: SDL has no icon call ({ex.Message})");
            return false;
        }
    }
}
