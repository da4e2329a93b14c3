namespace Crumbtart.Platform;

/// <summary>The game clock. Time only moves when the host advances a frame; a paused clock stands still.</summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time since the engine started.</summary>
    public double Now { get; private set; }
    /// <summary>Length of the current frame in seconds.</summary>
    public float Delta { get; private set; }
    /// <summary>Number of frames run so far.</summary>
    public long Frame { get; private set; }
    /// <summary>Fixed physics step in seconds (50 Hz).</summary>
    public float FixedDelta { get; } = 0.02f;
    /// <summary>Seconds since the current scene was loaded.</summary>
    public double SceneTime => Now - SceneStart;
    internal double SceneStart;

    /// <summary>
    /// The time the code running now stands for: inside a timed sequence's step, the time that step was
    /// due (never later than <see cref="Now"/>); everywhere else the frame's time. Tweens and sequences
    /// started from a step count from it, so a step that runs late starts them as if it had run on time.
    /// </summary>
    public double StepTime => _stepTime ?? Now;
    private double? _stepTime;

    /// <summary>Runs code as if at a given time (a sequence step's due time); nests.</summary>
    internal double? EnterStep(double time)
    {
        var outer = _stepTime;
        _stepTime = time;
        return outer;
    }

    internal void LeaveStep(double? outer) => _stepTime = outer;

    internal void Advance(float delta)
    {
        Delta = delta;
        Now += delta;
        Frame++;
    }

    internal void SetExact(double now, float delta)
    {
        Delta = delta;
        Now = now;
        Frame++;
    }
}
