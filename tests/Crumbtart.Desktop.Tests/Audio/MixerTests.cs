using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;

namespace Crumbtart.Desktop.Tests.AudioTests;

/// <summary>
/// The mixer as the game drives it: commands arrive once a frame (every 16, 33 or 50 ms) while the sound
/// thread mixes in its own blocks of 512 frames. A clip of constant level (0.5) shows the gain itself
/// in every output sample, so any step in it is seen exactly.
/// </summary>
public class MixerTests
{
    private const int Rate = 44100;
    private const int Block = 512;

    private static SoundClip Level(string name, float seconds, float level = 0.5f, bool music = false)
    {
        var samples = new float[(int)(seconds * Rate)];
        Array.Fill(samples, level);
        return new SoundClip(name, seconds, Rate, 1, music, _ => samples);
    }

    /// <summary>Runs the mixer for <paramref name="seconds"/>; at each frame the commands due by then are given, as the window's loop does.</summary>
    private sealed class Run
    {
        public readonly Mixer Mixer = new();
        public readonly List<float> Left = new();
        public readonly List<(int Sample, VoiceFreed Freed)> Freed = new();
        private readonly List<(double At, Action<Mixer> Do)> _script = new();

        public Run() => Mixer.Freed = f => Freed.Add((Left.Count + Block, f)); // known by the end of the block it was freed in

        public Run At(double seconds, Action<Mixer> command)
        {
            _script.Add((seconds, command));
            return this;
        }

        public Run For(double seconds, int frameMs)
        {
            var total = (int)(seconds * Rate);
            var buffer = new float[Block * 2];
            var nextFrame = 0.0;
            while (Left.Count < total)
            {
                // every frame that has come by the time this block is mixed hands its commands over
                var now = Left.Count / (double)Rate;
                while (nextFrame <= now)
                {
                    foreach (var (at, command) in _script)
                        if (at <= nextFrame && at > nextFrame - frameMs / 1000.0) command(Mixer);
                    nextFrame += frameMs / 1000.0;
                }
                Mixer.Mix(buffer);
                for (var i = 0; i < Block; i++) Left.Add(buffer[2 * i]);
            }
            return this;
        }

        /// <summary>The sample at which the output first leaves its level after <paramref name="from"/>.</summary>
        public int FirstChange(int from)
        {
            for (var i = from + 1; i < Left.Count; i++)
                if (Left[i] != Left[from]) return i;
            return -1;
        }

        public double LargestStep(int from, int to)
        {
            double largest = 0;
            for (var i = Math.Max(1, from); i < to; i++) largest = Math.Max(largest, Math.Abs(Left[i] - Left[i - 1]));
            return largest;
        }
    }

    /// <summary>The largest step of a raised-cosine fade of a 0.5 level over the given time, with a little room.</summary>
    private static double SmoothStep(TimeSpan fade) => 0.5 * Math.PI / 2 / (fade.TotalSeconds * Rate) * 1.05;

    public static TheoryData<int, string> FramesAndEndings()
    {
        var data = new TheoryData<int, string>();
        foreach (var ms in new[] { 16, 33, 50 })
            foreach (var ending in new[] { "stop a loop", "stop a one-shot", "replay on the voice" })
                data.Add(ms, ending);
        return data;
    }

