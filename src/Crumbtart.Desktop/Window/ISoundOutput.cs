using Crumbtart.Platform.Audio;

namespace Crumbtart.Desktop.Window;

/// <summary>What the window needs of the sound backend: follow the engine's audio commands, mute, pause.</summary>
public interface ISoundOutput : IDisposable
{
    void Apply(IReadOnlyList<AudioCommand> commands);
    bool Muted { get; set; }
    void Pause();
    void Resume();
}
