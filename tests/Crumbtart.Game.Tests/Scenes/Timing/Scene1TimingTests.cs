/*
 * Plays the first cooking scene from start to finish on a simulated clock and checks each stage
 * against a table of expected beats: moves, turns, fades, sounds, effects, picture changes and
 * changes of what can be dragged or tapped. Beat times are seconds from the start of their own
 * stage. The test follows the tables in order: the intro, seven ingredients, the stirring, the
 * pour and four oven stages. The order matters, because a stage's last beats usually release the
 * object that the next drag or tap uses.
 */
using System.Numerics;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 1 step by step on the simulated clock: seven ingredients, the mixer, the pour onto the plate, the oven.</summary>
public class Scene1TimingTests
{
    private const int Scene1 = 3;
    private const string Win = "Win_Sound";
    private const string Spark = "2D_PickItem_05";
    /// <summary>
    /// The drop point for all seven ingredients. Each table's first move starts at 0 and carries
    /// the object from here to its own pouring place, so the tables list only where it ends up.
    /// </summary>
    private static readonly Vector2 OverBowl = new(0.45f, 0.74f);
    /// <summary>
    /// One point serves two drops: the bowl onto the plate, and later the plate into the oven.
    /// </summary>
    private static readonly Vector2 OverPlateOrOven = new(0.03f, -0.77f);
    /// <summary>
    /// These five fade together at 10, 20 and 30 strokes while Mixture1 fades in. Flour and milk
    /// are left out and stay until Batter fades from 50 on. Both arrays must stay above Milestones:
    /// static fields are initialised in textual order, and Milestones runs Select over them at
    /// once, which would throw on null.
    /// </summary>
    private static readonly string[] FiveInBowl = { "Sugar_in_Bowl", "Egg1_in_Bowl", "Egg2_in_Bowl", "Butter_in_Bowl", "Flavour_in_Bowl" };
    private static readonly string[] Batter = { "Flour_in_Bowl", "Milk_in_Bowl", "Mixture1" };

    // the pour pushes the whole view in (the camera), not the backdrop alone
    private static Tw ZoomIn(double at) => new("Main Camera", Scale, at, 0.3, 1.5f, 1.5f);
    /// <summary>
    /// Undoes ZoomIn. Each table that zooms in also zooms out: at 3.3 for the three-second pours,
    /// 1.9 for an egg and 0.8 for the butter.
    /// </summary>
    private static Tw ZoomOut(double at) => new("Main Camera", Scale, at, 0.3, 1, 1);
    private static Tw Turn(string o, double at, double dur, float z) => new(o, Euler, at, dur, new Vector3(0, 0, z));
    /// <summary>
    /// A scale beat of zero duration, so the value is expected at that moment and not after a
    /// blend.
    /// </summary>
    private static Tw ScaleSet(string o, double at) => new(o, Scale, at, 0, 1, 1);

    /// <summary>
    /// The flour slides in from 1.6 for 0.3 s and can be grabbed at 1.9, exactly when it arrives.
    /// The later ingredients follow the same rule, and the test's first drag depends on it.
    /// </summary>
    public static readonly Beat[] Intro =
    {
        new Tw("Bowl", Local, 0.5, 0.3, 0.27f, -0.9f), new Snd("Entry_Sound", 0.5),
        new Tw("Bowl", Scale, 1.3, 0, 0.9f, 0.9f), new Fx(Spark, 1.3),
        new Tw("Flour", Local, 1.6, 0.3, -2.18f, -2.55f, Curve.OutBack), new Snd("Entry_Sound", 1.6),
        new Snd("Add_Ingredients", 1.9), new Vis("Flour_Hand", 1.9, true),
        new Tw("Flour_Hand", Local, 1.9, 0.7, 0.75f, -0.1f, Curve.Linear), Turn("Flour_Hand", 1.9, 0.7, 12.952f),
        new Grab("Flour", 1.9),
    };

