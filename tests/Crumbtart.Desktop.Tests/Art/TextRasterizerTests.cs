/*
 * Tests text drawing by measuring ink, meaning pixel alpha, instead of comparing against stored
 * images, because glyph shapes depend on the fonts installed. Tests that need real glyphs call
 * SkipWithoutFonts first. Ink, InkCentreX and InkRows then reduce a raster to its weight,
 * horizontal centre and occupied rows, which the assertions compare loosely. Line breaking is
 * tested without fonts by giving Wrap a measuring function that counts characters.
 */
using Crumbtart.Desktop.Art;
using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;
using SkiaSharp;

namespace Crumbtart.Desktop.Tests.Art;

public class TextRasterizerTests
{
    /// <summary>
    /// Must run before the first Render in a test, since a machine without font families could not
    /// produce the expected ink.
    /// </summary>
    private static void SkipWithoutFonts() =>
        Skip.If(!SKFontManager.Default.FontFamilies.Any(), "no system fonts on this machine");

    [SkippableFact]
    public void Text_draws_ink_of_its_colour_premultiplied_inside_the_box()
    {
        SkipWithoutFonts();
        var block = new TextBlock { Text = "Ask a grown-up", FontSize = 0.5f, Width = 4f, Height = 1f, Color = new Color(1f, 0f, 0f, 1f) };

        var image = TextRasterizer.Render(block, 64);

        Assert.Equal((256, 64), (image.Width, image.Height));
        Assert.False(image.IsEmpty());
        bool sawSolid = false;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var (r, g, b, a) = image[x, y];
            // With premultiplied alpha no colour channel can exceed alpha, so r <= a holds even on
            // the soft glyph edges. Fully covered pixels must reach 255 in red.
            Assert.True(r <= a && g == 0 && b == 0, $"pixel ({x},{y}) = ({r},{g},{b},{a}) is not premultiplied red");
            if (a == 255) { sawSolid = true; Assert.Equal(255, r); }
        }
        Assert.True(sawSolid);
        // One line of 0.5 units in a 1-unit box, drawn from the top: the lower part stays clear.
        Assert.True(InkRows(image).Max() < 40);
    }

    [SkippableFact]
    public void Alignment_moves_the_ink_and_bold_adds_ink()
    {
        SkipWithoutFonts();
        TextBlock Block(TextAlign align, bool bold = false) => new() { Text = "Privacy", FontSize = 0.4f, Width = 5f, Height = 0.5f, Align = align, Bold = bold };

        var left = TextRasterizer.Render(Block(TextAlign.Left), 64);
        var centre = TextRasterizer.Render(Block(TextAlign.Center), 64);
        var right = TextRasterizer.Render(Block(TextAlign.Right), 64);
        var bold = TextRasterizer.Render(Block(TextAlign.Center, bold: true), 64);

        // The bounds are fractions of the box width, which leaves room for differing font widths:
        // on this 320 pixel raster the left-aligned centre must lie below 96.
        Assert.True(InkCentreX(left) < 0.3f * left.Width);
        Assert.InRange(InkCentreX(centre), 0.4f * centre.Width, 0.6f * centre.Width);
        Assert.True(InkCentreX(right) > 0.7f * right.Width);
        Assert.True(Ink(bold) > Ink(centre) * 1.1);
    }

    [SkippableFact]
    public void Long_text_wraps_inside_the_width()
    {
        SkipWithoutFonts();
        var text = "Crumbtart shows no adverts to children and keeps nothing about them";
        var oneLine = TextRasterizer.Render(new TextBlock { Text = text, FontSize = 0.3f, Width = 40f, Height = 3f }, 32);
        var wrapped = TextRasterizer.Render(new TextBlock { Text = text, FontSize = 0.3f, Width = 3f, Height = 3f }, 32);

        // Distance between the first and last inked row, so it grows with the number of lines and
        // ignores where the text starts.
        var lineRows = InkRows(oneLine).Max() - InkRows(oneLine).Min();
        var wrappedRows = InkRows(wrapped).Max() - InkRows(wrapped).Min();
        Assert.True(wrappedRows > 3 * lineRows, $"wrapped ink spans {wrappedRows} rows, one line {lineRows}");
    }

    /// <summary>
    /// The measure is the string length, so width counts characters and a line may fill it exactly:
    /// "one two" is 7 long and fits 7. Blank lines survive, runs of spaces collapse, and an
    /// overlong word starts on a fresh line before being cut, as "hi" followed by "abcd" shows.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("a\n\nb", 10, new[] { "a", "", "b" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("hi abcdefghij", 4, new[] { "hi", "abcd", "efgh", "ij" })]
    [InlineData("  spaced   out  ", 20, new[] { "spaced out" })]
    public void Wrap_breaks_at_spaces_and_splits_words_longer_than_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextRasterizer.Wrap(text, s => s.Length, width));
    }

    [Fact]
    public void Empty_text_is_a_clear_raster_of_the_box()
    {
        var image = TextRasterizer.Render(new TextBlock { Text = "", Width = 2f, Height = 1f }, 48);
        Assert.Equal((96, 48), (image.Width, image.Height));
        Assert.True(image.IsEmpty());
    }

    /// <summary>
    /// Sums the alpha bytes, which sit at offset 3 of each 4-byte pixel.
    /// </summary>
    private static long Ink(RasterImage image)
    {
        long sum = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4) sum += image.Pixels[i];
        return sum;
    }

    /// <summary>
    /// Alpha-weighted mean column. Without ink this is 0 / 0, hence NaN, and comparisons such as
    /// &lt; and &gt; then fail instead of passing by accident.
    /// </summary>
    private static float InkCentreX(RasterImage image)
    {
        double sum = 0, weighted = 0;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var a = image[x, y].A;
            sum += a;
            weighted += a * x;
        }
        return (float)(weighted / sum);
    }

    /// <summary>
    /// Yields a row index once, at its first inked pixel, in ascending order. A clear image yields
    /// nothing, on which Max and Min throw.
    /// </summary>
    private static IEnumerable<int> InkRows(RasterImage image)
    {
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y].A > 0) { yield return y; break; }
    }
}
