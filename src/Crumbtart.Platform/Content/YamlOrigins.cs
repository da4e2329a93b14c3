using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>Where a node of scene data was written; for a node copied out of a template, also where that template was used.</summary>
public sealed record NodeOrigin(string File, int Line, string? UsedAt);

public static partial class Yaml
{
    // Every node read from a file knows its file; nodes copied out of a template keep the template's file
    // and line and add the place of the use, so a problem anywhere in an expanded tree names both.
    private static readonly ConditionalWeakTable<YamlNode, NodeOrigin> Origins = new();

    internal static void Track(YamlNode root, string file)
    {
        var stack = new Stack<YamlNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            Origins.AddOrUpdate(n, new NodeOrigin(file, (int)n.Start.Line, null));
            switch (n)
            {
                case YamlMappingNode m:
                    foreach (var (k, v) in m.Children) { stack.Push(k); stack.Push(v); }
                    break;
                case YamlSequenceNode s:
                    foreach (var c in s.Children) stack.Push(c);
                    break;
            }
        }
    }

    internal static NodeOrigin? OriginOf(YamlNode node) => Origins.TryGetValue(node, out var o) ? o : null;

    internal static void SetOrigin(YamlNode node, NodeOrigin origin) => Origins.AddOrUpdate(node, origin);

    public static int Line(YamlNode node) => Origins.TryGetValue(node, out var o) ? o.Line : (int)node.Start.Line;

    /// <summary>Whether the node has a place in a file (nodes made up by the loader, such as a short form's expansion, have none).</summary>
    internal static bool HasPosition(YamlNode node) =>
        Origins.TryGetValue(node, out _) || !node.Start.Equals(YamlDotNet.Core.Mark.Empty);

    /// <summary>The file a node was written in, or the fallback for a node made up by the loader.</summary>
    public static string FileOf(YamlNode node, string fallback) => Origins.TryGetValue(node, out var o) ? o.File : fallback;

    /// <summary>A problem at a node, naming the node's own file and line and, inside a template, where it was used.</summary>
    public static ContentException Error(string fallbackFile, YamlNode node, string message)
    {
        var o = OriginOf(node);
        return o == null
            ? new ContentException(fallbackFile, (int)node.Start.Line, message)
            : new ContentException(o.File, o.Line, message, o.UsedAt);
    }
}
