using System.Text.RegularExpressions;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>The colouring book in a real window: a page coloured with the real pointer and kept with the camera.</summary>
public sealed class ColoringWindowTests
{
    // the window is 540x960: the 9:16 view fills it, 96 px per world unit, world (0, 0) at its centre
    private static (int X, int Y) Px(double wx, double wy) => ((int)Math.Round(270 + wx * 96), (int)Math.Round(480 - wy * 96));

    [SkippableFact]
    public void A_page_coloured_with_the_pointer_is_kept_in_the_album_as_it_looked_without_the_tools()
    {
        using var game = PointerSession.Start("Coloring");
        TapUntil(game, Px(-1.3, 2.7), "Thumb_cake_kit");   // the first page's thumbnail
        Thread.Sleep(800);
        TapUntil(game, Px(-2.3, -2.3), "Pot_red");
        var box = Px(-1.5, -0.65);        // page pixel (100, 420): the box of the cake kit
        var ribbon = Px(0, -0.65);        // page pixel (250, 420): the ribbon over it, left white
        TapUntil(game, box, "Page");
        Thread.Sleep(600);                // the colour washes in over 0.2 s
        var album = Path.Combine(game.DataDirectory, "album");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        string? png = null;
        while (png == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the camera kept nothing:\n" + game.Output);
            var camera = Px(2.3, 4.4);
            game.Xdo("mousemove", "--window", game.Window, $"{camera.X}", $"{camera.Y}", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            Thread.Sleep(1500);
            png = Directory.Exists(album) ? Directory.GetFiles(album, "cake_kit-*.png").FirstOrDefault() : null;
        }
        Assert.True(File.Exists(Path.ChangeExtension(png, ".txt")));
        using var picture = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        AssertNear("#F0504A", picture.GetPixel(box.X, box.Y), "the box, filled red");
        AssertNear("#FFFFFF", picture.GetPixel(ribbon.X, ribbon.Y), "the ribbon, still paper");
        // the tools and the pots are not in the picture: where the camera button and a pot were, the backdrop shows
        AssertNear("#FFF4E6", picture.GetPixel(Px(2.3, 4.4).X, Px(2.3, 4.4).Y), "the camera button's place");
        AssertNear("#FFF4E6", picture.GetPixel(Px(-0.46, -3.35).X, Px(-0.46, -3.35).Y), "the blue pot's place");
    }

    private static void AssertNear(string hex, SkiaSharp.SKColor got, string what)
    {
        var want = SkiaSharp.SKColor.Parse(hex);
        var off = Math.Max(Math.Abs(want.Red - got.Red), Math.Max(Math.Abs(want.Green - got.Green), Math.Abs(want.Blue - got.Blue)));
        Assert.True(off <= 12, $"{what}: {got} in the kept picture, {want} expected");
    }

    private static void TapUntil(PointerSession game, (int X, int Y) at, string target)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        var pattern = $@"^pointer-down .*target={Regex.Escape(target)}$";
        var from = game.Count(pattern);
        while (true)
        {
            game.Xdo("mousemove", "--window", game.Window, $"{at.X}", $"{at.Y}", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            if (game.WaitForLine(pattern, TimeSpan.FromMilliseconds(500), after: from, fail: false)) return;
            Assert.True(DateTime.UtcNow < deadline, $"no press reached {target} at {at}:\n{game.Output}");
        }
    }
}
