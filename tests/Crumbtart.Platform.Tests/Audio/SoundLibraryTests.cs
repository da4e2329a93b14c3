/*
 * Checks how SoundLibrary turns a folder of YAML recipes, WAV files and Ogg files into named
 * clips. Each test but the missing-folder one writes its files into its own SoundFolder, loads it
 * and looks at the names, clips and problems. Load indexes the files and gathers problems instead
 * of throwing. Samples are made or read later, when Samples or Validate asks for them, so faults
 * that can only be heard, such as silence, show up in Validate's list. WavBuilder and the Ogg
 * helper at the end build the binary input in memory.
 */
using System.Buffers.Binary;
using System.Text;
using Crumbtart.Platform.Audio;

namespace Crumbtart.Platform.Tests.AudioTests;

public class SoundLibraryTests
{
    /// <summary>
    /// The decay to a sustain of 0 ends the sound, so no duration is needed. The clip is expected
    /// to last about 0.205 s.
    /// </summary>
    private const string Beep = "voices: [{wave: sine, freq: 440, envelope: {decay: 0.2, sustain: 0}}]\n";

    [Fact]
    public void Names_come_from_paths_and_only_sound_files_in_visible_folders_count()
    {
        using var dir = new SoundFolder();
        dir.Write("pop.yaml", Beep);
        dir.Write("Scene3/fizz.yaml", Beep);
        dir.WriteBytes("Scene3/voice.WAV", WavBuilder.Build(new double[100], 16));
        dir.Write("_drafts/idea.yaml", Beep);
        dir.Write("README.md", "# notes");
        dir.Write("pop.yaml.bak", Beep);

        var lib = SoundLibrary.Load(dir.Root);

        // A name is the path below the root with forward slashes and no extension, whatever the
        // extension's case. The order is ordinal, so the capital S sorts before the small p.
        Assert.Equal(["Scene3/fizz", "Scene3/voice", "pop"], lib.Names);
        Assert.Empty(lib.Problems);
        Assert.True(lib.TryGet("pop", out var pop));
        Assert.Equal("pop", pop.Name);
        Assert.False(lib.TryGet("_drafts/idea", out _));
        Assert.Throws<KeyNotFoundException>(() => lib.Get("nope"));
        // The fallback is the wrong kind on purpose, so a failed lookup fails the test too.
        Assert.Equal(SoundFileKind.Wav, lib.TryGetSource("Scene3/voice", out var src) ? src.Kind : SoundFileKind.Recipe);
    }

    [Fact]
    public void Recipe_clips_know_length_and_flags_and_render_once()
    {
        using var dir = new SoundFolder();
        dir.Write("tune.yaml", "music: true\nloop: true\nlength: 1.5\nvoices: [{wave: sine, freq: 220, duration: 1.5}]\n");
        dir.Write("pop.yaml", Beep);

        var lib = SoundLibrary.Load(dir.Root);
        var tune = lib.Get("tune");
        var pop = lib.Get("pop");

        Assert.Equal(1.5f, tune.Length, 4);
        Assert.True(tune.IsMusic);
        // The loop flag is read from the source entry, while the music flag is on the clip itself.
        Assert.True(lib.TryGetSource("tune", out var source) && source.LoopHint);
        Assert.Equal((44100, 1), (tune.SampleRate, tune.Channels));
        Assert.False(pop.IsMusic);
        Assert.Equal(0.205f, pop.Length, 3);
        // Getting the same array twice shows that the rendered samples are kept and not made anew
        // on each read.
        Assert.Same(pop.Samples, pop.Samples);
        Assert.Equal((int)Math.Round(pop.Length * 44100), pop.Samples.Length);
    }

    [Fact]
    public void Bad_files_are_left_out_and_every_problem_names_its_file_and_line()
    {
        using var dir = new SoundFolder();
        dir.Write("good.yaml", Beep);
        var bad = dir.Write("bad.yaml", "voices:\n  - wave: sine\n    freq: H2\n  - wave: cosine\n    freq: 300\n");
        var junk = dir.WriteBytes("junk.wav", Encoding.ASCII.GetBytes("definitely not a wave file"));
        var adpcm = dir.WriteBytes("adpcm.wav", WavBuilder.Build(new double[10], 4, format: 2));
        dir.WriteBytes("good.wav", WavBuilder.Build(new double[10], 16));

        var lib = SoundLibrary.Load(dir.Root);

        Assert.Equal(["good"], lib.Names);
        // good.yaml and good.wav both claim the name "good". The recipe keeps it and the WAV file
        // becomes a problem.
        Assert.Equal(SoundFileKind.Recipe, lib.TryGetSource("good", out var s) ? s.Kind : SoundFileKind.Wav);
        Assert.Contains(lib.Problems, p => p.StartsWith($"{bad}:3: bad note name 'H2'"));
        Assert.Contains(lib.Problems, p => p.StartsWith($"{bad}:4: unknown oscillator 'cosine'"));
        Assert.Contains(lib.Problems, p => p.StartsWith(junk) && p.Contains("not a RIFF/WAVE"));
        Assert.Contains(lib.Problems, p => p.StartsWith(adpcm) && p.Contains("encoding 2 is not supported"));
        Assert.Contains(lib.Problems, p => p.Contains("good.wav") && p.Contains("already taken by good.yaml"));
        // The one clip left is audible, so Validate has nothing to add to the problems found while
        // loading.
        Assert.Equal(lib.Problems, lib.Validate());
    }

