using System.Numerics;
using Crumbtart.Game.Scenes.Scene2;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Tests.Scenes;

/// <summary>What scene 2 shows besides its steps: the idle hand, the guides' layering and the box's rim.</summary>
public class Scene2LookTests
{
    private static SceneObject Hand(GameWorld g) => g.Find("Idle_Hand");
    private static bool HandShown(GameWorld g) => Hand(g).GetRequired<SpriteRenderer>().Enabled;
    private static IdleHand Hint(GameWorld g) => g.Engine.FindInstance<IdleHand>()!;

    /// <summary>A spot on the stage where nothing takes the finger.</summary>
    private static readonly Vector2 Nowhere = new(-2.6f, -4.7f);

    /// <summary>Per step: how to get there, the gesture the hand shows, and the child's act that moves on (with the next gesture).</summary>
    public static TheoryData<string, string, LoopType, string> Steps => new()
    {
        { "cream", "Cream1", LoopType.Yoyo, "Cream2" },
        { "pieces", "Front", LoopType.Restart, "Side" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void An_idle_child_gets_the_hand_showing_the_gesture_and_it_goes_the_moment_the_finger_is_down(
        string step, string gestureKey, LoopType loop, string nextKey)
    {
        using var g = step == "cream" ? Scene2Play.StartAtCream() : Scene2Play.StartAtPieces();
        var delay = Hint(g).delay;
        var gesture = Hint(g).Current()!;
        Assert.Equal(gestureKey, gesture.Key);
        Assert.Equal(loop, gesture.Loop);
        if (step == "pieces")
        {
            Assert.Equal(Scene2Play.Flat(g.Find("Front").Position), gesture.From);   // from the piece on its tray
            Assert.Equal(Scene2_Script.Pieces["Front"].Final, gesture.To);           // to where it belongs in the box
        }
        else
        {
            var spread = g.Find("Cream1").GetRequired<CreamSpread>();               // across the cake it rubs
            Assert.InRange(gesture.From.X, spread.areaMin.X, 0);
            Assert.InRange(gesture.To.X, 0, spread.areaMax.X);
            Assert.InRange(gesture.From.Y, spread.areaMin.Y, spread.areaMax.Y);
        }

        // only after the idle time
        g.Host.Run(delay - 0.1);
        Assert.False(HandShown(g));
        g.Host.Run(0.15);
        Assert.True(HandShown(g));
        Assert.True(Hint(g).Showing);

        // it travels the gesture, from one end to the other
        var closestToEnd = float.MaxValue;
        for (var f = 0; f < 80; f++)
        {
            g.Host.Frame();
            closestToEnd = MathF.Min(closestToEnd, Vector2.Distance(Scene2Play.Flat(Hand(g).Position), gesture.To));
        }
        Assert.True(closestToEnd < 0.1f, $"the hand came no nearer than {closestToEnd:0.00} to the end of its gesture");

        // the finger down anywhere hides it at once, and for as long as the finger stays down
        g.Host.Press(Nowhere);
        Assert.False(HandShown(g));
        g.Host.Run(delay + 1);
        Assert.False(HandShown(g));
        g.Host.Release();
        g.Host.Run(delay - 0.1);
        Assert.False(HandShown(g));
        g.Host.Run(0.15);
        Assert.True(HandShown(g));

        // the child does the step: the hand goes, and the next step gets the whole wait again
        if (step == "cream") Scene2Play.SpreadSecondLayerReady(g);
        else Scene2Play.PlacePiece(g, "Front");
        Assert.False(HandShown(g));
        Assert.True(g.Host.RunUntil(() => Hint(g).Current()?.Key == nextKey, 2));
        g.Host.Run(delay - 0.1);
        Assert.False(HandShown(g));
        g.Host.Run(0.15);
        Assert.True(HandShown(g));
        Assert.Equal(nextKey, Hint(g).Current()!.Key);
    }

    [Fact]
    public void The_hand_rests_while_nothing_waits_for_the_child()
    {
        using var g = new GameWorld().Start(Scene2Play.BuildIndex);
        Assert.Null(Hint(g).Current());          // the cake and the knife still come in
        g.Host.Run(1);
        Assert.False(HandShown(g));
    }

    [Fact]
    public void Leaving_the_scene_while_the_hand_shows_goes_cleanly()
    {
        using var g = Scene2Play.StartAtCream();
        g.Host.Run(Hint(g).delay + 0.1);
        Assert.True(HandShown(g));
        g.Engine.Scenes.Load(Scene2Play.BuildIndex + 1);
        Assert.True(g.Host.RunUntilSceneLoad(Scene2Play.BuildIndex + 1, 1));
        Assert.False(g.Engine.Tweens.IsPlaying(IdleHand.TweenId));
    }

    [Fact]
    public void Each_guide_sits_at_its_piece_s_own_order_so_it_never_veils_pieces_placed_in_front_of_it()
    {
        using var g = new GameWorld().Start(Scene2Play.BuildIndex);
        foreach (var p in Scene2_Script.Pieces.Values)
            Assert.Equal(p.Order, g.Find(p.Guide).GetRequired<SpriteRenderer>().SortingOrder);
    }

    [Theory]
    [InlineData("Box")]
    [InlineData("Line")]
    public void The_rim_comes_on_only_once_a_rim_piece_settles_into_place(string piece)
    {
        using var g = Scene2Play.StartAtPieces();
        var box = g.Find(piece);
        var rim = box.Children.Single(c => c.Name == piece + Scene2_Script.RimSuffix);
        Assert.NotNull(rim.Get<SpriteMask>());
        Assert.False(rim.ActiveSelf);
        g.Host.Press(Scene2Play.Flat(box.Position));
        g.Host.MoveTo(Scene2Play.OverCake.Center, 10);
        Assert.False(rim.ActiveSelf);             // carried over the cake, it cuts nothing
        g.Host.Release();
        Assert.True(g.Host.RunUntil(() => box.Parent == null, 1));
        Assert.True(rim.ActiveSelf);
        Assert.Same(box, rim.Parent);
    }
}
