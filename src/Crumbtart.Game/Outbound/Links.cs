using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Game.Outbound;

/// <summary>The desktop the game runs on, for where a desktop player gets it.</summary>
public enum DesktopPlatform
{
    Linux,
    Windows,
    MacOS,
    Other,
}

/// <summary>
/// Every outbound address of the game, built from content/links.yaml: the store's host and scheme, the
/// pages where a desktop player gets this game, and the privacy-policy documents.
/// </summary>
public sealed class Links
{
    public const string FileName = LinkHosts.FileName;

    public string Scheme { get; private init; } = "https";
    public string StoreHost { get; private init; } = "play.google.com";
    public string PrivacyPolicy { get; private init; } = "";
    public string BottlePrivacyPolicy { get; private init; } = "";
    /// <summary>The maker's own privacy-policy page.</summary>
    public string MakerPrivacyPolicy { get; private init; } = "";
    /// <summary>The only hosts an address of the game may name ("hosts:"; the store's host when absent).</summary>
    public IReadOnlyList<string> Hosts { get; private init; } = Array.Empty<string>();
    /// <summary>Where a desktop player gets this game, by platform ("desktop:" linux, windows, macos).</summary>
    public IReadOnlyDictionary<DesktopPlatform, string> Desktop { get; private init; } = new Dictionary<DesktopPlatform, string>();
    /// <summary>The maker's page ("desktop: maker"), for a desktop the list does not name.</summary>
    public string MakerPage { get; private init; } = "";

    public static DesktopPlatform CurrentPlatform =>
        OperatingSystem.IsLinux() ? DesktopPlatform.Linux
        : OperatingSystem.IsWindows() ? DesktopPlatform.Windows
        : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
        : DesktopPlatform.Other;

    public string AppDetails(string packageId) =>
        $"{Scheme}://{StoreHost}/store/apps/details?id={Uri.EscapeDataString(packageId)}";

    public string Developer(string developerId) =>
        $"{Scheme}://{StoreHost}/store/apps/developer?id={Uri.EscapeDataString(developerId)}";

    /// <summary>
    /// This game's own page (the rate links). The game runs on a desktop, where a phone store's page is no
    /// use: it is where a desktop player of this platform gets the game, or the maker's page.
    /// </summary>
    public string ThisGame(DesktopPlatform platform) => Desktop.TryGetValue(platform, out var page) ? page : MakerPage;

    private static readonly Dictionary<string, Links> Cache = new();

    public static Links For(Engine engine)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(engine.ContentRoot, out var links))
                Cache[engine.ContentRoot] = links = Load(Path.Combine(engine.ContentRoot, FileName));
            return links;
        }
    }

    /// <summary>Reads the links file; every address it makes must be one the browser opens (https, a listed host), or it is a mistake with its line.</summary>
    public static Links Load(string path)
    {
        if (!File.Exists(path)) throw new ContentException(path, 0, "the links file is missing");
        var root = Yaml.Load(path) as YamlMappingNode ?? throw new ContentException(path, 1, "expected a mapping");
        string Need(YamlMappingNode m, string key) =>
            Yaml.String(m, key) ?? throw new ContentException(path, Yaml.Line(m), $"'{key}' is missing");
        var store = Yaml.Child(root, "store") as YamlMappingNode ?? throw new ContentException(path, Yaml.Line(root), "'store' is missing");
        var scheme = Yaml.String(store, "scheme") ?? "https";
        if (scheme != "https")
            throw new ContentException(path, Yaml.Line(Yaml.Child(store, "scheme")!), $"the store scheme is https (the browser opens nothing else), not '{scheme}'");
        var hosts = LinkHosts.Of(root);
        var desktop = Yaml.Child(root, "desktop") as YamlMappingNode
                      ?? throw new ContentException(path, Yaml.Line(root), "'desktop' (where a desktop player gets the game: linux, windows, macos, maker) is missing");
        var pages = new Dictionary<DesktopPlatform, string>();
        foreach (var (key, platform) in new[] { ("linux", DesktopPlatform.Linux), ("windows", DesktopPlatform.Windows), ("macos", DesktopPlatform.MacOS) })
            if (Yaml.String(desktop, key) is { } page) pages[platform] = page;
        var links = new Links
        {
            Scheme = scheme,
            StoreHost = Need(store, "host"),
            PrivacyPolicy = Need(root, "privacy_policy"),
            BottlePrivacyPolicy = Need(root, "bottle_privacy_policy"),
            MakerPrivacyPolicy = Need(root, "maker_privacy_policy"),
            Hosts = hosts,
            Desktop = pages,
            MakerPage = Need(desktop, "maker"),
        };
        void Check(YamlMappingNode map, string key, string url)
        {
            if (SafeBrowser.Problem(url, hosts, httpsOnly: true) is { } why)
                throw new ContentException(path, Yaml.Child(map, key) is { } at ? Yaml.Line(at) : Yaml.Line(map), $"'{url}' can't be opened: {why}");
        }
        Check(root, "privacy_policy", links.PrivacyPolicy);
        Check(root, "bottle_privacy_policy", links.BottlePrivacyPolicy);
        Check(root, "maker_privacy_policy", links.MakerPrivacyPolicy);
        Check(root, "store", links.Developer("x"));
        Check(desktop, "maker", links.MakerPage);
        foreach (var key in new[] { "linux", "windows", "macos" })
            if (Yaml.String(desktop, key) is { } page) Check(desktop, key, page);
        return links;
    }
}
