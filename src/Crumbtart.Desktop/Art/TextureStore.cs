using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Desktop.Art;

/// <summary>
/// Where something is drawn from: a texture, the part of it in texture coordinates (row 0 at the top;
/// the whole texture is 0..1), and whether every pixel of that part is opaque.
/// </summary>
public readonly record struct TextureRegion<TTexture>(TTexture Texture, float U0, float V0, float U1, float V1, bool Opaque)
    where TTexture : class
{
    public static TextureRegion<TTexture> Whole(TTexture texture, bool opaque) => new(texture, 0f, 0f, 1f, 1f, opaque);
}

/// <summary>Makes an atlas page a band of rows at a time, so that no one frame uploads a whole page.</summary>
internal interface IPageUploads<TTexture>
{
    TTexture CreateBlank(int width, int height);
    void UploadRows(TTexture page, RasterImage pixels, int firstRow, int rows);
}

/// <summary>
/// The bookkeeping behind <see cref="TextureCache"/>, independent of the graphics API so it can be
/// tested headless: one texture per (sprite, bucket) and per (text block, version, bucket), rasters
/// prepared on worker threads by <see cref="Preload"/>, failures remembered. Not thread-safe except
/// for the worker side of Preload; use it from the main thread.
///
/// With stand-ins on (the game's renderer), a sprite that already has a texture at another bucket is
/// never rasterised on the main thread: the new bucket is made on a worker and the texture it has is
/// drawn meanwhile (a quad's size is in world units, so a sharper or softer texture draws the same),
/// which keeps a zoom or an enlarged sprite from stalling a frame. And a sprite asked for at a very
/// large size that is one flat colour (a dimmer, a stretched white) is drawn from a tiny raster.
///
/// A scene's sprites are also packed into atlas pages (<see cref="PackAtlas"/>): the rasters are read
/// and laid out on workers, and <see cref="BeginFrame"/> uploads them a band of rows a frame; from
/// then on those sprites are drawn from their page, so consecutive sprites share a texture and a draw
/// call. Until then, and for what is not packed (large sprites, other buckets, text), a texture of
/// its own.
/// </summary>
internal sealed class TextureStore<TTexture> : IDisposable where TTexture : class, IDisposable
{
    private readonly Func<RasterImage, string, TTexture> _create;
    private readonly Dictionary<(int SpriteId, int Bucket), Entry> _sprites = new();
    private readonly Dictionary<(int SpriteId, int Bucket), ExceptionDispatchInfo> _failures = new();
    private readonly ConcurrentDictionary<(int SpriteId, int Bucket), Task<RasterImage>> _pending = new();
    private readonly ConditionalWeakTable<TextBlock, TextEntry> _texts = new();
    private readonly List<TextEntry> _textEntries = new();
    private readonly Dictionary<int, bool> _flat = new();
    private readonly HashSet<AtlasPage> _pages = new();
    private readonly bool _standIns;
    private Task<AtlasBuild>? _atlas;
    private AtlasBuild? _uploading;
    private int _nextPage;
    private readonly IPageUploads<TTexture>? _pageUploads;
    private TTexture? _pageTexture;
    private int _pageRow;
    private int _textCalls;
    private bool _disposed;

    /// <summary>Above this many pixels on a side, a sprite is first checked for being one flat colour.</summary>
    public const int FlatCheckSide = 256;

    /// <summary>The bucket a flat sprite is drawn from, however large it is drawn.</summary>
    public const int FlatBucket = 8;

    /// <summary>
    /// Side of an atlas page in pixels: within the 2048 every OpenGL device the game runs on takes (and
    /// MonoGame's Reach profile allows), and a page is an upload of at most 16 MB.
    /// </summary>
    public const int PageSide = 2048;

    /// <summary>Rasters larger than this on a side (backdrops, enlarged sprites) keep a texture of their own.</summary>
    public const int MaxPackedSide = 512;

    /// <summary>Pages one scene's atlas may take; what does not fit keeps textures of its own.</summary>
    public const int MaxPages = 4;

