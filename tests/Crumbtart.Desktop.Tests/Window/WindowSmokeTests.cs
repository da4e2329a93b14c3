using SkiaSharp;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>
/// The real game in a real window on the sandbox scene, judged from the pixels of captured frames.
/// Skipped where there is no display; CI runs them under Xvfb with Mesa's software OpenGL.
/// The sandbox (content/scenes/sandbox.yaml) draws flat-coloured squares on white at known places.
/// </summary>
public sealed class WindowSmokeTests
{
    private static void SkipWithoutDisplay()
    {
        var why = SandboxWindow.Unavailable;
        Skip.If(why != null, why);
    }

    private static Frame PortraitFrame()
    {
        SkipWithoutDisplay();
        return SandboxWindow.Portrait.Load(1);
    }

    private static void Expect(Frame f, double wx, double wy, Func<SKColor, bool> match, string what)
    {
        var c = f.AtWorld(wx, wy);
        Assert.True(match(c), $"{what}: at world ({wx}, {wy}) pixel {f.Pixel(wx, wy)} is {Frame.Describe(c)}");
    }

    [SkippableFact]
    public void The_capture_is_the_whole_window()
    {
        var f = PortraitFrame();
        Assert.Equal(SandboxWindow.PortraitWidth, f.Width);
        Assert.Equal(SandboxWindow.PortraitHeight, f.Height);
    }

    [SkippableFact]
    public void A_sprite_is_drawn_where_it_should_be_at_its_size()
    {
        var f = PortraitFrame();
        // the red unit square centred at (-1.5, 3): 96 px across at 960 px for 10 units
        Expect(f, -1.5, 3, Frame.Red, "centre of the plain square");
        foreach (var (dx, dy) in new[] { (0.42, 0.0), (-0.42, 0.0), (0.0, 0.42), (0.0, -0.42) })
            Expect(f, -1.5 + dx, 3 + dy, Frame.Red, "inside the plain square");
        foreach (var (dx, dy) in new[] { (0.58, 0.0), (-0.58, 0.0), (0.0, 0.58), (0.0, -0.58) })
            Expect(f, -1.5 + dx, 3 + dy, Frame.White, "just outside the plain square");
        Assert.InRange(f.RunLength(-1.5, 3, vertical: false, Frame.Red), 94, 98);
        Assert.InRange(f.RunLength(-1.5, 3, vertical: true, Frame.Red), 94, 98);
        // a y turn of 180 degrees mirrors the quad; with culling on it would vanish
        Expect(f, 1.5, 0.5, Frame.Blue, "the mirrored square");
    }

    [SkippableFact]
    public void Sorting_order_decides_which_sprite_is_on_top()
    {
        var f = PortraitFrame();
        // green (order 5) over the larger blue (order 1) although blue comes later in the scene file
        Expect(f, 1.5, 3, Frame.Green, "where green and blue overlap");
        Expect(f, 1.5 + 0.6, 3, Frame.Blue, "the blue rim around the green square");
        Expect(f, 1.5, 3 - 0.6, Frame.Blue, "the blue rim around the green square");
        Expect(f, 1.5 + 0.8, 3, Frame.White, "outside both");
    }

    [SkippableFact]
    public void A_sprite_tilted_about_x_is_drawn_shorter()
    {
        var f = PortraitFrame();
        // 1.5 units square tilted 60 degrees about x: as wide as ever, cos 60 = half as tall
        var width = f.RunLength(-1.5, 0.5, vertical: false, Frame.Red);
        var height = f.RunLength(-1.5, 0.5, vertical: true, Frame.Red);
        Assert.InRange(width, 142, 146);
        Assert.InRange(height, 70, 74);
    }

    [SkippableFact]
    public void A_hide_inside_mask_hides_and_a_show_inside_mask_reveals()
    {
        var f = PortraitFrame();
        // the green square (1.6 units) with a circle mask of radius 0.4 that hides it inside
        Expect(f, -1.5, -2, Frame.White, "inside the bite");
        Expect(f, -1.5 + 0.3, -2, Frame.White, "inside the bite");
        Expect(f, -1.5 + 0.5, -2, Frame.Green, "outside the bite, inside the square");
        Expect(f, -1.5 + 0.3, -2 + 0.3, Frame.Green, "beyond the round bite's edge (0.42 from its centre)");
        // the red square (1.6 units) shown only inside a square mask of 0.8 units
        Expect(f, 1.5, -2, Frame.Red, "inside the reveal");
        Expect(f, 1.5 + 0.3, -2 - 0.3, Frame.Red, "inside the reveal");
        Expect(f, 1.5 + 0.55, -2, Frame.White, "outside the reveal, inside the square");
        Expect(f, 1.5, -2 + 0.7, Frame.White, "outside the reveal, inside the square");
        Assert.InRange(f.RunLength(1.5, -2, vertical: false, Frame.Red), 75, 79);
    }

