using Crumbtart.Platform;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Game.Scenes;

/// <summary>
/// One stirring milestone of a scene where what was poured melts into the mixture: at <see cref="Count"/>
/// strokes the poured layers shrink to <see cref="Scale"/> (over 0.1 s) while the stirred mixture fades to
/// <see cref="Alpha"/> over <see cref="Fade"/> seconds, and the bar's fill goes to <see cref="FillX"/>.
/// </summary>
public readonly record struct MeltStep(int Count, float Scale, float Alpha, float Fade, float FillX);

public abstract partial class ActivityScript
{
    /// <summary>Plays one melting milestone on the layers and the mixture, and fills the bar to its step.</summary>
    protected void Melt(in MeltStep step, IReadOnlyList<string> layers, string mixture, SceneObject bar)
    {
        foreach (var l in layers) ScaleTo(l, step.Scale, step.Scale, 0.1f);
        FadeTo(mixture, step.Alpha, step.Fade);
        FillBar(bar, step.FillX, 0.1f);
    }

    /// <summary>The milestone of a table for this count, if there is one.</summary>
    protected static MeltStep? MeltAt(IReadOnlyList<MeltStep> table, int count)
    {
        foreach (var s in table)
            if (s.Count == count) return s;
        return null;
    }

    /// <summary>The last stroke: the bar fills up, the tool is let go (it drags no more) and the stirring sounds stop.</summary>
    protected void EndStirring<TDrag>(SceneObject tool, SceneObject bar, float fullFill, params string[] sounds) where TDrag : Component
    {
        FillBar(bar, fullFill, 0.1f);
        RemoveDrag<TDrag>(tool);
        foreach (var s in sounds) StopSound(s);
    }

    /// <summary>
    /// After stirring: a moment, then the bar goes (its fill stays where it is), the stirring hint hides and
    /// the tool leaves for (x, y); once it is gone the win finish plays.
    /// </summary>
    protected IEnumerator<Wait> ToolAway(SceneObject bar, string tool, float x, float y)
    {
        yield return Seconds(0.3f);
        bar.SetActive(false);
        ShowSprite("Rotate_Object", false);
        yield return For(MoveLocal(tool, x, y, Slide));
        WinFinish();
    }
}
