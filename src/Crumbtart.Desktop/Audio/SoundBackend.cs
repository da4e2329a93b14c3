using System.Collections.Concurrent;
using Crumbtart.Platform.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Crumbtart.Desktop.Audio;

/// <summary>
/// Turns the platform's audio commands into sound through MonoGame (OpenAL). The platform keeps the real
/// playing state on the game clock; this only follows it. One <see cref="SoundEffect"/> is made per clip
/// (16-bit PCM from the clip's samples) and one <see cref="SoundEffectInstance"/> per playing voice.
/// Nothing here throws: without an audio device the backend is silent, and a failure while playing is
/// logged once and the sound is skipped.
///
/// A sound that is stopped while it plays is not cut: a hard stop in the middle of a waveform is a
/// click (a burst of high frequencies), so it fades out over <see cref="StopFade"/> first, its volume
/// lowered a little on every <see cref="Update"/> (OpenAL smooths each change of gain over a few
/// samples), and only then is it stopped.
/// </summary>
public sealed class SoundBackend : IDisposable
{
    /// <summary>The sample rates a SoundEffect accepts; clips outside are resampled.</summary>
    internal const int MinRate = 8000, MaxRate = 48000;

    private readonly Action<string> _log;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Fading> _fading = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>How long a stopped sound takes to fade to silence.</summary>
    public static readonly TimeSpan StopFade = TimeSpan.FromMilliseconds(60);

    private readonly record struct Fading(SoundEffectInstance Instance, float From, TimeSpan Start);
    private readonly ConcurrentDictionary<int, SoundEffect?> _effects = new();
    private readonly ConcurrentDictionary<int, Lazy<Pcm?>> _pcm = new();
    private readonly HashSet<string> _logged = new();
    private readonly object _logGate = new();
    private float _musicVolume = 1f, _effectsVolume = 1f;
    private bool _muted, _paused, _disposed;

    private SoundBackend(Action<string> log, bool silent)
    {
        _log = log;
        IsSilent = silent;
    }

    private static readonly object DeviceGate = new();
    private static string? _deviceFailure;
    private static bool _deviceTried;

    /// <summary>Opens the audio device; with none (or when OpenAL cannot start) returns a silent backend and logs one line.</summary>
    public static SoundBackend Create(Action<string> log)
    {
        log ??= _ => { };
        var failure = OpenDevice();
        if (failure == null) return new SoundBackend(log, silent: false);
        SafeLog(log, $"sound: no audio device ({failure}); the game plays silently");
        return new SoundBackend(log, silent: true);
    }

    /// <summary>
    /// MonoGame tries the device once: a second Initialize after a failure returns quietly and only the
    /// first sound made throws. So the first outcome is kept, and a tiny sound is made to be sure.
    /// </summary>
    private static string? OpenDevice()
    {
        lock (DeviceGate)
        {
            if (_deviceTried) return _deviceFailure;
            _deviceTried = true;
            try
            {
                AlsaQuiet.Apply();
                SoundEffect.Initialize();
                using var probe = new SoundEffect(new byte[16], MinRate, AudioChannels.Mono);
            }
            catch (Exception ex)
            {
                var reason = (ex is TypeInitializationException { InnerException: { } inner } ? inner : ex).Message;
                _deviceFailure = string.IsNullOrWhiteSpace(reason) ? ex.GetType().Name : reason.Trim().TrimEnd('.');
            }
            return _deviceFailure;
        }
    }

    /// <summary>A backend that accepts everything and plays nothing (no device, --no-sound, tests).</summary>
    public static SoundBackend CreateSilent(Action<string>? log = null) => new(log ?? (_ => { }), silent: true);

    public bool IsSilent { get; private set; }

