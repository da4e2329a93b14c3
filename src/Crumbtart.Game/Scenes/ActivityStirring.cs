using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Game.Scenes;

public abstract partial class ActivityScript
{
    /// <summary>
    /// The scene's stirring written beside this controller in the scene data (the one with that id when the
    /// scene stirs twice).
    /// </summary>
    protected Stirring StirringOf(string id = "")
    {
        foreach (var c in Object.Components)
            if (c is Stirring s && s.Id == id) return s;
        throw new MissingReferenceException($"{GetType().Name}: no stirring{(id.Length > 0 ? $" '{id}'" : "")} on '{Object.Name}'");
    }

    /// <summary>
    /// One frame of a stirring: while it is active, the strokes of this frame are counted and the milestone
    /// of each new count plays. Returns true when a stroke was counted.
    /// </summary>
    public bool Stir(Stirring s)
    {
        if (!s.Active) return false;
        var n = s.CountStrokes();
        for (var i = n - 1; i >= 0 && s.Active; i--)
            if (s.At(s.Count - i) is { } m) PlayMilestone(s, m);
        return n > 0;
    }

    /// <summary>Plays one milestone of a stirring (see <see cref="StirMilestone"/> for what it does, in order).</summary>
    protected void PlayMilestone(Stirring s, StirMilestone m)
    {
        foreach (var (name, scale) in m.Scales) ScaleTo(name, scale, scale, 0.1f);
        foreach (var (name, alpha) in m.Fades) FadeTo(name, alpha, m.Over);
        foreach (var (name, sprite) in m.Sprites) SetSprite(name, SpriteName(sprite));
        if (m.Fill is { } fill && s.Bar != null) FillBar(s.Bar, fill, 0.1f);
        if (m.Last)
        {
            if (s.Tool != null) LetGo(s.Tool);
            foreach (var sound in m.Stop) StopSound(sound);
            foreach (var hint in m.Hide) ShowSprite(hint, false);
            s.Active = false;
            s.Done = true;
        }
        if (m.Call != null) StartSequence(m.Call);
    }

    /// <summary>A sprite name of the scene data, with "{kit}" standing for the kit colour's folder and name.</summary>
    private static string SpriteName(string name) =>
        name.StartsWith("{kit}", StringComparison.Ordinal) ? KitColourResource(name["{kit}".Length..]) : name;

    /// <summary>The stirring tool is done: its drag component and box collider come off, so it drags no more.</summary>
    private static void LetGo(SceneObject tool)
    {
        foreach (var c in tool.Components.ToArray())
            if (c is DragBase) tool.Remove(c);
        if (tool.Get<BoxCollider>() is { } col) tool.Remove(col);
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
