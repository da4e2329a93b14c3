using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Crumbtart.Desktop.Art;

/// <summary>
/// Textures for the renderer. A sprite's texture is made once per resolution bucket
/// (<see cref="RasterBuckets"/>): ask with the pixels per world unit the quad needs on screen (view
/// height in pixels / 10 for the world camera, times the object's scale if it is drawn enlarged) and
/// the cache picks the bucket, so window resizes re-use textures. Textures are
/// <see cref="SurfaceFormat.Color"/> with PREMULTIPLIED alpha (draw with BlendState.AlphaBlend), row 0
/// at the top of the art, and belong to the cache: do not dispose them. Everything here is for the
/// main (graphics) thread; <see cref="Preload"/> rasterises on worker threads and leaves texture
/// creation to the next <see cref="Get"/>.
/// </summary>
public sealed class TextureCache : IDisposable, IPageUploads<Texture2D>
{
    private readonly TextureStore<Texture2D> _store;
    private GraphicsDevice? _device;

    /// <param name="source">Where pixels come from; null: Svg.Skia with the user's disk cache (trimmed in the background).</param>
    public TextureCache(SpriteRasterSource? source = null)
    {
        if (source == null)
        {
            var disk = new RasterDiskCache();
            source = new SpriteRasterSource(disk);
            Task.Run(() => disk.Trim());
        }
        _store = new TextureStore<Texture2D>(source, Create, standIns: true, pageUploads: this);
    }

    /// <summary>Rasters made (or waited for) on the main thread since the start: each one stalls a frame.</summary>
    public int BlockingLoads => _store.BlockingLoads;

    /// <summary>The first frame-stalling loads, as "name@bucket".</summary>
    public IReadOnlyList<string> StalledNames => _store.StalledNames;

    /// <summary>Times a sprite was drawn from another bucket's texture while its own was being made.</summary>
    public int StandInsDrawn => _store.StandInsDrawn;

    public SpriteRasterSource Source => _store.Source;

    /// <summary>Sprite textures currently alive.</summary>
    public int SpriteTextureCount => _store.SpriteTextureCount;

    /// <summary>Atlas pages currently alive.</summary>
    public int AtlasPageCount => _store.AtlasPageCount;

    /// <summary>Whether an atlas is still being built or uploaded.</summary>
    public bool AtlasPending => _store.AtlasPending;

    /// <summary>
    /// The sprite's texture for a needed resolution (pixels per world unit). Throws
    /// <see cref="SpriteRasterException"/> naming the file when the SVG is missing or broken, and again on
    /// later calls for the same bucket without re-reading the file (until <see cref="Trim"/>).
    /// </summary>
    public Texture2D Get(GraphicsDevice device, Sprite sprite, float pixelsPerUnit)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        return _store.Get(sprite, pixelsPerUnit);
    }

    /// <summary>Where the sprite is drawn from at a needed resolution: a texture of its own, or its part of an atlas page.</summary>
    public TextureRegion<Texture2D> GetRegion(GraphicsDevice device, Sprite sprite, float pixelsPerUnit)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        return _store.GetRegion(sprite, pixelsPerUnit);
    }

    /// <summary>
    /// Packs a scene's sprites at a resolution into atlas pages, built on workers from the rasters (the
    /// disk cache) and uploaded a band of rows a frame by <see cref="BeginFrame"/>.
    /// </summary>
    public Task PackAtlas(IEnumerable<Sprite> sprites, float pixelsPerUnit) => _store.PackAtlas(sprites, pixelsPerUnit);

    /// <summary>Call once a frame before drawing: uploads the next band of an atlas page when one is ready.</summary>
    public void BeginFrame(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _store.BeginFrame();
    }

    /// <summary>
    /// The text block drawn with the system sans-serif typeface (see <see cref="TextRasterizer"/>), made
    /// once per (block, Version, bucket); covers the block's Width × Height.
    /// </summary>
    public Texture2D GetText(GraphicsDevice device, TextBlock text, float pixelsPerUnit)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        return _store.GetText(text, pixelsPerUnit);
    }

    /// <summary>
    /// Rasterises the sprites for a resolution on worker threads (from the disk cache where it can), so a
    /// scene's first frames only upload textures. The task completes when every raster is ready and never
    /// faults: a broken sprite's error comes out of its <see cref="Get"/>. Waiting for it is optional.
    /// </summary>
    public Task Preload(IEnumerable<Sprite> sprites, float pixelsPerUnit) => _store.Preload(sprites, pixelsPerUnit);

    /// <summary>Disposes every texture not asked for since the previous Trim (call at scene changes); returns how many.</summary>
    public int Trim() => _store.Trim();

    public void Dispose() => _store.Dispose();

    /// <summary>Uploads a raster as a premultiplied-alpha Color texture.</summary>
    public static Texture2D CreateTexture(GraphicsDevice device, RasterImage image, string? name = null)
    {
        var texture = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(image.Pixels);
        if (name != null) texture.Name = name;
        return texture;
    }

    private Texture2D Create(RasterImage image, string name) => CreateTexture(_device!, image, name);

    Texture2D IPageUploads<Texture2D>.CreateBlank(int width, int height) =>
        new(_device!, width, height, false, SurfaceFormat.Color) { Name = "atlas" };

    void IPageUploads<Texture2D>.UploadRows(Texture2D page, RasterImage pixels, int firstRow, int rows) =>
        page.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, firstRow, pixels.Width, rows), pixels.Pixels,
            firstRow * pixels.Width * 4, rows * pixels.Width * 4);
}