    /// <summary>
    /// The pour lasts from 0.3 to 3.3: the growing heap, the shrinking bag, the particles and the
    /// sound all share those three seconds. The bag then turns upright by 3.7, leaves, and the
    /// sugar comes in at 4.2 to be grabbed at 4.5.
    /// </summary>
    public static readonly Beat[] Flour =
    {
        new Tw("Flour", Local, 0, 0.3, 1.71f, 1.61f), Turn("Flour", 0, 0.3, 80),
        ZoomIn(0.3), ScaleSet("Flour", 0.3), new Fx("Flour_Particle", 0.3), new Fx("2D_Smoke_01", 0.3), new Snd("Flour_Sound", 0.3),
        new Tw("Flour_in_Bowl", Scale, 0.3, 3, 0.95f, 0.95f, Curve.Linear), new Tw("Flour_in_Bag", ScaleX, 0.3, 3, 0, ease: Curve.Linear),
        new Tw("Flour", Local, 0.3, 0.5, 1.02f, 1.61f, Curve.Linear),
        ZoomOut(3.3), new Stop("Flour_Particle", 3.3), new Stop("2D_Smoke_01", 3.3), new Stop("Flour_Sound", 3.3), new Snd(Win, 3.3),
        Turn("Flour", 3.5, 0.2, 0),
        new Tw("Flour", Local, 3.7, 0.5, 6.68f, 1.61f, Curve.Linear), new Fx(Spark, 3.7),
        new Tw("Sugar", Local, 4.2, 0.3, -2.12f, -2.15f, Curve.OutBack), new Snd("Entry_Sound", 4.2),
        new Grab("Sugar", 4.5),
    };

    /// <summary>
    /// Close to the flour table but not a copy: the win sound comes at 3.7 with the bowl's exit
    /// instead of at 3.3 when the pour ends, and the egg enters at 4.0, so the stage is over at
    /// 4.3.
    /// </summary>
    public static readonly Beat[] Sugar =
    {
        new Tw("Sugar", Local, 0, 0.3, 1.79f, 2.33f), Turn("Sugar", 0, 0.3, 80),
        ZoomIn(0.3), new Fx("Sugar_Particle", 0.3), new Snd("Sugar_Sound", 0.3),
        new Tw("Sugar_in_Bowl", Scale, 0.3, 3, 1, 1, Curve.Linear),
        ZoomOut(3.3), new Stop("Sugar_Particle", 3.3), new Stop("Sugar_Sound", 3.3),
        Turn("Sugar", 3.5, 0.2, 0),
        new Tw("Sugar", Local, 3.7, 0.3, -5.34f, 0.79f), new Snd(Win, 3.7), new Fx(Spark, 3.7),
        new Tw("Egg1", Local, 4.0, 0.3, -2.31f, -1.92f), new Snd("Entry_Sound", 4.0),
        new Grab("Egg1", 4.3),
    };

    /// <summary>
    /// Builds the table for either egg; only the opening spot and the object that follows differ.
    /// The egg is knocked twice between y -0.38 and 0.03, with the sound on the second lift at 1.0,
    /// and shows egg_1 when it comes down at 1.2. It moves to its opening spot from 1.4 to 1.7,
    /// changes to egg_2 there, and at 1.9 gives way to its in-bowl object.
    /// </summary>
    private static Beat[] Egg(string egg, Vector2 open, string next, Vector2 nextAt) => new Beat[]
    {
        new Tw(egg, Local, 0, 0.3, 0.37f, 1.04f), new Snd("Add", 0),
        ZoomIn(0.3), new Tw(egg, Local, 0.3, 0.3, -1.28f, -0.38f),
        new Tw(egg, Local, 0.6, 0.2, -1.28f, 0.03f),
        new Tw(egg, Local, 0.8, 0.2, -1.28f, -0.38f),
        new Tw(egg, Local, 1.0, 0.2, -1.28f, 0.03f), new Snd("Egg_Sound", 1.0),
        new Tw(egg, Local, 1.2, 0.2, -1.28f, -0.38f), new Pic(egg, 1.2, "egg_1"),
        new Tw(egg, Local, 1.4, 0.3, open.X, open.Y),
        new Pic(egg, 1.7, "egg_2"),
        ZoomOut(1.9), new Fx(Spark, 1.9), new Snd(Win, 1.9), new Vis(egg + "_in_Bowl", 1.9, true), new Vis(egg, 1.9, false),
        new Tw(egg, Local, 1.9, 0.1, -5.7f, -1.77f),
        new Tw(next, Local, 2.2, 0.3, nextAt.X, nextAt.Y), new Snd("Entry_Sound", 2.2),
        new Grab(next, 2.5),
    };

