using System.Globalization;
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Game.Autoplay;

/// <summary>
/// Plays the game the way a child would, through the engine's pointer only. Every frame it looks at
/// what can be done now (<see cref="AffordanceFinder"/>: drag components with drop rectangles or clamp
/// boxes, enabled buttons that stay in the game, choice panels, things that answer a tap), waits a
/// moment as a person would, picks one (the seed decides between several, with a preference for what it
/// has not tried yet in this scene) and does it over several frames: the finger glides to the object,
/// presses, carries it to the middle of its drop rectangle keeping the grab offset, strokes a stirring
/// tool left and right across its clamp box, or taps. It knows no scene's script.
/// </summary>
/// <remarks>
/// It never presses a button bound to an outbound link (<see cref="Outbound.OutboundAttribute"/>), and when the
/// grown-up's gate shows anyway it taps the gate's cancel button and nothing else.
/// Call <see cref="Drive"/> once per frame, before the engine steps; it writes the pointer into
/// <c>engine.Input</c> in view pixels, so it works the same on the headless host and in the window
/// (where it takes the place of the mouse for that frame).
/// </remarks>
public sealed class WalkthroughBot
{
    private const int HistoryLength = 48;
    private const int MaxSwipes = 8;
    /// <summary>Seconds the bot watches for what a choice brings before it would choose again.</summary>
    private const double ChoiceWatchSeconds = 1.5;

    private readonly Random _random;
    /// <summary>How it plays a bottle level: the level's own plan, as a child who has watched it.</summary>
    private readonly BottleLevelPlayer _bottle;
    private readonly Queue<string> _history = new();
    private readonly Dictionary<(SceneObject, AffordanceKind), double> _firstSeen = new();
    private readonly Dictionary<SceneObject, Vector2> _lastPosition = new();
    private readonly Dictionary<SceneObject, int> _tries = new();
    private readonly HashSet<(SceneObject, AffordanceKind)> _seenNow = new();
    private readonly HashSet<SceneObject> _moving = new();
    private readonly Dictionary<SceneObject, double> _restingUntil = new();
    private IEnumerator<bool>? _gesture;
    private Scene? _scene;
    private int _pauseFrames;
    private double _reaction;
    private bool _lastWasChoice;
    private double _choiceTime;
    private Vector2 _pointer;
    private bool _pointerKnown;

    public WalkthroughBot(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
        _bottle = new BottleLevelPlayer(seed);
        _reaction = NextReaction();
    }

    public int Seed { get; }

    /// <summary>How many actions it has started.</summary>
    public int Actions { get; private set; }

    /// <summary>The action under way, or null between actions.</summary>
    public Affordance? Doing { get; private set; }

    /// <summary>What it found possible at its last look.</summary>
    public IReadOnlyList<Affordance> LastSeen { get; private set; } = Array.Empty<Affordance>();

    /// <summary>The last actions it took, oldest first, each with its game time and scene.</summary>
    public IReadOnlyList<string> History => _history.ToArray();

    /// <summary>Game time at which something could last be done (or was being done).</summary>
    public double LastChanceTime { get; private set; }

    /// <summary>Game time at which the bot first saw the current scene.</summary>
    public double SceneSeenSince { get; private set; }

    /// <summary>Seconds of game time in the current scene with nothing for a child to do.</summary>
    public double SecondsWithNothingToDo(Engine engine) => engine.Time.Now - Math.Max(LastChanceTime, SceneSeenSince);

    /// <summary>Raised when an action starts.</summary>
    public event Action<Affordance>? Acting;

    /// <summary>Everything a child could do right now (the same look the bot takes each frame).</summary>
    public static List<Affordance> Look(Engine engine) => AffordanceFinder.Find(engine);

    // ---------------------------------------------------------------- the frame

