using Crumbtart.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Services;

/// <summary>
/// The only hosts an address of the game may name: "hosts:" of content/links.yaml (the store's host when
/// the list is absent). The browser holds every address to them when it is opened, whoever built it.
/// </summary>
public static class LinkHosts
{
    public const string FileName = "links.yaml";

    /// <summary>The hosts of a links file's top mapping.</summary>
    public static IReadOnlyList<string> Of(YamlMappingNode root)
    {
        if (Yaml.Child(root, "hosts") is YamlSequenceNode hosts)
            return hosts.Children.OfType<YamlScalarNode>().Select(h => h.Value ?? "").Where(h => h.Length > 0).ToList();
        return Yaml.Child(root, "store") is YamlMappingNode store && Yaml.String(store, "host") is { Length: > 0 } host
            ? new[] { host }
            : Array.Empty<string>();
    }

    /// <summary>The hosts of a content folder's links file; none (so nothing opens) when it is missing or can't be read, which is logged.</summary>
    public static IReadOnlyList<string> Read(string contentRoot, Log log)
    {
        var path = Path.Combine(contentRoot, FileName);
        try
        {
            if (File.Exists(path) && Yaml.Load(path) is YamlMappingNode root) return Of(root);
            log.Warn($"browser: {path} is missing or empty, so no address will open");
        }
        catch (ContentException ex)
        {
            log.Error($"browser: {ex.Message}; no address will open");
        }
        return Array.Empty<string>();
    }
}