    [Theory]
    [MemberData(nameof(FramesAndEndings))]
    public void A_stopped_or_replaced_voice_reaches_silence_smoothly_before_it_is_freed(int frameMs, string ending)
    {
        var tone = Level("tone", 2f);
        var silent = Level("silent", 2f, level: 0);
        var loop = ending == "stop a loop";
        var replay = ending == "replay on the voice";
        var fade = replay ? Mixer.ReplaceFade : Mixer.StopFade;
        var run = new Run()
            .At(0, m => m.Play(1, tone, tone.Samples, 1, loop))
            // a replay that is silent itself leaves the old sound's fade alone in the output
            .At(0.5, m => { if (replay) m.Play(1, silent, silent.Samples, 1, false); else m.Stop(1); })
            .For(1.0, frameMs);

        var steady = (int)(0.45 * Rate);
        Assert.InRange(run.Left[steady], 0.4999f, 0.5001f);
        var fadeStart = run.FirstChange(steady);
        Assert.InRange(fadeStart / (double)Rate, 0.5, 0.5 + frameMs / 1000.0 + Block / (double)Rate);

        var freed = Assert.Single(run.Freed, f => f.Freed.Clip == "tone");
        Assert.True(freed.Freed.Released);
        Assert.Equal(0f, freed.Freed.LastGain);
        // it is silent when it is let go, and was not cut on the way: every step is that of the curve
        Assert.Equal(0f, run.Left[freed.Sample - 1]);
        Assert.True(freed.Sample - fadeStart >= fade.TotalSeconds * Rate - 2);
        Assert.InRange(run.LargestStep(fadeStart, run.Left.Count), 0, SmoothStep(fade));
        // the fade lasts its time in samples whatever the frame rate
        var silentFrom = run.Left.FindIndex(fadeStart, v => v == 0f);
        Assert.InRange(silentFrom - fadeStart, fade.TotalSeconds * Rate - 2, fade.TotalSeconds * Rate + 2);
        Assert.All(run.Left.Skip(silentFrom), v => Assert.Equal(0f, v));
        Assert.Equal((0, replay ? 1 : 0), (run.Mixer.FadingVoices, run.Mixer.ActiveVoices));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(33)]
    [InlineData(50)]
    public void A_replay_lets_the_old_sound_fade_beside_the_new_one(int frameMs)
    {
        var tone = Level("tone", 2f);
        var run = new Run()
            .At(0, m => m.Play(1, tone, tone.Samples, 1, false))
            .At(0.5, m => m.Play(1, tone, tone.Samples, 1, false))
            .For(0.8, frameMs);

        var replayAt = run.FirstChange((int)(0.45 * Rate));
        // both sound at first (the new one from its start), then the old one's fade leaves the new one's level
        Assert.InRange(run.Left[replayAt], 0.99f, 1.0001f);
        Assert.InRange(run.LargestStep(replayAt + 1, run.Left.Count), 0, SmoothStep(Mixer.ReplaceFade));
        Assert.InRange(run.Left[^1], 0.4999f, 0.5001f);
        Assert.Equal((1, 0), (run.Mixer.ActiveVoices, run.Mixer.FadingVoices));
        Assert.Equal(0f, Assert.Single(run.Freed).Freed.LastGain);
    }

    public static TheoryData<int, string> FramesAndAbsences()
    {
        var data = new TheoryData<int, string>();
        foreach (var ms in new[] { 16, 33, 50 })
            foreach (var how in new[] { "pause", "mute" })
                data.Add(ms, how);
        return data;
    }

