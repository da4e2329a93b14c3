namespace Crumbtart.Platform.Services;

/// <summary>
/// The choices a grown-up can change from inside the game (music and effects volume, promotions,
/// fullscreen), kept and applied by the host that runs it: the desktop window remembers them between
/// runs. Also what the host knows of the build it is (<see cref="VersionText"/>).
/// </summary>
public interface IHostPreferences
{
    /// <summary>Volumes in percent, 0..100.</summary>
    int MusicVolume { get; }
    int EffectsVolume { get; }
    /// <summary>Whether the game's own promotions (banner and cards) show.</summary>
    bool Promotions { get; }
    bool Fullscreen { get; }
    /// <summary>The game's version and build date, in plain words.</summary>
    string VersionText { get; }
    /// <summary>The language a grown-up chose for the grown-ups' texts, or null for the system's.</summary>
    string? Language { get; }
    /// <summary>Whether a tap anywhere on the stage carries out the next step (for children who cannot drag yet).</summary>
    bool Assist { get; }

    void SetMusicVolume(int percent);
    void SetEffectsVolume(int percent);
    void SetPromotions(bool on);
    void SetFullscreen(bool on);
    void SetLanguage(string language);
    void SetAssist(bool on);
}

/// <summary>Preferences that are only remembered in memory, with a record of every change; used by tests and headless runs.</summary>
public sealed class RecordingPreferences : IHostPreferences
{
    public readonly List<string> Changes = new();
    public int MusicVolume { get; private set; } = 100;
    public int EffectsVolume { get; private set; } = 100;
    public bool Promotions { get; private set; } = true;
    public bool Fullscreen { get; private set; }
    public string VersionText { get; set; } = "Crumbtart (headless)";
    public string? Language { get; private set; }
    public bool Assist { get; set; }

    public void SetMusicVolume(int percent) => Changes.Add($"music:{MusicVolume = Math.Clamp(percent, 0, 100)}");
    public void SetEffectsVolume(int percent) => Changes.Add($"effects:{EffectsVolume = Math.Clamp(percent, 0, 100)}");
    public void SetPromotions(bool on) => Changes.Add($"promotions:{(Promotions = on) switch { true => "on", false => "off" }}");
    public void SetFullscreen(bool on) => Changes.Add($"fullscreen:{(Fullscreen = on) switch { true => "on", false => "off" }}");
    public void SetLanguage(string language) => Changes.Add($"language:{Language = language}");
    public void SetAssist(bool on) => Changes.Add($"assist:{(Assist = on) switch { true => "on", false => "off" }}");
}
