using System.Numerics;
using Crumbtart.Game.Scenes.Scene1;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Game.Tests.Scenes;

/// <summary>The values of the activity pattern that a scene decides, on the real scene 1.</summary>
public class ActivityStepsTests
{
    private const string Scene1Fields = "type: Scene1_Script\n        fields: { bar: Bar }";

    [Theory]
    // scene data on the controller (null: none), then the zoom target and scale, the next button, its rest and the confetti
    [InlineData(null, "Main Camera", 1.5f, "Next_Button", 2.57f, 2.57f, "pp3 pp2 pp1")]
    [InlineData("zoomTarget: Oven, zoomScale: 1.25, nextButton: Bowl, nextButtonRest: [1, -1.5], confetti: [pp1, pp3]",
        "Oven", 1.25f, "Bowl", 1f, -1.5f, "pp1 pp3")]
    public void The_zoom_the_next_button_and_the_confetti_come_from_the_scene_with_the_usual_ones_by_default(
        string? fields, string zoomed, float zoom, string next, float restX, float restY, string confetti)
    {
        using var content = new ContentCopy();
        if (fields != null) content.Replace("scenes/scene1.yaml", Scene1Fields, Scene1Fields.Replace(" }", ", " + fields + " }"));
        using var host = content.Host();
        host.Start(3);
        Assert.True(host.RunUntil(() => host.Find("Flour").Has<Scene1_Drag>(), 5));

        // the flour's pour zooms in 0.3 s after the drop, for 0.3 s
        var flour = host.Find("Flour");
        host.Press(new Vector2(flour.Position.X, flour.Position.Y));
        host.MoveTo(new Vector2(0.45f, 0.75f), 6);
        host.Release();
        host.Run(0.65);
        foreach (var name in new[] { "Bg", "Oven", "Main Camera" })
        {
            var expected = name == zoomed ? zoom : 1f;
            Assert.Equal(expected, host.Find(name).LocalScale.X, 4);
        }

        // the win finish at the end of the oven
        var script = host.Engine.FindInstance<Scene1_Script>()!;
        var played = host.Particles.Count;
        script.StartSequence(script.oven_door_close_btn2());
        host.Run(1.2);
        Assert.Equal(new Vector3(restX, restY, 0), host.Find(next).LocalPosition);
        var finish = host.Particles.Skip(played).Select(p => p.ObjectName).Where(n => n.StartsWith("pp", StringComparison.Ordinal));
        Assert.Equal(confetti, string.Join(' ', finish));
        Assert.Empty(host.Errors);
    }
}
