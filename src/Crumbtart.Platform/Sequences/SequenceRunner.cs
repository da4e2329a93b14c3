namespace Crumbtart.Platform.Sequences;

/// <summary>
/// Resumes timed sequences between frames. A step runs at the first frame at or after its ideal time,
/// and the next wait counts from that ideal time, so long chains of waits never drift.
/// </summary>
public sealed class SequenceRunner
{
    private const double Epsilon = 1e-6;
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new(64);
    private readonly List<Sequence> _snapshot = new(64);

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new Sequence { Routine = routine, Owner = owner, Ideal = _engine.Time.StepTime };
        if (!owner.IsActiveAndEnabled)
        {
            _engine.Log.Warn($"sequence not started: {owner} is inactive");
            seq.Routine = null;
            return seq;
        }
        _running.Add(seq);
        Step(seq);
        return seq;
    }

    internal void Stop(Sequence seq)
    {
        if (seq.Routine == null) return;
        Dispose(seq);
        _running.Remove(seq);
    }

    private static void Dispose(Sequence seq)
    {
        if (seq.Inner != null)
            while (seq.Inner.Count > 0) seq.Inner.Pop().Dispose();
        seq.Routine?.Dispose();
        seq.Routine = null;
    }

    internal void StopAll(Component owner) => StopAllOf(c => c == owner);

    internal void StopAllOf(Func<Component, bool> predicate)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var s = _running[i];
            if (s.Owner == null || !predicate(s.Owner)) continue;
            Dispose(s);
            _running.RemoveAt(i);
        }
    }

    internal void Update()
    {
        var now = _engine.Time.Now;
        var frame = _engine.Time.Frame;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var seq in _snapshot)
        {
            if (seq.Routine == null) continue;
            if (seq.Owner == null || !seq.Owner.IsActiveAndEnabled) { Stop(seq); continue; }
            switch (seq.Current.What)
            {
                case Wait.Kind.Frame:
                    if (frame < seq.ResumeFrame) continue;
                    seq.Ideal = now;
                    break;
                case Wait.Kind.Tween:
                    if (!TweenOver(seq, now, out var ideal)) continue;
                    seq.Ideal = Math.Max(seq.Ideal, ideal);
                    break;
                case Wait.Kind.Until:
                    if (!Holds(seq, out _)) continue;
                    seq.Ideal = now;
                    break;
                default:
                    if (now + Epsilon < seq.ResumeAt) continue;
                    seq.Ideal = seq.ResumeAt;
                    break;
            }
            Step(seq);
        }
    }

    /// <summary>
    /// Whether the tween a sequence waits for is over. A tween that runs its course is over at its own end,
    /// which becomes the sequence's ideal time (a tween started by a step counts from that step's ideal
    /// time, so its end is on the same clock); one that was killed is over now.
    /// </summary>
    private bool TweenOver(Sequence seq, double now, out double ideal)
    {
        if (!seq.Current.Tween.TryGetEnd(out var end))
        {
            ideal = Math.Min(now, seq.TweenEnd);
            return true;
        }
        seq.TweenEnd = end;
        ideal = end;
        return end <= now + Epsilon;
    }

    /// <summary>Evaluates a sequence's condition; a condition that throws stops the sequence and is reported.</summary>
    private bool Holds(Sequence seq, out bool failed)
    {
        failed = false;
        try
        {
            return seq.Current.Condition!();
        }
        catch (Exception ex)
        {
            failed = true;
            Stop(seq);
            _engine.ReportFailure(seq.Owner, "a timed sequence's wait condition", ex);
            return false;
        }
    }

    private void Step(Sequence seq)
    {
        // A wait that is already over (shorter than the frame, a finished tween, a condition that holds)
        // runs the next step in the same frame, so the sequence never falls behind its ideal times.
        var now = _engine.Time.Now;
        for (var guard = 0; guard < 10000; guard++)
        {
            if (!StepOnce(seq)) return;
            switch (seq.Current.What)
            {
                case Wait.Kind.Frame:
                    return;
                case Wait.Kind.Tween:
                    seq.TweenEnd = double.PositiveInfinity;
                    if (!seq.Current.Tween.TryGetEnd(out var end)) continue; // already over: no time passes
                    seq.TweenEnd = end;
                    if (end > now + Epsilon) return;
                    seq.Ideal = Math.Max(seq.Ideal, end);
                    continue;
                case Wait.Kind.Until:
                    if (!Holds(seq, out _)) return;
                    continue; // already holds: no time passes
                default:
                    if (seq.ResumeAt > now + Epsilon) return;
                    seq.Ideal = seq.ResumeAt;
                    continue;
            }
        }
    }

    /// <summary>Runs one step of the sequence (of its innermost inline routine) up to its next wait.</summary>
    private bool StepOnce(Sequence seq)
    {
        while (true)
        {
            var routine = seq.Inner is { Count: > 0 } inner ? inner.Peek() : seq.Routine!;
            // a tween that ended by the time this step was due has written its last value before the step reads it
            _engine.Tweens.FinishDue(seq.Ideal);
            bool more;
            var outer = _engine.Time.EnterStep(seq.Ideal);
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception ex)
            {
                Stop(seq);
                _engine.ReportFailure(seq.Owner, "a timed sequence", ex);
                return false;
            }
            finally
            {
                _engine.Time.LeaveStep(outer);
            }
            if (seq.Routine == null) return false; // stopped from inside its own step
            if (!more)
            {
                if (seq.Inner is { Count: > 0 })
                {
                    seq.Inner.Pop().Dispose(); // an inline routine ended: its caller goes on in the same step
                    continue;
                }
                Stop(seq);
                return false;
            }
            var w = routine.Current;
            if (w.What == Wait.Kind.Steps)
            {
                (seq.Inner ??= new Stack<IEnumerator<Wait>>(4)).Push(w.Steps!);
                continue;
            }
            seq.Current = w;
            seq.ResumeFrame = _engine.Time.Frame + 1;
            seq.ResumeAt = seq.Ideal + Math.Max(0, w.SecondsValue);
            return true;
        }
    }
}
