/*
 * Checks the shipped sound folder by loading it once into a shared, lazily created library and
 * measuring the rendered clips against limits on length, loudness, spectrum and looping.
 * ContentRoot finds the folder from wherever the test binaries run, and the tests then look clips
 * up by name, so renaming or retuning a sound can fail a check here. The figures come from the
 * Loudness helpers, and the private Loudest lets the ranking tests compare named clips over one
 * window.
 */
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Audio.Synth;

namespace Crumbtart.Platform.Tests.AudioTests;

/// <summary>Checks the real content/sounds folder.</summary>
public class StarterSoundsTests
{
    /// <summary>
    /// Lazy also keeps an exception from its factory, so if the folder is missing or fails to load,
    /// every test that reads Value reports that same failure.
    /// </summary>
    private static readonly Lazy<SoundLibrary> Library = new(() => SoundLibrary.Load(Path.Combine(ContentRoot(), "sounds")));

    /// <summary>
    /// Climbs from the binaries' folder and returns the nearest "content" directory, so one beside
    /// the binaries wins over one higher up. Parent is null at the drive root, which ends the loop
    /// and leads to the throw.
    /// </summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_sound_file_parses_and_renders_cleanly()
    {
        // Validate renders every clip and checks length, NaN, clipping and silence.
        Assert.Empty(Library.Value.Validate());
    }

    [Fact]
    public void The_full_example_in_the_guide_is_a_working_recipe()
    {
        var guide = File.ReadAllText(Path.Combine(ContentRoot(), "sounds", "README.md"));
        // The inner search starts the outer one at the heading, which skips yaml blocks earlier in
        // the guide. Adding the fence's length puts the start on the recipe text itself. Without
        // the heading, the -1 makes the outer search throw.
        var from = guide.IndexOf("```yaml", guide.IndexOf("## A full example", StringComparison.Ordinal), StringComparison.Ordinal) + "```yaml".Length;
        // Searching onward from the recipe text finds the closing fence, not the opening one.
        var yaml = guide[from..guide.IndexOf("```", from, StringComparison.Ordinal)];

        var recipe = SoundRecipe.Parse(yaml, "README.md");
        var s = recipe.Render();

        Assert.InRange(recipe.Length, 1, 3);
        Assert.Equal(-16, Loudness.Loudest(s, SoundRecipe.SampleRate), 0.5);
    }

    [Theory]
    [InlineData("pop", 0.05, 0.4)]
    [InlineData("tap", 0.03, 0.2)]
    [InlineData("whoosh", 0.2, 1.0)]
    [InlineData("entry", 0.2, 1.0)]
    [InlineData("crack", 0.08, 0.5)]
    [InlineData("drop", 0.15, 0.6)]
    [InlineData("ding", 0.5, 2.5)]
    [InlineData("sparkle", 0.4, 1.5)]
    [InlineData("pour", 2, 2)]
    [InlineData("win1", 1, 2)]
    [InlineData("win2", 1, 2)]
    [InlineData("win3", 1, 2)]
    [InlineData("win4", 1, 2)]
    [InlineData("win5", 1, 2)]
    public void Starter_effects_have_their_length_and_loudness(string name, double minSeconds, double maxSeconds)
    {
        var clip = Library.Value.Get(name);

        // Both bounds are inclusive, so the "pour" row with 2 and 2 demands exactly two seconds.
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.False(clip.IsMusic);
        // The target is read from the clip's own recipe, so an effect that sets its own loudness
        // is judged against that.
        var target = Library.Value.Recipe(name)!.TargetLoudness;
        // balanced on its loudest 400 ms, or on its loudest 100 ms less 3 LU for a short hard hit
        var l400 = Loudness.Loudest(clip.Samples, clip.SampleRate, 0.4);
        var l100 = Loudness.Loudest(clip.Samples, clip.SampleRate, 0.1);
        // With a target of -16, a clip at -18 over 400 ms and -13 over 100 ms passes, because -13
        // less 3 is -16. The lower side has its own tolerance because the peak ceiling can hold a
        // spiky sound below its target.
        Assert.InRange(Math.Max(l400, l100 - 3), target - SoundLibrary.QuietTolerance, target + 0.5);
        Assert.True(Loudness.Peak(clip.Samples) <= SoundRecipe.PeakCeiling + 1e-6);
    }

    /// <summary>
    /// The window is in seconds. Levels are only comparable when taken over the same window, as a
    /// short hit reads louder over 0.1 than over 0.4.
    /// </summary>
    private static double Loudest(string name, double window)
    {
        var clip = Library.Value.Get(name);
        return Loudness.Loudest(clip.Samples, clip.SampleRate, window);
    }