    /// <summary>
    /// The bowl's milk grows to 1 while the cup's shrinks to 0 over the same three seconds, both on
    /// the default curve, unlike the linear flour and sugar pours.
    /// </summary>
    public static readonly Beat[] Milk =
    {
        new Tw("Milk", Local, 0, 0.3, -1.5f, 1.07f), Turn("Milk", 0, 0.3, -50), new Snd("Add", 0),
        ZoomIn(0.3), ScaleSet("Milk", 0.3), new Fx("Milk_Particle", 0.3), new Snd("Milk_Sound", 0.3),
        new Tw("Milk_in_Bowl", Scale, 0.3, 3, 1, 1), new Tw("Milk_in_Cup", Scale, 0.3, 3, 0, 0),
        ZoomOut(3.3), new Stop("Milk_Particle", 3.3), new Stop("Milk_Sound", 3.3),
        Turn("Milk", 3.5, 0.2, 0),
        new Tw("Milk", Local, 3.7, 0.3, -5.82f, -1.84f, Curve.Linear), new Fx(Spark, 3.7), new Snd(Win, 3.7),
        new Tw("Butter_Plate", Local, 4.0, 0.3, 2.05f, -2.97f), new Snd("Entry_Sound", 4.0),
        new Grab("Butter_Plate", 4.3),
    };

    /// <summary>
    /// Butter drops in one piece, so there is no three-second pour and the next item can be grabbed
    /// at 1.6. Butter's own move would end at 0.6, the very moment it is hidden and Butter_in_Bowl
    /// appears; that move is the one marked SkipLast.
    /// </summary>
    public static readonly Beat[] Butter =
    {
        new Tw("Butter_Plate", Local, 0, 0.3, 1.78f, 0.61f), Turn("Butter_Plate", 0, 0.3, 50), new Snd("Add", 0),
        ZoomIn(0.3), ScaleSet("Butter_Plate", 0.3), new Tw("Butter", Local, 0.3, 0.3, -2.23f, -0.03f) { SkipLast = true },
        new Vis("Butter_in_Bowl", 0.6, true), new Vis("Butter", 0.6, false),
        ZoomOut(0.8), Turn("Butter_Plate", 0.8, 0.2, 0),
        new Tw("Butter_Plate", Local, 1.0, 0.3, 5.91f, -2.22f, Curve.Linear), new Fx(Spark, 1.0), new Snd(Win, 1.0),
        new Tw("Flavour_Bowl", Local, 1.3, 0.3, -1.97f, -2.53f), new Snd("Entry_Sound", 1.3),
        new Grab("Flavour_Bowl", 1.6),
    };

    /// <summary>
    /// The last ingredient. It plays and stops Flour_Sound, the same name the flour uses. Its final
    /// beats bring in the mixer and, at 4.5, show the bar and make the mixer draggable for the
    /// stirring.
    /// </summary>
    public static readonly Beat[] Flavour =
    {
        new Tw("Flavour_Bowl", Local, 0, 0.3, -1.01f, 1.37f), Turn("Flavour_Bowl", 0, 0.3, -70), new Snd("Add", 0),
        ZoomIn(0.3), ScaleSet("Flavour_Bowl", 0.3), new Fx("Flavour_Particle", 0.3), new Snd("Flour_Sound", 0.3),
        new Tw("flavour", Scale, 0.3, 3, 0, 0), new Tw("Flavour_in_Bowl", Scale, 0.3, 3, 1, 1),
        ZoomOut(3.3), new Stop("Flavour_Particle", 3.3), new Stop("Flour_Sound", 3.3),
        Turn("Flavour_Bowl", 3.5, 0.1, 0),
        new Tw("Flavour_Bowl", Local, 3.7, 0.3, 5.65f, -1.8f, Curve.Linear), new Fx(Spark, 3.7), new Snd(Win, 3.7),
        new Tw("Mixer", Local, 4.2, 0.3, 0.73f, -0.16f), new Snd("Entry_Sound", 4.2),
        new Snd("Mix_Ing", 4.5), new Grab("Mixer", 4.5), new Vis("Rotate_Object", 4.5, true), new On("Bar", 4.5, true),
    };

