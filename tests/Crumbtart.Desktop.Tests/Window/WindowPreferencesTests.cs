/*
 * Checks that changes made through WindowPreferences take effect at once and reach the stored
 * DesktopPrefs file. Make builds the object on a fake window, and the tests then load the file
 * back to compare it with what the object reports.
 */
using Crumbtart.Desktop.Window;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Tests.Window;

public sealed class WindowPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own folder. Nothing here
    /// creates it: the first Load in the promotions test finds no file and returns defaults.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crumbtart-winprefs-" + Guid.NewGuid().ToString("N")[..10]);
    private string PrefsPath => Path.Combine(_dir, DesktopPrefs.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (WindowPreferences, List<bool>) Make(DesktopPrefs prefs, bool noAds = false)
    {
        var fullscreen = new List<bool>();
        // The list is both the record of fullscreen calls and the fake window's state: its last
        // entry, or false while it is empty.
        var w = new WindowPreferences(prefs, PrefsPath, new Log(), () => null,
            () => fullscreen.Count > 0 && fullscreen[^1], on => fullscreen.Add(on), noAds);
        return (w, fullscreen);
    }

    [Fact]
    public void Each_change_from_the_panel_is_applied_and_written_to_desktop_json_at_once()
    {
        var (w, fullscreen) = Make(new DesktopPrefs { Width = 600, Height = 1000 });
        w.SetMusicVolume(40);
        w.SetEffectsVolume(130);                                    // kept in 0..100
        w.SetPromotions(false);
        w.SetFullscreen(true);
        Assert.Equal(new[] { true }, fullscreen);

        var stored = DesktopPrefs.Load(PrefsPath);
        Assert.Equal((40, 100, false, true), (stored.MusicVolume, stored.EffectsVolume, stored.Promotions, stored.Fullscreen));
        Assert.Equal((600, 1000), (stored.Width, stored.Height));   // the window's own choices are untouched
        var (again, _) = Make(stored);
        Assert.Equal((40, 100, false), (again.MusicVolume, again.EffectsVolume, again.Promotions));
        Assert.Equal(Crumbtart.Desktop.Launch.BuildInfo.Describe(), again.VersionText);
    }

    [Fact]
    public void Promotions_default_to_on_and_stay_off_in_a_run_without_ads()
    {
        Assert.True(DesktopPrefs.Load(PrefsPath).Promotions);
        var (w, _) = Make(new DesktopPrefs(), noAds: true);
        Assert.False(w.Promotions);
        w.SetPromotions(true);
        // The run's noAds wins over the setting for as long as it lasts.
        Assert.False(w.Promotions);
        Assert.True(DesktopPrefs.Load(PrefsPath).Promotions);       // remembered for the runs that show them
    }

}
