using Crumbtart.Desktop.Art;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Desktop.Tests.Art;

/// <summary>The texture bookkeeping, with a stand-in texture type (no graphics device needed).</summary>
public class TextureStoreTests
{
    /// <summary>
    /// Keeps the raster it was made from, so tests can read back pixels and sizes, and remembers
    /// disposal so that ownership can be asserted after Trim or Dispose.
    /// </summary>
    private sealed class FakeTexture(RasterImage image, string name) : IDisposable
    {
        public RasterImage Image { get; } = image;
        public string Name { get; } = name;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    private static TextureStore<FakeTexture> Store(out SpriteRasterSource source)
    {
        source = new SpriteRasterSource(null);
        return new TextureStore<FakeTexture>(source, (img, name) => new FakeTexture(img, name));
    }

    [Fact]
    public void A_sprite_gets_one_texture_per_bucket()
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("quads", Svgs.Quadrants, 100, 100);
        using var store = Store(out var source);

        var at90 = store.Get(sprite, 90f);
        var at96 = store.Get(sprite, 96f);
        var at100 = store.Get(sprite, 100f);

        // 90 and 96 both round up to bucket 96, while 100 goes to 128. Three requests therefore
        // cost two rasters, which the miss count below confirms.
        Assert.Same(at90, at96);
        Assert.NotSame(at96, at100);
        Assert.Equal((96, 96), (at96.Image.Width, at96.Image.Height));
        Assert.Equal((128, 128), (at100.Image.Width, at100.Image.Height));
        Assert.Equal("quads", at96.Name);
        Assert.Equal(2L, source.CacheMisses);
    }

    [Fact]
    public async Task Preloaded_rasters_are_used_by_get_without_drawing_again()
    {
        using var dir = new ArtFolder();
        var colours = new[] { "#ff0000", "#00ff00", "#0000ff", "#ffff00", "#00ffff", "#ff00ff", "#808080", "#5b3a29" };
        var sprites = colours.Select((c, i) => dir.Sprite($"flat{i}", Svgs.Flat(c, 120, 80), 120, 80)).ToList();
        using var store = Store(out var source);

        // Each sprite is passed twice, yet the misses must equal the number of distinct sprites:
        // duplicates within one preload are drawn once.
        await store.Preload(sprites.Concat(sprites), 64f).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal((long)sprites.Count, source.CacheMisses);

        for (int i = 0; i < sprites.Count; i++)
        {
            var texture = store.Get(sprites[i], 64f);
            // 100 drawing units make one world unit, and partial pixels round up: 1.2 × 64 = 76.8
            // becomes 77 and 0.8 × 64 = 51.2 becomes 52.
            Assert.Equal((77, 52), (texture.Image.Width, texture.Image.Height));
            var expected = Convert.FromHexString(colours[i][1..]);
            // Pixel (30, 20) lies well inside, away from the last column and row, which the art
            // covers only partly.
            Assert.Equal((expected[0], expected[1], expected[2], (byte)255), texture.Image[30, 20]);
        }
        Assert.Equal((long)sprites.Count, source.CacheMisses);
        Assert.True(store.Preload(sprites, 64f).IsCompleted); // nothing left to do
    }

