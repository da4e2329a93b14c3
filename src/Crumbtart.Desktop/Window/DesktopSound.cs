using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>Opens the sound backend for the window with the player's sound choices (kept in desktop.json).</summary>
public static class DesktopSound
{
    /// <summary>The backend (silent, with one log line, when there is no audio device), its volumes from the choices, its clips rendering in the background.</summary>
    public static SoundBackend Create(Log log, DesktopPrefs prefs, SoundLibrary library, bool muted)
    {
        var backend = SoundBackend.Create(line => log.Info(line));
        backend.Muted = muted;
        ApplyVolumes(backend, prefs);
        var clips = new List<SoundClip>();
        foreach (var name in library.Names)
            if (library.TryGet(name, out var clip)) clips.Add(clip);
        _ = backend.Preload(clips);
        return backend;
    }

    public static void ApplyVolumes(SoundBackend backend, DesktopPrefs prefs)
    {
        backend.MusicVolume = Percent(prefs.MusicVolume);
        backend.EffectsVolume = Percent(prefs.EffectsVolume);
    }

    public static float Percent(int value) => Math.Clamp(value, 0, 100) / 100f;
}
