using System.Diagnostics;
using Crumbtart.Desktop.Art;
using Crumbtart.Desktop.Launch;
using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The game in a MonoGame DesktopGL window. The engine steps at a fixed 60 frames per second
/// (IsFixedTimeStep, vsync on), each frame ending at an exact multiple of 1/60 s of game time, the same
/// frame times the headless host uses, so a scene plays out in the window exactly as in the tests.
/// This class is the frame; the window's other concerns are each in a class of their own: the size,
/// place and fullscreen switch (<see cref="WindowPlacement"/>), the keys (<see cref="WindowKeyboard"/>),
/// the pause while out of focus (<see cref="WindowFocus"/>), the pointer (<see cref="PointerInput"/>),
/// the sound and its mute (<see cref="WindowSound"/>), the scene's textures (<see cref="ScenePreloader"/>),
/// the bot's glove (<see cref="BotFinger"/>), --capture (<see cref="CaptureSchedule"/>), the icon
/// (<see cref="PendingWindowIcon"/>) and the quit signals (<see cref="QuitSignals"/>).
/// </summary>
public sealed class CrumbtartGame : Microsoft.Xna.Framework.Game
{
    public const int FrameRate = 60;
    public const string Title = "Crumbtart";

    private readonly Options _options;
    private readonly GameSetup _setup;
    private readonly TextWriter _stdout;
    private readonly string _prefsPath;
    private readonly DesktopPrefs _prefs;
    private readonly WindowPlacement _placement;
    private readonly WindowKeyboard _keyboard;
    private readonly WindowFocus _focus;
    private readonly QuitSignals _signals = new();
    private readonly PendingWindowIcon _icon;
    private readonly FrameCapture _capture;
    private readonly CaptureSchedule _captures;
    private readonly Task<StartScene> _startScene;
    private readonly Crumbtart.Game.Autoplay.WalkthroughBot? _bot;
    private readonly BotFinger? _botFinger;
    private readonly TextureCache _textures = new();
    private readonly ScenePreloader _preloader;
    private readonly Task<Engine?> _engineReady;
    private readonly RenderList _list = new();
    private readonly long _processStart;

    private SceneTracer _tracer = null!;
    private InputTracer? _inputTracer;
    private PointerInput? _pointer;
    private FrameRenderer? _renderer;
    private WindowSound? _sound;
    private FramebufferFit _framebuffer = null!;
    private WindowExposure? _exposure;
    private long _frames;
    private long _framesNotDrawn;
    private bool _exitAfterDraw;
    private bool _firstFramePresented;
    private Scene? _drawnScene;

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
        _captures = new CaptureSchedule(_capture, options.Captures);

        _startScene = startScene;
        if (options.Autoplay is { } seed)
        {
            _bot = new Crumbtart.Game.Autoplay.WalkthroughBot(seed);
            _botFinger = new BotFinger();
        }
        _icon = new PendingWindowIcon(() => setup.Sprites);

