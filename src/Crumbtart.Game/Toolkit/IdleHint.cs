using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Toolkit;

/// <summary>
/// The game's one hint: after <see cref="IdleSeconds"/> without a touch, the white glove shows the next
/// gesture — carries from the thing to drag to where it goes, strokes a stirring tool or a surface to rub
/// from side to side, presses what is to be tapped, chosen or bitten, swipes a list — and shows it again
/// and again, with a rest between, until the next touch. What comes next is what the walkthrough bot
/// would find (<see cref="AffordanceFinder.Next"/>). While the scene shows a hand of its own, the glove
/// waits, so there is never a second hand saying the same.
/// <code>
/// - name: Idle_Hint
///   components: [ { type: IdleHint, fields: { glove: Idle_Glove, screenGlove: Idle_Glove_Screen } } ]
/// </code>
/// The gloves are sprites of the hand pointer art, hidden until shown; <c>screenGlove</c> lies on the
/// screen layer, for things on a panel of screen UI.
/// </summary>
public sealed class IdleHint : GameBehaviour
{
    /// <summary>Seconds without a touch before the glove comes.</summary>
    public const float IdleSeconds = 3f;
    /// <summary>The sprite of the hand pointer art; a visible one of the scene's own means the scene is already hinting.</summary>
    public const string HandSprite = "Common/hand";

    public SceneObject? glove;
    public SceneObject? screenGlove;

    /// <summary>Seconds between two looks for what to show while the child waits (finding it costs hit tests).</summary>
    public const float LookEvery = 0.25f;

    private double _lastTouch = double.NaN;
    private double _nextLook;
    private Sequence? _loop;
    private SceneObject? _shown;
    private Affordance? _showing;

    /// <summary>The glove is out, showing <see cref="Showing"/>.</summary>
    public bool IsShowing => _shown != null;
    public Affordance? Showing => _showing;
    /// <summary>The glove that is out, or null.</summary>
    public SceneObject? ShownGlove => _shown;

    protected override void OnEnabled()
    {
        // with the assist mode on, a tap carries out what this glove shows: the scenes with the hint are its scenes
        Assist.For(Engine);
        _lastTouch = Engine.Time.Now;
        HideGloves();
    }

    protected override void OnDisabled() => Hide();

    protected override void OnFrame()
    {
        var now = Engine.Time.Now;
        if (double.IsNaN(_lastTouch)) _lastTouch = now;
        if (Engine.Input.PointerDown)
        {
            _lastTouch = now;
            if (IsShowing) Hide();
            return;
        }
        if (IsShowing || now - _lastTouch < IdleSeconds || now < _nextLook) return;
        _nextLook = now + LookEvery;
        if (SceneHandShowing()) return;
        if (Next() is not { } next) return;
        _loop = StartSequence(Loop(next));
    }

    /// <summary>What the glove shows next: what a child can do now, as the walkthrough bot finds it.</summary>
    private Affordance? Next()
    {
        // with the assist mode on, what the next tap will do
        var assist = Assist.For(Engine);
        var next = assist.On ? assist.Next() : AffordanceFinder.Next(AffordanceFinder.Find(Engine));
        if (next == null) return null;
        return (next.ScreenLayer ? screenGlove : glove) == null ? null : next;
    }

    /// <summary>A hand pointer of the scene's own is out (not one of these gloves).</summary>
    private bool SceneHandShowing()
    {
        foreach (var o in Engine.AllObjects())
        {
            if (o == glove || o == screenGlove || !o.ActiveInHierarchy) continue;
            if (o.Renderer is { Enabled: true, Sprite.Name: HandSprite } r && r.Color.A > 0.05f) return true;
        }
        return false;
    }

    private IEnumerator<Wait> Loop(Affordance first)
    {
        var a = first;
        while (true)
        {
            var g = (a.ScreenLayer ? screenGlove : glove)!;
            if (_shown != null && _shown != g) Park(_shown);
            _shown = g;
            _showing = a;
            yield return Wait.For(Gesture(g, a));
            yield return Wait.Seconds(0.6f);
            // the scene may have moved on while the glove was showing: show what comes next now
            if (SceneHandShowing() || Next() is not { } next) break;
            a = next;
        }
        Hide();
    }

    /// <summary>One showing of a gesture, from the glove coming to the glove gone.</summary>
    private IEnumerator<Wait> Gesture(SceneObject g, Affordance a)
    {
        var at = new Vector3(a.Grab, 0);
        g.Position = at;
        g.LocalScale = new Vector3(1, 1, 1);
        var r = g.GetRequired<SpriteRenderer>();
        r.Alpha = 0;
        r.Enabled = true;
        yield return Wait.For(Tweens.Fade(g, 1f, 0.25f));
        switch (a.Kind)
        {
            case AffordanceKind.Drop:
            {
                // the finger keeps its place on the object, as a drag keeps the grab offset
                var to = at + new Vector3(a.DropCentre!.Value - new Vector2(a.Target.Position.X, a.Target.Position.Y), 0);
                yield return Wait.Seconds(0.2f);
                yield return Wait.For(Tweens.Move(g, to, 1.1f).SetEase(Ease.InOutSine));
                yield return Wait.Seconds(0.3f);
                break;
            }
            case AffordanceKind.Stir:
            {
                var box = a.Clamp!.Value;
                var reach = MathF.Min(0.7f, (box.XMax - box.XMin) / 2);
                var left = Math.Clamp(at.X - reach, box.XMin, box.XMax);
                var right = Math.Clamp(at.X + reach, box.XMin, box.XMax);
                for (var i = 0; i < 3; i++)
                {
                    yield return Wait.For(Tweens.Move(g, at with { X = right }, 0.3f).SetEase(Ease.InOutSine));
                    yield return Wait.For(Tweens.Move(g, at with { X = left }, 0.3f).SetEase(Ease.InOutSine));
                }
                break;
            }
            case AffordanceKind.Scroll:
                yield return Wait.For(Tweens.Move(g, at + new Vector3(a.SwipeBy, 0, 0), 0.7f).SetEase(Ease.InOutSine));
                break;
            default:
                // a press: the glove dips twice, as a finger taps
                for (var i = 0; i < 2; i++)
                {
                    yield return Wait.For(Tweens.Scale(g, new Vector3(0.82f, 0.82f, 1), 0.15f).SetEase(Ease.InOutSine));
                    yield return Wait.For(Tweens.Scale(g, new Vector3(1, 1, 1), 0.15f).SetEase(Ease.InOutSine));
                    yield return Wait.Seconds(0.15f);
                }
                break;
        }
        yield return Wait.For(Tweens.Fade(g, 0f, 0.25f));
        r.Enabled = false;
    }

    /// <summary>The glove goes at once and the wait for a still moment starts again.</summary>
    public void Hide()
    {
        if (_loop != null) StopSequence(_loop);
        _loop = null;
        _showing = null;
        _shown = null;
        HideGloves();
    }

    private void HideGloves()
    {
        if (glove != null) Park(glove);
        if (screenGlove != null) Park(screenGlove);
    }

    private void Park(SceneObject g)
    {
        Tweens.Kill(g);
        if (g.Renderer is { } r) r.Enabled = false;
    }
}