    /// <summary>Rows of a page uploaded in one frame (1 MB at the page's width).</summary>
    public const int RowsPerFrame = 128;

    /// <param name="create">Makes a texture from a raster (the texture's name is the sprite's name or "text").</param>
    /// <param name="standIns">Draw a sprite's texture of another bucket while the asked one is made on a worker.</param>
    /// <param name="pageUploads">Upload atlas pages <see cref="RowsPerFrame"/> rows a frame; null: a page in one go.</param>
    public TextureStore(SpriteRasterSource source, Func<RasterImage, string, TTexture> create, bool standIns = false, IPageUploads<TTexture>? pageUploads = null)
    {
        Source = source;
        _create = create;
        _standIns = standIns;
        _pageUploads = pageUploads;
    }

    /// <summary>Rasters that had to be made (or waited for) on the calling thread: each is a stall of the frame.</summary>
    public int BlockingLoads { get; private set; }

    private readonly List<string> _stalled = new();
    private const int MaxStalledNames = 64;

    /// <summary>The first of the frame-stalling loads, as "name@bucket" (for the debug log).</summary>
    public IReadOnlyList<string> StalledNames => _stalled;

    /// <summary>Times a texture of another bucket was drawn while the asked one was being made.</summary>
    public int StandInsDrawn { get; private set; }

    public SpriteRasterSource Source { get; }

    public int SpriteTextureCount => _sprites.Count;

    /// <summary>Atlas pages alive.</summary>
    public int AtlasPageCount => _pages.Count;

    /// <summary>Whether an atlas is still being built or uploaded.</summary>
    public bool AtlasPending => _atlas != null || _uploading != null;

    public int TextTextureCount => _textEntries.Sum(e => e.Textures.Count);

    /// <summary>The texture a sprite is drawn from at a resolution (an atlas page once it is packed; see <see cref="GetRegion"/>).</summary>
    public TTexture Get(Sprite sprite, float pixelsPerUnit) => GetRegion(sprite, pixelsPerUnit).Texture;

    /// <summary>Where a sprite is drawn from at a resolution: its texture and the part of it.</summary>
    public TextureRegion<TTexture> GetRegion(Sprite sprite, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(sprite);
        var key = (sprite.Id, RasterBuckets.For(pixelsPerUnit));
        if (_standIns && IsFlat(sprite, key.Item2)) key = (sprite.Id, FlatBucket);
        if (_sprites.TryGetValue(key, out var entry))
        {
            entry.Used = true;
            return entry.Region;
        }
        if (_failures.TryGetValue(key, out var failure)) failure.Throw();

        _pending.TryGetValue(key, out var pending);
        if (_standIns && pending is not { IsCompleted: true } && (StandIn(sprite.Id) ?? StandInFromRaster(sprite, key.Item2)) is { } standIn)
        {
            if (pending == null) StartOne(sprite, key.Item2);
            standIn.Used = true;
            StandInsDrawn++;
            return standIn.Region;
        }

        RasterImage image;
        try
        {
            if (pending is not { IsCompleted: true })
            {
                BlockingLoads++;
                if (_stalled.Count < MaxStalledNames) _stalled.Add($"{sprite.Name}@{key.Item2}");
            }
            image = _pending.TryRemove(key, out pending)
                ? pending.GetAwaiter().GetResult()
                : Source.Get(sprite, key.Item2);
        }
        catch (Exception ex)
        {
            _failures[key] = ExceptionDispatchInfo.Capture(ex);
            throw;
        }
        var created = new Entry(TextureRegion<TTexture>.Whole(_create(image, sprite.Name), image.IsOpaque));
        _sprites[key] = created;
        return created.Region;
    }

    /// <summary>The texture of this sprite at the largest bucket it has, if any.</summary>
    private Entry? StandIn(int spriteId)
    {
        Entry? best = null;
        var bestBucket = -1;
        foreach (var (k, e) in _sprites)
            if (k.SpriteId == spriteId && k.Bucket > bestBucket)
            {
                best = e;
                bestBucket = k.Bucket;
            }
        return best;
    }

