using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;

namespace Crumbtart.Desktop.Launch;

/// <summary>Loads the sound library (content/sounds: synth recipes, WAV and OGG files) and checks it for --validate.</summary>
public static class SoundSetup
{
    /// <summary>The clips of content/sounds; the good clips are available, the rest is in the library's Problems.</summary>
    public static SoundLibrary Load(string soundsDirectory, Crumbtart.Platform.Content.YamlCache? cache = null) => OggVorbisDecoder.LoadLibrary(soundsDirectory, cache);

    /// <summary>Every problem of content/sounds, one line each naming the file; renders every clip to check it.</summary>
    public static IReadOnlyList<string> Validate(string soundsDirectory) => OggVorbisDecoder.LoadLibrary(soundsDirectory).Validate();
}
