using System.Numerics;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Platform.Tweening;

public enum TweenProperty : byte
{
    Position,
    LocalPosition,
    LocalX,
    LocalY,
    Scale,
    /// <summary>World Euler angles.</summary>
    Rotation,
    LocalRotation,
    /// <summary>The alpha of the object's sprite renderer (or text).</summary>
    Alpha,
}

public enum LoopType : byte { Restart, Yoyo }

/// <summary>A running tween. Instances are pooled; hold a <see cref="TweenHandle"/>, never a Tween.</summary>
public sealed class Tween
{
    internal int Generation;
    internal SceneObject Target = null!;
    internal TweenProperty Property;
    internal Vector3 From;
    internal Vector3 To;
    internal float Duration;
    internal float Delay;
    internal Ease Ease = Eases.Default;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal string? Id;
    internal double StartTime;
    internal double PausedAt;
    internal bool Paused;
    /// <summary>Authored tweens wait for a play by id before they start.</summary>
    internal bool Waiting;
    internal bool Started;
    internal bool Relative;
    internal Action? OnComplete;
    internal bool Active;
}

/// <summary>A generation-checked reference to a tween; calls on a finished tween do nothing.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    private Tween? Live => _tween != null && _tween.Active && _tween.Generation == _generation ? _tween : null;

    public bool IsActive => Live != null;

    public TweenHandle SetEase(Ease ease) { if (Live is { } t) t.Ease = ease; return this; }
    public TweenHandle SetDelay(float seconds) { if (Live is { } t) t.Delay = seconds; return this; }
    /// <summary>Loop count (-1 endless) and loop type.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } t) { t.Loops = loops; t.LoopType = type; }
        return this;
    }
    public TweenHandle SetId(string id) { if (Live is { } t) t.Id = id; return this; }
    /// <summary>Makes the target value relative to the start value.</summary>
    public TweenHandle SetRelative() { if (Live is { } t) t.Relative = true; return this; }
    public TweenHandle OnComplete(Action action) { if (Live is { } t) t.OnComplete = action; return this; }
    public void Kill() { if (Live is { } t) t.Active = false; }

    /// <summary>
    /// When the tween ends on the game clock: false once it has ended (run its course or been killed);
    /// infinity while it is paused, waits to be played, or loops without end.
    /// </summary>
    internal bool TryGetEnd(out double end)
    {
        if (Live is not { } t) { end = 0; return false; }
        end = t.Paused || t.Waiting || t.Loops == -1
            ? double.PositiveInfinity
            : t.StartTime + t.Delay + (double)t.Duration * Math.Max(1, t.Loops);
        return true;
    }
}

/// <summary>
/// Animates object properties on the game clock. Each tween's time is measured from its start on the game
/// clock (not summed from frame lengths), so it ends exactly on time. Tweens of destroyed objects end silently.
/// </summary>
public sealed class TweenService
{
    private readonly Engine _engine;
    private readonly List<Tween> _active = new(128);
    private readonly Stack<Tween> _pool = new();
    private readonly Dictionary<SceneObject, List<AuthoredTween>> _authored = new(ReferenceEqualityComparer.Instance);
    /// <summary>Tweens before this index were advanced by the frame's update; later ones were created since.</summary>
    private int _advancedCount;

    internal TweenService(Engine engine) => _engine = engine;

    /// <summary>Number of tweens alive (running, paused or waiting).</summary>
    public int Count => _active.Count;

    public TweenHandle Move(SceneObject target, Vector3 to, float duration) => Create(target, TweenProperty.Position, to, duration);
    public TweenHandle MoveLocal(SceneObject target, Vector3 to, float duration) => Create(target, TweenProperty.LocalPosition, to, duration);
    public TweenHandle MoveLocalX(SceneObject target, float to, float duration) => Create(target, TweenProperty.LocalX, new Vector3(to, 0, 0), duration);
    public TweenHandle MoveLocalY(SceneObject target, float to, float duration) => Create(target, TweenProperty.LocalY, new Vector3(to, 0, 0), duration);
    public TweenHandle Scale(SceneObject target, Vector3 to, float duration) => Create(target, TweenProperty.Scale, to, duration);
    public TweenHandle Rotate(SceneObject target, Vector3 eulerTo, float duration) => Create(target, TweenProperty.Rotation, eulerTo, duration);
    public TweenHandle RotateLocal(SceneObject target, Vector3 eulerTo, float duration) => Create(target, TweenProperty.LocalRotation, eulerTo, duration);
    public TweenHandle Fade(SceneObject target, float alpha, float duration) => Create(target, TweenProperty.Alpha, new Vector3(alpha, 0, 0), duration);

    public TweenHandle Create(SceneObject target, TweenProperty property, Vector3 to, float duration)
    {
        var t = Rent();
        t.Target = target;
        t.Property = property;
        t.To = to;
        t.Duration = Math.Max(0, duration);
        t.StartTime = _engine.Time.StepTime;
        _active.Add(t);
        return new TweenHandle(t);
    }

