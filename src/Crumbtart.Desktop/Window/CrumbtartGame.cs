using System.Diagnostics;
using Crumbtart.Desktop.Art;
using Crumbtart.Desktop.Audio;
using Crumbtart.Desktop.Launch;
using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NumVector2 = System.Numerics.Vector2;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The game in a MonoGame DesktopGL window. The engine steps at a fixed 60 frames per second
/// (IsFixedTimeStep, vsync on), each frame ending at an exact multiple of 1/60 s of game time, the same
/// frame times the headless host uses, so a scene plays out in the window exactly as in the tests.
/// The clock and the sound stand still while the window is out of focus, so a child who wanders off
/// misses nothing; scripted runs (--run-for, --capture, --autoplay) never pause, so another window
/// taking the focus cannot hang them.
/// </summary>
public sealed class CrumbtartGame : Microsoft.Xna.Framework.Game
{
    public const int FrameRate = 60;
    public const string Title = "Crumbtart";

    private readonly Options _options;
    private readonly GameSetup _setup;
    private readonly TextWriter _stdout;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FrameCapture _capture;
    private readonly Task<StartScene> _startScene;
    private readonly Crumbtart.Game.Autoplay.WalkthroughBot? _bot;
    private SceneTracer _tracer = null!;
    private InputTracer? _inputTracer;
    private SdlPointer? _pointer;
    private readonly bool _pausesWhenUnfocused;
    private readonly RenderList _list = new();
    private readonly List<CaptureRequest> _captures;
    private readonly bool[] _keyHeld = new bool[256];
    private readonly (Keys Key, WindowCommand Command)[] _presses = new (Keys, WindowCommand)[32];
    private readonly System.Text.StringBuilder _typed = new();
    private int _pressCount;
    private readonly string _prefsPath;
    private readonly DesktopPrefs _prefs;
    private readonly long _processStart;
    private readonly HashSet<int> _preloadSeen = new();
    private readonly List<Sprite> _preload = new();
    private List<Sprite>? _later;
    private float _laterPixelsPerUnit;

    private readonly TextureCache _textures = new();
    private readonly Task<Engine?> _engineReady;
    private FrameRenderer? _renderer;
    private SoundBackend? _sound;
    private long _frames;
    private bool _focused = true;
    private bool _muted;
    private bool _exitAfterDraw;
    private bool _firstFramePresented;
    private bool _applyingSize;
    private int _nextCapture;
    private Scene? _drawnScene;
    private Point _presentedSize;
    private Task<(byte[]? Pixels, string? Problem)>? _icon;
    private Point _windowedSize;
    private Point? _windowedPosition;

