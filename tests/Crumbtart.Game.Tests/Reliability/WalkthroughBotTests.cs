/*
 * Checks the walkthrough bot by playing until a condition holds or a limit in seconds runs out,
 * then reading what was recorded on the way. The tests on the real game go through Playthrough,
 * whose Trace gains an entry per scene load and whose Bot.History gains one per action. The other
 * two drive a WalkthroughBot of their own against PanelFixture, which writes a one-scene content
 * folder and starts a headless host on it. There PanelProbe and PressProbe, attached by the scene
 * text, keep the calls and presses that the tests read back. Many checks match the wording of
 * history entries, such as "drop '" or "swipe '", so rewording those in the bot breaks tests here.
 */
using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Scenes.Scene1;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Services;
using Crumbtart.Game.Outbound;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>What the walkthrough bot does and leaves alone, on the real game and on a small panel made for it.</summary>
public class WalkthroughBotTests
{
    // ---------------------------------------------------------------- outbound links

    [Theory]
    [InlineData(typeof(MainMenu_Script), "more_btn", true)]
    [InlineData(typeof(MainMenu_Script), "rate_btn", true)]
    [InlineData(typeof(LoadingManager), "policy", true)]
    [InlineData(typeof(Scene9_Script), "nail1", true)]
    [InlineData(typeof(Scene9_Script), "nail2", true)]
    [InlineData(typeof(DataLoader), "OpenGameLink", true)]
    [InlineData(typeof(Crumbtart.Game.Bottle.Bottle_GameManager), "Privacypolicy", true)]
    [InlineData(typeof(Crumbtart.Game.Toolkit.Helper), "CallBackRateLink", true)]
    [InlineData(typeof(Crumbtart.Game.Toolkit.Helper), "CallBackMoreLink", true)]
    [InlineData(typeof(Crumbtart.Game.Toolkit.Helper), "CallBackPolicyLink", true)]
    [InlineData(typeof(GrownUpsCorner), "OpenGrownUpsPanel", true)]
    [InlineData(typeof(MainMenu_Script), "play_btn", false)]
    [InlineData(typeof(Scene9_Script), "home_btn", false)]
    [InlineData(typeof(LoadingManager), "GiveConsent", false)]
    [InlineData(typeof(Crumbtart.Game.Toolkit.Helper), "PlaySound", false)]
    [InlineData(typeof(Scene9_Script), null, false)]
    public void Outbound_operations_are_known_by_their_mark(Type type, string? operation, bool outbound) =>
        Assert.Equal(outbound, OutboundLinks.IsOutbound(type, operation));

    [Fact]
    public void Every_operation_the_link_table_opens_is_marked_outbound_and_every_mark_has_its_entry()
    {
        using var p = new Playthrough(1);
        var table = LinkTable.For(p.Engine);
        // Only the game's own assembly is scanned, so the mark on PanelProbe.more_btn in this test
        // assembly does not count. The set folds operations that share a key into one.
        var marked = OutboundLinks.LinkOperations(new[] { GameAssembly.Assembly }).Select(o => o.Key).ToHashSet();
        // Comparing the two sorted key lists whole catches both directions: an entry without a
        // mark and a mark without an entry each make the lists differ.
        Assert.Equal(table.Addresses.Keys.Order(), marked.Order());
        // Pins one known key, so the comparison above cannot pass merely because both sides came
        // out empty.
        Assert.Contains("DataLoader.OpenGameLink", marked);
    }

