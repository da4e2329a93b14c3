/*
 * Checks the starting values of the process-wide managers and the table that turns a scene key
 * into a build index. The routing tests share one build list read from build.yaml in the content
 * folder. Known keys go through Lookup alone, while unknown keys go through Lookup and then
 * Resolve, which adds the fallback scene and the log line.
 */
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Tests.Shell;

public class GameStateTests
{
    [Fact]
    public void A_fresh_process_has_no_colours_no_bites_and_zero_counters()
    {
        // Has to come before the first read of Instance, because the managers are static and could
        // still hold values from another test in the same process.
        GameWorld.ResetProcessState();
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(0, gm.eat);
        Assert.Null(gm.color);
        Assert.Null(gm.b_color);
        Assert.Null(gm.scene_name);
        Assert.Equal((0, 0, 0, 0), (gm.Raycast, gm.CountRay, gm.Raycast2, gm.CountRay2));
        Assert.Equal(0, ShowManager.Instance.counter);
    }

    [Theory]
    [InlineData("scene1", 3)]
    [InlineData("scene3", 5)]
    [InlineData("scene5", 7)]
    [InlineData("scene7", 9)]
    [InlineData("scene9", 11)]
    [InlineData("home", 1)]
    [InlineData("scene2", 4)]
    [InlineData("scene8", 10)]
    [InlineData("selection", 12)]
    [InlineData("cake", 3)]
    [InlineData("coloring", 200)]
    [InlineData("bottle", 13)]
    public void Routing_table_sends_each_key_to_its_build_index(string key, int index) =>
        Assert.Equal(index, Routing.Lookup(key, BuildList));

    /// <summary>
    /// The field shares its type's name: BuildList.Load names the type, while the argument given to
    /// Lookup is this loaded list.
    /// </summary>
    private static readonly BuildList BuildList = BuildList.Load(Path.Combine(ContentLocator.Find(), "build.yaml"));

    [Fact]
    public void Routing_table_keeps_the_chain_first_in_its_original_order()
    {
        // Order matters only for these eight keys. The last four are covered by the count of 12
        // here and by their own rows in the theory above.
        Assert.Equal(new[] { "scene1", "scene3", "scene5", "scene7", "scene9", "home", "scene2", "scene8" },
            Routing.Table.Take(8).Select(e => e.Key));
        Assert.Equal(12, Routing.Table.Count);
    }

    [Theory]
    [InlineData("scene4")]
    [InlineData("scene6")]
    [InlineData("Scene1")]   // keys are case-sensitive
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_keys_go_to_the_main_menu_and_are_logged(string? key)
    {
        // Lookup answers null for a key it does not know, and Resolve turns that into the scene at
        // index 1, the same one "home" leads to. A null key is logged as '(none)'.
        Assert.Null(Routing.Lookup(key, BuildList));
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        Assert.Equal(1, BuildList.IndexOf(Routing.Resolve(key, log)));
        Assert.Contains(lines, l => l.Text.Contains($"'{key ?? "(none)"}'"));
    }
}
