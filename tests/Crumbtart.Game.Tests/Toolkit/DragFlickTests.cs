using System.Numerics;
using Crumbtart.Game.Scenes.Scene1;

namespace Crumbtart.Game.Tests.Toolkit;

/// <summary>A drag let go where the finger left it, even when no frame saw the finger get there.</summary>
public class DragFlickTests
{
    private const int Scene1 = 3;
    /// <summary>Inside the bowl's drop rectangle (x -0.82 to 1.73, y -0.55 to 2.03), and far outside it.</summary>
    private static readonly Vector2 OverBowl = new(0.45f, 0.75f);
    private static readonly Vector2 Away = new(-2.2f, 3.5f);

    private static GameWorld FlourReady()
    {
        var g = new GameWorld().Start(Scene1);
        Assert.True(g.Host.RunUntil(() => g.Find("Flour").Has<Scene1_Drag>() && !g.Engine.Tweens.IsTweening(g.Find("Flour")), 6));
        return g;
    }

    [Theory]
    // frames held still after the press, whether the last move gets a frame of its own before the release, where it goes, whether it pours
    [InlineData(0, false, true)]     // press, then one jump and the release between two frames
    [InlineData(12, false, true)]    // held a while, then the jump and the release together
    [InlineData(0, true, true)]      // the release one frame after the last move
    [InlineData(0, false, false)]    // a flick that ends away from the bowl goes home
    public void A_flick_is_let_go_where_the_finger_left_it(int holdFrames, bool moveFrame, bool toBowl)
    {
        using var g = FlourReady();
        var flour = g.Find("Flour");
        var home = flour.Position;
        g.Host.Press(new Vector2(home.X, home.Y));
        g.Host.Frames(holdFrames);
        var to = toBowl ? OverBowl : Away;
        if (moveFrame) g.Host.MoveTo(to, 1);
        else g.Host.PointAt(to);
        g.Host.Release();
        if (toBowl)
        {
            Assert.False(flour.Has<Scene1_Drag>());
            g.Host.Run(0.3);
            Assert.Equal(80f, flour.EulerAngles.Z, 2);    // flour_drag's pouring pose
        }
        else
        {
            Assert.True(flour.Has<Scene1_Drag>());
            Assert.Equal(home, flour.Position);
        }
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void A_tool_flicked_out_of_its_box_is_let_go_on_the_box_edge()
    {
        using var g = new GameWorld().Start(Scene1);
        var mixer = g.Find("Mixer");
        mixer.Position = new Vector3(0.73f, -0.16f, 0);
        mixer.Add<Scene1_Drag>();
        g.Host.Press(new Vector2(0.73f, -0.16f));
        g.Host.PointAt(new Vector2(4f, -3f));
        g.Host.Release();
        // the mixer's box: x 0.14 to 1.81, y -0.16 to 0.7
        Assert.Equal(new Vector3(1.81f, -0.16f, 0), mixer.Position);
    }
}
