using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// An hour of game time: the walkthrough bot plays the whole chain round and round on the headless host,
/// in the shipped game's lenient mode with the ads stand-in, as a child left alone with the game would.
/// The counts of live objects, components, tweens, sequences and timers, and managed memory, must stay
/// flat: after a warm-up window, no later window may rise above the first one by more than noise.
/// </summary>
public class SoakTests
{
    public const double Duration = 3600;
    public const double WindowSeconds = 600;
    /// <summary>The first window fills caches (parsed scenes, sprites, link tables, JIT); it is left out.</summary>
    public const int WarmUpWindows = 1;

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Each count within one window of game time, as its 95th percentile over the window's samples (so a
    /// second of many things at once, two bites' crumbs in the air, is no growth, while anything left behind
    /// raises every sample after it), and the managed memory at the window's end.
    /// </summary>
    private sealed class Window
    {
        public double Start;
        public int Objects, Components, FrameComponents, Tweens, Sequences, Timers, Emitters, Loads;
        public long Memory;
        private readonly List<int>[] _samples = Enumerable.Range(0, 7).Select(_ => new List<int>()).ToArray();

        public void Sample(Crumbtart.Platform.Engine e)
        {
            var (objects, components, tweens, sequences, timers) = e.Census();
            var values = new[] { objects, components, e.FrameComponentCount, tweens, sequences, timers, e.ParticleEmitterCount };
            for (var i = 0; i < values.Length; i++) _samples[i].Add(values[i]);
        }

        /// <summary>Turns the samples into the window's figures.</summary>
        public void Close()
        {
            int P95(List<int> v)
            {
                if (v.Count == 0) return 0;
                v.Sort();
                return v[(int)Math.Ceiling(0.95 * v.Count) - 1];
            }
            Objects = P95(_samples[0]);
            Components = P95(_samples[1]);
            FrameComponents = P95(_samples[2]);
            Tweens = P95(_samples[3]);
            Sequences = P95(_samples[4]);
            Timers = P95(_samples[5]);
            Emitters = P95(_samples[6]);
            // the samples go, so that the windows kept for the report do not weigh in the next memory figure
            foreach (var v in _samples) { v.Clear(); v.TrimExcess(); }
        }

        public IEnumerable<(string Name, long Value)> Counts()
        {
            yield return ("objects", Objects);
            yield return ("components", Components);
            yield return ("per-frame components", FrameComponents);
            yield return ("tweens", Tweens);
            yield return ("sequences", Sequences);
            yield return ("timers", Timers);
            yield return ("particle emitters", Emitters);
        }
    }

    [Fact]
    public void An_hour_of_play_keeps_objects_components_tweens_sequences_and_memory_flat()
    {
        using var p = new Playthrough(seed: 21, strict: false, standInAds: true);
        // a long run keeps no record of every sound and particle, as the headless executable does
        p.Engine.Audio.RecordPlays = false;
        p.Engine.RecordParticlePlays = false;
        p.Start(GameChain.First);

        var windows = new List<Window>();
        var current = new Window { Start = 0 };
        var loads = p.Trace.Count;
        var frames = 0L;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (windows.Count < Duration / WindowSeconds - 1e-9)
        {
            p.Frame();
            if (p.Bot.SecondsWithNothingToDo(p.Engine) > Playthrough.SoftlockSeconds)
                Assert.Fail(p.Context($"softlock in the soak: nothing to do for {Playthrough.SoftlockSeconds:0} s of game time"));
            if (p.Trace.Count != loads)
            {
                var scene = p.Trace[loads - 1];
                var took = p.Trace[loads].Time - scene.Time;
                Assert.True(took <= EndToEndTests.SceneBound, p.Context($"scene '{scene.Name}' took {took:0.0} s in the soak"));
                current.Loads += p.Trace.Count - loads;
                loads = p.Trace.Count;
            }
            if (++frames % 4 == 0) current.Sample(p.Engine);
            if (p.Now >= current.Start + WindowSeconds - 1e-9)
            {
                p.ForgetLog();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                current.Memory = GC.GetTotalMemory(forceFullCollection: true);
                current.Close();
                windows.Add(current);
                current = new Window { Start = current.Start + WindowSeconds };
            }
        }
        wall.Stop();
        var report = Report(windows, frames, wall.Elapsed.TotalSeconds, p.Trace.Count);
        _output.WriteLine(report);

        var reference = windows[WarmUpWindows];
        foreach (var w in windows.Skip(WarmUpWindows + 1))
        {
            foreach (var ((name, value), (_, first)) in w.Counts().Zip(reference.Counts()))
                Assert.True(value <= first + Noise(first),
                    $"{name} grew: {value} (95th percentile) in the window from {w.Start:0} s, against {first} in the first window after the warm-up\n{report}");
            Assert.True(w.Memory <= reference.Memory + MemoryNoise(reference.Memory),
                $"managed memory grew: {w.Memory / 1024} KiB at {w.Start + WindowSeconds:0} s, against {reference.Memory / 1024} KiB after the warm-up\n{report}");
        }
        // the whole chain went round many times
        Assert.True(windows.Skip(WarmUpWindows).All(w => w.Loads >= 10), report);
    }

    /// <summary>A count may wobble a little from window to window (which scenes a window catches at their peak), never grow.</summary>
    private static long Noise(long reference) => Math.Max(3, reference / 20);

    /// <summary>Managed memory after a full collection: a few hundred KiB of allocator noise.</summary>
    private static long MemoryNoise(long reference) => Math.Max(256 * 1024, reference / 33);

    private static string Report(List<Window> windows, long frames, double wallSeconds, int loads)
    {
        var s = new StringBuilder();
        s.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {Duration:0} s of game time, {frames} frames, {loads} scene loads, {wallSeconds:0.0} s of wall time"));
        s.AppendLine("| window (game s) | loads | objects | components | per-frame | tweens | sequences | timers | emitters | managed KiB |");
        s.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var w in windows)
            s.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {w.Start:0}-{w.Start + WindowSeconds:0} | {w.Loads} | {w.Objects} | {w.Components} | {w.FrameComponents} | {w.Tweens} | {w.Sequences} | {w.Timers} | {w.Emitters} | {w.Memory / 1024} |"));
        return s.ToString();
    }
}
