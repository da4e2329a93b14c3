using System.Reflection;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Shell;

/// <summary>
/// Where each routing key leads, and the names of the shell's scenes. Scenes are named as content/build.yaml
/// names them; their build indices are read from that list.
/// </summary>
public static class Routing
{
    public const string FirstScene = "First";
    public const string MainMenu = "MainMenu";
    public const string LoadingScene = "Loading";
    public const string FinalScene = "Final";
    public const string Selection = "Selection";
    public const string BottleStart = "BottleStart";

    /// <summary>
    /// The routing table, tested in this order. The first eight entries are the chain of activities;
    /// the last four give the selection screen's and the replay button's keys a destination.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, string Scene)> Table = new (string, string)[]
    {
        ("scene1", "Scene1"),
        ("scene3", "Scene3"),
        ("scene5", "Scene5"),
        ("scene7", "Scene7"),
        ("scene9", FinalScene),
        ("home", MainMenu),
        ("scene2", "Scene2"),
        ("scene8", "Scene8"),
        ("selection", Selection),
        ("cake", "Scene1"),
        ("coloring", Coloring.Coloring_Script.SceneName),
        ("bottle", BottleStart),
    };

    /// <summary>The scene a key leads to, or null when the table has no entry (an absent key included).</summary>
    public static string? SceneFor(string? key)
    {
        foreach (var (k, scene) in Table)
            if (string.Equals(k, key, StringComparison.Ordinal)) return scene;
        return null;
    }

    /// <summary>The build index a key leads to in this build list, or null for a key the table does not know.</summary>
    public static int? Lookup(string? key, BuildList list) => SceneFor(key) is { } scene ? list.IndexOf(scene) : null;

    /// <summary>
    /// Where the loading scene goes: the table's scene, or the main menu for a key the table does not know,
    /// so a child is never left on a loading screen. In strict mode (tests) a key that was written but has
    /// no route is a mistake and throws; no key at all still goes home.
    /// </summary>
    public static string Resolve(string? key, Log log, bool strict = false)
    {
        if (SceneFor(key) is { } scene) return scene;
        if (strict && key != null) throw Unknown(key, "the loading scene");
        log.Warn($"routing: no destination for key '{key ?? "(none)"}'; going to the main menu");
        return MainMenu;
    }

    /// <summary>
    /// Scenes the code names (the routing table's, the shell's and the bottle game's) that the build list
    /// lacks, one line each. Only a list of the game itself, one with the loading scene, is asked for them
    /// (a folder of a few test scenes is not).
    /// </summary>
    public static IEnumerable<string> MissingScenes(BuildList list)
    {
        if (list.ByName(LoadingScene) == null) yield break;
        var named = Table.Select(e => e.Scene)
            .Concat(new[] { FirstScene, MainMenu, LoadingScene, FinalScene, Selection, BottleStart })
            .Concat(Bottle.Bottle_GameManager.SceneNames)
            .Distinct(StringComparer.Ordinal);
        foreach (var name in named)
            if (list.ByName(name) == null) yield return $"{list.Path}: the game loads the scene '{name}' by name, and the build list has no scene of that name";
    }

    public static MissingReferenceException Unknown(string key, string writer) =>
        new($"routing: {writer} wrote the key '{key}', which has no route (keys: {string.Join(", ", Table.Select(e => e.Key))})");

    /// <summary>
    /// Routing keys that the loaded scenes' data writes and the table does not know: string fields marked
    /// <see cref="RoutingKeyAttribute"/> (also in lists), and button arguments passed to an operation whose
    /// parameter is marked so. One line each, naming the scene, the object and where the key is written.
    /// </summary>
    public static List<string> ProblemsIn(Engine engine)
    {
        var problems = new List<string>();
        var scene = engine.Scenes.Current?.Name ?? "(none)";
        void Check(string? key, SceneObject o, string where)
        {
            if (key != null && SceneFor(key) == null)
                problems.Add($"scene '{scene}': '{o.Path}' {where} writes the routing key '{key}', which has no route");
        }
        foreach (var o in engine.AllObjects())
        {
            foreach (var c in o.Components)
            {
                foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (!f.IsDefined(typeof(RoutingKeyAttribute))) continue;
                    switch (f.GetValue(c))
                    {
                        case string key: Check(key, o, $"{c.GetType().Name}.{f.Name}"); break;
                        case IEnumerable<string> keys: foreach (var k in keys) Check(k, o, $"{c.GetType().Name}.{f.Name}"); break;
                    }
                }
                if (c is Button { Argument: string arg, TargetType: { } target, Operation: { } op }
                    && engine.Types.TryGet(target, out var type)
                    && type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                        .Any(m => m.Name == op && m.GetParameters() is [var p] && p.IsDefined(typeof(RoutingKeyAttribute))))
                    Check(arg, o, $"button ({target}.{op})");
            }
        }
        return problems;
    }
}

/// <summary>Marks a string field set in scene data, or an operation's parameter fed by a button's argument, as a routing key.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class RoutingKeyAttribute : Attribute { }
