/*
 * Plays scene 3 from the shut bag to the load of scene 4 and checks each step's positions,
 * sprites, sounds and times. Stage lists the points where the scene waits for the child. Start
 * brings the scene to the first of them, and PlayTo calls Advance once per stage until the wanted
 * one is reached. Advance makes the touch a stage asks for and runs until the scene shows that it
 * is ready for the next. Tests start from PlayTo and then either act by hand, to look inside a
 * step, or go on with Advance. The colour enters through GameManager.Instance, which has to be set
 * before the scene starts.
 */
using System.Numerics;
using Crumbtart.Game.Scenes;
using Crumbtart.Game.Scenes.Scene3;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Physics;
using static Crumbtart.Game.Tests.Scenes.SceneDriving;

namespace Crumbtart.Game.Tests.Scenes;

public class Scene3Tests
{
    private const int Scene3 = 5;

    /// <summary>
    /// The bounds are left, right, bottom, top. They are written out here and not read from the
    /// scene, so the edge cases below notice when the scene's rectangles change.
    /// </summary>
    private static readonly DropRect BallIntoBag = new(-1.33f, 1.66f, -2.67f, -0.13f);
    private static readonly DropRect HammerOnBag = new(-1.46f, 2.32f, -2.71f, 0.28f);
    private static readonly DropRect BagOverDish = new(-1.09f, 2.15f, -2.15f, 1.25f);

    /// <summary>Where the scene waits for the child, in the order the child meets them.</summary>
    public enum Stage { BagShut, BallReady, BagOpen, FirstStroke, SecondStroke, BagReady, CandleReady, NextReady }

    private static GameWorld Start(string? colour = "Red")
    {
        var g = new GameWorld();
        // Set after the world is made and before the scene starts, so the scene finds it when it
        // picks its sprites and material. Null stands for a scene started with no colour chosen.
        GameManager.Instance.color = colour;
        g.Start(Scene3);
        Assert.True(g.Host.RunUntil(() => Enabled(g, "Bag"), 2));
        return g;
    }

    private static Scene3_Script Script(GameWorld g) => g.Engine.FindInstance<Scene3_Script>()!;

    /// <summary>Plays the scene the way a child does until it waits at the given stage.</summary>
    private static GameWorld PlayTo(Stage stage, string? colour = "Red")
    {
        var g = Start(colour);
        var s = Stage.BagShut;
        // Counts through the enum, so the order of its values is part of the logic: a new stage
        // must be inserted where the child meets it. PlayTo(Stage.BagOpen), for example, carries
        // out BagShut and BallReady and stops there.
        while (s < stage)
        {
            Advance(g, s);
            s++;
        }
        return g;
    }

    /// <summary>Does what the stage asks for and runs until the scene waits at the next one.</summary>
    private static void Advance(GameWorld g, Stage at)
    {
        // The bag is tapped twice in the scene, once to open and once to close it, and the hammer
        // is dragged twice. NextReady has no case, because PlayTo stops before carrying out the
        // stage it is asked for.
        switch (at)
        {
            case Stage.BagShut or Stage.BagOpen: g.TapObject("Bag"); break;
            case Stage.BallReady: DragTo(g, "Ball", BallIntoBag.Center); break;
            case Stage.FirstStroke or Stage.SecondStroke: DragTo(g, "Hammer", HammerOnBag.Center); break;
            case Stage.BagReady: DragTo(g, "Bag", BagOverDish.Center); break;
            case Stage.CandleReady: g.TapObject("Candle"); break;
        }
        // Tests for what the next stage needs. After the first stroke this is the hammer's drag
        // component again: the good drop takes it and the scene gives it back, so its presence
        // means a new stroke is possible. The last arm, for the candle, waits for the next button
        // to slide in to 2.57, with a little room for rounding.
        bool Ready() => at switch
        {
            Stage.BagShut => g.Find("Ball").Has<Scene3_Drag>(),
            Stage.BallReady => Enabled(g, "Bag"),
            Stage.BagOpen or Stage.FirstStroke => g.Find("Hammer").Has<Scene3_Drag>(),
            Stage.SecondStroke => g.Find("Bag").Has<Scene3_Drag>(),
            Stage.BagReady => Enabled(g, "Candle"),
            _ => g.Find("Next_Button").LocalPosition.X <= 2.5701f,
        };
        Assert.True(g.Host.RunUntil(Ready, 6), $"the scene did not move on from {at}");
    }

