using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Crumbtart.Desktop.Rendering;

/// <summary>
/// The capture service of the window: a capture asked for during a frame is taken when that frame is
/// fully drawn (just before it is presented) and written as a PNG. The game's own pictures (the G key,
/// named after the view's size) are of the portrait view only; --capture pictures are of the whole
/// window, border included. Writes go through a temporary file and a rename, so a reader never sees
/// half a picture.
/// </summary>
public sealed class FrameCapture : ICaptureService
{
    private readonly Log _log;
    private readonly List<(string Path, bool WholeWindow)> _pending = new();
    private XnaColor[] _pixels = Array.Empty<XnaColor>();

    public FrameCapture(Log log) => _log = log;

    /// <summary>Captures written so far.</summary>
    public int Written { get; private set; }
    /// <summary>Paths that could not be written.</summary>
    public List<string> Failed { get; } = new();

    public bool HasPending => _pending.Count > 0;

    /// <summary>Asks for a PNG of the game view in the frame being made (what the game itself asks for).</summary>
    public void Capture(string pngPath) => _pending.Add((pngPath, false));

    /// <summary>Asks for a PNG of the whole window in the frame being made (--capture).</summary>
    public void CaptureWindow(string pngPath) => _pending.Add((pngPath, true));

    /// <summary>
    /// Writes every pending capture from the back buffer (call after the frame is drawn, before it is
    /// presented); <paramref name="view"/> is the game view's place in the back buffer.
    /// </summary>
    public void TakePending(GraphicsDevice device, Platform.Rendering.PixelRect view)
    {
        if (_pending.Count == 0) return;
        var w = device.PresentationParameters.BackBufferWidth;
        var h = device.PresentationParameters.BackBufferHeight;
        if (_pixels.Length != w * h) _pixels = new XnaColor[w * h];
        try
        {
            device.GetBackBufferData(_pixels);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.Error($"capture: could not read the frame: {ex.Message}");
            Failed.AddRange(_pending.Select(p => p.Path));
            _pending.Clear();
            return;
        }
        byte[]? windowPng = null, viewPng = null;
        var crop = Clamp(view, w, h);
        foreach (var (path, whole) in _pending)
        {
            try
            {
                var png = whole
                    ? windowPng ??= EncodePng(_pixels, w, h)
                    : viewPng ??= EncodePng(Crop(_pixels, w, crop), crop.Width, crop.Height);
                var (pw, ph) = whole ? (w, h) : (crop.Width, crop.Height);
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var tmp = full + ".tmp";
                File.WriteAllBytes(tmp, png);
                File.Move(tmp, full, overwrite: true);
                Written++;
                _log.Info($"capture: wrote {full} ({pw}x{ph})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Failed.Add(path);
                _log.Error($"capture: could not write {path}: {ex.Message}");
            }
        }
        _pending.Clear();
    }

    private static Platform.Rendering.PixelRect Clamp(Platform.Rendering.PixelRect r, int w, int h)
    {
        var x = Math.Clamp(r.X, 0, w - 1);
        var y = Math.Clamp(r.Y, 0, h - 1);
        return new(x, y, Math.Clamp(r.Width, 1, w - x), Math.Clamp(r.Height, 1, h - y));
    }

    /// <summary>The pixels of a rectangle of a picture <paramref name="width"/> wide (row 0 at the top).</summary>
    public static XnaColor[] Crop(XnaColor[] pixels, int width, Platform.Rendering.PixelRect r)
    {
        var result = new XnaColor[r.Width * r.Height];
        for (var row = 0; row < r.Height; row++)
            Array.Copy(pixels, (r.Y + row) * width + r.X, result, row * r.Width, r.Width);
        return result;
    }

    /// <summary>Encodes opaque RGBA pixels (row 0 at the top) as PNG.</summary>
    public static byte[] EncodePng(XnaColor[] pixels, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0, o = 0; i < width * height; i++, o += 4)
        {
            var c = pixels[i];
            bytes[o] = c.R;
            bytes[o + 1] = c.G;
            bytes[o + 2] = c.B;
            bytes[o + 3] = 255;
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var image = SKImage.FromPixelCopy(info, bytes, width * 4)
            ?? throw new InvalidOperationException($"SkiaSharp cannot hold a {width}x{height} picture");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("SkiaSharp could not encode the PNG");
        return data.ToArray();
    }
}
