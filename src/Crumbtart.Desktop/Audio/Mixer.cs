using Crumbtart.Platform.Audio;

namespace Crumbtart.Desktop.Audio;

/// <summary>
/// The game's software mixer: every voice summed into one stereo stream at <see cref="Rate"/>, with
/// every change of level ramped sample by sample, so nothing the game does starts or ends a waveform
/// mid-swing, whatever the frame rate:
/// <list type="bullet">
/// <item>a stopped voice fades out over <see cref="StopFade"/> and only then is freed;</item>
/// <item>a voice played again while it still sounds hands its old sound to a tail that fades out over
/// <see cref="ReplaceFade"/> while the new one starts beside it;</item>
/// <item>a loop fades in over <see cref="LoopFadeIn"/>;</item>
/// <item>pausing (the window lost focus) and muting fade everything out over <see cref="PauseFade"/>
/// (a pause then holds every voice where it is) and back in on resume or unmute;</item>
/// <item>volume changes glide over <see cref="VolumeGlide"/>.</item>
/// </list>
/// Not thread-safe by itself: the backend holds one lock around commands and <see cref="Mix"/>.
/// </summary>
public sealed class Mixer
{
    public const int Rate = 44100;

    public static readonly TimeSpan StopFade = TimeSpan.FromMilliseconds(60);
    public static readonly TimeSpan ReplaceFade = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan LoopFadeIn = TimeSpan.FromMilliseconds(8);
    public static readonly TimeSpan PauseFade = TimeSpan.FromMilliseconds(30);
    public static readonly TimeSpan VolumeGlide = TimeSpan.FromMilliseconds(20);

    private static int Frames(TimeSpan t) => Math.Max(1, (int)Math.Round(t.TotalSeconds * Rate));

    /// <summary>A fade's length in samples; one sample (a cut) when fades are off.</summary>
    private int Fade(TimeSpan t) => FadeOnStop ? Frames(t) : 1;

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _tails = new();
    private readonly List<int> _ended = new();
    private Ramp _pause = new(1), _mute = new(1), _music = new(1), _effects = new(1);
    private bool _paused, _frozen;

    /// <summary>Called when a voice's sound is let go (ended, faded out, or cut by <see cref="StopAll"/>), with the level of its last sample's gain.</summary>
    public Action<VoiceFreed>? Freed { get; set; }

    /// <summary>False: every fade is a cut (only for measuring what the fades save).</summary>
    public bool FadeOnStop { get; set; } = true;

    /// <summary>Voices that sound or wait to (a loop asked for while paused).</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Sounds let go (stopped or replaced) that are still fading out.</summary>
    public int FadingVoices => _tails.Count;

    public bool IsPaused => _paused;

    /// <summary>True once a pause has faded out and the voices stand still.</summary>
    public bool IsFrozen => _frozen;

    public float MusicVolume { get => _music.Target; set => _music.To(Clamp01(value), Frames(VolumeGlide)); }
    public float EffectsVolume { get => _effects.Target; set => _effects.To(Clamp01(value), Frames(VolumeGlide)); }

    public bool Muted
    {
        get => _mute.Target == 0;
        set => _mute.To(value ? 0 : 1, Fade(PauseFade));
    }

    /// <summary>Starts a clip on a voice. <paramref name="samples"/> are the clip's interleaved samples (asked for by the caller, outside any lock).</summary>
    public void Play(int id, SoundClip clip, float[] samples, float volume, bool loop)
    {
        // While the window is away, one-shot sounds have had their moment; loops wait for the resume.
        if (_paused && !loop) { Stop(id); return; }
        Release(id, Fade(ReplaceFade));
        var channels = clip.Channels;
        if (channels > 2) { samples = DownMix(samples, channels); channels = 1; }
        var frames = samples.Length / channels;
        if (frames == 0) return;
        var voice = new Voice(id, clip, samples, channels, frames, clip.SampleRate / (double)Rate, loop, Clamp01(volume));
        if (loop)
        {
            voice.Envelope = new Ramp(0);
            voice.Envelope.To(1, Fade(LoopFadeIn));
        }
        _voices[id] = voice;
    }

    public void Stop(int id) => Release(id, Fade(StopFade));

    public void SetVolume(int id, float volume)
    {
        if (_voices.TryGetValue(id, out var voice)) voice.Volume.To(Clamp01(volume), Frames(VolumeGlide));
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        _pause.To(0, Fade(PauseFade));
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        _frozen = false;
        _pause.To(1, Fade(PauseFade));
    }

    /// <summary>Lets everything go at once (the game is going away, or the device is gone).</summary>
    public void StopAll()
    {
        foreach (var voice in _voices.Values) Free(voice, voice.LastGain);
        foreach (var tail in _tails) Free(tail, tail.LastGain);
        _voices.Clear();
        _tails.Clear();
    }

    /// <summary>Adds the next <c>out.Length / 2</c> frames of every voice into <paramref name="output"/> (interleaved stereo, cleared first).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        if (_frozen) return;

