namespace Crumbtart.Desktop.Art;

/// <summary>Where a raster went in a set of atlas pages: its page and the top-left of its pixels there.</summary>
public readonly record struct AtlasPlacement(int Page, int X, int Y);

/// <summary>
/// Packs rasters into square texture pages so that sprites drawn one after the other share a texture
/// and a draw call. Shelf packing, tallest first. Every raster gets a border of <see cref="Padding"/>
/// pixels that repeats its own edge pixels, so linear filtering at the raster's edge reads exactly
/// what it reads at the edge of a texture of its own (clamped) and never a neighbour's pixels.
/// Pure arithmetic over byte arrays: safe on any thread.
/// </summary>
public static class AtlasPacker
{
    /// <summary>Pixels of repeated edge around every raster on a page.</summary>
    public const int Padding = 2;

    /// <summary>
    /// Places rasters of the given sizes on pages of <paramref name="pageSide"/> pixels a side, at most
    /// <paramref name="maxPages"/> of them. A raster that does not fit (too large, or no page left) gets
    /// page -1 and is drawn from a texture of its own. Returns the placements in the order of the sizes
    /// and the height each page uses (a page need not be taller than its last shelf).
    /// </summary>
    public static (AtlasPlacement[] Placements, int[] PageHeights) Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSide, int maxPages)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSide, 2 * Padding + 1);
        var placements = new AtlasPlacement[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i)
            .ToArray();
        var heights = new List<int>();
        int page = -1, x = 0, shelfY = 0, shelfHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            var cellW = w + 2 * Padding;
            var cellH = h + 2 * Padding;
            if (w <= 0 || h <= 0 || cellW > pageSide || cellH > pageSide)
            {
                placements[i] = new AtlasPlacement(-1, 0, 0);
                continue;
            }
            if (page >= 0 && x + cellW > pageSide)
            {
                // next shelf
                shelfY += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            if (page < 0 || shelfY + cellH > pageSide)
            {
                if (page + 1 >= maxPages)
                {
                    placements[i] = new AtlasPlacement(-1, 0, 0);
                    continue;
                }
                page++;
                heights.Add(0);
                x = 0;
                shelfY = 0;
                shelfHeight = 0;
            }
            placements[i] = new AtlasPlacement(page, x + Padding, shelfY + Padding);
            x += cellW;
            shelfHeight = Math.Max(shelfHeight, cellH);
            heights[page] = Math.Max(heights[page], shelfY + shelfHeight);
        }
        return (placements, heights.ToArray());
    }

    /// <summary>
    /// Copies a premultiplied RGBA raster onto a page (RGBA, <paramref name="pageWidth"/> pixels a row) at
    /// (x, y), and repeats its edge pixels over the <see cref="Padding"/> around it.
    /// </summary>
    public static void Blit(RasterImage image, byte[] page, int pageWidth, int x, int y)
    {
        var w = image.Width;
        var h = image.Height;
        var src = image.Pixels;
        var rowBytes = w * 4;
        for (var row = -Padding; row < h + Padding; row++)
        {
            var srcRow = Math.Clamp(row, 0, h - 1);
            var dst = ((y + row) * pageWidth + x) * 4;
            Buffer.BlockCopy(src, srcRow * rowBytes, page, dst, rowBytes);
            for (var p = 1; p <= Padding; p++)
            {
                Buffer.BlockCopy(src, srcRow * rowBytes, page, dst - p * 4, 4);
                Buffer.BlockCopy(src, srcRow * rowBytes + rowBytes - 4, page, dst + rowBytes + (p - 1) * 4, 4);
            }
        }
    }
}
