/*
 * Takes scene 4 through its three drags and four taps and checks the beats that follow each of
 * them. A table's times count from the moment its input is finished, so the tables can be read and
 * changed one by one. What links them is the state of the scene: the positions, visibility and
 * enabled buttons that one phase leaves behind are what the next input works on. The checks
 * therefore have to run in the order of the test method, on one GameWorld.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 4 step by step on the simulated clock: the plate's pour, the oven, the shiner's pour.</summary>
public class Scene4TimingTests
{
    private const int Scene4 = 6;
    private const string Win = "Win_Sound";
    private const string Spark = "2D_PickItem_05";

    /// <summary>
    /// These points are where DragTo takes the objects, not where they come to rest. The first beat
    /// after each drag moves the object on, for example the plate from its drop to local (0.04,
    /// 2.03).
    /// </summary>
    private static readonly Vector2 PlateDrop = new(1.61f, 0.8f);
    private static readonly Vector2 MoldDrop = new(-0.96f, 0.15f);
    private static readonly Vector2 BottleDrop = new(0.02f, -0.1f);

    public static readonly Beat[] Intro =
    {
        new Tw("Plate", Local, 0.3, 0.3, -1.39f, -1.27f), new Snd("Entry_Sound", 0.3),
        new Tw("Lipstick_Mold", Local, 0.6, 0.3, 1.54f, -0.43f), new Snd("Entry_Sound", 0.6),
        new Grab("Plate", 0.9),
    };

    /// <summary>
    /// Mold_Color grows to 1 while Plate_Color shrinks to 0 over the same 2.5 seconds, so particles
    /// and sound stop at 0.3 + 2.5 = 2.8. The oven sets off at 3.7, while the mould is still moving
    /// aside until 3.8. The door's button works from 4.0, when the oven has arrived.
    /// </summary>
    public static readonly Beat[] PlatePour =
    {
        new Tw("Plate", Local, 0, 0.3, 0.04f, 2.03f), new Tw("Plate", Euler, 0, 0.3, new Vector3(0, 0, -30)), new Snd("Add", 0),
        new Pic("Mold_Color", 0, "Red/Red_Plate"),
        new Fx("Plate_Particle", 0.3), new Snd("Flour_Sound", 0.3),
        new Tw("Mold_Color", Scale, 0.3, 2.5, 1, 1), new Tw("Plate_Color", Scale, 0.3, 2.5, 0, 0),
        new Stop("Plate_Particle", 2.8), new Stop("Flour_Sound", 2.8), new Snd(Win, 2.8), new Fx(Spark, 2.8),
        new Tw("Plate", Euler, 3.0, 0.1, Vector3.Zero),
        new Tw("Plate", Local, 3.2, 0.3, -7.24f, -1.43f),
        new Tw("Lipstick_Mold", Local, 3.5, 0.3, 2.37f, -1.11f),
        new Tw("Oven", Local, 3.7, 0.3, -0.39f, 0.62f), new Snd("Entry_Sound", 3.7),
        new Vis("Hand_Indication1", 4.0, true), new Tw("Hand_Indication1", Euler, 4.0, 0.5, new Vector3(35, 0, 90)),
        new Btn("Oven_Door_Close", 4.0, true),
    };

    /// <summary>
    /// The closed and the open door are two objects that swap visibility at the same moment. The
    /// mould can be grabbed only at 0.4, once the door is shown open.
    /// </summary>
    public static readonly Beat[] DoorOpens =
    {
        new Btn("Oven_Door_Close", 0.2, false), new Vis("Hand_Indication1", 0.2, false),
        new Vis("Oven_Door_Close", 0.2, false), new Vis("Oven_Door_Open", 0.2, true), new Snd("Oven_Open_Sound", 0.2),
        new Vis("Hand_Indication2", 0.4, true), new Tw("Hand_Indication2", Local, 0.4, 0.5, -1.44f, -0.24f),
        new Grab("Lipstick_Mold", 0.4),
    };

    public static readonly Beat[] MoldIn =
    {
        // the mould is a top-level object until it goes into the oven, so its world position is its local one
        new Tw("Lipstick_Mold", World, 0, 0.3, -0.79f, -0.31f), new Tw("Lipstick_Mold", Scale, 0, 0.3, 0.6f, 0.6f), new Snd("Add", 0),
        new Tw("Oven", Local, 0.3, 0.3, 0.1f, -0.14f), new Snd(Win, 0.3), new Fx(Spark, 0.3),
        new Btn("Oven_Door_Open", 0.6, true),
    };

    /// <summary>
    /// The tapped button goes off in the same step as the door swap. Oven_Button follows half a
    /// second later, at 0.8, which is what the next tap waits for.
    /// </summary>
    public static readonly Beat[] DoorCloses =
    {
        new Btn("Oven_Door_Open", 0.3, false), new Vis("Oven_Door_Close", 0.3, true), new Vis("Oven_Door_Open", 0.3, false),
        new Snd("Oven_Close_Sound", 0.3),
        new Btn("Oven_Button", 0.8, true), new Vis("Hand_Indication4", 0.8, true),
    };

    /// <summary>
    /// The bar fills evenly for 4 seconds from 0.2, so the oven sound stops and the win sound plays
    /// at 4.2. Within that time the door's picture changes every 1.5 seconds, at 0.7, 2.2 and 3.7.
    /// The lipstick colour replaces the mould colour with the last change, while the door is still
    /// closed.
    /// </summary>
    public static readonly Beat[] Baking =
    {
        new Btn("Oven_Button", 0.2, false), new Vis("Hand_Indication4", 0.2, false),
        new Tw("Oven_Button", Euler, 0.2, 0.5, new Vector3(0, 0, -177)),
        new On("Bar", 0.2, true), new Tw("Bar_Fill", LocalX, 0.2, 4, 4.95f, ease: Curve.Linear), new Snd("Oven_Sound", 0.2),
        new Tw("Oven_Button", Euler, 0.7, 2.5, Vector3.Zero), new Pic("Oven_Door_Close", 0.7, "oven_door1"),
        new Pic("Oven_Door_Close", 2.2, "oven_door2"),
        new Pic("Lipstick_Color", 3.7, "Red/Red_Lipstick"), new Vis("Lipstick_Color", 3.7, true), new Vis("Mold_Color", 3.7, false),
        new Pic("Oven_Door_Close", 3.7, "oven_door3"),
        new Stop("Oven_Sound", 4.2), new Snd(Win, 4.2), new Fx(Spark, 4.2),
        new Vis("Hand_Indication3", 4.2, true), new Tw("Hand_Indication3", Euler, 4.2, 0.3, new Vector3(35, 0, 90)),
        new Btn("Oven_Door_Close", 4.2, true),
    };

    /// <summary>
    /// The mould waits for the oven to settle (0.4 + 0.3 = 0.7) before it moves out and grows from
    /// 0.6 back to 1. The door shuts at 1.0, when that move ends, and the oven leaves from 1.2 to
    /// 1.5. The mould's second Local position is no longer relative to the oven.
    /// </summary>
    public static readonly Beat[] TakenOut =
    {
        new Btn("Oven_Door_Close", 0.2, false), new On("Bar", 0.2, false), new Vis("Hand_Indication3", 0.2, false),
        new Vis("Oven_Door_Close", 0.2, false), new Vis("Oven_Door_Open", 0.2, true), new Snd("Oven_Open_Sound", 0.2),
        new Tw("Oven", Local, 0.4, 0.3, -0.54f, 0.87f),
        // relative to the oven until it is taken out on the last frame of this tween
        new Tw("Lipstick_Mold", Local, 0.7, 0.3, 1.95f, -1.43f) { SkipLast = true }, new Tw("Lipstick_Mold", Scale, 0.7, 0.3, 1, 1),
        new Vis("Oven_Door_Close", 1.0, true), new Vis("Oven_Door_Open", 1.0, false),
        new Tw("Oven", Local, 1.2, 0.3, -6.46f, 0.87f),
        new Tw("Lipstick_Mold", Local, 1.5, 0.3, 0, -0.61f), new Snd(Win, 1.5), new Fx(Spark, 1.5),
        new Tw("Bottle", Local, 1.8, 0.3, 2.23f, -1.06f), new Snd("Entry_Sound", 1.8),
        new Pic("Lipstick_Shiner", 2.1, "Red/Red_Shinner1"), new Grab("Bottle", 2.1),
    };

    /// <summary>
    /// The bottle's moves follow one another without a gap: 0.3, 0.8, 1.3 and 1.7, the last ending
    /// at 2.2, when the stream stops. The shiner's fade takes 2 seconds from 0.3 and so ends at
    /// 2.3, a little after the stream. The turn to y 180 mirrors the bottle for the left side, and
    /// that y is kept when it is set upright.
    /// </summary>
    public static readonly Beat[] ShinerPour =
    {
        new Tw("Bottle", Local, 0, 0.3, 1.14f, 1.27f), new Tw("Bottle", Euler, 0, 0.3, new Vector3(0, 0, 50)), new Snd("Add", 0),
        new Fx("Bottle_Particle", 0.3), new Snd("Flour_Sound", 0.3),
        new Tw("Lipstick_Shiner", Alpha, 0.3, 2, 1), new Tw("Bottle", Local, 0.3, 0.5, 1.147f, 0.724f),
        new Tw("Bottle", Local, 0.8, 0.5, 1, 1.824f),
        new Tw("Bottle", Local, 1.3, 0.3, -1.136f, 1.843f), new Tw("Bottle", Euler, 1.3, 0.4, new Vector3(0, 180, 50)),
        new Tw("Bottle", Local, 1.7, 0.5, -1.079f, 0.775f),
        new Stop("Bottle_Particle", 2.2), new Stop("Flour_Sound", 2.2), new Snd(Win, 2.2), new Fx(Spark, 2.2),
        new Tw("Bottle", Euler, 2.5, 0.2, new Vector3(0, 180, 0)),
        new Tw("Bottle", Local, 2.7, 0.3, -4.47f, -1.06f),
        new Snd(Win, 3.0), new Fx("pp3", 3.0), new Fx("pp2", 3.0), new Fx("pp1", 3.0),
        new Tw("Next_Button", Local, 3.0, 0.3, 2.57f, 2.57f),
    };

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_fades_and_sounds()
    {
        using var g = new GameWorld();
        // The tables expect pictures under Red/, so the colour has to be chosen before the scene
        // reads it.
        GameManager.Instance.color = "Red";
        g.Start(Scene4);
        SceneTimeline.Check(g, "intro", g.Host.SceneTrace[^1].Time, Intro);

        DragTo(g, "Plate", PlateDrop);
        SceneTimeline.Check(g, "plate_wait", g.Now, PlatePour);
        g.TapObject("Oven_Door_Close");
        SceneTimeline.Check(g, "oven_door_close_btn", g.Now, DoorOpens);
        DragTo(g, "Lipstick_Mold", MoldDrop);
        SceneTimeline.Check(g, "mold_wait", g.Now, MoldIn);
        g.TapObject("Oven_Door_Open");
        SceneTimeline.Check(g, "oven_door_open_btn", g.Now, DoorCloses);
        g.TapObject("Oven_Button");
        SceneTimeline.Check(g, "oven_btn", g.Now, Baking);
        // The same door is tapped a second time. It is visible again since DoorCloses, but its
        // button only comes back at 4.2 of Baking.
        g.TapObject("Oven_Door_Close");
        SceneTimeline.Check(g, "oven_door_close_btn2", g.Now, TakenOut);
        DragTo(g, "Bottle", BottleDrop);
        SceneTimeline.Check(g, "bottle_wait", g.Now, ShinerPour);
        Assert.Empty(g.Host.Errors);
    }
}
