using System.Numerics;
using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Desktop.Tests.Rendering;

public sealed class FrameDamageTests
{
    private static readonly object Page = new(), OtherPage = new();

    private static DrawKey Key(float x, float y, object? texture = null, uint color = 0xFFFFFFFF) =>
        new(texture ?? Page, 0, 0, 0.5f, 0.5f, Matrix4x4.CreateTranslation(x, y, 0), color, null, null);

    private static PixelBox Box(int x, int y) => new(x, y, x + 10, y + 10);

    /// <summary>Runs one frame of quads (a key and a box each) through the diff; the boxes it damages.</summary>
    private static List<PixelBox> Frame(LayerDiff diff, params (DrawKey Key, PixelBox Box)[] quads)
    {
        diff.Begin();
        foreach (var (k, b) in quads) diff.Add(k, b);
        var damage = new DamageList();
        diff.Finish(damage);
        return Enumerable.Range(0, damage.Count).Select(i => damage[i]).ToList();
    }

    [Fact]
    public void What_changed_is_damaged_where_it_was_and_where_it_is_and_nothing_else()
    {
        var diff = new LayerDiff();
        var backdrop = (Key(0, 0), new PixelBox(0, 0, 540, 960));
        var a = (Key(1, 1), Box(100, 100));
        var b = (Key(2, 2), Box(300, 300));
        var c = (Key(3, 3), Box(100, 800));
        Assert.Single(Frame(diff, backdrop, a, b, c)); // the first frame: everything (one box, as it all joins)

        Assert.Empty(Frame(diff, backdrop, a, b, c));

        // b moves from (300, 300) to (300, 600): both places, apart, as two boxes
        var moved = (Key(2, 5), Box(300, 600));
        Assert.Equal(new[] { Box(300, 300), Box(300, 600) }.OrderBy(x => x.Top), Frame(diff, backdrop, a, moved, c).OrderBy(x => x.Top));

        // a new quad in the middle of the list: only its own place, not the quads after it
        var added = (Key(4, 4), Box(400, 100));
        Assert.Equal(new[] { Box(400, 100) }, Frame(diff, backdrop, a, added, moved, c));

        // a quad goes: its place
        Assert.Equal(new[] { Box(100, 100) }, Frame(diff, backdrop, added, moved, c));

        // the same quad drawn from another texture (an atlas page took over): its place
        var repaged = (Key(4, 4, OtherPage), Box(400, 100));
        Assert.Equal(new[] { Box(400, 100) }, Frame(diff, backdrop, repaged, moved, c));

        // a fade: its place
        var faded = (Key(3, 3, color: 0x80808080), Box(100, 800));
        Assert.Equal(new[] { Box(100, 800) }, Frame(diff, backdrop, repaged, moved, faded));
    }

    [Fact]
    public void Two_quads_that_change_places_in_the_order_are_drawn_again_where_they_overlap()
    {
        var diff = new LayerDiff();
        var under = (Key(1, 1), Box(100, 100));
        var over = (Key(1.2f, 1), Box(104, 100));
        var far = (Key(9, 9), Box(400, 800));
        Frame(diff, under, over, far);
        // the one now on top is drawn again, with everything under it, in the new order: that covers their overlap
        var damage = Frame(diff, over, under, far);
        Assert.Single(damage);
        Assert.Equal(new PixelBox(100, 100, 110, 110), damage[0]);
    }

    [Fact]
    public void Equal_quads_are_matched_one_for_one()
    {
        // particles of one kind at one place: one more of them is damage, one fewer too
        var diff = new LayerDiff();
        var p = (Key(1, 1), Box(100, 100));
        Frame(diff, p, p);
        Assert.Empty(Frame(diff, p, p));
        Assert.Equal(new[] { Box(100, 100) }, Frame(diff, p, p, p));
        Assert.Equal(new[] { Box(100, 100) }, Frame(diff, p));
    }

    [Fact]
    public void Boxes_that_overlap_or_nearly_touch_are_joined_and_a_fifth_far_box_joins_the_nearest()
    {
        var d = new DamageList();
        d.Add(new PixelBox(0, 0, 10, 10));
        d.Add(new PixelBox(5, 5, 20, 20));          // overlaps
        d.Add(new PixelBox(30, 0, 40, 10));         // 10 px away: joins
        Assert.Equal(1, d.Count);
        Assert.Equal(new PixelBox(0, 0, 40, 20), d[0]);
        d.Add(new PixelBox(0, 0, 0, 10));           // no area: nothing
        Assert.Equal(1, d.Count);

        d.Clear();
        d.Add(new PixelBox(0, 0, 10, 10));
        d.Add(new PixelBox(500, 0, 510, 10));
        d.Add(new PixelBox(0, 900, 10, 910));
        d.Add(new PixelBox(500, 900, 510, 910));
        Assert.Equal(4, d.Count);
        d.Add(new PixelBox(100, 0, 110, 10));       // nearest the first
        Assert.Equal(4, d.Count);
        Assert.Contains(new PixelBox(0, 0, 110, 10), Enumerable.Range(0, d.Count).Select(i => d[i]));
        Assert.Equal(110 * 10 + 3 * 100, d.Area);
    }

    [Theory]
    // the sandbox camera (size 5, 9:16) on a 540x960 view: 96 px a unit, world (0, 0) at pixel (270, 480)
    [InlineData(0f, 0f, 1f, 269, 383, 367, 481)]        // a unit quad with its corner at the centre, widened a pixel each way
    [InlineData(-0.5f, -0.5f, 1f, 221, 431, 319, 529)]
    [InlineData(2.5f, 4.5f, 1f, 509, 0, 540, 49)]       // clipped to the view
    [InlineData(10f, 10f, 1f, 540, 0, 540, 0)]          // off the view: empty
    public void A_quad_damages_the_pixels_it_covers(float x, float y, float size, int left, int top, int right, int bottom)
    {
        var camera = new CameraView { Center = Vector2.Zero, OrthographicSize = 5, Aspect = 9f / 16f };
        var m = Matrix4x4.CreateScale(size, size, 1) * Matrix4x4.CreateTranslation(x, y, 0);
        var box = PixelBox.OfQuad(m, camera.ViewProjection, new PixelRect(0, 0, 540, 960));
        Assert.Equal(new PixelBox(left, top, right, bottom), box);
    }
}
