using System.Collections.Concurrent;
using Crumbtart.Platform.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Crumbtart.Desktop.Audio;

/// <summary>
/// Turns the platform's audio commands into sound. The platform keeps the real playing state on the game
/// clock; this only follows it. Every voice is mixed in software (<see cref="Mixer"/>) into one stereo
/// stream that a thread of its own hands to OpenAL (<see cref="OpenAlStream"/>), so every fade (a stop,
/// a replay, a loop starting, focus loss, mute, a volume change) is ramped sample by sample, however
/// long a frame takes. Nothing here throws: without an audio device the backend is silent, and a
/// failure is logged once and the sound goes on without it.
/// </summary>
public sealed class SoundBackend : IDisposable
{
    private readonly Action<string> _log;
    private readonly Mixer _mixer = new();
    private readonly object _gate = new();
    private readonly HashSet<string> _logged = new();
    private readonly object _logGate = new();
    private readonly ConcurrentDictionary<int, bool> _failed = new();
    private OpenAlStream? _stream;
    private bool _disposed;

    /// <summary>How long a stopped sound takes to fade to silence.</summary>
    public static TimeSpan StopFade => Mixer.StopFade;

    private SoundBackend(Action<string> log, bool silent)
    {
        _log = log;
        IsSilent = silent;
    }

    /// <summary>Opens the audio device; with none (or when OpenAL cannot start) returns a silent backend and logs one line.</summary>
    public static SoundBackend Create(Action<string> log)
    {
        log ??= _ => { };
        var failure = OpenDevice();
        if (failure == null)
        {
            var backend = new SoundBackend(log, silent: false);
            backend._stream = OpenAlStream.Open(backend.Fill, backend.StreamFailed, out failure);
            if (backend._stream != null) return backend;
        }
        SafeLog(log, $"sound: no audio device ({failure}); the game plays silently");
        return new SoundBackend(log, silent: true);
    }

    private static readonly object DeviceGate = new();
    private static string? _deviceFailure;
    private static bool _deviceTried;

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
                using var probe = new SoundEffect(new byte[16], 8000, AudioChannels.Mono);
            }
            catch (Exception ex)
            {
                var reason = (ex is TypeInitializationException { InnerException: { } inner } ? inner : ex).Message;
                _deviceFailure = string.IsNullOrWhiteSpace(reason) ? ex.GetType().Name : reason.Trim().TrimEnd('.');
            }
            return _deviceFailure;
        }
    }

    /// <summary>A backend that accepts everything and plays nothing (no device, tests).</summary>
    public static SoundBackend CreateSilent(Action<string>? log = null) => new(log ?? (_ => { }), silent: true);

    public bool IsSilent { get; private set; }

    /// <summary>0..1; the music that plays glides to it.</summary>
    public float MusicVolume
    {
        get { lock (_gate) return _mixer.MusicVolume; }
        set { lock (_gate) _mixer.MusicVolume = value; }
    }

    /// <summary>0..1; every effect that plays glides to it.</summary>
    public float EffectsVolume
    {
        get { lock (_gate) return _mixer.EffectsVolume; }
        set { lock (_gate) _mixer.EffectsVolume = value; }
    }

    /// <summary>Muting fades everything out over a few tens of ms (the sounds go on unheard); unmuting fades back in.</summary>
    public bool Muted
    {
        get { lock (_gate) return _mixer.Muted; }
        set { lock (_gate) _mixer.Muted = value; }
    }

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>.</summary>
    public bool IsPaused { get { lock (_gate) return _mixer.IsPaused; } }

    /// <summary>Voices that sound, or wait for <see cref="Resume"/>.</summary>
    public int ActiveVoices { get { lock (_gate) return _mixer.ActiveVoices; } }

    /// <summary>Sounds stopped or replaced that are still fading out.</summary>
    public int FadingVoices { get { lock (_gate) return _mixer.FadingVoices; } }

    /// <summary>False: a stop or a replay cuts at once (only for measuring what the fades save).</summary>
    public bool FadeOnStop
    {
        get { lock (_gate) return _mixer.FadeOnStop; }
        set { lock (_gate) _mixer.FadeOnStop = value; }
    }

    public void Apply(IReadOnlyList<AudioCommand> commands)
    {
        if (_disposed || commands == null || IsSilent) return;
        foreach (var command in commands)
        {
            // the samples are made (or fetched) outside the lock, so the sound thread never waits on a render
            float[]? samples = null;
            if (command.Kind == AudioCommandKind.Play && command.Clip is { } clip && !_failed.ContainsKey(clip.Id))
            {
                try { samples = clip.Samples; }
                catch (Exception ex)
                {
                    _failed[clip.Id] = true;
                    LogOnce("clip:" + clip.Name, $"sound: cannot read '{clip.Name}' ({ex.Message})");
                }
            }
            lock (_gate)
            {
                switch (command.Kind)
                {
                    case AudioCommandKind.Play:
                        if (command.Clip == null || samples == null) _mixer.Stop(command.Voice);
                        else _mixer.Play(command.Voice, command.Clip, samples, command.Volume, command.Loop);
                        break;
                    case AudioCommandKind.Stop: _mixer.Stop(command.Voice); break;
                    case AudioCommandKind.SetVolume: _mixer.SetVolume(command.Voice, command.Volume); break;
                }
            }
        }
    }

    /// <summary>Fades everything out and holds it (the window lost focus).</summary>
    public void Pause()
    {
        if (_disposed) return;
        lock (_gate) _mixer.Pause();
    }

    /// <summary>Goes on where <see cref="Pause"/> held, fading back in; loops asked for meanwhile start now.</summary>
    public void Resume()
    {
        if (_disposed) return;
        lock (_gate) _mixer.Resume();
    }

    /// <summary>Stops everything at once (no fade: the game is going away or going silent).</summary>
    public void StopAll()
    {
        lock (_gate) _mixer.StopAll();
    }

    /// <summary>Nothing to do once a frame: the mixer keeps its own time. Kept for the window's loop.</summary>
    public void Update()
    {
    }

    /// <summary>Renders the clips' samples on a worker thread, so the first play of a long clip (the music) does not stall a frame.</summary>
    public Task Preload(IEnumerable<SoundClip> clips)
    {
        if (IsSilent || _disposed) return Task.CompletedTask;
        var list = clips.ToList();
        return Task.Run(() =>
        {
            foreach (var clip in list)
            {
                if (_disposed) return;
                try { _ = clip.Samples; }
                catch (Exception) { /* logged when it is played */ }
            }
        });
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stream?.Dispose();
        _stream = null;
        StopAll();
    }

    private void Fill(Span<float> buffer)
    {
        lock (_gate) _mixer.Mix(buffer);
    }

    private void StreamFailed(string reason)
    {
        LogOnce("device", $"sound: the audio device stopped working ({reason}); the game plays silently");
        IsSilent = true;
        StopAll();
    }

    // ---------------------------------------------------------------- small helpers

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
}
