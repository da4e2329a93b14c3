using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>What a tween row compares: the xy of the local or world position or of the scale, the x of the scale, the Euler angles, the sprite's alpha, the local x.</summary>
public enum Track { Local, World, Scale, ScaleX, Euler, Alpha, LocalX }

/// <summary>
/// The ease curves the scenes name, written out here so that the tables do not borrow the engine's own
/// formulas. The tween service's default ease (a tween with no ease named) is out-quad.
/// </summary>
public enum Curve { Default, Linear, OutBack, OutBounce }

/// <summary>One line of a scene's timeline; <see cref="At"/> is seconds after the moment the step began (a drop, a tap, the scene's start).</summary>
public abstract record Beat(double At)
{
    /// <summary>A switch that may have happened earlier: only its state at the moment is compared.</summary>
    public bool ByThen { get; init; }
}

/// <summary>A tween of an object that starts <paramref name="At"/> seconds in and runs for <paramref name="Dur"/> seconds to the target (a length of 0: the value is set at that moment).</summary>
public sealed record Tw(string Obj, Track What, double At, double Dur, Vector3 To, Curve Ease = Curve.Default) : Beat(At)
{
    public Tw(string obj, Track what, double at, double dur, float x, float y = 0, Curve ease = Curve.Default)
        : this(obj, what, at, dur, new Vector3(x, y, 0), ease) { }

    /// <summary>Only the end value is compared (another tween still moves the object when this one starts).</summary>
    public bool EndOnly { get; init; }

    /// <summary>Where the tween starts from, when the table is checked from after its first frame (a stirring milestone).</summary>
    public Vector3? From { get; init; }

    /// <summary>The run is compared but not the last frame (the step that follows moves the object to another parent).</summary>
    public bool SkipLast { get; init; }
}

/// <summary>A sound (or a sound whose name starts with this, "Win_Sound") played at this moment.</summary>
public sealed record Snd(string Name, double At) : Beat(At);

/// <summary>A particle emitter played at this moment.</summary>
public sealed record Fx(string Name, double At) : Beat(At);

/// <summary>From this moment the object shows this sprite (and did not the frame before).</summary>
public sealed record Pic(string Obj, double At, string Sprite) : Beat(At);

/// <summary>From this moment the object's sprite is shown or hidden (and was not the frame before).</summary>
public sealed record Vis(string Obj, double At, bool Shown) : Beat(At);

/// <summary>At this moment the object's looping sound or particle emitter stops (it still ran the frame before).</summary>
public sealed record Stop(string Obj, double At) : Beat(At);

/// <summary>From this moment the object is active or inactive (and was not the frame before).</summary>
public sealed record On(string Obj, double At, bool Active) : Beat(At);

/// <summary>From this moment the object can be dragged, or no longer (and the frame before it was otherwise).</summary>
public sealed record Grab(string Obj, double At, bool Can = true) : Beat(At);

/// <summary>From this moment the object's sprite is mirrored or not (and the frame before it was otherwise).</summary>
public sealed record Flip(string Obj, double At, bool Mirrored) : Beat(At);

/// <summary>From this moment the object's button is enabled or disabled (and was not the frame before).</summary>
public sealed record Btn(string Obj, double At, bool Enabled) : Beat(At);

/// <summary>
/// Runs a scene frame by frame on the simulated clock and holds it to its timeline: every tween is
/// compared on every frame of its run against its curve, every switch on the frame it happens and the
/// frame before, every sound and particle by the times it played.
/// </summary>
public static class SceneTimeline
{
    private const double Frame = 1.0 / 60;
    private const double Eps = 1e-4;