    [Fact]
    public void A_gate_that_opens_anyway_is_cancelled_and_nothing_opens()
    {
        using var p = new Playthrough(3).Start(GameChain.Menu);
        p.Host.Run(3); // the menu's buttons are in
        p.Host.Tap(new Vector2(p.Engine.FindRequired("Rate_Us").Position.X, p.Engine.FindRequired("Rate_Us").Position.Y));
        p.Host.Run(0.4);
        // With no gate at all the value is null, and Assert.True fails on null as it does on
        // false.
        Assert.True(AffordanceFinder.Gate(p.Engine)?.IsOpen, "the rate button put the grown-up's gate up");

        // Counted after the tap that raised the gate, so the one action allowed below is the
        // cancelling itself; a bot that tried anything else first would fail.
        var actionsBefore = p.Bot.Actions;
        p.PlayUntil(() => AffordanceFinder.Gate(p.Engine) == null, 10, "the gate to go away");
        Assert.Equal(actionsBefore + 1, p.Bot.Actions);
        Assert.Contains("cancel the grown-up's gate", p.Bot.History[^1], StringComparison.Ordinal);
        Assert.Contains(p.Host.LogLines, l => l.Text.Contains("the check was cancelled", StringComparison.Ordinal));
        Assert.Empty(p.Host.Browser.Opened);

        // and then the game goes on
        Assert.Equal(GameChain.Loading, p.PlayToNextLoad(30).BuildIndex);
        // Checked again after the next scene has loaded, to catch a link that opens late rather
        // than at the moment of cancelling.
        Assert.Empty(p.Host.Browser.Opened);
    }

    // ---------------------------------------------------------------- the ads stand-in

    [Fact]
    public void With_the_ads_stand_in_the_bot_closes_the_interstitial_and_leaves_the_banner_alone()
    {
        using var p = new Playthrough(6, standInAds: true).Start(GameChain.Menu);
        var ads = (AdsStandIn)p.Engine.Ads;
        // Each call plays on to the following load, so these lines must stay in this order: menu,
        // loading, scene index 3, loading, scene index 4. The ads are looked at between the steps.
        Assert.Equal(GameChain.Loading, p.PlayToNextLoad(60).BuildIndex);
        Assert.NotNull(ads.Banner);
        Assert.Equal(3, p.PlayToNextLoad(60).BuildIndex);
        Assert.Null(ads.Interstitial);    // no card before the first activity is done
        Assert.Equal(GameChain.Loading, p.PlayToNextLoad(120).BuildIndex);
        Assert.Equal(4, p.PlayToNextLoad(60).BuildIndex);
        Assert.NotNull(ads.Interstitial); // asked for by the loading scene after scene 1, it stays over scene 2

        var before = p.Bot.Actions;
        p.PlayUntil(() => ads.Interstitial == null, 10, "the bot to close the interstitial");
        // Relies on the bot writing one history entry per action: the difference in the count is
        // then the number of entries made since the interstitial was seen.
        var history = p.Bot.History.TakeLast(p.Bot.Actions - before).ToList();
        var close = history.FindIndex(h => h.Contains($"'{AdsStandIn.CloseName}'", StringComparison.Ordinal));
        Assert.True(close >= 0, "the bot closed the card:\n" + string.Join("\n", history));
        // Only entries before the closing one are searched. A drop there would mean the bot tried
        // to play the scene underneath while the card still covered it.
        Assert.DoesNotContain(history.Take(close), h => h.Contains("drop '", StringComparison.Ordinal));
        Assert.DoesNotContain(p.Bot.History, h => h.Contains(AdsStandIn.BannerName, StringComparison.Ordinal));
    }

