using System.Numerics;
using System.Runtime.CompilerServices;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Input;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Toolkit;

/// <summary>
/// The assist mode of the grown-ups' panel, for a child who can tap but not yet drag: with it on, a tap
/// anywhere on the stage carries out the step the hint shows (<see cref="AffordanceFinder.Next"/>). The
/// thing to drag is pressed, carried to its drop point and let go by a pointer of our own, through the
/// engine's input, so the drag component, the drop handler, its sounds and tweens are the ones a finger
/// would set off; during a stirring each tap is one stroke of the tool across its box, and a held press
/// keeps stirring. A tap on a button (or on the grown-ups' screens) stays the button's.
/// </summary>
/// <remarks>
/// It runs just before the engine sends out the frame's pointer hooks (<see cref="Engine.BeforePointer"/>)
/// and only in scenes with the hint (<see cref="IdleHint"/> attaches it); the real pointer is read there
/// and, while a step is carried out, replaced by the step's own.
/// </remarks>
public sealed class Assist
{
    /// <summary>Seconds the object takes from where it lies to its drop point.</summary>
    public const float CarrySeconds = 0.6f;
    /// <summary>Seconds of one stroke of a stirring tool across its box.</summary>
    public const float StrokeSeconds = 0.3f;

    /// <summary>Seconds after a choice in which a tap is no second choice (what the choice brings is on its way).</summary>
    public const double ChoiceWatchSeconds = 1.5;

    private static readonly ConditionalWeakTable<Engine, Assist> Attached = new();

    private readonly Engine _engine;
    private enum Mode { Idle, PassThrough, Step, Swallow }
    private Mode _mode;
    private IEnumerator<bool>? _step;
    private Scene? _stepScene;
    /// <summary>Taps that came while a stroke was under way: that many more strokes follow.</summary>
    private int _queued;
    /// <summary>Strokes made so far (each at another height).</summary>
    private int _strokes;
    private double? _lastChoice;

    // the real pointer, as the host last wrote it, and what this wrote over it
    private Vector2 _realAt;
    private bool _realDown;
    private bool _realInView = true;
    /// <summary>The input's write count after this last wrote the pointer.</summary>
    private long _wroteAt;
    private bool _wrote;

    private Assist(Engine engine)
    {
        _engine = engine;
        engine.BeforePointer += BeforePointer;
    }

    /// <summary>The engine's assist (made and hooked in on the first call).</summary>
    public static Assist For(Engine engine) => Attached.GetValue(engine, e => new Assist(e));

    /// <summary>Whether the assist is switched on (the grown-ups' panel, or --assist for one run).</summary>
    public bool On => _engine.Preferences.Assist;

    /// <summary>The step being carried out, or null.</summary>
    public Affordance? Doing { get; private set; }

    /// <summary>How many steps taps have set off.</summary>
    public int Steps { get; private set; }

    // ---------------------------------------------------------------- the frame

    private void BeforePointer()
    {
        var input = _engine.Input;
        // the window writes the pointer every frame; a frame in which nobody else wrote it keeps the real one
        var mine = _wrote && input.PointerWrites == _wroteAt;
        var wasDown = _realDown;
        if (!mine)
        {
            _realAt = input.PointerPosition;
            _realDown = input.PointerDown;
            _realInView = input.PointerInView;
        }
        _wrote = false;
        var pressed = _realDown && !wasDown;

        if (_mode == Mode.Step)
        {
            if (pressed) _queued++;
            if (!On || _engine.Scenes.Current != _stepScene || AffordanceFinder.Gate(_engine) != null)
            {
                // switched off, a new scene or the grown-up's gate: let go at once
                Doing = null;
                _step = null;
                _mode = Mode.Swallow;
            }
            else if (_step!.MoveNext()) return;
            else
            {
                Doing = null;
                _step = null;
                _mode = Mode.Swallow;
            }
        }
        if (_mode == Mode.Swallow)
        {
            // the press that set the step off is no press of its own
            if (_realDown && !pressed) { Write(_realAt, false); return; }
            _mode = Mode.Idle;
            if (!pressed) { Write(_realAt, false); return; }
        }
        if (_mode == Mode.PassThrough)
        {
            if (_realDown && !pressed) return;
            _mode = Mode.Idle;
        }
        if (!pressed || !On) return;

        if (Doing == null && _lastChoice is { } c && _engine.Time.Now - c < ChoiceWatchSeconds && TakesTap(_realAt))
        {
            // a choice brings its next thing in a moment later: a tap meanwhile is not a second choice
            _mode = Mode.Swallow;
            Write(_realAt, false);
            return;
        }
        if (!TakesTap(_realAt) || Next() is not { } next)
        {
            _mode = Mode.PassThrough;
            return;
        }
        Start(next);
    }

