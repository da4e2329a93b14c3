/*
 * Checks scene 5 in two ways. The spoon's arrival is timed on the clock from the last of eight
 * taps, while the stirring is checked by milestones, each a count with the beats expected from
 * that point on. Melt and Fill build the repeated beats, so a milestone lists just its start and
 * end values. The end values of one milestone are the start values of the next and must be changed
 * together.
 */
using System.Numerics;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;
using static Crumbtart.Game.Tests.Scenes.Timing.Track;

namespace Crumbtart.Game.Tests.Scenes.Timing;

/// <summary>Scene 5 step by step on the simulated clock: the spoon's arrival after eight taps, the melting, the finish.</summary>
public class Scene5TimingTests
{
    private const int Scene5 = 7;
    /// <summary>
    /// Gives Butter1 to Butter8. It has to stand above Milestones, whose initializer calls Melt and
    /// would otherwise find this array still null.
    /// </summary>
    private static readonly string[] Pieces = Enumerable.Range(1, 8).Select(i => "Butter" + i).ToArray();

    public static readonly Beat[] SpoonPhase =
    {
        new Snd("Win_Sound", 1.0), new Fx("2D_PickItem_05", 1.0),
        new Tw("Spoon", Local, 1.0, 0.3, 0.34f, 0.58f), new Snd("Entry_Sound", 1.0),
        new Grab("Spoon", 1.3), new On("Bar", 1.3, true), new Vis("Rotate_Object", 1.3, true), new Snd("Fry_Sound", 1.3),
    };

    /// <summary>
    /// The fill advances 0.62 per milestone, reaching 8 * 0.62 = 4.96 at 130. The first milestone
    /// passes null as scaleFrom, so its piece tweens state no start scale. From 110 on the pieces
    /// are already at scale 0, and only the fill and the mixture's picture change until the finish.
    /// </summary>
    public static readonly (int Count, Beat[] Beats)[] Milestones =
    {
        (20, Melt(0f, 0.62f, null, 0.8f, 0f, 0.1f, 0.1f).Concat(new Beat[] { new Flip("Mixture", 0.2, true), new Flip("Mixture", 0.4, false) }).ToArray()),
        (40, Melt(0.62f, 1.24f, 0.8f, 0.6f, 0.1f, 0.4f, 0.1f)),
        (60, Melt(1.24f, 1.86f, 0.6f, 0.4f, 0.4f, 0.6f, 0.1f)),
        (80, Melt(1.86f, 2.48f, 0.4f, 0.2f, 0.6f, 0.8f, 0.1f)),
        (100, Melt(2.48f, 3.1f, 0.2f, 0f, 0.8f, 1f, 0.5f)),
        (110, new Beat[] { Fill(3.1f, 3.72f), new Pic("Mixture", 0, "butter_mixture2") }),
        (120, new Beat[] { Fill(3.72f, 4.34f), new Pic("Mixture", 0, "butter_mixture3") }),
        (130, new Beat[]
        {
            Fill(4.34f, 4.96f), new Grab("Spoon", 0, false), new Stop("Mixture_Sound", 0), new Stop("Fry_Sound", 0),
            new On("Bar", 0.3, false), new Vis("Rotate_Object", 0.3, false), new Tw("Spoon", Local, 0.3, 0.3, 0.41f, 7.43f),
            new Snd("Win_Sound", 0.6), new Fx("pp3", 0.6), new Fx("pp2", 0.6), new Fx("pp1", 0.6),
            new Tw("Next_Button", Local, 0.6, 0.3, 2.57f, 2.57f),
        }),
    };

    private static Tw Fill(float from, float to) => new("Bar_Fill", LocalX, 0, 0.1, to) { From = new Vector3(from, 0, 0) };

    /// <summary>A melting milestone: every piece shrinks, the mixture fades in, the fill steps on.</summary>
    private static Beat[] Melt(float fillFrom, float fillTo, float? scaleFrom, float scaleTo, float alphaFrom, float alphaTo, double fade) =>
        Pieces.Select(p => (Beat)new Tw(p, Scale, 0, 0.1, scaleTo, scaleTo) { From = scaleFrom is { } f ? new Vector3(f, f, 0) : null })
            .Append(new Tw("Mixture", Alpha, 0, fade, alphaTo) { From = new Vector3(alphaFrom, 0, 0) })
            .Append(Fill(fillFrom, fillTo))
            .ToArray();

    [Fact]
    public void Every_step_of_the_scene_comes_at_its_time_with_its_moves_fades_and_sounds()
    {
        using var g = new GameWorld();
        g.Start(Scene5);
        // Checked before the first tap, so the particle list holds just the one effect the scene
        // starts with.
        Assert.Equal(new[] { "2D_PickItem_01" }, g.Host.Particles.Select(p => p.ObjectName));
        foreach (var p in Pieces) g.TapObject(p);
        SceneTimeline.Check(g, "wait1", g.Now, SpoonPhase);

        g.Host.Run(0.5); // the spoon settles in the pot
        // The spoon is pressed where it is now and stays held through all the milestones.
        g.Host.Press(Flat(g.Find("Spoon").Position));
        SceneTimeline.StirThrough(g, Milestones, -0.5f, 1.6f, 1.0f);
        g.Host.Release();
        Assert.Empty(g.Host.Errors);
    }
}
