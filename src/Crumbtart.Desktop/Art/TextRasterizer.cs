using System.Runtime.InteropServices;
using Crumbtart.Platform.Rendering;
using SkiaSharp;

namespace Crumbtart.Desktop.Art;

/// <summary>
/// Parent-readable text (consent, credits) to premultiplied RGBA with the system's plain sans-serif
/// typeface. The raster covers the text box (TextBlock.Width × Height world units); lines wrap at word
/// boundaries inside the width (a word longer than the width breaks between letters), "\n" starts a new
/// line, lines are <see cref="TextBlock.FontSize"/> apart from the top of the box, and what does not fit
/// the box's height is cut off. Safe to call from several threads.
/// </summary>
public static class TextRasterizer
{
    private static readonly Lazy<SKTypeface> Regular = new(() => MatchTypeface(SKFontStyle.Normal));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => MatchTypeface(SKFontStyle.Bold));

    /// <summary>Finds the typefaces (the font system's first use takes a while): call it early, on a worker.</summary>
    public static void Warm()
    {
        _ = Regular.Value;
        _ = BoldFace.Value;
    }

    /// <summary>Name of the typeface text is drawn with.</summary>
    public static string FamilyName => Regular.Value.FamilyName;

    /// <summary>Draws the block at a resolution in pixels per world unit (use a bucket from <see cref="RasterBuckets.For"/>).</summary>
    public static RasterImage Render(TextBlock block, float pixelsPerUnit)
    {
        var (w, h) = RasterBuckets.PixelSize(block.Width, block.Height, pixelsPerUnit);
        var pixels = new byte[w * h * 4];
        var text = block.Text ?? "";
        if (text.Length == 0 || !(block.FontSize > 0)) return new RasterImage(w, h, pixels);

        // Pixels per unit actually used (smaller than asked when the 4096 cap applied).
        var ppu = block.Width > 0 ? w / block.Width : pixelsPerUnit;
        var lineHeight = block.FontSize * ppu;

        var typeface = block.Bold ? BoldFace.Value : Regular.Value;
        using var font = new SKFont(typeface, 100f)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Embolden = block.Bold && !typeface.IsBold,
        };
        // FontSize is the line pitch: pick the em size whose line spacing is exactly that.
        var spacingPerEm = font.Spacing / 100f;
        font.Size = lineHeight / (spacingPerEm > 0 ? spacingPerEm : 1.2f);
        var metrics = font.Metrics;
        var glyphHeight = metrics.Descent - metrics.Ascent;
        var baselineOffset = (lineHeight - glyphHeight) / 2f - metrics.Ascent;

        var lines = Wrap(text, s => font.MeasureText(s), w);
        var c = block.Color;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A)),
        };
        var (x, align) = block.Align switch
        {
            TextAlign.Left => (0f, SKTextAlign.Left),
            TextAlign.Right => ((float)w, SKTextAlign.Right),
            _ => (w / 2f, SKTextAlign.Center),
        };

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), w * 4)
                ?? throw new InvalidOperationException($"SkiaSharp cannot make a {w}x{h} surface for text");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < lines.Count; i++)
            {
                var top = i * lineHeight;
                if (top >= h) break;
                canvas.DrawText(lines[i], x, top + baselineOffset, align, font, paint);
            }
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return new RasterImage(w, h, pixels);
    }

    /// <summary>
    /// The lines a block is drawn in, at a resolution, and whether they all fit its box: no line wider than
    /// the box, no word broken between letters, no line below the box's height.
    /// </summary>
    public static (IReadOnlyList<string> Lines, bool Fits) Layout(TextBlock block, float pixelsPerUnit = 100f)
    {
        var w = block.Width * pixelsPerUnit;
        var lineHeight = block.FontSize * pixelsPerUnit;
        var typeface = block.Bold ? BoldFace.Value : Regular.Value;
        using var font = new SKFont(typeface, 100f) { Subpixel = true, Embolden = block.Bold && !typeface.IsBold };
        var spacingPerEm = font.Spacing / 100f;
        font.Size = lineHeight / (spacingPerEm > 0 ? spacingPerEm : 1.2f);
        var text = block.Text ?? "";
        var lines = Wrap(text, s => font.MeasureText(s), w);
        var words = text.Replace("\r\n", "\n").Split('\n', ' ').Count(x => x.Length > 0);
        var drawnWords = lines.Sum(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
        // a line starts at i × the line pitch and must end inside the box
        var fits = drawnWords == words && lines.Count * lineHeight <= block.Height * pixelsPerUnit + 0.5f;
        return (lines, fits);
    }

    /// <summary>Greedy word wrap: paragraphs at "\n", words at spaces, over-long words between letters.</summary>
    internal static List<string> Wrap(string text, Func<string, float> measure, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                lines.Add("");
                continue;
            }
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A word wider than the box: break it where it stops fitting.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    private static SKTypeface MatchTypeface(SKFontStyle style) =>
        SKFontManager.Default.MatchFamily("sans-serif", style) ?? SKTypeface.Default;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