    /// <summary>
    /// The start is given as well as the end, so a bar that jumps or starts from the wrong place
    /// differs from the table even if it finishes correctly.
    /// </summary>
    private static Tw Fill(float from, float to) => new("Bar_Fill", LocalX, 0, 0.1, to) { From = new Vector3(from, 0, 0) };
    /// <summary>
    /// A null start leaves From unset. It is used for an object's first fade in the stirring; later
    /// fades name the value the previous milestone ended on, such as 0.6 to 0.3 at 20 strokes.
    /// </summary>
    private static Tw Fade(string o, float? from, float to, double dur) => new(o, Alpha, 0, dur, to) { From = from is { } f ? new Vector3(f, 0, 0) : null };

    /// <summary>
    /// Puts the bar's move in front of a milestone's other beats, since every milestone advances
    /// the bar.
    /// </summary>
    private static Beat[] Stir(float fillFrom, float fillTo, params Beat[] more) => more.Prepend(Fill(fillFrom, fillTo)).ToArray();

    /// <summary>
    /// Keyed by stroke count, with times starting again at 0 for each entry. The bar gains 0.55 per
    /// ten strokes, so nine steps end at 4.95. Each start value must equal the previous entry's
    /// end: Mixture1 goes 0.3, 0.6, 1, and therefore starts at 1 when Batter fades at 50. The entry
    /// at 90 also empties the hidden bar for the oven to reuse, sends the mixer away and makes the
    /// bowl draggable at 1.8.
    /// </summary>
    public static readonly (int Count, Beat[] Beats)[] Milestones =
    {
        (10, Stir(0, 0.55f, FiveInBowl.Select(o => (Beat)Fade(o, null, 0.6f, 0.5)).Append(Fade("Mixture1", null, 0.3f, 0.5))
            .Concat(new Beat[] { new Flip("Mixture1", 0.2, true), new Flip("Mixture2", 0.2, true), new Flip("Mixture1", 0.4, false), new Flip("Mixture2", 0.4, false) }).ToArray())),
        (20, Stir(0.55f, 1.1f, FiveInBowl.Select(o => (Beat)Fade(o, 0.6f, 0.3f, 0.5)).Append(Fade("Mixture1", 0.3f, 0.6f, 0.5)).ToArray())),
        (30, Stir(1.1f, 1.65f, FiveInBowl.Select(o => (Beat)Fade(o, 0.3f, 0, 0.5)).Append(Fade("Mixture1", 0.6f, 1, 0.5)).ToArray())),
        (40, Stir(1.65f, 2.2f, new Pic("Mixture1", 0, "mixture3"))),
        (50, Stir(2.2f, 2.75f, Batter.Select(o => (Beat)Fade(o, o == "Mixture1" ? 1 : null, 0.6f, 0.3)).Append(Fade("Mixture2", null, 0.3f, 0.3)).ToArray())),
        (60, Stir(2.75f, 3.3f, Batter.Select(o => (Beat)Fade(o, 0.6f, 0.3f, 0.3)).Append(Fade("Mixture2", 0.3f, 0.6f, 0.3)).ToArray())),
        (70, Stir(3.3f, 3.85f, Batter.Select(o => (Beat)Fade(o, 0.3f, 0, 0.3)).Append(Fade("Mixture2", 0.6f, 1, 0.3)).ToArray())),
        (80, Stir(3.85f, 4.4f, new Pic("Mixture2", 0, "mixture4"))),
        (90, Stir(4.4f, 4.95f,
            new Grab("Mixer", 0, false), new Vis("Rotate_Object", 0, false), new Stop("Mixer_Sound", 0),
            new On("Bar", 0.5, false), new Tw("Bar_Fill", LocalX, 0.5, 0.1, 0), new Tw("Mixer", Local, 0.5, 0.3, 0.74f, 7.41f), new Fx(Spark, 0.5),
            new Tw("Bowl", Local, 1.0, 0.3, 1.17f, 1.99f),
            new Tw("Big_Plate", Local, 1.3, 0.3, 0, -1.22f), new Snd("Entry_Sound", 1.3),
            new Tw("Big_Plate", Scale, 1.8, 0, 1, 1), new Grab("Bowl", 1.8))),
    };

