/*
 * Plays scene 3 through from its intro to the arrival of Next_Button and compares it with tables
 * of expected beats. Each table covers the stretch from one input to the next, in seconds from the
 * start time given to SceneTimeline.Check. The test method makes the inputs, a tap or a drag
 * before each table but the first. Their order is fixed, because each table but the last enables
 * the button or the object that the next input needs.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 3 step by step on the simulated clock: the bag, the two hammer strokes, the pour, the candle.</summary>
public class Scene3TimingTests
{
    private const int Scene3 = 5;
    private const string Win = "Win_Sound";
    private const string Spark = "2D_PickItem_05";
    /// <summary>
    /// Keep this above Intro and Pour, which read it in their initializers. Static fields are set
    /// in textual order, so a Vector3 read too early would silently be zero.
    /// </summary>
    private static readonly Vector3 HandTilt = new(-35, 0, 82.838f);

    private static readonly Vector2 BallDrop = new(0.16f, -1.4f);
    private static readonly Vector2 HammerDrop = new(0.43f, -1.2f);
    private static readonly Vector2 BagDrop = new(0.53f, -0.45f);

    public static readonly Beat[] Intro =
    {
        new Tw("Bag", Local, 0.3, 0.3, 0.16f, -0.43f), new Snd("Entry_Sound", 0.3),
        new Vis("Hand_Indication", 0.6, true), new Tw("Hand_Indication", Euler, 0.6, 0.3, HandTilt), new Btn("Bag", 0.6, true),
    };

    public static readonly Beat[] BagOpens =
    {
        new Btn("Bag", 0.2, false), new Vis("Hand_Indication", 0.2, false),
        new Pic("Bag", 0.3, "cover2"), new Fx(Spark, 0.3), new Snd(Win, 0.3),
        new Pic("Ball", 0.5, "Red/Red_ball"), new Tw("Stick", Local, 0.5, 0.3, -2.1f, 1.14f), new Snd("Entry_Sound", 0.5),
        new Vis("Hand_Indication2", 0.8, true), new Tw("Hand_Indication2", Local, 0.8, 0.5, 0.74f, -0.25f), new Grab("Ball", 0.8),
    };

    /// <summary>
    /// Hand_Indication has been hidden since 0.2 of BagOpens, so its tilt is undone out of sight,
    /// with z kept at 82.838, before it shows again at 0.3.
    /// </summary>
    public static readonly Beat[] BallIn =
    {
        // the ball goes into the bag (a new parent) on the last frame of its move
        new Tw("Ball", Local, 0, 0.3, 2.23f, -2.17f) { SkipLast = true },
        new Tw("Hand_Indication", Euler, 0, 0.1, new Vector3(0, 0, 82.838f)),
        new Vis("Hand_Indication", 0.3, true), new Tw("Stick", Local, 0.3, 0.3, -5.38f, 1.14f), new Btn("Bag", 0.3, true),
        new Snd(Win, 0.3), new Fx(Spark, 0.3),
    };

    public static readonly Beat[] BagCloses =
    {
        new Btn("Bag", 0.2, false), new Vis("Hand_Indication", 0.2, false), new Pic("Bag", 0.2, "cover"),
        new Fx(Spark, 0.2), new Snd(Win, 0.2),
        new Tw("Hammer", Local, 0.5, 0.3, 1.84f, 1.12f), new Snd("Entry_Sound", 0.5),
        new Grab("Hammer", 0.8), new Fx("2D_PickItem_01", 0.8),
    };

    /// <summary>
    /// Holds the beats shared by both strokes; only the ball's picture differs. The hammer moves
    /// over until 0.3, turns to -28 degrees until 0.6 and to 35 until 0.9, when the picture
    /// changes. From 1.1 it returns to where BagCloses put it and arrives at 1.1 + 0.3 = 1.4, which
    /// is when the beats added by the two callers begin.
    /// </summary>
    private static Beat[] Stroke(string ball) => new Beat[]
    {
        new Tw("Hammer", Local, 0, 0.3, 2.32f, -1.34f), new Snd("Add", 0),
        new Tw("Hammer", Euler, 0.3, 0.3, new Vector3(0, 0, -28)),
        new Tw("Hammer", Euler, 0.6, 0.3, new Vector3(0, 0, 35)),
        new Pic("Ball", 0.9, ball),
        new Tw("Hammer", Local, 1.1, 0.3, 1.84f, 1.12f), new Tw("Hammer", Euler, 1.1, 0.3, Vector3.Zero),
    };

    public static readonly Beat[] FirstStroke = Stroke("Red/Red1_Hit").Concat(new Beat[]
    {
        new Grab("Hammer", 1.4), new Fx("2D_PickItem_01", 1.4),
    }).ToArray();

    /// <summary>
    /// This time the hammer leaves at 1.4 instead of becoming grabbable again. The moves then run
    /// back to back: hammer until 1.7, bag until 2.0, candle frame until 2.3, when the bag can be
    /// dragged.
    /// </summary>
    public static readonly Beat[] SecondStroke = Stroke("Red/Red2_Hit").Concat(new Beat[]
    {
        new Tw("Hammer", Local, 1.4, 0.3, 5.73f, -0.17f),
        new Tw("Bag", Local, 1.7, 0.3, -2.22f, 2.32f), new Tw("Bag", Scale, 1.7, 0.3, 0.6f, 0.6f), new Snd(Win, 1.7), new Fx(Spark, 1.7),
        new Tw("Candle_Frame", Local, 2.0, 0.3, 0, -1.09f), new Snd("Entry_Sound", 2.0),
        new Grab("Bag", 2.3),
    }).ToArray();

    /// <summary>
    /// The plate's colour grows for 3 seconds from 0.3, so the particles and the sound stop at 3.3.
    /// The bag is upright again at 3.6, before it leaves at 3.7.
    /// </summary>
    public static readonly Beat[] Pour =
    {
        new Pic("Bag", 0, "cover2"), new Tw("Bag", Local, 0, 0.3, 0.02f, 2.44f), new Tw("Bag", Euler, 0, 0.3, new Vector3(0, 0, -180)),
        new Pic("Plate_Color", 0, "Red/Red_P"),
        new Fx("Bag_Particle", 0.3), new Snd("Flour_Sound", 0.3), new Tw("Plate_Color", Scale, 0.3, 3, 1, 1),
        new Stop("Bag_Particle", 3.3), new Stop("Flour_Sound", 3.3), new Snd(Win, 3.3), new Fx(Spark, 3.3),
        new Tw("Bag", Euler, 3.5, 0.1, Vector3.Zero),
        new Tw("Bag", Local, 3.7, 0.3, 5.86f, -0.36f),
        new Vis("Hand_Indication3", 4.0, true), new Tw("Hand_Indication3", Euler, 4.0, 0.3, HandTilt), new Btn("Candle", 4.0, true),
    };

    public static readonly Beat[] Candle =
    {
        new Btn("Candle", 0.2, false), new Vis("Hand_Indication3", 0.2, false), new Vis("Fire", 0.2, true),
        new Fx("pp3", 1.7), new Fx("pp2", 1.7), new Fx("pp1", 1.7), new Snd(Win, 1.7),
        new Tw("Next_Button", Local, 1.7, 0.3, 2.57f, 2.57f),
    };

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_and_sounds()
    {
        using var g = new GameWorld();
        GameManager.Instance.color = "Red";
        g.Start(Scene3);
        // The intro is timed from the newest entry in the scene trace, the later phases from
        // g.Now, read right after the input that sets them off.
        SceneTimeline.Check(g, "intro", g.Host.SceneTrace[^1].Time, Intro);
        g.TapObject("Bag");
        SceneTimeline.Check(g, "bag_btn", g.Now, BagOpens);
        DragTo(g, "Ball", BallDrop);
        SceneTimeline.Check(g, "wait1", g.Now, BallIn);
        g.TapObject("Bag");
        SceneTimeline.Check(g, "bag_btn2", g.Now, BagCloses);
        DragTo(g, "Hammer", HammerDrop);
        SceneTimeline.Check(g, "hammer_wait, first stroke", g.Now, FirstStroke);
        DragTo(g, "Hammer", HammerDrop);
        SceneTimeline.Check(g, "hammer_wait, second stroke", g.Now, SecondStroke);
        DragTo(g, "Bag", BagDrop);
        SceneTimeline.Check(g, "bag_wait", g.Now, Pour);
        g.TapObject("Candle");
        SceneTimeline.Check(g, "candle_btn", g.Now, Candle);
        Assert.Empty(g.Host.Errors);
    }
}
