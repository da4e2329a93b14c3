/*
 * Drives the sound backend with the commands the game gives it, in its silent form, which needs no
 * sound hardware, and on a real device, where a test skips itself if Create comes back silent.
 * Clips count their own renderings, so a test can tell whether samples were made without anyone
 * hearing them. What the backend reports goes to a list, and an empty list at the end shows that
 * nothing went wrong on the way.
 */
using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;

namespace Crumbtart.Desktop.Tests.AudioTests;

public class SoundBackendTests
{
    /// <summary>A clip that counts how often its samples are made.</summary>
    private sealed class CountingClip
    {
        /// <summary>
        /// Counts runs of the sample factory, not plays: two plays with one rendering mean that the
        /// samples were kept and used again.
        /// </summary>
        public int Renders;
        public readonly SoundClip Clip;

        public CountingClip(string name, float seconds, bool music = false)
        {
            // Mono at 22050 Hz, so a clip of 0.5 s is 11025 samples. The lambda runs only when
            // samples are asked for, so making a clip leaves the count at 0.
            Clip = new SoundClip(name, seconds, 22050, 1, music, _ =>
            {
                Renders++;
                var s = new float[(int)(seconds * 22050)];
                for (var i = 0; i < s.Length; i++) s[i] = 0.2f * MathF.Sin(i * 0.1f);
                return s;
            });
        }
    }

    private static AudioCommand Play(int voice, SoundClip? clip, float volume = 1, bool loop = false) =>
        new(AudioCommandKind.Play, voice, clip, volume, loop);

    [Fact]
    public void The_silent_backend_takes_every_command_and_never_renders()
    {
        var log = new List<string>();
        using var backend = SoundBackend.CreateSilent(log.Add);
        var effect = new CountingClip("pop", 0.2f);
        var music = new CountingClip("music_main", 2f, music: true);

        // Some of these commands have nothing to act on: voices 99 and 42 were never played,
        // volume 3 is above full, and the last play has no clip. They must pass without an
        // exception or a line in the log.
        backend.Apply([
            Play(1, effect.Clip), Play(1, effect.Clip), Play(2, music.Clip, 0.5f, loop: true),
            new(AudioCommandKind.SetVolume, 2, music.Clip, 0.2f, true),
            new(AudioCommandKind.SetVolume, 99, null, 3f, false),
            new(AudioCommandKind.Stop, 1, effect.Clip, 0, false),
            new(AudioCommandKind.Stop, 42, null, 0, false),
            Play(3, null),
        ]);
        backend.Pause();
        backend.Apply([Play(4, effect.Clip)]);
        backend.Resume();
        backend.MusicVolume = 0.3f;
        backend.EffectsVolume = 0.7f;
        backend.Muted = true;
        backend.StopAll();
        backend.Apply([]);

        Assert.True(backend.IsSilent);
        Assert.Equal(0, backend.ActiveVoices);
        Assert.Equal(0, effect.Renders + music.Renders);
        Assert.Empty(log);
        // The task is already finished when it is returned, so a caller that awaits it goes
        // straight on.
        Assert.True(backend.Preload([effect.Clip]).IsCompleted);
    }

    /// <summary>
    /// The silent row runs on every machine; the device row is skipped where Create finds no
    /// device.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Everything_after_dispose_is_ignored_and_nothing_plays(bool device)
    {
        var log = new List<string>();
        var backend = device ? SoundBackend.Create(log.Add) : SoundBackend.CreateSilent(log.Add);
        Skip.If(device && backend.IsSilent, "no audio device here");
        var hum = new CountingClip("hum", 0.5f);
        backend.Muted = true; // nobody needs to hear the test
        backend.Apply([Play(1, hum.Clip, loop: true)]);
        // Taken before the dispose because the two rows differ here: a device may have rendered
        // the hum by now, the silent backend has not. Comparing with this count later fits both.
        var renders = hum.Renders;
        backend.Dispose();
        // A second dispose must do nothing, as owners may dispose on more than one path.
        backend.Dispose();
        Assert.Equal((0, 0), (backend.ActiveVoices, backend.FadingVoices));

        var tap = new CountingClip("tap", 0.1f);
        // The hum may have its samples already, but the tap is new, so a tap count of 0 shows that
        // a play after dispose doesn't even render.
        backend.Apply([Play(1, hum.Clip, loop: true), Play(2, tap.Clip)]);
        backend.Pause();
        backend.Resume();
        backend.Update();
        Assert.True(backend.Preload([tap.Clip]).IsCompleted);
        backend.StopAll();

        Assert.Equal((0, 0), (backend.ActiveVoices, backend.FadingVoices));
        Assert.Equal((renders, 0), (hum.Renders, tap.Renders));
        Assert.Empty(log);
    }