    /// <summary>One frame of play: call it once per frame, before the engine steps.</summary>
    public void Drive(Engine engine)
    {
        var now = engine.Time.Now;
        if (engine.Scenes.Current != _scene)
        {
            _scene = engine.Scenes.Current;
            SceneSeenSince = now;
            LetGo(engine);
            _firstSeen.Clear();
            _lastPosition.Clear();
            _tries.Clear();
            _restingUntil.Clear();
            _lastWasChoice = false;
            _pauseFrames = _random.Next(6, 20);
        }

        // the grown-up's gate came up meanwhile: let go at once and deal with it
        if (_gesture != null && Doing?.Kind != AffordanceKind.CancelGate && AffordanceFinder.Gate(engine) is { IsOpen: true })
        {
            LetGo(engine);
            _pauseFrames = 0;
        }

        if (_gesture != null)
        {
            LastChanceTime = now;
            if (_gesture.MoveNext()) return;
            Finished(now);
        }
        if (_bottle.Drive(engine, (world, down) =>
            {
                if (!down) { Release(engine); return; }
                Point(engine, world, false, true);
                Actions++;
            }))
        {
            LastChanceTime = now;
            return;
        }
        Release(engine);

        var found = AffordanceFinder.Find(engine);
        LastSeen = found;
        if (found.Count > 0) LastChanceTime = now;
        Remember(found, now);
        if (_pauseFrames > 0)
        {
            _pauseFrames--;
            return;
        }

        var ready = new List<Affordance>();
        foreach (var a in Preferred(found, now))
            if (now - _firstSeen[(a.Target, a.Kind)] >= _reaction - 1e-9 && Settled(a, now)
                && (!_restingUntil.TryGetValue(a.Target, out var rest) || now >= rest || a.Kind == AffordanceKind.CancelGate))
                ready.Add(a);
        if (ready.Count == 0) return;

        var pick = Choose(ready);
        Start(engine, pick);
    }

    /// <summary>Lets go of the pointer and forgets the action under way (for example when a test moves the game on by itself).</summary>
    public void LetGo(Engine engine)
    {
        _gesture = null;
        Doing = null;
        Release(engine);
    }

    // ---------------------------------------------------------------- headless helpers

    /// <summary>Drives one frame of a headless host.</summary>
    public void Step(HeadlessHost host)
    {
        Drive(host.Engine);
        host.Frame();
    }

    /// <summary>Plays until the condition holds; false if it did not within the game time given.</summary>
    public bool PlayUntil(HeadlessHost host, Func<bool> done, double maxSeconds)
    {
        var end = host.Now + maxSeconds;
        while (!done())
        {
            if (host.Now >= end) return false;
            Step(host);
        }
        return true;
    }

    // ---------------------------------------------------------------- choosing

    private void Remember(List<Affordance> found, double now)
    {
        _seenNow.Clear();
        _moving.Clear();
        foreach (var a in found)
        {
            var key = (a.Target, a.Kind);
            _seenNow.Add(key);
            _firstSeen.TryAdd(key, now);
            var p = new Vector2(a.Target.Position.X, a.Target.Position.Y);
            if (_lastPosition.TryGetValue(a.Target, out var last) && Vector2.Distance(p, last) >= 0.01f) _moving.Add(a.Target);
            _lastPosition[a.Target] = p;
        }
        if (_firstSeen.Count > _seenNow.Count)
            foreach (var key in _firstSeen.Keys.ToList())
                if (!_seenNow.Contains(key)) _firstSeen.Remove(key);
    }

    /// <summary>A person waits for a thing to stop sliding before reaching for it (or gives up waiting after a while).</summary>
    private bool Settled(Affordance a, double now) =>
        !_moving.Contains(a.Target) || now - _firstSeen[(a.Target, a.Kind)] > 1.5;

