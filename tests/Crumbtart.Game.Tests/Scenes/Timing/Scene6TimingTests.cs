/*
 * Checks scene 6 from the bowl's arrival to the finished stirring. The pours and the colour choice
 * are timed from the end of each tap or drag, and the stirring is compared milestone by milestone
 * while the spoon is held. The three pours fill the bowl with the layers that the stirring later
 * shrinks, so the stirring values only fit after all of them. Tables with one beat per bottle,
 * button or layer are built from the name arrays at the top.
 */
using System.Numerics;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 6 step by step on the simulated clock: the plate, the borax, the colour bar, the bottle, the stirring.</summary>
public class Scene6TimingTests
{
    private const int Scene6 = 8;
    private const string Win = "Win_Sound";
    private const string Spark = "2D_PickItem_05";
    /// <summary>
    /// The bottles that are not chosen; Red_Bottle is left out because it has its own beats in
    /// RedChosen. The three arrays must stay above the tables that read them, since static
    /// initializers run in textual order and would meet null.
    /// </summary>
    private static readonly string[] Others = { "Green_Bottle", "Purple_Bottle", "Yellow_Bottle", "Pink_Bottle" };
    private static readonly string[] Layers = { "Butter_in_Bowl", "Borax_in_Bowl", "Color_in_Bowl" };
    /// <summary>
    /// Unlike Others, this includes Red: the button that was tapped is switched off along with the
    /// rest.
    /// </summary>
    private static readonly string[] Colours = { "Green", "Purple", "Red", "Yellow", "Pink" };

    private static readonly Vector2 PlateDrop = new(0.4f, -0.37f);
    private static readonly Vector2 BoraxDrop = new(-0.17f, 0.29f);
    private static readonly Vector2 BottleDrop = new(-0.08f, 0.68f);

    public static readonly Beat[] Intro =
    {
        new Tw("Bowl", Local, 0.5, 0.3, 0, 0.49f), new Snd("Entry_Sound", 0.5),
        new Tw("Plate", Local, 0.8, 0.3, -1.44f, 1.58f), new Snd("Entry_Sound", 0.8),
        new Grab("Plate", 1.1),
    };

    /// <summary>
    /// What leaves the plate and what appears in the bowl scale in opposite directions over the
    /// same 3 seconds, ending with the stream at 3.3. Borax enters at 4.0, when the plate is gone,
    /// and can be grabbed on arrival at 4.3.
    /// </summary>
    public static readonly Beat[] PlatePour =
    {
        new Tw("Plate", Local, 0, 0.3, -1.96f, 0.66f), new Tw("Plate", Euler, 0, 0.3, new Vector3(0, 0, -40)), new Snd("Add", 0),
        new Fx("Plate_Particle", 0.3), new Snd("Plate_Sound", 0.3),
        new Tw("Plate_Mixture", Scale, 0.3, 3, 0, 0), new Tw("Butter_in_Bowl", Scale, 0.3, 3, 1, 1),
        new Stop("Plate_Particle", 3.3), new Stop("Plate_Sound", 3.3), new Snd(Win, 3.3), new Fx(Spark, 3.3),
        new Tw("Plate", Euler, 3.5, 0.1, Vector3.Zero),
        new Tw("Plate", Local, 3.7, 0.3, -6.18f, -0.16f),
        new Tw("Borax", Local, 4.0, 0.3, 2.17f, -0.42f), new Snd("Entry_Sound", 4.0),
        new Grab("Borax", 4.3),
    };

    /// <summary>
    /// The open picture is set at once, before the box is tilted. After the pour the colour bar
    /// slides in at 4.0, and this phase ends without a Grab because the next input is a tap.
    /// </summary>
    public static readonly Beat[] BoraxPour =
    {
        new Pic("Borax", 0, "borax_open"),
        new Tw("Borax", Local, 0, 0.3, 1.61f, 1.85f), new Tw("Borax", Euler, 0, 0.3, new Vector3(0, 0, 70)), new Snd("Add", 0),
        new Fx("Borax_Particle", 0.3), new Snd("Flour_Sound", 0.3), new Tw("Borax_in_Bowl", Scale, 0.3, 3, 1, 1),
        new Stop("Borax_Particle", 3.3), new Stop("Flour_Sound", 3.3), new Snd(Win, 3.3), new Fx(Spark, 3.3),
        new Tw("Borax", Euler, 3.5, 0.1, Vector3.Zero),
        new Tw("Borax", Local, 3.7, 0.3, 5.36f, 0.08f),
        new Snd("Choose_Sound", 4.0), new Tw("Bar", Local, 4.0, 0.3, 0, -4.11f),
    };

    /// <summary>
    /// The four other bottles need 0.2 seconds to reach (4.55, -0.35), and only then does the red
    /// one come forward. It can be grabbed at 0.2 + 0.3 = 0.5.
    /// </summary>
    public static readonly Beat[] RedChosen = Others.Select(b => (Beat)new Tw(b, Local, 0, 0.2, 4.55f, -0.35f)).Concat(new Beat[]
    {
        new Tw("Red_Bottle", Local, 0.2, 0.3, 2.49f, -0.35f), new Snd("Entry_Sound", 0.2),
        new Grab("Red_Bottle", 0.5),
    }).ToArray();