    // ---------------------------------------------------------------- the drag variant

    public static TheoryData<Stage, string> Draggables => new()
    {
        { Stage.BallReady, "Ball" },
        { Stage.FirstStroke, "Hammer" },
        { Stage.SecondStroke, "Hammer" },
        { Stage.BagReady, "Bag" },
    };

    [Theory]
    [MemberData(nameof(Draggables))]
    public void A_press_is_silent_and_a_missed_drop_puts_the_object_back_without_a_sound(Stage stage, string name)
    {
        using var g = PlayTo(stage);
        var o = g.Find(name);
        var start = o.Position;
        // The total over all sounds, so a sound from any object would break the check, not just
        // the usual press and release ones.
        var sounds = g.Host.Sounds.Count;
        // Both the press and the release happen in here, so the one comparison after it covers the
        // two of them.
        ReleaseAt(g, name, new Vector2(-2.5f, 4.2f)); // far from every rectangle
        Assert.Equal(start, o.Position);
        Assert.Equal(sounds, g.Host.Sounds.Count);
        Assert.True(o.Has<Scene3_Drag>());
        Assert.True(o.Has<BoxCollider>());
    }

    [Fact]
    public void The_balls_hand_waits_aside_while_the_ball_is_held_and_comes_back_after_a_miss()
    {
        using var g = PlayTo(Stage.BallReady);
        var hand = g.Find("Hand_Indication2");
        Assert.True(hand.Renderer!.Enabled);
        Assert.True(g.Engine.Tweens.IsPlaying("hand_ind2"));
        g.Host.Press(Flat(g.Find("Ball").Position));
        Assert.False(hand.Renderer.Enabled);
        // The hand's tween is paused and not ended, which is what lets it go on after the miss
        // below.
        Assert.True(g.Engine.Tweens.IsPaused("hand_ind2"));
        Assert.Equal(new Vector3(-1.48f, 1.33f, 0), hand.LocalPosition);   // where the hand waits aside
        g.Host.MoveTo(new Vector2(-2, 3.5f), 4);
        g.Host.Release();
        Assert.True(hand.Renderer.Enabled);
        Assert.True(g.Engine.Tweens.IsPlaying("hand_ind2"));
    }

    [Theory]
    [InlineData(0.2f, -0.13f, true)]    // on the top edge, but over the bag's body: a drop on the target itself counts
    [InlineData(0.2f, -0.131f, true)]   // just below it
    [InlineData(-1.5f, -1.0f, false)]   // left of the bag
    [InlineData(0.2f, -2.67f, false)]   // on the bottom edge
    public void The_ball_goes_into_the_bag_only_strictly_inside_its_rectangle(float x, float y, bool drops)
    {
        using var g = PlayTo(Stage.BallReady);
        // The rectangle spans X from -1.33 to 1.66 and Y from -2.67 to -0.13. The case at X -1.5
        // lies left of it and misses; Y -2.67 is the bound itself and misses too. Y -0.13 is also
        // a bound, but there the ball is over the bag's body, which counts on its own.
        ReleaseAt(g, "Ball", new Vector2(x, y));
        // A good drop takes both the drag component and the collider on release; a miss must leave
        // both.
        Assert.Equal(!drops, g.Find("Ball").Has<Scene3_Drag>());
        Assert.Equal(!drops, g.Find("Ball").Has<BoxCollider>());
    }

    // ---------------------------------------------------------------- the steps