    private Tween Rent()
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Generation++;
        t.Active = true;
        t.Delay = 0;
        t.Ease = Eases.Default;
        t.Loops = 1;
        t.LoopType = LoopType.Restart;
        t.Id = null;
        t.Paused = false;
        t.Waiting = false;
        t.Started = false;
        t.Relative = false;
        t.OnComplete = null;
        return t;
    }

    /// <summary>Pauses every tween with this id.</summary>
    public int Pause(string id)
    {
        var n = 0;
        var now = _engine.Time.Now;
        foreach (var t in _active)
        {
            if (!t.Active || t.Id != id || t.Paused || t.Waiting) continue;
            t.Paused = true;
            t.PausedAt = now;
            n++;
        }
        return n;
    }

    /// <summary>Plays every tween with this id: paused ones resume, authored ones that wait start now.</summary>
    public int Play(string id)
    {
        var n = 0;
        var now = _engine.Time.StepTime;
        foreach (var t in _active)
        {
            if (!t.Active || t.Id != id) continue;
            if (t.Waiting)
            {
                t.Waiting = false;
                t.StartTime = now;
                n++;
            }
            else if (t.Paused)
            {
                t.Paused = false;
                t.StartTime += now - t.PausedAt;
                n++;
            }
        }
        return n;
    }

    /// <summary>Ends every tween with this id where it stands.</summary>
    public int Kill(string id)
    {
        var n = 0;
        foreach (var t in _active)
            if (t.Active && t.Id == id) { t.Active = false; n++; }
        return n;
    }

    /// <summary>Ends every tween of an object where it stands.</summary>
    public int Kill(SceneObject target)
    {
        var n = 0;
        foreach (var t in _active)
            if (t.Active && t.Target == target) { t.Active = false; n++; }
        return n;
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in _active)
            if (t.Active && t.Target == target && !t.Paused && !t.Waiting) return true;
        return false;
    }

    /// <summary>Ids of live tweens that are not paused (for tests and tools).</summary>
    public bool IsPlaying(string id)
    {
        foreach (var t in _active)
            if (t.Active && t.Id == id && !t.Paused && !t.Waiting) return true;
        return false;
    }

    public bool IsPaused(string id)
    {
        foreach (var t in _active)
            if (t.Active && t.Id == id && (t.Paused || t.Waiting)) return true;
        return false;
    }

    internal void KillScene(Scene scene)
    {
        foreach (var t in _active)
            if (t.Active && (t.Target.Scene == scene || t.Target.IsDestroyed)) t.Active = false;
        foreach (var key in _authored.Keys.Where(k => k.IsDestroyed || k.Scene == scene).ToList()) _authored.Remove(key);
    }

    internal void Update()
    {
        var now = _engine.Time.Now;
        for (var i = 0; i < _active.Count; i++) Advance(_active[i], now);
        // recycle finished tweens without shifting the list on every removal
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.Active) { _active[w++] = t; continue; }
            t.Target = null!;
            t.OnComplete = null;
            _pool.Push(t);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
        _advancedCount = _active.Count;
    }

    /// <summary>
    /// Ends the tweens created since the frame's update whose end lies at or before <paramref name="time"/>,
    /// writing their last value (a timed sequence calls this before each step, so a wait as long as a tween
    /// started by an earlier step of the same frame sees that tween finished).
    /// </summary>
    internal void FinishDue(double time)
    {
        for (var i = _advancedCount; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.Active || t.Paused || t.Waiting || t.Loops == -1) continue;
            if (t.StartTime + t.Delay + t.Duration * Math.Max(1, t.Loops) <= time + 1e-6) Advance(t, time);
        }
    }

    /// <summary>Writes a tween's value at a time; a tween that reaches its end there finishes.</summary>
    private void Advance(Tween t, double now)
    {
        if (!t.Active) return;
        if (t.Target.IsDestroyed) { t.Active = false; return; }
        if (t.Paused || t.Waiting) return;
        var elapsed = (float)(now - t.StartTime) - t.Delay;
        if (elapsed < -1e-6f) return;
        if (!t.Started)
        {
            t.Started = true;
            t.From = Read(t.Target, t.Property);
            if (t.Relative) t.To = t.From + t.To;
            KillCovered(t);
        }
        float progress;
        var done = false;
        if (t.Duration <= 0)
        {
            progress = 1;
            done = t.Loops != -1;
        }
        else
        {
            var cycles = elapsed / t.Duration;
            if (t.Loops != -1 && cycles >= Math.Max(1, t.Loops) - 1e-6f)
            {
                done = true;
                var last = Math.Max(1, t.Loops) - 1;
                progress = t.LoopType == LoopType.Yoyo && last % 2 == 1 ? 0 : 1;
            }
            else
            {
                var index = (int)MathF.Floor(cycles);
                var frac = cycles - index;
                progress = t.LoopType == LoopType.Yoyo && index % 2 == 1 ? 1 - frac : frac;
            }
        }
        var eased = Eases.Evaluate(t.Ease, progress);
        Write(t.Target, t.Property, t.From, t.To, eased);
        if (!done) return;
        t.Active = false;
        var cb = t.OnComplete;
        t.OnComplete = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception ex) { _engine.ReportFailure(t.Target, "a tween's completion", ex); }
    }

    /// <summary>
    /// A tween that starts ends the running tweens of the same object that write nothing it does not write
    /// itself: a new position tween replaces an old one (or a local x tween), a new scale tween an old one.
    /// Only tweens that have started are ended: a chain of delayed tweens on one property (a swell, then
    /// back) plays in turn. Paused tweens and authored tweens waiting for a play stay: their owner resumes
    /// them by id.
    /// </summary>
    private void KillCovered(Tween started)
    {
        var covers = Channels(started.Property);
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == started || !t.Active || !t.Started || t.Paused || t.Waiting || t.Target != started.Target) continue;
            var writes = Channels(t.Property);
            if ((writes & covers) == writes) t.Active = false;
        }
    }

    [Flags]
    private enum Channel : byte { X = 1, Y = 2, Z = 4, Position = X | Y | Z, Scale = 8, Rotation = 16, Alpha = 32 }

    private static Channel Channels(TweenProperty p) => p switch
    {
        TweenProperty.Position or TweenProperty.LocalPosition => Channel.Position,
        TweenProperty.LocalX => Channel.X,
        TweenProperty.LocalY => Channel.Y,
        TweenProperty.Scale => Channel.Scale,
        TweenProperty.Rotation or TweenProperty.LocalRotation => Channel.Rotation,
        _ => Channel.Alpha,
    };

    private static Vector3 Read(SceneObject o, TweenProperty p) => p switch
    {
        TweenProperty.Position => o.Position,
        TweenProperty.LocalPosition => o.LocalPosition,
        TweenProperty.LocalX => new Vector3(o.LocalPosition.X, 0, 0),
        TweenProperty.LocalY => new Vector3(o.LocalPosition.Y, 0, 0),
        TweenProperty.Scale => o.LocalScale,
        TweenProperty.Rotation => o.EulerAngles,
        TweenProperty.LocalRotation => o.LocalEulerAngles,
        TweenProperty.Alpha => new Vector3(ReadAlpha(o), 0, 0),
        _ => Vector3.Zero,
    };

    private static float ReadAlpha(SceneObject o)
    {
        var r = o.Get<SpriteRenderer>();
        if (r != null) return r.Color.A;
        var text = o.Get<TextRenderer>();
        return text?.Color.A ?? 1f;
    }

    private static void Write(SceneObject o, TweenProperty p, Vector3 from, Vector3 to, float k)
    {
        var v = from + (to - from) * k;
        switch (p)
        {
            case TweenProperty.Position: o.Position = v; break;
            case TweenProperty.LocalPosition: o.LocalPosition = v; break;
            case TweenProperty.LocalX: o.LocalPosition = o.LocalPosition with { X = v.X }; break;
            case TweenProperty.LocalY: o.LocalPosition = o.LocalPosition with { Y = v.X }; break;
            case TweenProperty.Scale: o.LocalScale = v; break;
            case TweenProperty.Rotation: o.EulerAngles = v; break;
            case TweenProperty.LocalRotation: o.LocalEulerAngles = v; break;
            case TweenProperty.Alpha:
                var r = o.Get<SpriteRenderer>();
                if (r != null) r.Color = r.Color.WithAlpha(v.X);
                var text = o.Get<TextRenderer>();
                if (text != null) text.Color = text.Color.WithAlpha(v.X);
                break;
        }
    }

    // ---------------------------------------------------------------- authored tweens

    internal void DeclareAuthored(SceneObject obj, AuthoredTween spec)
    {
        if (!_authored.TryGetValue(obj, out var list)) _authored[obj] = list = new List<AuthoredTween>();
        list.Add(spec);
        Instantiate(obj, spec);
    }

    internal IReadOnlyList<AuthoredTween>? AuthoredOf(SceneObject obj) => _authored.GetValueOrDefault(obj);

    private void Instantiate(SceneObject obj, AuthoredTween spec)
    {
        var h = Create(obj, spec.Property, spec.To, spec.Duration)
            .SetEase(spec.Ease).SetDelay(spec.Delay).SetLoops(spec.Loops, spec.LoopType).SetId(spec.Id);
        if (spec.Relative) h.SetRelative();
        var t = _active[^1];
        t.Waiting = !spec.AutoPlay;
    }

    internal void CopyAuthored(SceneObject from, SceneObject to)
    {
        if (!_authored.TryGetValue(from, out var list)) return;
        foreach (var spec in list.ToArray()) DeclareAuthored(to, spec);
    }
}
