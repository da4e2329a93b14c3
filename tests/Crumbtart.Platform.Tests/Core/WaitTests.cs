/*
 * Checks when a sequence resumes after it yields a wait for a tween, a condition or another
 * routine. Each test starts a local iterator on a Probe component, and the iterator records the
 * time whenever it is resumed. The test body then advances frames, sometimes interfering with the
 * tween or a flag, and compares the recorded times with an ideal schedule. That schedule is what
 * the waits must keep: a following wait counts from the ideal end of the previous one, so errors
 * do not add up. The last tests cover nested routines and their cleanup.
 */
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Platform.Tests.Core;

/// <summary>Waits on what a step started: a tween, a condition, a routine run inline.</summary>
public class WaitTests
{
    /// <summary>
    /// It has to be a constant because the InlineData attributes below use it in their arguments.
    /// </summary>
    private const double FrameTime = 1.0 / 60;

    /// <summary>
    /// The world is handed to the caller, which must dispose it. Since a deconstructed variable
    /// cannot be declared with using, the tests write "using var _ = w" on the next line. Passing
    /// strict as false is for a test that provokes an error on purpose.
    /// </summary>
    private static (TestWorld World, Probe Probe) Setup(bool strict = true)
    {
        var w = new TestWorld(null, null, strict, "objects: [ { name: O, components: [ Probe ] } ]").Start();
        return (w, w.Find("O").GetRequired<Probe>());
    }

    /// <summary>What happens to the waited-for tween while the sequence waits.</summary>
    public enum Fate { RunsItsCourse, KilledEarly, PausedAWhile, DelayedAndLooped, Yoyo, AlreadyOver, EndlessUntilKilled }

    [Theory]
    // fate, seconds after the step at which the wait ends, where the next 0.2 s wait ideally ends
    [InlineData(Fate.RunsItsCourse, 0.35, 0.55)]
    [InlineData(Fate.KilledEarly, 0.2 + FrameTime, 0.4 + FrameTime)]   // seen at the next frame
    [InlineData(Fate.PausedAWhile, 0.85, 1.05)]                         // 0.35 plus half a second paused
    [InlineData(Fate.DelayedAndLooped, 0.7, 0.9)]                       // 0.1 delay + 3 × 0.2
    [InlineData(Fate.Yoyo, 0.5, 0.7)]                                   // there and back, 2 × 0.25
    [InlineData(Fate.AlreadyOver, 0, 0.2)]                              // no wait at all, not even a frame
    [InlineData(Fate.EndlessUntilKilled, 1.0 + FrameTime, 1.2 + FrameTime)]
    public void A_wait_for_a_tween_ends_with_the_tween_and_keeps_the_ideal_time(Fate fate, double ends, double nextEnds)
    {
        var (w, p) = Setup();
        using var _ = w;
        var tweens = w.Engine.Tweens;
        var o = p.Object;
        // Shared between the iterator, which assigns it in its first step, and the switch below,
        // which may kill it. That works because StartSequence runs the first step before it
        // returns. For AlreadyOver it stays the default handle, which the wait must treat as
        // finished.
        TweenHandle tween = default;
        var times = new List<double>();
        IEnumerator<Wait> Steps()
        {
            times.Add(w.Host.Now);
            tween = fate switch
            {
                Fate.DelayedAndLooped => tweens.Move(o, new Vector3(1, 0, 0), 0.2f).SetDelay(0.1f).SetLoops(3),
                Fate.Yoyo => tweens.Move(o, new Vector3(1, 0, 0), 0.25f).SetLoops(2, LoopType.Yoyo),
                Fate.EndlessUntilKilled => tweens.Move(o, new Vector3(1, 0, 0), 0.25f).SetLoops(-1, LoopType.Yoyo),
                Fate.AlreadyOver => default,
                _ => tweens.Move(o, new Vector3(1, 0, 0), 0.35f).SetId("t"),
            };
            yield return Wait.For(tween);
            times.Add(w.Host.Now);
            yield return Wait.Seconds(0.2f);
            times.Add(w.Host.Now);
        }
        var start = w.Host.Now;
        p.StartSequence(Steps());
        switch (fate)
        {
            case Fate.KilledEarly:
                // The kill happens between frames, so the sequence can notice it no earlier than
                // the next frame: 0.2 s plus one frame.
                w.Host.Run(0.2);
                tween.Kill();
                break;
            case Fate.PausedAWhile:
                // The tween plays 0.1 s, rests for 0.5 s and then needs its remaining 0.25 s,
                // which makes the expected 0.85 s.
                w.Host.Run(0.1);
                tweens.Pause("t");
                w.Host.Run(0.5);
                Assert.Single(times);   // a paused tween holds the wait
                tweens.Play("t");
                break;
            case Fate.EndlessUntilKilled:
                // After four passes of 0.25 s the endless tween must still hold the wait, so just
                // the starting time has been recorded.
                w.Host.Run(1.0);
                Assert.Single(times);
                tween.Kill();
                break;
        }
        w.Host.Run(2);
        Assert.Equal(3, times.Count);
        // Six decimals are far finer than a frame, so ending even one frame late fails. The second
        // check shows that the 0.2 s wait starts from the end of the first one.
        Assert.Equal(ends, times[1] - start, 6);
        Assert.Equal(nextEnds, times[2] - start, 6);
    }

