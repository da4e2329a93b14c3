using System.Numerics;
using Crumbtart.Desktop.Art;
using Crumbtart.Desktop.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Crumbtart.Desktop.Tests.Rendering;

public sealed class OpaqueDrawTests
{
    private sealed class Tex;

    [Theory]
    [InlineData(true, 255, 4f, 4f, true)]    // a large opaque backdrop, not faded
    [InlineData(true, 255, 2f, 2f, true)]    // exactly the smallest area
    [InlineData(true, 255, 1.9f, 2f, false)] // a little smaller: blended like any sprite
    [InlineData(true, 254, 4f, 4f, false)]   // fading
    [InlineData(false, 255, 4f, 4f, false)]  // the raster has transparent pixels
    [InlineData(true, 255, -4f, 4f, true)]   // mirrored
    public void Only_large_opaque_unfaded_sprites_are_drawn_without_blending(bool opaque, byte alpha, float width, float height, bool expected)
    {
        var region = TextureRegion<Tex>.Whole(new Tex(), opaque);
        var m = Matrix4x4.CreateScale(width, height, 1);
        Assert.Equal(expected, FrameRenderer.DrawsOpaque(region, new XnaColor((byte)255, (byte)255, (byte)255, alpha), m, minOpaqueArea: 4f));
    }
}
