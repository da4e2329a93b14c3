using Crumbtart.Platform.Content;
using Crumbtart.Platform.Content.Sprites;

namespace Crumbtart.Desktop.Art;

/// <summary>
/// The CPU side of sprite textures: a sprite at a bucket → premultiplied RGBA, from the disk cache when
/// it has the raster, else rasterised with Svg.Skia and written to the cache. Thread-safe; holds no pixels.
/// </summary>
public sealed class SpriteRasterSource
{
    private long _hits, _misses;

    /// <param name="diskCache">Null: no disk cache (always rasterise).</param>
    public SpriteRasterSource(RasterDiskCache? diskCache)
    {
        DiskCache = diskCache;
    }

    public RasterDiskCache? DiskCache { get; }

    /// <summary>Rasters served from the disk cache.</summary>
    public long CacheHits => Interlocked.Read(ref _hits);
    /// <summary>Rasters that had to be drawn.</summary>
    public long CacheMisses => Interlocked.Read(ref _misses);

    /// <summary>Texture size of a sprite at a bucket (see <see cref="RasterBuckets.PixelSize"/>).</summary>
    public static (int Width, int Height) PixelSize(Sprite sprite, int bucket) =>
        RasterBuckets.PixelSize(sprite.Width, sprite.Height, bucket);

    /// <summary>
    /// The sprite's raster at a bucket of pixels per unit (use <see cref="RasterBuckets.For"/>).
    /// Throws <see cref="SpriteRasterException"/> naming the file when the SVG is missing or broken.
    /// </summary>
    public RasterImage Get(Sprite sprite, int bucket)
    {
        var (w, h) = PixelSize(sprite, bucket);
        return Get(sprite, w, h);
    }

    /// <summary>The sprite's raster at an exact pixel size (the art stretched to it), from the disk cache where it can.</summary>
    public RasterImage Get(Sprite sprite, int w, int h)
    {
        var bytes = SvgRasterizer.ReadSourceBytes(sprite);
        string? key = null;
        if (DiskCache != null)
        {
            key = RasterDiskCache.Key(bytes, sprite.ColorMap, w, h);
            if (DiskCache.TryRead(key, w, h, out var cached))
            {
                Interlocked.Increment(ref _hits);
                return cached;
            }
        }
        Interlocked.Increment(ref _misses);
        var text = SvgColorMap.Apply(SvgRasterizer.DecodeText(bytes), sprite.ColorMap);
        var image = SvgRasterizer.Rasterize(text, w, h, sprite.SourcePath, sprite.Name);
        if (key != null) DiskCache!.Write(key, image);
        return image;
    }
}
