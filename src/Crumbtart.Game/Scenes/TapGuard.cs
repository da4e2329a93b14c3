using Crumbtart.Platform.Sequences;

namespace Crumbtart.Game.Scenes;

/// <summary>
/// Lets a button's timed sequence run only once at a time. Most handlers (the oven doors, bags, candles,
/// next buttons) keep their button enabled for a short wait before their sequence turns it off, so a quick
/// second tap would otherwise start the same sequence twice (two pours, two sounds, an object moved
/// twice). A tap that arrives while the sequence it would start is still running is ignored. Every
/// activity controller runs every operation called by name through its own guard
/// (<see cref="ActivityScript.Taps"/>).
/// </summary>
public sealed class TapGuard
{
    private readonly HashSet<string> _running = new(StringComparer.Ordinal);

    /// <summary>How many taps have been ignored so far.</summary>
    public int Ignored { get; private set; }

    /// <summary>Whether the named handler's sequence is under way.</summary>
    public bool IsRunning(string handler) => _running.Contains(handler);

    /// <summary>The handler's steps, or nothing at all when the same handler is already running.</summary>
    public IEnumerator<Wait> Run(string handler, IEnumerator<Wait> steps)
    {
        if (!_running.Add(handler))
        {
            Ignored++;
            steps.Dispose();
            yield break;
        }
        try
        {
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            _running.Remove(handler);
            steps.Dispose();
        }
    }
}