    /// <summary>
    /// Bits per sample, format tag (1 is integer PCM, 3 is IEEE float) and whether the header takes
    /// the extensible form.
    /// </summary>
    public static TheoryData<int, int, bool> WavEncodings => new()
    {
        { 8, 1, false }, { 16, 1, false }, { 24, 1, false }, { 32, 1, false },
        { 32, 3, false }, { 64, 3, false }, { 16, 1, true }, { 32, 3, true },
    };

    [Theory]
    [MemberData(nameof(WavEncodings))]
    public void Wav_files_of_every_encoding_decode_to_the_same_values(int bits, int format, bool extensible)
    {
        // Full scale is tested only as -1.0, because signed integer samples reach -1 exactly but
        // stop one step short of +1. Six values in two channels make three frames, hence the
        // length of 3/8000 s.
        var values = new[] { 0.0, 0.5, -0.5, 0.25, -1.0, 0.75 };
        using var dir = new SoundFolder();
        dir.WriteBytes("w.wav", WavBuilder.Build(values, bits, format, channels: 2, rate: 8000, extensible: extensible, extraChunk: true));

        var lib = SoundLibrary.Load(dir.Root);
        var clip = lib.Get("w");

        Assert.Empty(lib.Problems);
        Assert.Equal((8000, 2), (clip.SampleRate, clip.Channels));
        Assert.Equal(3 / 8000f, clip.Length, 6);
        // One 8-bit step is 1/128, about 0.008. A 16-bit step is about 0.00003, well inside 1e-4.
        var tolerance = bits == 8 ? 1 / 128.0 : 1e-4;
        Assert.Equal(values.Length, clip.Samples.Length);
        for (var i = 0; i < values.Length; i++) Assert.Equal(values[i], clip.Samples[i], tolerance);
        Assert.False(lib.Get("w").IsMusic);
    }

    [Fact]
    public void Wav_length_comes_from_the_header_and_samples_are_read_only_when_asked()
    {
        using var dir = new SoundFolder();
        var path = dir.WriteBytes("music_theme.wav", WavBuilder.Build(new double[44100], 16, rate: 44100));

        var lib = SoundLibrary.Load(dir.Root);
        var clip = lib.Get("music_theme");
        Assert.Equal(1f, clip.Length, 5);
        Assert.True(clip.IsMusic); // sound files named music* play on the music volume

        // Change the sample data after indexing: the clip reads what is on disk when first played.
        var bytes = File.ReadAllBytes(path);
        // Overwrites the last 16-bit sample, and 16384 / 32768 gives 0.5. This must happen before
        // the first read of Samples, and the file keeps its size, so the length from the header
        // still holds.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(bytes.Length - 2), 16384);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(0.5f, clip.Samples[^1], 4);
    }

    [Fact]
    public void Ogg_length_is_read_from_the_pages_and_decoding_is_left_to_the_host()
    {
        using var dir = new SoundFolder();
        dir.WriteBytes("song.ogg", Ogg("vorbis", channels: 2, rate: 48000, samples: 96000));
        var opus = dir.WriteBytes("talk.ogg", Ogg("opus", channels: 1, rate: 48000, samples: 480));

        var lib = SoundLibrary.Load(dir.Root);
        var song = lib.Get("song");
        Assert.Equal(2f, song.Length, 5);
        Assert.Equal((48000, 2), (song.SampleRate, song.Channels));
        Assert.Contains(lib.Problems, p => p.StartsWith(opus) && p.Contains("Opus is not supported"));
        Assert.Contains(lib.Validate(), p => p.Contains("song.ogg") && p.Contains("cannot be decoded"));
        Assert.Throws<NotSupportedException>(() => song.Samples);

        var decoded = new float[192000];
        // One sample other than zero keeps the clip from being reported as silent, which would
        // break the last check. The array holds 96000 frames of two channels.
        decoded[7] = 0.25f;
        var withDecoder = SoundLibrary.Load(dir.Root, path => new DecodedSound(decoded, 48000, 2));
        Assert.Same(decoded, withDecoder.Get("song").Samples);
        Assert.DoesNotContain(withDecoder.Validate(), p => p.Contains("song.ogg"));
    }

    [Fact]
    public void Validate_renders_everything_and_reports_silent_clips()
    {
        using var dir = new SoundFolder();
        dir.Write("fine.yaml", Beep);
        var quiet = dir.Write("quiet.yaml", "voices: [{wave: sine, freq: 440, volume: 0, envelope: {decay: 0.2, sustain: 0}}]\n");
        dir.WriteBytes("zeros.wav", WavBuilder.Build(new double[50], 16));

        var problems = SoundLibrary.Load(dir.Root).Validate();

        Assert.Equal(2, problems.Count);
        Assert.Contains($"{quiet}: is silent", problems);
        Assert.Contains(problems, p => p.Contains("zeros.wav") && p.EndsWith("is silent"));
    }