    /// <summary>
    /// A texture made from a raster of this sprite at another bucket that a worker has finished (a scene's
    /// prepared sprite first drawn enlarged): an upload, far cheaper than rasterising the asked size here.
    /// </summary>
    private Entry? StandInFromRaster(Sprite sprite, int askedBucket)
    {
        foreach (var (k, task) in _pending)
        {
            if (k.SpriteId != sprite.Id || k.Bucket == askedBucket || !task.IsCompletedSuccessfully) continue;
            if (!_pending.TryRemove(k, out _)) continue;
            var image = task.Result;
            var entry = new Entry(TextureRegion<TTexture>.Whole(_create(image, sprite.Name), image.IsOpaque));
            _sprites[k] = entry;
            return entry;
        }
        return null;
    }

    private void StartOne(Sprite sprite, int bucket)
    {
        var done = new TaskCompletionSource<RasterImage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[(sprite.Id, bucket)] = done.Task;
        var source = Source;
        Task.Run(() =>
        {
            try { done.SetResult(Opacity(source.Get(sprite, bucket))); }
            catch (Exception ex) { done.SetException(ex); }
        });
    }

    /// <summary>
    /// Whether a sprite asked for at a large size is one flat colour, judged once from its tiny raster
    /// (every pixel the same, alpha included). Small sizes are not checked: they cost little anyway.
    /// </summary>
    private bool IsFlat(Sprite sprite, int bucket)
    {
        if (_flat.TryGetValue(sprite.Id, out var flat)) return flat;
        var (w, h) = SpriteRasterSource.PixelSize(sprite, bucket);
        if (Math.Max(w, h) <= FlatCheckSide) return false;
        RasterImage tiny;
        try
        {
            tiny = Source.Get(sprite, FlatBucket);
        }
        catch (Exception)
        {
            return _flat[sprite.Id] = false; // the full-size raster will report the problem
        }
        var p = tiny.Pixels;
        flat = true;
        for (var i = 4; i < p.Length && flat; i += 4)
            flat = p[i] == p[0] && p[i + 1] == p[1] && p[i + 2] == p[2] && p[i + 3] == p[3];
        return _flat[sprite.Id] = flat;
    }

    public TTexture GetText(TextBlock text, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(text);
        if (++_textCalls % 256 == 0) SweepDeadTexts();

        var bucket = RasterBuckets.For(pixelsPerUnit);
        if (!_texts.TryGetValue(text, out var entry))
        {
            entry = new TextEntry(text);
            _texts.Add(text, entry);
            _textEntries.Add(entry);
        }
        if (entry.Version != text.Version)
        {
            entry.DisposeTextures();
            entry.Version = text.Version;
        }
        if (entry.Textures.TryGetValue(bucket, out var cached))
        {
            cached.Used = true;
            return cached.Region.Texture;
        }
        var texture = _create(TextRasterizer.Render(text, bucket), "text");
        entry.Textures[bucket] = new Entry(TextureRegion<TTexture>.Whole(texture, false));
        return texture;
    }

    public Task Preload(IEnumerable<Sprite> sprites, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var bucket = RasterBuckets.For(pixelsPerUnit);
        var jobs = new List<(Sprite Sprite, TaskCompletionSource<RasterImage> Done)>();
        foreach (var sprite in sprites.DistinctBy(s => s.Id))
        {
            var key = (sprite.Id, bucket);
            if (_sprites.ContainsKey(key) || _failures.ContainsKey(key) || _pending.ContainsKey(key)) continue;
            var done = new TaskCompletionSource<RasterImage>(TaskCreationOptions.RunContinuationsAsynchronously);
            _pending[key] = done.Task;
            jobs.Add((sprite, done));
        }
        if (jobs.Count == 0) return Task.CompletedTask;

        var source = Source;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        return Task.Run(() => Parallel.ForEach(jobs, options, job =>
        {
            try { job.Done.SetResult(Opacity(source.Get(job.Sprite, bucket))); }
            catch (Exception ex) { job.Done.SetException(ex); }
        }));
    }

