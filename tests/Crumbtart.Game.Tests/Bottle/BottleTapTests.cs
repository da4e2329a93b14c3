/*
 * Plays two of the game's levels on the headless host, tapping bottles at their centre and reading
 * back what each tap did. A bottle is found by name under the pieces object, then taps alternate
 * with stretches of run time, and the script's flags, the crack objects or the bottle's position
 * are checked in between. The last test needs to know when physics ran, so it hangs a StepCounter
 * on the bottle and advances frame by frame.
 */
using Crumbtart.Game.Bottle;
using Crumbtart.Platform;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>What a finger's taps on a real level's bottle do, and when.</summary>
public class BottleTapTests
{
    private static SceneObject Pop1(GameWorld g) => g.Find(Bottle_GameManager.PiecesName).FindChild("Pop1")!;

    [Fact]
    public void Each_tap_short_of_the_burst_leaves_a_crack_and_the_third_bursts_the_bottle()
    {
        using var g = new GameWorld().Start(46);
        var bottle = Pop1(g);
        var script = bottle.Get<BottleScript>()!;
        var crack1 = bottle.FindChild("Crack1")!;
        var crack2 = bottle.FindChild("Crack2")!;
        Assert.False(crack1.ActiveSelf);
        Assert.False(crack2.ActiveSelf);

        g.Host.Tap(LevelTrial.Centre(bottle));
        g.Host.Run(0.35);
        Assert.True(script.oneTimeOnly);
        Assert.True(crack1.ActiveSelf);
        Assert.False(crack2.ActiveSelf);

        g.Host.Tap(LevelTrial.Centre(bottle));
        g.Host.Run(0.35);
        Assert.True(crack2.ActiveSelf);
        Assert.False(script.HasBurst);

        g.Host.Tap(LevelTrial.Centre(bottle));
        g.Host.Run(0.1);
        Assert.True(script.HasBurst);
        Assert.True(bottle.IsDestroyed);
    }

    // level 46: the burst bottle's cap falls on the bottle below, which used to drift 0.57 off its shelf
    [Fact]
    public void A_piece_hit_by_a_falling_cap_stays_on_its_shelf_and_slides_back()
    {
        using var g = new GameWorld().Start(46);
        var below = g.Find(Bottle_GameManager.PiecesName).FindChild("Bottle1")!;
        var home = below.Position.X;
        var furthest = 0f;
        // Three taps half a second apart burst Pop1. RunUntil stops as soon as one more 1/60 s
        // frame would reach the wanted moment, so each tap goes in just ahead of it.
        foreach (var at in new[] { 0.33, 0.83, 1.33 })
        {
            g.Host.RunUntil(() => g.Now + 1.0 / 60 >= at);
            g.Host.Tap(LevelTrial.Centre(Pop1(g)));
        }
        // The bottle slides back, so its end position would hide the push: the largest distance is
        // kept from frame to frame. The lower bound below proves that the cap hit at all; without
        // it a miss would pass the upper bound.
        for (var i = 0; i < 180; i++)
        {
            g.Host.Frame();
            furthest = MathF.Max(furthest, MathF.Abs(below.Position.X - home));
        }
        Assert.True(furthest > 0.05f, "the cap should have hit the bottle below");
        Assert.True(furthest <= 0.26f, $"pushed {furthest:0.00} along its shelf");
        g.Host.Run(3);
        Assert.True(MathF.Abs(below.Position.X - home) < 0.1f);
    }

    // at 144 frames a second most frames have no physics step: the tap waits for the next one
    [Theory]
    [InlineData(144)]
    [InlineData(30)]
    public void A_finger_tap_shoots_at_the_next_physics_step_not_in_the_frame_it_lands(int frameRate)
    {
        using var g = new GameWorld(frameRate: frameRate).Start(14);
        var bottle = g.Find(Bottle_GameManager.PiecesName).FindChild("Bottle1")!;
        var script = bottle.Get<BottleScript>()!;
        var steps = 0;
        var counter = new StepCounter(() => steps++);
        bottle.Add(counter);
        g.Host.Frame();
        g.Host.Press(LevelTrial.Centre(bottle));
        // the press frame ran its physics steps before the finger was read
        Assert.False(script.oneTimeOnly);
        // Read after the press frame, so the loop ends with the first frame that brings a new
        // step. The script must be untouched before that frame and set off after it.
        var pressed = steps;
        while (steps == pressed)
        {
            Assert.False(script.oneTimeOnly);
            g.Host.Frame();
        }
        Assert.True(script.oneTimeOnly);
        g.Host.Release();
    }

    private sealed class StepCounter(Action onStep) : Component
    {
        protected override void OnPhysicsStep() => onStep();
    }
}
