using System.Numerics;
using Crumbtart.Platform.UI;

namespace Crumbtart.Platform.Tests.Core;

/// <summary>
/// A button shrinks while it is pressed; the release still counts over the whole of its resting shape,
/// so a tap in the outer band of the button, where the shrunk button no longer reaches, clicks.
/// </summary>
public class ButtonEdgeTests
{
    // two 1×1 buttons: one in the world, one on the screen layer (the screen layer matches the world view here)
    private const string Scene = """
        objects:
          - { name: Target, components: [ Probe ] }
          - name: World_Button
            position: [0, -3]
            sprite: a
            collider: auto
            button: { target: Probe, object: Target, operation: poke }
          - name: Ui
            canvas: {}
            children:
              - name: Screen_Button
                position: [0, 3]
                scale: [1.5, 1.5]
                sprite: a
                collider: auto
                uiButton: { target: Probe, object: Target, operation: poke }
        """;

    public static TheoryData<string, float, float, float, bool> Taps()
    {
        var rows = new TheoryData<string, float, float, float, bool>();
        (float X, float Y)[] ways = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1) };
        foreach (var button in new[] { "World_Button", "Screen_Button" })
            foreach (var (x, y) in ways)
            {
                // the fraction of the half width from the middle: inside the shrunk button, in the band it leaves, outside
                foreach (var f in new[] { 0.5f, 0.9f, 0.93f, 0.96f, 0.99f }) rows.Add(button, x, y, f, true);
                rows.Add(button, x, y, 1.03f, false);
            }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_anywhere_on_the_resting_shape_clicks_once_and_a_tap_beside_it_does_not(string name, float x, float y, float f, bool clicks)
    {
        using var w = new TestWorld(Scene).Start();
        var target = w.Find("Target").GetRequired<Probe>();
        var button = w.Find(name);
        var half = 0.5f * button.LossyScale.X;   // a 1×1 sprite
        var at = new Vector2(button.Position.X, button.Position.Y) + new Vector2(x, y) * half * f;

        w.Host.Tap(at);

        Assert.Equal(clicks ? 1 : 0, target.Events.Count(e => e == "poke"));
        Assert.Equal(1f, button.LocalScale.X / (name == "Screen_Button" ? 1.5f : 1f), 3);   // back to its resting size
    }

    [Theory]
    [InlineData(0.97f, true)]    // let go in the band the shrunk button leaves
    [InlineData(1.05f, false)]   // let go beside the button
    public void A_press_in_the_middle_let_go_near_the_edge_clicks_only_on_the_button(float f, bool clicks)
    {
        using var w = new TestWorld(Scene).Start();
        var target = w.Find("Target").GetRequired<Probe>();
        w.Host.Press(new Vector2(0, -3));
        w.Host.MoveTo(new Vector2(0.5f * f, -3), 3);
        w.Host.Release();
        Assert.Equal(clicks ? 1 : 0, target.Events.Count(e => e == "poke"));
    }
}
