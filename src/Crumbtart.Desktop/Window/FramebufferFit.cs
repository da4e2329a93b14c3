using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// Brings the window's framebuffer to the back buffer's size before a frame is drawn into it. With
/// Mesa's software OpenGL (llvmpipe on X11: Xvfb, a machine without a graphics driver) the window's
/// framebuffer keeps the size it had at the last buffer swap, so the first frame after the window
/// changed size would be drawn into the old one and show partly, the rest black. That happens at
/// every start (the framework opens its window at 800x480 and then gives it our size). One swap of
/// a plain frame in the border colour brings the framebuffer to size; at the start it is made while
/// the window is still hidden, later (a size change) it shows for one swap before the frame.
/// </summary>
public sealed class FramebufferFit
{
    private readonly GraphicsDevice _device;
    private readonly Log _log;
    private Point _presentedSize;

    public FramebufferFit(GraphicsDevice device, Log log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>The back buffer's size now.</summary>
    public Point BackBufferSize
    {
        get
        {
            var pp = _device.PresentationParameters;
            return new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    /// <summary>Swaps one plain frame when the back buffer's size is not the one last presented; whether it did.</summary>
    public bool Fit(Crumbtart.Platform.Color background)
    {
        var size = BackBufferSize;
        if (size == _presentedSize) return false;
        _device.Viewport = new Viewport(0, 0, size.X, size.Y);
        _device.Clear(QuadGeometry.Premultiply(BorderPattern.BorderColor(background.WithAlpha(1f))));
        _device.Present();
        _presentedSize = size;
        _log.Debug($"window: framebuffer brought to {size.X}x{size.Y} before drawing into it");
        return true;
    }

    /// <summary>A frame was presented at the back buffer's size.</summary>
    public void Presented() => _presentedSize = BackBufferSize;
}
