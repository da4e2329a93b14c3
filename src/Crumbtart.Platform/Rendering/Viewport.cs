using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Rendering;

/// <summary>A rectangle of window pixels (origin top-left, as windows count).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>A strip the window is asked to keep beside the view (a banner): its edge and its width over its height.</summary>
public readonly record struct StripRequest(BannerPosition Edge, float Aspect);

/// <summary>Where the view lies in the window and, when one was asked for and there is room, the strip beside it (window pixels).</summary>
public readonly record struct WindowLayout(PixelRect View, PixelRect? Strip);

/// <summary>
/// The game view inside a window of any shape: the view keeps an aspect between 9:19.5 (a tall phone)
/// and 21:9 (a wide monitor), is as large as fits and is centred; the rest of the window is border.
/// Inside the view lies the stage, the 9:16 area the world camera shows: as large as fits in the view
/// and centred, so it fills a 9:16 view, leaves bands at the sides of a wider view and above and below
/// a taller one. Play happens on the stage only: the world outside it (where scenes park what is not in
/// play yet) is clipped and takes no presses. In the bands a scene's wide backdrop goes on (sprites
/// marked <c>wide</c>; where a scene has none, the border shows); the screen layer (overlays, panels)
/// uses the whole view.
/// </summary>
public static class PortraitViewport
{
    public const float MinAspect = 9f / 19.5f;
    public const float MaxAspect = 21f / 9f;
    public const float ReferenceAspect = 9f / 16f;
    /// <summary>The widest part of a view a strip spans: a strip beside a landscape view keeps to its portrait middle.</summary>
    public const float StripMaxAspect = 3f / 4f;

    /// <summary>A strip below this many pixels is too small to read; the strip then lies over the view instead.</summary>
    public const int MinStripPixels = 36;
    /// <summary>The view gives up at most this share of its height to make room for a strip.</summary>
    public const float MaxStripShrink = 0.2f;

    public static PixelRect Compute(int windowWidth, int windowHeight) =>
        Fit(windowWidth, windowHeight, MinAspect, MaxAspect);

    /// <summary>
    /// The view and a strip of the asked aspect as one block: the strip as wide as the view (at most as
    /// wide as a 3:4 view of the same height, centred), at the asked edge of it, the view as large as fits in what is left, the two centred together in the window. A
    /// tall window gives the strip its border and the view keeps its size; otherwise the view shrinks. When
    /// the strip would be too small to read or would cost the view more than <see cref="MaxStripShrink"/>,
    /// there is no room: no strip, and the view is laid out as without one.
    /// </summary>
    public static WindowLayout Layout(int windowWidth, int windowHeight, StripRequest? strip)
    {
        var full = Compute(windowWidth, windowHeight);
        if (strip is not { Aspect: > 0 and < 1000 } s) return new WindowLayout(full, null);
        var reserve = (int)MathF.Ceiling(StripWidth(full) / s.Aspect);
        if (windowHeight - reserve < 1) return new WindowLayout(full, null);
        var view = Compute(windowWidth, windowHeight - reserve);
        var stripWidth = StripWidth(view);
        var stripHeight = (int)MathF.Round(stripWidth / s.Aspect);
        if (stripHeight < MinStripPixels || view.Height < full.Height * (1 - MaxStripShrink)) return new WindowLayout(full, null);
        var top = (windowHeight - view.Height - stripHeight) / 2;
        var x = (windowWidth - view.Width) / 2;
        var stripX = (windowWidth - stripWidth) / 2;
        return s.Edge == BannerPosition.Top
            ? new WindowLayout(new PixelRect(x, top + stripHeight, view.Width, view.Height), new PixelRect(stripX, top, stripWidth, stripHeight))
            : new WindowLayout(new PixelRect(x, top, view.Width, view.Height), new PixelRect(stripX, top + view.Height, stripWidth, stripHeight));
    }

    private static int StripWidth(PixelRect view) =>
        Math.Min(view.Width, (int)MathF.Round(view.Height * StripMaxAspect));

    /// <summary>The stage in a view of this size, in the view's pixels (origin top-left).</summary>
    public static PixelRect StageIn(int viewWidth, int viewHeight) =>
        Fit(viewWidth, viewHeight, ReferenceAspect, ReferenceAspect);

    /// <summary>The stage of a view placed in a window, in window pixels.</summary>
    public static PixelRect StageOf(PixelRect view)
    {
        var s = StageIn(view.Width, view.Height);
        return s with { X = view.X + s.X, Y = view.Y + s.Y };
    }

    /// <summary>The largest rectangle with an aspect in [min, max] that fits, centred.</summary>
    private static PixelRect Fit(int windowWidth, int windowHeight, float minAspect, float maxAspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new PixelRect(0, 0, 1, 1);
        var aspect = (float)windowWidth / windowHeight;
        int w, h;
        if (aspect > maxAspect)
        {
            h = windowHeight;
            w = (int)MathF.Round(h * maxAspect);
        }
        else if (aspect < minAspect)
        {
            w = windowWidth;
            h = (int)MathF.Round(w / minAspect);
        }
        else
        {
            w = windowWidth;
            h = windowHeight;
        }
        w = Math.Max(1, Math.Min(w, windowWidth));
        h = Math.Max(1, Math.Min(h, windowHeight));
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Converts a window pixel (top-left origin) to a view pixel with the engine's convention (bottom-left origin).</summary>
    public static (float X, float Y, bool Inside) WindowToView(PixelRect view, float windowX, float windowY)
    {
        var x = windowX - view.X;
        var y = view.Height - (windowY - view.Y);
        var inside = x >= 0 && y >= 0 && x < view.Width && y < view.Height;
        return (x, y, inside);
    }
}
