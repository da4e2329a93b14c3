namespace Crumbtart.Desktop.Art;

/// <summary>
/// Raster resolutions. A sprite is rasterised at the smallest bucket of pixels per world unit at or
/// above what the window needs (view height in pixels / 10 for the 10-unit-tall view), so resizing a
/// window re-uses the same textures until it crosses a bucket. Buckets are powers of two and the
/// halfway steps between them (…, 32, 48, 64, 96, 128, 192, 256, 384, …): a 540×960 window needs 96,
/// 360×640 needs 64, 2160×3840 needs 384, each an exact bucket.
/// </summary>
public static class RasterBuckets
{
    /// <summary>Largest texture side ever produced.</summary>
    public const int MaxTextureSize = 4096;

    private static readonly int[] Buckets = [8, 12, 16, 24, 32, 48, 64, 96, 128, 192, 256, 384, 512, 768, 1024, 1536, 2048];

    public static IReadOnlyList<int> All => Buckets;

    /// <summary>The bucket (pixels per world unit) for a needed pixels-per-unit; clamped to the smallest and largest bucket.</summary>
    public static int For(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0)) return Buckets[0];
        // A hair of tolerance so 96.00001 from float arithmetic stays on 96.
        var need = pixelsPerUnit * (1f - 1e-4f);
        foreach (var b in Buckets)
            if (b >= need) return b;
        return Buckets[^1];
    }

    /// <summary>Pixels per unit a window needs: its view height over the view's height in world units.</summary>
    public static float PixelsPerUnitForView(int viewHeightPixels, float viewHeightUnits = 10f) => viewHeightPixels / viewHeightUnits;

    /// <summary>
    /// Texture size of a rectangle of world size at a resolution: rounded up to whole pixels (at least 1),
    /// scaled down keeping the aspect when a side would pass <see cref="MaxTextureSize"/>.
    /// </summary>
    public static (int Width, int Height) PixelSize(float widthUnits, float heightUnits, float pixelsPerUnit)
    {
        var w = Math.Max(widthUnits, 0f) * pixelsPerUnit;
        var h = Math.Max(heightUnits, 0f) * pixelsPerUnit;
        var longest = Math.Max(w, h);
        if (longest > MaxTextureSize)
        {
            var s = MaxTextureSize / longest;
            w *= s;
            h *= s;
        }
        return (Side(w), Side(h));

        static int Side(float v) => Math.Clamp((int)MathF.Ceiling(v - 1e-3f), 1, MaxTextureSize);
    }
}
