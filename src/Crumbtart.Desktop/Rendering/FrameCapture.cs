using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Crumbtart.Desktop.Rendering;

/// <summary>
/// The capture service of the window: a capture asked for during a frame is taken when that frame is
/// fully drawn (just before it is presented) and written as a PNG of the whole window. Writes go through
/// a temporary file and a rename, so a reader never sees half a picture.
/// </summary>
public sealed class FrameCapture : ICaptureService
{
    private readonly Log _log;
    private readonly List<string> _pending = new();
    private XnaColor[] _pixels = Array.Empty<XnaColor>();

    public FrameCapture(Log log) => _log = log;

    /// <summary>Captures written so far.</summary>
    public int Written { get; private set; }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Asks for a PNG of the frame being made.</summary>
    public void Capture(string pngPath) => _pending.Add(pngPath);

    /// <summary>Writes every pending capture from the back buffer (call after the frame is drawn, before it is presented).</summary>
    public void TakePending(GraphicsDevice device)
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
            _pending.Clear();
            return;
        }
        byte[]? png = null;
        foreach (var path in _pending)
        {
            try
            {
                png ??= EncodePng(_pixels, w, h);
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var tmp = full + ".tmp";
                File.WriteAllBytes(tmp, png);
                File.Move(tmp, full, overwrite: true);
                Written++;
                _log.Info($"capture: wrote {full} ({w}x{h})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _log.Error($"capture: could not write {path}: {ex.Message}");
            }
        }
        _pending.Clear();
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
