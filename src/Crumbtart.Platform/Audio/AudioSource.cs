using Crumbtart.Platform.Content;

namespace Crumbtart.Platform.Audio;

/// <summary>
/// Plays a clip. The playing state is kept on the game clock, so the game behaves the same with or
/// without a sound device: a clip that is not looping stops being "playing" when its length has passed.
/// </summary>
public sealed class AudioSource : Component, IConfigurable, IEngineListener
{
    public SoundClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnCreate;
    [NoCopy] internal int Voice;
    [NoCopy] private double _startedAt = double.NaN;
    [NoCopy] private bool _playing;

    string? IConfigurable.ShorthandKey => "clip";

    public void Configure(ComponentConfig c)
    {
        Clip = c.Clip("clip");
        Volume = c.Float("volume", 1f);
        Loop = c.Bool("loop", false);
        PlayOnCreate = c.Bool("playOnCreate", false);
    }

    void IEngineListener.Attached(Engine engine) => Voice = engine.Audio.NewVoice();

    void IEngineListener.Detached(Engine engine)
    {
        if (_playing) engine.Audio.Send(new AudioCommand(AudioCommandKind.Stop, Voice, Clip, 0, false));
        _playing = false;
    }

    protected internal override void OnCreated()
    {
        if (PlayOnCreate) Play();
    }

    protected internal override void OnDisabled()
    {
        if (_playing) Stop();
    }

    /// <summary>True while the clip plays: looping clips until stopped, others until their length has passed.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Loop) return true;
            return Engine.Time.Now - _startedAt < Clip.Length - 1e-6;
        }
    }

    /// <summary>Seconds since the clip started, or 0.</summary>
    public float Time => _playing ? (float)(Engine.Time.Now - _startedAt) : 0f;

    /// <summary>Starts the clip from the beginning (a playing clip restarts).</summary>
    public void Play()
    {
        if (Clip == null)
        {
            Engine.ReportFailure(this, "Play", new MissingReferenceException($"'{Object.Name}' has no clip to play"));
            return;
        }
        if (!Object.ActiveInHierarchy || !Enabled) return;
        _playing = true;
        _startedAt = Engine.Time.Now;
        Engine.Audio.Send(new AudioCommand(AudioCommandKind.Play, Voice, Clip, Volume, Loop));
        Engine.Audio.RecordPlay(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Engine.Audio.Send(new AudioCommand(AudioCommandKind.Stop, Voice, Clip, 0, false));
    }

    public void SetVolume(float volume)
    {
        Volume = volume;
        if (_playing) Engine.Audio.Send(new AudioCommand(AudioCommandKind.SetVolume, Voice, Clip, volume, Loop));
    }

    internal void Expire()
    {
        if (_playing && !Loop && Clip != null && Engine.Time.Now - _startedAt >= Clip.Length) _playing = false;
    }
}

/// <summary>A sound that was started, for tests and traces.</summary>
public readonly record struct SoundPlayed(double Time, string ObjectName, string ClipName);

/// <summary>Collects audio commands for the backend and keeps a record of what was played.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly List<AudioCommand> _commands = new(32);
    private int _nextVoice;

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>When set, every play is recorded in <see cref="Played"/> (tests and the headless host).</summary>
    public bool RecordPlays { get; set; }
    public readonly List<SoundPlayed> Played = new();

    internal int NewVoice() => ++_nextVoice;

    internal void Send(AudioCommand command) => _commands.Add(command);

    internal void RecordPlay(AudioSource source)
    {
        if (RecordPlays) Played.Add(new SoundPlayed(_engine.Time.Now, source.Object.Name, source.Clip?.Name ?? ""));
    }

    /// <summary>Commands since the last call; the list is reused, so copy what must be kept.</summary>
    public IReadOnlyList<AudioCommand> Commands => _commands;

    /// <summary>The backend calls this after it applied <see cref="Commands"/>.</summary>
    public void ClearCommands() => _commands.Clear();

    internal void Update()
    {
        // A headless run has no backend to drain commands; keep the list from growing.
        if (_commands.Count > 4096) _commands.RemoveRange(0, _commands.Count - 1024);
    }
}
