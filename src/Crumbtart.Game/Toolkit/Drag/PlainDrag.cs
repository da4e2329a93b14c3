using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Toolkit.Drag;

/// <summary>
/// The simplest drag: while held the object follows the finger with its grab offset kept, and it stays
/// where it is let go. No drop test, no sound, no return.
/// </summary>
public sealed class PlainDrag : DragBase
{
    /// <summary>
    /// Makes an object draggable: a plain drag, and a box the size of its sprite when it has no collider to
    /// be pressed on. An object that already has a drag of any kind keeps only that one.
    /// </summary>
    public static void Attach(SceneObject o)
    {
        if (o.Get<DragBase>() != null) return;
        if (o.Get<Collider>() == null && o.Get<SpriteRenderer>() is { Sprite: { } sprite } r)
        {
            var size = r.Size == System.Numerics.Vector2.Zero ? new System.Numerics.Vector2(sprite.Width, sprite.Height) : r.Size;
            var box = o.Add<BoxCollider>();
            box.Size = size;
            box.Offset = new System.Numerics.Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y);
            box.Simulated = false; // only for the finger; it takes no part in physics
        }
        o.Add<PlainDrag>();
    }

    protected override void OnPointerDown() => BeginPress();

    protected override void OnPointerDrag()
    {
        if (Held) FollowPointer();
    }

    protected override void OnPointerUp()
    {
        if (Held) EndPress();
    }
}
