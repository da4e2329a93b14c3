/*
 * Pins down how SVG text becomes RGBA pixels, and how failures are reported. Small drawings with
 * known colours are rasterized, either from a string with an explicit pixel size or from a sprite
 * with a resolution, and single pixels are compared. Opaque pixels are compared exactly, while
 * translucent ones go through AssertNear because their premultiplied values involve rounding. The
 * failure tests expect a SpriteRasterException whose message leads back to the source file.
 */
using Crumbtart.Desktop.Art;

namespace Crumbtart.Desktop.Tests.Art;

public class SvgRasterizerTests
{
    [Theory]
    [InlineData(8, 8)]
    [InlineData(40, 40)]
    [InlineData(64, 32)] // stretched to the asked size
    public void Quadrants_land_on_the_expected_pixels_premultiplied(int width, int height)
    {
        var image = SvgRasterizer.Rasterize(Svgs.Quadrants, width, height, "quadrants.svg");

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Pixels.Length);
        // Samples the middle of each quadrant. At 64 by 32 this gives l = 16, r = 48, t = 8 and b
        // = 24, so the stretched case is probed in the same relative places as the square ones.
        int l = width / 4, r = width * 3 / 4, t = height / 4, b = height * 3 / 4;
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image[l, t]);
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), image[r, t]);
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), image[l, b]);
        // Half-opaque white is (128,128,128,128) premultiplied; straight alpha would be (255,255,255,128).
        AssertNear((128, 128, 128, 128), image[r, b]);
        // Quadrant edges fall on pixel edges: the corner pixels are pure.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image[0, 0]);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image[width / 2 - 1, height / 2 - 1]);
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), image[width / 2, 0]);
        AssertNear((128, 128, 128, 128), image[width - 1, height - 1]);
    }

    /// <summary>
    /// Expected channels are colour times opacity: #ff8000 at 0.5 gives 255 × 0.5 ≈ 128 for red,
    /// 128 × 0.5 = 64 for green and 128 for alpha.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", "0.5", 128, 64, 0, 128)]
    [InlineData("#ffffff", "0.25", 64, 64, 64, 64)]
    [InlineData("#336699", "1", 0x33, 0x66, 0x99, 255)]
    public void Translucent_colours_come_out_premultiplied(string color, string opacity, int r, int g, int b, int a)
    {
        var svg = $"<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10' viewBox='0 0 10 10'><rect width='10' height='10' fill='{color}' opacity='{opacity}'/></svg>";

        var image = SvgRasterizer.Rasterize(svg, 4, 4, "t.svg");

        AssertNear((r, g, b, a), image[2, 2]);
    }

    [Fact]
    public void The_viewBox_origin_is_honoured()
    {
        // The art lives at 1000..1100; the viewBox looks exactly there.
        var svg = "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='1000 1000 100 100'>" +
                  "<rect x='1000' y='1000' width='50' height='100' fill='#ff0000'/></svg>";

        var image = SvgRasterizer.Rasterize(svg, 10, 10, "offset.svg");

        // The rect covers x 1000 to 1050, which maps to pixel columns 0 to 4. Were the origin
        // ignored, it would fall outside the image and this pixel would be clear.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image[0, 5]);
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), image[9, 5]);
    }

    [Fact]
    public void A_sprite_is_drawn_at_its_world_size_times_the_resolution_with_its_colour_map()
    {
        using var dir = new ArtFolder();
        // Swapping two colours shows that the map is applied in one pass. Replacing them one after
        // the other would turn red into green and then all green into red, leaving both top
        // quadrants the same.
        var map = new Dictionary<string, string> { ["#ff0000"] = "#00ff00", ["#00ff00"] = "#ff0000" };
        var sprite = dir.Sprite("Red/Red_quads", Svgs.Quadrants, 100, 100, map);

        var image = SvgRasterizer.Rasterize(sprite, 64);

        Assert.Equal((64, 64), (image.Width, image.Height));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), image[16, 16]);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image[48, 16]);
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), image[16, 48]);
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10' viewBox='0 0 10 10'><rect width='10'</svg>", "not well-formed XML")]
    [InlineData("", "the file is empty")]
    [InlineData("<html/>", "Svg.Skia")]
    public void A_broken_svg_is_an_exception_naming_the_file_and_sprite(string text, string expected)
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("Scene1/broken", text, 10, 10);

        // Malformed, empty and non-SVG text must surface as the same exception type, so callers
        // need only one catch; just the reason inside the message differs.
        var ex = Assert.Throws<SpriteRasterException>(() => SvgRasterizer.Rasterize(sprite, 32));

        Assert.Equal(sprite.SourcePath, ex.SourcePath);
        Assert.Contains(sprite.SourcePath, ex.Message);
        Assert.Contains("Scene1/broken", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_an_exception_naming_it()
    {
        using var dir = new ArtFolder();
        var sprite = dir.Sprite("Shell/gone", Svgs.Quadrants, 100, 100);
        // The sprite is created with its file and loses it afterwards, so the failure comes from
        // reading at draw time.
        File.Delete(sprite.SourcePath);

        var ex = Assert.Throws<SpriteRasterException>(() => new SpriteRasterSource(null).Get(sprite, 32));

        Assert.Contains(sprite.SourcePath, ex.Message);
        Assert.Contains("missing", ex.Message);
    }

    /// <summary>
    /// Compares channel by channel with an inclusive tolerance. Half of 255 is 127.5, so 127 and
    /// 128 are both acceptable results. The bytes widen to int before subtracting, so a negative
    /// difference does not wrap.
    /// </summary>
    internal static void AssertNear((int R, int G, int B, int A) expected, (byte R, byte G, byte B, byte A) actual, int tolerance = 2)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                 Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }
}
