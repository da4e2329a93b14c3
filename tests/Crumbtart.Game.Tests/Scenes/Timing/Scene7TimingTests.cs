/*
 * Checks scene 7, where timed phases alternate with two stirrings. SceneTimeline.Check compares
 * the phases after each tap or drag, and StirThrough compares the stirrings by count while a stick
 * is held. Both stirrings come from Fades, with a different last milestone added to each. Stir_Bar
 * and Bar_Fill serve the baking as well as both stirrings, so the fill has to be back at 0 before
 * each new use. Main_Bowl is also used twice, first for the oven and then for the kit.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 7 step by step on the simulated clock: the pour, the oven, two stirrings, the pour into the kit.</summary>
public class Scene7TimingTests
{
    private const int Scene7 = 9;
    private const string Win = "Win_Sound";
    private const string Spark = "2D_PickItem_05";
    /// <summary>
    /// Read by the initializers of BowlPour and BowlIn, so it has to be declared before them; a
    /// later declaration would give them a zero vector without any error.
    /// </summary>
    private static readonly Vector3 HandTilt = new(-40, 0, 72.77f);

    private static readonly Vector2 BowlDrop = new(0.27f, -0.74f);
    /// <summary>
    /// Main_Bowl is dragged to two places: here after the oven door has opened, and to OverKit
    /// after the first stirring.
    /// </summary>
    private static readonly Vector2 IntoOven = new(-0.25f, -1.24f);
    private static readonly Vector2 OverKit = new(1.46f, -1.25f);

    /// <summary>
    /// The two pictures are due at time 0, before anything moves, so the colour must be known when
    /// the scene starts.
    /// </summary>
    public static readonly Beat[] Intro =
    {
        new Pic("Mixture_in_Bowl", 0, "Red1/Red_Mix2"), new Pic("Color_in_Bowl", 0, "Red1/Red_in_Bowl1"),
        new Tw("Main_Bowl", Local, 0.3, 0.3, 0, -0.94f), new Snd("Entry_Sound", 0.3),
        new Tw("Bowl", Local, 0.6, 0.3, -1.47f, 1.36f), new Snd("Entry_Sound", 0.6),
        new Grab("Bowl", 0.9),
    };

    /// <summary>
    /// The colour grows to 1.2, not 1, while the mixture shrinks to 0, both from 0.3 to 3.3. Then
    /// bowl, main bowl and oven move one after another at 3.5, 3.8 and 4.1, each starting as the
    /// one before arrives.
    /// </summary>
    public static readonly Beat[] BowlPour =
    {
        new Tw("Bowl", Local, 0, 0.3, 0.03f, 1.01f), new Snd("Add", 0),
        new Fx("Bowl_Particle", 0.3), new Snd("Pouring", 0.3),
        new Tw("Color_in_Bowl", Scale, 0.3, 3, 1.2f, 1.2f), new Tw("Mixture_in_Bowl", Scale, 0.3, 3, 0, 0),
        new Stop("Bowl_Particle", 3.3), new Stop("Pouring", 3.3), new Fx(Spark, 3.3), new Snd(Win, 3.3),
        new Tw("Bowl", Local, 3.5, 0.3, -5.72f, 1.01f),
        new Tw("Main_Bowl", Local, 3.8, 0.3, 1.52f, 2.03f),
        new Tw("Oven", Local, 4.1, 0.3, 0.01f, -0.39f), new Snd("Entry_Sound", 4.1),
        new Vis("Hand_Indication1", 4.4, true), new Tw("Hand_Indication1", Euler, 4.4, 0.3, HandTilt), new Btn("Oven_Door_Close", 4.4, true),
    };

    /// <summary>
    /// Hand_Indication1 is hidden first and then turned back from its tilt, keeping z at 72.77. The
    /// door swap waits for that turn to end at 0.3. The hand shows again at the end of Baking.
    /// </summary>
    public static readonly Beat[] DoorOpens =
    {
        new Btn("Oven_Door_Close", 0.2, false), new Vis("Hand_Indication1", 0.2, false),
        new Tw("Hand_Indication1", Euler, 0.2, 0.1, new Vector3(0, 0, 72.77f)),
        new Vis("Oven_Door_Close", 0.3, false), new Vis("Oven_Door_Open", 0.3, true), new Snd("Oven_Open_Sound", 0.3),
        new Grab("Main_Bowl", 0.3),
    };

    /// <summary>
    /// The bowl shrinks to 0.6 as it goes in, and TakenOut brings it back to 0.9 only.
    /// </summary>
    public static readonly Beat[] BowlIn =
    {
        new Tw("Main_Bowl", Local, 0, 0.3, -0.4f, -1.15f), new Tw("Main_Bowl", Scale, 0, 0.3, 0.6f, 0.6f), new Snd("Add", 0),
        new Vis("Hand_Indication2", 0.3, true), new Tw("Hand_Indication2", Euler, 0.3, 0.3, HandTilt), new Btn("Oven_Door_Open", 0.3, true),
    };

    public static readonly Beat[] DoorCloses =
    {
        new Btn("Oven_Door_Open", 0.2, false), new Vis("Hand_Indication2", 0.2, false),
        new Vis("Oven_Door_Open", 0.3, false), new Vis("Oven_Door_Close", 0.3, true), new Snd("Oven_Close_Sound", 0.3),
        new Vis("Hand_Indication3", 0.5, true), new Btn("Oven_Button", 0.5, true),
    };

    /// <summary>
    /// The button turns first, from 0.4 to 1.4, and the baking starts at 1.6. The bar then runs
    /// evenly for 4 seconds until 5.6, while the button turns back in 3 seconds and is at zero by
    /// 4.6. Intro already gave Color_in_Bowl the picture listed at 5.1, so that beat is marked
    /// ByThen: it has to be in place by then at the latest.
    /// </summary>
    public static readonly Beat[] Baking =
    {
        new Btn("Oven_Button", 0.2, false), new Vis("Hand_Indication3", 0.2, false), new On("Stir_Bar", 0.2, true),
        new Tw("Oven_Button", Euler, 0.4, 1, new Vector3(0, 0, -177.85f)),
        new Tw("Bar_Fill", LocalX, 1.6, 4, 4.95f, ease: Curve.Linear), new Tw("Oven_Button", Euler, 1.6, 3, Vector3.Zero, Curve.Linear),
        new Snd("Oven_Sound", 1.6),
        new Pic("Oven_Door_Close", 2.1, "oven_door1"),
        new Pic("Oven_Door_Close", 3.6, "oven_door2"),
        new Pic("Oven_Door_Close", 5.1, "oven_door3"), new Pic("Color_in_Bowl", 5.1, "Red1/Red_in_Bowl1") { ByThen = true },
        new Stop("Oven_Sound", 5.6), new Snd(Win, 5.6), new Fx(Spark, 5.6), new Vis("Hand_Indication1", 5.6, true),
        new Btn("Oven_Door_Close", 5.6, true),
    };

    /// <summary>
    /// The fill goes back to 0 at 0.2, as the bar is hidden, so that the first stirring can start
    /// from 0. The bowl comes out, rises clear from 1.2 to 1.5, and comes down again only at 2.1,
    /// when the oven has left. Color_in_Bowl2 gets its picture at 2.7, before the stirring fades it
    /// in.
    /// </summary>
    public static readonly Beat[] TakenOut =
    {
        new On("Stir_Bar", 0.2, false), new Tw("Bar_Fill", LocalX, 0.2, 0.1, 0), new Btn("Oven_Door_Close", 0.2, false),
        new Vis("Hand_Indication1", 0.2, false),
        new Vis("Oven_Door_Close", 0.4, false), new Vis("Oven_Door_Open", 0.4, true), new Snd("Oven_Open_Sound", 0.4),
        new Tw("Main_Bowl", Local, 0.7, 0.3, -0.31f, -1.82f), new Tw("Main_Bowl", Scale, 0.7, 0.3, 0.9f, 0.9f),
        new Tw("Main_Bowl", Local, 1.2, 0.3, -0.31f, 2.09f),
        new Vis("Oven_Door_Open", 1.5, false), new Vis("Oven_Door_Close", 1.5, true),
        new Tw("Oven", Local, 1.8, 0.3, -6.6f, -0.39f),
        new Tw("Main_Bowl", Local, 2.1, 0.3, 0, -1.18f),
        new Tw("Stick", Local, 2.4, 0.3, 0.61f, 0.2f), new Snd("Entry_Sound", 2.4),
        new Grab("Stick", 2.7), new Pic("Color_in_Bowl2", 2.7, "Red1/Red_in_Bowl2"), new On("Stir_Bar", 2.7, true), new Vis("Rotate_Object", 2.7, true),
    };

    private static Tw Fill(float from, float to) => new("Bar_Fill", LocalX, 0, 0.1, to) { From = new Vector3(from, 0, 0) };

    /// <summary>The six fading milestones of a stirring: the old colour fades out as the stirred one fades in.</summary>
    private static (int, Beat[])[] Fades(string old, string stirred)
    {
        // The alpha of the old colour at the end of each milestone. The stirred colour's alpha is
        // 1 minus this value, so the two always add up to 1.
        float[] outs = { 0.9f, 0.7f, 0.5f, 0.3f, 0.1f, 0f };
        var list = new List<(int, Beat[])>();
        for (var k = 0; k < outs.Length; k++)
        {
            // Gives 20, 40, 60, 80 and 100 for k from 0 to 4, then 110, since the last fading step
            // comes after 10 more, not 20.
            var count = k < 5 ? 20 * (k + 1) : 110;
            // For k = 2 this is the milestone at 60: the fill goes from 1.42 to 2.13, the old
            // colour from 0.7 to 0.5 and the stirred one from 0.3 to 0.5. At k = 0 there is no
            // earlier entry in outs to start from, so From stays null.
            list.Add((count, new Beat[]
            {
                Fill(0.71f * k, 0.71f * (k + 1)),
                new Tw(old, Alpha, 0, 0.1, outs[k]) { From = k == 0 ? null : new Vector3(outs[k - 1], 0, 0) },
                new Tw(stirred, Alpha, 0, 0.1, 1 - outs[k]) { From = k == 0 ? null : new Vector3(1 - outs[k - 1], 0, 0) },
            }));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The added milestone takes up the fill where k = 5 left it, at 6 * 0.71 = 4.26. The stick is
    /// let go at once, and at 0.5 the fill returns to 0 for the second stirring. Stick, bowl and
    /// kit then move in turn, and the bowl can be dragged to the kit at 1.4.
    /// </summary>
    public static readonly (int, Beat[])[] FirstStirring = Fades("Color_in_Bowl", "Color_in_Bowl2").Append((120, new Beat[]
    {
        Fill(4.26f, 4.97f), new Grab("Stick", 0, false), new Stop("Mixture_Sound", 0),
        new Snd(Win, 0.5), new Fx(Spark, 0.5), new On("Stir_Bar", 0.5, false), new Tw("Bar_Fill", LocalX, 0.5, 0.1, 0),
        new Vis("Rotate_Object", 0.5, false), new Tw("Stick", Local, 0.5, 0.3, 0.34f, 6.77f),
        new Tw("Main_Bowl", Local, 0.8, 0.3, -1.48f, -1.03f),
        new Tw("Kit", Local, 1.1, 0.3, 1.78f, -1.87f), new Snd("Entry_Sound", 1.1),
        new Grab("Main_Bowl", 1.4),
    })).ToArray();

    /// <summary>
    /// Both kit pictures are set at the start, although Kit_Color2 only fades in during the second
    /// stirring. The bowl empties as the kit fills, from 0.3 to 3.3. Stick2 arrives last, at 4.3 +
    /// 0.3 = 4.6, together with the bar.
    /// </summary>
    public static readonly Beat[] KitPour =
    {
        new Tw("Main_Bowl", Local, 0, 0.3, -0.08f, 0.27f), new Tw("Main_Bowl", Euler, 0, 0.3, new Vector3(0, 0, -50)), new Snd("Add", 0),
        new Pic("Kit_Color", 0, "Red1/Red_in_Kit1"), new Pic("Kit_Color2", 0, "Red1/Red_Kit2"),
        new Fx("Main_Bowl_Particle", 0.3), new Snd("Pouring", 0.3),
        new Tw("Kit_Color", Scale, 0.3, 3, 1, 1), new Tw("Color_in_Bowl2", Scale, 0.3, 3, 0, 0),
        new Stop("Main_Bowl_Particle", 3.3), new Stop("Pouring", 3.3), new Snd(Win, 3.3), new Fx(Spark, 3.3),
        new Tw("Main_Bowl", Euler, 3.5, 0.1, Vector3.Zero),
        new Tw("Main_Bowl", Local, 3.7, 0.3, -5.37f, -0.94f),
        new Tw("Kit", Local, 4.0, 0.3, 0.2f, -1.31f),
        new Tw("Stick2", Local, 4.3, 0.3, 0.96f, 0.13f),
        new Grab("Stick2", 4.6), new On("Stir_Bar", 4.6, true), new Vis("Rotate_Object", 4.6, true),
    };

    /// <summary>
    /// Differs from the first stirring in its ending: the win sound waits until 0.8, when the stick
    /// is out, and Next_Button slides in instead of another object to drag.
    /// </summary>
    public static readonly (int, Beat[])[] SecondStirring = Fades("Kit_Color", "Kit_Color2").Append((120, new Beat[]
    {
        Fill(4.26f, 4.97f), new Grab("Stick2", 0, false), new Stop("Mixture_Sound", 0),
        new On("Stir_Bar", 0.5, false), new Tw("Bar_Fill", LocalX, 0.5, 0.1, 0),
        new Vis("Rotate_Object", 0.5, false), new Tw("Stick2", Local, 0.5, 0.3, 0.34f, 6.77f),
        new Snd(Win, 0.8), new Fx("pp3", 0.8), new Fx("pp2", 0.8), new Fx("pp1", 0.8),
        new Tw("Next_Button", Local, 0.8, 0.3, 2.57f, 2.57f),
    })).ToArray();

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_fades_and_sounds()
    {
        using var g = new GameWorld();
        // Scene 7 takes its colour from b_color, not from color, and needs it before Start because
        // of the pictures at time 0.
        GameManager.Instance.b_color = "Red";
        g.Start(Scene7);
        SceneTimeline.Check(g, "intro", g.Host.SceneTrace[^1].Time, Intro);
        DragTo(g, "Bowl", BowlDrop);
        SceneTimeline.Check(g, "bowl_wait", g.Now, BowlPour);
        g.TapObject("Oven_Door_Close");
        SceneTimeline.Check(g, "oven_door_close_btn", g.Now, DoorOpens);
        DragTo(g, "Main_Bowl", IntoOven);
        SceneTimeline.Check(g, "main_bowl_wait", g.Now, BowlIn);
        g.TapObject("Oven_Door_Open");
        SceneTimeline.Check(g, "oven_door_open_btn", g.Now, DoorCloses);
        g.TapObject("Oven_Button");
        SceneTimeline.Check(g, "oven_btn", g.Now, Baking);
        g.TapObject("Oven_Door_Close");
        SceneTimeline.Check(g, "oven_door_close_btn2", g.Now, TakenOut);

        g.Host.Press(Flat(g.Find("Stick").Position));
        SceneTimeline.StirThrough(g, FirstStirring, -0.3f, 1.6f, 0.2f);
        // The pointer has to be let go of here, as the next step is a new drag, of the bowl.
        g.Host.Release();

        DragTo(g, "Main_Bowl", OverKit);
        SceneTimeline.Check(g, "main_bowl_wait2", g.Now, KitPour);
        g.Host.Press(Flat(g.Find("Stick2").Position));
        SceneTimeline.StirThrough(g, SecondStirring, 0.5f, 1.5f, 0.2f);
        g.Host.Release();
        Assert.Empty(g.Host.Errors);
    }
}
