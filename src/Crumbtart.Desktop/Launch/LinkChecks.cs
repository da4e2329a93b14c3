using System.Reflection;
using Crumbtart.Game.Outbound;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Desktop.Launch;

/// <summary>
/// The --validate checks of the outbound links, each problem one line with its file and line: the links
/// file (https store pages, every address on a listed host, on each desktop), an entry for every operation
/// the code marks as outbound and no entry that names none, and every address written in scene data.
/// The game holds each address to the same rules again when it is opened.
/// </summary>
public static class LinkChecks
{
    public static readonly DesktopPlatform[] Platforms = Enum.GetValues<DesktopPlatform>();

    /// <summary>All problems of the links file and of the addresses in the scene files below <paramref name="scenesDir"/>.</summary>
    public static IEnumerable<string> Run(string contentRoot, IEnumerable<Assembly> components)
    {
        var path = Path.Combine(contentRoot, Links.FileName);
        IReadOnlyList<string>? hosts = null;
        var problems = new List<string>();
        if (File.Exists(path))
        {
            try
            {
                var links = Links.Load(path);
                hosts = links.Hosts;
                LinkTable? table = null;
                foreach (var platform in Platforms) table = LinkTable.Load(path, links, platform);
                problems.AddRange(Coverage(path, table!, components));
            }
            catch (ContentException ex)
            {
                problems.Add(ex.Message);
            }
        }
        problems.AddRange(SceneAddresses(Path.Combine(contentRoot, "scenes"), hosts ?? Array.Empty<string>()));
        return problems;
    }

    /// <summary>Every outbound operation has its entry, and every entry is an outbound operation's.</summary>
    public static IEnumerable<string> Coverage(string path, LinkTable table, IEnumerable<Assembly> components)
    {
        var operations = OutboundLinks.LinkOperations(components).ToList();
        foreach (var (type, op, key) in operations)
            if (!table.Addresses.ContainsKey(key))
                yield return $"{path}:{table.TableLine}: '{key}' has no outbound entry, so {type.Name}.{op.Name} would open nothing";
        var known = operations.Select(o => o.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var key in table.Addresses.Keys.Where(k => !known.Contains(k)))
            yield return $"{path}:{table.Lines[key]}: '{key}' is not an outbound operation of the game (a misspelt class or operation?)";
    }

    /// <summary>
    /// Every value in the scene files that is an address (a scheme and "//", a scheme that runs code or
    /// reads files such as "javascript:", or "www.") must be one the game may open: absolute https on one
    /// of the hosts, no user name, no control or text-direction characters.
    /// </summary>
    public static IEnumerable<string> SceneAddresses(string scenesDir, IReadOnlyList<string> hosts)
    {
        if (!Directory.Exists(scenesDir)) yield break;
        foreach (var file in Directory.EnumerateFiles(scenesDir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            YamlNode? root;
            try { root = Yaml.Load(file); }
            catch (ContentException) { continue; }     // reported where the file is read as a scene
            if (root == null) continue;
            var stack = new Stack<YamlNode>();
            stack.Push(root);
            while (stack.Count > 0)
            {
                switch (stack.Pop())
                {
                    case YamlMappingNode m:
                        foreach (var (_, v) in m.Children) stack.Push(v);
                        break;
                    case YamlSequenceNode q:
                        foreach (var c in q.Children) stack.Push(c);
                        break;
                    case YamlScalarNode sc when LooksLikeAddress(sc.Value):
                        if (SafeBrowser.Problem(sc.Value, hosts, httpsOnly: true) is { } why)
                            yield return $"{file}:{Yaml.Line(sc)}: the address '{sc.Value}' can't be opened: {why}";
                        break;
                }
            }
        }
    }

    public static bool LooksLikeAddress(string? text) =>
        text != null && (text.StartsWith("www.", StringComparison.OrdinalIgnoreCase)
                         || System.Text.RegularExpressions.Regex.IsMatch(text, "^[A-Za-z][A-Za-z0-9+.-]*://")
                         || System.Text.RegularExpressions.Regex.IsMatch(text.TrimStart(),
                             "^(javascript|vbscript|data|file|blob|about|intent|market|itms-apps|itms-services|ms-[a-z-]+)\\s*:",
                             System.Text.RegularExpressions.RegexOptions.IgnoreCase));
}
