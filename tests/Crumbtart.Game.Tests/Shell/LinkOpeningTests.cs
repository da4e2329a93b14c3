/*
 * Opens addresses through the engine's browser, or calls a button's method whose link is missing,
 * and then looks at three results: whether the gate shows, what reached the host's browser, and
 * what was logged. Both tests let the scene settle and clear the log just before the call, so that
 * the single line they expect can only come from that call or what follows it.
 */
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Tests.Shell;

/// <summary>
/// The game holds every address to its rules when it is opened, whoever built it: https, on a host of
/// content/links.yaml. A refused address is one log line and nothing else (no grown-up's check, no browser).
/// </summary>
public sealed class LinkOpeningTests
{
    [Theory]
    [InlineData("https://plumvale.com/crumbtart/privacy", true)]
    [InlineData("https://play.google.com/store/apps/details?id=com.tansyfieldgames.polishnook", true)]
    [InlineData("https://PLUMVALE.COM/games", true)]
    [InlineData("http://plumvale.com/crumbtart/privacy", false)]                 // a listed host, but not https
    [InlineData("http://play.google.com/store/apps/details?id=com.plumvale.crumbtart", false)]
    [InlineData("https://example.org/", false)]                                   // a host the links file does not list
    [InlineData("https://play.google.com.example.org/store", false)]
    [InlineData("https://plumvale.com@example.org/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=com.plumvale.crumbtart", false)]
    [InlineData("file:///etc/passwd", false)]
    public void An_address_opens_after_the_gate_only_when_it_is_https_on_a_listed_host(string address, bool opens)
    {
        using var g = new GameWorld().Start(1);
        g.Host.Run(0.5);
        g.Host.LogLines.Clear();
        g.Engine.Browser.Open(address);
        Assert.Equal(opens, g.GateShowing());
        if (opens)
        {
            g.PassGate();
            // The browser gets the address exactly as it was given, so PLUMVALE.COM keeps its
            // capitals.
            Assert.Equal(new[] { address }, g.Host.Browser.Opened);
            return;
        }
        Assert.Empty(g.Host.Browser.Opened);
        var line = Assert.Single(g.Host.LogLines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"browser: refused to open '{address}'", line.Text);
    }

    [Fact]
    public void A_button_whose_entry_is_missing_from_the_links_file_logs_one_line_and_does_nothing_else()
    {
        // The search text is the whole line with its indent and line break, so it has to follow
        // any edit of that entry in links.yaml.
        using var content = new ContentCopy().Replace("links.yaml", "  Scene9_Script.nail1: { app: com.glimmerwoodgames.polishnook }\n", "");
        // The host is created directly here, so the process-wide state is reset by hand first.
        // Sprites and sounds come from the real content root, and the content root itself is the
        // altered copy.
        GameWorld.ResetProcessState();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = content.Root,
            Strict = false,
            Sprites = SharedLibraries.Sprites(content.RealRoot),
            Sounds = SharedLibraries.Sounds(content.RealRoot),
            ComponentAssemblies = new[] { GameAssembly.Assembly },
        });
        host.Start(11);
        host.Run(0.5);
        host.LogLines.Clear();
        // Build index 11 is the scene with the key "scene9", which holds this script. The method
        // is called directly, so no tap has to find the button.
        host.Engine.FindInstance<Scene9_Script>()!.nail1();
        host.Run(0.5);
        Assert.False(ParentalGate.Of(host.Engine)!.IsShowing);
        Assert.Empty(host.Browser.Opened);
        var line = Assert.Single(host.LogLines);
        Assert.Equal("content/links.yaml has no outbound link for 'Scene9_Script.nail1'; the button opens nothing", line.Text);
    }
}
