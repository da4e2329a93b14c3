namespace Crumbtart.Platform.Sequences;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly float SecondsValue;
    internal readonly bool IsFrame;

    private Wait(float seconds, bool frame)
    {
        SecondsValue = seconds;
        IsFrame = frame;
    }

    /// <summary>Wait this many seconds of game time, measured from when the step ideally ran (no drift).</summary>
    public static Wait Seconds(float seconds) => new(seconds, false);

    /// <summary>Wait for the next frame.</summary>
    public static Wait Frame => new(0, true);

    public override string ToString() => IsFrame ? "Wait.Frame" : $"Wait.Seconds({SecondsValue})";
}

/// <summary>A running timed sequence. Handles stay valid; a finished sequence simply reports <see cref="IsRunning"/> false.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? Routine;
    internal Component? Owner;
    internal double Ideal;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal bool WaitingForFrame;

    public bool IsRunning => Routine != null;
    public Component? OwnerComponent => Owner;
}
