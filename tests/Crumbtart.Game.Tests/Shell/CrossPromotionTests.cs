/*
 * Checks the throttled promotion objects and the game card whose button leads to a link. Each test
 * builds its own GameWorld and either attaches CPShow or DataLoader to hand-made objects in scene
 * 12 or reads the card that scene 1 brings. CPShow is driven by switching it on, and its count
 * lives in ShowManager.Instance, so separate throttles advance the same number. The card tests
 * pair icons and links by index, which makes the order of those arrays part of what is checked.
 */
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Tests.Shell;

public class CrossPromotionTests
{
    /// <summary>A CPShow on its own object, switched on after its fields are set, as a scene would.</summary>
    private static CPShow Throttle(GameWorld g, SceneObject target, int interval)
    {
        var o = g.Engine.CreateObject("Throttle");
        // The object is off while the component is added, so the first enabling happens at
        // SetActive(true) with target and interval already set. That call therefore counts as
        // enabling number one.
        o.SetActive(false);
        var c = o.Add<CPShow>();
        c.cPObject = target;
        c.interval = interval;
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Off and on again makes exactly one further enabling; setting true on an enabled component
    /// would be no change.
    /// </summary>
    private static void Reenable(CPShow c)
    {
        c.Enabled = false;
        c.Enabled = true;
    }

    [Fact]
    public void With_an_interval_of_one_the_object_shows_at_every_enabling_and_the_count_stays_at_zero()
    {
        using var g = new GameWorld().Start(12);
        var target = g.Engine.CreateObject("Promo");
        target.SetActive(false);
        var c = Throttle(g, target, 1);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(target.ActiveSelf);
            Assert.Equal(0, ShowManager.Instance.counter);
            // The target is hidden by hand before the next enabling, so finding it active in the
            // next round proves that enabling showed it.
            target.SetActive(false);
            Reenable(c);
        }
    }

    [Fact]
    public void With_an_interval_of_three_the_object_shows_on_every_third_enabling_counted_over_all_throttles()
    {
        using var g = new GameWorld().Start(12);
        var target = g.Engine.CreateObject("Promo");
        var seen = new List<(bool Shown, int Counter)>();
        void Note() => seen.Add((target.ActiveSelf, ShowManager.Instance.counter));
        var first = Throttle(g, target, 3);
        Note();
        var second = Throttle(g, target, 3);   // another throttle shares the count
        Note();
        // With the two creations these make six enablings. The third brings the count from 2 back
        // to 0 and shows the target; the fourth hides it again without help from the test.
        foreach (var c in new[] { second, first, second, first })
        {
            Reenable(c);
            Note();
        }
        // enablings 1..6: hidden, hidden, shown, hidden, hidden, shown
        Assert.Equal(new[] { (false, 1), (false, 2), (true, 0), (false, 1), (false, 2), (true, 0) }, seen);
    }

    [Fact]
    public void The_menu_card_shows_on_every_second_visit_of_the_menu()
    {
        using var g = new GameWorld().Start(1);
        Assert.Null(g.Engine.Find("Promo_Card"));
        g.Engine.Scenes.Load(1);
        g.Host.Frame();
        Assert.NotNull(g.Engine.Find("Promo_Card"));
    }

    /// <summary>
    /// Holds the very arrays given to the loader, so a test can turn the displayed sprite into an
    /// index and look up the link at that index.
    /// </summary>
    private sealed record Card(DataLoader Loader, SpriteRenderer[] Images, Sprite[] Icons, string[] Links);

    /// <summary>A card with three games and two images, built as scene data would build it.</summary>
    private static Card ThreeGameCard(GameWorld g)
    {
        var card = g.Engine.CreateObject("Card");
        card.SetActive(false);
        var images = new[] { "Icon", "Badge" }.Select(n =>
        {
            var o = g.Engine.CreateObject(n, card);
            return o.Add<SpriteRenderer>();
        }).ToArray();
        var icons = new[] { "Menu/kit", "Menu/polish", "Menu/lips" }.Select(n => g.Engine.Resources.LoadSprite(n)!).ToArray();
        var links = new[] { "https://plumvale.com/kit", "https://plumvale.com/polish?id=2", "https://plumvale.com/lips#3" };
        var loader = card.Add<DataLoader>();
        loader.icons = icons;
        loader.cPImage = images;
        loader.GameLink = links;
        card.SetActive(true);
        return new Card(loader, images, icons, links);
    }

    [Fact]
    public void A_card_shows_one_game_on_every_image_and_its_button_opens_that_games_link()
    {
        var picked = new HashSet<int>();
        for (var seed = 1; seed <= 8; seed++)
        {
            using var g = new GameWorld(seed: seed).Start(12);
            var card = ThreeGameCard(g);
            // IndexOf gives -1 for a sprite outside the three icons, which the range check then
            // rejects.
            var index = Array.IndexOf(card.Icons, card.Images[0].Sprite);
            Assert.InRange(index, 0, 2);
            Assert.All(card.Images, i => Assert.Same(card.Icons[index], i.Sprite));
            card.Loader.OpenGameLink();
            g.PassGate();
            Assert.Equal(new[] { card.Links[index] }, g.Host.Browser.Opened);
            // Indices are gathered over eight seeds, because a single world picks only once and
            // could not show that the choice varies.
            picked.Add(index);
        }
        Assert.Equal(new[] { 0, 1, 2 }, picked.Order());   // the pick is random, not fixed
    }

    [Fact]
    public void The_menu_cards_links_are_the_store_pages_of_the_games_its_icons_show()
    {
        using var g = new GameWorld().Start(1);
        // Inactive objects are searched too, since the card is not showing on the first menu
        // visit.
        var loader = g.Engine.FindAll<DataLoader>(includeInactive: true).Single();
        var table = LinkTable.For(g.Engine);
        Assert.Equal(new[] { table.Address("Scene9_Script.nail1"), table.Address("Scene9_Script.nail2") }, loader.GameLink);
        Assert.Equal(new[] { "Final/game_tile1", "Final/game_tile2" }, loader.icons.Select(i => i.Name));
    }
}
