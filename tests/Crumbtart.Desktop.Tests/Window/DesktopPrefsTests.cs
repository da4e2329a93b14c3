/*
 * Checks how the window's size, position, fullscreen state and sound choices are loaded, corrected
 * and saved as JSON. The file tests write a preferences file, load it, and look at the resulting
 * object or at what a save leaves on disk. Bad input must end in usable defaults rather than an
 * exception. Sound choices also involve the game's settings file, from which they are moved by a
 * separate call that has to be followed by a save.
 */
using Crumbtart.Desktop.Window;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Tests.Window;

public sealed class DesktopPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own directory name. Nothing
    /// creates the directory here: a test that writes a file itself has to do so first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crumbtart-prefs-" + Guid.NewGuid().ToString("N")[..10]);
    private string PrefsPath => Path.Combine(_dir, DesktopPrefs.FileName);

    public void Dispose()
    {
        // A test that never made the directory ends here with a DirectoryNotFoundException, which
        // is an IOException and so is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_file_the_window_is_540_by_960_placed_by_the_system()
    {
        var p = DesktopPrefs.Load(PrefsPath);
        Assert.Equal((540, 960), (p.Width, p.Height));
        Assert.Null(p.PositionOn(1920, 1080));
        Assert.False(p.Fullscreen);
    }

    [Fact]
    public void Size_position_and_fullscreen_survive_a_restart()
    {
        // The directory does not exist yet, so this also requires Save to create it.
        new DesktopPrefs { Width = 700, Height = 1100, X = 40, Y = 30, Fullscreen = true }.Save(PrefsPath);
        var p = DesktopPrefs.Load(PrefsPath);
        Assert.Equal((700, 1100), (p.Width, p.Height));
        Assert.Equal((40, 30), p.PositionOn(1920, 1200));
        Assert.True(p.Fullscreen);
        // No temporary file may stay beside the saved one.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": \"wide\"}")]
    public void A_broken_file_gives_the_default_window_and_a_log_line(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, text);
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        var p = DesktopPrefs.Load(PrefsPath, log);
        Assert.Equal((540, 960), (p.Width, p.Height));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains(PrefsPath));
    }

    /// <summary>
    /// Too small a value is raised to the minimum, 180 wide or 240 high. A height of 100000 gives
    /// 960, the default, which is not simply an upper limit: the restart test keeps 1100.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 180, 240)]
    [InlineData(-5, 100000, 180, 960)]
    [InlineData(800, 600, 800, 600)]
    public void Sizes_are_kept_usable(int w, int h, int expectW, int expectH)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, $"{{\"width\": {w}, \"height\": {h}}}");
        var p = DesktopPrefs.Load(PrefsPath);
        Assert.Equal((expectW, expectH), (p.Width, p.Height));
    }

    [Theory]
    [InlineData(100, 100, 1920, 1080, true)]
    [InlineData(3000, 100, 1920, 1080, false)] // was on a second monitor that is gone
    [InlineData(100, -50, 1920, 1080, false)]  // title bar above the screen
    [InlineData(1900, 100, 1920, 1080, false)] // only a sliver would show
    public void A_remembered_position_off_the_desktop_is_forgotten(int x, int y, int dw, int dh, bool kept)
    {
        // The size stays at the default 540 by 960. At x = 1900 on a 1920 wide desktop only 20
        // pixels of that width would be visible, so the position is dropped.
        var p = new DesktopPrefs { X = x, Y = y };
        Assert.Equal(kept, p.PositionOn(dw, dh) != null);
    }

    [Theory]
    [InlineData("{ \"consent\": 1, \"sound_muted\": 1, \"music_volume\": 40, \"effects_volume\": 250 }", true, 40, 100)]
    [InlineData("{ \"consent\": 1, \"music_volume\": 0 }", false, 0, 100)]
    [InlineData("{ \"consent\": 1 }", false, 100, 100)]
    public void Sound_choices_kept_in_an_old_settings_file_move_to_the_window_file_once(string oldSettings, bool muted, int music, int effects)
    {
        Directory.CreateDirectory(_dir);
        var settingsPath = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settingsPath, oldSettings);
        var settings = new Settings(settingsPath, new Log());
        var prefs = DesktopPrefs.Load(PrefsPath);
        var moved = prefs.AdoptSoundChoices(settings);
        // The result says whether any sound key was found. With only "consent" in the settings
        // nothing moves, and the reloaded values are the defaults: not muted, both volumes 100. An
        // effects volume of 250 is cut to 100.
        Assert.Equal(oldSettings.Contains("volume") || oldSettings.Contains("muted"), moved);
        // Adopting takes the keys out of the settings file but changes the preferences only in
        // memory; without this save the choices would be in neither file.
        if (moved) prefs.Save(PrefsPath);

        var again = DesktopPrefs.Load(PrefsPath);
        Assert.Equal((muted, music, effects), (again.Muted, again.MusicVolume, again.EffectsVolume));
        // the game's settings keep only their own keys, on disk too
        var reread = new Settings(settingsPath, new Log());
        Assert.Equal(new[] { "consent" }, reread.All.Keys);
        // once moved, a later change in the window file is not undone by the settings
        again.Muted = !muted;
        // The settings were read again from disk and no longer hold sound keys, so there is
        // nothing to adopt and the changed mute must stand.
        Assert.False(again.AdoptSoundChoices(reread));
        Assert.Equal(!muted, again.Muted);
    }

    [Fact]
    public void Saving_keeps_keys_another_part_of_the_game_wrote()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "{ \"shelf\": { \"kept\": true }, \"note\": 0.4, \"width\": 600 }");
        var p = DesktopPrefs.Load(PrefsPath);
        // Only the width is changed, so the save has to write 720 over 600 and carry the keys this
        // class does not know, the nested object included, through unchanged.
        p.Width = 720;
        p.Save(PrefsPath);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal(720, (int)json["width"]!);
        Assert.True((bool)json["shelf"]!["kept"]!);
        Assert.Equal(0.4, (double)json["note"]!, 6);
    }

    [Fact]
    public async Task A_placement_file_that_is_a_device_or_huge_gives_the_default_window_at_once()
    {
        Directory.CreateDirectory(_dir);
        // The device yields zero bytes without end, so a loader that reads to the end of the file
        // would never return.
        File.CreateSymbolicLink(PrefsPath, "/dev/zero");
        var lines = new List<LogLine>();
        var log = new Log();
        log.AddSink(lines.Add);
        // a read that never comes back fails the test with a TimeoutException instead of hanging it
        var placement = await Task.Run(() => DesktopPrefs.Load(PrefsPath, log)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((540, 960), (placement.Width, placement.Height));
        Assert.Single(lines, l => l.Text.Contains("could not be read"));

        File.WriteAllText(PrefsPath, "{ \"width\": 600, \"pad\": \"" + new string('x', (int)SafeFile.SettingsLimit) + "\" }");
        Assert.Equal(540, DesktopPrefs.Load(PrefsPath, log).Width);
    }
}