    /// <summary>
    /// Mixture2 shrinks in the bowl as Mixture_in_Plate grows, from 0.3 to 3.3. The plate then
    /// moves up, the oven arrives, and its closed door becomes tappable at 4.8, which the next tap
    /// needs.
    /// </summary>
    public static readonly Beat[] Pour =
    {
        new Tw("Bowl", Local, 0, 0.3, 1.69f, 1.62f), Turn("Bowl", 0, 0.3, 70), new Snd("Add", 0),
        ZoomIn(0.3), ScaleSet("Bowl", 0.3), new Fx("Bowl_Particle", 0.3), new Snd("Pouring", 0.3),
        new Tw("Mixture2", Scale, 0.3, 3, 0, 0), new Tw("Mixture_in_Plate", Scale, 0.3, 3, 1, 1),
        ZoomOut(3.3), new Stop("Bowl_Particle", 3.3), new Stop("Pouring", 3.3),
        Turn("Bowl", 3.5, 0.1, 0),
        new Tw("Bowl", Local, 3.7, 0.3, 5.97f, -0.23f), new Fx(Spark, 3.7), new Snd(Win, 3.7),
        new Tw("Big_Plate", Local, 4.2, 0.3, 0, 2.27f, Curve.Linear),
        new Tw("Oven", Local, 4.5, 0.3, 0, 0), new Snd("Entry_Sound", 4.5),
        new Btn("Oven_Door_Close", 4.8, true), new Vis("Hand_Indication1", 4.8, true),
        new Tw("Hand_Indication1", Euler, 4.8, 0.3, new Vector3(36.15f, 0, 80.582f)),
    };

    /// <summary>
    /// The button goes off at 0.2, before the doors are swapped at 0.3. The hand is turned back to
    /// x 0 while hidden. The plate can be dragged from 0.5.
    /// </summary>
    public static readonly Beat[] DoorOpens =
    {
        new Btn("Oven_Door_Close", 0.2, false), new Vis("Hand_Indication1", 0.2, false),
        new Tw("Hand_Indication1", Euler, 0.2, 0.1, new Vector3(0, 0, 80.582f)),
        new Vis("Oven_Door_Close", 0.3, false), new Vis("Oven_Door_Open", 0.3, true), new Snd("Oven_Open_Sound", 0.3),
        new Vis("Hand_Indication2", 0.5, true), new Tw("Hand_Indication2", Local, 0.5, 0.5, 0.02f, -1.78f),
        new Grab("Big_Plate", 0.5), new Snd("Drag_Cake", 0.5),
    };

    public static readonly Beat[] PlateIn =
    {
        new Tw("Big_Plate", Local, 0, 0.3, -0.36f, -0.79f), new Tw("Big_Plate", Scale, 0, 0.3, 0.75f, 0.75f),
        new Btn("Oven_Door_Open", 0.3, true),
    };

    /// <summary>
    /// The bar that counted strokes now shows baking time: it fills linearly from 0.3 for 4 s, and
    /// at 4.3 the sound stops and the door button returns. The door pictures change at 0.8, 2.3 and
    /// 3.8, 1.5 s apart.
    /// </summary>
    public static readonly Beat[] Baking =
    {
        new Btn("Oven_Door_Open", 0.2, false),
        new Vis("Oven_Door_Open", 0.3, false), new Vis("Oven_Door_Close", 0.3, true), new Snd("Oven_Close_Sound", 0.3),
        new On("Bar", 0.3, true), new Tw("Bar_Fill", LocalX, 0.3, 4, 4.95f, ease: Curve.Linear), new Snd("Oven_Sound", 0.3),
        new Pic("Oven_Door_Close", 0.8, "oven_door1"),
        new Pic("Oven_Door_Close", 2.3, "oven_door2"),
        new Pic("Oven_Door_Close", 3.8, "oven_door3"),
        new Stop("Oven_Sound", 4.3), new Fx(Spark, 4.3), new Snd(Win, 4.3), new Vis("Hand_Indication1", 4.3, true),
        new Btn("Oven_Door_Close", 4.3, true),
    };

