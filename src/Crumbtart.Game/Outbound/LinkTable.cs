using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Game.Outbound;

/// <summary>
/// What each outbound operation opens, from the "outbound" table of content/links.yaml: a store page built
/// on the store's host and scheme (<see cref="Links"/>; this game's own page is where a desktop player gets
/// it), or one of the policy documents. Keys are the operation that opens the address, written
/// "Class.operation" ("MainMenu_Script.more_btn"); an entry may be a list (the promotion card's games).
/// </summary>
public sealed class LinkTable
{
    /// <summary>The package id that stands for this game's own (the rate links).</summary>
    public const string Self = "self";

    private readonly Dictionary<string, IReadOnlyList<string>> _addresses;

    private LinkTable(Dictionary<string, IReadOnlyList<string>> addresses, Dictionary<string, int> lines, int tableLine)
    {
        _addresses = addresses;
        Lines = lines;
        TableLine = tableLine;
    }

    /// <summary>Every entry: operation key → its addresses (one, or a list's).</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Addresses => _addresses;
    /// <summary>The line of each key in the file, and of "outbound:" itself.</summary>
    public IReadOnlyDictionary<string, int> Lines { get; }
    public int TableLine { get; }

    /// <summary>The address an operation opens; a key the table does not have is an error naming it.</summary>
    public string Address(string operation) => AddressesOf(operation)[0];

    public IReadOnlyList<string> AddressesOf(string operation) =>
        _addresses.TryGetValue(operation, out var a)
            ? a
            : throw new MissingReferenceException($"content/links.yaml has no outbound link for '{operation}'");

    private static readonly Dictionary<string, LinkTable> Cache = new();

    public static LinkTable For(Engine engine)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(engine.ContentRoot, out var table))
                Cache[engine.ContentRoot] = table = Load(Path.Combine(engine.ContentRoot, Links.FileName), Links.For(engine), Links.CurrentPlatform);
            return table;
        }
    }

    public static LinkTable Load(string path, Links links, DesktopPlatform platform)
    {
        var root = Yaml.Load(path) as YamlMappingNode ?? throw new ContentException(path, 1, "expected a mapping");
        var table = Yaml.Child(root, "outbound") as YamlMappingNode
                    ?? throw new ContentException(path, Yaml.Line(root), "'outbound' (the table of what each button opens) is missing");
        var addresses = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in table.Children)
        {
            var key = ((YamlScalarNode)k).Value!;
            var entries = v is YamlSequenceNode list ? list.Children.ToList() : new List<YamlNode> { v };
            if (entries.Count == 0) throw new ContentException(path, Yaml.Line(v), $"'{key}' lists no links");
            var made = entries.Select(e => AddressOf(path, key, e, links, platform)).ToList();
            if (!addresses.TryAdd(key, made)) throw new ContentException(path, Yaml.Line(k), $"'{key}' is listed twice");
            lines[key] = Yaml.Line(k);
        }
        var tableKey = root.Children.First(kv => kv.Value == table).Key;
        return new LinkTable(addresses, lines, Yaml.Line(tableKey));
    }

    private static string AddressOf(string path, string key, YamlNode v, Links links, DesktopPlatform platform)
    {
        if (v is not YamlMappingNode entry || entry.Children.Count != 1)
            throw new ContentException(path, Yaml.Line(v), $"'{key}' needs exactly one of developer, app or document");
        var (kind, value) = entry.Children.First();
        var what = ((YamlScalarNode)kind).Value;
        var text = (value as YamlScalarNode)?.Value;
        if (string.IsNullOrWhiteSpace(text)) throw new ContentException(path, Yaml.Line(value), $"'{key}': '{what}' needs a value");
        var address = what switch
        {
            "developer" => links.Developer(text),
            "app" => text is Self or AppInfo.ApplicationId ? links.ThisGame(platform) : links.AppDetails(text),
            "document" => text switch
            {
                "privacy_policy" => links.PrivacyPolicy,
                "bottle_privacy_policy" => links.BottlePrivacyPolicy,
                "maker_privacy_policy" => links.MakerPrivacyPolicy,
                _ => throw new ContentException(path, Yaml.Line(value), $"'{key}': no document named '{text}'"),
            },
            _ => throw new ContentException(path, Yaml.Line(kind), $"'{key}': '{what}' is not developer, app or document"),
        };
        if (SafeBrowser.Problem(address, links.Hosts, httpsOnly: true) is { } why)
            throw new ContentException(path, Yaml.Line(value), $"'{key}' makes '{address}', which can't be opened: {why}");
        return address;
    }
}
