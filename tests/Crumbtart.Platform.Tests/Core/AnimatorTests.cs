/*
 * Drives a one-object scene through a test host to check the animator: which frame the renderer
 * shows, which state is current and which parameter values change it. Both tests share the same
 * scene text. The second replaces a target state with an undeclared name and expects starting the
 * scene to fail.
 */
using Crumbtart.Platform.Animation;

namespace Crumbtart.Platform.Tests.Core;

public class AnimatorTests
{
    private const string Scene = """
        objects:
          - name: Bottle
            sprite: a
            animator:
              initial: idle
              states:
                idle: { frames: [a, b], fps: 4 }
                burst: { frames: [c, b, a], fps: 10, loop: false, next: idle }
                glow: { frames: [c], fps: 1 }
              transitions:
                - { from: any, to: burst, bool: Hit, is: true }
                - { from: idle, to: glow, int: Stars, equals: 3 }
        """;

    [Fact]
    public void States_play_their_frames_and_parameters_drive_transitions()
    {
        using var w = new TestWorld(Scene).Start();
        var anim = w.Find("Bottle").GetRequired<Animator>();
        var r = w.Find("Bottle").Renderer!;
        Assert.Equal("idle", anim.CurrentState);
        w.Host.Run(0.25);
        Assert.Equal("b", r.Sprite!.Name);       // 4 fps: the second frame after a quarter second
        w.Host.Run(0.25);
        Assert.Equal("a", r.Sprite!.Name);       // and it loops

        anim.SetBool("Hit", true);
        w.Host.Frame();
        Assert.Equal("burst", anim.CurrentState);
        // Cleared before burst ends, because its transition starts from any state: with Hit still
        // true, idle would be left for burst again.
        anim.SetBool("Hit", false);
        // 0.35 s is just past the 0.3 s that burst lasts.
        w.Host.Run(0.35);                         // three frames at 10 fps, then back to idle
        Assert.Equal("idle", anim.CurrentState);

        // A near miss first: 2 does not satisfy equals: 3, so idle must hold.
        anim.SetInteger("Stars", 2);
        w.Host.Frame();
        Assert.Equal("idle", anim.CurrentState);
        anim.SetInteger("Stars", 3);
        w.Host.Frame();
        Assert.Equal("glow", anim.CurrentState);
        Assert.Equal("c", r.Sprite!.Name);
        Assert.Equal(3, anim.GetInteger("Stars"));
    }

    [Fact]
    public void A_transition_to_an_unknown_state_is_a_load_error()
    {
        using var w = new TestWorld(Scene.Replace("to: glow", "to: sparkle"));
        var ex = Assert.Throws<Crumbtart.Platform.Content.ContentException>(() => w.Host.Start(0));
        Assert.Contains("unknown state 'sparkle'", ex.Message);
    }
}
