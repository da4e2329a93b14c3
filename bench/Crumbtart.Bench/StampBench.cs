using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbtart.Desktop.Launch;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Bench;

/// <summary>
/// The cost of one cream stamp in scene 2: <c>Engine.Instantiate</c> of "DPM" under "Cream_Stamps" at a
/// position, exactly as the cream spreading does it every frame the finger is down; beside it, the same
/// stamp written as a template file and built with <c>Engine.Spawn</c>. Headless (no window). Batches of
/// stamps are timed one after the other; the stamps of a batch are destroyed between batches, untimed.
/// The figures are the median and the fastest batch's time per stamp and the managed bytes allocated per
/// stamp (<c>GC.GetAllocatedBytesForCurrentThread</c>).
/// </summary>
public static class StampBench
{
    private const int Scene2 = 4;

    public static int Run(string[] args)
    {
        var batches = StartupBench.Arg(args, "--batches", 40);
        var perBatch = StartupBench.Arg(args, "--stamps", 500);
        var rng = new Random(7);
        var spots = Enumerable.Range(0, perBatch).Select(_ => new Vector3(rng.NextSingle() * 2.8f - 1.4f, rng.NextSingle() * 2f - 1.8f, 0)).ToArray();

        using (var host = new HeadlessHost(new HeadlessOptions { Strict = true, ComponentAssemblies = GameSetup.ComponentAssemblies }))
        {
            host.Start(Scene2);
            var engine = host.Engine;
            var template = engine.FindRequired("DPM");
            var container = engine.FindRequired("Cream_Stamps");
            Report("scene 2 cream stamp, Instantiate of DPM", batches, perBatch,
                Measure(engine, container, spots, batches, p => engine.Instantiate(template, p, Vector3.Zero, container)));
        }

        // the same stamp as a template file, in a scratch content folder over the game's sprites
        var content = ContentLocator.Find();
        var scratch = Directory.CreateTempSubdirectory("crumbtart-stamp-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(scratch, "scenes"));
            Directory.CreateDirectory(Path.Combine(scratch, "particles"));
            File.WriteAllText(Path.Combine(scratch, "build.yaml"), "scenes:\n  - { index: 0, name: Stamps, file: stamps.yaml }\n");
            File.WriteAllText(Path.Combine(scratch, "scenes", "stamps.yaml"), "objects: [ { name: Cream_Stamps } ]\n");
            File.WriteAllText(Path.Combine(scratch, "scenes", "stamp.yaml"),
                "template:\n  object: { name: DPM, mask: { sprite: Scene2/cream_stamp, group: 1 } }\n");
            using var host = new HeadlessHost(new HeadlessOptions
            {
                ContentRoot = scratch, Strict = true, ComponentAssemblies = GameSetup.ComponentAssemblies,
                Sprites = SharedLibraries.Sprites(content), Sounds = SharedLibraries.Sounds(content),
            });
            host.Start(0);
            var engine = host.Engine;
            var container = engine.FindRequired("Cream_Stamps");
            Report("the same stamp, Spawn of a template file", batches, perBatch,
                Measure(engine, container, spots, batches, p => engine.Spawn("stamp.yaml", container, new TemplateOverrides { Position = p })));
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
        return 0;
    }

    private static (List<double> Micro, double Bytes) Measure(Engine engine, SceneObject container, Vector3[] spots, int batches, Func<Vector3, SceneObject> stamp)
    {
        (double Micro, double Bytes) Batch()
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            foreach (var p in spots) stamp(p);
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            foreach (var s in container.Children.ToArray()) engine.DestroyImmediate(s);
            return ((t1 - t0) * 1e6 / Stopwatch.Frequency / spots.Length, (double)(b1 - b0) / spots.Length);
        }

        for (var i = 0; i < 5; i++) Batch();   // warm-up: the JIT and the tiered compiler settle
        var micro = new List<double>();
        var bytes = 0.0;
        for (var i = 0; i < batches; i++)
        {
            var (m, b) = Batch();
            micro.Add(m);
            bytes += b;
        }
        micro.Sort();
        return (micro, bytes / batches);
    }

    private static void Report(string what, int batches, int perBatch, (List<double> Micro, double Bytes) r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}, {batches} batches of {perBatch}: median {r.Micro[r.Micro.Count / 2]:0.00} us, " +
            $"fastest {r.Micro[0]:0.00} us, slowest {r.Micro[^1]:0.00} us, {r.Bytes:0} bytes per stamp"));
}