    [Theory]
    [MemberData(nameof(FramesAndAbsences))]
    public void Focus_loss_and_mute_fade_out_and_back_in(int frameMs, string how)
    {
        var music = Level("music", 4f, music: true);
        var effect = Level("effect", 1.5f, level: 0.25f);
        var pause = how == "pause";
        var run = new Run()
            .At(0, m => m.Play(1, music, music.Samples, 1, true))
            .At(0.3, m => m.Play(2, effect, effect.Samples, 1, false))
            .At(0.5, m => { if (pause) m.Pause(); else m.Muted = true; })
            .At(2.5, m => { if (pause) m.Resume(); else m.Muted = false; })
            .For(3.0, frameMs);

        var outAt = run.FirstChange((int)(0.42 * Rate));
        var silentFrom = run.Left.FindIndex(outAt, v => v == 0f);
        Assert.InRange(silentFrom - outAt, Mixer.PauseFade.TotalSeconds * Rate - 2, Mixer.PauseFade.TotalSeconds * Rate + 2);
        var backAt = run.FirstChange((int)(2.4 * Rate));
        Assert.InRange(backAt / (double)Rate, 2.5, 2.5 + frameMs / 1000.0 + Block / (double)Rate);
        Assert.All(run.Left.Skip(silentFrom).Take(backAt - silentFrom), v => Assert.Equal(0f, v));
        // both ways the level glides; 0.75 is the music and the effect together
        Assert.InRange(run.LargestStep(outAt, run.Left.Count), 0, 1.5 * SmoothStep(Mixer.PauseFade));
        if (pause)
        {
            // held where it was: the effect (1.5 s, started at 0.3) still has most of a second to play
            Assert.InRange(run.Left[(int)(2.6 * Rate)], 0.7499f, 0.7501f);
            Assert.Equal(2, run.Mixer.ActiveVoices);
        }
        else
        {
            // time went on unheard: the effect ended meanwhile, the music plays on
            Assert.InRange(run.Left[(int)(2.6 * Rate)], 0.4999f, 0.5001f);
            Assert.Equal(1, run.Mixer.ActiveVoices);
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(50)]
    public void Loops_fade_in_one_shots_start_as_they_are_and_volume_changes_glide(int frameMs)
    {
        var drone = Level("stir", 1f);
        var tap = Level("tap", 0.2f);
        var run = new Run()
            .At(0, m => m.Play(1, drone, drone.Samples, 1, true))
            .At(0.5, m => m.SetVolume(1, 0.2f))
            .For(0.8, frameMs);

        var fadeIn = (int)(Mixer.LoopFadeIn.TotalSeconds * Rate);
        Assert.InRange(run.Left[0], 0f, 0.001f);
        Assert.InRange(run.Left[fadeIn], 0.4999f, 0.5001f);
        Assert.InRange(run.LargestStep(0, fadeIn + 1), 0, SmoothStep(Mixer.LoopFadeIn));
        Assert.InRange(run.LargestStep(fadeIn, run.Left.Count), 0, 0.8 * SmoothStep(Mixer.VolumeGlide));
        Assert.InRange(run.Left[^1], 0.0999f, 0.1001f);

        var shot = new Run().At(0, m => m.Play(1, tap, tap.Samples, 1, false)).For(0.3, frameMs);
        Assert.Equal(0.5f, shot.Left[0]);
        Assert.True(Assert.Single(shot.Freed).Freed is { Released: false, Clip: "tap" });
        Assert.Equal(0, shot.Mixer.ActiveVoices);
    }

    [Fact]
    public void A_one_shot_asked_for_while_paused_is_dropped_and_a_loop_waits_for_the_resume()
    {
        var tone = Level("tone", 1f);
        var mixer = new Mixer();
        var buffer = new float[Block * 2];
        mixer.Pause();
        for (var i = 0; i < 4; i++) mixer.Mix(buffer);
        Assert.True(mixer.IsFrozen);

        mixer.Play(1, tone, tone.Samples, 1, false);
        mixer.Play(2, tone, tone.Samples, 1, true);
        mixer.Mix(buffer);
        Assert.Equal(1, mixer.ActiveVoices);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        mixer.Resume();
        for (var i = 0; i < 8; i++) mixer.Mix(buffer);
        Assert.InRange(buffer[^2], 0.4999f, 0.5001f);
    }

    [Fact]
    public void Clips_at_another_rate_or_in_stereo_are_read_at_their_own_pace()
    {
        // one second of a stereo ramp at 22050 Hz: half way (0.5 s at the mixer's rate) it stands at one half
        const int rate = 22050;
        var samples = new float[rate * 2];
        for (var i = 0; i < rate; i++) { samples[2 * i] = i / (float)rate; samples[2 * i + 1] = -i / (float)rate; }
        var clip = new SoundClip("ramp", 1f, rate, 2, false, _ => samples);
        var mixer = new Mixer();
        mixer.Play(1, clip, samples, 1, false);
        var out_ = new float[Rate * 2];
        mixer.Mix(out_);

        Assert.InRange(out_[Rate], 0.499f, 0.501f);
        Assert.InRange(out_[Rate + 1], -0.501f, -0.499f);
        Assert.Equal(0, mixer.ActiveVoices);
    }
}
