namespace Crumbtart.Desktop.Art;

/// <summary>
/// A CPU-side raster: <see cref="Width"/> × <see cref="Height"/> pixels, 4 bytes each in R, G, B, A order,
/// PREMULTIPLIED alpha (what MonoGame's BlendState.AlphaBlend expects and what SurfaceFormat.Color
/// takes through Texture2D.SetData). Row 0 is the top of the art.
/// </summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"raster size {width}x{height} has no area");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Premultiplied RGBA, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The premultiplied pixel at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
            int o = (y * Width + x) * 4;
            return (Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
        }
    }

    private int _opaque = -1;

    /// <summary>
    /// True when every pixel is fully opaque (such a sprite can be drawn without blending). Worked out on
    /// the first call and kept; the pixels are not expected to change afterwards.
    /// </summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaque < 0)
            {
                var opaque = true;
                for (int i = 3; i < Pixels.Length && opaque; i += 4) opaque = Pixels[i] == 255;
                _opaque = opaque ? 1 : 0;
            }
            return _opaque == 1;
        }
    }

    /// <summary>True when every pixel is fully transparent.</summary>
    public bool IsEmpty()
    {
        for (int i = 3; i < Pixels.Length; i += 4)
            if (Pixels[i] != 0) return false;
        return true;
    }
}