    /// <summary>
    /// What a person would turn to among everything possible: the gate's cancel button when the gate is up; on a
    /// choice panel an item first (swiping to find one if need be) and after an item the way on (watching a moment for it to come in); otherwise
    /// anything. When the preferred things are not ready yet (still sliding, just tried), the bot waits for them.
    /// </summary>
    private List<Affordance> Preferred(List<Affordance> found, double now)
    {
        var gate = found.Where(a => a.Kind == AffordanceKind.CancelGate).ToList();
        if (gate.Count > 0) return gate;
        // a bottle level that has ended: on to the next after a win, again after a loss
        if (BottleLevelPlayer.PanelChoice(found) is { } panel) return new List<Affordance> { panel };
        var choices = found.Where(a => a.Kind == AffordanceKind.Choice).ToList();
        var rest = found.Where(a => a.Kind is not (AffordanceKind.Choice or AffordanceKind.Scroll)).ToList();
        // a way out waits until the rest has been tried a few times
        if (rest.Count > 0 && rest[0].Target.Engine is var engine
            && rest.Any(a => !SceneHints.IsWayOut(engine, a.Target) && _tries.GetValueOrDefault(a.Target) < SceneHints.TriesBeforeWayOut))
            rest = rest.Where(a => !SceneHints.IsWayOut(engine, a.Target)).ToList();
        // a panel whose items are all out of sight is swiped a few times before the bot gives up on it
        var swipes = found.Where(a => a.Kind == AffordanceKind.Scroll && _tries.GetValueOrDefault(a.Target) < MaxSwipes).ToList();
        if (_lastWasChoice && rest.Count > 0) return rest;
        // a choice often brings the next thing in a moment later: watch for it before choosing again
        if (_lastWasChoice && now - _choiceTime < ChoiceWatchSeconds) return new List<Affordance>();
        if (choices.Count > 0) return choices;
        if (swipes.Count > 0) return swipes;
        // in a bottle level a child pops the pieces first, then watches the caps until a panel comes up
        if (Bottle.Bottle_GameManager.instance is { Deciding: true } level && found.Count > 0 && level.Engine == found[0].Target.Engine)
        {
            var closed = rest.Where(a => a.Source is Bottle.BottleScript { oneTimeOnly: false } or Bottle.CanScript { oneTimeOnly: false }).ToList();
            return closed.Count > 0 ? closed : new List<Affordance>();
        }
        if (rest.Count > 0) return rest;
        return found;
    }

    private Affordance Choose(List<Affordance> pool)
    {
        var weights = new double[pool.Count];
        var total = 0.0;
        for (var i = 0; i < pool.Count; i++)
        {
            var tries = _tries.GetValueOrDefault(pool[i].Target);
            var w = (pool[i].Kind == AffordanceKind.Poke ? 0.5 : 1.0) / (1 + 2 * tries);
            weights[i] = w;
            total += w;
        }
        var roll = _random.NextDouble() * total;
        for (var i = 0; i < pool.Count; i++)
        {
            roll -= weights[i];
            if (roll <= 0) return pool[i];
        }
        return pool[^1];
    }

    /// <summary>After an action a person watches what it did: the same thing is not tried again straight away.</summary>
    private void Finished(double now)
    {
        if (Doing != null) _restingUntil[Doing.Target] = now + 0.8 + _random.NextDouble() * 0.6;
        _gesture = null;
        Doing = null;
        _pauseFrames = _random.Next(4, 14);
        _firstSeen.Clear();
    }

    private void Start(Engine engine, Affordance a)
    {
        // a tap on a thing to bite or pop lands anywhere on it, not always in the middle
        if (a.Kind == AffordanceKind.Poke && AffordanceFinder.RandomGrabPoint(engine, a.Target, _random) is { } spot) a = a with { Grab = spot };
        Actions++;
        Doing = a;
        _tries[a.Target] = _tries.GetValueOrDefault(a.Target) + 1;
        _lastWasChoice = a.Kind == AffordanceKind.Choice;
        if (_lastWasChoice) _choiceTime = engine.Time.Now;
        _reaction = NextReaction();
        Note(engine, a.ToString());
        Acting?.Invoke(a);
        _gesture = Gesture(engine, a).GetEnumerator();
        if (!_gesture.MoveNext()) Finished(engine.Time.Now);
    }

    private double NextReaction() => 0.15 + _random.NextDouble() * 0.35;

    private void Note(Engine engine, string what)
    {
        var scene = engine.Scenes.Current?.Name ?? "(no scene)";
        _history.Enqueue(string.Create(CultureInfo.InvariantCulture, $"t={engine.Time.Now:0.00} {scene}: {what}"));
        while (_history.Count > HistoryLength) _history.Dequeue();
    }