    /// <summary>
    /// The bottle win is left out of this list because it is measured against the average of these
    /// five.
    /// </summary>
    private static readonly string[] ChainWins = ["win1", "win2", "win3", "win4", "win5"];

    [Theory]
    [InlineData(0.4)]
    [InlineData(0.1)]
    public void The_rewards_are_the_loudest_moments_and_a_loss_is_soft(double window)
    {
        var wins = ChainWins.Append("bottle/level_win").Select(n => Loudest(n, window)).ToList();
        // Taken from the library's names, so a newly added effect joins the comparison without a
        // change here.
        var others = Library.Value.Names.Where(n => !ChainWins.Contains(n) && n != "bottle/level_win" && !Library.Value.Get(n).IsMusic).ToList();
        var loudestOther = others.MaxBy(n => Loudest(n, window))!;
        // Compares the quietest win with the loudest other effect: if that win is at -14, every
        // other effect has to stay below -14.5.
        Assert.True(wins.Min() > Loudest(loudestOther, window) + 0.5,
            $"over {window * 1000:0} ms the quietest win is at {wins.Min():0.0} LUFS, {loudestOther} at {Loudest(loudestOther, window):0.0}");
        // the hits a parent noticed landing as hard as a fanfare
        foreach (var hit in new[] { "oven_close", "whoosh", "panel_slide", "entry" })
            Assert.True(Loudest(hit, window) < wins.Min() - 0.5, $"{hit} at {Loudest(hit, window):0.0} LUFS over {window * 1000:0} ms");
        Assert.InRange(Loudest("win4", window) - Loudest("win5", window), -2, 2);
        // double.MinValue leaves the range open downwards, so only the upper limit of 5 LU below
        // the quietest win matters for a finite level.
        Assert.InRange(Loudest("bottle/level_lose", window), double.MinValue, wins.Min() - 5);
        foreach (var bright in new[] { "ding", "sparkle" })
            Assert.True(Loudest(bright, window) < wins.Min() - 1, $"{bright} at {Loudest(bright, window):0.0} LUFS is close to the fanfares");
        Assert.True(Loudest("tap", window) < Loudest("ding", window) - 2);
    }

    [Fact]
    public void The_bottle_win_stands_with_the_chain_wins_and_win4_with_win5()
    {
        var chain = ChainWins.Average(n => Loudest(n, 0.4));
        Assert.InRange(Loudest("bottle/level_win", 0.4), chain - 1, chain + 1);
        Assert.InRange(Loudest("win4", 0.4) - Loudest("win5", 0.4), -1, 1);
    }

    [Fact]
    public void The_bottle_tune_plays_over_a_minute_in_sections_that_differ()
    {
        var clip = Library.Value.Get("bottle/lumetune-funkyelement");
        Assert.True(clip.IsMusic && Library.Value.Recipe(clip.Name)!.Loop);
        Assert.True(clip.Length >= 60, $"{clip.Length:0.0} s");
        // four stretches of eight bars: no stretch comes back as it was (the old loop's second half was its first)
        var s = clip.Samples;
        // Integer division drops up to three samples at the end, which keeps the four stretches
        // equal in length.
        var quarter = s.Length / 4;
        for (var a = 0; a < 4; a++)
            for (var b = a + 1; b < 4; b++)
            {
                double diff = 0, level = 0;
                for (var i = 0; i < quarter; i++)
                {
                    var d = s[a * quarter + i] - s[b * quarter + i];
                    diff += d * d;
                    level += s[a * quarter + i] * s[a * quarter + i];
                }
                // Identical stretches give a difference of zero, while unrelated ones of equal
                // level give about twice the level, so half the level separates a repeat from new
                // material. The comparison is sample by sample.
                Assert.True(diff > 0.5 * level, $"eight-bar stretches {a + 1} and {b + 1} are nearly the same");
            }
    }

    [Fact]
    public void The_tap_sits_above_the_music_melody()
    {
        // the melody lies between B4 and C6 (about 490 to 1050 Hz): the tap's energy is mostly above it
        var tap = Library.Value.Get("tap");
        // The 1300 Hz split lies above the melody's top note, and more than 60% of the energy has
        // to be over it.
        Assert.True(Loudness.ShareAbove(tap.Samples, tap.SampleRate, 1300) > 0.6);
    }