    [Fact]
    public void Validate_says_when_the_peak_ceiling_holds_a_recipe_far_under_its_target()
    {
        using var dir = new SoundFolder();
        // A sharp click with a faint tail: its peak allows only a few dB of gain.
        var spiky = dir.Write("click.yaml", """
            voices:
              - {wave: noise, envelope: {attack: 0.001, decay: 0.002, sustain: 0}}
              - {wave: sine, freq: 300, start: 0.01, duration: 1, volume: 0.001}
            """);

        // The click lasts about 3 ms but the tail stretches the clip to about 1 s, so the peak is
        // high while the loudness stays low.
        Assert.Contains(SoundLibrary.Load(dir.Root).Validate(), p => p.StartsWith(spiky) && p.Contains("LU under its target of -16"));
    }

    [Theory]
    [InlineData("a bare thud", "voices: [{wave: sine, freq: {start: 90, end: 60}, envelope: {decay: 0.3, sustain: 0}}]", "on a small speaker")]
    [InlineData("the thud with overtones", """
        voices:
          - {wave: sine, freq: {start: 90, end: 60}, volume: 0.3, envelope: {decay: 0.3, sustain: 0}}
          - {wave: triangle, freq: {start: 720, end: 480}, volume: 0.7, filter: {type: lowpass, cutoff: 2000}, envelope: {decay: 0.25, sustain: 0}}
        """, null)]
    [InlineData("a hiss", "voices: [{wave: noise, duration: 0.3, filter: [{type: highpass, cutoff: 9000}, {type: highpass, cutoff: 9000}]}]", "above 8 kHz")]
    [InlineData("a rush of air", "voices: [{wave: noise, duration: 0.3, filter: [{type: bandpass, cutoff: 2000, q: 0.8}, {type: lowpass, cutoff: 5000}]}]", null)]
    [InlineData("a low drone of music", "music: true\nvoices: [{wave: sine, freq: 60, duration: 2}]", null)]
    public void Validate_reports_an_effect_a_small_speaker_loses_or_that_is_only_hiss(string what, string recipe, string? problem)
    {
        using var dir = new SoundFolder();
        var file = dir.Write("clip.yaml", recipe);

        var problems = SoundLibrary.Load(dir.Root).Validate();

        // With null the whole list must be empty. Otherwise exactly one problem must name the file
        // and hold the phrase. The music row has a 60 Hz tone like the low thud but must pass, as
        // it is not an effect.
        if (problem == null) Assert.True(problems.Count == 0, what + ": " + string.Join("; ", problems));
        else Assert.Single(problems, p => p.StartsWith(file) && p.Contains(problem));
    }

    [Fact]
    public void A_missing_folder_is_an_empty_library_with_one_problem()
    {
        // The new GUID makes it practically certain that no such folder exists.
        var lib = SoundLibrary.Load(Path.Combine(Path.GetTempPath(), "no-such-sounds-" + Guid.NewGuid().ToString("N")));

        Assert.Empty(lib.Names);
        Assert.Single(lib.Problems, p => p.Contains("does not exist"));
    }

    /// <summary>A two-page Ogg stream: the identification header, then an end page with the sample count.</summary>
    private static byte[] Ogg(string codec, int channels, int rate, long samples)
    {
        var id = new byte[30];
        if (codec == "opus") Encoding.ASCII.GetBytes("OpusHead").CopyTo(id, 0);
        else
        {
            // Vorbis layout: type byte 1, the codec name, four version bytes left at zero,
            // channels at 11 and the rate at 12. The Opus branch writes only its marker, so
            // channels and rate are unused there.
            id[0] = 1;
            Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
            id[11] = (byte)channels;
            BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        }
        var file = new MemoryStream();
        // Writes one page: a 27-byte header, the segment table and the packet. The checksum at
        // bytes 22 to 25 stays zero, so the pages suit only a reader that does not verify it.
        void Page(byte type, long granule, int seq, byte[] packet)
        {
            var head = new byte[27];
            Encoding.ASCII.GetBytes("OggS").CopyTo(head, 0);
            head[5] = type;
            BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(14), 0x1234);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(18), seq);
            // A packet gets a single segment entry holding its length, so it must stay under 255
            // bytes. The ones here have 30, 40 and 20.
            head[26] = (byte)(packet.Length == 0 ? 0 : 1);
            file.Write(head);
            if (packet.Length > 0) file.WriteByte((byte)packet.Length);
            file.Write(packet);
        }
        Page(2, 0, 0, id);
        // Carries half the sample count. For song.ogg, a reader that stopped here would find 48000
        // / 48000 = 1 s, while the end page (type 4) gives 96000 / 48000 = 2 s.
        Page(0, samples / 2, 1, new byte[40]);
        Page(4, samples, 2, new byte[20]);
        return file.ToArray();
    }
}
