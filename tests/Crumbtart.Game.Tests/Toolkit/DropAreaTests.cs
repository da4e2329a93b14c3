/*
 * Checks drop areas declared in scene YAML, both when they load and when something is dropped. The
 * failing cases edit a private copy of the content, start a host on it and expect an error that
 * explains the mismatch. The others attach or wait for a drag component, let the object go at
 * chosen points and observe which area applied and what its handler did. A counted drop removes
 * the drag component, so its absence is the sign of success.
 */
using System.Numerics;
using Crumbtart.Game.Scenes.Scene1;
using Crumbtart.Game.Scenes.Scene2;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;

namespace Crumbtart.Game.Tests.Toolkit;

/// <summary>Drop areas written with their objects in the scene data, and what keeps them agreeing with the code.</summary>
public class DropAreaTests
{
    /// <summary>
    /// The tests search scene1.yaml for this exact text to put their variants in its place, so it
    /// has to be kept identical to Flour's entry there, spacing included.
    /// </summary>
    private const string FlourArea = "{ type: DropArea, fields: { drag: Scene1_Drag, x: [-0.82, 1.73], y: [-0.55, 2.03], handler: flour_drag, target: Bowl } }";

    /// <summary>
    /// Each case swaps one fragment of the area for another and gives the message expected. An
    /// empty replacement deletes the fragment, as in the case without a handler.
    /// </summary>
    [Theory]
    [InlineData("handler: flour_drag", "handler: flour_dragg", "Scene1_Script has no public operation 'flour_dragg' without arguments or taking the dropped object")]
    [InlineData("drag: Scene1_Drag", "drag: Scene1_Script", "'Scene1_Script' is not a drag component")]
    [InlineData("drag: Scene1_Drag", "drag: Scene2_Drag", "Scene2_Script has no public operation 'flour_drag'")]
    [InlineData("x: [-0.82, 1.73]", "x: [1.73, -0.82]", "'x' goes from 1.73 to -0.82; the first must be the smaller")]
    [InlineData("y: [-0.55, 2.03]", "y: [-0.55]", "'y' needs two numbers, [from, to]")]
    [InlineData(", handler: flour_drag", "", "a handler is needed")]
    [InlineData("handler: flour_drag", "handler: flour_drag, when: stirring", "Scene1_Script has no bool 'stirring'")]
    [InlineData("target: Bowl", "target: Bwol", "no object named 'Bwol'")]
    [InlineData("handler: flour_drag", "handler: StartSequence", "Scene1_Script has no public operation 'StartSequence' without arguments or taking the dropped object")]
    public void A_drop_area_that_does_not_fit_its_drag_class_or_controller_stops_the_load_naming_the_line(string text, string with, string problem)
    {
        using var content = new ContentCopy().Replace("scenes/scene1.yaml", FlourArea, FlourArea.Replace(text, with));
        using var host = content.Host();
        var lines = File.ReadAllLines(Path.Combine(content.Root, "scenes/scene1.yaml"));
        var flour = Array.FindIndex(lines, l => l.Trim() == "- name: Flour");
        // The search begins at Flour's own entry so that another object's area is not picked up.
        // FindIndex counts from zero and the error counts lines from one, hence the + 1.
        var line = Array.FindIndex(lines, flour, l => l.Contains("type: DropArea")) + 1;
        var ex = Assert.ThrowsAny<ContentException>(() => host.Start(3));
        Assert.Contains(problem, ex.Message);
        Assert.Contains($"scene1.yaml:{line}", ex.Message);
    }

