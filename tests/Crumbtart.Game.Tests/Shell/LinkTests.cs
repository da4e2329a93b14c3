/*
 * Holds the addresses built from links.yaml against a list written out in full. Table is the
 * shared expectation: one test checks each address, another the set of keys, and the final scene's
 * test looks up the page its button should open. The remaining tests vary one input of the loader
 * at a time, such as the desktop platform, the store host or an unknown operation. A link added to
 * the file therefore needs a row in Table too.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Services;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Tests.Shell;

public class LinkTests
{
    /// <summary>
    /// Keys are operation names as the links file spells them. The three rate links end in
    /// get/linux because the address test loads the table for Linux.
    /// </summary>
    public static readonly TheoryData<string, string> Table = new()
    {
        { "MainMenu_Script.more_btn", "https://play.google.com/store/apps/developer?id=Glimmerwood" },
        { "MainMenu_Script.rate_btn", "https://plumvale.com/crumbtart/get/linux" },
        { "Selection_Script.more_btn", "https://play.google.com/store/apps/developer?id=Tansyfield" },
        { "Scene9_Script.rate_btn", "https://plumvale.com/crumbtart/get/linux" },
        { "Scene9_Script.more_btn", "https://play.google.com/store/apps/developer?id=Glimmerwood" },
        { "Scene9_Script.nail1", "https://play.google.com/store/apps/details?id=com.glimmerwoodgames.polishnook" },
        { "Scene9_Script.nail2", "https://play.google.com/store/apps/details?id=com.tansyfieldgames.polishnook" },
        { "Bottle_GameManager.more_btn", "https://play.google.com/store/apps/developer?id=Tansyfield" },
        { "Bottle_GameManager.Privacypolicy", "https://plumvale.com/crumbtart/bottle-pop-privacy" },
        { "LoadingManager.policy", "https://plumvale.com/crumbtart/privacy" },
        { "DataLoader.OpenGameLink", "https://play.google.com/store/apps/details?id=com.glimmerwoodgames.polishnook" },
        { "Helper.CallBackRateLink", "https://plumvale.com/crumbtart/get/linux" },
        { "Helper.CallBackMoreLink", "https://play.google.com/store/apps/developer?id=plumvale" },
        { "Helper.CallBackPolicyLink", "https://plumvale.com/privacypolicy/" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_outbound_link_is_exactly_its_address(string operation, string address)
    {
        var path = Path.Combine(ContentLocatorRoot, "links.yaml");
        // The platform is given outright, so the expected rate links do not depend on the machine
        // that runs the test.
        Assert.Equal(address, LinkTable.Load(path, Links.Load(path), DesktopPlatform.Linux).Address(operation));
    }

    [Fact]
    public void The_table_has_those_entries_and_no_others()
    {
        using var g = new GameWorld();
        // Both sides are sorted, so the order of the file does not matter, but a missing or an
        // extra key fails. Only keys are compared, which keeps the check the same on each desktop
        // platform.
        Assert.Equal(Table.Select(r => (string)r[0]).Order(), LinkTable.For(g.Engine).Addresses.Keys.Order());
        // The policy address can be reached in two ways, as a property of Links and as a table
        // entry, and the two have to agree.
        Assert.Equal(Links.For(g.Engine).PrivacyPolicy, LinkTable.For(g.Engine).Address("LoadingManager.policy"));
    }

    // on a desktop this game's own page is where a desktop player gets it, or the maker's page
    [Theory]
    [InlineData(DesktopPlatform.Linux, "https://plumvale.com/crumbtart/get/linux")]
    [InlineData(DesktopPlatform.Windows, "https://plumvale.com/crumbtart/get/windows")]
    [InlineData(DesktopPlatform.MacOS, "https://plumvale.com/crumbtart/get/macos")]
    [InlineData(DesktopPlatform.Other, "https://plumvale.com/")]
    public void The_rate_links_lead_where_a_desktop_player_gets_the_game(DesktopPlatform platform, string page)
    {
        var path = Path.Combine(ContentLocatorRoot, "links.yaml");
        var table = LinkTable.Load(path, Links.Load(path), platform);
        foreach (var key in new[] { "MainMenu_Script.rate_btn", "Scene9_Script.rate_btn", "Helper.CallBackRateLink" })
            Assert.Equal(page, table.Address(key));
        // other makers' games stay on the store's pages
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tansyfieldgames.polishnook", table.Address("Scene9_Script.nail2"));
    }

    /// <summary>
    /// Lets tests find links.yaml without building a GameWorld.
    /// </summary>
    private static string ContentLocatorRoot => Crumbtart.Platform.Content.ContentLocator.Find();

    [Fact]
    public void The_store_host_is_a_setting_of_the_links_file()
    {
        using var g = new GameWorld();
        // Eight hex digits of a new GUID keep test runs at the same time out of each other's
        // folders. The finally block removes the folder even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-links-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "links.yaml");
            // Both the store host and the list of allowed hosts are changed, so the file stays
            // consistent with itself. Replace leaves the text alone when it finds no match, and a
            // changed spelling of the host setting would show up below as an address still on the
            // old host.
            var text = File.ReadAllText(Path.Combine(g.Engine.ContentRoot, "links.yaml"))
                .Replace("host: play.google.com", "host: store.example.org")
                .Replace("hosts: [play.google.com", "hosts: [store.example.org");
            File.WriteAllText(path, text);
            var table = LinkTable.Load(path, Links.Load(path), DesktopPlatform.Linux);
            Assert.Equal("https://store.example.org/store/apps/developer?id=Glimmerwood", table.Address("MainMenu_Script.more_btn"));
            Assert.Equal("https://store.example.org/store/apps/details?id=com.tansyfieldgames.polishnook", table.Address("Scene9_Script.nail2"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_operation_the_table_does_not_know_is_an_error_naming_it()
    {
        using var g = new GameWorld();
        // ThrowsAny accepts any exception type, so only the operation's name in the message is
        // fixed by this test.
        var ex = Assert.ThrowsAny<Exception>(() => LinkTable.For(g.Engine).Address("Nobody.nothing"));
        Assert.Contains("Nobody.nothing", ex.Message);
    }

    // ---------------------------------------------------------------- the final scene's buttons, end to end

    /// <summary>The final scene's buttons: the popup's (on the screen layer, while the popup is up) and the end buttons (in the world, once it is closed).</summary>
    public static readonly TheoryData<string, string, bool> FinalButtons = new()
    {
        { "Nail1", "Scene9_Script.nail1", true },
        { "Nail2", "Scene9_Script.nail2", true },
        { "More_Button", "Scene9_Script.more_btn", true },
        { "Rate", "Scene9_Script.rate_btn", false },
        { "More", "Scene9_Script.more_btn", false },
    };

    /// <summary>
    /// Two of the buttons share the operation more_btn: one sits in the popup and the other in the
    /// world, and both must lead to the same page.
    /// </summary>
    [Theory]
    [MemberData(nameof(FinalButtons))]
    public void The_final_scenes_buttons_open_their_pages_after_the_gate(string button, string operation, bool inPopup)
    {
        using var g = new GameWorld().Start(11);
        GameManager.Instance.eat = 10;
        g.Host.Run(0.6);
        if (inPopup) g.TapScreenObject(button);
        else
        {
            // Cross closes the popup, and the second that follows lets it go before the end
            // buttons are used. Those are world objects, so they are tapped at their world
            // position through Host.Tap, not through the screen-layer conversion.
            g.TapScreenObject("Cross");
            g.Host.Run(1);
            var o = g.Find(button);
            g.Host.Tap(new Vector2(o.Position.X, o.Position.Y));
        }
        // The tap alone must open nothing. The page may reach the browser only once the gate is
        // passed.
        Assert.Empty(g.Host.Browser.Opened);
        g.PassGate();
        // Single throws when the operation has no row in Table or more than one, so a misspelt
        // name in FinalButtons fails here.
        var address = (string)Table.Single(r => (string)r[0] == operation)[1];
        Assert.Equal(new[] { address }, g.Host.Browser.Opened);
    }
}
