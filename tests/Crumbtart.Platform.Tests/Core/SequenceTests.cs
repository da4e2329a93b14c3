using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Platform.Tests.Core;

public class SequenceTests
{
    private static (TestWorld World, Probe Probe) Setup(int frameRate = 60)
    {
        var w = new TestWorld("objects: [ { name: O, components: [ Probe ] }, { name: Other, components: [ Probe ] } ]", "objects: []").Start();
        return (w, w.Find("O").GetRequired<Probe>());
    }

    [Fact]
    public void First_step_runs_at_once_and_waits_do_not_drift()
    {
        var (w, p) = Setup();
        using var _ = w;
        var times = new List<double>();
        IEnumerator<Wait> Chain()
        {
            for (var i = 0; i < 40; i++)
            {
                times.Add(w.Host.Now);
                yield return Wait.Seconds(0.35f); // 21 frames exactly at 60 Hz
            }
        }
        var start = w.Host.Now;
        p.StartSequence(Chain());
        Assert.Single(times);
        w.Host.Run(40 * 0.35 + 0.1);
        Assert.Equal(40, times.Count);
        for (var i = 0; i < times.Count; i++)
            Assert.Equal(start + i * 0.35, times[i], 6);
    }

    [Fact]
    public void Waits_that_fall_between_frames_run_on_the_next_frame_and_keep_the_ideal_time()
    {
        var (w, p) = Setup();
        using var _ = w;
        var times = new List<double>();
        IEnumerator<Wait> Chain()
        {
            for (var i = 0; i < 30; i++)
            {
                times.Add(w.Host.Now);
                yield return Wait.Seconds(0.01f); // shorter than a frame: one frame each, but ideal time advances 0.01
            }
        }
        var start = w.Host.Now;
        p.StartSequence(Chain());
        w.Host.Run(1);
        // each step runs at the first frame at or after start + i * 0.01
        for (var i = 0; i < times.Count; i++)
            Assert.True(times[i] + 1e-9 >= start + i * 0.01 && times[i] < start + i * 0.01 + 1.0 / 60 + 1e-9, $"step {i} at {times[i]}");
    }

    [Fact]
    public void Wait_frame_resumes_on_the_next_frame()
    {
        var (w, p) = Setup();
        using var _ = w;
        var frames = new List<long>();
        IEnumerator<Wait> Chain()
        {
            frames.Add(w.Engine.Time.Frame);
            yield return Wait.Frame;
            frames.Add(w.Engine.Time.Frame);
            yield return Wait.Frame;
            frames.Add(w.Engine.Time.Frame);
        }
        p.StartSequence(Chain());
        w.Host.Frames(3);
        Assert.Equal(new[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames);
    }

    [Fact]
    public void Sequences_end_with_their_component_their_object_or_their_scene()
    {
        var (w, p) = Setup();
        using var _ = w;
        var ticks = new int[3];
        IEnumerator<Wait> Tick(int slot)
        {
            while (true)
            {
                ticks[slot]++;
                yield return Wait.Frame;
            }
        }
        var other = w.Find("Other").GetRequired<Probe>();
        var s0 = p.StartSequence(Tick(0));
        var s1 = other.StartSequence(Tick(1));
        w.Host.Frames(2);
        p.Object.Remove(p);
        w.Host.Frames(2);
        Assert.False(s0.IsRunning);
        Assert.Equal(3, ticks[0]);
        other.Object.SetActive(false);
        Assert.False(s1.IsRunning);
        other.Object.SetActive(true);
        var s2 = other.StartSequence(Tick(2));
        w.Engine.Scenes.Load(1);
        w.Host.Frames(2);
        Assert.False(s2.IsRunning);
        Assert.Equal(0, w.Engine.Sequences.Count);
    }

    /// <summary>Frame patterns a window meets: steady rates, and uneven frames that miss the due times.</summary>
    public static IEnumerable<object[]> FramePatterns() => new[]
    {
        new object[] { "60 Hz", new[] { 1 / 60.0 } },
        new object[] { "144 Hz", new[] { 1 / 144.0 } },
        new object[] { "uneven", new[] { 0.0173, 0.0041, 0.0312, 0.0089 } },
        new object[] { "slow", new[] { 0.07 } },
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void A_wait_as_long_as_a_tween_sees_it_finished_when_the_next_step_reparents(string pattern, double[] frames)
    {
        using var w = new TestWorld("""
            objects:
              - { name: Seat, components: [ Probe ] }
              - { name: Tray, position: [5, 0], children: [ { name: Cup, sprite: a } ] }
            """).Start();
        var probe = w.Find("Seat").GetRequired<Probe>();
        var cup = w.Find("Cup");
        var seat = w.Find("Seat");
        var tray = w.Find("Tray");
        var seen = new List<Vector3>();
        IEnumerator<Wait> Steps()
        {
            // slide the cup onto the seat, then hand it to the tray keeping its world pose
            cup.SetParent(seat);
            w.Engine.Tweens.MoveLocal(cup, new Vector3(1, 1, 0), 0.3f);
            yield return Wait.Seconds(0.3f);
            cup.SetParent(tray);
            yield return Wait.Seconds(0.2f);
            seen.Add(cup.Position);
            // the same with a tween and a wait shorter than any frame: both steps run in one frame
            w.Engine.Tweens.MoveLocal(cup, new Vector3(-4, 2, 0), 0.005f);
            yield return Wait.Seconds(0.005f);
            cup.SetParent(null);
        }
        probe.StartSequence(Steps());
        for (var i = 0; w.Engine.Sequences.Count > 0; i++)
        {
            w.Engine.Step((float)frames[i % frames.Length]);
            Assert.True(i < 1000, pattern);
        }
        w.Engine.Step(0.1f);
        Assert.Equal(new[] { new Vector3(1, 1, 0) }, seen);
        Assert.Equal(new Vector3(1, 2, 0), cup.Position);
        Assert.Null(cup.Parent);
    }
}