    /// <summary>
    /// In range a value is kept exactly; outside, it goes to the nearer end, so 1.5 becomes 1 and
    /// -0.2 becomes 0. NaN needs its own handling, since Math.Clamp would hand it back as NaN.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_kept_in_range(float set, float expected)
    {
        using var backend = SoundBackend.CreateSilent();
        backend.MusicVolume = set;
        backend.EffectsVolume = set;

        Assert.Equal(expected, backend.MusicVolume);
        Assert.Equal(expected, backend.EffectsVolume);
    }

    [Fact]
    public void Create_never_throws_and_says_once_when_it_is_silent()
    {
        var log = new List<string>();
        using var backend = SoundBackend.Create(log.Add);

        // Single with a condition wants exactly one matching line, so both a missing and a
        // repeated message fail.
        if (backend.IsSilent) Assert.Single(log, l => l.StartsWith("sound: no audio device"));
        else Assert.Empty(log);
        backend.Apply([Play(1, new CountingClip("tap", 0.05f).Clip, volume: 0)]);
    }

    [SkippableFact]
    public void With_a_device_voices_play_replay_pause_and_stop()
    {
        var log = new List<string>();
        using var backend = SoundBackend.Create(log.Add);
        Skip.If(backend.IsSilent, "no audio device here");

        var tone = new CountingClip("tone", 0.5f);
        var loop = new CountingClip("music_loop", 0.5f, music: true);
        backend.Muted = true; // nobody needs to hear the test
        backend.Apply([Play(1, tone.Clip), Play(2, loop.Clip, loop: true)]);
        // The log is the failure message here, so a voice that didn't start is shown with what the
        // backend said about it.
        Assert.True(backend.ActiveVoices == 2, string.Join("\n", log));

        backend.Apply([Play(1, tone.Clip)]); // a replay keeps one voice and one rendering (the old sound fades beside it)
        Assert.Equal(2, backend.ActiveVoices);
        Assert.Equal(1, tone.Renders);

        backend.Pause();
        backend.Apply([Play(3, tone.Clip)]); // a one-shot asked for while away is dropped
        // Still the tone and the loop: a pause holds voices and they go on counting as active.
        Assert.Equal(2, backend.ActiveVoices);
        backend.Resume();

        backend.Apply([new(AudioCommandKind.Stop, 2, loop.Clip, 0, false)]);
        // A stopped voice leaves this count at once, even if its sound is still fading; the one
        // left is the replayed tone.
        Assert.Equal(1, backend.ActiveVoices);
        backend.StopAll();
        Assert.Equal(0, backend.ActiveVoices);
        Assert.Empty(log);
    }

    [SkippableFact]
    public void With_a_device_a_stopped_sound_fades_out_on_the_sound_thread()
    {
        var log = new List<string>();
        using var backend = SoundBackend.Create(log.Add);
        Skip.If(backend.IsSilent, "no audio device here");
        var hum = new CountingClip("hum", 1f);
        // The hum is not a music clip, so this is the volume that keeps it quiet.
        backend.EffectsVolume = 0.02f;
        backend.Apply([Play(1, hum.Clip, loop: true)]);
        backend.Apply([new(AudioCommandKind.Stop, 1, hum.Clip, 0, false)]);
        // Read straight after the stop, while the fade is still under way: the sound has moved
        // from the active count to the fading one.
        Assert.Equal((0, 1), (backend.ActiveVoices, backend.FadingVoices));
        // the voice is free at once: playing on it again starts a new sound beside the fading one
        backend.Apply([Play(1, hum.Clip, loop: true)]);
        Assert.Equal((1, 1), (backend.ActiveVoices, backend.FadingVoices));
        // nobody calls Update: the stream's own thread moves the fade on
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (backend.FadingVoices > 0 && waited.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(10);
        // The wait gives up after 3 seconds, so a fade that never moves fails here instead of
        // hanging the run. The active voice is the second hum, which loops on untouched.
        Assert.Equal((1, 0), (backend.ActiveVoices, backend.FadingVoices));
        Assert.Empty(log);
    }
}
