using Crumbtart.Platform.Audio.Synth;

namespace Crumbtart.Platform.Tests.AudioTests;

public class SynthRenderTests
{
    private static SoundRecipe Recipe(string yaml) => SoundRecipe.Parse(yaml, "test.yaml");

    public static TheoryData<string, double> Lengths => new()
    {
        // A decaying voice ends when it has decayed: attack + decay.
        { "voices: [{wave: sine, freq: 440, envelope: {attack: 0.01, decay: 0.2, sustain: 0}}]", 0.21 },
        // A held voice: start + duration + release.
        { "voices: [{wave: sine, freq: 440, start: 0.2, duration: 0.5, envelope: {release: 0.1}}]", 0.8 },
        // The longest layer of the longest voice decides.
        {
            """
            voices:
              - {wave: sine, freq: 440, duration: 0.3, envelope: {release: 0.2}}
              - {wave: noise, start: 0.4, envelope: {attack: 0.05, decay: 0.5, sustain: 0}}
            """, 0.95
        },
        // An echo without feedback repeats once: one delay more.
        { "echo: {delay: 0.25, feedback: 0, mix: 0.3}\nvoices: [{wave: sine, freq: 440, envelope: {attack: 0.01, decay: 0.2, sustain: 0}}]", 0.46 },
        // An explicit length wins.
        { "length: 0.1\nvoices: [{wave: sine, freq: 440, duration: 1}]", 0.1 },
        // Notes at 120 bpm: the last note starts at beat 2 (1 s), is held 2 beats x 0.9 and released over 0.1 s.
        {
            """
            tempo: 120
            instruments:
              organ: {wave: triangle, envelope: {attack: 0.01, release: 0.1}}
            tracks:
              - {instrument: organ, notes: "C4:1 r:1 E4:2"}
            """, 1 + 0.9 + 0.1
        },
        // A loop lasts exactly its beats, however long the tails.
        {
            """
            music: true
            loop: true
            tempo: 90
            instruments:
              pad: {wave: sine, envelope: {attack: 0.3, release: 2}}
            tracks:
              - {instrument: pad, notes: "C4:3 E4:3 G4:6"}
            """, 12 * 60.0 / 90
        },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Length_is_known_from_the_recipe_and_rendering_fills_it_exactly(string yaml, double seconds)
    {
        var recipe = Recipe(yaml);

        Assert.Equal(seconds, recipe.Length, 3);
        Assert.InRange(recipe.SampleCount, (int)(seconds * SoundRecipe.SampleRate) - 1, (int)(seconds * SoundRecipe.SampleRate) + 1);
        Assert.Equal(recipe.SampleCount, recipe.Render().Length);
    }

    [Fact]
    public void Rendering_is_deterministic_and_the_seed_changes_the_noise()
    {
        const string yaml = """
            seed: 7
            voices:
              - {wave: noise, duration: 0.3, filter: {type: bandpass, cutoff: {start: 400, end: 3000}}}
              - {wave: saw, freq: {start: 200, end: 800}, duration: 0.3, vibrato: {rate: 6, depth: 0.5}}
            """;

        var a = Recipe(yaml).Render();
        var b = Recipe(yaml).Render();
        var other = Recipe(yaml.Replace("seed: 7", "seed: 8")).Render();

        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
    }

    [Fact]
    public void Envelope_rises_decays_to_sustain_holds_and_releases()
    {
        // Sine peaks every ms; the peak over 2 ms windows follows the envelope.
        var s = Recipe("""
            voices:
              - wave: sine
                freq: 1000
                duration: 0.5
                envelope: {attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.2}
            """).RenderUnnormalised();

        double Level(double t) => Signal.PeakIn(s, t - 0.001, t + 0.001);

        Assert.Equal(0, s[0]);
        Assert.InRange(Level(0.05), 0.4, 0.6);            // half way up the S-shaped attack
        Assert.True(Level(0.03) < Level(0.05) && Level(0.05) < Level(0.08));
        Assert.InRange(Level(0.1), 0.97, 1.0);             // the top
        Assert.InRange(Level(0.15), 0.5, 0.6);             // the exponential decay is mostly done half way
        Assert.InRange(Level(0.3), 0.49, 0.51);            // sustain
        Assert.InRange(Level(0.45), 0.49, 0.51);
        Assert.InRange(Level(0.6), 0.01, 0.1);             // release under way
        Assert.True(Signal.PeakIn(s, 0.699, 0.7) < 0.001); // silent at the end
        Assert.Equal(0.7, s.Length / (double)Signal.Rate, 3);
    }

    [Theory]
    [InlineData("lowpass", 500, 100, -1, 0.5)]
    [InlineData("lowpass", 500, 8000, -80, -40)]
    [InlineData("highpass", 2000, 100, -80, -40)]
    [InlineData("highpass", 2000, 10000, -1, 0.5)]
    [InlineData("bandpass", 1000, 1000, -1, 0.5)]
    [InlineData("bandpass", 1000, 10000, -60, -15)]
    public void Filters_pass_and_stop_the_right_frequencies(string type, double cutoff, double tone, double minDb, double maxDb)
    {
        string Voice(string filter) => $"voices: [{{wave: sine, freq: {tone}, duration: 0.5, {filter} envelope: {{attack: 0.01}}}}]";
        var plain = Recipe(Voice("")).RenderUnnormalised();
        var filtered = Recipe(Voice($"filter: {{type: {type}, cutoff: {cutoff}}},")).RenderUnnormalised();

        var db = 20 * Math.Log10(Signal.Rms(filtered, 0.1, 0.4) / Signal.Rms(plain, 0.1, 0.4));

        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void Low_pass_takes_the_highs_out_of_noise_and_a_sweeping_cutoff_closes_over_time()
    {
        // High-passed copies measure how much of each signal lies above 4 kHz.
        const string open = "voices: [{wave: noise, duration: 1, filter: [FILTER {type: highpass, cutoff: 4000}]}]";
        double Highs(string filter) => Signal.Rms(Recipe(open.Replace("FILTER", filter)).RenderUnnormalised(), 0.1, 0.9);

        var white = Highs("");
        var lowPassed = Highs("{type: lowpass, cutoff: 600},");
        Assert.True(20 * Math.Log10(lowPassed / white) < -30);

        var swept = Recipe("voices: [{wave: noise, duration: 1, filter: [{type: lowpass, cutoff: {start: 12000, end: 300, time: 1}}, {type: highpass, cutoff: 4000}]}]")
            .RenderUnnormalised();
        Assert.True(Signal.Rms(swept, 0.05, 0.2) > 10 * Signal.Rms(swept, 0.8, 0.95));
    }

    [Fact]
    public void Pitch_sweeps_follow_their_curve()
    {
        var lin = Recipe("voices: [{wave: sine, freq: {start: 200, end: 1000, curve: linear, time: 1}, duration: 1}]").RenderUnnormalised();
        var exp = Recipe("voices: [{wave: sine, freq: {start: 200, end: 1000, curve: exp, time: 1}, duration: 1}]").RenderUnnormalised();

        // Half way: linear is at 600 Hz, exponential at the geometric mean, about 447 Hz.
        Assert.InRange(Signal.Frequency(lin, 0.45, 0.55), 580, 620);
        Assert.InRange(Signal.Frequency(exp, 0.45, 0.55), 430, 465);
        Assert.InRange(Signal.Frequency(exp, 0.95, 1.0), 950, 1010);
    }

    [Fact]
    public void Vibrato_wobbles_the_pitch_around_the_note()
    {
        var s = Recipe("voices: [{wave: sine, freq: 440, duration: 1, vibrato: {rate: 2, depth: 1}}]").RenderUnnormalised();

        // Rate 2 Hz: the pitch is highest at 0.125 s and lowest at 0.375 s, one semitone either side.
        Assert.InRange(Signal.Frequency(s, 0.1, 0.15), 455, 475);
        Assert.InRange(Signal.Frequency(s, 0.35, 0.4), 408, 425);
        Assert.InRange(Signal.Frequency(s, 0.0, 1.0), 435, 445);
    }

    [Fact]
    public void Notes_land_on_their_beats_at_the_right_pitch()
    {
        // 120 bpm: a beat is 0.5 s = 22050 samples.
        var recipe = Recipe("""
            tempo: 120
            instruments:
              beep: {wave: sine, envelope: {attack: 0.002, release: 0.01}}
            tracks:
              - instrument: beep
                gate: 0.5
                notes: C5:1 r:1 E5:0.5 G5:1.5
            """);
        var s = recipe.RenderUnnormalised();

        foreach (var (beat, note, beats) in new[] { (0.0, "C5", 1.0), (2.0, "E5", 0.5), (2.5, "G5", 1.5) })
        {
            var start = (int)(beat * 22050);
            var held = beats * 0.5 * 0.5;
            Assert.Equal(0f, s[start]);                           // the attack starts from silence here ...
            if (start > 0) Assert.True(Math.Abs(s[start - 1]) < 1e-6);  // ... and nothing sounded just before
            Assert.True(Math.Abs(s[start + 30]) > 1e-3 || Math.Abs(s[start + 31]) > 1e-3);
            var hz = Signal.Frequency(s, beat * 0.5 + 0.01, beat * 0.5 + held);
            Assert.Equal(NoteNames.Frequency(note), hz, 0);
        }
        // The rest is silent.
        Assert.True(Signal.PeakIn(s, 0.3, 1.0) < 1e-6);
    }

    [Fact]
    public void Layers_and_voices_with_start_offsets_are_summed()
    {
        var both = Recipe("""
            voices:
              - {wave: sine, freq: 300, duration: 0.2, envelope: {release: 0.01}}
              - {wave: sine, freq: 500, start: 0.5, duration: 0.2, envelope: {release: 0.01}}
            """).RenderUnnormalised();

        Assert.InRange(Signal.Frequency(both, 0.05, 0.2), 295, 305);
        Assert.True(Signal.PeakIn(both, 0.25, 0.5) < 1e-6);
        Assert.InRange(Signal.Frequency(both, 0.55, 0.7), 495, 505);
    }

    [Fact]
    public void A_loop_folds_its_tail_onto_its_start_and_joins_without_a_jump()
    {
        // The note starts at beat 0 and its long release runs past the loop's end.
        var recipe = Recipe("""
            loop: true
            tempo: 120
            instruments:
              pad: {wave: sine, envelope: {attack: 0.05, release: 0.4}}
            tracks:
              - {instrument: pad, gate: 1, notes: "r:1 A4:3"}
            """);
        var s = recipe.RenderUnnormalised();

        Assert.Equal(2.0, recipe.Length, 6);
        Assert.True(Signal.PeakIn(s, 0.0, 0.2) > 0.1);  // the release of the last note is heard at the start
        Assert.True(Signal.PeakIn(s, 0.45, 0.5) < 0.01); // and is gone before the note comes back

        // A held tone with linear cross-fades joins seamlessly: no bigger step at the seam than elsewhere.
        var hum = Recipe("""
            loop: true
            length: 1
            voices:
              - {wave: saw, freq: 110, duration: 1, filter: {type: lowpass, cutoff: 600}, envelope: {attack: 0.2, release: 0.2, curve: linear}}
            """).Render();
        var largestStep = 0.0;
        for (var i = 1; i < hum.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(hum[i] - hum[i - 1]));
        Assert.True(Math.Abs(hum[0] - hum[^1]) <= largestStep * 1.01);
        Assert.True(Math.Abs(hum[0]) < 0.05); // begins at a quiet point, so the first play does not click
    }

    [Theory]
    [InlineData("voices: [{wave: sine, freq: 660, duration: 0.5}]", -16)]
    [InlineData("voices: [{wave: noise, duration: 2, filter: {type: lowpass, cutoff: 900}}]", -16)]
    [InlineData("voices: [{wave: triangle, freq: 300, duration: 0.4, envelope: {attack: 0.02, decay: 0.3, sustain: 0.5, release: 0.2}}]", -16)]
    [InlineData("loudness: -20\nvoices: [{wave: saw, freq: 220, duration: 1, filter: {type: lowpass, cutoff: 1500}}]", -20)]
    [InlineData("music: true\nvoices: [{wave: sine, freq: 440, duration: 3, volume: 0.05}]", -22)]
    public void Render_normalises_to_the_target_loudness(string yaml, double lufs)
    {
        var s = Recipe(yaml).Render();

        // effects are balanced on their loudest 400 ms, music on its integrated loudness
        var music = yaml.StartsWith("music: true", StringComparison.Ordinal);
        Assert.Equal(lufs, music ? Loudness.Integrated(s, SoundRecipe.SampleRate) : Loudness.Loudest(s, SoundRecipe.SampleRate), 0.5);
        Assert.True(Loudness.Peak(s) <= SoundRecipe.PeakCeiling + 1e-6);
    }

    [Fact]
    public void Normalising_never_pushes_a_spiky_sound_past_the_ceiling()
    {
        // A tiny click followed by a long quiet tail has a huge crest factor.
        var s = Recipe("""
            voices:
              - {wave: noise, envelope: {attack: 0.001, decay: 0.003, sustain: 0}}
              - {wave: sine, freq: 300, start: 0.01, duration: 1, volume: 0.002}
            """).Render();

        Assert.Equal(SoundRecipe.PeakCeiling, Loudness.Peak(s), 3);
        Assert.True(Loudness.Loudest(s, SoundRecipe.SampleRate) < -16.5);
    }

    [Fact]
    public void A_quiet_clip_is_raised_to_its_target_with_its_peaks_limited_not_clipped()
    {
        // a plucked tone whose attack is far above its body: a plain gain would stop at the ceiling
        var s = Recipe("voices:\n  - {wave: sine, freq: 500, envelope: {attack: 0.001, decay: 0.01, sustain: 0}}\n  - {wave: sine, freq: 300, start: 0.01, duration: 0.6, volume: 0.15}\n").Render();
        Assert.Equal(-16, Loudness.Loudest(s, SoundRecipe.SampleRate), 0.5);
        Assert.True(Loudness.Peak(s) <= SoundRecipe.PeakCeiling + 1e-6);
        // limited, not clipped: no run of samples pinned at the ceiling
        var pinned = 0;
        var longest = 0;
        foreach (var v in s)
        {
            pinned = Math.Abs(v) >= SoundRecipe.PeakCeiling - 1e-4 ? pinned + 1 : 0;
            longest = Math.Max(longest, pinned);
        }
        Assert.True(longest <= 2, $"{longest} samples in a row at the ceiling");
    }
}
