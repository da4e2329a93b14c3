/*
 * Pins down the geometry and colour arithmetic between a sprite's world matrix and what is drawn:
 * quad corners, the conversion of the camera matrix, premultiplied tints, and the resolution a
 * sprite's raster is asked for. The quad tests build their matrix through one helper, then compare
 * the result with hand-worked numbers or with the same transform done by System.Numerics.
 */
using System.Numerics;
using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform.Rendering;
using EngineColor = Crumbtart.Platform.Color;

namespace Crumbtart.Desktop.Tests.Rendering;

public sealed class QuadGeometryTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so size, pivot and flip apply first
    /// and the world pose after them. Swapping the factors would scale the translation too.
    /// </summary>
    private static Matrix4x4 Quad(Vector2 size, Vector2 pivot, bool flipX, Matrix4x4 world) =>
        SpriteRenderer.QuadMatrix(size, pivot, flipX, false) * world;

    [Fact]
    public void Corners_follow_size_pivot_and_position()
    {
        // The pivot is the middle of the bottom edge and lands on (3, 4). A width of 2 then
        // reaches from x = 2 to 4, and a height of 1 from y = 4 to 5.
        var m = Quad(new Vector2(2, 1), new Vector2(0.5f, 0), false, Matrix4x4.CreateTranslation(3, 4, 0));
        QuadGeometry.Corners(m, out var bl, out var br, out var tl, out var tr);
        Approx.Near(new Vector3(2, 4, 0), bl, 1e-4f);
        Approx.Near(new Vector3(4, 4, 0), br, 1e-4f);
        Approx.Near(new Vector3(2, 5, 0), tl, 1e-4f);
        Approx.Near(new Vector3(4, 5, 0), tr, 1e-4f);
    }

    [Fact]
    public void Corners_are_the_transform_of_the_unit_quad_under_any_3d_pose()
    {
        var world = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationX(1.0f) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(-1, 2, 0.5f);
        // The quad is flipped, yet the corners are still expected at the plain transforms of (0,
        // 0), (1, 0), (0, 1) and (1, 1): mirroring lives in the matrix, and corner names follow
        // the unit quad, not the screen.
        var m = Quad(new Vector2(1.2f, 0.8f), new Vector2(0.5f, 0.5f), true, world);
        QuadGeometry.Corners(m, out var bl, out var br, out var tl, out var tr);
        Approx.Near(Vector3.Transform(new Vector3(0, 0, 0), m), bl, 1e-4f);
        Approx.Near(Vector3.Transform(new Vector3(1, 0, 0), m), br, 1e-4f);
        Approx.Near(Vector3.Transform(new Vector3(0, 1, 0), m), tl, 1e-4f);
        Approx.Near(Vector3.Transform(new Vector3(1, 1, 0), m), tr, 1e-4f);
    }

    [Fact]
    public void A_tilt_about_x_shortens_and_a_y_half_turn_mirrors()
    {
        // A turn of 60 degrees about x scales the height by cos 60° = 0.5 and leaves the width at
        // 1.
        var tilted = Quad(Vector2.One, new Vector2(0.5f, 0.5f), false, Matrix4x4.CreateRotationX(MathF.PI / 3));
        QuadGeometry.Corners(tilted, out var bl, out var br, out var tl, out _);
        Assert.Equal(1f, br.X - bl.X, 4);
        Assert.Equal(0.5f, tl.Y - bl.Y, 4);

        var mirrored = Quad(Vector2.One, new Vector2(0.5f, 0.5f), false, Matrix4x4.CreateRotationY(MathF.PI));
        QuadGeometry.Corners(mirrored, out bl, out br, out _, out _);
        Assert.True(br.X < bl.X, "the texture's left edge is now on the right");
    }

    [Fact]
    public void The_camera_matrix_converts_field_by_field()
    {
        var cam = new CameraView { Center = new Vector2(1, -2), OrthographicSize = 5, Aspect = 9f / 16 };
        var vp = cam.ViewProjection;
        var x = QuadGeometry.ToXna(vp);
        var p = new Vector3(2.5f, 3, 0);
        // The same point goes through both libraries' matrices. The camera is off the origin, so a
        // transposed or misplaced translation element would show up in X, Y or W.
        var expected = Vector4.Transform(new Vector4(p, 1), vp);
        var actual = Microsoft.Xna.Framework.Vector4.Transform(new Microsoft.Xna.Framework.Vector4(p.X, p.Y, p.Z, 1), x);
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.W, actual.W, 5);
        // the view's top edge is clip-space +1
        var top = Vector4.Transform(new Vector4(1, -2 + 5, 0, 1), vp);
        Assert.Equal(1f, top.Y, 5);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.25f, 1f, 255, 128, 64, 255)]
    [InlineData(1f, 1f, 1f, 0.5f, 128, 128, 128, 128)]
    [InlineData(1f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 255, 0, 128, 255)]
    public void Tints_are_premultiplied_and_clamped(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        // Alpha is clamped before it multiplies the colour. In the last case 1.5 becomes 1, so
        // blue is 0.5 × 255 = 127.5, rounded to 128; with the raw alpha it would be 191.
        var c = QuadGeometry.Premultiply(new EngineColor(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// The orthographic size is half the visible height: 960 pixels over 2 × 5 units give 96 a
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(960, 5f, 96f)]
    [InlineData(720, 5f, 72f)]
    [InlineData(3840, 5f, 384f)]
    [InlineData(960, 2.5f, 192f)]
    public void View_resolution_is_view_height_over_visible_height(int viewHeight, float ortho, float ppu) =>
        Assert.Equal(ppu, QuadGeometry.ViewPixelsPerUnit(viewHeight, ortho), 3);

    [Theory]
    [InlineData(1f, 96f)]
    [InlineData(0.3f, 96f)]   // shrunk items share the view's texture
    [InlineData(1.2f, 96f)]   // a little enlargement is within what filtering hides
    [InlineData(1.6f, 153.6f)] // real enlargement asks for a finer raster
    [InlineData(3f, 288f)]
    public void Enlarged_items_ask_for_finer_rasters(float scale, float expected)
    {
        var size = new Vector2(0.8f, 1.2f);
        // The turn about z changes no edge length, so only the scale may count: 1.6 × 96 = 153.6,
        // while 1.2 still gets the view's own 96.
        var m = Quad(size, new Vector2(0.5f, 0.5f), false, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(0.7f));
        Assert.Equal(expected, QuadGeometry.PixelsPerUnitFor(m, size, 96f), 2);
    }

    [Fact]
    public void A_tilt_does_not_ask_for_a_finer_raster()
    {
        // The tilt cuts the height to cos 1.2, about 0.36, but the width stays 1, and the answer
        // must stay at the view's 96.
        var m = Quad(Vector2.One, new Vector2(0.5f, 0.5f), false, Matrix4x4.CreateRotationX(1.2f));
        Assert.Equal(96f, QuadGeometry.PixelsPerUnitFor(m, Vector2.One, 96f), 3);
    }
}