    // ---------------------------------------------------------------- any window size

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(540, 960, false)]   // the default window
    [InlineData(720, 960, false)]   // the widest view, 3:4
    [InlineData(444, 962, false)]   // the tallest, 9:19.5
    [InlineData(540, 960, true)]    // resized again and again while it plays
    public void The_bot_plays_scene_one_through_the_pointer_at_any_view_size(int width, int height, bool resizing)
    {
        using var p = new Playthrough(8);
        p.Engine.SetScreenSize(width, height);
        p.Start(3);
        var sizes = new[] { (width, height), (720, 960), (444, 962), (1080, 1920) };
        var frames = 0;
        // The condition also does the resizing, each 311th time it is evaluated. With four sizes,
        // count 311 gives index 1 (720x960), 622 index 2, 933 index 3, and 1244 wraps to index 0,
        // the size the case began with. When resizing is false the counter never moves.
        p.PlayUntil(() =>
        {
            if (resizing && ++frames % 311 == 0)
            {
                var (w, h) = sizes[frames / 311 % sizes.Length];
                p.Engine.SetScreenSize(w, h);
            }
            // The start of scene 3 is already the first entry in the trace, so a second one means
            // the scene has been left.
            return p.Trace.Count > 1;
        }, EndToEndTests.SceneBound, "the end of scene 1");
        Assert.Equal(GameChain.Loading, p.Trace[^1].BuildIndex);
    }

    // ---------------------------------------------------------------- choice panels and things to tap

    [Fact]
    public void On_a_choice_panel_it_swipes_to_an_item_and_picks_it_before_it_goes_on()
    {
        using var f = new PanelFixture();
        var bot = new WalkthroughBot(12);
        var probe = f.Engine.FindInstance<PanelProbe>()!;
        Assert.True(bot.PlayUntil(f.Host, () => probe.Calls.Contains("next"), 60), string.Join("\n", bot.History));
        // IndexOf gives the first occurrence, or -1 if the item was never picked, hence the check
        // for pick >= 0 before the order is compared.
        var pick = probe.Calls.IndexOf("item:far");
        Assert.True(pick >= 0 && pick < probe.Calls.IndexOf("next"), string.Join(", ", probe.Calls) + "\n" + string.Join("\n", bot.History) + "\nseen " + string.Join("; ", bot.LastSeen));
        Assert.Contains(bot.History, h => h.Contains("swipe 'List'", StringComparison.Ordinal));
        // The condition never holds, so the bot plays on for the full 30 seconds, giving it time
        // to press the outbound button if it were going to. The result says nothing and is
        // dropped.
        bot.PlayUntil(f.Host, () => false, 30);
        Assert.DoesNotContain("more", probe.Calls);   // the outbound button stays untouched
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void On_the_colour_bar_it_picks_a_colour_and_pours_the_bottle_that_comes(int seed)
    {
        using var p = new Playthrough(seed).Start(8);
        var colourInBowl = p.Engine.FindRequired("Color_in_Bowl");
        p.PlayUntil(() => colourInBowl.LocalScale.X > 0, 120, "a bottle poured into the bowl");
        var history = p.Bot.History.ToList();
        // Finds the first choice made. The entry right after it must be the drop of the matching
        // bottle, so any action in between fails the test.
        var choice = history.FindIndex(h => h.Contains("choose '", StringComparison.Ordinal));
        Assert.True(choice >= 0 && choice + 1 < history.Count, string.Join("\n", history));
        // Takes the text between the first pair of quotes: an entry reading choose 'Blue' gives
        // Blue, and the next must then hold drop 'Blue_Bottle'.
        var colour = history[choice].Split('\'')[1];
        Assert.Contains($"drop '{colour}_Bottle'", history[choice + 1], StringComparison.Ordinal);
        Assert.Equal(colour, GameManager.Instance.b_color);
    }

    [Fact]
    public void Something_that_only_answers_a_press_is_tapped_all_over()
    {
        using var f = new PanelFixture();
        var bot = new WalkthroughBot(13);
        var bottle = f.Engine.FindRequired("Bottle").GetRequired<PressProbe>();
        // The result is ignored because the next line repeats the condition with the bot's history
        // as its message.
        bot.PlayUntil(f.Host, () => bottle.Presses.Count >= 6, 120);
        Assert.True(bottle.Presses.Count >= 6, string.Join("\n", bot.History));
        Assert.True(bottle.Presses.Distinct().Count() > 1, "taps land on different spots");
    }
}

