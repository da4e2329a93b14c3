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
}
