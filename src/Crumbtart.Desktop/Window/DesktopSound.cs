using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>Opens the sound backend for the window and keeps the player's sound choices in the settings.</summary>
public static class DesktopSound
{
    /// <summary>Settings key: 1 when the player muted the game with M.</summary>
    public const string MutedSetting = "sound_muted";
    /// <summary>Settings keys: music and effects volume in percent (0..100, default 100).</summary>
    public const string MusicVolumeSetting = "music_volume";
    public const string EffectsVolumeSetting = "effects_volume";

    /// <summary>The backend (silent, with one log line, when there is no audio device), its volumes from the settings, its clips rendering in the background.</summary>
    public static SoundBackend Create(Log log, Settings settings, SoundLibrary library, bool muted)
    {
        var backend = SoundBackend.Create(line => log.Info(line));
        backend.Muted = muted;
        ApplyVolumes(backend, settings);
        var clips = new List<SoundClip>();
        foreach (var name in library.Names)
            if (library.TryGet(name, out var clip)) clips.Add(clip);
        _ = backend.Preload(clips);
        return backend;
    }

    public static void ApplyVolumes(SoundBackend backend, Settings settings)
    {
        backend.MusicVolume = Percent(settings.Get(MusicVolumeSetting, 100));
        backend.EffectsVolume = Percent(settings.Get(EffectsVolumeSetting, 100));
    }

    public static float Percent(int value) => Math.Clamp(value, 0, 100) / 100f;
}