    [Fact]
    public void The_dropped_ball_lands_inside_the_bag_and_moves_with_it_from_then_on()
    {
        using var g = PlayTo(Stage.BagOpen);
        var ball = g.Find("Ball");
        var bag = g.Find("Bag");
        Assert.Same(bag, ball.Parent);
        Assert.Equal(0.13f, ball.Position.X, 3);   // the stick's (-2.1, 1.14) plus the ball's (2.23, -2.17)
        Assert.Equal(-1.03f, ball.Position.Y, 3);
        // the bag's hand is back, nodding again, and the empty stick goes
        Assert.True(g.Find("Hand_Indication").Renderer!.Enabled);
        Assert.True(g.Engine.Tweens.IsPlaying("hand_ind1"));
        g.Host.Run(0.3);
        Assert.Equal(-5.38f, g.Find("Stick").LocalPosition.X, 3);
        // The ball's place relative to the bag, kept to show that none of the next three steps
        // shifts it.
        var inBag = ball.LocalPosition;

        Advance(g, Stage.BagOpen);
        Advance(g, Stage.FirstStroke);
        Advance(g, Stage.SecondStroke);  // the bag goes up to the corner, smaller, and the ball with it
        Approx.Near(new Vector3(-2.22f, 2.32f, 0), bag.LocalPosition);
        Assert.Equal(0.6f, bag.LocalScale.X, 4);
        Assert.Equal(inBag, ball.LocalPosition);
        // Works out the ball's world position from the bag's matrix, so the check covers the bag's
        // smaller scale as well as its move.
        var expected = Vector3.Transform(inBag, bag.WorldMatrix);
        Assert.Equal(expected.X, ball.Position.X, 3);
        Assert.Equal(expected.Y, ball.Position.Y, 3);
    }

    [Fact]
    public void The_first_stroke_cracks_the_ball_and_brings_the_hammer_back_the_second_crushes_it_and_brings_the_candle()
    {
        using var g = PlayTo(Stage.FirstStroke);
        var script = Script(g);
        var hammer = g.Find("Hammer");
        var ball = g.Find("Ball").Renderer!;
        Assert.Equal("Red/Red_ball", ball.Sprite!.Name);

        Advance(g, Stage.FirstStroke);
        // Counts the strokes; the scene uses the same drop for both, and this number tells them
        // apart.
        Assert.Equal(1, script.hammer_helper);
        Assert.Equal("Red/Red1_Hit", ball.Sprite!.Name);
        Approx.Near(new Vector3(1.84f, 1.12f, 0), hammer.LocalPosition);
        Assert.Equal(0f, hammer.EulerAngles.Z, 3);
        // the first good drop took its collider; the hammer can be picked up again all the same
        Assert.True(hammer.Has<BoxCollider>());
        // Having a collider does not yet prove that a touch reaches the hammer, so a real press is
        // made and the pointer is asked what it hit. The release ends that press before Advance
        // begins its own.
        g.Host.Press(Flat(hammer.Position));
        Assert.Same(hammer, g.Engine.Pointer.Pressed);
        g.Host.Release();
        // The candle must still be out of the way after the first stroke; only the second brings
        // it up to -1.09.
        Assert.Equal(-7.5f, g.Find("Candle_Frame").LocalPosition.Y, 3);

        Advance(g, Stage.SecondStroke);
        Assert.Equal(2, script.hammer_helper);
        Assert.Equal("Red/Red2_Hit", ball.Sprite!.Name);
        Approx.Near(new Vector3(5.73f, -0.17f, 0), hammer.LocalPosition);
        Assert.False(hammer.Has<Scene3_Drag>());
        Approx.Near(new Vector3(0, -1.09f, 0), g.Find("Candle_Frame").LocalPosition);
    }

