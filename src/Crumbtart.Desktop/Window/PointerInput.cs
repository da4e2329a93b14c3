using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using NumVector2 = System.Numerics.Vector2;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The mouse (or the first finger on a touch screen) as the engine's pointer, once a frame: from
/// SDL's event watch when there is one (no press, drag or release between two frames is lost), else
/// from the framework's poll.
/// </summary>
public sealed class PointerInput : IDisposable
{
    private readonly Microsoft.Xna.Framework.Game _game;

    public PointerInput(Microsoft.Xna.Framework.Game game, Log log)
    {
        _game = game;
        Sdl = SdlPointer.TryCreate(log);
    }

    /// <summary>The SDL event watch; null when it could not be set up.</summary>
    public SdlPointer? Sdl { get; }

    /// <summary>Hands the engine this frame's pointer, in the view's pixels.</summary>
    public void Read(Engine engine, PixelRect view)
    {
        var pp = _game.GraphicsDevice.PresentationParameters;
        var client = _game.Window.ClientBounds;
        float px, py;
        bool down, inWindow;
        if (Sdl != null)
        {
            Sdl.SetWindowSize(client.Width, client.Height);
            (px, py, down, inWindow) = Sdl.NextFrame();
        }
        else
        {
            // no SDL event watch: the framework's poll, which loses drags on some systems (logged at start)
            var mouse = Mouse.GetState();
            (px, py, down, inWindow) = (mouse.X, mouse.Y, mouse.LeftButton == ButtonState.Pressed, true);
        }
        // the back buffer can be larger than the client area on high-density screens
        var sx = client.Width > 0 ? (float)pp.BackBufferWidth / client.Width : 1f;
        var sy = client.Height > 0 ? (float)pp.BackBufferHeight / client.Height : 1f;
        var (x, y, inside) = PortraitViewport.WindowToView(view, px * sx, py * sy);
        engine.Input.SetPointer(new NumVector2(x, y), down, inside && inWindow);
    }

    public void Dispose() => Sdl?.Dispose();
}
