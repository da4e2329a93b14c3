/*
 * Checks that the window icon has the same pixels when WindowIcon draws it without a cache, when
 * it fills an empty cache folder and when it runs again on the filled one.
 */
using Crumbtart.Desktop.Art;
using Crumbtart.Desktop.Tests.Art;
using Crumbtart.Desktop.Window;
using Crumbtart.Platform.Content.Sprites;

namespace Crumbtart.Desktop.Tests.Window;

public class WindowIconTests
{
    [Fact]
    public void The_icon_is_drawn_once_into_the_raster_cache_and_read_from_it_on_later_starts()
    {
        using var dir = new ArtFolder();
        dir.Write("sprites/Shell/icon.svg", Svgs.Quadrants);
        var sprites = SvgSpriteLibrary.Scan(Path.Combine(dir.Root, "sprites"));

        var (drawn, problem) = WindowIcon.Rasterize(sprites);
        Assert.Null(problem);
        var (first, _) = WindowIcon.Rasterize(sprites, new RasterDiskCache(dir.CacheRoot));
        var entry = Assert.Single(Directory.GetFiles(dir.CacheRoot));
        var (later, _) = WindowIcon.Rasterize(sprites, new RasterDiskCache(dir.CacheRoot));

        // Four bytes per pixel.
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, drawn!.Length);
        Assert.Equal(drawn, first);
        Assert.Equal(drawn, later);
        // straight alpha: the half-transparent white quadrant stays white, not grey
        Assert.Equal(new byte[] { 255, 255, 255 }, later![^4..^1]);
        // Still one file, with the name it had after the second call: the third call added no
        // entry of its own.
        Assert.Single(Directory.GetFiles(dir.CacheRoot), entry);
    }
}
