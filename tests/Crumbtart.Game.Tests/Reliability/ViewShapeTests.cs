using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Scenes;
using Crumbtart.Platform;
using Crumbtart.Platform.Input;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// Every scene played with random taps in views of the shapes windows have, from the narrowest the
/// window allows to the widest (21:9). Scenes park what is not in play yet just beyond the 9:16 stage; in
/// a wider or taller view that place is inside the view, where only the wide backdrop is drawn. No tap may reach anything there, and no activity may be left before its
/// finish (the confetti of the win).
/// </summary>
public class ViewShapeTests
{
    /// <summary>Game time of random tapping per scene and view shape.</summary>
    private const double TapSeconds = 40;

    public static IEnumerable<object[]> Cases() =>
        from scene in GameChain.PlayableScenes()
        from shape in new[] { (1440, 1920), (886, 1920), (1920, 1080), (2520, 1080) }   // 3:4, 9:19.5, 16:9 and 21:9
        select new object[] { scene, shape.Item1, shape.Item2 };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Random_taps_reach_only_what_is_on_the_stage_and_leave_no_activity_before_its_finish(int scene, int width, int height)
    {
        using var p = new Playthrough(scene * 31 + width);
        p.Engine.SetScreenSize(width, height);
        p.Start(scene);
        var random = new Random(scene * 7919 + width);
        var isActivity = p.Engine.FindAll<ActivityScript>().Any();
        var loads = p.Trace.Count;
        var end = p.Now + TapSeconds;
        while (p.Now < end && p.Trace.Count == loads)
        {
            var px = Aim(p.Engine, random);
            p.Note(string.Create(CultureInfo.InvariantCulture, $"tap at px ({px.X:0}, {px.Y:0})"));
            p.Engine.Input.SetPointer(px, true, PointerSpace.Inside(p.Engine, px));
            p.RawFrame();
            if (p.Engine.Pointer.Pressed is { } hit && !PointerRouter.IsOnScreen(hit))
                Assert.True(OnStage(p.Engine, hit), p.Context($"a tap at px ({px.X:0}, {px.Y:0}) reached '{hit.Name}', which lies off the stage"));
            for (var held = random.Next(0, 3); held > 0; held--) p.RawFrame();
            p.Engine.Input.SetPointer(px, false, PointerSpace.Inside(p.Engine, px));
            for (var gap = random.Next(1, 8); gap > 0; gap--) p.RawFrame();
        }
        if (isActivity && p.Trace.Count > loads)
            Assert.True(p.Host.Particles.Any(x => x.ObjectName == "pp1"),
                p.Context($"taps alone left {GameChain.NameOf(scene)} for {p.Trace[loads].Name} before its finish"));
    }

    /// <summary>A random pixel of the view, or (one time in three) the middle of something that takes presses.</summary>
    private static Vector2 Aim(Engine e, Random random)
    {
        if (random.Next(3) == 0)
        {
            var pressable = e.AllObjects()
                .Where(o => o.ActiveInHierarchy && o.Get<Collider>() is { Enabled: true, ReceivesPointer: true })
                .ToList();
            if (pressable.Count > 0)
            {
                var o = pressable[random.Next(pressable.Count)];
                var centre = o.Renderer is { Sprite: not null } r ? (r.WorldBounds().Min + r.WorldBounds().Max) / 2 : new Vector2(o.Position.X, o.Position.Y);
                if (PointerSpace.ToView(e, centre, PointerRouter.IsOnScreen(o)) is { } px && PointerSpace.Inside(e, px)) return px;
            }
        }
        return new Vector2((float)random.NextDouble() * e.ScreenWidth, (float)random.NextDouble() * e.ScreenHeight);
    }

    /// <summary>Whether any of an object's picture (or its place, without one) lies on the stage the camera shows.</summary>
    private static bool OnStage(Engine e, SceneObject o)
    {
        var cam = e.MainCamera!;
        var c = cam.Object.Position;
        var half = new Vector2(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize);
        var (min, max) = o.Renderer is { Sprite: not null } r ? r.WorldBounds() : (new Vector2(o.Position.X, o.Position.Y), new Vector2(o.Position.X, o.Position.Y));
        return max.X > c.X - half.X && min.X < c.X + half.X && max.Y > c.Y - half.Y && min.Y < c.Y + half.Y;
    }
}
