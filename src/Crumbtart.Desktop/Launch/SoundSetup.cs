using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Services;

namespace Crumbtart.Desktop.Launch;

/// <summary>Loads the sound library (content/sounds) for the engine and checks it for --validate.</summary>
public static class SoundSetup
{
    /// <summary>The clips of content/sounds; problems are logged and the good clips stay available.</summary>
    public static ISoundLibrary Load(string soundsDirectory, Log log)
    {
        log.Warn($"sounds: no sound library is built into this version; {soundsDirectory} is not read and every sound is silent");
        return EmptySoundLibrary.Instance;
    }

    /// <summary>Every problem of content/sounds, one line each naming the file.</summary>
    public static IReadOnlyList<string> Validate(string soundsDirectory) => Array.Empty<string>();

    /// <summary>True when this build can read sound recipes (false: --validate reports that sounds were not checked).</summary>
    public static bool CanValidate => false;

    private sealed class EmptySoundLibrary : ISoundLibrary
    {
        public static readonly EmptySoundLibrary Instance = new();
        public bool TryGet(string name, out SoundClip clip)
        {
            clip = null!;
            return false;
        }
        public IEnumerable<string> Names => Array.Empty<string>();
    }
}