    /// <summary>Whether a tap here is the assist's: on the stage, in a scene with the hint, on no button and no screen of the grown-ups.</summary>
    private bool TakesTap(Vector2 px)
    {
        if (!_realInView || !_engine.IsOnStage(px)) return false;
        if (_engine.FindInstance<IdleHint>() is not { IsActiveAndEnabled: true }) return false;
        if (AffordanceFinder.Gate(_engine) != null || GrownUpsPanel.Of(_engine) != null) return false;
        var hit = _engine.Pointer.TargetAt(px);
        if (hit == null) return true;
        // a button that can be tapped now keeps its tap; one that does nothing now (a closed oven's door) is
        // stage, and so is a card over the stage (the screen layer's buttons are the only screen things that keep a tap)
        if (hit.Get<Button>() is { IsActiveAndEnabled: true }) return !AffordanceFinder.Find(_engine).Any(a => a.Target == hit);
        return !PointerRouter.IsOnScreen(hit) || hit.Get<Button>() == null;
    }

    /// <summary>What the next tap does: what the hint shows.</summary>
    public Affordance? Next()
    {
        if (_engine.Scenes.Current != _doneScene)
        {
            _doneScene = _engine.Scenes.Current;
            _done.Clear();
        }
        return AffordanceFinder.Next(AffordanceFinder.Find(_engine), o => _done.GetValueOrDefault(o));
    }

    // how often each thing was done in this scene: of several alike, the one done least comes next
    private readonly Dictionary<SceneObject, int> _done = new();
    private Scene? _doneScene;

    private void Start(Affordance a)
    {
        Steps++;
        Doing = a;
        _done[a.Target] = _done.GetValueOrDefault(a.Target) + 1;
        _lastChoice = a.Kind == AffordanceKind.Choice ? _engine.Time.Now : null;
        _queued = 0;
        _stepScene = _engine.Scenes.Current;
        _engine.Log.Debug($"assist: {a}");
        _step = (a.Kind switch
        {
            AffordanceKind.Drop => Carry(a),
            AffordanceKind.Stir => Strokes(a),
            AffordanceKind.Scroll => Swipe(a),
            _ => Tap(a),
        }).GetEnumerator();
        _mode = Mode.Step;
        if (_step.MoveNext()) return;
        _step = null;
        Doing = null;
        _mode = Mode.Swallow;
        Write(_realAt, false);
    }

    // ---------------------------------------------------------------- the steps (one yield a frame)

    private static bool Alive(SceneObject o) => !o.IsDestroyed && !o.IsDestroying && o.ActiveInHierarchy;

    /// <summary>Presses at the grab point (false when a press there would not reach the object).</summary>
    private bool Press(Affordance a, Vector2 at)
    {
        if (!Alive(a.Target) || !AffordanceFinder.Reaches(_engine, a.Target, at)) return false;
        Point(at, a.ScreenLayer, true);
        return true;
    }

    private IEnumerable<bool> Tap(Affordance a)
    {
        if (!Press(a, a.Grab)) yield break;
        yield return true;
        Point(a.Grab, a.ScreenLayer, true);
        yield return true;
        Point(a.Grab, a.ScreenLayer, false);
        yield return true;
    }

