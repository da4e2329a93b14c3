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
}
