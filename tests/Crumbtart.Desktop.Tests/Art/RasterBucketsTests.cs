/*
 * Checks how a needed resolution becomes a raster size: PixelsPerUnitForView turns a view height
 * into a need, For rounds that up to a fixed bucket, and PixelSize turns a sprite's size in units
 * and a bucket into whole pixels.
 */
using Crumbtart.Desktop.Art;

namespace Crumbtart.Desktop.Tests.Art;

public class RasterBucketsTests
{
    /// <summary>
    /// 96.00001 stays at 96, so a tiny excess from float arithmetic does not jump to 128. Zero and
    /// NaN take the lowest bucket, 8, and huge needs stop at 2048.
    /// </summary>
    [Theory]
    [InlineData(64f, 64)]
    [InlineData(96f, 96)]
    [InlineData(96.00001f, 96)]
    [InlineData(64.5f, 96)]
    [InlineData(100f, 128)]
    [InlineData(200f, 256)]
    [InlineData(384f, 384)]
    [InlineData(385f, 512)]
    [InlineData(1f, 8)]
    [InlineData(0f, 8)]
    [InlineData(float.NaN, 8)]
    [InlineData(100000f, 2048)]
    public void The_bucket_is_the_smallest_at_or_above_the_need(float pixelsPerUnit, int bucket)
    {
        Assert.Equal(bucket, RasterBuckets.For(pixelsPerUnit));
    }

    [Theory]
    [InlineData(640, 64)]   // 360x640
    [InlineData(960, 96)]   // 540x960, the default window
    [InlineData(1080, 128)]
    [InlineData(1920, 192)]
    [InlineData(3840, 384)] // 2160x3840
    public void Windows_from_640_to_3840_tall_get_a_bucket_no_smaller_than_needed(int viewHeight, int bucket)
    {
        var need = RasterBuckets.PixelsPerUnitForView(viewHeight);
        Assert.Equal(bucket, RasterBuckets.For(need));
        // Needed besides the equality, because For tolerates a slight excess and could return a
        // bucket just under the need.
        Assert.True(bucket >= need);
    }

    [Fact]
    public void Resizing_within_a_bucket_keeps_the_bucket()
    {
        // Covers heights 961 to 1279; Distinct leaves a single value only if they all agree.
        var buckets = Enumerable.Range(961, 319).Select(h => RasterBuckets.For(RasterBuckets.PixelsPerUnitForView(h))).Distinct();
        Assert.Equal([128], buckets);
    }

    /// <summary>
    /// 1.2 * 64 = 76.8 gives 77. In the capped row 20480 x 10240 is scaled by 0.2 to 4096 x 2048.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 96, 96, 96)]
    [InlineData(1.2f, 0.8f, 64, 77, 52)]         // rounded up
    [InlineData(5.6f, 10f, 384, 2151, 3840)]      // a backdrop at 2160x3840
    [InlineData(10f, 5f, 2048, 4096, 2048)]       // capped, aspect kept
    [InlineData(0.001f, 0.001f, 8, 1, 1)]         // never empty
    public void Pixel_size_rounds_up_and_caps_at_4096(float w, float h, int ppu, int pw, int ph)
    {
        Assert.Equal((pw, ph), RasterBuckets.PixelSize(w, h, ppu));
    }
}