    /// <summary>Press, carry the object to the middle of its drop rectangle with the grab offset kept, let go.</summary>
    private IEnumerable<bool> Carry(Affordance a)
    {
        var at = a.Grab;
        if (!Press(a, at)) yield break;
        yield return true;
        if (_engine.Pointer.Pressed != a.Target) { Point(at, false, false); yield return true; yield break; }
        var delta = a.DropCentre!.Value - new Vector2(a.Target.Position.X, a.Target.Position.Y);
        var from = _engine.Time.Now;
        while (Alive(a.Target))
        {
            var t = (float)Math.Clamp((_engine.Time.Now - from) / CarrySeconds, 0, 1);
            Point(at + delta * Smooth(t), false, true);
            yield return true;
            if (t >= 1) break;
        }
        Point(at + delta, false, false);
        yield return true;
    }

    /// <summary>
    /// Strokes of a stirring tool (or a finger over a surface to rub) across its box, each to the far side:
    /// one for the tap, one for each tap that came meanwhile, and more for as long as the press is held.
    /// </summary>
    private IEnumerable<bool> Strokes(Affordance a)
    {
        var at = a.Grab;
        if (!Press(a, at)) yield break;
        yield return true;
        if (_engine.Pointer.Pressed != a.Target) { Point(at, false, false); yield return true; yield break; }
        var box = a.Clamp!.Value;
        // a tool follows the finger with the grab offset; over a surface, the finger itself strokes
        var offset = a.Source is IDraggable ? new Vector2(a.Target.Position.X, a.Target.Position.Y) - at : Vector2.Zero;
        var margin = (box.XMax - box.XMin) * 0.05f;
        var finger = at;
        do
        {
            var x = finger.X + offset.X;
            // to the far side; from the middle, to each side in turn
            _strokes++;
            var roomRight = box.XMax - x - (x - box.XMin);
            var right = MathF.Abs(roomRight) < margin ? _strokes % 2 == 1 : roomRight > 0;
            var toX = right ? box.XMax - margin : box.XMin + margin;
            // each stroke at another height of the box, spread evenly, so that a surface to rub is covered all over
            var y = box.YMin + (box.YMax - box.YMin) * (0.1f + 0.8f * ((_strokes * 0.618034f) % 1f));
            var start = finger;
            var end = new Vector2(toX, y) - offset;
            var from = _engine.Time.Now;
            while (true)
            {
                var t = (float)Math.Clamp((_engine.Time.Now - from) / StrokeSeconds, 0, 1);
                finger = Vector2.Lerp(start, end, Smooth(t));
                Point(finger, false, true);
                yield return true;
                if (t >= 1 || !Offered(a)) break;
            }
            if (_queued > 0) _queued--;
            else if (!_realDown) break;
        }
        while (Offered(a) && _engine.Pointer.Pressed == a.Target);
        Point(finger, false, false);
        yield return true;
    }

    private static bool Offered(Affordance a) => Alive(a.Target) && a.Source is { IsRemoved: false } s && s.IsActiveAndEnabled;

    private IEnumerable<bool> Swipe(Affordance a)
    {
        var at = a.Grab;
        Point(at, a.ScreenLayer, true);
        yield return true;
        var from = _engine.Time.Now;
        while (true)
        {
            var t = (float)Math.Clamp((_engine.Time.Now - from) / CarrySeconds, 0, 1);
            Point(at + new Vector2(a.SwipeBy * Smooth(t), 0), a.ScreenLayer, true);
            yield return true;
            if (t >= 1) break;
        }
        Point(at + new Vector2(a.SwipeBy, 0), a.ScreenLayer, false);
        yield return true;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    // ---------------------------------------------------------------- the pointer

    private void Point(Vector2 layerPoint, bool screenLayer, bool down) =>
        Write(PointerSpace.ToView(_engine, layerPoint, screenLayer) ?? _realAt, down);

    private void Write(Vector2 px, bool down)
    {
        _engine.Input.SetPointer(px, down, PointerSpace.Inside(_engine, px));
        _wroteAt = _engine.Input.PointerWrites;
        _wrote = true;
    }
}