    [Fact]
    public async Task A_broken_sprite_fails_in_get_and_is_not_retried_until_trim()
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("Scene1/broken", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect", 10, 10);
        using var store = Store(out var source);

        await store.Preload([sprite], 64f).WaitAsync(TimeSpan.FromMinutes(1)); // does not fault
        var first = Assert.Throws<SpriteRasterException>(() => store.Get(sprite, 64f));
        var again = Assert.Throws<SpriteRasterException>(() => store.Get(sprite, 64f));
        Assert.Contains(sprite.SourcePath, first.Message);
        // The very same exception object comes back, so the failure is remembered. The miss count
        // of 1 shows that neither Get went back to the file after the preload had failed.
        Assert.Same(first, again);
        Assert.Equal(1L, source.CacheMisses);

        // The repaired file alone would not help, since the remembered failure would still be
        // thrown. Trim forgets it, and the next Get reads the file anew.
        File.WriteAllText(sprite.SourcePath, Svgs.Flat("#ff0000", 10, 10));
        store.Trim();
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), store.Get(sprite, 64f).Image[3, 3]);
    }

    [Fact]
    public void Text_textures_follow_the_block_version_and_bucket()
    {
        using var store = Store(out _);
        var block = new TextBlock { Text = "Parents", Width = 2f, Height = 0.5f };

        var v0 = store.GetText(block, 96f);
        Assert.Same(v0, store.GetText(block, 90f));
        var big = store.GetText(block, 200f);
        Assert.NotSame(v0, big);
        // 200 rounds up to bucket 256, so the 2 by 0.5 block becomes 512 by 128 pixels.
        Assert.Equal((512, 128), (big.Image.Width, big.Image.Height));

        block.Text = "Grown-ups";
        // The version is raised by hand after the text changes, and the next GetText then sees the
        // block as new. Textures of the old version go in both buckets, not just in the one being
        // requested, which leaves a count of one.
        block.Version++;
        var v1 = store.GetText(block, 96f);

        Assert.NotSame(v0, v1);
        Assert.True(v0.Disposed && big.Disposed);
        Assert.False(v1.Disposed);
        Assert.Equal(1, store.TextTextureCount);
    }

    [Fact]
    public void Trim_disposes_what_was_not_used_since_the_previous_trim_and_dispose_releases_everything()
    {
        using var dir = new ArtFolder();
        var kept = dir.Sprite("kept", Svgs.Flat("#ff0000"), 100, 100);
        var dropped = dir.Sprite("dropped", Svgs.Flat("#00ff00"), 100, 100);
        // Declared without using because the test disposes the store itself and then checks what
        // Get does afterwards.
        var store = Store(out _);
        var keptTexture = store.Get(kept, 32f);
        var droppedTexture = store.Get(dropped, 32f);
        var block = new TextBlock { Text = "x" };
        var text = store.GetText(block, 32f);

        // Trim returns how many textures it disposed, and each call starts a new period of use.
        // The first finds all three used; by the second only kept has been requested again, so the
        // dropped sprite and the text make 2.
        Assert.Equal(0, store.Trim()); // everything was just used
        store.Get(kept, 32f);
        Assert.Equal(2, store.Trim());

        Assert.True(droppedTexture.Disposed && text.Disposed);
        Assert.False(keptTexture.Disposed);
        Assert.Equal(1, store.SpriteTextureCount);
        // Keeps the block reachable up to this point, so garbage collection of the block cannot be
        // the reason its texture was disposed.
        GC.KeepAlive(block);
        // A trimmed sprite is not lost: asking again makes a fresh texture.
        Assert.NotSame(droppedTexture, store.Get(dropped, 32f));

        store.Dispose();
        Assert.True(keptTexture.Disposed);
        Assert.Throws<ObjectDisposedException>(() => store.Get(kept, 32f));
    }

    [Fact]
    public async Task With_stand_ins_a_new_bucket_is_made_on_a_worker_while_the_texture_it_has_is_drawn()
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("quads", Svgs.Quadrants, 100, 100);
        using var store = new TextureStore<FakeTexture>(new SpriteRasterSource(null), (img, name) => new FakeTexture(img, name), standIns: true);

        var at96 = store.Get(sprite, 96f);
        Assert.Equal(1, store.BlockingLoads); // the first texture of a sprite has nothing to stand in for it
        // zoomed in: the 96 texture is drawn until the 192 one is ready, and nothing stalls
        Assert.Same(at96, store.Get(sprite, 150f));
        Assert.Equal((1, 1), (store.BlockingLoads, store.StandInsDrawn));
        var deadline = DateTime.UtcNow.AddMinutes(1);
        FakeTexture sharp;
        // Polls because the worker finishes at an unknown time. Get keeps returning the 96 texture
        // until the 192 one is ready, so a changed reference is the signal. The deadline turns a
        // raster that never arrives into a failure instead of a hang.
        while ((sharp = store.Get(sprite, 150f)) == at96)
        {
            Assert.True(DateTime.UtcNow < deadline, "the larger bucket never arrived");
            await Task.Delay(5);
        }
        Assert.Equal((192, 192), (sharp.Image.Width, sharp.Image.Height));
        // Still the one load from the first Get. StandInsDrawn is not checked again, as it depends
        // on how many times the loop ran.
        Assert.Equal(1, store.BlockingLoads);
    }

    [Fact]
    public async Task A_prepared_sprite_first_drawn_enlarged_is_drawn_from_its_prepared_raster_without_a_stall()
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("quads", Svgs.Quadrants, 100, 100);
        using var store = new TextureStore<FakeTexture>(new SpriteRasterSource(null), (img, name) => new FakeTexture(img, name), standIns: true);
        // Leaves a raster at bucket 96 but no texture drawn from it yet, the state the next Get
        // has to cope with.
        await store.Preload([sprite], 96f).WaitAsync(TimeSpan.FromMinutes(1));

        var drawn = store.Get(sprite, 150f); // never drawn at 96, now wanted at 192
        Assert.Equal((96, 96), (drawn.Image.Width, drawn.Image.Height));
        Assert.Equal((0, 1), (store.BlockingLoads, store.StandInsDrawn));
        Assert.Same(drawn, store.Get(sprite, 96f)); // the texture is the 96 one's own
    }

    [Fact]
    public void A_flat_sprite_drawn_large_comes_from_a_tiny_raster_and_a_detailed_one_does_not()
    {
        using var dir = new ArtFolder();
        var dim = dir.Sprite("Common/white", Svgs.Flat("#ffffff"), 100, 100);
        var quads = dir.Sprite("quads", Svgs.Quadrants, 100, 100);
        using var store = new TextureStore<FakeTexture>(new SpriteRasterSource(null), (img, name) => new FakeTexture(img, name), standIns: true);

        var flat = store.Get(dim, 2048f);
        // A single-colour image looks the same at any scale, so a request for 2048 is served from
        // FlatBucket pixels a side. The quadrants below have edges that would blur, so they get
        // their full 512.
        Assert.Equal((TextureStore<FakeTexture>.FlatBucket, TextureStore<FakeTexture>.FlatBucket), (flat.Image.Width, flat.Image.Height));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), flat.Image[3, 3]);
        var detailed = store.Get(quads, 512f);
        Assert.Equal((512, 512), (detailed.Image.Width, detailed.Image.Height));
    }

    [Fact]
    public async Task Packed_sprites_share_one_page_once_it_is_uploaded_and_the_page_goes_with_its_last_sprite()
    {
        using var dir = new ArtFolder();
        var red = dir.Sprite("red", Svgs.Flat("#ff0000", 100, 50), 100, 50);
        var quads = dir.Sprite("quads", Svgs.Quadrants, 100, 100);
        var green = dir.Sprite("green", Svgs.Flat("#00ff00", 40, 120), 40, 120);
        var backdrop = dir.Sprite("backdrop", Svgs.Flat("#0000ff", 600, 300), 600, 300); // 576 px at 96: too large to pack
        using var store = Store(out _);

        var before = store.Get(red, 96f); // the first frame draws it from a texture of its own
        await store.PackAtlas([red, quads, green, backdrop], 96f).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Same(before, store.Get(red, 96f)); // nothing changes until the page is uploaded
        // Packing only prepares the page; this call uploads it and moves the sprites over, which
        // is when the texture red had of its own is disposed.
        store.BeginFrame();

        Assert.True(before.Disposed);
        Assert.Equal(1, store.AtlasPageCount);
        Assert.False(store.AtlasPending);
        var regions = new[] { red, quads, green }.Select(s => store.GetRegion(s, 96f)).ToArray();
        var page = regions[0].Texture;
        Assert.All(regions, r => Assert.Same(page, r.Texture));
        Assert.Equal("atlas", page.Name);
        // each region shows exactly the sprite's raster: its corners sample the sprite's corner pixels
        foreach (var (sprite, r) in new[] { red, quads, green }.Zip(regions))
        {
            var own = new SpriteRasterSource(null).Get(sprite, 96);
            // Converts the region's fractions of the page back to whole pixels. Rounding is needed
            // because a product such as U0 × width can land just below the integer, and truncating
            // would shift the comparison by one pixel.
            var x0 = (int)MathF.Round(r.U0 * page.Image.Width);
            var y0 = (int)MathF.Round(r.V0 * page.Image.Height);
            Assert.Equal((own.Width, own.Height), ((int)MathF.Round(r.U1 * page.Image.Width) - x0, (int)MathF.Round(r.V1 * page.Image.Height) - y0));
            foreach (var (x, y) in new[] { (0, 0), (own.Width - 1, 0), (0, own.Height - 1), (own.Width - 1, own.Height - 1), (own.Width / 3, own.Height / 4) })
                Assert.Equal(own[x, y], page.Image[x0 + x, y0 + y]);
        }
        // Opaque is false for the quadrants because their lower right quarter is half transparent.
        Assert.Equal([true, false, true], regions.Select(r => r.Opaque));

        var large = store.GetRegion(backdrop, 96f);
        Assert.NotSame(page, large.Texture);
        // A sprite outside the atlas still gets a region: its own texture, used whole from (0, 0)
        // to (1, 1).
        Assert.Equal((0f, 0f, 1f, 1f, true), (large.U0, large.V0, large.U1, large.V1, large.Opaque));

        store.Trim(); // all were just used
        store.Get(quads, 96f);
        store.Trim(); // red and green go; quads keeps the page
        Assert.False(page.Disposed);
        // Nothing was requested since the last Trim, so quads goes too, and the page with it as
        // its last user.
        store.Trim();
        Assert.True(page.Disposed);
        Assert.Equal(0, store.AtlasPageCount);
    }

    /// <summary>
    /// Stands in for a device that accepts a page in parts. It copies the rows into the fake page's
    /// pixels and logs the band, so tests can check both the content and the upload schedule.
    /// </summary>
    private sealed class BandedUploads : IPageUploads<FakeTexture>
    {
        public List<(int First, int Rows)> Bands { get; } = new();
        public FakeTexture CreateBlank(int width, int height) => new(new RasterImage(width, height, new byte[width * height * 4]), "atlas");
        public void UploadRows(FakeTexture page, RasterImage pixels, int firstRow, int rows)
        {
            // Offsets are in bytes, 4 per pixel. One offset serves source and target, so the page
            // and the pixels must have the same width.
            Buffer.BlockCopy(pixels.Pixels, firstRow * pixels.Width * 4, page.Image.Pixels, firstRow * pixels.Width * 4, rows * pixels.Width * 4);
            Bands.Add((firstRow, rows));
        }
    }

    [Fact]
    public async Task A_page_is_uploaded_a_band_of_rows_a_frame_and_drawn_from_only_when_complete()
    {
        using var dir = new ArtFolder();
        // eight 288 px rasters: seven to a 2048 px shelf, so the page is two shelves tall
        var sprites = Enumerable.Range(0, 8).Select(i => dir.Sprite($"tall{i}", Svgs.Quadrants, 300, 300)).ToList();
        var uploads = new BandedUploads();
        using var store = new TextureStore<FakeTexture>(new SpriteRasterSource(null), (img, name) => new FakeTexture(img, name), standIns: true, pageUploads: uploads);
        var own = store.Get(sprites[0], 96f);
        await store.PackAtlas(sprites, 96f).WaitAsync(TimeSpan.FromMinutes(1));

        var frames = 0;
        while (store.AtlasPending)
        {
            // Checked before each upload step, so a page that is only partly filled is never drawn
            // from.
            Assert.Same(own, store.Get(sprites[0], 96f)); // its own texture until the page is whole
            store.BeginFrame();
            frames++;
        }
        var pageHeight = uploads.Bands.Sum(b => b.Rows);
        Assert.Equal(2 * (288 + 2 * AtlasPacker.Padding), pageHeight);
        // Rounded-up division: one band per BeginFrame, with the last one possibly shorter. The
        // band starts below must step by RowsPerFrame, which rules out gaps and overlaps.
        Assert.Equal((pageHeight + TextureStore<FakeTexture>.RowsPerFrame - 1) / TextureStore<FakeTexture>.RowsPerFrame, frames);
        Assert.All(uploads.Bands, b => Assert.InRange(b.Rows, 1, TextureStore<FakeTexture>.RowsPerFrame));
        Assert.Equal(uploads.Bands.Select(b => b.First), uploads.Bands.Select((_, i) => i * TextureStore<FakeTexture>.RowsPerFrame));
        var region = store.GetRegion(sprites[7], 96f);
        Assert.True(own.Disposed);
        // Ten pixels in from the region's corner is still deep inside the red quadrant, which is
        // 144 pixels wide at this size, so truncating the fractions does no harm.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), region.Texture.Image[(int)(region.U0 * region.Texture.Image.Width) + 10, (int)(region.V0 * pageHeight) + 10]);
    }

    [Fact]
    public async Task A_new_atlas_takes_over_the_sprites_of_the_last_and_a_broken_sprite_is_left_to_get()
    {
        using var dir = new ArtFolder();
        var shared = dir.Sprite("Common/shared", Svgs.Flat("#ff00ff"), 100, 100);
        var first = dir.Sprite("Scene1/only", Svgs.Flat("#00ffff"), 100, 100);
        var second = dir.Sprite("Scene2/only", Svgs.Flat("#ffff00"), 100, 100);
        var broken = dir.Sprite("Scene2/broken", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect", 10, 10);
        using var store = Store(out _);

        await store.PackAtlas([shared, first], 64f).WaitAsync(TimeSpan.FromMinutes(1));
        store.BeginFrame();
        var firstPage = store.Get(shared, 64f);
        store.Get(first, 64f);

        // The broken sprite must not fail the packing task; its error shows only when Get asks for
        // it below.
        await store.PackAtlas([shared, second, broken], 64f).WaitAsync(TimeSpan.FromMinutes(1));
        store.BeginFrame();
        var secondPage = store.Get(shared, 64f);
        // A sprite in both atlases moves to the new page, while one packed only in the old page
        // stays there. That is why two pages exist for a time.
        Assert.NotSame(firstPage, secondPage);
        Assert.Same(secondPage, store.Get(second, 64f));
        Assert.Same(firstPage, store.Get(first, 64f)); // still on the old page, which stays while it is drawn
        Assert.Equal(2, store.AtlasPageCount);
        Assert.Throws<SpriteRasterException>(() => store.Get(broken, 64f));

        store.Trim();
        // Only shared is requested between the trims. It holds the second page alive although
        // second itself went unused, while the first page has no user left.
        store.Get(shared, 64f);
        store.Trim(); // the first scene's sprite is no longer drawn: its page goes
        Assert.True(firstPage.Disposed);
        Assert.False(secondPage.Disposed);
    }
}