    /// <param name="startScene">The start scene, being found meanwhile; the window is only run when it has one.</param>
    public CrumbtartGame(Options options, GameSetup setup, Task<StartScene> startScene, TextWriter stdout)
    {
        if (options.ReportFirstFrame) _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
        _options = options;
        _setup = setup;
        _stdout = stdout;
        _prefsPath = Path.Combine(setup.DataDirectory, DesktopPrefs.FileName);
        _prefs = DesktopPrefs.Load(_prefsPath, setup.Log);
        _capture = new FrameCapture(setup.Log);
        _captures = options.Captures.OrderBy(c => c.Seconds).ToList();

        _startScene = startScene;
        _pausesWhenUnfocused = options.RunFor == null && options.Captures.Count == 0 && options.Autoplay == null;
        _bot = options.Autoplay is { } seed ? new Crumbtart.Game.Autoplay.WalkthroughBot(seed) : null;
        // drawing the icon wakes up Svg.Skia, which takes a while: do it off the way to the first frame,
        // and only once (later starts read it from the raster cache)
        _icon = Task.Run(() => WindowIcon.Rasterize(setup.Sprites, new RasterDiskCache()));

        var fullscreen = options.Fullscreen ?? (options.WindowSize == null && _prefs.Fullscreen);
        var size = options.WindowSize ?? (_prefs.Width, _prefs.Height);
        _windowedSize = new Point(size.Width, size.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.Width,
            PreferredBackBufferHeight = size.Height,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            IsFullScreen = false,
        };
        _startFullscreen = fullscreen;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / FrameRate);
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.AllowAltF4 = false;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) => OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => OnKeyUp(e.Key);
        // typed characters as the keyboard layout makes them, in order (the grown-up's check takes its digits here)
        Window.TextInput += (_, e) => { if (!char.IsControl(e.Character) && _typed.Length < 64) _typed.Append(e.Character); };
        Activated += (_, _) => SetFocused(true);
        Deactivated += (_, _) => SetFocused(false);

        // SDL and OpenGL take a while to start: meanwhile the engine is made, the start scene's files are
        // read and the rasters of the sprites it names are fetched, on workers
        var expectedSize = fullscreen
            ? (GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width, GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height)
            : size;
        _engineReady = Task.Run(() => PrepareEngine(expectedSize));
        _ = Task.Run(TextRasterizer.Warm);
    }

    /// <summary>
    /// The engine with the start scene asked for and its files read (the scene itself is built by the
    /// first frame, as every scene load is), and the rasters of the sprites its data names on their way
    /// at the resolution a window of the expected size draws them at. Runs before the engine runs any frame.
    /// </summary>
    private Engine? PrepareEngine((int Width, int Height) expectedWindow)
    {
        if (_startScene.GetAwaiter().GetResult().Index is not { } start) return null;
        var engine = _setup.CreateEngine(_capture, new SystemBrowser(_setup.Log), ads: !_options.NoAds && _prefs.Promotions);
        engine.Scenes.Load(start);
        if (engine.Scenes.Prepare(start) is not { } data) return engine;
        var named = new List<Sprite>();
        foreach (var value in data.Scalars())
            if (engine.Sprites.TryGet(value, out var sprite)) named.Add(sprite);
        var size = new Crumbtart.Platform.Rendering.Camera().OrthographicSize;
        if (data.Camera != null && Crumbtart.Platform.Content.Yaml.Child(data.Camera, "size") is YamlDotNet.RepresentationModel.YamlScalarNode s
            && float.TryParse(s.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f))
            size = f;
        var view = PortraitViewport.Layout(expectedWindow.Width, expectedWindow.Height, null).View;
        var ppu = QuadGeometry.ViewPixelsPerUnit(PortraitViewport.StageOf(view).Height, size);
        // a large sprite is first looked at in a small raster (a flat colour is drawn from that): have it ready too
        var bucket = RasterBuckets.For(ppu);
        var large = named.Where(sprite =>
        {
            var (w, h) = SpriteRasterSource.PixelSize(sprite, bucket);
            return Math.Max(w, h) > TextureStore<Texture2D>.FlatCheckSide;
        }).ToList();
        // the main thread leaves the texture cache alone until this is done (LoadContent waits for it)
        _ = _textures.Preload(large, TextureStore<Texture2D>.FlatBucket);
        _ = _textures.Preload(named, ppu);
        return engine;
    }

    private readonly bool _startFullscreen;

    public Engine Engine { get; private set; } = null!;

    /// <summary>Frames the engine has run.</summary>
    public long Frames => _frames;

    /// <summary>When set (benchmarks), every frame's work and swap are timed into it.</summary>
    public FrameTrace? Trace { get; set; }

    /// <summary>Rasters made or waited for on the game thread so far (each stalled a frame).</summary>
    public int BlockingTextureLoads => _textures.BlockingLoads;

    // SIGTERM and SIGHUP (a logout, a kill) end the game as Ctrl+Q does, so the window's placement is kept
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = new();
    private volatile string? _signalled;

    /// <summary>--capture pictures that could not be written.</summary>
    public int CaptureFailures => _capture.Failed.Count(p => _captures.Any(c => c.Path == p));

    protected override void Initialize()
    {
        base.Initialize();
        if (!OperatingSystem.IsWindows())
            foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP })
                _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _signalled = context.Signal.ToString();
                }));
        if (_options.WindowSize == null)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (_prefs.PositionOn(mode.Width, mode.Height) is { } p) Window.Position = new Point(p.X, p.Y);
        }
        if (_startFullscreen) SetFullscreen(true);
    }

    protected override void LoadContent()
    {
        // the engine was made while the window and its device were set up
        Engine = _engineReady.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the window runs only with a start scene");
        _tracer = new SceneTracer(Engine, _options.TraceScenes ? _stdout : null);
        if (_options.TraceInput) _inputTracer = new InputTracer(Engine, _stdout);
        if (_bot == null) _pointer = SdlPointer.TryCreate(_setup.Log);
        _renderer = new FrameRenderer(GraphicsDevice, _textures, _setup.Log, _setup.Sprites);
        if (_prefs.AdoptSoundChoices(Engine.Settings)) _prefs.Save(_prefsPath, _setup.Log);
        _muted = _options.Mute || _prefs.Muted;
        _sound = DesktopSound.Create(_setup.Log, _prefs, _setup.Sounds, _muted);
        // what the grown-ups' panel changes is applied here and kept in desktop.json
        Engine.Preferences = new WindowPreferences(_prefs, _prefsPath, _setup.Log, () => _sound, () => _graphics.IsFullScreen, SetFullscreen, _options.NoAds);
        var pp = GraphicsDevice.PresentationParameters;
        _setup.Log.Info($"window: {pp.BackBufferWidth}x{pp.BackBufferHeight}, {GraphicsDevice.Adapter.Description}, depth/stencil {pp.DepthStencilFormat}");
        if (pp.DepthStencilFormat != DepthFormat.Depth24Stencil8)
            _setup.Log.Warn("window: no stencil buffer; sprite masks will not hide or reveal anything");
        // the window is not shown yet: its framebuffer is brought to size unseen
        CurrentView();
        Engine.BuildRenderList(_list);
        FitFramebuffer(_list.WorldCamera.Background);
    }

    // ---------------------------------------------------------------- the frame

    protected override void Update(GameTime gameTime)
    {
        Trace?.Begin();
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            if (icon.IsCompletedSuccessfully)
            {
                var (pixels, problem) = icon.Result;
                if (pixels != null) WindowIcon.Apply(Window.Handle, pixels, _setup.Log);
                else _setup.Log.Warn(problem!);
            }
            else if (icon.Exception is { } ex) _setup.Log.Error($"window: the icon could not be made: {ex.GetBaseException().Message}");
        }
        HandleKeys();
        if (_signalled is { } signal)
        {
            _signalled = null;
            _setup.Log.Info($"window: {signal}, quitting");
            Exit();
        }
        if (!_focused && _pausesWhenUnfocused)
        {
            base.Update(gameTime);
            return;
        }
        var view = CurrentView();
        // with --autoplay the walkthrough bot is the finger, through the same engine input as the mouse
        if (_bot != null) _bot.Drive(Engine);
        else ReadPointer(view);

        _frames++;
        Engine.StepTo((double)_frames / FrameRate);

        var commands = Engine.Audio.Commands;
        if (commands.Count > 0) _sound?.Apply(commands);
        _sound?.Update();
        Engine.Audio.ClearCommands();
        _tracer.Flush();
        _inputTracer?.Flush();

        var now = Engine.Time.Now;
        var captureDue = false;
        while (_nextCapture < _captures.Count && _captures[_nextCapture].Seconds <= now + 1e-9)
        {
            _capture.CaptureWindow(_captures[_nextCapture++].Path);
            captureDue = true;
        }
        // This step's frame is drawn before the next step, even when the clock is behind: a capture is of
        // the frame at its time, and a scene (the first one too) is seen from its first frame on.
        if (captureDue || Engine.Scenes.Current != _drawnScene) ResetElapsedTime();
        if (_options.RunFor is { } end && now >= end - 1e-9) _exitAfterDraw = true;
        if (Engine.QuitRequested) _exitAfterDraw = true;
        IsMouseVisible = Engine.Input.CursorVisible;
        base.Update(gameTime);
        Trace?.Updated();
    }

    private Crumbtart.Platform.Content.Sprite? _fingerSprite;

    /// <summary>
    /// With --autoplay, a white glove shows where the bot's finger is, over everything, so someone
    /// watching sees what it reaches for. It presses down a little while the finger is down.
    /// </summary>
    private void AddBotFinger(Crumbtart.Platform.Rendering.RenderList list)
    {
        if (_fingerSprite == null && !Engine.Sprites.TryGet("Common/hand", out _fingerSprite)) return;
        if (!Engine.Input.PointerInView) return;
        var p = Engine.Pointer.ScreenLayerPosition;
        var s = Engine.Input.PointerDown ? 0.62f : 0.7f;
        var size = new System.Numerics.Vector2(_fingerSprite.Width, _fingerSprite.Height);
        var transform = Crumbtart.Platform.Rendering.SpriteRenderer.QuadMatrix(size, _fingerSprite.Pivot, false, false)
            * System.Numerics.Matrix4x4.CreateScale(s, s, 1)
            * System.Numerics.Matrix4x4.CreateRotationZ(0.35f)
            * System.Numerics.Matrix4x4.CreateTranslation(p.X, p.Y, 0);
        list.Screen.Add(new Crumbtart.Platform.Rendering.DrawItem
        {
            Kind = Crumbtart.Platform.Rendering.DrawKind.Sprite,
            Sprite = _fingerSprite,
            Transform = transform,
            Color = new Crumbtart.Platform.Color(1, 1, 1, 0.92f),
            SortingOrder = int.MaxValue,
            HierarchyIndex = int.MaxValue,
            Size = size * s,
        });
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var layout = Engine.Layout;
        var view = layout.View;
        Engine.BuildRenderList(_list);
        if (_bot != null) AddBotFinger(_list);
        if (Engine.Scenes.Current != _drawnScene)
        {
            _drawnScene = Engine.Scenes.Current;
            PrepareTextures(view);
            // the wait for the scene's textures is not time to catch up on: that would skip its opening
            ResetElapsedTime();
        }
        FitFramebuffer(_list.WorldCamera.Background);
        _renderer!.Draw(_list, view, pp.BackBufferWidth, pp.BackBufferHeight, layout.Strip);
        _capture.TakePending(GraphicsDevice, view);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        Trace?.WorkDone(BlockingTextureLoads, _drawnScene?.Name, _renderer?.DrawCalls ?? 0, _renderer?.QuadsDrawn ?? 0);
        base.EndDraw();
        _presentedSize = BackBufferSize();
        Trace?.Presented();
        if (_later != null)
        {
            _ = _textures.Preload(_later, _laterPixelsPerUnit);
            // and all of the scene's sprites onto its atlas pages, which take over once uploaded
            _ = _textures.PackAtlas(_preload.ToList(), _laterPixelsPerUnit);
            _later = null;
        }
        if (!_firstFramePresented)
        {
            _firstFramePresented = true;
            if (_options.ReportFirstFrame)
            {
                var ms = (DateTime.UtcNow.Ticks - _processStart) / (double)TimeSpan.TicksPerMillisecond;
                _stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first-frame {ms:0.0}"));
                _stdout.Flush();
            }
        }
        if (_exitAfterDraw && !_capture.HasPending) Exit();
    }

    /// <summary>
    /// A new scene: let go of the textures the last scene used and rasterise the new one's in parallel:
    /// what its first frame draws is waited for, everything else the scene refers to is made on workers
    /// once that frame is presented, so sprites that appear later in play are ready when they do; all of
    /// them are then packed into the scene's atlas pages.
    /// </summary>
    private void PrepareTextures(PixelRect view)
    {
        _textures.Trim();
        _preload.Clear();
        _preloadSeen.Clear();
        void Add(Sprite? s)
        {
            if (s != null && _preloadSeen.Add(s.Id)) _preload.Add(s);
        }
        foreach (var i in _list.World) Add(i.Sprite);
        foreach (var i in _list.Screen) Add(i.Sprite);
        foreach (var m in _list.WorldMasks) Add(m.Sprite);
        foreach (var m in _list.ScreenMasks) Add(m.Sprite);
        var ppu = QuadGeometry.ViewPixelsPerUnit(PortraitViewport.StageOf(view).Height, _list.WorldCamera.OrthographicSize);
        var sw = Stopwatch.StartNew();
        _textures.Preload(_preload, ppu).Wait();
        var first = _preload.Count;
        foreach (var s in SpriteCensus.Referenced(Engine)) Add(s);
        // made once this frame is on screen, so the workers leave the CPU to drawing it
        _later = _preload.Skip(first).ToList();
        _laterPixelsPerUnit = ppu;
        _setup.Log.Debug($"renderer: prepared {first} sprites for '{_drawnScene?.Name}' in {sw.ElapsedMilliseconds} ms, {_preload.Count - first} more on the way; {_textures.BlockingLoads} frame-stalling loads so far ({string.Join(", ", _textures.StalledNames)}), {_textures.StandInsDrawn} stand-ins drawn");
    }

    private Point BackBufferSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Point(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>
    /// Brings the window's framebuffer to the back buffer's size before a frame is drawn into it. With
    /// Mesa's software OpenGL (llvmpipe on X11: Xvfb, a machine without a graphics driver) the window's
    /// framebuffer keeps the size it had at the last buffer swap, so the first frame after the window
    /// changed size would be drawn into the old one and show partly, the rest black. That happens at
    /// every start (the framework opens its window at 800x480 and then gives it our size). One swap of
    /// a plain frame in the border colour brings the framebuffer to size; at the start it is made while
    /// the window is still hidden, later (a size change) it shows for one swap before the frame.
    /// </summary>
    private void FitFramebuffer(Crumbtart.Platform.Color background)
    {
        var size = BackBufferSize();
        if (size == _presentedSize) return;
        GraphicsDevice.Viewport = new Viewport(0, 0, size.X, size.Y);
        GraphicsDevice.Clear(QuadGeometry.Premultiply(BorderPattern.BorderColor(background.WithAlpha(1f))));
        GraphicsDevice.Present();
        _presentedSize = size;
        _setup.Log.Debug($"window: framebuffer brought to {size.X}x{size.Y} before drawing into it");
    }

    /// <summary>Lays the view (and the banner's strip, when there is room) out in the back buffer; the view it gives.</summary>
    private PixelRect CurrentView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Engine.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);
        return Engine.Layout.View;
    }

    // ---------------------------------------------------------------- input

    private void ReadPointer(PixelRect view)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        float px, py;
        bool down, inWindow;
        if (_pointer != null)
        {
            _pointer.SetWindowSize(client.Width, client.Height);
            (px, py, down, inWindow) = _pointer.NextFrame();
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
        Engine.Input.SetPointer(new NumVector2(x, y), down, inside && inWindow);
    }

    // Key presses are taken from the window's key events, not by polling once a frame: a quick tap
    // (down and up between two frames) still counts, and the modifiers are those held at the press.
    private void OnKeyDown(Keys key)
    {
        if ((uint)key >= (uint)_keyHeld.Length || _keyHeld[(int)key]) return; // auto-repeat
        _keyHeld[(int)key] = true;
        if (_pressCount == _presses.Length) return;
        var state = Keyboard.GetState();
        var control = state.IsKeyDown(Keys.LeftControl) || state.IsKeyDown(Keys.RightControl);
        var alt = state.IsKeyDown(Keys.LeftAlt) || state.IsKeyDown(Keys.RightAlt);
        var shift = state.IsKeyDown(Keys.LeftShift) || state.IsKeyDown(Keys.RightShift);
        _presses[_pressCount++] = (key, WindowKeys.For(key, control, alt, shift));
    }

    private void OnKeyUp(Keys key)
    {
        if ((uint)key < (uint)_keyHeld.Length) _keyHeld[(int)key] = false;
    }

    private void HandleKeys()
    {
        for (var i = 0; i < _pressCount; i++)
        {
            var (key, command) = _presses[i];
            switch (command)
            {
                case WindowCommand.Quit:
                    _setup.Log.Info("window: Ctrl+Q, quitting");
                    Exit();
                    break;
                case WindowCommand.ToggleFullscreen:
                    SetFullscreen(!_graphics.IsFullScreen);
                    break;
                case WindowCommand.ToggleMute:
                    ToggleMute();
                    break;
            }
            // the game sees every key (G is its own), but not while it is paused
            if (_focused && WindowKeys.EngineName(key) is { } name) Engine.Input.PressKey(name);
        }
        _pressCount = 0;
        if (_typed.Length == 0) return;
        if (_focused) Engine.Input.TypeText(_typed.ToString());
        _typed.Clear();
    }

    private void ToggleMute()
    {
        _muted = !_muted;
        _prefs.Muted = _muted;
        _prefs.Save(_prefsPath, _setup.Log);
        if (_sound != null) _sound.Muted = _muted;
        _setup.Log.Info(_muted ? "sound: muted" : "sound: unmuted");
    }

    private void SetFocused(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        // keys let go while the window was away never send a key-up here
        if (!focused) Array.Clear(_keyHeld);
        // a press held when the focus goes may never see its release: let go of it where it is
        if (!focused) _pointer?.Cancel();
        if (!_pausesWhenUnfocused)
        {
            _setup.Log.Debug(focused ? "window: focus back" : "window: focus lost; a scripted run does not pause");
            return;
        }
        if (focused) _sound?.Resume();
        else _sound?.Pause();
        _setup.Log.Debug(focused ? "window: focus back, clock runs" : "window: focus lost, clock and sound paused");
    }

    // ---------------------------------------------------------------- window size

    private void SetFullscreen(bool fullscreen)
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
        var pp = GraphicsDevice.PresentationParameters;
        _setup.Log.Info((fullscreen ? "window: fullscreen" : "window: windowed") + $", client {Window.ClientBounds.Width}x{Window.ClientBounds.Height}, back buffer {pp.BackBufferWidth}x{pp.BackBufferHeight}");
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

    // ---------------------------------------------------------------- the end

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        SavePrefs();
        base.OnExiting(sender, args);
    }

    private void SavePrefs()
    {
        // a --window-size run is a one-off (tests, screenshots): it does not move the player's window
        if (_options.WindowSize != null) return;
        var full = _graphics.IsFullScreen;
        var client = Window.ClientBounds;
        var size = full ? _windowedSize : new Point(client.Width, client.Height);
        var pos = full ? _windowedPosition : Window.Position;
        _prefs.Width = size.X;
        _prefs.Height = size.Y;
        _prefs.X = pos?.X;
        _prefs.Y = pos?.Y;
        _prefs.Fullscreen = full;
        _prefs.Save(_prefsPath, _setup.Log);
    }

    protected override void UnloadContent()
    {
        foreach (var s in _signals) s.Dispose();
        _pointer?.Dispose();
        _renderer?.Dispose();
        _textures.Dispose();
        _sound?.Dispose();
        base.UnloadContent();
    }
}