    // ---------------------------------------------------------------- gestures (one yield per frame)

    private IEnumerable<bool> Gesture(Engine engine, Affordance a) => a.Kind switch
    {
        AffordanceKind.Drop => DropGesture(engine, a),
        AffordanceKind.Stir => StirGesture(engine, a),
        AffordanceKind.Scroll => SwipeGesture(engine, a),
        _ => TapGesture(engine, a, a.Grab),
    };

    private static bool Alive(SceneObject o) => !o.IsDestroyed && !o.IsDestroying && o.ActiveInHierarchy;

    private static bool StillOffered(Affordance a) =>
        Alive(a.Target) && a.Source is { IsRemoved: false } s && s.IsActiveAndEnabled;

    /// <summary>The finger glides (not pressing) from where it is to the grab point.</summary>
    private IEnumerable<bool> Approach(Engine engine, Affordance a, Vector2 at)
    {
        if (!_pointerKnown || PointerSpace.ToView(engine, at, a.ScreenLayer) is not { } target) yield break;
        var from = _pointer;
        var frames = _random.Next(5, 12);
        for (var i = 1; i <= frames; i++)
        {
            var t = Smooth((float)i / frames);
            var goal = PointerSpace.ToView(engine, at, a.ScreenLayer) ?? target;
            SetPixels(engine, Vector2.Lerp(from, goal, t), false);
            yield return true;
            if (!Alive(a.Target)) yield break;
        }
    }

    /// <summary>Presses at the grab point; false (with the pointer let go) when the press did not reach the object.</summary>
    private IEnumerable<bool> Press(Engine engine, Affordance a, Vector2 at, Action<bool> reached)
    {
        if (!Alive(a.Target) || !AffordanceFinder.Reaches(engine, a.Target, at))
        {
            reached(false);
            yield break;
        }
        Point(engine, at, a.ScreenLayer, true);
        yield return true;
        var ok = engine.Pointer.Pressed == a.Target;
        reached(ok);
        if (!ok)
        {
            Point(engine, at, a.ScreenLayer, false);
            yield return true;
        }
    }

    /// <summary>Where a gesture pressed, and whether the press reached its target.</summary>
    private sealed class Grip
    {
        public Vector2 At;
        public bool Reached;
    }

    /// <summary>The start every gesture shares: bring the finger over, aim again where the thing is now, press.</summary>
    private IEnumerable<bool> PressOn(Engine engine, Affordance a, Grip grip)
    {
        foreach (var f in Approach(engine, a, grip.At)) yield return f;
        // the thing may have moved a little while the finger came: reach for it where it is now
        if (!AffordanceFinder.Reaches(engine, a.Target, grip.At) && AffordanceFinder.GrabPoint(engine, a.Target, false) is { } again) grip.At = again;
        foreach (var f in Press(engine, a, grip.At, r => grip.Reached = r)) yield return f;
    }

    private IEnumerable<bool> TapGesture(Engine engine, Affordance a, Vector2 start)
    {
        var grip = new Grip { At = start };
        foreach (var f in PressOn(engine, a, grip)) yield return f;
        if (!grip.Reached) yield break;
        var at = grip.At;
        var hold = _random.Next(1, 5);
        for (var i = 0; i < hold; i++)
        {
            Point(engine, at, a.ScreenLayer, true);
            yield return true;
        }
        Point(engine, at, a.ScreenLayer, false);
        yield return true;
    }