    [SkippableFact]
    public void The_scene_moves_between_frames()
    {
        SkipWithoutDisplay();
        // the small spinner at (0, -4) turns 360 degrees in 2 s: a quarter turn at 0.5 s, half at 1 s,
        // both look square, but between the frames nothing else may change
        var a = SandboxWindow.Portrait.Load(0);
        var b = SandboxWindow.Portrait.Load(1);
        Assert.True(Frame.Blue(a.AtWorld(0, -4)) && Frame.Blue(b.AtWorld(0, -4)), "the spinner is drawn");
        Assert.Equal(Frame.Describe(a.AtWorld(-1.5, 3)), Frame.Describe(b.AtWorld(-1.5, 3)));
    }

    [SkippableFact]
    public void The_stage_stays_portrait_in_a_landscape_window_and_a_scene_without_wide_art_has_the_border_beside_it()
    {
        SkipWithoutDisplay();
        var f = SandboxWindow.Landscape.Load(0);
        Assert.Equal(SandboxWindow.LandscapeWidth, f.Width);
        Assert.Equal(SandboxWindow.LandscapeHeight, f.Height);

        // the white camera background spans the 9:16 stage in the middle of the 16:9 view, the rest is border
        var whiteColumns = Enumerable.Range(0, f.Width).Count(x => Frame.White(f.At(x, 4)));
        Assert.InRange(whiteColumns, 403, 407);
        Assert.True(whiteColumns < f.Height, "the view is taller than wide");
        var left = Enumerable.Range(0, f.Width).First(x => Frame.White(f.At(x, 4)));
        Assert.InRange(left, 436, 439);

        // the border is a quiet shade of the background: darker than white, not black, not coloured
        foreach (var x in new[] { 20, 200, 1100, 1260 })
        {
            var c = f.At(x, 360);
            Assert.False(Frame.White(c), $"border at x={x} is {Frame.Describe(c)}");
            Assert.True(c.Red > 180 && Math.Abs(c.Red - c.Green) < 8 && Math.Abs(c.Red - c.Blue) < 8, $"border at x={x} is {Frame.Describe(c)}");
        }

        // and the scene is drawn in the view at 72 px per unit, not stretched
        Assert.Equal((531, 144), f.Pixel(-1.5, 3));   // the stage is 405 px wide, centred to the half pixel
        Assert.True(Frame.Red(f.AtWorld(-1.5, 3)));
        Assert.InRange(f.RunLength(-1.5, 3, vertical: false, Frame.Red), 70, 74);
        Assert.InRange(f.RunLength(-1.5, 3, vertical: true, Frame.Red), 70, 74);
    }

    [SkippableFact]
    public void The_wide_backdrop_fills_the_view_beside_the_stage_and_everything_else_stays_clipped()
    {
        SkipWithoutDisplay();
        var f = SandboxWindow.Landscape.Load(0);
        // a 16:9 window is all view now: the stage is the 405 px in the middle (437..842)
        Assert.Equal(new Platform.Rendering.PixelRect(0, 0, 1280, 720), f.View);
        // the wide green band (world y 4.35..4.85, pixels 11..47) runs from the window's left edge to its right
        foreach (var x in new[] { 2, 200, 436, 640, 843, 1100, 1277 })
            Assert.True(Frame.Green(f.At(x, 29)), $"the wide band at x={x} is {Frame.Describe(f.At(x, 29))}");
        // the red square parked at x 3.6 (pixels 863..935) is beyond the stage: over the band, yet not drawn
        foreach (var x in new[] { 866, 900, 932 })
            Assert.True(Frame.Green(f.At(x, 29)), $"the parked square shows at x={x}: {Frame.Describe(f.At(x, 29))}");
    }
}
