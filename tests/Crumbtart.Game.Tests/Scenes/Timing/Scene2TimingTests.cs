using System.Numerics;
using Crumbtart.Game.Shell;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 2 step by step on the simulated clock: the two cream layers, the seven pieces, the colour panel.</summary>
public class Scene2TimingTests
{
    private const string Win = "Win_Sound";
    private const string Spark = "2D_PickItem_05";
    /// <summary>The scene's per-frame check sees a piece counted by a sequence on the frame after.</summary>
    private const double NextFrame = 1.0 / 60;
    private static readonly Vector2 OverCake = new(0.03f, -0.03f);

    public static readonly Beat[] Intro =
    {
        new Snd("Entry_Sound", 0.5), new Tw("Cake1", Local, 0.5, 0.3, 0, -1.25f, Curve.OutBounce),
        new Snd("Entry_Sound", 0.8), new Tw("Knife", Local, 0.8, 0.3, 1.58f, -0.21f),
        new Vis("Cream1", 1.1, true), new Vis("Rotate_Object", 1.1, true),
    };

    public static readonly Beat[] FirstLayerDone =
    {
        new Tw("Knife", Local, 0, 0.3, 1.58f, -0.21f), new Snd(Win, 0), new Fx(Spark, 0),
        new Snd("Entry_Sound", 0.3), new Tw("Cake2", Local, 0.3, 0.3, 0, -0.45f, Curve.OutBounce),
        new Vis("Cream2", 0.6, true),
    };

    public static readonly Beat[] SecondLayerDone =
    {
        new Tw("Knife", Local, 0, 0.3, 4.13f, -0.21f),
        new Tw("Bar", Local, 0.3, 0.3, 0, -3.88f, Curve.OutBack), new Snd(Win, 0.3), new Fx(Spark, 0.3),
        // the hint goes as soon as the second layer is done, and is gone by this step at the latest
        new Vis("Rotate_Object", 0.6, false) { ByThen = true }, new Tw("First_Walk", Local, 0.6, 0.3, 0, 0),
        new Grab("Front", 0.9), new Grab("Side", 0.9), new Grab("Box", 0.9), new Grab("Line", 0.9),
    };

    /// <summary>The pieces in the order they are placed: guide, staging point on the tray, scale time, final point.</summary>
    public static readonly (string Piece, string Guide, Vector2 Staging, double Grow, Vector2 Final)[] Pieces =
    {
        ("Front", "Front_Layer", new(-0.72f, 3.15f), 0.3, new(-0.577f, -1.138f)),
        ("Side", "Left_Layer", new(0.88f, 3.16f), 0.2, new(1.1f, -1.09f)),
        ("Box", "Middle_Layer", new(-0.04f, 3.93f), 0.2, new(0.067f, -0.156f)),
        ("Line", "Upper_Layer", new(0.36f, 3.98f), 0.2, new(0.177f, 0.004f)),
        ("Lower", "Back_Layer", new(6.66f, 4.06f), 0.2, new(0.37f, -0.97f)),
        ("Upper", "New_Upper", new(7.22f, 4.77f), 0.2, new(0.95f, 1.03f)),
        ("Mirror", "Mirror_Layer", new(7.22f, 4.77f), 0.2, new(0.89f, 1.097f)),
    };

    private static Beat[] Placed(int i)
    {
        var (piece, guide, staging, grow, final) = Pieces[i];
        var beats = new List<Beat>
        {
            // the piece leaves its tray on the last frame of this move
            new Tw(piece, Local, 0, 0.2, staging.X, staging.Y) { SkipLast = true },
            new On(guide, 0.2, false), new Tw(piece, Scale, 0.2, grow, 1, 1), new Snd(Win, 0.2), new Fx(Spark, 0.2),
            new Tw(piece, World, 0.2, 0.3, final.X, final.Y, Curve.OutBack),
        };
        if (i == 3)
        {
            beats.Add(new Tw("Second_Walk", Local, 0.2 + NextFrame, 0.3, -6.24f, 0));
            beats.AddRange(new[] { "Lower", "Upper", "Mirror" }.Select(p => new Grab(p, 0.2 + NextFrame)));
        }
        if (i == 6)
        {
            var main = 0.2 + NextFrame;
            beats.AddRange(new Beat[]
            {
                new Snd(Win, main + 0.5), new Fx("pp3", main + 0.5), new Fx("pp2", main + 0.5), new Fx("pp1", main + 0.5),
                new Vis("Black_Bg", main + 0.5, true),
                new Tw("BG2", Local, main + 0.7, 0.3, 0, 0), new Snd("F_Sound", main + 0.7),
            });
        }
        return beats.ToArray();
    }

    /// <summary>Touches the layer's cells one after the other, frame by frame, and returns the time of the frame the layer is done.</summary>
    private static double SpreadUntilDone(GameWorld g, int layer)
    {
        bool Done() => (layer == 1 ? GameManager.Instance.Raycast : GameManager.Instance.Raycast2) != 0;
        foreach (var cell in Scene2Play.Cells(g, layer))
        {
            g.Host.Press(Flat(cell.Position));
            if (Done()) return g.Now;
            foreach (var _ in Enumerable.Range(0, 3))
            {
                if (Done()) return g.Now;
                g.Host.Frame();
            }
            g.Host.Release();
            if (Done()) return g.Now;
        }
        throw new InvalidOperationException($"layer {layer} never got done");
    }

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_and_sounds()
    {
        using var g = new GameWorld();
        g.Start(Scene2Play.BuildIndex);
        SceneTimeline.Check(g, "intro", g.Host.SceneTrace[^1].Time, Intro);
        SceneTimeline.Check(g, "wait1", SpreadUntilDone(g, 1), FirstLayerDone);
        g.Host.Release();
        SceneTimeline.Check(g, "wait2", SpreadUntilDone(g, 2), SecondLayerDone);
        g.Host.Release();
        g.Host.Frame();
        for (var i = 0; i < Pieces.Length; i++)
        {
            DragTo(g, Pieces[i].Piece, OverCake);
            SceneTimeline.Check(g, Pieces[i].Piece.ToLowerInvariant() + "_wait", g.Now, Placed(i));
        }

        g.TapObject("Red_Button");
        var tapped = g.Now;
        Assert.True(g.Host.RunUntilSceneLoad(maxSeconds: 1));
        Assert.Equal(0.3, g.Now - tapped, 3);
        Assert.Equal("Red", GameManager.Instance.color);
        Assert.Equal("scene3", GameManager.Instance.scene_name);
        Assert.Empty(g.Host.Errors);
    }
}
