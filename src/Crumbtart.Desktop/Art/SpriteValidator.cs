using System.Collections.Concurrent;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Content.Sprites;

namespace Crumbtart.Desktop.Art;

/// <summary>
/// The full sprite check behind --validate: the library's indexing problems plus, for every sprite,
/// a raster at a small size through Svg.Skia (no disk cache). Reports files that do not parse or draw,
/// that draw nothing at all, or that embed bitmaps.
/// </summary>
public static class SpriteValidator
{
    public const int DefaultPixelsPerUnit = 32;

    /// <summary>Indexes the folder and checks it; every problem is one line naming the file.</summary>
    public static IReadOnlyList<string> Validate(string spritesDirectory, int pixelsPerUnit = DefaultPixelsPerUnit) =>
        Validate(SvgSpriteLibrary.Scan(spritesDirectory), pixelsPerUnit);

    /// <summary>The library's problems followed by the raster problems of its sprites, in name order.</summary>
    public static IReadOnlyList<string> Validate(SvgSpriteLibrary library, int pixelsPerUnit = DefaultPixelsPerUnit)
    {
        var problems = new List<string>(library.Problems);
        problems.AddRange(Check(library.Sprites, pixelsPerUnit));
        return problems;
    }

    /// <summary>Rasterises each sprite (in parallel) and returns its problems, in the order of the input.</summary>
    public static IReadOnlyList<string> Check(IEnumerable<Sprite> sprites, int pixelsPerUnit = DefaultPixelsPerUnit)
    {
        var list = sprites.ToList();
        var found = new ConcurrentBag<(int Index, string Problem)>();
        Parallel.For(0, list.Count, i =>
        {
            foreach (var p in CheckOne(list[i], pixelsPerUnit)) found.Add((i, p));
        });
        return found.OrderBy(f => f.Index).ThenBy(f => f.Problem, StringComparer.Ordinal).Select(f => f.Problem).ToList();
    }

    private static IEnumerable<string> CheckOne(Sprite sprite, int pixelsPerUnit)
    {
        var problems = new List<string>();
        string text;
        try
        {
            text = SvgRasterizer.ReadSvgText(sprite);
        }
        catch (SpriteRasterException ex)
        {
            problems.Add(ex.Message);
            return problems;
        }
        if (text.Contains("<image", StringComparison.OrdinalIgnoreCase))
            problems.Add(Describe(sprite, "embeds a bitmap (<image>); sprites are vector shapes only"));
        try
        {
            var (w, h) = RasterBuckets.PixelSize(sprite.Width, sprite.Height, pixelsPerUnit);
            var image = SvgRasterizer.Rasterize(text, w, h, sprite.SourcePath, sprite.Name);
            if (image.IsEmpty())
                problems.Add(Describe(sprite, $"draws nothing (every pixel is transparent at {w}x{h})"));
        }
        catch (SpriteRasterException ex)
        {
            problems.Add(ex.Message);
        }
        return problems;
    }

    private static string Describe(Sprite sprite, string problem) => $"{sprite.SourcePath} (sprite '{sprite.Name}'): {problem}";
}
