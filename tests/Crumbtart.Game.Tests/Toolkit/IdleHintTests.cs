using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Toolkit;

namespace Crumbtart.Game.Tests.Toolkit;

/// <summary>The game's one hint: the glove comes after 3 s without a touch, shows the next gesture again and again, and goes at a touch.</summary>
public class IdleHintTests
{
    /// <summary>Build index and the gesture the glove shows first in that scene, left alone from its start.</summary>
    public static TheoryData<int, AffordanceKind> Scenes => new()
    {
        { 4, AffordanceKind.Stir },       // scene 2: spread the cream
        { 6, AffordanceKind.Drop },       // scene 4: the mould into the oven
        { 7, AffordanceKind.Tap },        // scene 5: a butter piece
        { 8, AffordanceKind.Drop },       // scene 6: the plate over the bowl
        { 9, AffordanceKind.Drop },       // scene 7: the small bowl over the big one
        { 10, AffordanceKind.Choice },    // scene 8: a box for the kit
        { 11, AffordanceKind.Poke },      // the final scene: a bite
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_glove_comes_after_three_seconds_without_a_touch_and_goes_at_one(int scene, AffordanceKind kind)
    {
        using var g = new GameWorld().Start(scene);
        var hint = g.Engine.FindInstance<IdleHint>()!;
        var start = g.Now - 1.0 / 60;   // the scene's first frame, one before Start returns
        // the first moment there is something to do
        Assert.True(g.Host.RunUntil(() => AffordanceFinder.Next(AffordanceFinder.Find(g.Engine)) != null, 20));
        var ready = g.Now;
        Assert.False(hint.IsShowing);
        Assert.True(g.Host.RunUntil(() => hint.IsShowing, 20), "the glove never came");
        var came = g.Now;
        Assert.InRange(came - start, 3.0 - 1e-6, 40);                       // never before 3 s without a touch
        Assert.InRange(came - Math.Max(ready, start + 3), 0, 0.6);   // and soon once there is something to show
        Assert.Equal(kind, hint.Showing!.Kind);
        var glove = hint.ShownGlove!;
        Assert.Equal("Common/hand", glove.Renderer!.Sprite!.Name);
        g.Host.Run(0.5);
        Assert.True(glove.Renderer.Enabled);

        // it shows the gesture again and again while nobody touches
        g.Host.Run(6);
        Assert.True(hint.IsShowing);

        // a touch anywhere: the glove goes at once, and comes again only after 3 s more without one
        g.Host.Press(new Vector2(-2.6f, 4.6f));
        var touched = g.Now;   // the last frame the finger was down
        Assert.False(hint.IsShowing);
        Assert.False(glove.Renderer.Enabled);
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => hint.IsShowing, 30));
        Assert.True(g.Now - touched >= 3.0 - 1e-6, $"the glove came back {g.Now - touched:0.00} s after the touch");
    }

    [Theory]
    // build index, the scene's own hand that shows first
    [InlineData(3, "Flour_Hand")]
    [InlineData(5, "Hand_Indication")]
    public void While_the_scene_shows_its_own_hand_the_glove_waits(int scene, string hand)
    {
        using var g = new GameWorld().Start(scene);
        var hint = g.Engine.FindInstance<IdleHint>()!;
        Assert.True(g.Host.RunUntil(() => g.Find(hand).Renderer!.Enabled, 15));
        g.Host.Run(6);
        Assert.True(g.Find(hand).Renderer!.Enabled);
        Assert.False(hint.IsShowing);
    }
}