    // works out (and keeps) whether a raster is opaque on the worker, not when the game thread draws it
    private static RasterImage Opacity(RasterImage image)
    {
        _ = image.IsOpaque;
        return image;
    }

    /// <summary>
    /// Packs these sprites at a resolution into atlas pages, on a worker: rasters already on their way
    /// (<see cref="Preload"/>) are waited for there, the others read from the source. The pages are
    /// uploaded by <see cref="BeginFrame"/>, a band of rows a frame. A sprite that fails, or is larger than
    /// <see cref="MaxPackedSide"/>, is left to <see cref="Get"/>. A new call replaces an atlas not yet
    /// uploaded (a scene that ended quickly).
    /// </summary>
    public Task PackAtlas(IEnumerable<Sprite> sprites, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var bucket = RasterBuckets.For(pixelsPerUnit);
        var jobs = new List<AtlasJob>();
        foreach (var sprite in sprites.DistinctBy(s => s.Id))
        {
            var key = (sprite.Id, bucket);
            if (_failures.ContainsKey(key)) continue;
            var (w, h) = SpriteRasterSource.PixelSize(sprite, bucket);
            if (Math.Max(w, h) > MaxPackedSide) continue;
            _pending.TryGetValue(key, out var pending);
            jobs.Add(new AtlasJob(key, sprite, pending));
        }
        AbandonUpload();
        var source = Source;
        var build = Task.Run(() => BuildAtlas(jobs, bucket, source));
        _atlas = build;
        return build;
    }

    private static AtlasBuild BuildAtlas(List<AtlasJob> jobs, int bucket, SpriteRasterSource source)
    {
        var images = new List<(AtlasJob Job, RasterImage Image)>();
        foreach (var job in jobs)
        {
            try
            {
                var image = job.Pending != null ? job.Pending.GetAwaiter().GetResult() : source.Get(job.Sprite, bucket);
                images.Add((job, Opacity(image)));
            }
            catch (Exception)
            {
                // drawn (and reported) through Get
            }
        }
        var (placements, heights) = AtlasPacker.Pack(images.Select(i => (i.Image.Width, i.Image.Height)).ToList(), PageSide, MaxPages);
        var pixels = heights.Select(h => new byte[PageSide * h * 4]).ToArray();
        var regions = new List<(int Page, (int SpriteId, int Bucket) Key, float U0, float V0, float U1, float V1, bool Opaque)>();
        for (var i = 0; i < images.Count; i++)
        {
            var at = placements[i];
            if (at.Page < 0) continue;
            var image = images[i].Image;
            AtlasPacker.Blit(image, pixels[at.Page], PageSide, at.X, at.Y);
            float pageH = heights[at.Page];
            regions.Add((at.Page, images[i].Job.Key, at.X / (float)PageSide, at.Y / pageH,
                (at.X + image.Width) / (float)PageSide, (at.Y + image.Height) / pageH, image.IsOpaque));
        }
        var pages = heights.Select((h, p) => new RasterImage(PageSide, h, pixels[p])).ToArray();
        return new AtlasBuild(pages, regions);
    }

    /// <summary>
    /// Call once a frame before drawing (game thread): when an atlas is ready, uploads the next band of
    /// its current page; once a page is complete its sprites are drawn from it and the textures they had
    /// are released.
    /// </summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_uploading == null && _atlas is { IsCompleted: true } done)
        {
            _atlas = null;
            if (done.IsCompletedSuccessfully && done.Result.Pages.Length > 0)
            {
                _uploading = done.Result;
                _nextPage = 0;
            }
        }
        if (_uploading is not { } build) return;
        var pixels = build.Pages[_nextPage];
        if (_pageTexture == null)
        {
            _pageTexture = _pageUploads != null ? _pageUploads.CreateBlank(pixels.Width, pixels.Height) : _create(pixels, "atlas");
            _pageRow = _pageUploads != null ? 0 : pixels.Height;
        }
        if (_pageRow < pixels.Height)
        {
            var rows = Math.Min(RowsPerFrame, pixels.Height - _pageRow);
            _pageUploads!.UploadRows(_pageTexture, pixels, _pageRow, rows);
            _pageRow += rows;
            if (_pageRow < pixels.Height) return;
        }

