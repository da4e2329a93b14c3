/*
 * Turns random numbers into pointer gestures and feeds them to the engine's input one frame at a
 * time. Act rolls for a kind of gesture and returns its sequence; each step sets the pointer, then
 * yields so that the caller can run a frame on it. A sequence has to be enumerated to its end,
 * because the last step of a pressing gesture is the release. Every choice draws from one shared
 * generator, so adding, removing or reordering a draw changes all later actions of a seed.
 */
using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// Random hands on the pointer: taps anywhere, double taps, drags from random objects to random
/// points, taps on things that are still sliding, scribbles, long presses, presses that begin outside
/// the view and releases that end outside it. Each action is a run of frames; the caller steps the engine
/// after every yield.
/// </summary>
public sealed class Monkey
{
    private readonly Random _random;
    private readonly Action<string> _note;
    /// <summary>
    /// Scratch list that RandomPressable refills on each call; its contents mean nothing between
    /// calls.
    /// </summary>
    private readonly List<SceneObject> _pressables = new();

    public Monkey(int seed, Action<string> note)
    {
        _random = new Random(seed * 7 + 3);
        _note = note;
    }

    /// <summary>One random action; every yield is one frame.</summary>
    public IEnumerable<bool> Act(Engine engine)
    {
        // The bounds below are cumulative: a roll of 40 passes 25 and 33 and stops at 55, so a
        // drag has 55 - 33 = 22 chances in 100, and idling gets the last 13.
        var roll = _random.Next(100);
        return roll switch
        {
            < 25 => Tap(engine, RandomPixel(engine), "tap"),
            < 33 => DoubleTap(engine),
            < 55 => DragObject(engine),
            < 65 => TapSliding(engine),
            < 73 => ReleaseOutside(engine),
            < 77 => PressOutside(engine),
            < 83 => Scribble(engine),
            < 87 => LongPress(engine),
            _ => Idle(engine),
        };
    }

    private Vector2 RandomPixel(Engine e) =>
        new((float)_random.NextDouble() * e.ScreenWidth, (float)_random.NextDouble() * e.ScreenHeight);

    /// <summary>
    /// Pushes one coordinate 20 to 220 pixels past a random edge and leaves the other within the
    /// view. On a view 1080 wide, side 1 with a draw of 0.5 gives X = 1080 + 120 = 1200.
    /// </summary>
    private Vector2 OutsidePixel(Engine e)
    {
        var side = _random.Next(4);
        var p = RandomPixel(e);
        var out_ = 20 + (float)_random.NextDouble() * 200;
        return side switch
        {
            0 => p with { X = -out_ },
            1 => p with { X = e.ScreenWidth + out_ },
            2 => p with { Y = -out_ },
            _ => p with { Y = e.ScreenHeight + out_ },
        };
    }

    /// <summary>
    /// The inside flag is worked out afresh for each point, so it changes in the middle of a
    /// gesture that crosses the edge.
    /// </summary>
    private static void Set(Engine e, Vector2 px, bool down) =>
        e.Input.SetPointer(px, down, PointerSpace.Inside(e, px));

    private void Note(string what, Vector2 px) =>
        _note(string.Create(CultureInfo.InvariantCulture, $"monkey: {what} at px ({px.X:0}, {px.Y:0})"));

    private IEnumerable<bool> Tap(Engine e, Vector2 px, string what)
    {
        Note(what, px);
        // The upper bound of Next is exclusive: the press lasts 1 to 3 frames.
        var hold = _random.Next(1, 4);
        for (var i = 0; i < hold; i++)
        {
            Set(e, px, true);
            yield return true;
        }
        // The release gets a frame of its own; without it a press that follows at once would look
        // like the same one still held.
        Set(e, px, false);
        yield return true;
    }

    private IEnumerable<bool> DoubleTap(Engine e)
    {
        var px = RandomPixel(e);
        foreach (var f in Tap(e, px, "double tap")) yield return f;
        // The first tap already ended with a released frame, so the finger is up for 1 to 4 frames
        // between the taps.
        for (var i = _random.Next(0, 4); i > 0; i--)
        {
            Set(e, px, false);
            yield return true;
        }
        foreach (var f in Tap(e, px + new Vector2(_random.Next(-8, 9), _random.Next(-8, 9)), "…second tap")) yield return f;
    }

