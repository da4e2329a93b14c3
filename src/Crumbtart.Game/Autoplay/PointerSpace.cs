using System.Numerics;
using Crumbtart.Platform;

namespace Crumbtart.Game.Autoplay;

/// <summary>
/// Conversions between the two layers a press can land in (world, through the main camera; the screen
/// layer, a fixed camera) and view pixels, which is what the engine's input takes (origin bottom-left).
/// </summary>
public static class PointerSpace
{
    /// <summary>A point of a layer in view pixels, or null when the world has no camera.</summary>
    public static Vector2? ToView(Engine engine, Vector2 layerPoint, bool screenLayer)
    {
        if (screenLayer)
        {
            // the screen layer is an affine image of the view; read the map off the engine's own conversion
            var origin = engine.Pointer.ScreenLayerAt(Vector2.Zero);
            var far = engine.Pointer.ScreenLayerAt(new Vector2(engine.ScreenWidth, engine.ScreenHeight));
            var span = new Vector2(far.X - origin.X, far.Y - origin.Y);
            if (span.X == 0 || span.Y == 0) return null;
            return new Vector2(
                (layerPoint.X - origin.X) / span.X * engine.ScreenWidth,
                (layerPoint.Y - origin.Y) / span.Y * engine.ScreenHeight);
        }
        var cam = engine.MainCamera;
        if (cam == null) return null;
        var s = cam.WorldToScreen(new Vector3(layerPoint, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A view pixel in world units through the main camera, or null without a camera.</summary>
    public static Vector2? ToWorld(Engine engine, Vector2 viewPixels)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        var w = cam.ScreenToWorld(new Vector3(viewPixels, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Whether a view pixel is inside the game view, a hair in from its edges.</summary>
    public static bool InView(Engine engine, Vector2 px, float margin = 2f) =>
        px.X >= margin && px.Y >= margin && px.X <= engine.ScreenWidth - margin && px.Y <= engine.ScreenHeight - margin;

    /// <summary>Strictly inside the view (for reporting a pointer as in or out of it).</summary>
    public static bool Inside(Engine engine, Vector2 px) =>
        px.X >= 0 && px.Y >= 0 && px.X < engine.ScreenWidth && px.Y < engine.ScreenHeight;
}
