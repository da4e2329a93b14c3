using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Tests.Core;

public class ServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crumbtart-settings-" + Guid.NewGuid().ToString("N")[..8]);
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Settings_write_through_at_once_and_read_back_in_a_new_process()
    {
        var log = new Log();
        var s = new Settings(FilePath, log);
        Assert.Equal(14, s.Get("LevelCount", 14));
        s.Set("consent", 1);
        s.Set("LevelCount", 15);
        Assert.False(File.Exists(FilePath + ".tmp"));
        var again = new Settings(FilePath, log);
        Assert.Equal(1, again.Get("consent"));
        Assert.Equal(15, again.Get("LevelCount", 14));
    }

    [Theory]
    [InlineData("{{{{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_corrupt_settings_file_gives_defaults_is_kept_aside_and_logged(string garbage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, garbage);
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        var s = new Settings(FilePath, log);
        Assert.Equal(0, s.Get("consent"));
        Assert.Equal(garbage, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("settings"));
        s.Set("consent", 1); // and the game carries on writing a good file
        Assert.Equal(1, new Settings(FilePath, log).Get("consent"));
    }

    [Fact]
    public void Non_integer_values_are_ignored_not_fatal()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{ "consent": "yes", "number": 3, "big": 1e40 }""");
        var s = new Settings(FilePath, new Log());
        Assert.Equal(0, s.Get("consent"));
        Assert.Equal(3, s.Get("number"));
        Assert.Equal(0, s.Get("big"));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("market://details?id=com.plumvale.crumbtart", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_reach_the_browser(string url, bool opens)
    {
        var inner = new RecordingBrowser();
        var log = new Log();
        var warnings = new List<LogLine>();
        log.AddSink(warnings.Add);
        new SafeBrowser(inner, log).Open(url);
        Assert.Equal(opens ? 1 : 0, inner.Opened.Count);
        if (!opens) Assert.Contains(warnings, l => l.Text.Contains("refused"));
    }

    [Fact]
    public void Without_a_grown_ups_check_no_address_opens()
    {
        var browser = new RecordingBrowser();
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), Browser = browser, Log = log });
        engine.Browser.Open("https://example.org/");
        Assert.Null(engine.BrowserGate);
        Assert.Empty(browser.Opened);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no grown-up's check"));
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_its_half_open_range()
    {
        var a = new GameRandom(5);
        var b = new GameRandom(5);
        var xs = Enumerable.Range(0, 200).Select(_ => a.Range(1, 6)).ToList();
        Assert.Equal(xs, Enumerable.Range(0, 200).Select(_ => b.Range(1, 6)));
        Assert.All(xs, x => Assert.InRange(x, 1, 5));
        Assert.Equal(5, xs.Distinct().Count());
    }
}
