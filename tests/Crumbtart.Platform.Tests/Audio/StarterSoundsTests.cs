using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Audio.Synth;

namespace Crumbtart.Platform.Tests.AudioTests;

/// <summary>Checks the real content/sounds folder.</summary>
public class StarterSoundsTests
{
    private static readonly Lazy<SoundLibrary> Library = new(() => SoundLibrary.Load(Path.Combine(ContentRoot(), "sounds")));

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
        var from = guide.IndexOf("```yaml", guide.IndexOf("## A full example", StringComparison.Ordinal), StringComparison.Ordinal) + "```yaml".Length;
        var yaml = guide[from..guide.IndexOf("```", from, StringComparison.Ordinal)];

        var recipe = SoundRecipe.Parse(yaml, "README.md");
        var s = recipe.Render();

        Assert.InRange(recipe.Length, 1, 3);
        Assert.Equal(-16, Loudness.Integrated(s, SoundRecipe.SampleRate), 0.5);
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
    [InlineData("pour", 2.5, 3.5)]
    [InlineData("win1", 1, 2)]
    [InlineData("win2", 1, 2)]
    [InlineData("win3", 1, 2)]
    [InlineData("win4", 1, 2)]
    [InlineData("win5", 1, 2)]
    public void Starter_effects_have_their_length_and_loudness(string name, double minSeconds, double maxSeconds)
    {
        var clip = Library.Value.Get(name);

        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.False(clip.IsMusic);
        Assert.InRange(Loudness.Integrated(clip.Samples, clip.SampleRate), -17.5, -15.5);
        Assert.True(Loudness.Peak(clip.Samples) <= SoundRecipe.PeakCeiling + 1e-6);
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
        Assert.Equal(-22, Loudness.Integrated(s, rate), 0.5);

        // No section jumps out: every 4 s stretch stays within a few LU of the whole.
        for (var start = 0; start + 4 * rate <= s.Length; start += 2 * rate)
            Assert.InRange(Loudness.Integrated(s.AsSpan(start, 4 * rate), rate), -26, -19);
    }
}
