using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Shell;

/// <summary>
/// A puff of crumbs: when its object is created (a copy at a bite, say), a few crumbs hop up and out,
/// then tumble down and fade. The crumbs are made fresh for every copy, so copying the effect while
/// an earlier one still plays always starts from the beginning.
/// </summary>
public sealed class CrumbBurst : GameBehaviour
{
    public Sprite? crumb;
    public int count = 7;
    /// <summary>How far the crumbs hop, in world units.</summary>
    public float reach = 0.65f;
    public int order = 30;

    protected override void OnCreated()
    {
        foreach (var old in Object.Children.ToArray()) Engine.DestroyImmediate(old);
        if (crumb != null && count > 0) StartSequence(Burst());
    }

    private IEnumerator<Wait> Burst()
    {
        var pieces = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            var piece = Engine.CreateObject("Crumb", Object);
            var r = piece.Add<SpriteRenderer>();
            r.Sprite = crumb;
            r.SortingOrder = order;
            // a fan over the top, each crumb a little different (no randomness: the game's random numbers stay its own)
            var k = count == 1 ? 0.5f : i / (float)(count - 1);
            var angle = (20f + 140f * k) * MathF.PI / 180f;
            var distance = reach * (0.6f + 0.4f * (i * 7 % 5) / 4f);
            var size = 0.7f + 0.3f * (i * 3 % 4) / 3f;
            piece.LocalScale = new Vector3(0.3f * size, 0.3f * size, 1);
            piece.LocalEulerAngles = new Vector3(0, 0, i * 47 % 360);
            Tweens.MoveLocal(piece, new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance * 0.8f, 0), 0.22f);
            Tweens.Scale(piece, new Vector3(size, size, 1), 0.18f).SetEase(Ease.OutBack);
            pieces[i] = piece;
        }
        yield return Seconds(0.22f);
        foreach (var piece in pieces)
        {
            var p = piece.LocalPosition;
            Tweens.MoveLocal(piece, new Vector3(p.X * 1.4f, p.Y - 0.9f, 0), 0.5f).SetEase(Ease.InQuad);
            Tweens.RotateLocal(piece, piece.LocalEulerAngles + new Vector3(0, 0, p.X > 0 ? -120 : 120), 0.5f);
            Tweens.Fade(piece, 0, 0.5f).SetEase(Ease.InQuad);
        }
        yield return Seconds(0.5f);
        foreach (var piece in pieces) Engine.Destroy(piece);
    }
}