    private IEnumerable<bool> DropGesture(Engine engine, Affordance a)
    {
        var grip = new Grip { At = a.Grab };
        foreach (var f in PressOn(engine, a, grip)) yield return f;
        if (!grip.Reached) yield break;
        var at = grip.At;

        // carry it so that the object (not the finger) lands on the middle, the grab offset kept
        var start = new Vector2(a.Target.Position.X, a.Target.Position.Y);
        var delta = a.DropCentre!.Value - start;
        var side = delta.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-delta.Y, delta.X)) : Vector2.Zero;
        var wobble = (float)(_random.NextDouble() * 0.5 - 0.25) * MathF.Min(1f, delta.Length());
        var frames = _random.Next(16, 32);
        var settle = _random.Next(1, 4);
        var rest = _random.Next(2, 5);
        for (var i = 0; i < settle; i++)
        {
            Point(engine, at, false, true);
            yield return true;
        }
        for (var i = 1; i <= frames; i++)
        {
            var t = (float)i / frames;
            var p = at + delta * Smooth(t) + side * (wobble * MathF.Sin(MathF.PI * t));
            Point(engine, p, false, true);
            yield return true;
            if (!Alive(a.Target)) break;
        }
        var end = at + delta;
        for (var i = 0; i < rest; i++)
        {
            Point(engine, end, false, true);
            yield return true;
        }
        Point(engine, end, false, false);
        yield return true;
    }

    private IEnumerable<bool> StirGesture(Engine engine, Affordance a)
    {
        var grip = new Grip { At = a.Grab };
        foreach (var f in PressOn(engine, a, grip)) yield return f;
        if (!grip.Reached) yield break;
        var at = grip.At;

        var box = a.Clamp!.Value;
        var tool = new Vector2(a.Target.Position.X, a.Target.Position.Y);
        var offset = tool - at;
        var margin = (box.XMax - box.XMin) * 0.05f;
        var left = box.XMin + margin;
        var right = box.XMax - margin;
        var midY = (box.YMin + box.YMax) / 2;
        var swayY = MathF.Min(0.15f, (box.YMax - box.YMin) / 4);
        var goRight = tool.X < (left + right) / 2;
        var until = engine.Time.Now + 10 + _random.NextDouble() * 10;
        while (StillOffered(a) && engine.Pointer.Pressed == a.Target && engine.Time.Now < until)
        {
            var to = new Vector2(goRight ? right : left, midY + (float)(_random.NextDouble() * 2 - 1) * swayY);
            var from = tool;
            var frames = _random.Next(6, 12);
            for (var i = 1; i <= frames; i++)
            {
                tool = Vector2.Lerp(from, to, Smooth((float)i / frames));
                Point(engine, tool - offset, false, true);
                yield return true;
                if (!StillOffered(a)) break;
            }
            goRight = !goRight;
        }
        Point(engine, tool - offset, false, false);
        yield return true;
    }

    private IEnumerable<bool> SwipeGesture(Engine engine, Affordance a)
    {
        var at = a.Grab;
        foreach (var f in Approach(engine, a, at)) yield return f;
        if (PointerSpace.ToView(engine, at, a.ScreenLayer) is not { } px || !PointerSpace.InView(engine, px)) yield break;
        Point(engine, at, a.ScreenLayer, true);
        yield return true;
        var dx = a.SwipeBy * (float)(0.85 + _random.NextDouble() * 0.3);
        var frames = _random.Next(10, 18);
        for (var i = 1; i <= frames; i++)
        {
            Point(engine, at + new Vector2(dx * Smooth((float)i / frames), 0), a.ScreenLayer, true);
            yield return true;
        }
        Point(engine, at + new Vector2(dx, 0), a.ScreenLayer, false);
        yield return true;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    // ---------------------------------------------------------------- the pointer

    private void Point(Engine engine, Vector2 layerPoint, bool screenLayer, bool down)
    {
        var px = PointerSpace.ToView(engine, layerPoint, screenLayer) ?? _pointer;
        SetPixels(engine, px, down);
    }

    private void SetPixels(Engine engine, Vector2 px, bool down)
    {
        _pointer = px;
        _pointerKnown = true;
        engine.Input.SetPointer(px, down, PointerSpace.Inside(engine, px));
    }

    private void Release(Engine engine)
    {
        if (!_pointerKnown)
        {
            _pointer = new Vector2(engine.ScreenWidth / 2f, engine.ScreenHeight / 3f);
            _pointerKnown = true;
        }
        engine.Input.SetPointer(_pointer, false, PointerSpace.Inside(engine, _pointer));
    }
}
