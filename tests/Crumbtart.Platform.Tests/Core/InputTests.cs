/*
 * Tests the pointer from press to reaction: which collider a point reaches, which object then gets
 * the drag and release, and what buttons, scroll views and press-needing components make of it.
 * Pointer input goes through the host in world units or straight to TargetAt in pixels, and Probe
 * events show who was hit. Two scenes are shared: one with overlapping objects for order, one with
 * objects parked beyond the stage for the view shapes. The last tests cover hidden and inactive
 * objects and colliders fitted when a component is attached.
 */
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.UI;

namespace Crumbtart.Platform.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Back and Front overlap around the origin, with Front on top by order 2 against 1. Overlay
    /// has order -10, lower than both, so winning a press proves that its canvas counts before
    /// order. Btn lies apart at y -3 and calls poke on Back's Probe.
    /// </summary>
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
        // Three move steps give three drags. The filter drops hook entries such as created, which
        // share the list.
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
        // Front was moved under the overlay and has the higher order, so order alone would pick
        // it.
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
        // The event list is not cleared in between, so a single poke here means that this drag
        // added none.
        Assert.Single(target.Events, "poke");

        button.Enabled = false;
        w.Host.Tap(new Vector2(0, -3));
        Assert.Single(target.Events, "poke");

        button.Enabled = true;
        // Rebinding keeps the target: the new operation runs on the same Probe and receives
        // Argument.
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
        // Pressed as G and asked for as g: key names are compared without regard to case.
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
        // Content can travel 15 - 5 = 10 units, so halfway is -5; the sign is negative because
        // content moves left as the position grows.
        Assert.Equal(-5, content.LocalPosition.X, 4);
        scroll.NormalizedPosition = 2;
        Assert.Equal(1, scroll.NormalizedPosition, 4);
        scroll.NormalizedPosition = 0;

        w.Host.Press(new Vector2(1, 0));
        w.Host.MoveTo(new Vector2(-1, 0), 4); // quick flick to the left
        var afterDrag = content.LocalPosition.X;
        // The pointer moved from 1 to -1, and the content follows it unit for unit.
        Assert.Equal(-2, afterDrag, 2);
        w.Host.Release();
        w.Host.Run(1);
        Assert.True(content.LocalPosition.X < afterDrag - 0.5f, "inertia carries the content on");
        // -10 is the end of the travel, which the glide may not pass.
        Assert.True(content.LocalPosition.X >= -10);
    }

    // ---------------------------------------------------------------- the stage

    private const string Parked = """
        objects:
          - { name: Middle, sprite: a, collider: auto, components: [ Probe ] }
          - { name: Right, position: [3.3, 0], sprite: a, collider: auto, components: [ Probe ] }
          - { name: Above, position: [0, 5.6], sprite: a, collider: auto, components: [ Probe ] }
          - name: Ui
            canvas: {}
            children:
              - { name: Panel, position: [-3.3, 0], sprite: c, collider: auto, components: [ Probe ] }
        """;

    /// <summary>
    /// Right and Above lie beyond the stage, whose half size is 2.8125 by 5. At 1440 × 1920 the
    /// view reaches 3.75 units to each side, so Right at 3.3 is in view but off the stage; at 900 ×
    /// 1950 the same holds for Above at 5.6, as the view reaches about 6.09 up.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]   // 9:16, the stage fills the view
    [InlineData(1440, 1920)]   // 3:4, bands at the sides
    [InlineData(900, 1950)]    // 9:19.5, bands above and below
    public void Only_what_lies_on_the_stage_takes_a_press_in_every_view_shape(int width, int height)
    {
        using var w = new TestWorld(Parked).Start();
        w.Engine.SetScreenSize(width, height);
        var cam = w.Engine.MainCamera!;
        // the stage shows the same 10 × 5.625 units of world in every shape
        var corner = cam.ScreenToWorld(new Vector3(w.Engine.Stage.X, height - w.Engine.Stage.Y - w.Engine.Stage.Height, 0));
        // Stage.Y counts down from the top and screen points count up from the bottom, hence the
        // flip in the corner's y. The float divisor matters: -45 / 16f is -2.8125, where integers
        // would give -2.
        Assert.Equal(-5 * 9 / 16f, corner.X, 3);
        Assert.Equal(-5, corner.Y, 3);

        foreach (var name in new[] { "Middle", "Right", "Above" })
        {
            var px = cam.WorldToScreen(w.Find(name).Position);
            Assert.Equal(name == "Middle" ? w.Find(name) : null, w.Engine.Pointer.TargetAt(new Vector2(px.X, px.Y)));
        }
        // a press in the band beside or above the stage reaches nothing of the world
        w.Host.Tap(new Vector2(3.3f, 0));
        w.Host.Tap(new Vector2(0, 5.6f));
        Assert.DoesNotContain("down", w.Find("Right").GetRequired<Probe>().Events);
        Assert.DoesNotContain("down", w.Find("Above").GetRequired<Probe>().Events);

        // the screen layer spans the whole view: beside the stage of a wide view its panel takes presses
        var panelPx = PanelPixel(w.Engine, w.Find("Panel").Position);
        // Whole-number test for a view wider than 9:16: 1440 × 16 = 23040 exceeds 1920 × 9 =
        // 17280, while 1080 × 16 only equals it. Where it fails, the panel lies left of pixel 0
        // and cannot be pressed.
        Assert.Equal(width * 16 > height * 9, panelPx.X >= 0);
        if (panelPx.X >= 0) Assert.Equal(w.Find("Panel"), w.Engine.Pointer.TargetAt(panelPx));
    }

    /// <summary>
    /// Turns a screen-layer point into pixels; the layer reaches 5 units up and down from its
    /// centre and 5 × aspect to each side. For x = -3.3 at 1440 × 1920: -3.3 / 3.75 = -0.88, then
    /// 0.12 / 2 × 1440 = 86.4.
    /// </summary>
    private static Vector2 PanelPixel(Engine e, Vector3 layer)
    {
        var aspect = (float)e.ScreenWidth / e.ScreenHeight;
        return new Vector2((layer.X / (5 * aspect) + 1) / 2 * e.ScreenWidth, (layer.Y / 5 + 1) / 2 * e.ScreenHeight);
    }

    // ---------------------------------------------------------------- hidden objects

    [Theory]
    [InlineData("enabled: true", "", "Front")]
    [InlineData("enabled: false", "", "Back")]                               // a hidden door swallows no tap
    [InlineData("enabled: false", ", pressWhenHidden: true", "Front")]       // unless the scene asks for it
    [InlineData("enabled: true, alpha: 0", "", "Front")]                     // faded out is not hidden
    public void A_hidden_object_takes_no_press_unless_its_collider_asks_for_it(string sprite, string collider, string expected)
    {
        // With $$ only doubled braces insert a value, so the YAML's single braces stay as text.
        using var w = new TestWorld($$"""
            objects:
              - { name: Back, sprite: { name: a, order: 1 }, collider: auto, components: [ Probe ] }
              - { name: Front, sprite: { name: b, order: 2, {{sprite}} }, collider: { auto: true{{collider}} }, components: [ Probe ] }
            """).Start();
        w.Host.Tap(Vector2.Zero);
        Assert.Contains("down", w.Find(expected).GetRequired<Probe>().Events);
        Assert.DoesNotContain("down", w.Find(expected == "Back" ? "Front" : "Back").GetRequired<Probe>().Events);
    }

    [Fact]
    public void An_inactive_object_takes_no_press_even_when_its_collider_asks_for_hidden_presses()
    {
        using var w = new TestWorld("""
            objects:
              - { name: Back, sprite: { name: a, order: 1 }, collider: auto, components: [ Probe ] }
              - { name: Front, active: false, sprite: { name: b, order: 2 }, collider: { auto: true, pressWhenHidden: true }, components: [ Probe ] }
            """).Start();
        Assert.Equal(w.Find("Back"), w.Engine.Pointer.TargetAt(new Vector2(540, 960)));
    }

    // ---------------------------------------------------------------- components that need presses

    [Fact]
    public void A_component_that_needs_presses_brings_a_collider_fitted_to_the_sprite_each_time_it_is_attached()
    {
        var sprites = new FakeSprites("a").Add("tall", 1, 2, px: 0.5f, py: 0f);
        using var w = new TestWorld(sprites, null, true, """
            objects:
              - { name: Jar, position: [1, 0], sprite: tall }
              - { name: Ghost, position: [-1, 0] }
            """).Start();
        var jar = w.Find("Jar");
        var grip = jar.Add<Grip>();
        var box = Assert.IsType<Crumbtart.Platform.Physics.BoxCollider>(jar.Get<Crumbtart.Platform.Physics.Collider>());
        Assert.Equal(new Vector2(1, 2), box.Size);
        Assert.Equal(new Vector2(0, 1), box.Offset);   // the pivot sits at the foot: the box is centred on the picture
        Assert.False(box.Simulated);
        // 1.8 is inside only because of the offset: a box of height 2 centred on the foot would
        // end at 1.
        w.Host.Tap(new Vector2(1, 1.8f));
        Assert.Equal(1, grip.Presses);

        // a good drop takes both away; the next attach, in the same frame, makes the jar pressable again
        jar.Remove(grip);
        jar.Remove(box);
        // Runs before any frame has passed, so the box just removed must not count as the jar's
        // collider.
        var again = jar.Add<Grip>();
        w.Host.Frame();
        Assert.Single(jar.GetAll<Crumbtart.Platform.Physics.Collider>());
        w.Host.Tap(new Vector2(1, 0.2f));
        Assert.Equal(1, again.Presses);

        // an object with a collider keeps its own
        var own = jar.Get<Crumbtart.Platform.Physics.Collider>();
        jar.Add<Grip>();
        Assert.Same(own, jar.Get<Crumbtart.Platform.Physics.Collider>());

        // nothing to fit to is a mistake in the scene
        var ex = Assert.Throws<EngineFailureException>(() => w.Find("Ghost").Add<Grip>());
        Assert.Contains("'Ghost' has no collider and no sprite", ex.Message);
    }
}

/// <summary>
/// Counts presses. Its own code adds no collider; the attribute makes attaching it supply one, as
/// the test above relies on.
/// </summary>
[Crumbtart.Platform.Physics.NeedsPresses]
public sealed class Grip : Component
{
    public int Presses;
    protected internal override void OnPointerDown() => Presses++;
}
