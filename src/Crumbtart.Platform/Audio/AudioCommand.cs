namespace Crumbtart.Platform.Audio;

public enum AudioCommandKind : byte
{
    /// <summary>Start (or restart) a clip on a voice.</summary>
    Play,
    /// <summary>Stop a voice.</summary>
    Stop,
    /// <summary>Change a voice's volume while it plays.</summary>
    SetVolume,
}

/// <summary>
/// One instruction for the sound backend. A voice is one audio source; playing on a voice that already
/// plays restarts it. The platform keeps the real playing state on the game clock; the backend only follows.
/// </summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, int Voice, SoundClip? Clip, float Volume, bool Loop);
