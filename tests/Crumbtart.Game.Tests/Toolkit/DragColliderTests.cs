using System.Numerics;
using Crumbtart.Game.Scenes.Scene1;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Tests.Toolkit;

public class DragColliderTests
{
    /// <summary>
    /// A good drop takes the drag and the collider off; a later step that makes the same object draggable
    /// again (a second stroke, a second trip) must give the finger something to press.
    /// </summary>
    [Fact]
    public void An_object_made_draggable_again_after_a_good_drop_can_be_picked_up_again()
    {
        using var g = new GameWorld().Start(3);
        var flour = g.Find("Flour");
        Assert.True(g.Host.RunUntil(() => flour.Has<Scene1_Drag>() && !g.Engine.Tweens.IsTweening(flour), 5));
        var start = new Vector2(flour.Position.X, flour.Position.Y);
        g.Host.Drag(start, new Vector2(0.46f, 0.74f));
        g.Host.Frame();
        Assert.Null(flour.Get<Collider>());

        // the pour that follows the drop is not what this is about: stop it and put the bag back
        g.Engine.FindInstance<Scene1_Script>()!.StopAllSequences();
        g.Engine.Tweens.Kill(flour);
        flour.Position = new Vector3(start, 0);
        flour.LocalEulerAngles = Vector3.Zero;
        flour.Add<Scene1_Drag>();
        var box = Assert.IsType<BoxCollider>(flour.Get<Collider>());
        var sprite = flour.Renderer!.Sprite!;
        Assert.Equal(new Vector2(sprite.Width, sprite.Height), box.Size);

        g.Host.Press(start);
        Assert.Same(flour, g.Engine.Pointer.Pressed);
        g.Host.MoveTo(start + new Vector2(0.5f, 1.5f), 6);
        Assert.Equal(start.Y + 1.5f, flour.Position.Y, 3);
        g.Host.Release();
        Assert.Equal(start, new Vector2(flour.Position.X, flour.Position.Y));   // a missed drop goes back
    }
}
