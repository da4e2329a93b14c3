/*
 * Checks that a routing key with no route is reported where it was written. Signpost is a test
 * component that holds keys in a field, in a list and in a method argument, next to plain strings
 * that must be ignored. One test scans a scene's objects with Routing.ProblemsIn, another calls
 * the component directly, and the last lets the loading scene meet an unknown key in strict and in
 * non-strict mode.
 */
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Shell;

/// <summary>A component whose scene data names where it leads.</summary>
public sealed class Signpost : GameBehaviour
{
    /// <summary>
    /// The attribute is what makes the scan look a string up. Null writes no key and so raises no
    /// problem.
    /// </summary>
    [RoutingKey] public string? next;
    [RoutingKey] public string[] others = Array.Empty<string>();
    /// <summary>
    /// Has no attribute, so any text may stand here.
    /// </summary>
    public string label = "not a key";

    /// <summary>
    /// Here the parameter carries the attribute, so a button's argument for go is checked as a key,
    /// while the same argument for say is not.
    /// </summary>
    public void go([RoutingKey] string key) => MoveOnThroughLoading(key);
    public void say(string words) => label = words;
}

public class RoutingCheckTests
{
    /// <summary>
    /// A null operation means no button is added. The list case holds "home" and "Home", and only
    /// the second is bad, because keys are case-sensitive.
    /// </summary>
    public static TheoryData<string, string?, string[], string?, string?> Writers() => new()
    {
        // what writes it                 field      list field                 button op  argument
        { "nothing wrong",                "scene2",  new[] { "home", "cake" },  "go",      "selection" },
        { "a field",                      "scene4",  Array.Empty<string>(),     null,      null },
        { "a list",                       null,      new[] { "home", "Home" },  null,      null },
        { "a button argument",            null,      Array.Empty<string>(),     "go",      "scene6" },
        { "a plain argument, not a key",  null,      Array.Empty<string>(),     "say",     "scene6" },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Keys_written_by_scene_data_are_looked_up_in_the_routing_table(string what, string? field, string[] list, string? op, string? argument)
    {
        using var g = new GameWorld().Start(1);
        // The button names its target type as a string, so the engine must know this test
        // assembly's types to find Signpost.
        g.Engine.Types.AddAssembly(typeof(Signpost).Assembly);
        var o = g.Engine.CreateObject("Post");
        var post = o.Add<Signpost>();
        post.next = field;
        post.others = list;
        if (op != null)
        {
            var b = o.Add<Button>();
            b.TargetType = nameof(Signpost);
            b.Operation = op;
            b.Argument = argument;
        }
        var problems = Routing.ProblemsIn(g.Engine);
        // The one key each row should have reported, or null for the two rows that are in order.
        var bad = what switch { "a field" => "scene4", "a list" => "Home", "a button argument" => "scene6", _ => null };
        if (bad == null) Assert.Empty(problems);
        else Assert.Equal($"scene 'MainMenu': 'Post' {(what == "a button argument" ? "button (Signpost.go)" : what == "a field" ? "Signpost.next" : "Signpost.others")} writes the routing key '{bad}', which has no route",
            Assert.Single(problems));
    }

    [Fact]
    public void In_strict_mode_a_key_with_no_route_fails_at_its_writer()
    {
        using var g = new GameWorld().Start(1);
        var post = g.Engine.CreateObject("Post").Add<Signpost>();
        // The failure comes from the call itself, before any load is asked for, which is why the
        // scene is still 1 afterwards.
        var ex = Assert.Throws<MissingReferenceException>(() => post.go("scene4"));
        Assert.Contains("Signpost wrote the key 'scene4', which has no route", ex.Message);
        Assert.Equal(1, g.Scene);
        post.go("scene2");
        g.Host.Frame();
        Assert.Equal(2, g.Scene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loading_scene_fails_on_an_unknown_key_in_strict_mode_and_goes_home_in_the_shipped_game(bool strict)
    {
        // This test builds its own host to choose Strict, so it does the reset itself, before
        // writing the key to the static GameManager.Instance.
        GameWorld.ResetProcessState();
        using var host = new HeadlessHost(new HeadlessOptions { Strict = strict, ComponentAssemblies = new[] { GameAssembly.Assembly } });
        GameManager.Instance.scene_name = "scene4";
        host.Start(2);
        if (strict)
        {
            // Seven seconds runs past the loading scene's 6.5 s, when it follows the key. Thrown
            // inside the running game, the error reaches the caller as an EngineFailureException.
            var ex = Assert.Throws<EngineFailureException>(() => host.Run(7));
            Assert.Contains("the loading scene wrote the key 'scene4', which has no route", ex.Message);
            return;
        }
        Assert.True(host.RunUntilSceneLoad(1, 7));
        Assert.Contains(host.LogLines, l => l.Text == "routing: no destination for key 'scene4'; going to the main menu");
    }
}