    /// <summary>
    /// Gives null when nothing qualifies, and then draws no random number; callers fall back to a
    /// random pixel.
    /// </summary>
    private SceneObject? RandomPressable(Engine e, bool slidingOnly)
    {
        _pressables.Clear();
        foreach (var o in e.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroying) continue;
            if (o.Get<Collider>() is not { Enabled: true, ReceivesPointer: true }) continue;
            // An object also counts as sliding when its direct parent is tweening, since it is
            // carried along; ancestors further up are not looked at.
            if (slidingOnly && !e.Tweens.IsTweening(o) && (o.Parent == null || !e.Tweens.IsTweening(o.Parent))) continue;
            _pressables.Add(o);
        }
        return _pressables.Count == 0 ? null : _pressables[_random.Next(_pressables.Count)];
    }

    private Vector2 PixelOf(Engine e, SceneObject o)
    {
        // A grab point may not be found, and then the object's own position serves; if that has no
        // place in the view, a random pixel does, so the press may miss the object.
        var layer = AffordanceFinder.RandomGrabPoint(e, o, _random) ?? new Vector2(o.Position.X, o.Position.Y);
        return PointerSpace.ToView(e, layer, Platform.Input.PointerRouter.IsOnScreen(o)) ?? RandomPixel(e);
    }

    private IEnumerable<bool> DragObject(Engine e)
    {
        var o = RandomPressable(e, slidingOnly: false);
        var from = o != null ? PixelOf(e, o) : RandomPixel(e);
        var to = RandomPixel(e);
        _note(string.Create(CultureInfo.InvariantCulture,
            $"monkey: drag {(o != null ? $"'{o.Name}'" : "nothing")} from px ({from.X:0}, {from.Y:0}) to ({to.X:0}, {to.Y:0})"));
        var frames = _random.Next(1, 20);
        Set(e, from, true);
        yield return true;
        // Counting from 1 to frames makes the last move land exactly on the target: with 4 frames
        // the pointer is at 25, 50, 75 and 100% of the way.
        for (var i = 1; i <= frames; i++)
        {
            Set(e, Vector2.Lerp(from, to, (float)i / frames), true);
            yield return true;
        }
        Set(e, to, false);
        yield return true;
    }

    /// <summary>
    /// Not an iterator itself, so the object and its pixel are chosen when Act is called. The pixel
    /// then stays fixed while the object slides on under it.
    /// </summary>
    private IEnumerable<bool> TapSliding(Engine e)
    {
        var o = RandomPressable(e, slidingOnly: true);
        return o == null ? Tap(e, RandomPixel(e), "tap (nothing slides)") : Tap(e, PixelOf(e, o), $"tap sliding '{o.Name}'");
    }

    private IEnumerable<bool> ReleaseOutside(Engine e)
    {
        var o = RandomPressable(e, slidingOnly: false);
        var from = o != null ? PixelOf(e, o) : RandomPixel(e);
        var to = OutsidePixel(e);
        Note($"press {(o != null ? $"'{o.Name}'" : "")} and let go outside the view at px ({to.X:0}, {to.Y:0}), from", from);
        Set(e, from, true);
        yield return true;
        var frames = _random.Next(2, 12);
        for (var i = 1; i <= frames; i++)
        {
            Set(e, Vector2.Lerp(from, to, (float)i / frames), true);
            yield return true;
        }
        Set(e, to, false);
        yield return true;
    }

    private IEnumerable<bool> PressOutside(Engine e)
    {
        var from = OutsidePixel(e);
        var to = RandomPixel(e);
        Note($"press outside the view and let go inside at px ({to.X:0}, {to.Y:0}), from", from);
        Set(e, from, true);
        yield return true;
        var frames = _random.Next(2, 10);
        for (var i = 1; i <= frames; i++)
        {
            // The pointer is already down when it crosses into the view, so the game meets a held
            // finger there, not a new press.
            Set(e, Vector2.Lerp(from, to, (float)i / frames), true);
            yield return true;
        }
        Set(e, to, false);
        yield return true;
    }

    private IEnumerable<bool> Scribble(Engine e)
    {
        var o = RandomPressable(e, slidingOnly: false);
        var p = o != null ? PixelOf(e, o) : RandomPixel(e);
        Note($"scribble from {(o != null ? $"'{o.Name}'" : "nowhere")}", p);
        Set(e, p, true);
        yield return true;
        var moves = _random.Next(10, 60);
        var step = e.ScreenWidth * 0.08f;
        for (var i = 0; i < moves; i++)
        {
            // Each move goes up to 8% of the view's width sideways and half that up or down: 86.4
            // and 43.2 pixels at 1080. Nothing clamps the sum, so a scribble can wander out of the
            // view.
            p += new Vector2((float)(_random.NextDouble() * 2 - 1) * step, (float)(_random.NextDouble() * 2 - 1) * step * 0.5f);
            Set(e, p, true);
            yield return true;
        }
        Set(e, p, false);
        yield return true;
    }

    private IEnumerable<bool> LongPress(Engine e)
    {
        var px = RandomPixel(e);
        Note("long press", px);
        var frames = _random.Next(30, 200);
        for (var i = 0; i < frames; i++)
        {
            Set(e, px, true);
            yield return true;
        }
        Set(e, px, false);
        yield return true;
    }

    private IEnumerable<bool> Idle(Engine e)
    {
        var frames = _random.Next(1, 40);
        // Keeps the pointer where the last gesture left it, which may be outside the view.
        var px = e.Input.PointerPosition;
        for (var i = 0; i < frames; i++)
        {
            Set(e, px, false);
            yield return true;
        }
    }

    /// <summary>A short pause between actions (0 to 5 frames).</summary>
    public int Gap() => _random.Next(0, 6);
}
