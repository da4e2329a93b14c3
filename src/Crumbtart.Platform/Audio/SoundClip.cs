namespace Crumbtart.Platform.Audio;

/// <summary>
/// A named sound clip. The platform needs only its length (playing state runs on the game clock);
/// a backend asks for the samples when it wants to play it.
/// </summary>
public sealed class SoundClip
{
    private readonly Func<SoundClip, float[]> _render;
    private float[]? _samples;

    public SoundClip(string name, float length, int sampleRate, int channels, bool isMusic, Func<SoundClip, float[]> render)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
        IsMusic = isMusic;
        _render = render;
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Music plays on the music volume, everything else on the effects volume.</summary>
    public bool IsMusic { get; }
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    /// <summary>Interleaved float samples in -1..1, rendered once and kept.</summary>
    public float[] Samples => _samples ??= _render(this);
}

public interface ISoundLibrary
{
    bool TryGet(string name, out SoundClip clip);
    IEnumerable<string> Names { get; }
}