        var from = 0;
        while (from < frames)
        {
            // A pause holds everything once it has faded out: the rest of this buffer stays silent.
            if (_paused && _pause.Value == 0 && !_pause.Moving)
            {
                _frozen = true;
                _tails.ForEach(t => Free(t, 0));
                _tails.Clear();
                return;
            }
            // Mix in stretches over which the shared gains stay simple; a ramp ending mid-buffer splits it.
            var count = frames - from;
            count = Math.Min(count, _pause.Moving ? _pause.Left : count);
            var span = output.Slice(from * 2, count * 2);
            var start = (_pause, _mute, _music, _effects);

            foreach (var voice in _voices.Values) MixVoice(voice, span, start);
            foreach (var tail in _tails) MixVoice(tail, span, start);
            _pause.Advance(count);
            _mute.Advance(count);
            _music.Advance(count);
            _effects.Advance(count);

            _ended.Clear();
            foreach (var (id, voice) in _voices)
                if (voice.Done) _ended.Add(id);
            foreach (var id in _ended)
            {
                Free(_voices[id], _voices[id].LastGain);
                _voices.Remove(id);
            }
            for (var i = _tails.Count - 1; i >= 0; i--)
            {
                if (!_tails[i].Done) continue;
                Free(_tails[i], _tails[i].LastGain);
                _tails.RemoveAt(i);
            }
            from += count;
        }
    }

    private static void MixVoice(Voice v, Span<float> output, in (Ramp Pause, Ramp Mute, Ramp Music, Ramp Effects) start)
    {
        if (v.Done) return;
        var pause = start.Pause;
        var mute = start.Mute;
        var bus = v.Clip.IsMusic ? start.Music : start.Effects;
        var frames = output.Length / 2;
        var data = v.Samples;
        var gain = 0f;
        for (var i = 0; i < frames; i++)
        {
            gain = v.Envelope.Next() * v.Volume.Next() * bus.Next() * pause.Next() * mute.Next();
            float l, r;
            if (v.Step == 1.0)
            {
                var at = (int)v.Position;
                if (v.Channels == 1) l = r = data[at];
                else { l = data[2 * at]; r = data[2 * at + 1]; }
            }
            else
            {
                var a = (int)v.Position;
                var b = a + 1 < v.Frames ? a + 1 : v.Loop ? 0 : a;
                var f = (float)(v.Position - a);
                if (v.Channels == 1) l = r = data[a] + (data[b] - data[a]) * f;
                else
                {
                    l = data[2 * a] + (data[2 * b] - data[2 * a]) * f;
                    r = data[2 * a + 1] + (data[2 * b + 1] - data[2 * a + 1]) * f;
                }
            }
            output[2 * i] += l * gain;
            output[2 * i + 1] += r * gain;

            v.Position += v.Step;
            if (v.Position >= v.Frames)
            {
                if (v.Loop) v.Position -= v.Frames;
                else { v.Ended = true; break; }
            }
            if (v.Releasing && v.Envelope.Value == 0 && !v.Envelope.Moving) { v.Ended = true; break; }
        }
        v.LastGain = gain;
    }

    /// <summary>Lets a voice's sound go: it fades out as a tail over the given frames (or at once when fades are off).</summary>
    private void Release(int id, int fadeFrames)
    {
        if (!_voices.Remove(id, out var voice)) return;
        if (_frozen || voice.Envelope.Value == 0 && !voice.Envelope.Moving)
        {
            Free(voice, 0);
            return;
        }
        voice.Releasing = true;
        voice.Envelope.To(0, fadeFrames);
        _tails.Add(voice);
    }

    private void Free(Voice voice, float lastGain) => Freed?.Invoke(new VoiceFreed(voice.Id, voice.Clip.Name, lastGain, voice.Releasing));

    private static float[] DownMix(float[] samples, int channels)
    {
        var frames = samples.Length / channels;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++) sum += samples[i * channels + c];
            mono[i] = sum / channels;
        }
        return mono;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private sealed class Voice(int id, SoundClip clip, float[] samples, int channels, int frames, double step, bool loop, float volume)
    {
        public readonly int Id = id;
        public readonly SoundClip Clip = clip;
        public readonly float[] Samples = samples;
        public readonly int Channels = channels, Frames = frames;
        public readonly double Step = step;
        public readonly bool Loop = loop;
        public Ramp Volume = new(volume);
        /// <summary>The fade-in of a loop and the fade-out of a stopped or replaced sound.</summary>
        public Ramp Envelope = new(1);
        public double Position;
        public bool Releasing, Ended;
        public float LastGain;
        public bool Done => Ended;
    }

    /// <summary>
    /// A level that moves to a target over a number of samples on a raised-cosine curve (no corner at
    /// either end), or stands still.
    /// </summary>
    private struct Ramp
    {
        private float _from, _to;
        private int _length, _done;

        public Ramp(float value)
        {
            _from = _to = value;
            _length = _done = 0;
        }

        public readonly float Target => _to;
        public readonly bool Moving => _done < _length;
        public readonly int Left => _length - _done;
        public readonly float Value => Moving ? Shape(_done) : _to;

        public void To(float target, int frames)
        {
            if (target == _to && !Moving) return;
            _from = Value;
            _to = target;
            _length = Math.Max(1, frames);
            _done = 0;
        }

        /// <summary>The level for this sample, then one sample on.</summary>
        public float Next()
        {
            if (!Moving) return _to;
            var v = Shape(_done);
            _done++;
            return v;
        }

        public void Advance(int frames)
        {
            if (!Moving) return;
            _done = Math.Min(_length, _done + frames);
        }

        private readonly float Shape(int i)
        {
            var t = (i + 1) / (double)_length;
            return (float)(_to + (_from - _to) * 0.5 * (1 + Math.Cos(Math.PI * t)));
        }
    }
}

/// <summary>A voice's sound let go: its last gain (0 when it faded out) and whether it was stopped or replaced rather than ending by itself.</summary>
public readonly record struct VoiceFreed(int Voice, string Clip, float LastGain, bool Released);
