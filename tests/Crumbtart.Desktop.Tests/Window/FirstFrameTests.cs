namespace Crumbtart.Desktop.Tests.Window;

/// <summary>
/// The first frame a window shows is the whole picture: the window's framebuffer only takes the
/// window's size at a buffer swap under Mesa's software OpenGL, so a first frame drawn before that
/// showed the framework's 800x480 corner of the frame and black beyond it. The sandbox holds still
/// apart from its spinner, so the first frame must be the same picture as one half a second later.
/// </summary>
public sealed class FirstFrameTests
{
    public static TheoryData<string> Shapes => new() { "portrait 540x960", "landscape 1280x720" };

    private static SandboxWindow.Run RunFor(string shape) => shape.StartsWith("portrait") ? SandboxWindow.Portrait : SandboxWindow.Landscape;

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void The_first_frame_is_the_same_whole_picture_as_a_later_one(string shape)
    {
        var why = SandboxWindow.Unavailable;
        Skip.If(why != null, why);
        var run = RunFor(shape);
        var first = run.LoadFirst();
        var later = run.Load(0);
        Assert.Equal((later.Width, later.Height), (first.Width, first.Height));

        // the spinner at (0, -4), half a unit square, turns: leave out a box around it
        var (sx, sy) = first.Pixel(0, -4);
        var reach = (int)Math.Ceiling(0.4 * first.Stage.Height / 10.0);
        int black = 0, differing = 0;
        string? firstDifference = null;
        for (var y = 0; y < first.Height; y++)
        for (var x = 0; x < first.Width; x++)
        {
            var a = first.At(x, y);
            if (Frame.Black(a)) black++;
            if (Math.Abs(x - sx) <= reach && Math.Abs(y - sy) <= reach) continue;
            var b = later.At(x, y);
            if (a == b) continue;
            differing++;
            firstDifference ??= $"({x}, {y}) is {Frame.Describe(a)} in the first frame, {Frame.Describe(b)} later";
        }
        Assert.True(black == 0, $"{black} black pixels in the first frame (the sandbox has none)");
        Assert.True(differing == 0, $"{differing} pixels differ from the later frame, first {firstDifference}");
    }

    [SkippableFact]
    public void Each_capture_is_the_frame_at_its_time_even_while_the_first_frame_is_made()
    {
        var why = SandboxWindow.Unavailable;
        Skip.If(why != null, why);
        // the spinner (48 px square) turns 3 degrees a frame: square on at the start, a diamond at 0.25 s
        // (45 degrees). A frame taken a few frames late (the clock catching up on the first frame's
        // texture wait) is caught between the two.
        var run = SandboxWindow.Portrait;
        foreach (var (frame, when, low, high) in new[] { (run.LoadFirst(), "the first frame", 46, 52), (run.Load(2), "0.25 s", 64, 70) })
        {
            var across = frame.RunLength(0, -4, vertical: false, Frame.Blue);
            Assert.True(across >= low && across <= high, $"at {when} the spinner is {across} px across its centre, not {low}-{high}");
        }
    }
}
