using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Scenes.Scene2;

/// <summary>
/// Scene 2's idle hint, on the hand sprite: when the child has not touched the screen for <see cref="delay"/>
/// seconds while there is something to do, the hand shows how: it rubs back and forth over the cake while a
/// cream layer waits, and it carries a piece from its tray into the box while pieces wait. The finger going
/// down hides it at once; the wait starts again when the finger lifts, and again whenever the step changes
/// (a layer done, a piece placed, a tray sliding in), so every new step gets the whole wait before a hint.
/// </summary>
public sealed class IdleHand : GameBehaviour
{
    /// <summary>Seconds without a touch before the hand shows the gesture (as long as a piece waits before it wiggles).</summary>
    public float delay = DragComponent<Scene2_Script>.IdleHintDelay;
    /// <summary>The cream layers, in the order they are spread.</summary>
    private static readonly string[] Creams = { "Cream1", "Cream2" };

    /// <summary>The id of the hand's tween.</summary>
    public const string TweenId = "idle_hand";

    /// <summary>How far in from the ends of a cream's rub area the hand turns, world units.</summary>
    private const float RubInset = 0.35f;
    /// <summary>How far under the top of a cream's rub area the hand rubs.</summary>
    private const float RubDepth = 0.35f;

    /// <summary>What the hand shows: a move from one point to another, looped back and forth (rubbing) or over again (carrying).</summary>
    public sealed record Gesture(string Key, Vector2 From, Vector2 To, float Duration, LoopType Loop);

    private double _since = double.NaN;
    private string? _showing;

    /// <summary>The hand is out, showing a gesture.</summary>
    public bool Showing => _showing != null;

    protected override void OnEnabled()
    {
        Object.GetRequired<SpriteRenderer>().Enabled = false;
        _since = double.NaN;
    }

    protected override void OnDisabled() => Hide();

    protected override void OnFrame()
    {
        var now = Engine.Time.Now;
        if (double.IsNaN(_since) || Engine.Input.PointerDown)
        {
            Hide();
            _since = now;
            return;
        }
        var gesture = Current();
        if (_showing != null)
        {
            if (gesture?.Key == _showing) return;
            Hide();
            _since = now;
            return;
        }
        if (gesture == null)
        {
            _since = now;
            return;
        }
        if (now - _since >= delay) Show(gesture);
    }

    /// <summary>The gesture the scene waits for now, or null while nothing waits for the child (a step under way).</summary>
    public Gesture? Current()
    {
        foreach (var name in Creams)
        {
            var cream = Obj(name);
            if (cream.Get<BoxCollider>() is not { Enabled: true } || cream.Get<CreamSpread>() is not { Enabled: true } spread) continue;
            var y = spread.areaMax.Y - RubDepth;
            return new Gesture(name, new Vector2(spread.areaMin.X + RubInset, y), new Vector2(spread.areaMax.X - RubInset, y), 0.9f, LoopType.Yoyo);
        }
        foreach (var name in Scene2_Script.FirstBatch.Concat(Scene2_Script.SecondBatch))
        {
            var piece = Obj(name);
            if (!piece.Has<Scene2_Drag>() || piece.Parent is not { } tray || Tweens.IsTweening(tray)) continue;
            var to = Scene2_Script.Pieces[name].Final;
            return new Gesture(name, new Vector2(piece.Position.X, piece.Position.Y), to, 1.1f, LoopType.Restart);
        }
        return null;
    }

    private void Show(Gesture g)
    {
        _showing = g.Key;
        Object.Position = new Vector3(g.From, 0);
        Object.GetRequired<SpriteRenderer>().Enabled = true;
        Tweens.Move(Object, new Vector3(g.To, 0), g.Duration).SetEase(Ease.InOutSine).SetLoops(-1, g.Loop).SetId(TweenId);
    }

    private void Hide()
    {
        if (_showing == null) return;
        _showing = null;
        Tweens.Kill(TweenId);
        // when the scene goes, the sprite may already be gone before this component
        if (Object.Get<SpriteRenderer>() is { } sprite) sprite.Enabled = false;
    }
}
