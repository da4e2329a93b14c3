using Crumbtart.Platform.Tweening;

namespace Crumbtart.Platform.Sequences;

/// <summary>
/// What a timed sequence waits for before its next step. Every wait keeps the sequence's ideal time:
/// the next wait counts from when the step ideally ran, not from the frame that happened to run it, so
/// long chains never drift.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { Seconds, Frame, Tween, Until, Steps }

    internal readonly Kind What;
    internal readonly float SecondsValue;
    internal readonly TweenHandle Tween;
    internal readonly Func<bool>? Condition;
    internal readonly IEnumerator<Wait>? Steps;

    private Wait(Kind what, float seconds = 0, TweenHandle tween = default, Func<bool>? condition = null, IEnumerator<Wait>? steps = null)
    {
        What = what;
        SecondsValue = seconds;
        Tween = tween;
        Condition = condition;
        Steps = steps;
    }

    internal bool IsFrame => What == Kind.Frame;

    /// <summary>Wait this many seconds of game time, measured from when the step ideally ran (no drift).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);

    /// <summary>Wait for the next frame.</summary>
    public static Wait Frame => new(Kind.Frame);

    /// <summary>
    /// Wait until a tween has run its course: as long as its remaining delay, duration and loops, counted on
    /// the sequence's ideal time, so a tween started in this step waits exactly as <c>Seconds(duration)</c>
    /// would. A paused tween holds the wait and its pause is added; a tween killed early ends the wait at
    /// the next frame; a tween that has already ended (or a default handle) does not wait at all. An endless
    /// tween (loops -1) or an authored one that was never played holds the wait until it is killed.
    /// </summary>
    public static Wait For(TweenHandle tween) => new(Kind.Tween, tween: tween);

    /// <summary>
    /// Run these steps as part of this sequence, then continue: the routine's waits become the sequence's
    /// own, exactly as if its body were written here. The routine must not be started on its own as well.
    /// </summary>
    public static Wait For(IEnumerator<Wait> steps) => new(Kind.Steps, steps: steps ?? throw new ArgumentNullException(nameof(steps)));

    /// <summary>
    /// Wait until the condition holds, checked once per frame after the frame's per-frame hooks. A condition
    /// that already holds does not wait at all, not even a frame. A condition that throws ends the sequence
    /// like a failing step.
    /// </summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    public override string ToString() => What switch
    {
        Kind.Frame => "Wait.Frame",
        Kind.Tween => "Wait.For(tween)",
        Kind.Steps => "Wait.For(steps)",
        Kind.Until => "Wait.Until(condition)",
        _ => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Wait.Seconds({SecondsValue})"),
    };
}

/// <summary>A running timed sequence. Handles stay valid; a finished sequence simply reports <see cref="IsRunning"/> false.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? Routine;
    /// <summary>Routines run inline by <see cref="Wait.For(IEnumerator{Wait})"/>, innermost on top.</summary>
    internal Stack<IEnumerator<Wait>>? Inner;
    internal Component? Owner;
    internal double Ideal;
    internal Wait Current;
    internal double ResumeAt;
    internal long ResumeFrame;
    /// <summary>For a tween wait: when the tween was last known to end (infinite while unknown).</summary>
    internal double TweenEnd;

    public bool IsRunning => Routine != null;
    public Component? OwnerComponent => Owner;
}
