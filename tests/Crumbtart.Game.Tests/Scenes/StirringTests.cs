using System.Numerics;
using Crumbtart.Game.Scenes;
using Crumbtart.Game.Scenes.Scene1;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Content;

namespace Crumbtart.Game.Tests.Scenes;

/// <summary>The stirring gesture the activity scenes share, and the cream coverage of scene 2: what counts and what the scene data says.</summary>
public class StirringTests
{
    private const int Scene1 = 3;

    /// <summary>
    /// Tool positions one frame after another (from x 0) and the strokes each frame counts, threshold 0.5:
    /// only sideways moves beyond the threshold count, and a quick move counts every threshold it passes.
    /// </summary>
    public static TheoryData<float[], float[], int[]> Strokes => new()
    {
        // up and down never counts; exactly the threshold does not count; just past it does
        { new[] { 0f, 0f, 0.5f, 0.51f }, new[] { 3f, -3f, 0f, 0f }, new[] { 0, 0, 0, 1 } },
        // 0.49 back does not count, 0.51 back does
        { new[] { 0.51f, 0.02f, 0f }, new[] { 0f, 5f, 0f }, new[] { 1, 0, 1 } },
        // up to twice the threshold is one stroke
        { new[] { 1f, 0f, -1f }, new[] { 0f, 0f, 0f }, new[] { 1, 1, 1 } },
        // a quick stroke between two frames counts each threshold it passed: 1.6 is three, 1.2 back two
        { new[] { 1.6f, 0.4f }, new[] { 0f, 0f }, new[] { 3, 2 } },
        // a fling across the bowl: 9 units is 17 strokes
        { new[] { -9f }, new[] { 0f }, new[] { 17 } },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Strokes_count_along_the_way_the_tool_went_between_two_frames(float[] xs, float[] ys, int[] counts)
    {
        using var g = new GameWorld().Start(Scene1);
        var mixer = g.Find("Mixer");
        var stirring = g.Find("Controller").Get<Stirring>()!;
        Assert.Same(mixer, stirring.Tool);
        Assert.Equal(0.5f, stirring.Threshold);
        // the frame before: the tool at the origin
        mixer.Position = Vector3.Zero;
        Assert.Equal(0, stirring.CountStrokes());
        var total = 0;
        for (var i = 0; i < xs.Length; i++)
        {
            g.Host.Frame();
            mixer.Position = new Vector3(xs[i], ys[i], 0);
            Assert.Equal(counts[i], stirring.CountStrokes());
            total += counts[i];
        }
        Assert.Equal(total, stirring.Count);
    }

    [Theory]
    [InlineData(0.96f, 1)]      // scene 7's second stick rests 0.96 right of the origin: one stroke, not three
    [InlineData(-9f, 1)]
    [InlineData(0.4f, 0)]
    public void The_first_frame_of_stirring_counts_one_stroke_at_most_however_far_the_tool_rests(float restX, int strokes)
    {
        using var g = new GameWorld().Start(Scene1);
        var mixer = g.Find("Mixer");
        var stirring = g.Find("Controller").Get<Stirring>()!;
        g.Host.Frame();
        mixer.Position = new Vector3(restX, 0, 0);
        Assert.Equal(strokes, stirring.CountStrokes());
        Assert.Equal(strokes, stirring.Count);
    }

    [Fact]
    public void A_quick_stroke_over_a_milestone_plays_it_and_the_count_stops_at_the_last()
    {
        using var g = new GameWorld().Start(Scene1);
        var script = g.Engine.FindInstance<Scene1_Script>()!;
        var mixer = g.Find("Mixer");
        var stirring = g.Find("Controller").Get<Stirring>()!;
        var fill = script.bar.GetChild(1);
        mixer.Add<Scene1_Drag>();
        script.bar.SetActive(true);
        script.helper = true;
        mixer.Position = Vector3.Zero;
        g.Host.Frame();
        Assert.Equal(0, script.a);

        // 9 strokes one by one, then one quick move of 1.6 counts 10, 11, 12: the milestone at 10 plays
        for (var i = 1; i <= 9; i++)
        {
            mixer.Position = new Vector3(i % 2 == 1 ? 0.6f : 0f, 0, 0);
            g.Host.Frame();
        }
        Assert.Equal(9, script.a);
        mixer.Position = new Vector3(-1f, 0, 0);
        g.Host.Frame();
        Assert.Equal(12, script.a);
        g.Host.Run(0.6);
        Assert.Equal(0.55f, fill.LocalPosition.X, 3);
        Assert.Equal(0.3f, g.Find("Mixture1").Renderer!.Alpha, 3);
        Assert.Equal(0.6f, g.Find("Sugar_in_Bowl").Renderer!.Alpha, 3);
        Assert.True(script.FlipLoopRunning);

        // a fling far past the end: the count stops at 90, the mixer is let go and the bar is full
        for (var i = 0; i < 6; i++)
        {
            mixer.Position = new Vector3(i % 2 == 0 ? 9f : -9f, 0, 0);
            g.Host.Frame();
        }
        Assert.Equal(90, script.a);
        Assert.False(script.helper);
        Assert.True(script.mixture_helper);
        Assert.Null(mixer.Get<Scene1_Drag>());
        g.Host.Run(0.35);
        Assert.Equal(4.95f, fill.LocalPosition.X, 3);
        Assert.Equal("mixture3", g.Find("Mixture1").Renderer!.Sprite!.Name);
        Assert.Equal("mixture4", g.Find("Mixture2").Renderer!.Sprite!.Name);
        Assert.Equal(0f, g.Find("Mixture1").Renderer!.Alpha, 3);
        Assert.Equal(1f, g.Find("Mixture2").Renderer!.Alpha, 3);
    }

    private const string LastRow = "{ at: 90, fill: 4.95, last: true, hide: [Rotate_Object], stop: [Mixer_Sound], call: mixer_wait }";

    [Theory]
    [InlineData("call: mixer_wait", "call: mixer_wiat", "Scene1_Script has no public operation 'mixer_wiat' without arguments")]
    [InlineData("at: 90", "at: 70", "milestone counts go up (80, then 70)")]
    [InlineData("last: true, ", "", "the last milestone, and only it, says 'last: true'")]
    [InlineData("hide: [Rotate_Object]", "hide: [Rotate_Objekt]", "no object named 'Rotate_Objekt'")]
    [InlineData("fill: 4.95", "fil: 4.95", "unknown milestone setting 'fil'")]
    [InlineData("at: 90", "at: many", "a milestone's 'at' is the stroke count")]
    public void A_milestone_that_does_not_fit_the_scene_stops_the_load_naming_the_line(string text, string with, string problem)
    {
        using var content = new ContentCopy().Replace("scenes/scene1.yaml", LastRow, LastRow.Replace(text, with));
        using var host = content.Host();
        var lines = File.ReadAllLines(Path.Combine(content.Root, "scenes/scene1.yaml"));
        var line = Array.FindIndex(lines, l => l.Contains(LastRow.Replace(text, with))) + 1;
        var ex = Assert.ThrowsAny<ContentException>(() => host.Start(Scene1));
        Assert.Contains(problem, ex.Message);
        Assert.Contains($"scene1.yaml:{line}", ex.Message);
    }

    [Theory]
    // layer, cells jumped over in one frame along the lower row, cells counted
    [InlineData(1, 6, 7)]
    [InlineData(2, 20, 21)]
    public void A_quick_stroke_of_cream_covers_every_cell_between_two_frames(int layer, int jump, int counted)
    {
        using var g = Scene2Play.StartAtCream();
        if (layer == 2) Scene2Play.SpreadSecondLayerReady(g);
        var gm = GameManager.Instance;
        int Count() => layer == 1 ? gm.CountRay : gm.CountRay2;
        var cells = Scene2Play.Cells(g, layer).OrderBy(c => c.Position.Y).ThenBy(c => c.Position.X).ToList();
        var before = Count();
        g.Host.Press(Scene2Play.Flat(cells[0].Position));
        g.Host.Frames(3);
        Assert.Equal(before + 1, Count());
        g.Host.MoveTo(Scene2Play.Flat(cells[jump].Position), 1);
        g.Host.Frame();
        Assert.Equal(before + counted, Count());
        for (var i = 0; i <= jump; i++) Assert.True(cells[i].IsDestroying || cells[i].Parent == null, $"cell {i} is still there");
        Assert.False(cells[jump + 1].IsDestroying);
        g.Host.Release();
    }
}
