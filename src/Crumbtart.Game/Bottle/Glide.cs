using Crumbtart.Platform;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// A part of a level that glides to and fro for ever (a column of stars, a moving shelf): from where the
/// level puts it to <see cref="to"/> along one local axis and back, <see cref="duration"/> seconds each
/// way, easing in and out.
///
/// Caps meet it in the physics, so it stands where it should at each physics step, counted in steps since
/// the level began: a cap shot at the same moment meets it in the same place whatever the frame rate.
/// Between steps it is drawn where it is at the frame's time, so it still moves smoothly on screen.
/// </summary>
public sealed class Glide : Component
{
    /// <summary>"x" or "y": the local axis it glides along.</summary>
    public string axis = "x";
    public float to;
    public float duration = 2f;
    /// <summary>Seconds into its first sweep it starts at (0: at its own place, moving towards <see cref="to"/>).</summary>
    public float phase;

    private float _from;
    private long _steps;
    private double _startedAt;

    protected override void OnCreated()
    {
        _from = axis == "y" ? Object.LocalPosition.Y : Object.LocalPosition.X;
        _startedAt = Engine.Time.Now;
        if (Moves) Place(phase);
    }

    /// <summary>Where it stands this long after the level began (local coordinate along its axis).</summary>
    public float At(double seconds)
    {
        if (duration <= 0) return _from;
        var cycles = seconds / duration;
        var index = (long)Math.Floor(cycles);
        var frac = (float)(cycles - index);
        var k = index % 2 == 1 ? 1 - frac : frac;
        return _from + (to - _from) * Eases.Evaluate(Ease.InOutSine, k);
    }

    /// <summary>Seconds of the level at the physics step about to run.</summary>
    public double StepTime => phase + _steps * (double)Engine.Time.FixedDelta;

    /// <summary>Whether it moves at all (a piece made from a template that can glide may stand still).</summary>
    public bool Moves => duration > 0;

    protected override void OnPhysicsStep()
    {
        if (!Moves) return;
        _steps++;
        Place(StepTime);
    }

    protected override void OnFrame()
    {
        if (!Moves) return;
        // drawn at the frame's own time, never ahead of the next step's place
        var t = phase + Math.Min(Engine.Time.Now - _startedAt, _steps * (double)Engine.Time.FixedDelta + Engine.Time.FixedDelta);
        Place(t);
    }

    private void Place(double t)
    {
        var v = At(t);
        var p = Object.LocalPosition;
        Object.LocalPosition = axis == "y" ? p with { Y = v } : p with { X = v };
    }
}