    [Fact]
    public void Waits_for_tweens_do_not_drift_over_a_long_chain()
    {
        var (w, p) = Setup();
        using var _ = w;
        var times = new List<double>();
        IEnumerator<Wait> Chain()
        {
            for (var i = 0; i < 40; i++)
            {
                times.Add(w.Host.Now);
                // The target alternates between x = 0 and x = 1, and a new tween starts the moment
                // the previous wait ends.
                yield return Wait.For(w.Engine.Tweens.Move(p.Object, new Vector3(i % 2, 0, 0), 0.35f));
            }
            times.Add(w.Host.Now);
        }
        var start = w.Host.Now;
        p.StartSequence(Chain());
        w.Host.Run(40 * 0.35 + 0.1);
        Assert.Equal(41, times.Count);
        // There are 40 step times plus the one after the loop. Each is compared with the start and
        // not with its neighbour, so a small error per step would grow and fail near the end, at
        // 40 × 0.35 = 14 s.
        for (var i = 0; i < times.Count; i++) Assert.Equal(start + i * 0.35, times[i], 6);
    }

    [Fact]
    public void On_uneven_frames_a_wait_for_a_tween_ends_once_the_tween_is_over_and_later_waits_keep_the_schedule()
    {
        var (w, p) = Setup();
        using var _ = w;
        var times = new List<double>();
        var over = new List<bool>();
        IEnumerator<Wait> Chain()
        {
            for (var i = 0; i < 10; i++)
            {
                times.Add(w.Engine.Time.Now);
                // the step runs a little after its ideal time; its tween counts from that ideal time
                var tween = w.Engine.Tweens.Move(p.Object, new Vector3(i, 0, 0), 0.3f);
                yield return Wait.For(tween);
                // Recorded at the moment of resuming: the tween must already be inactive and its
                // object exactly on the target, so code after the wait can rely on both.
                over.Add(!tween.IsActive && p.Object.Position == new Vector3(i, 0, 0));
                yield return Wait.Seconds(0.2f);
            }
            times.Add(w.Engine.Time.Now);
        }
        var start = w.Engine.Time.Now;
        p.StartSequence(Chain());
        // frames of 13, 21 and 8 ms in turn: nothing lines up with the waits
        var lengths = new[] { 0.013f, 0.021f, 0.008f };
        // The engine is stepped directly because frame lengths must vary. The three average 14 ms,
        // so 600 frames give 8.4 s, well past the 10 × 0.5 s the chain needs.
        for (var f = 0; f < 600; f++) w.Engine.Step(lengths[f % 3]);
        Assert.Equal(11, times.Count);
        Assert.All(over, Assert.True);
        for (var i = 0; i < times.Count; i++)
        {
            // A step may not run before its ideal time, and may lag it by at most the longest
            // frame, 21 ms. The bound stays the same for later steps, which rules out lag that
            // builds up. The 1e-6 absorbs rounding.
            Assert.True(times[i] + 1e-6 >= start + i * 0.5, $"step {i} ran early at {times[i] - start}");
            Assert.True(times[i] < start + i * 0.5 + 0.021 + 1e-6, $"step {i} fell behind to {times[i] - start}");
        }
    }

    [Fact]
    public void A_wait_until_a_condition_ends_on_the_first_frame_it_holds_and_not_at_all_when_it_already_holds()
    {
        var (w, p) = Setup();
        using var _ = w;
        var flag = false;
        var log = new List<(string What, long Frame, double Time)>();
        IEnumerator<Wait> Steps()
        {
            log.Add(("start", w.Engine.Time.Frame, w.Host.Now));
            yield return Wait.Until(() => true);
            log.Add(("already true", w.Engine.Time.Frame, w.Host.Now));
            yield return Wait.Until(() => flag);
            log.Add(("flag", w.Engine.Time.Frame, w.Host.Now));
            yield return Wait.Seconds(0.25f);
            log.Add(("after", w.Engine.Time.Frame, w.Host.Now));
        }
        p.StartSequence(Steps());
        // Both entries exist as soon as StartSequence returns: a condition that already holds
        // costs no frame.
        Assert.Equal(2, log.Count);
        Assert.Equal(log[0].Frame, log[1].Frame);
        w.Host.Run(0.5);
        Assert.Equal(2, log.Count);
        flag = true;
        // The flag changes between frames, so the condition is seen to hold on the very next one.
        var frameSet = w.Engine.Time.Frame;
        w.Host.Frame();
        Assert.Equal(3, log.Count);
        Assert.Equal(frameSet + 1, log[2].Frame);
        w.Host.Run(0.5);
        // The timed wait counts from the frame on which the condition came true.
        Assert.Equal(0.25, log[3].Time - log[2].Time, 6);
    }