        var p = _nextPage++;
        var page = new AtlasPage(_pageTexture);
        _pageTexture = null;
        _pages.Add(page);
        foreach (var r in build.Regions)
        {
            if (r.Page != p) continue;
            if (_sprites.Remove(r.Key, out var old)) Release(old);
            _pending.TryRemove(r.Key, out _);
            page.Entries++;
            _sprites[r.Key] = new Entry(new TextureRegion<TTexture>(page.Texture, r.U0, r.V0, r.U1, r.V1, r.Opaque), page);
        }
        if (page.Entries == 0)
        {
            _pages.Remove(page);
            page.Texture.Dispose();
        }
        if (_nextPage == build.Pages.Length) _uploading = null;
    }

    // an atlas not yet uploaded is dropped (a scene that ended quickly), with the page it was filling
    private void AbandonUpload()
    {
        _uploading = null;
        _pageTexture?.Dispose();
        _pageTexture = null;
    }

    private void Release(Entry entry)
    {
        if (entry.Page is not { } page)
        {
            entry.Region.Texture.Dispose();
            return;
        }
        if (--page.Entries > 0) return;
        _pages.Remove(page);
        page.Texture.Dispose();
    }

    public int Trim()
    {
        int released = 0;
        foreach (var (key, entry) in _sprites.ToList())
        {
            if (entry.Used) { entry.Used = false; continue; }
            Release(entry);
            _sprites.Remove(key);
            released++;
        }
        foreach (var text in _textEntries)
        {
            foreach (var (bucket, entry) in text.Textures.ToList())
            {
                if (entry.Used) { entry.Used = false; continue; }
                entry.Region.Texture.Dispose();
                text.Textures.Remove(bucket);
                released++;
            }
        }
        _failures.Clear();
        _flat.Clear();
        released += SweepDeadTexts();
        return released;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _sprites.Values) Release(entry);
        _sprites.Clear();
        _atlas = null;
        AbandonUpload();
        foreach (var text in _textEntries) text.DisposeTextures();
        _textEntries.Clear();
        _pending.Clear();
        _failures.Clear();
    }

    // Releases the textures of text blocks nobody holds any more.
    internal int SweepDeadTexts()
    {
        int released = 0;
        for (int i = _textEntries.Count - 1; i >= 0; i--)
        {
            if (_textEntries[i].Block.TryGetTarget(out _)) continue;
            released += _textEntries[i].Textures.Count;
            _textEntries[i].DisposeTextures();
            _textEntries.RemoveAt(i);
        }
        return released;
    }

    private sealed class Entry(TextureRegion<TTexture> region, AtlasPage? page = null)
    {
        public TextureRegion<TTexture> Region { get; } = region;
        /// <summary>The atlas page the region is on; null: the texture is the entry's own.</summary>
        public AtlasPage? Page { get; } = page;
        public bool Used { get; set; } = true;
    }

    private sealed class AtlasPage(TTexture texture)
    {
        public TTexture Texture { get; } = texture;
        /// <summary>Entries drawn from the page; the page goes when the last one does.</summary>
        public int Entries { get; set; }
    }

    private sealed record AtlasJob((int SpriteId, int Bucket) Key, Sprite Sprite, Task<RasterImage>? Pending);

    private sealed record AtlasBuild(RasterImage[] Pages, List<(int Page, (int SpriteId, int Bucket) Key, float U0, float V0, float U1, float V1, bool Opaque)> Regions);

    private sealed class TextEntry(TextBlock block)
    {
        public WeakReference<TextBlock> Block { get; } = new(block);
        public int Version { get; set; } = block.Version;
        public Dictionary<int, Entry> Textures { get; } = new();

        public void DisposeTextures()
        {
            foreach (var t in Textures.Values) t.Region.Texture.Dispose();
            Textures.Clear();
        }
    }
}
