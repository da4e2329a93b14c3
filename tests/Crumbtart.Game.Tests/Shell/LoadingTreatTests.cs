/*
 * Runs the loading scene headlessly to check how the object named Treat answers taps, which sprite
 * it shows from visit to visit, and that tapping does not shift the timed move to the menu.
 * StartLoading writes the routing key, starts the scene and runs one frame; after that each test
 * advances the host's clock itself.
 */
using System.Numerics;
using Crumbtart.Game.Shell;

namespace Crumbtart.Game.Tests.Shell;

public class LoadingTreatTests
{
    private const int Loading = 2;
    private const int Menu = 1;

    private static GameWorld StartLoading(string key = "home")
    {
        var g = new GameWorld();
        GameManager.Instance.scene_name = key;
        g.Start(Loading);
        g.Host.Frame();
        return g;
    }

    [Fact]
    public void A_tap_on_the_treat_bounces_it_with_a_sparkle_and_a_chime_and_the_scene_still_moves_on_at_six_and_a_half_seconds()
    {
        using var g = StartLoading();
        var treat = g.Find("Treat");
        for (var i = 0; i < 5; i++)
        {
            // Both counts are taken afresh before the tap, so each round must add exactly one
            // sparkle and one chime.
            var sparkles = g.Host.Particles.Count(p => p.ObjectName == "Treat_Sparkle");
            var chimes = g.Host.Sounds.Count(s => s.ObjectName == "Treat_Sound");
            g.TapObject("Treat");
            g.Host.Run(0.05);
            Assert.NotEqual(1f, treat.LocalScale.Y, 2);                 // squashed
            Assert.Equal(sparkles + 1, g.Host.Particles.Count(p => p.ObjectName == "Treat_Sparkle"));
            Assert.Equal(chimes + 1, g.Host.Sounds.Count(s => s.ObjectName == "Treat_Sound"));
            g.Host.Run(0.9);
            Assert.Equal(new Vector3(1, 1, 1), treat.LocalScale);       // and back to its shape
        }
        Assert.Equal(5, treat.Get<LoadingTreat>()!.Taps);
        // the taps took 4.75 s; the load comes at 6.5 s after the scene began, as without them
        Assert.False(g.Host.RunUntilSceneLoad(Menu, 6.45 - g.Now));
        // The clock now stands near 6.45 s, so this window puts the load between 6.45 and 6.55 s.
        Assert.True(g.Host.RunUntilSceneLoad(Menu, 0.1));
    }

    [Fact]
    public void Every_visit_brings_the_next_treat_and_they_come_round_again()
    {
        var seen = new List<string>();
        using var g = StartLoading("scene1");
        for (var visit = 0; visit < 6; visit++)
        {
            // The first visit is the one StartLoading began; later ones reload the scene without
            // waiting for its timer.
            if (visit > 0) g.Engine.Scenes.Load(Loading);
            g.Host.Frame();
            seen.Add(g.Find("Treat").Renderer!.Sprite!.Name);
        }
        Assert.Equal(5, seen.Take(5).Distinct().Count());
        Assert.Equal(seen[0], seen[5]);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }
}