    [Theory]
    // object, drag class attached to it, drag class its drop area names in the scene data, the problem
    [InlineData("Flour", nameof(Scene2_Drag), nameof(Scene1_Drag), "'Flour' has a drop area for Scene1_Drag but carries Scene2_Drag")]
    public void A_drag_attached_where_its_table_and_the_scene_data_disagree_is_an_error(string objectName, string dragClass, string areaFor, string problem)
    {
        // Here the area names the same class as before, so the YAML stays valid and the scene
        // loads; the conflict arises only when the other drag class is added to the running
        // object.
        using var content = new ContentCopy().Replace("scenes/scene1.yaml", FlourArea, FlourArea.Replace("drag: Scene1_Drag", "drag: " + areaFor));
        using var host = content.Host(testComponents: true);
        host.Start(3);
        host.Engine.Types.TryGet(dragClass, out var type);
        var ex = Assert.ThrowsAny<Exception>(() => host.Find(objectName).Add((Component)Activator.CreateInstance(type)!));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_second_area_applies_while_its_controller_bool_holds_and_the_first_otherwise()
    {
        const string later = "{ type: DropArea, fields: { drag: Scene1_Drag, x: [2.5, 3.5], y: [-1, 0], handler: flour_drag, when: helper } }";
        // The conditional area is written ahead of the unconditional one. With helper false the
        // first is passed over and Flour's usual rectangle applies; with helper true it wins.
        using var content = new ContentCopy().Replace("scenes/scene1.yaml", FlourArea, later + ", " + FlourArea);
        using var host = content.Host();
        host.Start(3);
        Assert.True(host.RunUntil(() => host.Find("Flour").Has<Scene1_Drag>(), 5));
        var flour = host.Find("Flour");
        var drag = flour.GetRequired<Scene1_Drag>();
        var script = host.Engine.FindInstance<Scene1_Script>()!;
        Assert.Equal(new DropRect(-0.82f, 1.73f, -0.55f, 2.03f), drag.CurrentDropRect);
        script.helper = true;
        // The same drag component gives a new rectangle as soon as the bool changes, so the area
        // is chosen on reading and not fixed when the drag is attached.
        Assert.Equal(new DropRect(2.5f, 3.5f, -1f, 0f), drag.CurrentDropRect);

        // over the bowl no longer counts; inside the second area the drop calls the handler
        var start = flour.Position;
        host.Press(new Vector2(start.X, start.Y));
        // This point is inside the usual rectangle (x -0.82 to 1.73, y -0.55 to 2.03), so going
        // home proves that the first area has really stopped counting.
        host.MoveTo(new Vector2(0.45f, 0.75f), 6);
        host.Release();
        Assert.Equal(start, flour.Position);
        Assert.True(flour.Has<Scene1_Drag>());
        host.Press(new Vector2(start.X, start.Y));
        host.MoveTo(new Vector2(3f, -0.5f), 6);
        host.Release();
        Assert.False(flour.Has<Scene1_Drag>());
        host.Run(0.3);
        Assert.Equal(80f, flour.EulerAngles.Z, 2);   // flour_drag's pose
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("Green")]
    [InlineData("Pink")]
    public void A_handler_that_takes_the_dropped_object_is_given_the_bottle_let_go_over_the_bowl(string colour)
    {
        using var g = new GameWorld().Start(8);
        var script = g.Engine.FindInstance<Crumbtart.Game.Scenes.Scene6.Scene6_Script>()!;
        // every bottle made from the template carries the same area, naming the handler that takes the object
        foreach (var c in new[] { "Green", "Purple", "Red", "Yellow", "Pink" })
        {
            var area = g.Find(c + "_Bottle").GetRequired<DropArea>();
            Assert.Equal("color_drag", area.Handler);
            Assert.Equal(new DropRect(-1.55f, 1.38f, -0.91f, 2.28f), area.Rect);
        }
        var bottle = g.Find(colour + "_Bottle");
        bottle.LocalPosition = new Vector3(2.49f, -0.35f, 0);   // where a colour tap brings it
        // The drag is attached by hand, in place of the colour tap that would normally lead here.
        // The drop point (-0.1, 0.7) lies inside the rectangle checked above.
        bottle.Add<Crumbtart.Game.Scenes.Scene6.Scene6_Drag1>();
        g.Host.Press(new Vector2(bottle.Position.X, bottle.Position.Y));
        g.Host.MoveTo(new Vector2(-0.1f, 0.7f), 8);
        g.Host.Release();
        Assert.False(bottle.Has<Crumbtart.Game.Scenes.Scene6.Scene6_Drag1>());
        // The handler got the right object if the stored colour is the bottle's name without its
        // _Bottle ending: Green_Bottle gives Green.
        Assert.Equal(colour, Crumbtart.Game.Shell.GameManager.Instance.b_color);
        Assert.False(g.Find("Red").GetRequired<Crumbtart.Platform.UI.Button>().Enabled);   // the colour bar is done with
        g.Host.Run(0.35);
        Assert.Equal(120f, bottle.EulerAngles.Z, 1);   // the pouring pose of the bottle given
        Assert.Empty(g.Host.Errors);
    }
}
