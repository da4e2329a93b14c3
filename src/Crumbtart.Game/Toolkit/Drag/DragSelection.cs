using System.Numerics;

namespace Crumbtart.Game.Toolkit.Drag;

/// <summary>
/// Scrolls the selection screen's background "bg" sideways with the finger: it keeps its height and
/// stays within x from -2.49 to 2.49. There is no drop test, no sound and no return.
/// </summary>
public sealed class DragSelection : DragBase
{
    public const float Limit = 2.49f;
    public const float Height = 1.06f;

    protected override void OnPointerDown() => BeginPress();

    protected override void OnPointerDrag()
    {
        if (!Held) return;
        FollowPointer();
        if (Object.Name != "bg") return;
        Object.LocalPosition = new Vector3(Object.LocalPosition.X, Height, 0);
        var x = Object.LocalPosition.X;
        if (x < -Limit) Object.LocalPosition = new Vector3(-Limit, Object.LocalPosition.Y, 0);
        if (x > Limit) Object.LocalPosition = new Vector3(Limit, Object.LocalPosition.Y, 0);
    }

    protected override void OnPointerUp()
    {
        if (Held) EndPress();
    }
}