    /// <summary>
    /// The colour buttons go off when the bottle is dropped, not when a colour is tapped. The red
    /// bottle ends at (4.55, -0.35), where the others already are. The mixture's picture is set at
    /// 4.3, just as the spoon becomes grabbable, so it is in place before the first milestone fades
    /// it in.
    /// </summary>
    public static readonly Beat[] ColourPour = Colours.Select(c => (Beat)new Btn(c, 0, false)).Concat(new Beat[]
    {
        new Tw("Red_Bottle", Local, 0, 0.3, 1.69f, 1.98f), new Tw("Red_Bottle", Euler, 0, 0.3, new Vector3(0, 0, 120)), new Snd("Add", 0),
        new Pic("Color_in_Bowl", 0, "Red1/Red_Bowl"),
        new Fx("Red_Stream", 0.3), new Snd("Flour_Sound", 0.3), new Tw("Color_in_Bowl", Scale, 0.3, 3, 1, 1),
        new Stop("Red_Stream", 3.3), new Stop("Flour_Sound", 3.3), new Snd(Win, 3.3), new Fx(Spark, 3.3),
        new Tw("Red_Bottle", Euler, 3.5, 0.1, Vector3.Zero),
        new Tw("Red_Bottle", Local, 3.7, 0.3, 4.55f, -0.35f), new Tw("Bar", Local, 3.7, 0.3, 0, -6.79f),
        new Tw("Spoon", Local, 4.0, 0.3, 0.39f, 1.44f), new Snd("Entry_Sound", 4.0),
        new Pic("Mixture_in_Bowl", 4.3, "Red1/Red_Mix1"), new Grab("Spoon", 4.3), new On("Stir_Bar", 4.3, true), new Vis("Rotate_Object", 4.3, true),
    }).ToArray();

    /// <summary>The milestones of the stirring in order: the fill's step, the layers' shrinking, the mixture's fade.</summary>
    public static readonly (int Count, Beat[] Beats)[] Milestones =
    {
        (20, Shrink(0f, 0.71f, 1f, 0.8f, 0f, 0.1f, 0.1f).Concat(new[] { "Mixture_in_Bowl", "Butter_in_Bowl", "Color_in_Bowl" }
            .SelectMany(o => new Beat[] { new Flip(o, 0.2, true), new Flip(o, 0.4, false) })).ToArray()),
        (40, Shrink(0.71f, 1.42f, 0.8f, 0.6f, 0.1f, 0.4f, 0.1f)),
        (60, Shrink(1.42f, 2.13f, 0.6f, 0.4f, 0.4f, 0.6f, 0.1f)),
        (80, Shrink(2.13f, 2.84f, 0.4f, 0.2f, 0.6f, 0.8f, 0.1f)),
        (100, Shrink(2.84f, 3.55f, 0.2f, 0f, 0.8f, 1f, 0.5f)),
        (110, new Beat[] { Fill(3.55f, 4.26f), new Pic("Mixture_in_Bowl", 0, "Red1/Red_Mix2") }),
        (120, new Beat[]
        {
            Fill(4.26f, 4.97f), new Pic("Spoon", 0, "spoon"), new Grab("Spoon", 0, false),
            new On("Stir_Bar", 0.3, false), new Vis("Rotate_Object", 0.3, false), new Tw("Spoon", Local, 0.3, 0.3, 0.39f, 7.83f),
            new Snd(Win, 0.6), new Fx("pp3", 0.6), new Fx("pp2", 0.6), new Fx("pp1", 0.6),
            new Tw("Next_Button", Local, 0.6, 0.3, 2.57f, 2.57f),
        }),
    };

    /// <summary>
    /// Moves the fill along x only. From states where the step begins, so the values must join up:
    /// 0 to 0.71, then 0.71 to 1.42, up to 4.97 after seven steps.
    /// </summary>
    private static Tw Fill(float from, float to) => new("Bar_Fill", LocalX, 0, 0.1, to) { From = new Vector3(from, 0, 0) };

    /// <summary>
    /// Builds one milestone's beats: three layer tweens, the mixture's fade and the fill. At 40,
    /// for example, the layers go from 0.8 to 0.6 and the mixture from 0.1 to 0.4 while the fill
    /// goes from 0.71 to 1.42. Only the fade has a length of its own, 0.5 instead of 0.1 at 100.
    /// </summary>
    private static Beat[] Shrink(float fillFrom, float fillTo, float scaleFrom, float scaleTo, float alphaFrom, float alphaTo, double fade) =>
        Layers.Select(l => (Beat)new Tw(l, Scale, 0, 0.1, scaleTo, scaleTo) { From = new Vector3(scaleFrom, scaleFrom, 0) })
            .Append(new Tw("Mixture_in_Bowl", Alpha, 0, fade, alphaTo) { From = new Vector3(alphaFrom, 0, 0) })
            .Append(Fill(fillFrom, fillTo))
            .ToArray();

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_fades_and_sounds()
    {
        using var g = new GameWorld();
        g.Start(Scene6);
        SceneTimeline.Check(g, "intro", g.Host.SceneTrace[^1].Time, Intro);
        DragTo(g, "Plate", PlateDrop);
        SceneTimeline.Check(g, "plate_wait", g.Now, PlatePour);
        DragTo(g, "Borax", BoraxDrop);
        SceneTimeline.Check(g, "borax_wait", g.Now, BoraxPour);
        // This tap is what picks the colour here, so no colour is set on GameManager beforehand.
        g.TapObject("Red");
        SceneTimeline.Check(g, "red_btn", g.Now, RedChosen);
        DragTo(g, "Red_Bottle", BottleDrop);
        SceneTimeline.Check(g, "color_wait", g.Now, ColourPour);

        // The press takes hold of the spoon, which ColourPour made grabbable at 4.3. It is
        // released only after the last milestone.
        g.Host.Press(Flat(g.Find("Spoon").Position));
        SceneTimeline.StirThrough(g, Milestones, -0.5f, 1.4f, 1.5f);
        g.Host.Release();
        Assert.Empty(g.Host.Errors);
    }
}