    [Fact]
    public void A_condition_that_throws_ends_its_sequence_and_is_reported()
    {
        var (w, p) = Setup(strict: false);
        using var _ = w;
        var reached = false;
        var calls = 0;
        IEnumerator<Wait> Steps()
        {
            // The first two evaluations return false and keep the sequence waiting; the third
            // throws.
            yield return Wait.Until(() => ++calls > 2 ? throw new InvalidOperationException("no bowl") : false);
            reached = true;
        }
        var seq = p.StartSequence(Steps());
        w.Host.Frames(5);
        Assert.False(seq.IsRunning);
        Assert.False(reached);
        // Five frames were run, yet the count stays at 3, so an ended sequence no longer evaluates
        // its condition.
        Assert.Equal(3, calls);
        Assert.Contains(w.Host.Errors, l => l.Text.Contains("no bowl"));
    }

    [Fact]
    public void Steps_run_inline_keep_the_timings_of_the_same_steps_written_out()
    {
        var (w, p) = Setup();
        using var _ = w;
        var inline = new List<(string, double)>();
        var written = new List<(string, double)>();
        IEnumerator<Wait> Pair(List<(string, double)> log, string name)
        {
            // One pair takes 0.25 s, and its second wait has no log after it. The caller must
            // still sit out that trailing wait, or the next entry would come 0.15 s early.
            log.Add((name + " a", w.Host.Now));
            yield return Wait.Seconds(0.1f);
            log.Add((name + " b", w.Host.Now));
            yield return Wait.Seconds(0.15f);
        }
        IEnumerator<Wait> Nested(List<(string, double)> log)
        {
            yield return Wait.For(Pair(log, "x"));
            yield return Wait.For(Pair(log, "y"));
        }
        IEnumerator<Wait> WithHelpers()
        {
            inline.Add(("begin", w.Host.Now));
            yield return Wait.For(Nested(inline));       // two deep
            inline.Add(("end", w.Host.Now));
        }
        IEnumerator<Wait> WrittenOut()
        {
            written.Add(("begin", w.Host.Now));
            foreach (var name in new[] { "x", "y" })
            {
                written.Add((name + " a", w.Host.Now));
                yield return Wait.Seconds(0.1f);
                written.Add((name + " b", w.Host.Now));
                yield return Wait.Seconds(0.15f);
            }
            written.Add(("end", w.Host.Now));
        }
        p.StartSequence(WithHelpers());
        p.StartSequence(WrittenOut());
        Assert.Equal(2, inline.Count);  // the inline routine's first step ran at once, like written-out steps
        w.Host.Run(1);
        // The lists are compared without tolerance, times included. Counted from the start the
        // entries fall at 0, 0, 0.1, 0.25, 0.35 and 0.5 s, and entering or leaving a nested
        // routine may not add a frame.
        Assert.Equal(written, inline);
        Assert.Equal(6, inline.Count);
    }

    [Fact]
    public void Stopping_a_sequence_disposes_the_routines_it_runs_inline()
    {
        var (w, p) = Setup();
        using var _ = w;
        var cleaned = new List<string>();
        IEnumerator<Wait> Inner()
        {
            // The finally block of a suspended iterator runs when the iterator is disposed.
            // Stopping after 0.5 s of a 5 s wait therefore reaches these blocks only if both
            // iterators get disposed.
            try { yield return Wait.Seconds(5); }
            finally { cleaned.Add("inner"); }
        }
        IEnumerator<Wait> Outer()
        {
            try { yield return Wait.For(Inner()); }
            finally { cleaned.Add("outer"); }
        }
        var seq = p.StartSequence(Outer());
        w.Host.Run(0.5);
        p.StopSequence(seq);
        Assert.False(seq.IsRunning);
        // The order matters: the inner routine is cleaned up first, as when nested blocks unwind.
        Assert.Equal(new[] { "inner", "outer" }, cleaned);
    }
}
