using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// With --autoplay, a white glove shows where the bot's finger is, over everything, so someone
/// watching sees what it reaches for. It presses down a little while the finger is down.
/// </summary>
public sealed class BotFinger
{
    public const string SpriteName = "Common/hand";

    private Sprite? _sprite;

    /// <summary>Adds the glove to the screen layer of the frame's list, where the engine's pointer is.</summary>
    public void AddTo(RenderList list, Engine engine)
    {
        if (_sprite == null && !engine.Sprites.TryGet(SpriteName, out _sprite)) return;
        if (!engine.Input.PointerInView) return;
        var p = engine.Pointer.ScreenLayerPosition;
        var s = engine.Input.PointerDown ? 0.62f : 0.7f;
        var size = new Vector2(_sprite.Width, _sprite.Height);
        var transform = SpriteRenderer.QuadMatrix(size, _sprite.Pivot, false, false)
            * Matrix4x4.CreateScale(s, s, 1)
            * Matrix4x4.CreateRotationZ(0.35f)
            * Matrix4x4.CreateTranslation(p.X, p.Y, 0);
        list.Screen.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Sprite = _sprite,
            Transform = transform,
            Color = new Color(1, 1, 1, 0.92f),
            SortingOrder = int.MaxValue,
            HierarchyIndex = int.MaxValue,
            Size = size * s,
        });
    }
}
