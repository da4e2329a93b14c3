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
        var seq = new Sequence { Routine = routine, Owner = owner, Ideal = _engine.Time.Now };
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
        seq.Routine.Dispose();
        seq.Routine = null;
        _running.Remove(seq);
    }

    internal void StopAll(Component owner)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var s = _running[i];
            if (s.Owner != owner) continue;
            s.Routine?.Dispose();
            s.Routine = null;
            _running.RemoveAt(i);
        }
    }

    internal void StopAllOf(Func<Component, bool> predicate)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var s = _running[i];
            if (s.Owner == null || !predicate(s.Owner)) continue;
            s.Routine?.Dispose();
            s.Routine = null;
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
            if (seq.WaitingForFrame)
            {
                if (frame < seq.ResumeFrame) continue;
                seq.Ideal = now;
            }
            else
            {
                if (now + Epsilon < seq.ResumeAt) continue;
                seq.Ideal = seq.ResumeAt;
            }
            Step(seq);
        }
    }

    private void Step(Sequence seq)
    {
        // A wait that already elapsed (shorter than the frame) runs its next step in the same frame,
        // so the sequence never falls behind its ideal times.
        for (var guard = 0; guard < 10000; guard++)
        {
            if (!StepOnce(seq)) return;
            if (seq.WaitingForFrame || seq.ResumeAt > _engine.Time.Now + Epsilon) return;
            seq.Ideal = seq.ResumeAt;
        }
    }

    private bool StepOnce(Sequence seq)
    {
        bool more;
        try
        {
            more = seq.Routine!.MoveNext();
        }
        catch (Exception ex)
        {
            Stop(seq);
            _engine.ReportFailure(seq.Owner, "a timed sequence", ex);
            return false;
        }
        if (seq.Routine == null) return false; // stopped from inside its own step
        if (!more) { Stop(seq); return false; }
        var w = seq.Routine.Current;
        seq.WaitingForFrame = w.IsFrame;
        seq.ResumeFrame = _engine.Time.Frame + 1;
        seq.ResumeAt = seq.Ideal + Math.Max(0, w.SecondsValue);
        return true;
    }
}
