using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Game.Shell;

/// <summary>
/// What each outbound button opens, from the "outbound" table of content/links.yaml: a store page built
/// on the store's host and scheme (<see cref="Links"/>), or one of the policy documents. Keys are the
/// operation that opens the address, written "Class.operation" ("MainMenu_Script.more_btn").
/// </summary>
public sealed class LinkTable
{
    /// <summary>The package id that stands for this game's own (the rate links).</summary>
    public const string Self = "self";

    private readonly Dictionary<string, string> _addresses;

    private LinkTable(Dictionary<string, string> addresses) => _addresses = addresses;

    /// <summary>Every entry: operation key → address.</summary>
    public IReadOnlyDictionary<string, string> Addresses => _addresses;

    /// <summary>The address an operation opens; a key the table does not have is an error naming it.</summary>
    public string Address(string operation) =>
        _addresses.TryGetValue(operation, out var a)
            ? a
            : throw new MissingReferenceException($"content/links.yaml has no outbound link for '{operation}'");

    private static readonly Dictionary<string, LinkTable> Cache = new();

    public static LinkTable For(Engine engine)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(engine.ContentRoot, out var table))
                Cache[engine.ContentRoot] = table = Load(Path.Combine(engine.ContentRoot, "links.yaml"), Links.For(engine));
            return table;
        }
    }

    public static LinkTable Load(string path, Links links)
    {
        var root = Yaml.Load(path) as YamlMappingNode ?? throw new ContentException(path, 1, "expected a mapping");
        var table = Yaml.Child(root, "outbound") as YamlMappingNode
                    ?? throw new ContentException(path, Yaml.Line(root), "'outbound' (the table of what each button opens) is missing");
        var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in table.Children)
        {
            var key = ((YamlScalarNode)k).Value!;
            if (v is not YamlMappingNode entry || entry.Children.Count != 1)
                throw new ContentException(path, Yaml.Line(v), $"'{key}' needs exactly one of developer, app or document");
            var (kind, value) = entry.Children.First();
            var what = ((YamlScalarNode)kind).Value;
            var text = (value as YamlScalarNode)?.Value;
            if (string.IsNullOrWhiteSpace(text)) throw new ContentException(path, Yaml.Line(value), $"'{key}': '{what}' needs a value");
            var address = what switch
            {
                "developer" => links.Developer(text),
                "app" => links.AppDetails(text == Self ? AppInfo.ApplicationId : text),
                "document" => text switch
                {
                    "privacy_policy" => links.PrivacyPolicy,
                    "bottle_privacy_policy" => links.BottlePrivacyPolicy,
                    "maker_privacy_policy" => links.MakerPrivacyPolicy,
                    _ => throw new ContentException(path, Yaml.Line(value), $"'{key}': no document named '{text}'"),
                },
                _ => throw new ContentException(path, Yaml.Line(kind), $"'{key}': '{what}' is not developer, app or document"),
            };
            if (SafeBrowser.Problem(address, links.Hosts) is { } why)
                throw new ContentException(path, Yaml.Line(value), $"'{key}' makes '{address}', which can't be opened: {why}");
            if (!addresses.TryAdd(key, address)) throw new ContentException(path, Yaml.Line(k), $"'{key}' is listed twice");
        }
        return new LinkTable(addresses);
    }
}
