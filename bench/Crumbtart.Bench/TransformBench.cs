/*
 * Builds one synthetic scene in a headless engine and times three per-frame workloads against it,
 * one after the other within each run. Populate creates the object chains and the pick grid and
 * hands back the parts that Run touches later. Move dirties the chains in the first two workloads,
 * while the third shifts only the grid. Each workload's time includes the cost of those moves.
 * Every run yields one figure per workload, and Median reduces them for the printout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbtart.Desktop.Launch;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Bench;

/// <summary>
/// What world poses cost the engine, with no window: a scene of nested objects read the way the game
/// reads them (world positions, the render list, ray picks over a grid of cells like the cream's), with
/// a few objects moving every frame so that cached poses are invalidated as they are in play.
/// </summary>
public static class TransformBench
{
    public const int Roots = 100;
    /// <summary>
    /// Counts the levels below a root, so a chain holds Depth + 1 = 5 objects and 100 roots give
    /// 500.
    /// </summary>
    public const int Depth = 4;
    public const int Moving = 20;
    public const int Cells = 200;

    public static int Run(string[] args)
    {
        var runs = StartupBench.Arg(args, "--runs", 5);
        var frames = StartupBench.Arg(args, "--frames", 2000);
        using var host = new HeadlessHost(new HeadlessOptions { Strict = false, ComponentAssemblies = GameSetup.ComponentAssemblies });
        host.Start("Sandbox");
        var engine = host.Engine;
        var (all, movers, grid) = Populate(engine);
        var list = new RenderList();

        var poses = new double[runs];
        var render = new double[runs];
        var picks = new double[runs];
        // Gathers the positions and hit distances so that the timed reads have a result that is
        // used.
        var sink = Vector3.Zero;
        // The extra pass runs the same work but stores nothing; the continue below must come
        // before the array writes, as index -1 would throw.
        for (var run = -1; run < runs; run++)   // run -1 warms up
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                Move(movers, f);
                foreach (var o in all) sink += o.Position;
            }
            var posesTime = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            for (var f = 0; f < frames; f++)
            {
                Move(movers, f);
                engine.BuildRenderList(list);
            }
            var renderTime = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            for (var f = 0; f < frames; f++)
            {
                // Moving the parent changes the world pose of all 200 cells before the pick, by
                // offsets from 0 to 0.009. A pick that hits nothing adds 0.
                grid.LocalPosition = new Vector3(0, (f % 10) * 0.001f, 0);   // the cake under the cells settles
                var px = new Vector3(300 + f % 480, 700 + f % 300, 0);
                sink.X += engine.Raycast(px, 100)?.Distance ?? 0;
            }
            var picksTime = sw.Elapsed.TotalMilliseconds;
            if (run < 0) continue;
            // Milliseconds times 1000 over frames gives microseconds per frame: 50 ms over 2000
            // frames is 25 us.
            poses[run] = posesTime * 1000 / frames;
            render[run] = renderTime * 1000 / frames;
            picks[run] = picksTime * 1000 / frames;
        }
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ic, $"world poses: {all.Count} objects ({Roots} chains {Depth + 1} deep), {Moving} chains moving each frame; {frames} frames x {runs} runs (medians of the runs)"));
        Console.WriteLine(string.Create(ic, $"  read every world position once     {Median(poses),8:0.0} us per frame"));
        Console.WriteLine(string.Create(ic, $"  Engine.BuildRenderList              {Median(render),8:0.0} us per frame"));
        Console.WriteLine(string.Create(ic, $"  one ray pick over {Cells} cells        {Median(picks),8:0.0} us"));
        // NaN equals nothing, itself included, so this prints nothing; it only keeps sink in use.
        if (sink == new Vector3(float.NaN)) Console.WriteLine("");
        return 0;
    }

    /// <summary>
    /// Takes the upper middle for an even count (the third smallest of 4) and throws on an empty
    /// array, so at least one run is needed.
    /// </summary>
    private static double Median(double[] xs) => xs.OrderBy(x => x).ElementAt(xs.Length / 2);

    /// <summary>
    /// Positions depend only on index and frame and repeat every 100 frames, so objects creep by
    /// 0.001 and never drift away over a long run.
    /// </summary>
    private static void Move(List<SceneObject> movers, int frame)
    {
        for (var i = 0; i < movers.Count; i++)
            movers[i].LocalPosition = new Vector3(-2 + (i % 5) + 0.001f * (frame % 100), -4 + i * 0.4f, 0);
    }

    /// <summary>
    /// The fixed seed makes the scene the same in each process; adding or reordering a random draw
    /// changes every later value, and so the figures' basis.
    /// </summary>
    private static (List<SceneObject> All, List<SceneObject> Movers, SceneObject Grid) Populate(Engine engine)
    {
        var sprite = engine.Resources.LoadSprite("Sandbox/red_square") ?? throw new InvalidOperationException("no sandbox sprite");
        var random = new Random(5);
        var all = new List<SceneObject>();
        var movers = new List<SceneObject>();
        for (var r = 0; r < Roots; r++)
        {
            SceneObject? parent = null;
            for (var d = 0; d <= Depth; d++)
            {
                var o = engine.CreateObject($"N{r}_{d}", parent);
                o.LocalPosition = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0);
                o.LocalEulerAngles = new Vector3(0, 0, random.Next(-30, 30));
                o.LocalScale = new Vector3(0.9f, 0.9f, 1);
                var sr = o.Add<SpriteRenderer>();
                sr.Sprite = sprite;
                sr.SortingOrder = random.Next(10);
                all.Add(o);
                // Only the root of a moving chain is listed, since moving it also shifts the four
                // objects nested below it.
                if (d == 0 && r < Moving) movers.Add(o);
                parent = o;
            }
        }
        // a grid of pick cells under a parent, as the cream layers have
        var grid = engine.CreateObject("Grid");
        grid.LocalPosition = new Vector3(0, -1, 0);
        for (var i = 0; i < Cells; i++)
        {
            var cell = engine.CreateObject("Cell", grid);
            // Twenty cells to a row, spaced by exactly the box size so neighbours touch: cell 45
            // is column 5, row 2, at (-0.75, -0.48).
            cell.LocalPosition = new Vector3(-1.5f + (i % 20) * 0.15f, -0.8f + (i / 20) * 0.16f, -0.5f);
            var box = cell.Add<BoxCollider>();
            box.Size = new Vector2(0.15f, 0.16f);
            box.ReceivesPointer = false;
            box.Simulated = false;
        }
        return (all, movers, grid);
    }
}
