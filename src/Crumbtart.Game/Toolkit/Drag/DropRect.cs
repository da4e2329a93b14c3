using System.Numerics;

namespace Crumbtart.Game.Toolkit.Drag;

/// <summary>
/// A world-space rectangle, x from XMin to XMax and y from YMin to YMax. A drop counts only strictly
/// inside: a position exactly on an edge misses. Depth is never tested.
/// </summary>
public readonly record struct DropRect(float XMin, float XMax, float YMin, float YMax)
{
    /// <summary>The drop test, in the order x &gt; XMin, x &lt; XMax, y &lt; YMax, y &gt; YMin.</summary>
    public bool Contains(Vector3 p) => p.X > XMin && p.X < XMax && p.Y < YMax && p.Y > YMin;

    public Vector2 Center => new((XMin + XMax) / 2, (YMin + YMax) / 2);

    /// <summary>Keeps a position inside, as a dragged tool is kept: x to at most XMax then at least XMin, then y likewise. A corrected position has depth 0.</summary>
    public Vector3 Clamp(Vector3 p)
    {
        if (p.X > XMax) p = new Vector3(XMax, p.Y, 0);
        if (p.X < XMin) p = new Vector3(XMin, p.Y, 0);
        if (p.Y > YMax) p = new Vector3(p.X, YMax, 0);
        if (p.Y < YMin) p = new Vector3(p.X, YMin, 0);
        return p;
    }
}

/// <summary>What a failed drop does, besides the object's own extras.</summary>
[Flags]
public enum FailureFeedback
{
    None = 0,
    /// <summary>Put the object back where the drag began, at once.</summary>
    Return = 1,
    /// <summary>Play "Up_Sound".</summary>
    UpSound = 2,
}

/// <summary>A stirring or pointing tool: kept in a box while dragged, with a sound while held.</summary>
public sealed class ToolRule
{
    public DropRect? Clamp { get; init; }
    /// <summary>Audio object started on press and stopped on release.</summary>
    public string? HeldSound { get; init; }
    public bool UpSoundOnRelease { get; init; }
    public bool ReturnOnRelease { get; init; }
    /// <summary>Sprite shown while held, and the one shown again on release.</summary>
    public string? HeldSprite { get; init; }
    public string? RestSprite { get; init; }
}

/// <summary>
/// How one named object behaves under a drag component besides where it drops (which the scene data says
/// with the object, see <see cref="DropArea"/>): its extras on press and on a failed drop, or its tool settings.
/// </summary>
public sealed class DragRule<TController> where TController : Crumbtart.Platform.Component
{
    public Action<DragComponent<TController>>? OnPress { get; init; }
    public Action<DragComponent<TController>>? OnFail { get; init; }
    public ToolRule? Tool { get; init; }
}