    [Fact]
    public void The_hammer_swings_up_then_down_onto_the_bag_and_the_ball_changes_at_the_blow()
    {
        using var g = PlayTo(Stage.FirstStroke);
        var hammer = g.Find("Hammer");
        DragTo(g, "Hammer", HammerOnBag.Center);
        var dropped = g.Now;
        // The small allowance absorbs rounding in the summed frame times, which could otherwise
        // cost one frame more and shift the measured angle.
        Assert.True(g.Host.RunUntil(() => g.Now >= dropped + 0.6 - 1e-6, 1));
        Assert.Equal(-28f, Signed(hammer.EulerAngles.Z), 1);
        Assert.Equal("Red/Red_ball", g.Find("Ball").Renderer!.Sprite!.Name);
        // Uses the change of sprite as the moment of the blow, then checks that it comes 0.9 after
        // the drop, with the hammer down at 35 degrees.
        Assert.True(g.Host.RunUntil(() => g.Find("Ball").Renderer!.Sprite!.Name == "Red/Red1_Hit", 1));
        Assert.Equal(0.9, g.Now - dropped, 2);
        Assert.Equal(35f, hammer.EulerAngles.Z, 1);
    }

    /// <summary>
    /// Turns an angle given from 0 to 360 into one around zero, so a swing past zero can be
    /// compared directly: 332 becomes -28, while 35 stays 35.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    [Fact]
    public void The_colour_grows_on_the_dish_for_exactly_the_three_seconds_of_the_pour()
    {
        using var g = PlayTo(Stage.BagReady);
        var stream = g.Find("Bag_Particle").GetRequired<ParticleEmitter>();
        var colour = g.Find("Plate_Color");
        DragTo(g, "Bag", BagOverDish.Center);
        // Material and sprite must already be the chosen colour's before the stream starts.
        Assert.Equal("Red/Red_Material", stream.Material!.Name);
        Assert.Equal("Red/Red_P", colour.Renderer!.Sprite!.Name);
        Assert.True(g.Host.RunUntil(() => stream.IsEmitting, 1));
        var began = g.Now;
        Assert.True(g.Find("Flour_Sound").Audio!.IsPlaying);
        g.Host.Run(1.5);
        // Half-way through the pour. The range is wide, so it only shows that the colour is
        // growing and has not jumped to its end size.
        Assert.InRange(colour.LocalScale.X, 0.3f, 0.9f);
        Assert.True(g.Host.RunUntil(() => !stream.IsEmitting, 3));
        Assert.Equal(3.0, g.Now - began, 2);
        // Read in the frame in which the stream stops, so growth and pour must end together.
        Assert.Equal(1f, colour.LocalScale.X, 3);
        Assert.False(g.Find("Flour_Sound").Audio!.IsPlaying);
        Approx.Near(new Vector3(0.02f, 2.44f, 0), g.Find("Bag").LocalPosition);
    }

    [Fact]
    public void The_candle_lights_and_the_next_button_goes_straight_to_scene_4_without_the_loading_scene()
    {
        using var g = PlayTo(Stage.CandleReady);
        Assert.True(g.Find("Hand_Indication3").Renderer!.Enabled);
        g.TapObject("Candle");
        Assert.True(g.Host.RunUntil(() => g.Find("Fire").Renderer!.Enabled, 1));
        Assert.False(g.Find("Hand_Indication3").Renderer!.Enabled);
        Assert.False(Enabled(g, "Candle"));
        var lit = g.Now;
        // pp1 is the last of the three bursts, so once it is there the order of all three can be
        // compared.
        Assert.True(g.Host.RunUntil(() => g.Host.Particles.Any(p => p.ObjectName == "pp1"), 2));
        Assert.Equal(1.5, g.Now - lit, 2);
        Assert.Equal(new[] { "pp3", "pp2", "pp1" }, g.Host.Particles.Where(p => p.ObjectName.StartsWith("pp")).Select(p => p.ObjectName));
        Assert.True(g.Host.RunUntil(() => g.Find("Next_Button").LocalPosition.X <= 2.5701f, 1));

        var interstitials = g.Host.Ads.Interstitials;
        g.TapObject("Next_Button");
        var tapped = g.Now;
        // Waits for whichever scene loads next and checks its number afterwards, so a detour
        // through the loading scene would fail. The unchanged interstitial count shows that no
        // such ad came up on the way.
        Assert.True(g.Host.RunUntilSceneLoad(maxSeconds: 1));
        Assert.Equal(0.3, g.Now - tapped, 2);
        Assert.Equal(6, g.Scene);
        Assert.Equal(interstitials, g.Host.Ads.Interstitials);
        Assert.Empty(g.Host.Errors);
    }