    public static float Eval(Curve c, float t)
    {
        t = Math.Clamp(t, 0, 1);
        const float s = 1.70158f;
        return c switch
        {
            Curve.Linear => t,
            Curve.OutBack => 1 + (s + 1) * MathF.Pow(t - 1, 3) + s * MathF.Pow(t - 1, 2),
            Curve.OutBounce => Bounce(t),
            _ => 1 - (1 - t) * (1 - t),
        };
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Watches the scene from <paramref name="anchor"/> (the current frame or an earlier one) until the table's
    /// last line is over. Failures are gathered and reported together, each with the table's name.
    /// </summary>
    public static void Check(GameWorld g, string table, double anchor, IReadOnlyList<Beat> beats, double extra = 0, Action? frame = null)
    {
        var failures = new List<string>();
        var end = anchor + beats.Max(b => b.At + (b is Tw t ? t.Dur : 0)) + 2 * Frame + extra;
        var from = new Dictionary<Tw, Vector3>();
        var sounds = g.Host.Sounds.Count;
        var particles = g.Host.Particles.Count;
        // the sounds and particles of the frames already run since the anchor count too
        while (sounds > 0 && g.Host.Sounds[sounds - 1].Time >= anchor - Eps) sounds--;
        while (particles > 0 && g.Host.Particles[particles - 1].Time >= anchor - Eps) particles--;
        var before = new Dictionary<Beat, object?>();

        var first = true;
        while (true)
        {
            var rel = g.Now - anchor;
            foreach (var b in beats) Look(g, b, rel, first, from, before, failures);
            first = false;
            if (g.Now >= end - Eps) break;
            if (frame != null) frame();
            else g.Host.Frame();
        }

        foreach (var name in beats.OfType<Snd>().Select(s => s.Name).Distinct())
        {
            var expected = beats.OfType<Snd>().Where(s => s.Name == name).Select(s => Math.Round(s.At, 2)).OrderBy(x => x).ToList();
            var played = g.Host.Sounds.Skip(sounds).Where(s => s.ObjectName.StartsWith(name, StringComparison.Ordinal))
                .Select(s => Math.Round(s.Time - anchor, 2)).ToList();
            if (!expected.SequenceEqual(played))
                failures.Add($"{name} played at [{string.Join(", ", played)}] s, expected at [{string.Join(", ", expected)}] s");
        }
        foreach (var name in beats.OfType<Fx>().Select(s => s.Name).Distinct())
        {
            var expected = beats.OfType<Fx>().Where(s => s.Name == name).Select(s => Math.Round(s.At, 2)).OrderBy(x => x).ToList();
            var played = g.Host.Particles.Skip(particles).Where(p => p.ObjectName == name)
                .Select(p => Math.Round(p.Time - anchor, 2)).ToList();
            if (!expected.SequenceEqual(played))
                failures.Add($"{name} burst at [{string.Join(", ", played)}] s, expected at [{string.Join(", ", expected)}] s");
        }

        Assert.True(failures.Count == 0, $"{table}:\n  " + string.Join("\n  ", failures.Distinct().Take(25)));
    }

    private static void Look(GameWorld g, Beat b, double rel, bool first, Dictionary<Tw, Vector3> from, Dictionary<Beat, object?> before, List<string> failures)
    {
        switch (b)
        {
            case Tw t:
                LookTween(g, t, rel, from, failures);
                return;
            case Snd or Fx:
                return;
        }
        var o = Object(g, Obj(b));
        object? now = b switch
        {
            Pic => o.Renderer?.Sprite?.Name,
            Vis => o.Renderer?.Enabled ?? false,
            Grab => Draggable(o),
            Btn => o.GetRequired<Button>().Enabled,
            Stop => Running(o),
            On => o.ActiveSelf,
            Flip => o.Renderer!.FlipX,
            _ => null,
        };
        object? want = b switch { Pic p => p.Sprite, Vis v => v.Shown, Grab d => d.Can, Flip f => f.Mirrored, Btn n => n.Enabled, Stop => false, On a => a.Active, _ => null };
        // a table checked from after its anchor (a stirring milestone) sees the switches of the anchor's frame on its first frame
        if (first && b.At < rel - Eps && !Equals(now, want)) failures.Add($"{Describe(b)}: at {b.At:0.00} s it is {now ?? "nothing"}");
        if (Math.Abs(rel - (b.At - Frame)) < Eps) before[b] = now;
        if (Math.Abs(rel - b.At) < Eps)
        {
            if (!Equals(now, want)) failures.Add($"{Describe(b)}: at {b.At:0.00} s it is {now ?? "nothing"}");
            if (!b.ByThen && before.TryGetValue(b, out var prev) && Equals(prev, want))
                failures.Add($"{Describe(b)}: already so a frame before {b.At:0.00} s");
        }
    }

    private static void LookTween(GameWorld g, Tw t, double rel, Dictionary<Tw, Vector3> from, List<string> failures)
    {
        var o = Object(g, t.Obj);
        var v = Read(o, t.What);
        if (t.Dur == 0)
        {
            if (Math.Abs(rel - t.At) < Eps && Distance(t.What, t.To, v) > 2e-3f)
                failures.Add($"{t.Obj} {t.What} set to {Fmt(t.To)} at {t.At:0.00} s: it is {Fmt(v)}");
            return;
        }
        if (t.From is { } given) from[t] = given;
        else if (Math.Abs(rel - t.At) < Eps) from[t] = v;
        if (rel <= t.At + Eps || rel > t.At + t.Dur + 0.5 * Frame) return;
        Vector3 expected;
        if (rel >= t.At + t.Dur - Eps)
        {
            if (t.SkipLast) return;
            expected = t.To;
        }
        else if (t.EndOnly || !from.TryGetValue(t, out var f)) return;
        else expected = f + (t.To - f) * Eval(t.Ease, (float)((rel - t.At) / t.Dur));
        var d = Distance(t.What, expected, v);
        var tolerance = 2e-3f + (from.TryGetValue(t, out var f0) ? 2e-3f * Distance(t.What, t.To, f0) : 0);
        if (d > tolerance)
            failures.Add($"{t.Obj} {t.What} to {Fmt(t.To)} over {t.Dur} s ({t.Ease}) from {t.At:0.00} s: at {rel:0.000} s it is {Fmt(v)}, expected {Fmt(expected)}");
    }

    /// <summary>An object by name, active or not; "Container/0" is the container's first child that is not being destroyed.</summary>
    private static SceneObject Object(GameWorld g, string name)
    {
        var slash = name.IndexOf('/');
        if (slash < 0) return g.Engine.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object named {name} in the scene");
        var parent = Object(g, name[..slash]);
        var index = int.Parse(name[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return parent.Children.Where(c => !c.IsDestroyed && !c.IsDestroying).ElementAtOrDefault(index)
               ?? throw new InvalidOperationException($"{parent.Name} has no child {index}");
    }

    private static bool Running(SceneObject o) =>
        o.Get<Crumbtart.Platform.Particles.ParticleEmitter>()?.IsEmitting ?? o.GetRequired<Crumbtart.Platform.Audio.AudioSource>().IsPlaying;

    /// <summary>
    /// Strokes the held tool through every milestone in turn, holding still while each milestone's table plays
    /// out, and checks that each came at its stroke count. The count may start at one: a tool resting more
    /// than a stroke from the origin counts one stroke on the first frame of stirring, never more.
    /// </summary>
    public static void StirThrough(GameWorld g, (int Count, Beat[] Beats)[] milestones, float left, float right, float y, string fill = "Bar_Fill")
    {
        var rest = 0f;
        var made = 0;
        int? given = null;
        foreach (var (count, beats) in milestones)
        {
            var (at, strokes) = StirToNextMilestone(g, fill, rest, left, right, y);
            given ??= count - (made + strokes);
            // the stroke counted before the first move, from the origin to the tool's rest (scene 7's second stick
            // rests 0.96 right of it: one stroke, not the three of 0.3 that lie on the way)
            Assert.InRange(given.Value, 0, 1);
            Assert.True(count == given + made + strokes, $"the milestone of stroke {count} came at stroke {given + made + strokes}");
            made += strokes + 1;
            Check(g, $"stroke {count}", at, beats);
            rest = Object(g, fill).LocalPosition.X;
        }
    }

    /// <summary>
    /// Strokes the held tool from side to side, one stroke a frame, until the progress bar's fill leaves the
    /// value it rests at (the frame after a milestone), and returns the time of the milestone's frame and the
    /// number of strokes made up to it (one more is made on the frame that sees the fill move).
    /// </summary>
    private const float StrokeStep = 0.55f;

    public static (double At, int Strokes) StirToNextMilestone(GameWorld g, string fill, float restsAt, float left, float right, float y)
    {
        var o = Object(g, fill);
        for (var i = 0; i < 600; i++)
        {
            // 0.55 sideways a frame, towards the middle of the way: past the threshold of every scene (0.5 or
            // 0.3) and within twice it, so each frame is one stroke
            var dir = g.Engine.Pointer.Pressed?.Position.X < (left + right) / 2 ? 1 : -1;
            g.Host.MoveTo(new Vector2(g.Engine.Pointer.WorldPosition.X + dir * StrokeStep, y), 1);
            if (Math.Abs(o.LocalPosition.X - restsAt) > 1e-4f) return (g.Now - Frame, i);
        }
        throw new InvalidOperationException($"the fill stayed at {restsAt} through 600 strokes");
    }

    public static bool Draggable(SceneObject o) => o.Components.Any(c => !c.IsRemoved && c.GetType().Name.Contains("_Drag", StringComparison.Ordinal));

    private static Vector3 Read(SceneObject o, Track what) => what switch
    {
        Track.Local => o.LocalPosition with { Z = 0 },
        Track.World => o.Position with { Z = 0 },
        Track.Scale => o.LocalScale with { Z = 0 },
        Track.Euler => o.EulerAngles,
        Track.Alpha => new Vector3(o.Renderer!.Color.A, 0, 0),
        Track.LocalX => new Vector3(o.LocalPosition.X, 0, 0),
        Track.ScaleX => new Vector3(o.LocalScale.X, 0, 0),
        _ => Vector3.Zero,
    };

    private static float Distance(Track what, Vector3 a, Vector3 b)
    {
        if (what != Track.Euler) return Vector3.Distance(a, b);
        static float Angle(float x, float y) { var d = MathF.Abs(x - y) % 360; return MathF.Min(d, 360 - d); }
        return MathF.Max(Angle(a.X, b.X), MathF.Max(Angle(a.Y, b.Y), Angle(a.Z, b.Z)));
    }

    private static string Obj(Beat b) => b switch { Flip f => f.Obj, On a => a.Obj, Stop s => s.Obj, Pic p => p.Obj, Vis v => v.Obj, Grab d => d.Obj, Btn n => n.Obj, Tw t => t.Obj, _ => "" };

    private static string Describe(Beat b) => b switch
    {
        Pic p => $"{p.Obj} shows {p.Sprite}",
        Vis v => $"{v.Obj} {(v.Shown ? "shown" : "hidden")}",
        Grab d => $"{d.Obj} {(d.Can ? "draggable" : "no longer draggable")}",
        Flip f => $"{f.Obj} {(f.Mirrored ? "mirrored" : "unmirrored")}",
        Btn n => $"{n.Obj} button {(n.Enabled ? "enabled" : "disabled")}",
        Stop s => $"{s.Obj} stops",
        On a => $"{a.Obj} {(a.Active ? "active" : "inactive")}",
        _ => b.ToString(),
    };

    private static string Fmt(Vector3 v) => $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})";
}
