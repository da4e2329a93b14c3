using Crumbtart.Desktop.Window;

namespace Crumbtart.Desktop.Tests.Window;

public sealed class WindowFitTests
{
    public static TheoryData<string, DesktopRect, (int, int)?, (int, int)?, int, WindowFit.Placement> Cases => new()
    {
        // first start: 9:16, 90 % of the usable height, centred in what the task bar leaves
        { "1366x768 laptop, first start", new DesktopRect(0, 0, 1366, 728), null, null, 0, new WindowFit.Placement(368, 655, 499, 36) },
        { "1920x1080, first start", new DesktopRect(0, 0, 1920, 1040), null, null, 0, new WindowFit.Placement(526, 936, 697, 52) },
        { "2560x1440, first start", new DesktopRect(0, 0, 2560, 1400), null, null, 0, new WindowFit.Placement(709, 1260, 925, 70) },
        { "portrait 1080x1920, first start", new DesktopRect(0, 0, 1080, 1880), null, null, 0, new WindowFit.Placement(952, 1692, 64, 94) },
        { "1366x768 with a 30 px title bar", new DesktopRect(0, 0, 1366, 728), null, null, 30, new WindowFit.Placement(353, 628, 506, 65) },
        { "a second display to the right", new DesktopRect(1920, 0, 1366, 728), null, null, 0, new WindowFit.Placement(368, 655, 2419, 36) },
        // a kept size and place that still fit stay as they were
        { "540x960 kept on 1920x1080", new DesktopRect(0, 0, 1920, 1040), (540, 960), (100, 50), 0, new WindowFit.Placement(540, 960, 100, 50) },
        { "kept size without a place: centred", new DesktopRect(0, 0, 1920, 1040), (540, 960), null, 0, new WindowFit.Placement(540, 960, 690, 40) },
        // a kept place off the display: moved just inside it
        { "540x960 kept far to the right", new DesktopRect(0, 0, 1920, 1040), (540, 960), (3000, 200), 0, new WindowFit.Placement(540, 960, 1380, 80) },
        { "kept above and left of a second display", new DesktopRect(1920, 0, 1366, 728), (1280, 720), (-50, -20), 0, new WindowFit.Placement(1280, 720, 1920, 0) },
        // a kept size too large for the display now: the same shape, shrunk to 90 % of it, and kept inside
        { "540x960 kept, now on 1366x768", new DesktopRect(0, 0, 1366, 728), (540, 960), (100, 100), 0, new WindowFit.Placement(369, 655, 100, 73) },
        { "1440x1920 kept, now on 1920x1080", new DesktopRect(0, 0, 1920, 1040), (1440, 1920), (0, 0), 0, new WindowFit.Placement(702, 936, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_wholly_on_the_display(string what, DesktopRect usable, (int, int)? kept, (int, int)? keptAt, int frameTop, WindowFit.Placement expected)
    {
        var p = WindowFit.Place(usable, kept, keptAt, frameTop);
        Assert.True(expected == p, $"{what}: {p}, not {expected}");
        Assert.True(p.X >= usable.X && p.Y - frameTop >= usable.Y && p.X + p.Width <= usable.X + usable.Width && p.Y + p.Height <= usable.Y + usable.Height,
            $"{what}: {p} is not wholly inside {usable}");
    }
}
