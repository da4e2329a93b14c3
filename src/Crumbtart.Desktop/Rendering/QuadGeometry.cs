using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;

namespace Crumbtart.Desktop.Rendering;

/// <summary>
/// The arithmetic between the engine's render list and the vertices: corners of the unit quad under a
/// draw transform, premultiplied tints, texture resolutions. Kept apart from the GPU code so it can be
/// tested without a window.
/// </summary>
public static class QuadGeometry
{
    /// <summary>Scales up to this much are drawn from the view's own raster bucket (linear filtering hides it); beyond, a finer raster is asked for.</summary>
    public const float UpscaleTolerance = 1.25f;

    /// <summary>
    /// The four corners of the unit quad (x, y in 0..1, bottom-left origin) under a transform in the
    /// engine's row-vector convention (point * matrix): bottom-left, bottom-right, top-left, top-right.
    /// </summary>
    public static void Corners(in Matrix4x4 m, out Vector3 bottomLeft, out Vector3 bottomRight, out Vector3 topLeft, out Vector3 topRight)
    {
        bottomLeft = new Vector3(m.M41, m.M42, m.M43);
        var ux = new Vector3(m.M11, m.M12, m.M13);
        var uy = new Vector3(m.M21, m.M22, m.M23);
        bottomRight = bottomLeft + ux;
        topLeft = bottomLeft + uy;
        topRight = bottomRight + uy;
    }

    /// <summary>A straight-alpha tint as the premultiplied vertex colour the blend state expects.</summary>
    public static XnaColor Premultiply(Platform.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));

        static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }

    /// <summary>System.Numerics and XNA matrices share the row-vector layout: copy field by field.</summary>
    public static XnaMatrix ToXna(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>
    /// The world camera's projection stretched from the stage over the whole view at the same scale: the
    /// stage's pixels show exactly what the camera shows, the view's bands beside (or above and below) it
    /// the world beyond. Rectangles in window pixels, origin top-left.
    /// </summary>
    public static Matrix4x4 WorldProjection(in Platform.Rendering.CameraView camera, Platform.Rendering.PixelRect stage, Platform.Rendering.PixelRect view)
    {
        var halfH = camera.VisibleHalfHeight;   // the pour push-in shows less of the world
        var halfW = halfH * camera.Aspect;
        var unitsX = 2 * halfW / Math.Max(1, stage.Width);
        var unitsY = 2 * halfH / Math.Max(1, stage.Height);
        var left = camera.Center.X - halfW - (stage.X - view.X) * unitsX;
        var top = camera.Center.Y + halfH + (stage.Y - view.Y) * unitsY;
        return Matrix4x4.CreateOrthographicOffCenter(left, left + view.Width * unitsX, top - view.Height * unitsY, top, -1000f, 1000f);
    }

    /// <summary>Screen pixels per world unit of a camera: the view's height over the visible height.</summary>
    public static float ViewPixelsPerUnit(int viewHeightPixels, float orthographicSize) =>
        viewHeightPixels / (2f * Math.Max(orthographicSize, 1e-4f));

    /// <summary>
    /// The raster resolution a quad needs: the view's pixels per unit, raised by how much the transform
    /// enlarges the item beyond its own size (when that is more than <see cref="UpscaleTolerance"/>).
    /// Shrunk or tilted items keep the view's resolution, so one texture serves them all.
    /// </summary>
    public static float PixelsPerUnitFor(in Matrix4x4 m, Vector2 size, float viewPixelsPerUnit)
    {
        var sx = size.X > 1e-5f ? MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) / size.X : 1f;
        var sy = size.Y > 1e-5f ? MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) / size.Y : 1f;
        var scale = MathF.Max(sx, sy);
        return scale > UpscaleTolerance ? viewPixelsPerUnit * scale : viewPixelsPerUnit;
    }
}
