using Crumbtart.Platform.Audio;

namespace Crumbtart.Desktop.Audio;

/// <summary>
/// Decodes Ogg Vorbis files for the sound library, with NVorbis (which MonoGame already brings along).
/// Pass <see cref="Decode"/> to <see cref="SoundLibrary.Load(string, Func{string, DecodedSound}?)"/>.
/// </summary>
public static class OggVorbisDecoder
{
    public static DecodedSound Decode(string path)
    {
        using var reader = new NVorbis.VorbisReader(path);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        var total = reader.TotalSamples; // frames; may be an estimate for odd files
        var samples = new List<float>(total > 0 && total < int.MaxValue / channels ? (int)(total * channels) : 1 << 16);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            samples.AddRange(buffer.AsSpan(0, read));
        return new DecodedSound(samples.ToArray(), rate, channels);
    }

    /// <summary>Loads a sounds folder with OGG support.</summary>
    public static SoundLibrary LoadLibrary(string soundsDirectory, Crumbtart.Platform.Content.YamlCache? cache = null) => SoundLibrary.Load(soundsDirectory, Decode, cache);
}
