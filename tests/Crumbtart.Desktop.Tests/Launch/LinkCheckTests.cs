using Crumbtart.Desktop.Launch;

namespace Crumbtart.Desktop.Tests.Launch;

/// <summary>The link mistakes --validate reports, each with the file and line it is in, over a copy of the real links and scenes.</summary>
public sealed class LinkCheckTests
{
    /// <summary>File, text, its replacement, the line --validate must name, and what it must say.</summary>
    public static TheoryData<string, string, string, int, string> Mistakes => new()
    {
        // a store scheme of http: the game would open http:// pages after the gate
        { "links.yaml", "  scheme: https ", "  scheme: http ", 4, "the store scheme is https" },
        // a document, a desktop page or the maker's page off the listed hosts, or not https
        { "links.yaml", "privacy_policy: https://plumvale.com/crumbtart/privacy", "privacy_policy: https://plumvale.example/privacy", 9, "its host plumvale.example is not one of" },
        { "links.yaml", "  linux: https://plumvale.com/", "  linux: http://plumvale.com/", 15, "only https addresses are opened" },
        { "links.yaml", "  maker: https://plumvale.com/", "  maker: javascript:alert(1)//", 18, "can't be opened" },
        // an outbound operation without its entry, and an entry that names no outbound operation
        { "links.yaml", "  Scene9_Script.nail2: { app: com.tansyfieldgames.polishnook }\n", "", 25, "'Scene9_Script.nail2' has no outbound entry" },
        { "links.yaml", "  Scene9_Script.nail2:", "  Scene9_Script.nail3:", 32, "'Scene9_Script.nail3' is not an outbound operation" },
        { "links.yaml", "    - { app: com.tansyfieldgames.polishnook }", "    - { app: \"\" }", 38, "'app' needs a value" },
        // a promotion card whose link runs code, and a toolbox link to http, written in scene data
        { "scenes/menu.yaml", "          cPImage: [ Promo_Icon ]", "          GameLink: [ \"javascript:alert(1)\" ]\n          cPImage: [ Promo_Icon ]", 113, "the address 'javascript:alert(1)' can't be opened" },
        { "scenes/menu.yaml", "          cPImage: [ Promo_Icon ]", "          GameLink: [ \" JavaScript:alert(1)\" ]\n          cPImage: [ Promo_Icon ]", 113, "can't be opened" },
        { "scenes/menu.yaml", "      - Helper\n", "      - { type: Helper, fields: { RateLink: \"http://plumvale.com/rate\" } }\n", 85, "only https addresses are opened" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_link_mistake_is_named_with_its_file_and_line(string file, string text, string with, int line, string message)
    {
        using var content = new TempFolder("links");
        var real = Platform.Content.ContentLocator.Find();
        File.Copy(Path.Combine(real, "links.yaml"), content.PathOf("links.yaml"));
        content.CopyTree(Path.Combine(real, "scenes"), "scenes");
        Assert.Empty(LinkChecks.Run(content.Root, GameSetup.ComponentAssemblies));

        var path = content.PathOf(file);
        var all = File.ReadAllText(path);
        Assert.Equal(1, all.Split(text).Length - 1);
        File.WriteAllText(path, all.Replace(text, with));
        var problems = LinkChecks.Run(content.Root, GameSetup.ComponentAssemblies).ToList();
        Assert.Contains(problems, p => p.StartsWith($"{path}:{line}: ", StringComparison.Ordinal) && p.Contains(message, StringComparison.Ordinal));
    }
}
