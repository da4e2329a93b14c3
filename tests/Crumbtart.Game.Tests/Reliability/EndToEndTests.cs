using System.Globalization;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Shell;

namespace Crumbtart.Game.Tests.Reliability;

/// <summary>
/// The whole game played by the walkthrough bot on the headless host, from a fresh install, through every
/// scene the build list holds. The order of the scene loads is the game's own story; each scene must end
/// within a generous bound of game time, and no scene may leave the child with nothing to do for 30 s.
/// </summary>
public class EndToEndTests
{
    /// <summary>Game time any one scene may take with the bot playing; scene 1 takes about a minute.</summary>
    public const double SceneBound = 240;

    private static string Describe(IEnumerable<int> loads) => string.Join(" -> ", loads.Select(GameChain.NameOf));

    /// <summary>Plays from build index 0 until the trace has the given number of loads, checking each scene's time.</summary>
    private static void PlayLoads(Playthrough p, int count)
    {
        while (p.Trace.Count < count)
        {
            var before = p.Trace[^1];
            var next = p.PlayToNextLoad(SceneBound);
            Assert.True(next.Time - before.Time <= SceneBound,
                p.Context($"scene '{before.Name}' took {next.Time - before.Time:0.0} s"));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_first_launch_plays_from_the_consent_panel_through_every_scene_to_the_final_scene(int seed)
    {
        var expected = GameChain.ExpectedLoads();
        using var p = new Playthrough(seed).Start(GameChain.First);
        Assert.True(p.Engine.Find("Consent")?.ActiveSelf, "a fresh install shows the consent panel");
        // the bot's own history keeps only its last actions; the whole chain is longer than that
        var actions = new List<string>();
        p.Bot.Acting += a => actions.Add(a.ToString());

        PlayLoads(p, expected.Count);

        var loads = p.Trace.Select(t => t.BuildIndex).Take(expected.Count).ToList();
        Assert.True(expected.SequenceEqual(loads), p.Context($"scene loads were {Describe(loads)}, expected {Describe(expected)}"));
        Assert.Equal(1, p.Engine.Settings.Get(LoadingManager.ConsentKey));
        Assert.Contains(actions, h => h.Contains("GiveConsent", StringComparison.Ordinal));
        // nothing outbound was pressed: no gate ever showed, nothing was opened
        Assert.Empty(p.Host.Browser.Opened);
        Assert.DoesNotContain(p.Host.LogLines, l => l.Text.Contains("waiting for a grown-up", StringComparison.Ordinal));
        // the child bit into the decorated kit, ate again as often as it liked, and left through the loading scene
        while (p.Trace[^1].BuildIndex == GameChain.Final) PlayLoads(p, p.Trace.Count + 1);
        Assert.True(p.Trace[^1].BuildIndex == GameChain.Loading, p.Context($"the final scene was left for {GameChain.NameOf(p.Trace[^1].BuildIndex)}"));
        Assert.True(GameManager.Instance.eat > 0, p.Context("no bite was taken in the final scene"));
    }

    [Fact]
    public void A_second_launch_with_consent_stored_skips_the_panel()
    {
        using var data = new TempFolder("e2e");
        var dir = data.Root;
        double firstLaunchMenu;
        using (var first = new Playthrough(4, dir).Start(GameChain.First))
        {
            first.PlayToNextLoad(SceneBound);
            Assert.Equal(GameChain.Menu, first.Scene);
            firstLaunchMenu = first.Now;
        }

        using var second = new Playthrough(4, dir).Start(GameChain.First);
        Assert.Null(second.Engine.Find("Consent"));   // hidden from the first frame
        var menu = second.PlayToNextLoad(SceneBound);
        Assert.Equal(GameChain.Menu, menu.BuildIndex);
        Assert.True(menu.Time < firstLaunchMenu, $"with consent stored the menu comes at {menu.Time:0.00} s, sooner than the {firstLaunchMenu:0.00} s of the first launch");
        Assert.DoesNotContain(second.Bot.History, h => h.Contains(" First: ", StringComparison.Ordinal)); // nothing to press on the way
        // and the second launch goes on into the game as the first did
        second.PlayToNextLoad(SceneBound);
        Assert.Equal(GameChain.Loading, second.Scene);
    }

    public static IEnumerable<object[]> PlayableScenes() => GameChain.PlayableScenes().Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(PlayableScenes))]
    public void Every_playable_scene_started_on_its_own_is_finished_by_the_bot(int scene)
    {
        using var p = new Playthrough(scene + 100).Start(scene);
        var next = p.PlayToNextLoad(SceneBound);
        Assert.True(next.Time <= SceneBound);
        Assert.Empty(p.Host.Browser.Opened);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        static (string[] History, string Loads) Play()
        {
            using var p = new Playthrough(9).Start(GameChain.First);
            PlayLoads(p, 5);
            return (p.Bot.History.ToArray(), string.Join(",", p.Trace.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.BuildIndex}@{t.Time:0.000}"))));
        }
        var a = Play();
        var b = Play();
        Assert.Equal(a.Loads, b.Loads);
        Assert.Equal(a.History, b.History);
    }
}
