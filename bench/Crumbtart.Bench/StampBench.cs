using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbtart.Desktop.Launch;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Bench;

/// <summary>
/// The cost of one cream stamp in scene 2: <c>Engine.Instantiate</c> of "DPM" under "Cream_Stamps" at a
/// position, exactly as the cream spreading does it every frame the finger is down. Headless (no window).
/// Batches of stamps are timed one after the other; the stamps of a batch are destroyed between batches,
/// untimed. The figures are the median time per stamp over the batches and the managed bytes allocated
/// per stamp (<c>GC.GetAllocatedBytesForCurrentThread</c>).
/// </summary>
public static class StampBench
{
    private const int Scene2 = 4;

    public static int Run(string[] args)
    {
        var batches = StartupBench.Arg(args, "--batches", 40);
        var perBatch = StartupBench.Arg(args, "--stamps", 500);
        using var host = new HeadlessHost(new HeadlessOptions { Strict = true, ComponentAssemblies = GameSetup.ComponentAssemblies });
        host.Start(Scene2);
        var engine = host.Engine;
        var template = engine.FindRequired("DPM");
        var container = engine.FindRequired("Cream_Stamps");
        var rng = new Random(7);
        var spots = Enumerable.Range(0, perBatch).Select(_ => new Vector3(rng.NextSingle() * 2.8f - 1.4f, rng.NextSingle() * 2f - 1.8f, 0)).ToArray();

        (double Micro, double Bytes) Batch()
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            foreach (var p in spots) engine.Instantiate(template, p, Vector3.Zero, container);
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            foreach (var s in container.Children.ToArray()) engine.DestroyImmediate(s);
            return ((t1 - t0) * 1e6 / Stopwatch.Frequency / perBatch, (double)(b1 - b0) / perBatch);
        }

        for (var i = 0; i < 5; i++) Batch();   // warm-up: the JIT and the tiered compiler settle
        var micro = new List<double>();
        var bytes = new List<double>();
        for (var i = 0; i < batches; i++)
        {
            var (m, b) = Batch();
            micro.Add(m);
            bytes.Add(b);
        }
        micro.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene 2 cream stamp (Instantiate of DPM), {batches} batches of {perBatch}: median {micro[micro.Count / 2]:0.00} us, " +
            $"min {micro[0]:0.00} us, max {micro[^1]:0.00} us, {bytes.Average():0} bytes per stamp"));
        return 0;
    }
}
