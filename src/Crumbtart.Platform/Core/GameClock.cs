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