    /// <summary>
    /// The second tap on Oven_Door_Close has its own table, because the same button now takes the
    /// cake out instead of opening an empty oven. The plate returns to scale 1 after the 0.75 it
    /// had inside.
    /// </summary>
    public static readonly Beat[] TakenOut =
    {
        new On("Bar", 0.2, false), new Btn("Oven_Door_Close", 0.2, false), new Vis("Hand_Indication1", 0.2, false),
        new Vis("Oven_Door_Close", 0.3, false), new Vis("Oven_Door_Open", 0.3, true), new Snd("Oven_Open_Sound", 0.3),
        new Tw("Big_Plate", Local, 0.3, 0.3, -0.29f, -1.38f), new Tw("Big_Plate", Scale, 0.3, 0.3, 1, 1),
        new Snd(Win, 0.8), new Fx("pp3", 0.8), new Fx("pp2", 0.8), new Fx("pp1", 0.8),
        new Tw("Next_Button", Local, 0.8, 0.3, 2.57f, 2.57f),
    };

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_fades_and_sounds()
    {
        using var g = new GameWorld();
        g.Start(Scene1);
        // The intro is timed from the newest scene trace entry. The later drag and tap stages
        // start from g.Now, read straight after the release or tap.
        SceneTimeline.Check(g, "intro", g.Host.SceneTrace[^1].Time, Intro);
        (string Name, string Table, Beat[] Beats)[] ingredients =
        {
            ("Flour", "flour_wait", Flour),
            ("Sugar", "sugar_wait", Sugar),
            ("Egg1", "egg1_wait", Egg("Egg1", new Vector2(-0.62f, -0.05f), "Egg2", new Vector2(-2.31f, -1.92f))),
            ("Egg2", "egg2_wait", Egg("Egg2", new Vector2(0.59f, 0.12f), "Milk", new Vector2(-2.16f, -2.47f))),
            ("Milk", "milk_wait", Milk),
            ("Butter_Plate", "butter_wait", Butter),
            ("Flavour_Bowl", "flavour_wait", Flavour),
        };
        // The array order must match the Grab beats: each table ends by releasing the next name in
        // the list, and the flavour table releases the mixer.
        foreach (var (name, table, beats) in ingredients)
        {
            DragTo(g, name, OverBowl);
            SceneTimeline.Check(g, table, g.Now, beats);
        }

        // One press is held through all nine milestones and released only after StirThrough
        // returns, although the mixer stops being draggable at 90 strokes.
        g.Host.Press(Flat(g.Find("Mixer").Position));
        SceneTimeline.StirThrough(g, Milestones, 0.2f, 1.75f, 0.3f);
        g.Host.Release();

        DragTo(g, "Bowl", OverPlateOrOven);
        SceneTimeline.Check(g, "bowl_wait", g.Now, Pour);
        g.TapObject("Oven_Door_Close");
        SceneTimeline.Check(g, "oven_door_close_btn", g.Now, DoorOpens);
        DragTo(g, "Big_Plate", OverPlateOrOven);
        SceneTimeline.Check(g, "big_plate_wait", g.Now, PlateIn);
        g.TapObject("Oven_Door_Open");
        SceneTimeline.Check(g, "oven_door_open_btn", g.Now, Baking);
        g.TapObject("Oven_Door_Close");
        SceneTimeline.Check(g, "oven_door_close_btn2", g.Now, TakenOut);
        // Checked last so that an error reported at any stage fails the test, even when all the
        // beats matched.
        Assert.Empty(g.Host.Errors);
    }
}
