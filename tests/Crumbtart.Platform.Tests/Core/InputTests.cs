using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.UI;

namespace Crumbtart.Platform.Tests.Core;

public class InputTests
{
    private const string Scene = """
        objects:
          - { name: Back, position: [0, 0], sprite: { name: a, order: 1 }, collider: auto, components: [ Probe ] }
          - { name: Front, position: [0.3, 0], sprite: { name: b, order: 2 }, collider: auto, components: [ Probe ] }
          - name: Ui
            canvas: {}
            children:
              - { name: Overlay, position: [2, 0], sprite: { name: c, order: -10 }, collider: auto, components: [ Probe ] }
          - name: Btn
            position: [0, -3]
            sprite: a
            collider: auto
            button: { target: Probe, object: Back, operation: poke }
        """;

    [Fact]
    public void Press_goes_to_the_topmost_collider_and_drag_and_release_follow_it()
    {
        using var w = new TestWorld(Scene).Start();
        var back = w.Find("Back").GetRequired<Probe>();
        var front = w.Find("Front").GetRequired<Probe>();
        w.Host.Press(new Vector2(0.1f, 0));
        w.Host.MoveTo(new Vector2(-3, -3), 3);   // drag far away: still the front object
        w.Host.Release();
        Assert.Equal(new[] { "down", "drag", "drag", "drag", "up" }, front.Events.Where(e => e is "down" or "drag" or "up"));
        Assert.DoesNotContain("down", back.Events);

        w.Host.Tap(new Vector2(-0.4f, 0)); // only the back object is there
        Assert.Contains("down", back.Events);
    }

    [Fact]
    public void Screen_ui_is_hit_before_the_world()
    {
        using var w = new TestWorld(Scene).Start();
        var overlay = w.Find("Overlay").GetRequired<Probe>();
        var front = w.Find("Front").GetRequired<Probe>();
        // the screen layer has the same size as the world view here, so (2, 0) hits the overlay ...
        w.Find("Front").Position = new Vector3(2, 0, 0);
        w.Host.Tap(new Vector2(2, 0));
        Assert.Contains("down", overlay.Events);
        Assert.DoesNotContain("down", front.Events);
    }

    [Fact]
    public void Presses_outside_the_view_are_ignored()
    {
        using var w = new TestWorld(Scene).Start();
        w.Host.PressOutsideView();
        w.Host.Release();
        Assert.Null(w.Engine.Pointer.Pressed);
        Assert.All(w.Engine.FindAll<Probe>(), p => Assert.DoesNotContain("down", p.Events));
    }

    [Fact]
    public void Button_invokes_on_release_inside_only_and_can_be_rebound_or_disabled()
    {
        using var w = new TestWorld(Scene).Start();
        var target = w.Find("Back").GetRequired<Probe>();
        var btn = w.Find("Btn");
        var button = btn.GetRequired<Button>();

        w.Host.Press(new Vector2(0, -3));
        Assert.Equal(0.92f, btn.LocalScale.X, 3); // press feedback
        w.Host.Release();
        Assert.Equal(1f, btn.LocalScale.X, 3);
        Assert.Single(target.Events, "poke");

        w.Host.Drag(new Vector2(0, -3), new Vector2(2, 2), 4); // released outside
        Assert.Single(target.Events, "poke");

        button.Enabled = false;
        w.Host.Tap(new Vector2(0, -3));
        Assert.Single(target.Events, "poke");

        button.Enabled = true;
        button.SetOperation(nameof(Probe.poke_with));
        button.Argument = "cake";
        w.Host.Tap(new Vector2(0, -3));
        Assert.Contains("poke:cake", target.Events);
    }

    [Fact]
    public void Keys_pressed_this_frame_are_seen_for_one_frame()
    {
        using var w = new TestWorld("objects: []").Start();
        w.Engine.Input.PressKey("G");
        Assert.True(w.Engine.Input.GetKeyDown("g"));
        w.Host.Frame();
        Assert.False(w.Engine.Input.GetKeyDown("G"));
    }

    [Fact]
    public void Scroll_view_maps_normalised_position_to_content_and_glides_after_a_flick()
    {
        using var w = new TestWorld("""
            objects:
              - name: List
                sprite: { name: a, size: [5, 2] }
                collider: auto
                scroll: { viewport: 5, content: 15 }
                children: [ { name: Content } ]
            """).Start();
        var scroll = w.Find("List").GetRequired<ScrollView>();
        var content = w.Find("Content");
        scroll.NormalizedPosition = 0.5f;
        Assert.Equal(-5, content.LocalPosition.X, 4);
        scroll.NormalizedPosition = 2;
        Assert.Equal(1, scroll.NormalizedPosition, 4);
        scroll.NormalizedPosition = 0;

        w.Host.Press(new Vector2(1, 0));
        w.Host.MoveTo(new Vector2(-1, 0), 4); // quick flick to the left
        var afterDrag = content.LocalPosition.X;
        Assert.Equal(-2, afterDrag, 2);
        w.Host.Release();
        w.Host.Run(1);
        Assert.True(content.LocalPosition.X < afterDrag - 0.5f, "inertia carries the content on");
        Assert.True(content.LocalPosition.X >= -10);
    }
}
