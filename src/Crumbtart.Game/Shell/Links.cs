/*
 * Reads the store's host and scheme, the policy addresses and the permitted hosts from links.yaml,
 * and builds store pages from them. For parses the file on the first request for a content root
 * and returns that same instance afterwards. Load passes the addresses through SafeBrowser.Problem
 * before it returns, so a bad entry stops with a ContentException here and not at a button press.
 * LinkTable takes the finished object and checks its own addresses against Hosts.
 */
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Game.Shell;

/// <summary>
/// Every outbound address of the game, built from content/links.yaml: the store's host and scheme,
/// the developer ids, and the privacy-policy documents.
/// </summary>
public sealed class Links
{
    public string Scheme { get; private init; } = "https";
    public string StoreHost { get; private init; } = "play.google.com";
    public string PrivacyPolicy { get; private init; } = "";
    public string BottlePrivacyPolicy { get; private init; } = "";
    /// <summary>The maker's own privacy-policy page.</summary>
    public string MakerPrivacyPolicy { get; private init; } = "";
    /// <summary>The only hosts an address of the game may name ("hosts:"; the store's host when absent).</summary>
    public IReadOnlyList<string> Hosts { get; private init; } = Array.Empty<string>();

    /// <summary>
    /// The id is escaped so that it stays one query value: "a&amp;b" becomes "a%26b" and can't
    /// start a second parameter.
    /// </summary>
    public string AppDetails(string packageId) =>
        $"{Scheme}://{StoreHost}/store/apps/details?id={Uri.EscapeDataString(packageId)}";

    public string Developer(string developerId) =>
        $"{Scheme}://{StoreHost}/store/apps/developer?id={Uri.EscapeDataString(developerId)}";

    /// <summary>This game's own store page (the rate link).</summary>
    public string RateThisGame => AppDetails(AppInfo.ApplicationId);

    private static readonly Dictionary<string, Links> Cache = new();

    public static Links For(Engine engine)
    {
        // Held during the load as well, so two threads can't parse the same file twice or change
        // the dictionary together.
        lock (Cache)
        {
            // When Load throws, nothing is stored, and the next call reads the file again.
            if (!Cache.TryGetValue(engine.ContentRoot, out var links))
                Cache[engine.ContentRoot] = links = Load(Path.Combine(engine.ContentRoot, "links.yaml"));
            return links;
        }
    }

    public static Links Load(string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, 0, "the links file is missing");
        var root = Yaml.Load(path) as YamlMappingNode ?? throw new ContentException(path, 1, "expected a mapping");
        string Need(YamlMappingNode m, string key) =>
            Yaml.String(m, key) ?? throw new ContentException(path, Yaml.Line(m), $"'{key}' is missing");
        var store = Yaml.Child(root, "store") as YamlMappingNode ?? throw new ContentException(path, Yaml.Line(root), "'store' is missing");
        var scheme = Yaml.String(store, "scheme") ?? "https";
        if (scheme is not ("https" or "http")) throw new ContentException(path, Yaml.Line(store), "the store scheme is https or http");
        var storeHost = Need(store, "host");
        // Only plain scalar entries count; without a list, the store's host is the single
        // permitted one, so policy pages must then be on it too.
        var hosts = Yaml.Child(root, "hosts") is YamlSequenceNode hs
            ? hs.Children.OfType<YamlScalarNode>().Select(h => h.Value ?? "").ToList()
            : new List<string> { storeHost };
        var links = new Links
        {
            Scheme = scheme,
            StoreHost = storeHost,
            PrivacyPolicy = Need(root, "privacy_policy"),
            BottlePrivacyPolicy = Need(root, "bottle_privacy_policy"),
            MakerPrivacyPolicy = Need(root, "maker_privacy_policy"),
            Hosts = hosts,
        };
        // The store has no complete address to test, so a developer page with the dummy id "x"
        // stands for it; app pages share its scheme and host.
        foreach (var (key, url) in new[] { ("privacy_policy", links.PrivacyPolicy), ("bottle_privacy_policy", links.BottlePrivacyPolicy), ("maker_privacy_policy", links.MakerPrivacyPolicy), ("store", links.Developer("x")) })
            if (SafeBrowser.Problem(url, hosts) is { } why)
                throw new ContentException(path, Yaml.Child(root, key) is { } at ? Yaml.Line(at) : 0, $"'{url}' can't be opened: {why}");
        return links;
    }
}
