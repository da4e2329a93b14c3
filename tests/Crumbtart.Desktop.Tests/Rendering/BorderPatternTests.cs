/*
 * Checks the dots laid out in the window area around the stage, and the two shades derived from a
 * background colour. A layout test works out a view from the window size, passes both to Update,
 * and only then reads Count and Dots, which that call fills. The colour test needs no pattern, as
 * its methods are static.
 */
using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform.Rendering;
using EngineColor = Crumbtart.Platform.Color;

namespace Crumbtart.Desktop.Tests.Rendering;

public sealed class BorderPatternTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 1400)]
    [InlineData(3000, 600)]
    public void Dots_fill_the_border_and_stay_off_the_stage(int w, int h)
    {
        // the renderer lays the dots out around the stage (a scene's wide backdrop covers them in the view)
        var view = PortraitViewport.StageOf(PortraitViewport.Compute(w, h));
        var p = new BorderPattern();
        p.Update(view, w, h);
        Assert.True(p.Count > 0);
        for (var i = 0; i < p.Count; i++)
        {
            var d = p.Dots[i];
            // X and Y are the dot's top left corner and Z its side, so this is a box overlap test.
            // The comparisons are strict: a dot whose edge just meets the view's edge passes.
            var overlaps = d.X + d.Z > view.X && d.X < view.X + view.Width && d.Y + d.Z > view.Y && d.Y < view.Y + view.Height;
            Assert.False(overlaps, $"dot {i} at ({d.X}, {d.Y}) touches the view {view}");
        }
        // dots on both sides of the view
        var horizontal = view.Width < w;
        // Only the first Count entries are current dots. A view narrower than the window has its
        // border left and right, any other above and below.
        Assert.Contains(p.Dots.Take(p.Count), d => horizontal ? d.X < view.X : d.Y < view.Y);
        Assert.Contains(p.Dots.Take(p.Count), d => horizontal ? d.X > view.X + view.Width : d.Y > view.Y + view.Height);
    }

    [Fact]
    public void A_window_that_is_all_stage_has_no_dots()
    {
        var p = new BorderPattern();
        p.Update(PortraitViewport.Compute(540, 960), 540, 960);
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void The_border_is_a_quiet_shade_of_the_background()
    {
        var cream = EngineColor.Parse("#FFF4E6");
        var border = BorderPattern.BorderColor(cream);
        var dot = BorderPattern.DotColor(cream);
        // darker, same hue order, opaque; dots darker still but see-through
        Assert.True(border.R < cream.R && border.G < cream.G && border.B < cream.B);
        Assert.True(border.R >= border.G && border.G >= border.B);
        Assert.Equal(1f, border.A);
        Assert.True(dot.R < border.R && dot.A < 1f && dot.A > 0f);
    }
}
