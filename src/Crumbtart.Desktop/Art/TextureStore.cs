using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Desktop.Art;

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
    private readonly bool _standIns;
    private int _textCalls;
    private bool _disposed;

    /// <summary>Above this many pixels on a side, a sprite is first checked for being one flat colour.</summary>
    public const int FlatCheckSide = 256;

    /// <summary>The bucket a flat sprite is drawn from, however large it is drawn.</summary>
    public const int FlatBucket = 8;

    /// <param name="create">Makes a texture from a raster (the texture's name is the sprite's name or "text").</param>
    /// <param name="standIns">Draw a sprite's texture of another bucket while the asked one is made on a worker.</param>
    public TextureStore(SpriteRasterSource source, Func<RasterImage, string, TTexture> create, bool standIns = false)
    {
        Source = source;
        _create = create;
        _standIns = standIns;
    }

    /// <summary>Rasters that had to be made (or waited for) on the calling thread: each is a stall of the frame.</summary>
    public int BlockingLoads { get; private set; }

    /// <summary>Times a texture of another bucket was drawn while the asked one was being made.</summary>
    public int StandInsDrawn { get; private set; }

    public SpriteRasterSource Source { get; }

    public int SpriteTextureCount => _sprites.Count;

    public int TextTextureCount => _textEntries.Sum(e => e.Textures.Count);

    public TTexture Get(Sprite sprite, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(sprite);
        var key = (sprite.Id, RasterBuckets.For(pixelsPerUnit));
        if (_standIns && IsFlat(sprite, key.Item2)) key = (sprite.Id, FlatBucket);
        if (_sprites.TryGetValue(key, out var entry))
        {
            entry.Used = true;
            return entry.Texture;
        }
        if (_failures.TryGetValue(key, out var failure)) failure.Throw();

        _pending.TryGetValue(key, out var pending);
        if (_standIns && pending is not { IsCompleted: true } && StandIn(sprite.Id) is { } standIn)
        {
            if (pending == null) StartOne(sprite, key.Item2);
            standIn.Used = true;
            StandInsDrawn++;
            return standIn.Texture;
        }

        RasterImage image;
        try
        {
            if (pending is not { IsCompleted: true }) BlockingLoads++;
            image = _pending.TryRemove(key, out pending)
                ? pending.GetAwaiter().GetResult()
                : Source.Get(sprite, key.Item2);
        }
        catch (Exception ex)
        {
            _failures[key] = ExceptionDispatchInfo.Capture(ex);
            throw;
        }
        var texture = _create(image, sprite.Name);
        _sprites[key] = new Entry(texture);
        return texture;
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

    private void StartOne(Sprite sprite, int bucket)
    {
        var done = new TaskCompletionSource<RasterImage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[(sprite.Id, bucket)] = done.Task;
        var source = Source;
        Task.Run(() =>
        {
            try { done.SetResult(source.Get(sprite, bucket)); }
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
            return cached.Texture;
        }
        var texture = _create(TextRasterizer.Render(text, bucket), "text");
        entry.Textures[bucket] = new Entry(texture);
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
            try { job.Done.SetResult(source.Get(job.Sprite, bucket)); }
            catch (Exception ex) { job.Done.SetException(ex); }
        }));
    }

    public int Trim()
    {
        int released = 0;
        foreach (var (key, entry) in _sprites.ToList())
        {
            if (entry.Used) { entry.Used = false; continue; }
            entry.Texture.Dispose();
            _sprites.Remove(key);
            released++;
        }
        foreach (var text in _textEntries)
        {
            foreach (var (bucket, entry) in text.Textures.ToList())
            {
                if (entry.Used) { entry.Used = false; continue; }
                entry.Texture.Dispose();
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
        foreach (var entry in _sprites.Values) entry.Texture.Dispose();
        _sprites.Clear();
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

    private sealed class Entry(TTexture texture)
    {
        public TTexture Texture { get; } = texture;
        public bool Used { get; set; } = true;
    }

    private sealed class TextEntry(TextBlock block)
    {
        public WeakReference<TextBlock> Block { get; } = new(block);
        public int Version { get; set; } = block.Version;
        public Dictionary<int, Entry> Textures { get; } = new();

        public void DisposeTextures()
        {
            foreach (var t in Textures.Values) t.Texture.Dispose();
            Textures.Clear();
        }
    }
}
