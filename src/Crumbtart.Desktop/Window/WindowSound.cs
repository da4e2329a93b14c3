using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// The window's sound: the engine's sound commands played each frame, the M key's mute (kept in
/// desktop.json), and the pause while the window is out of focus.
/// </summary>
public sealed class WindowSound : IDisposable
{
    private readonly DesktopPrefs _prefs;
    private readonly string _prefsPath;
    private readonly Log _log;

    public WindowSound(Log log, DesktopPrefs prefs, string prefsPath, SoundLibrary library, bool muted)
    {
        _prefs = prefs;
        _prefsPath = prefsPath;
        _log = log;
        Muted = muted;
        Backend = DesktopSound.Create(log, prefs, library, muted);
    }

    public SoundBackend Backend { get; }

    public bool Muted { get; private set; }

    /// <summary>Plays what the engine asked for this frame and lets the backend feed its streams.</summary>
    public void Step(AudioSystem audio)
    {
        var commands = audio.Commands;
        if (commands.Count > 0) Backend.Apply(commands);
        Backend.Update();
        audio.ClearCommands();
    }

    public void ToggleMute()
    {
        Muted = !Muted;
        _prefs.Muted = Muted;
        _prefs.Save(_prefsPath, _log);
        Backend.Muted = Muted;
        _log.Info(Muted ? "sound: muted" : "sound: unmuted");
    }

    public void Pause() => Backend.Pause();

    public void Resume() => Backend.Resume();

    public void Dispose() => Backend.Dispose();
}
