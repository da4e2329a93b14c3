using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>Connects the window to the sound backend and keeps the player's sound choices in the settings.</summary>
public static class DesktopSound
{
    /// <summary>Settings key: 1 when the player muted the game with M.</summary>
    public const string MutedSetting = "sound_muted";
    /// <summary>Settings keys: music and effects volume in percent (0..100, default 100).</summary>
    public const string MusicVolumeSetting = "music_volume";
    public const string EffectsVolumeSetting = "effects_volume";

    /// <summary>The sound output, or null (logged once) when this build or machine has none: the game then runs silently.</summary>
    public static ISoundOutput? Create(Log log)
    {
        log.Warn("sound: this build has no sound backend; the game runs silently");
        return null;
    }

    public static void ApplyVolumes(ISoundOutput output, Settings settings)
    {
    }
}
