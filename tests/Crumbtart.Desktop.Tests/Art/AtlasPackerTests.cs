/*
 * Checks the two halves of building an atlas: Pack turns a list of sizes into one placement per
 * raster plus a height per page, and Blit copies a raster's pixels into a page buffer. Placements
 * come back in input order, X and Y give the raster's own corner inside its padding, and page -1
 * marks a raster that was left out. The last test covers the opacity flag of RasterImage on its
 * own.
 */
using Crumbtart.Desktop.Art;

namespace Crumbtart.Desktop.Tests.Art;

public class AtlasPackerTests
{
    /// <summary>
    /// Most bounds follow this value, but the literal sizes below (509 on a 513 page, 250 taking
    /// 254) hold only while it is 2.
    /// </summary>
    private const int Pad = AtlasPacker.Padding;

    [Fact]
    public void Rasters_are_placed_inside_their_page_with_their_padding_and_never_overlap()
    {
        // The fixed seed repeats the same sizes on each run, so a failure can be reproduced.
        var rnd = new Random(3);
        var sizes = Enumerable.Range(0, 120).Select(_ => (rnd.Next(1, 200), rnd.Next(1, 200))).ToList();
        var (placements, heights) = AtlasPacker.Pack(sizes, 512, maxPages: 10);

        Assert.True(heights.Length > 1); // 120 rasters of up to 200 px do not fit on one 512 page
        var cells = new List<(int Page, int L, int T, int R, int B)>();
        for (var i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            var p = placements[i];
            // Also rejects -1, so ten pages must be enough for the whole set.
            Assert.InRange(p.Page, 0, heights.Length - 1);
            Assert.True(p.X >= Pad && p.Y >= Pad && p.X + w + Pad <= 512 && p.Y + h + Pad <= heights[p.Page], $"raster {i} at {p} leaves its page");
            cells.Add((p.Page, p.X - Pad, p.Y - Pad, p.X + w + Pad, p.Y + h + Pad));
        }
        for (var i = 0; i < cells.Count; i++)
        for (var j = i + 1; j < cells.Count; j++)
        {
            var (a, b) = (cells[i], cells[j]);
            // Strict comparisons let padded cells share an edge: one ending at 254 and one
            // starting at 254 do not overlap.
            var overlap = a.Page == b.Page && a.L < b.R && b.L < a.R && a.T < b.B && b.T < a.B;
            Assert.False(overlap, $"rasters {i} and {j} overlap");
        }
    }

    [Theory]
    [InlineData(509, 10, 0)]   // with its padding it just fits
    [InlineData(510, 10, -1)]  // one pixel too wide for the page
    [InlineData(10, 600, -1)]  // too tall
    public void A_raster_larger_than_a_page_is_left_out(int width, int height, int expectedPage)
    {
        // 509 + 2 * 2 is exactly 513, while 510 needs 514.
        var (placements, _) = AtlasPacker.Pack([(width, height)], 513, maxPages: 4);
        Assert.Equal(expectedPage, placements[0].Page);
    }

    [Fact]
    public void What_does_not_fit_in_the_pages_allowed_is_left_out()
    {
        // each 250 px raster takes a 254 px cell: four to a 512 page
        var sizes = Enumerable.Repeat((250, 250), 10).ToList();
        var (placements, heights) = AtlasPacker.Pack(sizes, 512, maxPages: 2);

        Assert.Equal(2, heights.Length);
        Assert.Equal(8, placements.Count(p => p.Page >= 0));
        Assert.Equal(2, placements.Count(p => p.Page == -1));
    }

    [Fact]
    public void Blit_copies_the_raster_and_repeats_its_edge_pixels_into_the_padding()
    {
        // 2x2: red, green / blue, half-transparent white (premultiplied)
        var image = new RasterImage(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 128, 128, 128, 128]);
        // The 6 pixel padded cell plus a one pixel margin on each side, which shows any write
        // outside the cell.
        const int side = 2 + 2 * Pad + 2;
        var page = new byte[side * side * 4];
        AtlasPacker.Blit(image, page, side, Pad + 1, Pad + 1);

        (byte, byte, byte, byte) At(int x, int y)
        {
            var o = (y * side + x) * 4;
            return (page[o], page[o + 1], page[o + 2], page[o + 3]);
        }
        // every pixel of the padded cell is the raster's pixel nearest to it (what clamping gives)
        for (var y = 1; y < 1 + 2 + 2 * Pad; y++)
        for (var x = 1; x < 1 + 2 + 2 * Pad; x++)
        {
            // The raster starts at 3, so x of 1 to 3 maps to column 0 and 4 to 6 maps to column 1.
            var sx = Math.Clamp(x - Pad - 1, 0, 1);
            var sy = Math.Clamp(y - Pad - 1, 0, 1);
            Assert.Equal(image[sx, sy], At(x, y));
        }
        // outside the cell nothing is written
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), At(0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), At(side - 1, side - 1));
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(254, false)]
    public void A_raster_is_opaque_only_when_every_pixel_is(byte lastAlpha, bool opaque)
    {
        var image = new RasterImage(2, 1, [10, 20, 30, 255, 1, 2, 3, lastAlpha]);
        Assert.Equal(opaque, image.IsOpaque);
    }
}
