using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The window's size, place and fullscreen switch: where it opens (fitted to the display it opens on,
/// see <see cref="WindowFit"/>, from the size and place kept in desktop.json; or the run's
/// --window-size / --fullscreen), the back buffer following the window
/// when the player resizes it, fullscreen and back to the windowed size and place it had, and what is
/// kept for the next start when the game ends.
/// </summary>
public sealed class WindowPlacement
{
    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopPrefs _prefs;
    private readonly string _prefsPath;
    private readonly Log _log;
    private readonly bool _sizeForRunOnly;
    private readonly bool _startFullscreen;
    private Point _windowedSize;
    private Point? _windowedPosition;
    private bool _applyingSize;
    private readonly WindowFit.Placement? _fitted;

    /// <param name="sizeForRun">--window-size: this run's size, neither taken from nor kept in desktop.json.</param>
    /// <param name="fullscreenForRun">--fullscreen / --windowed.</param>
    public WindowPlacement(Microsoft.Xna.Framework.Game game, DesktopPrefs prefs, string prefsPath, Log log,
        (int Width, int Height)? sizeForRun, bool? fullscreenForRun)
    {
        _game = game;
        _prefs = prefs;
        _prefsPath = prefsPath;
        _log = log;
        _sizeForRunOnly = sizeForRun != null;
        _startFullscreen = fullscreenForRun ?? (sizeForRun == null && prefs.Fullscreen);
        // the display the window opens on decides the first size, and brings a kept size and place inside it
        var usable = DisplayArea.UsableFor(game.Window.Handle);
        if (sizeForRun == null && usable is { } area)
            _fitted = WindowFit.Place(area, prefs.Kept ? (prefs.Width, prefs.Height) : null, prefs.Kept && prefs.X is { } kx && prefs.Y is { } ky ? (kx, ky) : null, DisplayArea.FrameTop(game.Window.Handle));
        var size = sizeForRun ?? (_fitted is { } f ? (f.Width, f.Height) : (prefs.Width, prefs.Height));
        _windowedSize = new Point(size.Width, size.Height);
        _graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = size.Width,
            PreferredBackBufferHeight = size.Height,
            // the back buffer only takes the kept frame's copy; the frame is drawn (masks and all) into
            // a render target with its own depth/stencil
            PreferredDepthStencilFormat = DepthFormat.None,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            IsFullScreen = false,
        };
        // and that copy covers it whole: nothing to clear when it is bound again each frame
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        game.Window.AllowUserResizing = true;
        game.Window.ClientSizeChanged += OnClientSizeChanged;
        ExpectedSize = _startFullscreen
            ? (GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width, GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height)
            : size;
    }

    /// <summary>The back buffer's size the first frame will most likely have (the display's when starting fullscreen).</summary>
    public (int Width, int Height) ExpectedSize { get; }

    public bool IsFullscreen => _graphics.IsFullScreen;

    private GameWindow Window => _game.Window;

    /// <summary>Once the window exists: puts it where it was last time (when that is still on the display), then fullscreen if asked.</summary>
    public void PlaceAtStart()
    {
        if (_fitted is { } f)
        {
            Window.Position = new Point(f.X, f.Y);
            _log.Info($"window: {f.Width}x{f.Height} at ({f.X}, {f.Y})");
        }
        else if (!_sizeForRunOnly)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (_prefs.PositionOn(mode.Width, mode.Height) is { } p) Window.Position = new Point(p.X, p.Y);
        }
        if (_startFullscreen) SetFullscreen(true);
    }

    public void ToggleFullscreen() => SetFullscreen(!_graphics.IsFullScreen);

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == _graphics.IsFullScreen) return;
        _applyingSize = true;
        try
        {
            if (fullscreen)
            {
                var client = Window.ClientBounds;
                _windowedSize = new Point(client.Width, client.Height);
                _windowedPosition = Window.Position;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
                _graphics.ApplyChanges();
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
                _graphics.ApplyChanges();
                if (_windowedPosition is { } p) Window.Position = p;
            }
        }
        finally
        {
            _applyingSize = false;
        }
        var pp = _game.GraphicsDevice.PresentationParameters;
        _log.Info((fullscreen ? "window: fullscreen" : "window: windowed") + $", client {Window.ClientBounds.Width}x{Window.ClientBounds.Height}, back buffer {pp.BackBufferWidth}x{pp.BackBufferHeight}");
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applyingSize || _graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _applyingSize = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applyingSize = false;
        }
    }

    /// <summary>Keeps the windowed size and place and the fullscreen switch in desktop.json (not for a --window-size run: a one-off for tests and screenshots).</summary>
    public void Save()
    {
        if (_sizeForRunOnly) return;
        var full = _graphics.IsFullScreen;
        var client = Window.ClientBounds;
        var size = full ? _windowedSize : new Point(client.Width, client.Height);
        var pos = full ? _windowedPosition : Window.Position;
        _prefs.Width = size.X;
        _prefs.Height = size.Y;
        _prefs.X = pos?.X;
        _prefs.Y = pos?.Y;
        _prefs.Fullscreen = full;
        _prefs.Save(_prefsPath, _log);
    }
}
