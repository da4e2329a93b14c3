/*
 * Drives the engine and the frame renderer from a MonoGame loop and samples time and thread
 * allocations around each half of a frame. Run opens the window, LoadContent builds the engine,
 * the scene and the extra population, and then Update and Draw take turns on the same frame
 * number. That number, _frame, is advanced by Draw alone and decides through Measuring whether a
 * sample counts. When Draw reaches the last measured frame it ends the loop, and only then does
 * Report turn the totals into text. A BareWindow run afterwards gives the baseline.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Crumbtart.Desktop;
using Crumbtart.Desktop.Art;
using Crumbtart.Desktop.Launch;
using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Tweening;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Crumbtart.Platform.Color;

namespace Crumbtart.Bench;

/// <summary>
/// Frame cost in the sandbox with 800 extra sprites of 8 kinds (--sprites N), 20 running tweens and 3 particle emitters, in a
/// real 540x960 window with vsync off: the engine's update (Engine.Step), the draw submission
/// (BuildRenderList + the quad renderer issuing its GL calls; the GPU's own time is not in it) and the
/// managed bytes allocated on the game thread per frame, for our code and for the whole frame
/// including MonoGame's loop.
/// </summary>
public sealed class FrameBench : Microsoft.Xna.Framework.Game
{
    public const int DefaultSprites = 800;
    public const int Tweens = 20;
    public const int Emitters = 3;

    private readonly GraphicsDeviceManager _graphics;
    private readonly int _warmup;
    private readonly int _measured;
    private readonly int _sprites;
    private readonly GameSetup _setup;
    private readonly RenderList _list = new();
    private Engine _engine = null!;
    private TextureCache _textures = null!;
    private FrameRenderer _renderer = null!;
    private int _frame;
    /// <summary>
    /// Allocation counter at the start of the previous Update; -1 until there has been one, so the
    /// first Update closes no interval.
    /// </summary>
    private long _frameStartBytes = -1;

    /// <summary>
    /// One slot per measured frame, allocated up front so that storing a sample adds nothing to the
    /// bytes being counted.
    /// </summary>
    private readonly double[] _update;
    private readonly double[] _draw;
    /// <summary>
    /// A part of _drawBytes, not an addition to it: both are counted from the same starting point
    /// in Draw.
    /// </summary>
    private long _buildBytes;
    private long _updateBytes, _drawBytes, _wholeFrameBytes;
    private int _wholeFrames;
    /// <summary>
    /// Overwritten on each measured frame, so the report shows the last one's figures, not a mean.
    /// </summary>
    private int _quads, _drawCalls;

    public FrameBench(int warmup, int measured, int sprites)
    {
        _sprites = sprites;
        _warmup = warmup;
        _measured = measured;
        _update = new double[measured];
        _draw = new double[measured];
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = false,
        };
        // With a fixed step MonoGame may wait, or run several Updates for one Draw. Since only
        // Draw advances _frame, those Updates would write to the same _update slot.
        IsFixedTimeStep = false;
        Window.Title = "Crumbtart bench";
        // A new temporary data folder for each run, so nothing saved by an earlier run can
        // influence the figures.
        _setup = GameSetup.Create(new Options { DataDirectory = Directory.CreateTempSubdirectory("crumbtart-bench-").FullName });
    }

    protected override void LoadContent()
    {
        _textures = new TextureCache();
        _renderer = new FrameRenderer(GraphicsDevice, _textures, _setup.Log, _setup.Sprites);
        _engine = _setup.CreateEngine(null, null);
        _engine.SetScreenSize(540, 960);
        _engine.Scenes.Load("Sandbox");
        _engine.Step(1f / 60);
        Populate(_engine, _setup.Sprites, _sprites);
        // as the game does at a scene start: everything the scene refers to onto its atlas pages
        _textures.PackAtlas(SpriteCensus.Referenced(_engine), QuadGeometry.ViewPixelsPerUnit(960, 5f)).Wait();
    }

    /// <summary>The benchmark's population, added to the sandbox in code.</summary>
    public static void Populate(Engine engine, ISpriteLibrary library, int count = DefaultSprites)
    {
        var names = new[] { "Sandbox/red_square", "Sandbox/green_square", "Sandbox/blue_square", "Sandbox/white_circle", "Common/spark", "Common/confetti", "Common/droplet", "Common/puff" };
        var sprites = names.Where(n => library.TryGet(n, out _)).Select(n => { library.TryGet(n, out var s); return s; }).ToArray();
        // The fixed seed gives the same population on each run. Every object takes its values from
        // this one sequence, so adding, removing or reordering a draw below changes the scene and
        // makes figures incomparable with earlier ones.
        var rnd = new Random(7);
        var objects = new List<SceneObject>();
        for (var i = 0; i < count; i++)
        {
            var o = engine.CreateObject("bench" + i);
            o.LocalPosition = new Vector3(rnd.NextSingle() * 5.2f - 2.6f, rnd.NextSingle() * 9.4f - 4.7f, 0);
            o.LocalEulerAngles = new Vector3(0, 0, rnd.NextSingle() * 360);
            var s = 0.25f + rnd.NextSingle() * 0.5f;
            o.LocalScale = new Vector3(s, s, 1);
            var r = o.Add<SpriteRenderer>();
            // Names the library lacks were dropped above, so the kinds found are dealt out in
            // turn: with all 8 present, 800 objects use each sprite 100 times.
            r.Sprite = sprites[i % sprites.Length];
            r.SortingOrder = rnd.Next(0, 10);
            r.Color = new EngineColor(1, 1, 1, 0.6f + 0.4f * rnd.NextSingle());
            objects.Add(o);
        }
        for (var i = 0; i < Tweens && objects.Count > 0; i++)
        {
            // spread over the population, however small it is
            var o = objects[i * 7 % objects.Count];
            switch (i % 4)
            {
                // The target is one full turn past the start, so the end pose matches the start
                // pose and a repeat shows no jump.
                case 0: engine.Tweens.Rotate(o, new Vector3(0, 0, o.LocalEulerAngles.Z + 360), 2f).SetEase(Ease.Linear).SetLoops(-1); break;
                case 1: engine.Tweens.Move(o, o.Position + new Vector3(1, 0.5f, 0), 1.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 2: engine.Tweens.Scale(o, o.LocalScale * 1.5f, 0.9f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                default: engine.Tweens.Fade(o, 0.2f, 1.1f).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        library.TryGet("Common/dot", out var dot);
        for (var i = 0; i < Emitters; i++)
        {
            var o = engine.CreateObject("emitter" + i);
            // Places the three emitters at x = -1.8, 0 and 1.8.
            o.LocalPosition = new Vector3(-1.8f + 1.8f * i, 3.5f, 0);
            var e = o.Add<ParticleEmitter>();
            e.Material = new Material("bench-dot", dot ?? sprites[0], new EngineColor(1f, 0.8f, 0.5f));
            e.Settings = new ParticleSettings
            {
                Rate = 90, MaxParticles = 300, Looping = true, Lifetime = new Vector2(1.2f, 2f), Speed = new Vector2(0.5f, 1.5f),
                Angle = -90, Spread = 50, Gravity = 1.5f, Size = new Vector2(0.08f, 0.2f), EndSize = 0.5f, RandomRotation = true,
                RotationSpeed = new Vector2(-90, 90),
            };
            // The sprites draw their order from 0 to 9, as the upper bound of Next is exclusive,
            // so 11 sorts the particles after them.
            e.SortingOrder = 11;
            e.Play();
        }
    }

    private sealed class ByOrder : IComparer<DrawItem>
    {
        /// <summary>
        /// List.Sort is not stable, so equal sorting orders fall back to the hierarchy index to
        /// give a definite order.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
    }
    private static readonly ByOrder OrderComparer = new();

    /// <summary>Bytes one List.Sort with an IComparer allocates (the render list builder sorts that way).</summary>
    public static long SortAllocation(List<DrawItem> items)
    {
        // The first sort takes one-off costs out of the figure; the second, on the now sorted
        // list, is the one counted. The caller's list stays reordered.
        items.Sort(OrderComparer);
        var b = GC.GetAllocatedBytesForCurrentThread();
        items.Sort(OrderComparer);
        return GC.GetAllocatedBytesForCurrentThread() - b;
    }

    /// <summary>
    /// With the defaults, 300 and 1200, this holds for frames 300 to 1499, which keeps _frame -
    /// _warmup within the sample arrays.
    /// </summary>
    private bool Measuring => _frame >= _warmup && _frame < _warmup + _measured;

    protected override void Update(GameTime gameTime)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (_frameStartBytes >= 0 && Measuring)
        {
            // The interval runs from one Update's start to the next, so it covers the previous
            // frame, including its Draw and MonoGame's own work between the two.
            _wholeFrameBytes += now - _frameStartBytes;
            _wholeFrames++;
        }
        _frameStartBytes = now;

        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        // The step is 1/60 s however long the real frame took, so the simulated work does not
        // depend on the machine's speed.
        _engine.Step(1f / 60);
        _engine.Audio.ClearCommands();
        var t1 = Stopwatch.GetTimestamp();
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring)
        {
            _update[_frame - _warmup] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            _updateBytes += b1 - b0;
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        // Refills the same list each frame; the last contents remain for the sort measurement in
        // Report.
        _engine.BuildRenderList(_list);
        var bMid = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring) _buildBytes += bMid - b0;
        var view = PortraitViewport.Compute(540, 960);
        _renderer.Draw(_list, view, 540, 960);
        var t1 = Stopwatch.GetTimestamp();
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring)
        {
            _draw[_frame - _warmup] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            _drawBytes += b1 - b0;
            _quads = _renderer.QuadsDrawn;
            _drawCalls = _renderer.DrawCalls;
        }
        // Advanced only after the samples are stored, so a frame's Update and Draw share one
        // index.
        _frame++;
        if (_frame >= _warmup + _measured) Exit();
        base.Draw(gameTime);
    }

    public static int Run(string[] args)
    {
        var warmup = StartupBench.Arg(args, "--warmup", 300);
        var frames = StartupBench.Arg(args, "--frames", 1200);
        var sprites = StartupBench.Arg(args, "--sprites", DefaultSprites);
        using var bench = new FrameBench(warmup, frames, sprites);
        bench.Run();
        bench.Report();

        using var bare = new BareWindow(frames, vsync: false);
        bare.Run();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bare MonoGame window, clear only:     draw {bare.DrawMilliseconds / (frames - frames / 4):0.000} ms per frame"));
        return 0;
    }

    private void Report()
    {
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ic, $"frame cost: sandbox + {_sprites} sprites, {Tweens} tweens, {Emitters} emitters; {_measured} frames after {_warmup} warm-up; {_quads} quads in {_drawCalls} draw calls per frame"));
        Console.WriteLine(Stats("update (Engine.Step)", _update));
        Console.WriteLine(Stats("draw submission", _draw));
        // Whole frames have their own count because their intervals are closed by a later Update;
        // Max avoids dividing by zero when none was closed.
        Console.WriteLine(string.Create(ic, $"  allocated per frame: update {(double)_updateBytes / _measured:0.0} B, draw {(double)_drawBytes / _measured:0.0} B, of which render list {(double)_buildBytes / _measured:0.0} B, whole frame incl. MonoGame {(double)_wholeFrameBytes / Math.Max(1, _wholeFrames):0.0} B"));
        Console.WriteLine(string.Create(ic, $"  one List<DrawItem>.Sort(IComparer) of the render list allocates {SortAllocation(_list.World)} B"));
        Console.WriteLine(string.Create(ic, $"  gen0 collections during the run: {GC.CollectionCount(0)}"));
        Console.WriteLine(string.Create(ic, $"  atlas pages {_textures.AtlasPageCount}, sprite textures {_textures.SpriteTextureCount}"));
    }

    private static string Stats(string what, double[] ms)
    {
        // Sorts a copy, then picks by index without interpolating: for 1200 samples the median is
        // s[600], p95 s[1140] and p99 s[1188].
        var s = ms.OrderBy(x => x).ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"  {what,-22} mean {ms.Average():0.000} ms  median {s[s.Length / 2]:0.000}  p95 {s[(int)(s.Length * 0.95)]:0.000}  p99 {s[(int)(s.Length * 0.99)]:0.000}");
    }
}
