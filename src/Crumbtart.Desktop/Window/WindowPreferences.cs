using Crumbtart.Desktop.Audio;
using Crumbtart.Desktop.Launch;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The window's side of the grown-ups' panel: each change is applied at once (the sound's volumes, the
/// fullscreen switch) and written to desktop.json, so that it holds after a restart. Promotions stay off
/// for a run started with --no-ads, whatever is remembered; --assist turns the assist mode on for one run.
/// </summary>
public sealed class WindowPreferences : IHostPreferences
{
    private readonly DesktopPrefs _prefs;
    private readonly string _path;
    private readonly Log _log;
    private readonly Func<SoundBackend?> _sound;
    private readonly Func<bool> _isFullscreen;
    private readonly Action<bool> _setFullscreen;
    private readonly bool _noAds;
    private bool _assistThisRun;

    public WindowPreferences(DesktopPrefs prefs, string path, Log log, Func<SoundBackend?> sound,
        Func<bool> isFullscreen, Action<bool> setFullscreen, bool noAds, bool assist = false)
    {
        _assistThisRun = assist;
        _prefs = prefs;
        _path = path;
        _log = log;
        _sound = sound;
        _isFullscreen = isFullscreen;
        _setFullscreen = setFullscreen;
        _noAds = noAds;
    }

    public int MusicVolume => _prefs.MusicVolume;
    public int EffectsVolume => _prefs.EffectsVolume;
    public bool Promotions => _prefs.Promotions && !_noAds;
    public bool Fullscreen => _isFullscreen();
    public string VersionText => BuildInfo.Describe();
    public string? Language => _prefs.Language;
    /// <summary>On when the panel turned it on (kept), or for this run with --assist (not kept).</summary>
    public bool Assist => _prefs.Assist || _assistThisRun;

    public void SetMusicVolume(int percent)
    {
        _prefs.MusicVolume = Math.Clamp(percent, 0, 100);
        ApplySound();
    }

    public void SetEffectsVolume(int percent)
    {
        _prefs.EffectsVolume = Math.Clamp(percent, 0, 100);
        ApplySound();
    }

    public void SetPromotions(bool on)
    {
        _prefs.Promotions = on;
        _prefs.Save(_path, _log);
    }

    public void SetFullscreen(bool on)
    {
        _setFullscreen(on);
        _prefs.Fullscreen = _isFullscreen();
        _prefs.Save(_path, _log);
    }

    public void SetLanguage(string language)
    {
        _prefs.Language = language;
        _prefs.Save(_path, _log);
    }

    public void SetAssist(bool on)
    {
        // turning it off in the panel also ends this run's --assist
        if (!on) _assistThisRun = false;
        _prefs.Assist = on;
        _prefs.Save(_path, _log);
    }

    private void ApplySound()
    {
        if (_sound() is { } backend) DesktopSound.ApplyVolumes(backend, _prefs);
        _prefs.Save(_path, _log);
    }
}