    [Fact]
    public void Every_effect_carries_on_small_speakers_and_none_is_a_hiss()
    {
        foreach (var name in Library.Value.Names.Where(n => !Library.Value.Get(n).IsMusic))
        {
            var clip = Library.Value.Get(name);
            var loss = Loudness.SmallSpeakerLoss(clip.Samples, clip.SampleRate);
            Assert.True(loss <= SoundLibrary.MaxSmallSpeakerLoss, $"{name} loses {loss:0.0} dB through a 300 Hz low cut");
            Assert.True(Loudness.ShareAbove(clip.Samples, clip.SampleRate, 8000) < 0.5, $"{name} is mostly above 8 kHz");
        }
    }

    [Theory]
    [InlineData("oven_hum")]
    [InlineData("hum")]
    [InlineData("bottle/burst")]
    [InlineData("chomp")]
    [InlineData("drop")]
    public void The_low_sounds_keep_within_about_3_dB_on_small_speakers(string name)
    {
        var clip = Library.Value.Get(name);
        // The lower bound of 0 also fails a clip that would measure louder after the low cut.
        Assert.InRange(Loudness.SmallSpeakerLoss(clip.Samples, clip.SampleRate), 0, 3.5);
    }

    [Fact]
    public void The_can_opening_has_body()
    {
        var clip = Library.Value.Get("bottle/can_open");
        Assert.True(Loudness.ShareAbove(clip.Samples, clip.SampleRate, 4000) < 0.5);
    }

    [Theory]
    [InlineData("pour")]
    [InlineData("pour_milk")]
    [InlineData("pour_batter")]
    [InlineData("sugar_shake")]
    public void The_pours_loop_seamlessly_for_as_long_as_they_play(string name)
    {
        Assert.True(Library.Value.TryGetSource(name, out var source) && source.LoopHint);
        var s = Library.Value.Get(name).Samples;
        // the seam: the step from the last sample to the first is no bigger than the steps inside the clip
        var steps = new List<double>();
        for (var i = 1; i < s.Length; i++) steps.Add(Math.Abs(s[i] - s[i - 1]));
        steps.Sort();
        // Uses the 99.9th percentile, not the maximum, so a few sharp steps inside the clip can't
        // excuse a jump at the seam. A clip of 88200 samples has 88199 steps, of which the largest
        // 88 are ignored.
        Assert.True(Math.Abs(s[0] - s[^1]) <= steps[(int)(steps.Count * 0.999)], $"{name}: a step of {Math.Abs(s[0] - s[^1]):0.000} at the seam");
        // and the level holds across the seam: the 400 ms around it is as loud as the clip's other 400 ms stretches
        const int w = 17640;
        // Two copies end to end let a window run across the seam without wrapping its index.
        var looped = s.Concat(s).ToArray();
        double Level(int start) => Loudness.RmsDb(looped.AsSpan(start, w));
        // Starts half a window before the end, so 8820 samples fall on each side of the seam.
        var seam = Level(s.Length - w / 2);
        // Spreads eight windows evenly from the first sample to the last full window. None crosses
        // the seam, so the average describes the inside only.
        var typical = Enumerable.Range(0, 8).Select(k => Level(k * (s.Length - w) / 7)).Average();
        Assert.True(Math.Abs(seam - typical) < 2, $"{name}: {seam:0.0} dB at the seam, {typical:0.0} dB elsewhere");
    }

    [Fact]
    public void The_hum_is_a_two_second_loop()
    {
        var clip = Library.Value.Get("hum");

        Assert.True(Library.Value.TryGetSource("hum", out var source) && source.LoopHint);
        Assert.Equal(2f, clip.Length, 3);
        Assert.Equal(-16, Loudness.Integrated(clip.Samples, clip.SampleRate), 0.5);
    }

    [Fact]
    public void The_main_music_is_a_long_quiet_even_loop()
    {
        var clip = Library.Value.Get("music_main");
        var s = clip.Samples;
        var rate = clip.SampleRate;

        Assert.True(clip.IsMusic);
        Assert.True(Library.Value.TryGetSource("music_main", out var source) && source.LoopHint);
        Assert.True(clip.Length >= 30);
        // The stretches below may lie 4 LU under or 3 LU over this level. They advance by 2 s and
        // so overlap by half: a 30 s clip gives 14 of them, starting at 0 to 26 s.
        Assert.Equal(-22, Loudness.Integrated(s, rate), 0.5);

        // No section jumps out: every 4 s stretch stays within a few LU of the whole.
        for (var start = 0; start + 4 * rate <= s.Length; start += 2 * rate)
            Assert.InRange(Loudness.Integrated(s.AsSpan(start, 4 * rate), rate), -26, -19);
    }
}
