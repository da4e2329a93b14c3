/*
 * Checks the raster cache on disk through SpriteRasterSource, which looks a sprite up by key,
 * draws it on a miss and stores the result, counting hits and misses. Each test that touches files
 * works in its own ArtFolder, and a new source over the same cache root plays the part of a later
 * run. The trim and default root tests call RasterDiskCache directly.
 */
using Crumbtart.Desktop.Art;

namespace Crumbtart.Desktop.Tests.Art;

public class RasterDiskCacheTests
{
    [Fact]
    public void A_raster_is_drawn_once_then_served_from_disk_in_a_later_run()
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("quads", Svgs.Quadrants, 100, 100);

        var first = new SpriteRasterSource(new RasterDiskCache(dir.CacheRoot));
        var drawn = first.Get(sprite, 64);
        Assert.Equal((0L, 1L), (first.CacheHits, first.CacheMisses));
        Assert.Single(Directory.GetFiles(dir.CacheRoot));

        // A new source and cache share nothing with the first but the folder, so the hit must come
        // from the file.
        var later = new SpriteRasterSource(new RasterDiskCache(dir.CacheRoot));
        var cached = later.Get(sprite, 64);
        Assert.Equal((1L, 0L), (later.CacheHits, later.CacheMisses));
        Assert.Equal((drawn.Width, drawn.Height), (cached.Width, cached.Height));
        Assert.Equal(drawn.Pixels, cached.Pixels);
    }

    [Fact]
    public void Editing_the_file_the_colour_map_or_the_bucket_misses()
    {
        using var dir = new ArtFolder();
        var source = new SpriteRasterSource(new RasterDiskCache(dir.CacheRoot));
        var sprite = dir.Sprite("flat", Svgs.Flat("#ff0000"), 100, 100);
        // Baseline entry; each later request changes one input that the key has to reflect.
        source.Get(sprite, 32);

        source.Get(sprite, 48);
        // Same file and same size in units, so only the colour map can lead to a different entry;
        // a blue pixel shows that the red entry was not reused.
        var recoloured = new Crumbtart.Platform.Content.Sprite("flat_blue", sprite.SourcePath, 1, 1, sprite.Pivot,
            new Dictionary<string, string> { ["#ff0000"] = "#0000ff" });
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), source.Get(recoloured, 32)[5, 5]);
        // The path stays the same, so a key built from the path alone would return the old red
        // raster.
        File.WriteAllText(sprite.SourcePath, Svgs.Flat("#00ff00"));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), source.Get(sprite, 32)[5, 5]);

        Assert.Equal((0L, 4L), (source.CacheHits, source.CacheMisses));
        // Superseded entries stay on disk beside the new ones; a miss does not remove them.
        Assert.Equal(4, Directory.GetFiles(dir.CacheRoot).Length);
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncated", "payload byte flipped", "checksum byte flipped", "garbage", "empty", "other size in header" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_ignored_and_rewritten(string damage)
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("quads", Svgs.Quadrants, 100, 100);
        var expected = new SpriteRasterSource(new RasterDiskCache(dir.CacheRoot)).Get(sprite, 64).Pixels;
        var entry = Assert.Single(Directory.GetFiles(dir.CacheRoot));
        var bytes = File.ReadAllBytes(entry);
        // The flips and the garbage keep the entry's length, so a length check alone would not
        // catch them; the truncated and empty cases change it. The fixed offsets 8 and 22 depend
        // on the header layout and must move with it.
        byte[] damaged = damage switch
        {
            "truncated" => bytes[..(bytes.Length - 7)],
            "payload byte flipped" => Flip(bytes, bytes.Length - 20),
            "checksum byte flipped" => Flip(bytes, 22),
            "garbage" => Enumerable.Range(0, bytes.Length).Select(i => (byte)(i * 31)).ToArray(),
            "empty" => [],
            "other size in header" => Flip(bytes, 8),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(entry, damaged);

        var source = new SpriteRasterSource(new RasterDiskCache(dir.CacheRoot));
        Assert.Equal(expected, source.Get(sprite, 64).Pixels);
        // A damaged entry counts as a plain miss, not as a hit or an error.
        Assert.Equal((0L, 1L), (source.CacheHits, source.CacheMisses));

        // The entry was rewritten: the next run hits again.
        var next = new SpriteRasterSource(new RasterDiskCache(dir.CacheRoot));
        Assert.Equal(expected, next.Get(sprite, 64).Pixels);
        Assert.Equal((1L, 0L), (next.CacheHits, next.CacheMisses));
    }

    [Fact]
    public void An_unwritable_cache_only_costs_speed()
    {
        using var dir = new ArtFolder();
        // A regular file sits where a parent folder is needed, so the cache root beneath it cannot
        // be created.
        var blocker = dir.Write("not-a-folder", "a file where the cache folder should be");
        var sprite = dir.Sprite("quads", Svgs.Quadrants, 100, 100);
        var source = new SpriteRasterSource(new RasterDiskCache(Path.Combine(blocker, "raster")));

        // At 32 pixels per unit each quadrant is 16 pixels wide, so (2, 2) lies well inside the
        // red one.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), source.Get(sprite, 32)[2, 2]);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), source.Get(sprite, 32)[2, 2]);
        // The second request for the same sprite misses too: the source draws again when nothing
        // could be stored.
        Assert.Equal(2L, source.CacheMisses);
    }

    [Fact]
    public void Trim_deletes_the_least_recently_used_entries_first()
    {
        using var dir = new ArtFolder();
        var cache = new RasterDiskCache(dir.CacheRoot);
        var image = new RasterImage(16, 16, Enumerable.Range(0, 16 * 16 * 4).Select(i => (byte)(i * 7)).ToArray());
        var keys = new[] { "old", "middle", "new" }.Select(n => RasterDiskCache.Key(System.Text.Encoding.UTF8.GetBytes(n), null, 16, 16)).ToArray();
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(cache.Write(keys[i], image));
            // Set after the write, which would otherwise stamp the current time. The entries
            // become 10, 9 and 8 minutes old, giving Trim a clear order without waiting.
            File.SetLastWriteTimeUtc(cache.PathFor(keys[i]), DateTime.UtcNow.AddMinutes(i - 10));
        }
        // The three entries hold the same image, so twice this size leaves room for two and Trim
        // must report one deletion.
        var entrySize = new FileInfo(cache.PathFor(keys[0])).Length;

        Assert.Equal(1, cache.Trim(entrySize * 2));

        Assert.False(File.Exists(cache.PathFor(keys[0])));
        Assert.True(cache.TryRead(keys[1], 16, 16, out var kept));
        Assert.Equal(image.Pixels, kept.Pixels);
        Assert.True(File.Exists(cache.PathFor(keys[2])));
    }

    [Fact]
    public void The_default_root_follows_xdg_cache_home()
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/tmp/xdg-test");
            Assert.Equal(Path.Combine("/tmp/xdg-test", "crumbtart", "raster"), RasterDiskCache.DefaultRoot);
            // Null removes the variable. The changed result also requires DefaultRoot to read it
            // on each call rather than keep the first answer.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".cache", "crumbtart", "raster"), RasterDiskCache.DefaultRoot);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved);
        }
    }

    /// <summary>
    /// Works on a copy, leaving the caller's bytes intact. XOR with a nonzero mask changes the byte
    /// whatever its value, so the damage is real for any entry.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x5A;
        return copy;
    }
}
