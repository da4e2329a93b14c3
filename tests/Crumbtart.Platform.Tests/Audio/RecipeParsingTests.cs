/*
 * Pins down how sound recipes written in YAML are parsed, both the errors they give and the
 * strikes they expand into. Faulty recipes go through SoundRecipe.TryParse, which collects
 * problems, and through Parse, which throws a ContentException. Valid recipes are checked by the
 * start, pitch, gate and velocity of their strikes. NoteNames is tested on its own and then serves
 * to compute the pitches expected from recipes.
 */
using Crumbtart.Platform.Audio.Synth;
using Crumbtart.Platform.Content;

namespace Crumbtart.Platform.Tests.AudioTests;

public class RecipeParsingTests
{
    /// <summary>
    /// Only a label for error messages, as the YAML is passed in as text. Inside this class the
    /// name hides System.IO.File.
    /// </summary>
    private const string File = "sounds/bad.yaml";

    public static TheoryData<string, int, string> BadRecipes => new()
    {
        {
            """
            voices:
              - wave: sqare
                freq: 440
            """, 2, "unknown oscillator 'sqare'"
        },
        {
            """
            voices:
              - freq: 440
                envelope: {decay: 0.2, sustain: 0}
            """, 2, "missing field 'wave'"
        },
        {
            """
            voices:
              - wave: sine
                envelope: {decay: 0.2, sustain: 0}
            """, 2, "missing field 'freq'"
        },
        {
            """
            voices:
              - wave: sine
                freq: 440
                envelope: {attack: 0.01, sustain: 0.8}
            """, 2, "missing field 'duration'"
        },
        {
            """
            voices:
              - wave: sine
                freq: H4
            """, 3, "bad note name 'H4'"
        },
        {
            """
            voices:
              - wave: sine
                freq: 440
                envelop: {decay: 0.2}
            """, 4, "unknown field 'envelop'"
        },
        {
            """
            voices:
              - wave: sine
                freq: 440
                envelope: {decay: 0.2, sustain: 1.5}
            """, 4, "'sustain' must be between 0 and 1"
        },
        {
            """
            voices:
              - wave: noise
                filter: {type: lowpas, cutoff: 800}
                envelope: {decay: 0.2, sustain: 0}
            """, 3, "unknown filter type 'lowpas'"
        },
        {
            """
            voices:
              - wave: noise
                filter: {type: lowpass}
                envelope: {decay: 0.2, sustain: 0}
            """, 3, "missing field 'cutoff'"
        },
        {
            """
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                notes: C5:1 E5
            """, 1, "missing field 'tempo'"
        },
        {
            """
            tempo: 100
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bel
                notes: C5:1 E5
            """, 5, "unknown instrument 'bel'"
        },
        {
            """
            tempo: 100
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                notes: C5:1 E5 X9:2
            """, 6, "bad note name 'X9'"
        },
        {
            // One phrase per list entry: the error names the entry's own line.
            """
            tempo: 100
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                notes:
                  - C5:1 E5 G5
                  - A5:1 Cb12
            """, 8, "bad note name 'Cb12'"
        },
        {
            // A literal block: each line of the block is its own line in the file.
            """
            tempo: 100
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                notes: |
                  C5:1 E5 G5
                  A5:1 G5
                  F5:1 e5
            """, 9, "bad note name 'e5'"
        },
        {
            """
            tempo: 100
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                notes: C5:x
            """, 6, "the length after ':'"
        },
        {
            """
            tempo: 100
            bar: 3
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                notes: C5:1 E5 G5 | A5:2 |
            """, 7, "bar line in track 1 at beat 5"
        },
        {
            """
            music: true
            loop: true
            tempo: 100
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                notes: C5:4
              - instrument: bell
                notes: C4:3
            """, 9, "track 2 lasts 3 beats but the loop is 4 beats"
        },
        {
            """
            loop: true
            voices:
              - {wave: sine, freq: 220, duration: 1}
            """, 1, "missing field 'length'"
        },
        {
            """
            music: maybe
            voices:
              - {wave: sine, freq: 220, duration: 1}
            """, 1, "'music' must be true or false"
        },
        {
            """
            voices:
              - wave: sine
                freq: [440
            """, 4, "not valid YAML"
        },
        {
            "description: nothing here\n", 1, "missing field 'voices' or 'tracks'"
        },
        {
            // a list left open: the loader gives up without saying where, so it is the last place read
            "voices: [ {wave: sine, freq: 220, duration: 1}\nlength: 1\n", 1, "not valid YAML"
        },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_bad_recipe_names_its_file_line_and_fault(string yaml, int line, string message)
    {
        // A single problem is enough to refuse the whole recipe, so the out value is null even
        // when other parts could be read.
        Assert.False(SoundRecipe.TryParse(yaml, File, out var recipe, out var problems));
        Assert.Null(recipe);
        // Looks for one matching problem and allows others, because a row may hold more than one
        // fault: the 'sqare' voice also has neither an envelope nor a duration.
        Assert.Contains(problems, p => p.File == File && p.Line == line && p.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Parse_throws_a_content_exception_with_the_first_problem_and_lists_the_rest()
    {
        const string yaml = """
            voices:
              - wave: sqare
                freq: 440
                envelope: {decay: 0.2, sustain: 0}
              - wave: sine
                freq: Q7
                envelope: {decay: 0.2, sustain: 0}
            """;

        var ex = Assert.Throws<ContentException>(() => SoundRecipe.Parse(yaml, File));

        Assert.Equal(File, ex.File);
        // File and Line describe the first problem only; the second can be found just in the
        // message text.
        Assert.Equal(2, ex.Line);
        Assert.StartsWith($"{File}:2: unknown oscillator 'sqare'", ex.Message);
        Assert.Contains($"{File}:6: bad note name 'Q7'", ex.Message);
    }

    /// <summary>
    /// With A4 as note 69, the frequency is 440 * 2^((n - 69) / 12). C4 is note 60, so 440 *
    /// 2^(-9/12) gives 261.6256. An accidental moves the note by a semitone without changing the
    /// written octave, so Cb4 is the B below C4 at 246.9417, and C-1 is note 0.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("G#3", 207.6523)]
    [InlineData("Ab3", 207.6523)]
    [InlineData("Bb5", 932.3275)]
    [InlineData("Cb4", 246.9417)]
    [InlineData("E#4", 349.2282)]
    [InlineData("C-1", 8.1758)]
    [InlineData("C8", 4186.009)]
    public void Note_names_are_equal_tempered_from_a_440(string name, double hz)
    {
        Assert.True(NoteNames.TryParse(name, out var f));
        Assert.Equal(hz, f, 3);
    }

    /// <summary>
    /// Covers a letter outside A to G, lower case, a missing or fractional octave, and notes that
    /// are too high. MIDI numbers end at 127, which is G9, so G#9 would be 128 and C10 would be
    /// 132.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("c4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C10")]
    [InlineData("C4.5")]
    [InlineData("G#9")] // beyond the MIDI range
    [InlineData("")]
    public void Bad_note_names_are_refused(string name)
    {
        Assert.False(NoteNames.TryParse(name, out _));
    }

    /// <summary>
    /// At tempo 120 a beat lasts 0.5 s. The chord takes 2 beats and the rest half a beat, so A4
    /// starts at 1.25 s. A4 fills another half beat and B4 starts at 1.5 s for one beat. One pass
    /// is therefore 4 beats long, and the repeat begins at 2 s.
    /// </summary>
    [Fact]
    public void Chords_rests_kept_lengths_repeats_and_transposition_expand_into_strikes()
    {
        const string yaml = """
            tempo: 120
            instruments:
              bell: {wave: sine, envelope: {decay: 0.3, sustain: 0}}
            tracks:
              - instrument: bell
                transpose: 12
                repeat: 2
                notes: C4+E4+G4:2 r:0.5 A4 B4:1@0.5
            """;

        var recipe = SoundRecipe.Parse(yaml, File);
        var strikes = recipe.Strikes;

        // 3 chord notes + A4 + B4, twice.
        Assert.Equal(10, strikes.Count);
        // The starts are sums of floating-point beat lengths, so they are rounded before the exact
        // comparison.
        Assert.Equal(new[] { 0.0, 0, 0, 1.25, 1.5, 2, 2, 2, 3.25, 3.5 }, strikes.Select(s => Math.Round(s.Start, 6)));
        // A4 keeps the half beat of the rest before it; transposed an octave up.
        Assert.Equal(880, strikes[3].Pitch!.From, 6);
        // A4 lasts half a beat, 0.25 s, and its gate is held for nine tenths of that.
        Assert.Equal(0.25 * 0.9, strikes[3].Gate!.Value, 6);
        // The number after @ sets the velocity of that one note, here B4.
        Assert.Equal(0.5, strikes[4].Velocity, 6);
        // Index 1 is the middle note of the chord: E4 raised by the 12 semitones of transpose
        // becomes E5.
        Assert.Equal(NoteNames.Frequency("E5"), strikes[1].Pitch!.From, 6);
    }

    [Fact]
    public void Merge_keys_share_settings_between_voices()
    {
        // The second voice writes neither wave nor envelope and takes both from the anchor. Its
        // own freq wins over the merged one, as keys written in the mapping take precedence over
        // merged keys.
        const string yaml = """
            voices:
              - &ping {wave: sine, freq: C6, envelope: {decay: 0.2, sustain: 0}}
              - <<: *ping
                freq: E6
                start: 0.1
            """;

        var recipe = SoundRecipe.Parse(yaml, File);

        Assert.Equal(2, recipe.Strikes.Count);
        Assert.Equal(NoteNames.Frequency("E6"), recipe.Strikes[1].Instrument.Layers[0].Freq!.From, 6);
        // The recipe lasts until its latest voice ends. The second voice starts at 0.1 s and ends
        // at 0.305 s, after the first has finished.
        Assert.Equal(0.1 + 0.005 + 0.2, recipe.Length, 4);
    }
}
