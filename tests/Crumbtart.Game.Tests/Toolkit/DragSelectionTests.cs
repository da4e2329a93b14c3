using System.Numerics;

namespace Crumbtart.Game.Tests.Toolkit;

public class DragSelectionTests
{
    [Fact]
    public void The_backdrop_scrolls_sideways_only_and_stops_at_its_ends()
    {
        using var g = new GameWorld().Start(12);
        g.Host.Run(1.5); // the cards have bounced in
        var bg = g.Find("bg");
        // a press on the backdrop between the cards
        g.Host.Press(new Vector2(1.6f, 2.2f));
        Assert.Same(bg, g.Engine.Pointer.Pressed);
        g.Host.MoveTo(new Vector2(2.6f, 1.0f), 8);   // one unit right, and a diagonal wobble
        Assert.Equal(1.0f, bg.LocalPosition.X, 2);
        Assert.Equal(1.06f, bg.LocalPosition.Y, 4);
        g.Host.MoveTo(new Vector2(9f, 3f), 8);
        Assert.Equal(2.49f, bg.LocalPosition.X, 4);
        g.Host.MoveTo(new Vector2(-9f, 3f), 8);
        Assert.Equal(-2.49f, bg.LocalPosition.X, 4);
        Assert.Equal(0f, bg.LocalPosition.Z);
        g.Host.Release();
        Assert.Equal(-2.49f, bg.LocalPosition.X, 4); // no return, no sound
        Assert.DoesNotContain(g.Host.Sounds, s => s.ObjectName is "Down_Sound" or "Up_Sound");
        Assert.Empty(g.Host.Errors);
    }
}
