using Crumbtart.Desktop.Launch;
using Crumbtart.Game.Shell;

namespace Crumbtart.Desktop.Tests.Launch;

/// <summary>The window and --headless run the same engine: one set of options, made in one place.</summary>
public sealed class GameSetupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_and_headless_engines_are_made_alike(bool noAds)
    {
        var data = Directory.CreateTempSubdirectory("crumbtart-setup-").FullName;
        try
        {
            var options = new Options { DataDirectory = data, NoAds = noAds };
            using var setup = GameSetup.Create(options);
            var window = setup.CreateEngine(null, null, ads: !noAds);
            using var headless = HeadlessRun.Host(options, setup);
            foreach (var engine in new[] { window, headless.Engine })
            {
                // the parsed-content cache, the shipped game's lenient mode and one promotion stand-in each
                Assert.Same(setup.ContentCache, engine.Options.YamlCache);
                Assert.False(engine.Strict);
                Assert.Same(setup.Log, engine.Log);
                Assert.Same(setup.Sprites, engine.Sprites);
                var ads = Assert.IsType<AdsStandIn>(engine.Ads);
                Assert.Equal(!noAds, ads.Enabled);
                Assert.True(engine.Types.TryGet(nameof(MainMenu_Script), out _));
            }
            // headless opens nothing: its browser is the host's recorder behind the same checks
            Assert.Same(headless.Browser, headless.Engine.Options.Browser);
            Assert.False(headless.Engine.Audio.RecordPlays);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
