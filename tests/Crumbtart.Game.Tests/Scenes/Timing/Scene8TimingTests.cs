/*
 * Plays scene 8 from its intro to the load of scene index 11, holding each step to a table of
 * timed beats. Intro, Chosen and Onwards supply the tables, and SceneTimeline.Check compares them
 * with the running world. Each check also advances the simulated clock past its table's last beat,
 * so the steps must stay in playing order: a panel's next button is tapped only after its Chosen
 * table has run out.
 */
using Crumbtart.Game.Shell;
using Crumbtart.Game.Tests.Shell;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 8 step by step on the simulated clock: the intro, each panel's choice and settle, each next button.</summary>
public class Scene8TimingTests
{
    private const int Scene8 = 10;
    /// <summary>
    /// Matched against the start of a played sound's name, whereas the particle name below must
    /// match exactly.
    /// </summary>
    private const string Win = "Win_Sound";
    private const string Spark = "2D_PickItem_05";

    public static readonly Beat[] Intro =
    {
        new Pic("Main_Kit", 0.3, "Red_Kit"), new Pic("Main_Lipstick", 0.3, "Purple_Lipstick"),
        new Tw("Main_Kit", Local, 0.6, 0.3, 0.876f, -0.051f),
        new Tw("Main_Lipstick", Local, 0.9, 0.3, -0.528f, 1.12f),
        new Snd("Decorate", 1.2), new On("Box_Panel", 1.2, true),
    };

    /// <summary>The panels in order: the item tapped (a picture other than the template's), container, slot, scale, next button, panel.</summary>
    public static readonly (string Item, string Container, float X, float Y, float Scale, string Next, string Panel)[] Panels =
    {
        ("Box_Lilac2", "Box_Container", 0.48f, 1.72f, 1f, "Box_Next", "Box_Panel"),
        ("Kit1_Lilac2", "Kit1_Container", -0.715f, -0.168f, 0.8f, "Kit1_Next", "Kit1_Panel"),
        ("Kit2_Lilac2", "Kit2_Container", 0.273f, -0.459f, 0.9f, "Kit2_Next", "Kit2_Panel"),
        ("Lipstick1_Lilac2", "Lipstick_Container", -0.605f, 1.007f, 1f, "Lipstick1_Next", "Lipstick1_Panel"),
        ("Lipstick2_Lilac2", "Lipstick2_Container", 0.371f, 0.491f, 1f, "Lipstick2_Next", "Lipstick2_Panel"),
        ("Nail_Polish_Lilac2", "Nail_Polish_Container", 0.001f, 0.479f, 1f, "Nail_Polish_Next", "Nail_Polish_Panel"),
        ("Plank_Lilac2", "Plank_Container", 0.08f, 0.98f, 1f, "Plank_Next", "Plank_Panel"),
    };

    private static Beat[] Chosen(int i)
    {
        var (item, container, x, y, scale, next, _) = Panels[i];
        // The "/0" picks the container's first child that is not being destroyed, here the copy
        // that the tap puts there.
        var copy = container + "/0";
        var beats = new List<Beat>
        {
            new Snd("Button", 0), new Pic(copy, 0, item), new Vis(copy, 0, true),
            new Tw(copy, Local, 0, 0.3, x, y), new Tw(copy, Scale, 0, 0.3, scale, scale),
        };
        // The first and last panels move the copy a second time, from 0.3 to 0.6 s, starting on
        // the very frame the first move must reach its slot. Their next button therefore comes at
        // 0.6 s, against 0.3 s for the panels between.
        if (i == 0)
            beats.AddRange(new Beat[]
            {
                new Tw(copy, Local, 0.3, 0.3, 0.28f, -0.39f), new Snd(Win, 0.3), new Fx(Spark, 0.3),
                new Vis(next, 0.6, true), new Btn(next, 0.6, true),
            });
        else if (i == Panels.Length - 1)
            beats.AddRange(new Beat[]
            {
                new Snd(Win, 0.3), new Tw(copy, Local, 0.3, 0.3, 0.08f, -1.56f),
                new Vis(next, 0.6, true), new Btn(next, 0.6, true), new Fx("pp3", 0.6), new Fx("pp2", 0.6), new Fx("pp1", 0.6),
            });
        else
            beats.AddRange(new Beat[] { new Snd(Win, 0.3), new Fx(Spark, 0.3), new Vis(next, 0.3, true), new Btn(next, 0.3, true) });
        return beats.ToArray();
    }

    /// <summary>
    /// Needs a panel after i. The button goes at 0.2 s, and both panels must switch on the same
    /// frame at 0.4 s.
    /// </summary>
    private static Beat[] Onwards(int i) => new Beat[]
    {
        new Vis(Panels[i].Next, 0.2, false), new Btn(Panels[i].Next, 0.2, false),
        new On(Panels[i].Panel, 0.4, false), new On(Panels[i + 1].Panel, 0.4, true),
    };

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_and_sounds()
    {
        using var g = new GameWorld();
        GameManager.Instance.b_color = "Red";
        GameManager.Instance.color = "Purple";
        g.Start(Scene8);
        // Counted from the scene's load rather than from now, because Start may already have run
        // some frames.
        SceneTimeline.Check(g, "intro", g.Host.SceneTrace[^1].Time, Intro);
        for (var i = 0; i < Panels.Length; i++)
        {
            g.Host.Run(1.0); // the panel's list has glided to its end
            g.TapScreenObject(Panels[i].Item);
            SceneTimeline.Check(g, Panels[i].Item + " chosen", g.Now, Chosen(i));
            g.TapObject(Panels[i].Next);
            if (i + 1 < Panels.Length) SceneTimeline.Check(g, Panels[i].Next, g.Now, Onwards(i));
        }
        // The last panel has no successor, so its next button is held to the scene load instead,
        // at the same 0.4 s as a panel swap.
        var tapped = g.Now;
        Assert.True(g.Host.RunUntilSceneLoad(11, maxSeconds: 1));
        Assert.Equal(0.4, g.Now - tapped, 3);
        Assert.Empty(g.Host.Errors);
    }
}