    /// <summary>0..1, applied at once to the music that plays.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Clamp01(value); ApplyVolumes(); }
    }

    /// <summary>0..1, applied at once to every effect that plays.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set { _effectsVolume = Clamp01(value); ApplyVolumes(); }
    }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; ApplyVolumes(); }
    }

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Voices that have an instance (playing, or paused by <see cref="Pause"/>).</summary>
    public int ActiveVoices => _voices.Count;

    public void Apply(IReadOnlyList<AudioCommand> commands)
    {
        if (_disposed || commands == null) return;
        if (IsSilent) return;
        Prune();
        foreach (var command in commands)
        {
            try
            {
                switch (command.Kind)
                {
                    case AudioCommandKind.Play: Play(command); break;
                    case AudioCommandKind.Stop: StopVoice(command.Voice); break;
                    case AudioCommandKind.SetVolume: SetVolume(command); break;
                }
            }
            catch (NoAudioHardwareException ex)
            {
                GoSilent(ex);
                return;
            }
            catch (Exception ex)
            {
                LogOnce($"{command.Kind}:{ex.GetType().Name}", $"sound: {command.Kind} of '{command.Clip?.Name}' failed ({ex.Message}); going on without it");
                StopVoice(command.Voice);
            }
        }
    }

    /// <summary>Pauses everything that plays (the window lost focus).</summary>
    public void Pause()
    {
        if (_paused || _disposed) return;
        _paused = true;
        CutFading();
        foreach (var voice in _voices.Values)
        {
            if (voice.Instance == null) continue;
            Guard(() =>
            {
                if (voice.Instance.State == SoundState.Playing)
                {
                    voice.Instance.Pause();
                    voice.PausedByUs = true;
                }
            });
        }
    }

    /// <summary>Resumes what <see cref="Pause"/> paused, and starts loops that were asked for meanwhile.</summary>
    public void Resume()
    {
        if (!_paused || _disposed) return;
        _paused = false;
        foreach (var voice in _voices.Values)
        {
            if (voice.Instance == null) continue;
            Guard(() =>
            {
                if (voice.PendingStart) voice.Instance.Play();
                else if (voice.PausedByUs && voice.Instance.State == SoundState.Paused) voice.Instance.Resume();
            });
            voice.PausedByUs = false;
            voice.PendingStart = false;
        }
    }

    /// <summary>Stops everything at once (no fade: the game is going away or going silent).</summary>
    public void StopAll()
    {
        foreach (var (_, voice) in _voices)
            if (voice.Instance != null) Cut(voice.Instance);
        _voices.Clear();
        CutFading();
    }

    /// <summary>
    /// Renders the clips' samples and converts them to PCM on a worker thread, so the first play of a long
    /// clip (the music) does not stall a frame. The sound objects themselves are made when first played.
    /// </summary>
    public Task Preload(IEnumerable<SoundClip> clips)
    {
        if (IsSilent || _disposed) return Task.CompletedTask;
        var list = clips.ToList();
        return Task.Run(() =>
        {
            foreach (var clip in list)
            {
                if (_disposed) return;
                if (!_effects.ContainsKey(clip.Id)) _ = PcmFor(clip);
            }
        });
    }

    public void Dispose()
    {
        if (_disposed) return;
        StopAll();
        _disposed = true;
        foreach (var effect in _effects.Values) Guard(() => effect?.Dispose());
        _effects.Clear();
        _pcm.Clear();
    }

    // ---------------------------------------------------------------- voices

    private void Play(AudioCommand command)
    {
        var clip = command.Clip;
        if (clip == null) { StopVoice(command.Voice); return; }
        // While the window is away, one-shot sounds have had their moment; loops wait for Resume.
        if (_paused && !command.Loop) { StopVoice(command.Voice); return; }

        var effect = EffectFor(clip);
        if (effect == null) { StopVoice(command.Voice); return; }

        if (_voices.TryGetValue(command.Voice, out var voice) && voice.Clip == clip && voice.Instance is { IsDisposed: false })
        {
            voice.Instance.Stop(); // restart from the beginning
        }
        else
        {
            StopVoice(command.Voice);
            voice = new Voice(clip, effect.CreateInstance());
            _voices[command.Voice] = voice;
        }
        voice.Volume = command.Volume;
        voice.Loop = command.Loop;
        voice.PausedByUs = false;
        voice.Instance!.IsLooped = command.Loop;
        voice.Instance.Volume = Effective(clip, command.Volume);
        if (_paused) voice.PendingStart = true;
        else
        {
            voice.PendingStart = false;
            voice.Instance.Play();
        }
    }

    private void SetVolume(AudioCommand command)
    {
        if (!_voices.TryGetValue(command.Voice, out var voice) || voice.Instance == null) return;
        voice.Volume = command.Volume;
        voice.Instance.Volume = Effective(voice.Clip, command.Volume);
    }

    private void StopVoice(int id)
    {
        if (!_voices.Remove(id, out var voice) || voice.Instance == null) return;
        var playing = false;
        Guard(() => playing = !voice.Instance.IsDisposed && voice.Instance.State == SoundState.Playing && voice.Instance.Volume > 0);
        if (playing && !_disposed && FadeOnStop)
        {
            _fading.Add(new Fading(voice.Instance, voice.Instance.Volume, _clock.Elapsed));
            return;
        }
        Cut(voice.Instance);
    }

    private void Cut(SoundEffectInstance instance) => Guard(() =>
    {
        instance.Stop();
        instance.Dispose();
    });

    /// <summary>False: a stop cuts at once (only for measuring what the fade saves).</summary>
    public bool FadeOnStop { get; set; } = true;

    /// <summary>Sounds being stopped that are still fading out.</summary>
    public int FadingVoices => _fading.Count;

    /// <summary>Moves the fades of stopped sounds on; call once a frame.</summary>
    public void Update()
    {
        if (_fading.Count == 0) return;
        var now = _clock.Elapsed;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var f = _fading[i];
            var t = (now - f.Start) / StopFade;
            if (t >= 1 || _paused)
            {
                Cut(f.Instance);
                _fading.RemoveAt(i);
                continue;
            }
            // an ease-in curve: the level falls fast at first, then settles gently into silence
            var left = (float)(1 - t);
            Guard(() => f.Instance.Volume = f.From * left * left);
        }
    }

    private void CutFading()
    {
        foreach (var f in _fading) Cut(f.Instance);
        _fading.Clear();
    }

    /// <summary>Frees the instances of one-shot sounds that have finished.</summary>
    private void Prune()
    {
        List<int>? done = null;
        foreach (var (id, voice) in _voices)
        {
            if (voice.Instance == null || voice.PendingStart || voice.PausedByUs) continue;
            var stopped = true;
            Guard(() => stopped = voice.Instance.IsDisposed || voice.Instance.State == SoundState.Stopped);
            if (stopped) (done ??= new()).Add(id);
        }
        if (done != null) foreach (var id in done) StopVoice(id);
    }

    private void ApplyVolumes()
    {
        if (IsSilent) return;
        if (_muted) CutFading();
        foreach (var voice in _voices.Values)
        {
            if (voice.Instance == null) continue;
            Guard(() => voice.Instance.Volume = Effective(voice.Clip, voice.Volume));
        }
    }

    private float Effective(SoundClip clip, float volume) =>
        _muted ? 0f : Clamp01(volume) * (clip.IsMusic ? _musicVolume : _effectsVolume);

    // ---------------------------------------------------------------- clips to sound effects

    private SoundEffect? EffectFor(SoundClip clip)
    {
        if (_effects.TryGetValue(clip.Id, out var cached)) return cached;
        var pcm = PcmFor(clip);
        SoundEffect? effect = null;
        if (pcm != null)
        {
            try
            {
                effect = new SoundEffect(pcm.Bytes, pcm.SampleRate, pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
            }
            catch (NoAudioHardwareException) { throw; }
            catch (Exception ex)
            {
                LogOnce("clip:" + clip.Name, $"sound: cannot make '{clip.Name}' playable ({ex.Message})");
            }
        }
        _effects[clip.Id] = effect; // a clip that failed stays failed, and is logged only once
        _pcm.TryRemove(clip.Id, out _); // OpenAL has its own copy now
        return effect;
    }

    private Pcm? PcmFor(SoundClip clip) =>
        _pcm.GetOrAdd(clip.Id, _ => new Lazy<Pcm?>(() =>
        {
            try { return ToPcm(clip.Samples, clip.SampleRate, clip.Channels); }
            catch (Exception ex)
            {
                LogOnce("clip:" + clip.Name, $"sound: cannot read '{clip.Name}' ({ex.Message})");
                return null;
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    internal sealed record Pcm(byte[] Bytes, int SampleRate, int Channels);

    /// <summary>
    /// Interleaved float samples to 16-bit little-endian PCM. More than two channels are mixed down to
    /// mono; a rate SoundEffect cannot take is resampled (linearly) into range.
    /// </summary>
    internal static Pcm ToPcm(float[] samples, int sampleRate, int channels)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (channels > 2)
        {
            var frames = samples.Length / channels;
            var mono = new float[frames];
            for (var i = 0; i < frames; i++)
            {
                float sum = 0;
                for (var c = 0; c < channels; c++) sum += samples[i * channels + c];
                mono[i] = sum / channels;
            }
            samples = mono;
            channels = 1;
        }
        if (sampleRate < MinRate || sampleRate > MaxRate)
        {
            var target = Math.Clamp(sampleRate, MinRate, MaxRate);
            samples = Resample(samples, channels, sampleRate, target);
            sampleRate = target;
        }
        var count = samples.Length / channels * channels;
        var bytes = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            var s = samples[i];
            var v = float.IsFinite(s) ? (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f) : (short)0;
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return new Pcm(bytes, sampleRate, channels);
    }

    internal static float[] Resample(float[] samples, int channels, int from, int to)
    {
        var frames = samples.Length / channels;
        var outFrames = Math.Max(1, (int)Math.Round(frames * (double)to / from));
        var result = new float[outFrames * channels];
        var step = (double)from / to;
        for (var i = 0; i < outFrames; i++)
        {
            var pos = i * step;
            var a = Math.Min((int)pos, frames - 1);
            var b = Math.Min(a + 1, frames - 1);
            var f = (float)(pos - a);
            for (var c = 0; c < channels; c++)
                result[i * channels + c] = samples[a * channels + c] * (1 - f) + samples[b * channels + c] * f;
        }
        return result;
    }

    // ---------------------------------------------------------------- small helpers

    private void GoSilent(Exception ex)
    {
        LogOnce("device", $"sound: the audio device stopped working ({ex.Message}); the game plays silently");
        StopAll();
        IsSilent = true;
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception ex) { LogOnce("guard:" + ex.GetType().Name, $"sound: {ex.Message}"); }
    }

    private void LogOnce(string key, string line)
    {
        lock (_logGate)
        {
            if (!_logged.Add(key)) return;
        }
        SafeLog(_log, line);
    }

    private static void SafeLog(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { /* a broken logger must not take the sound down */ }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private sealed class Voice(SoundClip clip, SoundEffectInstance? instance)
    {
        public SoundClip Clip { get; } = clip;
        public SoundEffectInstance? Instance { get; } = instance;
        public float Volume;
        public bool Loop;
        public bool PausedByUs;
        /// <summary>Asked to play while paused; starts on Resume.</summary>
        public bool PendingStart;
    }
}
