using System.Reflection;
using Crumbtart.Platform;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Shell;

/// <summary>Where each routing key leads, and the build indices of the shell's scenes.</summary>
public static class Routing
{
    public const int FirstSceneIndex = 0;
    public const int MainMenuIndex = 1;
    public const int LoadingSceneIndex = 2;
    public const int FinalSceneIndex = 11;
    public const int SelectionIndex = 12;
    public const int BottleStartIndex = 13;

    /// <summary>
    /// The routing table, tested in this order. The first eight entries are the chain of activities;
    /// the last four give the selection screen's and the replay button's keys a destination.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, int BuildIndex)> Table = new (string, int)[]
    {
        ("scene1", 3),
        ("scene3", 5),
        ("scene5", 7),
        ("scene7", 9),
        ("scene9", 11),
        ("home", 1),
        ("scene2", 4),
        ("scene8", 10),
        ("selection", SelectionIndex),
        ("cake", 3),
        ("coloring", 4),
        ("bottle", BottleStartIndex),
    };

    /// <summary>The build index for a key, or null when the table has no entry (an absent key included).</summary>
    public static int? Lookup(string? key)
    {
        foreach (var (k, index) in Table)
            if (string.Equals(k, key, StringComparison.Ordinal)) return index;
        return null;
    }

    /// <summary>
    /// Where the loading scene goes: the table's entry, or the main menu for a key the table does not know,
    /// so a child is never left on a loading screen. In strict mode (tests) a key that was written but has
    /// no route is a mistake and throws; no key at all still goes home.
    /// </summary>
    public static int Resolve(string? key, Log log, bool strict = false)
    {
        var index = Lookup(key);
        if (index != null) return index.Value;
        if (strict && key != null) throw Unknown(key, "the loading scene");
        log.Warn($"routing: no destination for key '{key ?? "(none)"}'; going to the main menu");
        return MainMenuIndex;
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
            if (key != null && Lookup(key) == null)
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
