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

    public enum Unreadable { LinkToDevZero, Pipe, TooLarge, Folder }

    [Theory]
    [InlineData(Unreadable.LinkToDevZero)]
    [InlineData(Unreadable.Pipe)]
    [InlineData(Unreadable.TooLarge)]
    [InlineData(Unreadable.Folder)]
    public async Task A_settings_path_that_is_no_small_regular_file_gives_defaults_at_once_with_one_line(Unreadable what)
    {
        Directory.CreateDirectory(_dir);
        switch (what)
        {
            case Unreadable.LinkToDevZero: File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case Unreadable.Pipe:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath)!) mkfifo.WaitForExit();
                break;
            case Unreadable.TooLarge: File.WriteAllText(FilePath, "{\"consent\": 1, \"pad\": \"" + new string('x', (int)SafeFile.SettingsLimit) + "\"}"); break;
            case Unreadable.Folder: Directory.CreateDirectory(FilePath); break;
        }
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        // a read that never comes back fails the test with a TimeoutException instead of hanging it
        var settings = await Task.Run(() => new Settings(FilePath, log)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, settings.Get("consent"));
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read"));
        // a write afterwards either keeps the value or says it can't, and leaves no half-made copy behind
        settings.Set("consent", 1);
        Assert.Equal(1, settings.Get("consent"));
        Assert.False(File.Exists(FilePath + ".tmp"), "a settings.json.tmp was left behind");
    }

    [Fact]
    public void Two_writers_on_one_file_keep_each_others_keys()
    {
        var log = new Log();
        var first = new Settings(FilePath, log);
        var second = new Settings(FilePath, log);
        first.Set("consent", 1);
        second.Set("number", 1);      // the second knew nothing of consent when it started
        first.Set("LevelCount", 20);
        var after = new Settings(FilePath, log);
        Assert.Equal(1, after.Get("consent"));
        Assert.Equal(1, after.Get("number"));
        Assert.Equal(20, after.Get("LevelCount"));
    }

    [Fact]
    public void A_folder_that_cannot_keep_settings_is_said_once_and_the_values_live_on_in_memory()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, "");               // the data "folder" is a file: nothing can be written under it
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        var s = new Settings(Path.Combine(blocked, "settings.json"), log);
        s.Set("consent", 1);
        s.Set("number", 2);
        s.Set("number", 3);
        Assert.Equal(1, s.Get("consent"));
        Assert.Equal(3, s.Get("number"));
        Assert.False(s.CanKeep);
        Assert.Single(lines, l => l.Text.Contains("cannot be kept"));
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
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
    [InlineData("https://EXAMPLE.org/a?b=c", true)]
    [InlineData("http://example.org/a?b=c", false)]
    [InlineData("https://elsewhere.example/a", false)]
    [InlineData("https://example.org.elsewhere.example/", false)]
    [InlineData("market://details?id=com.plumvale.crumbtart", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https://example.org/\u202Egnp.exe", false)]
    [InlineData("https://example.org/a\u2066b", false)]
    [InlineData("", false)]
    public void Only_https_addresses_on_a_listed_host_reach_the_browser(string url, bool opens)
    {
        var inner = new RecordingBrowser();
        var log = new Log();
        var warnings = new List<LogLine>();
        log.AddSink(warnings.Add);
        new SafeBrowser(inner, log, () => new[] { "example.org" }).Open(url);
        Assert.Equal(opens ? 1 : 0, inner.Opened.Count);
        Assert.Equal(opens ? 0 : 1, warnings.Count(l => l.Text.StartsWith("browser: refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_grown_ups_check_no_address_opens()
    {
        var browser = new RecordingBrowser();
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        using var content = new Crumbtart.Tests.TempFolder("links");
        content.Write("links.yaml", "hosts: [example.org]\n");
        var engine = new Engine(new EngineOptions { ContentRoot = content.Root, Browser = browser, Log = log });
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