        _placement = new WindowPlacement(this, _prefs, _prefsPath, setup.Log, options.WindowSize, options.Fullscreen);
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / FrameRate);
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowAltF4 = false;
        _keyboard = new WindowKeyboard(Window);
        var pauses = options.RunFor == null && options.Captures.Count == 0 && options.Autoplay == null;
        _focus = new WindowFocus(this, pauses, setup.Log, _keyboard, () => _pointer?.Sdl, () => _sound);

        // SDL and OpenGL take a while to start: meanwhile the engine is made, the start scene's files are
        // read and the rasters of the sprites it names are fetched, on workers
        _preloader = new ScenePreloader(_textures, setup.Log);
        var expectedSize = _placement.ExpectedSize;
        _engineReady = Task.Run(() => PrepareEngine(expectedSize));
        _ = Task.Run(TextRasterizer.Warm);
    }

    /// <summary>
    /// The engine with the start scene asked for and its files read (the scene itself is built by the
    /// first frame, as every scene load is), and the rasters of the sprites its data names on their way.
    /// Runs before the engine runs any frame.
    /// </summary>
    private Engine? PrepareEngine((int Width, int Height) expectedWindow)
    {
        if (_startScene.GetAwaiter().GetResult().Scene is not { } start) return null;
        var engine = _setup.CreateEngine(_capture, new SystemBrowser(_setup.Log), ads: !_options.NoAds && _prefs.Promotions);
        // the grown-ups' language as chosen in their panel (else the system's)
        if (_prefs.Language is { } language) engine.Texts.SetLanguage(language);
        engine.Scenes.Load(start);
        if (engine.Scenes.Prepare(start) is not { } data) return engine;
        // the main thread leaves the texture cache alone until this is done (LoadContent waits for it)
        _preloader.PrepareStart(engine, data, expectedWindow);
        return engine;
    }

    public Engine Engine { get; private set; } = null!;

    /// <summary>Frames the engine has run.</summary>
    public long Frames => _frames;

    /// <summary>When set (benchmarks), every frame's work and swap are timed into it.</summary>
    public FrameTrace? Trace { get; set; }

    /// <summary>Rasters made or waited for on the game thread so far (each stalled a frame).</summary>
    public int BlockingTextureLoads => _textures.BlockingLoads;

    /// <summary>--capture pictures that could not be written.</summary>
    public int CaptureFailures => _captures.Failures;

    protected override void Initialize()
    {
        base.Initialize();
        _signals.Register();
        _placement.PlaceAtStart();
    }

    protected override void LoadContent()
    {
        // the engine was made while the window and its device were set up
        Engine = _engineReady.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the window runs only with a start scene");
        _tracer = new SceneTracer(Engine, _options.TraceScenes ? _stdout : null);
        if (_options.TraceInput) _inputTracer = new InputTracer(Engine, _stdout);
        if (_bot == null) _pointer = new PointerInput(this, _setup.Log);
        _renderer = new FrameRenderer(GraphicsDevice, _textures, _setup.Log, _setup.Sprites);
        if (_prefs.AdoptSoundChoices(Engine.Settings)) _prefs.Save(_prefsPath, _setup.Log);
        _sound = new WindowSound(_setup.Log, _prefs, _prefsPath, _setup.Sounds, _options.Mute || _prefs.Muted);
        // what the grown-ups' panel changes is applied here and kept in desktop.json
        Engine.Preferences = new WindowPreferences(_prefs, _prefsPath, _setup.Log, () => _sound?.Backend,
            () => _placement.IsFullscreen, _placement.SetFullscreen, _options.NoAds, _options.Assist);
        var pp = GraphicsDevice.PresentationParameters;
        _setup.Log.Info($"window: {pp.BackBufferWidth}x{pp.BackBufferHeight}, {GraphicsDevice.Adapter.Description}");
        // the window is not shown yet: its framebuffer is brought to size unseen
        _framebuffer = new FramebufferFit(GraphicsDevice, _setup.Log);
        _exposure = WindowExposure.TryCreate();
        if (_exposure == null) _setup.Log.Warn("window: SDL's window events cannot be watched; every frame is drawn");
        CurrentView();
        Engine.BuildRenderList(_list);
        _framebuffer.Fit(_list.WorldCamera.Background);
    }

    // ---------------------------------------------------------------- the frame

    protected override void Update(GameTime gameTime)
    {
        Trace?.Begin();
        _icon.ApplyWhenReady(Window.Handle, _setup.Log);
        HandleKeys();
        if (_signals.Take() is { } signal)
        {
            _setup.Log.Info($"window: {signal}, quitting");
            Exit();
        }
        if (_focus.Paused)
        {
            base.Update(gameTime);
            return;
        }
        var view = CurrentView();
        // with --autoplay the walkthrough bot is the finger, through the same engine input as the mouse
        if (_bot != null) _bot.Drive(Engine);
        else _pointer!.Read(Engine, view);

        _frames++;
        Engine.StepTo((double)_frames / FrameRate);

        _sound?.Step(Engine.Audio);
        _tracer.Flush();
        _inputTracer?.Flush();

        var now = Engine.Time.Now;
        var captureDue = _captures.TakeDue(now);
        // This step's frame is drawn before the next step, even when the clock is behind: a capture is of
        // the frame at its time, and a scene (the first one too) is seen from its first frame on.
        if (captureDue || Engine.Scenes.Current != _drawnScene) ResetElapsedTime();
        if (_options.RunFor is { } end && now >= end - 1e-9) _exitAfterDraw = true;
        if (Engine.QuitRequested) _exitAfterDraw = true;
        IsMouseVisible = Engine.Input.CursorVisible;
        base.Update(gameTime);
        Trace?.Updated();
    }

    /// <summary>
    /// Builds the frame's render list and finds what changed on screen; a frame in which nothing did is
    /// not drawn (the window keeps its last picture) unless the picture must be shown again (the window
    /// was exposed, resized or refocused), a picture is to be taken, or it is the first.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (!base.BeginDraw()) return false;
        var pp = GraphicsDevice.PresentationParameters;
        var layout = Engine.Layout;
        var view = layout.View;
        Engine.BuildRenderList(_list);
        _botFinger?.AddTo(_list, Engine);
        if (Engine.Scenes.Current != _drawnScene)
        {
            _drawnScene = Engine.Scenes.Current;
            _preloader.SceneStarts(Engine, _list, view, _drawnScene?.Name);
            // the wait for the scene's textures is not time to catch up on: that would skip its opening
            ResetElapsedTime();
        }
        var fitted = _framebuffer.Fit(_list.WorldCamera.Background);
        _renderer!.Prepare(_list, view, pp.BackBufferWidth, pp.BackBufferHeight, layout.Strip);
        var show = _renderer.Changed | _renderer.WholeFrames | fitted | _capture.HasPending | !_firstFramePresented | (_exposure?.Take() ?? true);
        if (show) return true;
        _framesNotDrawn++;
        Trace?.Skipped(BlockingTextureLoads, _drawnScene?.Name);
        FrameDone();
        return false;
    }

    protected override void Draw(GameTime gameTime)
    {
        _renderer!.Render();
        _capture.TakePending(GraphicsDevice, Engine.Layout.View);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        Trace?.WorkDone(BlockingTextureLoads, _drawnScene?.Name, _renderer?.DrawCalls ?? 0, _renderer?.QuadsDrawn ?? 0, _renderer?.PixelsRedrawn ?? 0);
        base.EndDraw();
        Trace?.Swapped();
        _framebuffer.Presented();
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
        FrameDone();
        Trace?.Presented();
    }

    /// <summary>The end of every frame, drawn or not.</summary>
    private void FrameDone()
    {
        _preloader.AfterPresent();
        if (_exitAfterDraw && !_capture.HasPending) Exit();
    }

    /// <summary>Lays the view (and the banner's strip, when there is room) out in the back buffer; the view it gives.</summary>
    private PixelRect CurrentView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Engine.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);
        return Engine.Layout.View;
    }

    // ---------------------------------------------------------------- keys

    private void HandleKeys()
    {
        foreach (var (key, command) in _keyboard.Presses)
        {
            switch (command)
            {
                case WindowCommand.Quit:
                    _setup.Log.Info("window: Ctrl+Q, quitting");
                    Exit();
                    break;
                case WindowCommand.ToggleFullscreen:
                    _placement.ToggleFullscreen();
                    break;
                case WindowCommand.ToggleMute:
                    _sound?.ToggleMute();
                    break;
            }
            // the game sees every key (G is its own), but not while it is paused
            if (_focus.Focused && WindowKeys.EngineName(key) is { } name) Engine.Input.PressKey(name);
        }
        if (_keyboard.Typed.Length > 0 && _focus.Focused) Engine.Input.TypeText(_keyboard.Typed.ToString());
        _keyboard.Clear();
    }

    // ---------------------------------------------------------------- the end

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _placement.Save();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        if (_renderer is { } r)
            _setup.Log.Info($"renderer: {r.FramesRendered} frames drawn, {_framesNotDrawn} not drawn (nothing changed), {(r.FramesRendered > 0 ? r.PixelsRedrawnTotal / r.FramesRendered : 0)} pixels drawn again a frame on average");
        _signals.Dispose();
        _exposure?.Dispose();
        _pointer?.Dispose();
        _renderer?.Dispose();
        _textures.Dispose();
        _sound?.Dispose();
        base.UnloadContent();
    }
}