/// <summary>A panel made for the bot: a scroll view whose only item is out of sight, a next button, an outbound button and a bottle.</summary>
public sealed class PanelFixture : IDisposable
{
    /// <summary>
    /// The closing quotes set the indentation that is stripped, so the YAML starts at column zero.
    /// Item_Far sits at x 8 while the strip is 4 wide, reaching only from -2 to 2 around its
    /// centre, so the list must be swiped before the item can be pressed. Component, sprite and
    /// operation names here must match the classes and the Shapes table below.
    /// </summary>
    private const string Scene = """
        camera: { size: 5 }
        objects:
          - name: Panel
            components: [ PanelProbe ]
          - name: Bottle
            position: [0, -3.5]
            sprite: { name: square }
            collider: auto
            components: [ PressProbe ]
          - name: Ui
            canvas: {}
            children:
              - name: List
                position: [0, 1.5]
                sprite: { name: strip }
                collider: auto
                scroll: { viewport: 4, content: 14, inertia: false }
                children:
                  - name: Content
                    children:
                      - name: Item_Far
                        position: [8, 0]
                        sprite: { name: square, order: 2 }
                        collider: auto
                        uiButton: { target: PanelProbe, operation: item, argument: far }
              - name: Next
                position: [-1.2, -0.8]
                sprite: { name: square, order: 2 }
                collider: auto
                uiButton: { target: PanelProbe, operation: next_btn }
              - name: More
                position: [1.2, -0.8]
                sprite: { name: square, order: 2 }
                collider: auto
                button: { target: PanelProbe, operation: more_btn }
        """;

    private readonly TempFolder _content = new("panel");

    /// <summary>
    /// The files must be written before the host starts: build.yaml ties index 0 to panel.yaml, and
    /// Start(0) loads the scene by that index.
    /// </summary>
    public PanelFixture()
    {
        _content.Write("scenes/panel.yaml", Scene);
        _content.Write("build.yaml", "scenes:\n  - { index: 0, name: Panel, file: panel.yaml }\n");
        Host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = _content.Root,
            Strict = true,
            Sprites = new Shapes(),
            Sounds = new NoSounds(),
            ComponentAssemblies = new[] { typeof(PanelProbe).Assembly },
        });
        Host.Start(0);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    /// <summary>
    /// The host goes first, since its content root is the folder deleted after it.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        _content.Dispose();
    }

    private sealed class Shapes : ISpriteLibrary
    {
        /// <summary>
        /// Sizes are given directly, one unit square and 4 by 1.2, so no picture file has to exist
        /// at these paths. The strip's width equals the scroll viewport in the scene.
        /// </summary>
        private readonly Dictionary<string, Sprite> _sprites = new()
        {
            ["square"] = new Sprite("square", "/dev/null/square.svg", 1, 1, new Vector2(0.5f, 0.5f)),
            ["strip"] = new Sprite("strip", "/dev/null/strip.svg", 4, 1.2f, new Vector2(0.5f, 0.5f)),
        };

        public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
        public IEnumerable<string> Names => _sprites.Keys;
    }

    private sealed class NoSounds : ISoundLibrary
    {
        public bool TryGet(string name, out SoundClip clip)
        {
            // The out value is null whenever the result is false, so callers must look at the
            // result first.
            clip = null!;
            return false;
        }

        public IEnumerable<string> Names => Array.Empty<string>();
    }
}

/// <summary>The panel's controller: records what was pressed.</summary>
public sealed class PanelProbe : Component
{
    /// <summary>
    /// Kept in call order, which the choice panel test depends on when it compares positions.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The scene text binds these methods by name, so renaming one breaks its button without a
    /// compile error. The argument far arrives as which and is recorded as item:far.
    /// </summary>
    public void item(string which) => Calls.Add("item:" + which);
    public void next_btn() => Calls.Add("next");
    [Crumbtart.Game.Outbound.Outbound] public void more_btn() => Calls.Add("more");
}

/// <summary>A bottle: it only answers a press, and remembers where each one landed.</summary>
public sealed class PressProbe : Component
{
    public readonly List<Vector2> Presses = new();

    protected override void OnPointerDown()
    {
        var p = Engine.Pointer.WorldPosition;
        // Rounding to two decimals makes presses at nearly the same place equal: x 0.121 and 0.123
        // both become 0.12. Distinct in the test therefore counts spots that really differ.
        Presses.Add(new Vector2(MathF.Round(p.X, 2), MathF.Round(p.Y, 2)));
    }
}