    // ---------------------------------------------------------------- buttons tapped twice

    public static TheoryData<Stage, string, string> Buttons => new()
    {
        { Stage.BagShut, "Bag", "Entry_Sound" },            // opens once: the stick comes once
        { Stage.BagOpen, "Bag", "Entry_Sound" },            // closes once: the hammer comes once
        { Stage.CandleReady, "Candle", "Win_Sound" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_quick_second_tap_on_a_button_does_not_run_its_step_twice(Stage stage, string button, string sound)
    {
        using var g = PlayTo(stage);
        // Matches the start of the name, so objects whose names only add something after it are
        // counted too.
        int Count() => g.Host.Sounds.Count(s => s.ObjectName.StartsWith(sound, StringComparison.Ordinal));
        var before = Count();
        var sequences = g.Engine.Sequences.Count;
        DoubleTap(g, button);
        // Two taps may add just one sequence. This catches a second run at once, and the sound
        // count does so again after the step has had 2.5 to play out.
        Assert.Equal(sequences + 1, g.Engine.Sequences.Count);
        g.Host.Run(2.5);
        Assert.Equal(before + 1, Count());
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void A_quick_second_tap_on_the_next_button_loads_scene_4_once()
    {
        using var g = PlayTo(Stage.NextReady);
        var loads = g.Host.SceneTrace.Count;
        DoubleTap(g, "Next_Button");
        g.Host.Run(1);
        // Each load adds an entry to the trace, so a second load of the same scene would show here
        // although the scene number stayed right.
        Assert.Equal(loads + 1, g.Host.SceneTrace.Count);
        Assert.Equal(6, g.Scene);
    }

    // ---------------------------------------------------------------- every colour, start to end

    [Theory]
    [InlineData("Blue")]
    [InlineData("Green")]
    [InlineData("Purple")]
    [InlineData("Red")]
    [InlineData(null)]   // started directly, no colour chosen yet
    public void The_scene_plays_through_with_the_chosen_colours_resources(string? colour)
    {
        using var g = Start(colour);
        // With no colour chosen the scene falls back to the default, so the expected names are
        // built from that.
        var c = colour ?? ActivityScript.DefaultColour;
        var ball = g.Find("Ball").Renderer!;
        var seen = new List<string>();
        for (var s = Stage.BagShut; s < Stage.NextReady; s++)
        {
            Advance(g, s);
            // Looks at the ball after each stage and keeps a name only the first time, which gives
            // the sprites in order of appearance. For Blue the list must be Blue/Blue_ball,
            // Blue/Blue1_Hit, Blue/Blue2_Hit. A ball without a sprite is passed over.
            if (ball.Sprite is { } sprite && !seen.Contains(sprite.Name)) seen.Add(sprite.Name);
        }
        Assert.Equal(new[] { $"{c}/{c}_ball", $"{c}/{c}1_Hit", $"{c}/{c}2_Hit" }, seen);
        Assert.Equal($"{c}/{c}_P", g.Find("Plate_Color").Renderer!.Sprite!.Name);
        Assert.Equal($"{c}/{c}_Material", g.Find("Bag_Particle").GetRequired<ParticleEmitter>().Material!.Name);
        g.TapObject("Next_Button");
        Assert.True(g.Host.RunUntilSceneLoad(6, 1));
        Assert.Empty(g.Host.Errors);
    }
}
