using System.Reflection;
using Crumbtart.Platform;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Outbound;

/// <summary>
/// Marks an operation that takes the child out of play to a page for grown-ups: it opens an outbound link
/// (its entry in content/links.yaml is "Class.operation" unless <see cref="Key"/> names another), or it
/// leads to the grown-ups' corner behind the same check (<see cref="NoLink"/>). The walkthrough bot never
/// presses a button bound to one, and no timed animation event may call one.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OutboundAttribute : Attribute
{
    /// <summary>The link-table key it opens, when it is not the operation's own.</summary>
    public string? Key { get; set; }
    /// <summary>It opens no address (the grown-ups' corner), so it has no entry in the links file.</summary>
    public bool NoLink { get; set; }
}

/// <summary>The operations marked <see cref="OutboundAttribute"/>, found on the component classes themselves.</summary>
public static class OutboundLinks
{
    /// <summary>The link-table key of an operation of a class: "Class.operation".</summary>
    public static string KeyOf(Type type, string operation) => $"{type.Name}.{operation}";

    /// <summary>Whether the operation of this class is outbound.</summary>
    public static bool IsOutbound(Type type, string? operation) =>
        operation != null
        && type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.Name == operation && m.IsDefined(typeof(OutboundAttribute)));

    /// <summary>Whether a button leads out of play: its target's operation is outbound.</summary>
    public static bool IsOutbound(Engine engine, Button button) =>
        button.TargetType != null && engine.Types.TryGet(button.TargetType, out var type) && IsOutbound(type, button.Operation);

    /// <summary>Every outbound operation of the classes of these assemblies that opens a link, with the link-table key it opens.</summary>
    public static IEnumerable<(Type Type, MethodInfo Operation, string Key)> LinkOperations(IEnumerable<Assembly> assemblies)
    {
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()).Where(t => t.IsClass && !t.IsAbstract))
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.GetCustomAttribute<OutboundAttribute>() is { NoLink: false } a)
                    yield return (type, m, a.Key ?? KeyOf(type, m.Name));
    }
}
