using System.Runtime.InteropServices;
using System.Xml;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Content.Sprites;
using SkiaSharp;
using Svg.Skia;

namespace Crumbtart.Desktop.Art;

/// <summary>
/// SVG text to pixels with Svg.Skia. The output is PREMULTIPLIED RGBA (see <see cref="RasterImage"/>);
/// the whole SVG picture (its width/height, or viewBox when it has no size) is stretched to the
/// requested pixel size. Safe to call from several threads at once.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Rasterises SVG text to exactly <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    /// <param name="sourceName">Named in errors (the file path).</param>
    public static RasterImage Rasterize(string svgText, int width, int height, string sourceName, string? spriteName = null)
    {
        if (width <= 0 || height <= 0 || width > RasterBuckets.MaxTextureSize || height > RasterBuckets.MaxTextureSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"raster size {width}x{height} is outside 1..{RasterBuckets.MaxTextureSize}");

        if (string.IsNullOrWhiteSpace(svgText))
            throw new SpriteRasterException(sourceName, spriteName, "the file is empty");
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (XmlException ex)
        {
            throw new SpriteRasterException(sourceName, spriteName, $"not well-formed XML at line {ex.LineNumber}: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new SpriteRasterException(sourceName, spriteName, $"Svg.Skia cannot read it: {ex.GetType().Name}: {ex.Message}", ex);
        }
        if (picture == null)
            throw new SpriteRasterException(sourceName, spriteName, "Svg.Skia produced no picture (is the root an <svg> element?)");
        var cull = picture.CullRect;
        if (!(cull.Width > 0) || !(cull.Height > 0))
            throw new SpriteRasterException(sourceName, spriteName, "the SVG has no size (give the root a viewBox and width/height)");

        var pixels = new byte[width * height * 4];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), width * 4)
                ?? throw new SpriteRasterException(sourceName, spriteName, $"SkiaSharp cannot make a {width}x{height} surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            try
            {
                canvas.DrawPicture(picture);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new SpriteRasterException(sourceName, spriteName, $"drawing failed: {ex.Message}", ex);
            }
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return new RasterImage(width, height, pixels);
    }

    /// <summary>Rasterises a sprite at a resolution in pixels per world unit (not bucketed; capped at 4096 px).</summary>
    public static RasterImage Rasterize(Sprite sprite, float pixelsPerUnit)
    {
        var (w, h) = RasterBuckets.PixelSize(sprite.Width, sprite.Height, pixelsPerUnit);
        return Rasterize(ReadSvgText(sprite), w, h, sprite.SourcePath, sprite.Name);
    }

    /// <summary>The sprite's SVG text with its colour map applied.</summary>
    public static string ReadSvgText(Sprite sprite) => SvgColorMap.Apply(ReadSource(sprite), sprite.ColorMap);

    /// <summary>Reads the sprite's file as bytes; a missing or unreadable file is a <see cref="SpriteRasterException"/>.</summary>
    internal static byte[] ReadSourceBytes(Sprite sprite)
    {
        try
        {
            return File.ReadAllBytes(sprite.SourcePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SpriteRasterException(sprite.SourcePath, sprite.Name, "the SVG file is missing", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SpriteRasterException(sprite.SourcePath, sprite.Name, $"the SVG file cannot be read: {ex.Message}", ex);
        }
    }

    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string ReadSource(Sprite sprite) => DecodeText(ReadSourceBytes(sprite));
}
