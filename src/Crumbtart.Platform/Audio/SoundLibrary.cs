using System.Buffers.Binary;
using Crumbtart.Platform.Audio.Synth;

namespace Crumbtart.Platform.Audio;

public enum SoundFileKind { Recipe, Wav, Ogg }

/// <summary>Where a clip comes from.</summary>
public sealed record SoundSource(string Name, string Path, SoundFileKind Kind, bool LoopHint);

/// <summary>Decoded samples from a file format the platform cannot read itself (OGG Vorbis; the desktop host supplies the decoder).</summary>
public readonly record struct DecodedSound(float[] Samples, int SampleRate, int Channels);

/// <summary>
/// The clips under content/sounds: synth recipes (<c>*.yaml</c>), WAV files (8/16/24/32-bit PCM and
/// 32/64-bit float) and OGG Vorbis files. The clip name is the path without the extension, with
/// forward slashes (<c>pop</c>, <c>Scene3/fizz</c>); folders whose name starts with '_' are skipped.
/// Indexing reads recipes and file headers only, so every clip's length is known at once; samples are
/// made the first time a backend asks for them and then kept.
/// </summary>
public sealed class SoundLibrary : ISoundLibrary
{
    private readonly Dictionary<string, Entry> _entries;
    private readonly string[] _names;
    private readonly bool _canDecodeOgg;

    private SoundLibrary(string root, Dictionary<string, Entry> entries, List<SoundProblem> problems, bool canDecodeOgg)
    {
        Root = root;
        _entries = entries;
        _names = entries.Keys.Order(StringComparer.Ordinal).ToArray();
        ProblemDetails = problems;
        Problems = problems.Select(p => p.ToString()).ToArray();
        _canDecodeOgg = canDecodeOgg;
    }

    /// <summary>Full path of the sounds folder.</summary>
    public string Root { get; }

    /// <summary>Problems found while indexing (bad recipes, unreadable headers, duplicate names), one line each with file and line.</summary>
    public IReadOnlyList<string> Problems { get; }
    public IReadOnlyList<SoundProblem> ProblemDetails { get; }

    /// <summary>Clip names in ordinal order. A file with a problem has no clip.</summary>
    public IEnumerable<string> Names => _names;
    public int Count => _entries.Count;

    public bool TryGet(string name, out SoundClip clip)
    {
        if (_entries.TryGetValue(name, out var e)) { clip = e.Clip; return true; }
        clip = null!;
        return false;
    }

    public SoundClip Get(string name) =>
        _entries.TryGetValue(name, out var e) ? e.Clip : throw new KeyNotFoundException($"no sound '{name}' under {Root}");

    public bool TryGetSource(string name, out SoundSource source)
    {
        if (_entries.TryGetValue(name, out var e)) { source = e.Source; return true; }
        source = null!;
        return false;
    }

    /// <summary>The parsed recipe behind a clip, or null for a sound file.</summary>
    public SoundRecipe? Recipe(string name) => _entries.TryGetValue(name, out var e) ? e.Recipe : null;

    /// <summary>Indexes a sounds folder. Never throws for content problems: they are in <see cref="Problems"/>. A missing folder gives an empty library with one problem.</summary>
    public static SoundLibrary Load(string soundsDirectory) => Load(soundsDirectory, null);

    /// <param name="oggDecoder">Decodes an OGG file by path; without one, OGG clips are indexed (their length is known) but cannot be played.</param>
    /// <param name="cache">Where recipes read before are kept parsed; null parses every recipe.</param>
    public static SoundLibrary Load(string soundsDirectory, Func<string, DecodedSound>? oggDecoder, Content.YamlCache? cache = null)
    {
        var root = Path.GetFullPath(soundsDirectory);
        var problems = new List<SoundProblem>();
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            problems.Add(new SoundProblem(root, 0, "the sounds folder does not exist"));
            return new SoundLibrary(root, entries, problems, oggDecoder != null);
        }

        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(p => (Path: p, Kind: KindOf(p)))
            .Where(f => f.Kind != null && !InSkippedFolder(root, f.Path))
            // Recipes first, so a recipe wins over a sound file of the same name.
            .OrderBy(f => f.Kind).ThenBy(f => f.Path, StringComparer.Ordinal)
            .ToList();

        foreach (var (path, kind) in files)
        {
            var rel = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            var name = rel[..rel.LastIndexOf('.')];
            if (entries.TryGetValue(name, out var existing))
            {
                problems.Add(new SoundProblem(path, 0, $"the name '{name}' is already taken by {Path.GetFileName(existing.Source.Path)}"));
                continue;
            }
            try
            {
                var entry = kind switch
                {
                    SoundFileKind.Recipe => RecipeEntry(name, path, problems, cache),
                    SoundFileKind.Wav => WavEntry(name, path),
                    _ => OggEntry(name, path, oggDecoder),
                };
                if (entry != null) entries[name] = entry;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                problems.Add(new SoundProblem(path, 0, ex.Message));
            }
        }
        return new SoundLibrary(root, entries, problems, oggDecoder != null);
    }

    /// <summary>How far under its target a recipe may come out (held down by the peak ceiling) before Validate says so, in LU.</summary>
    public const double QuietTolerance = 1;

    /// <summary>The most an effect may lose on a small speaker (<see cref="Loudness.SmallSpeakerLoss"/>), in dB; keep within about 3.</summary>
    public const double MaxSmallSpeakerLoss = 4;

    /// <summary>Above this (Hz) an effect is a hiss rather than a sound.</summary>
    public const double HissCutoff = 8000;

    /// <summary>The largest share of an effect's energy above <see cref="HissCutoff"/>.</summary>
    public const double MaxShareAboveHiss = 0.5;

    /// <summary>
    /// Every problem: those found while indexing, then each clip rendered or decoded in full and checked
    /// (it must make samples of the announced length, with no NaN, nothing beyond -1..1, not all silence,
    /// and a recipe must come within <see cref="QuietTolerance"/> of its loudness target).
    /// This renders everything, so the samples are then cached too.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var list = new List<string>(Problems);
        foreach (var name in _names)
        {
            var e = _entries[name];
            var file = e.Source.Path;
            if (e.Source.Kind == SoundFileKind.Ogg && !_canDecodeOgg)
            {
                list.Add(new SoundProblem(file, 0, "OGG files cannot be decoded in this host").ToString());
                continue;
            }
            float[] samples;
            try { samples = e.Clip.Samples; }
            catch (Exception ex) { list.Add(new SoundProblem(file, 0, "cannot be read: " + ex.Message).ToString()); continue; }

            var frames = samples.Length / Math.Max(1, e.Clip.Channels);
            var expected = (int)Math.Round(e.Clip.Length * e.Clip.SampleRate);
            if (Math.Abs(frames - expected) > 1)
                list.Add(new SoundProblem(file, 0, $"made {frames} frames but its length says {expected}").ToString());
            var bad = 0;
            var peak = 0f;
            foreach (var s in samples)
            {
                if (!float.IsFinite(s)) bad++;
                else peak = Math.Max(peak, Math.Abs(s));
            }
            if (bad > 0) list.Add(new SoundProblem(file, 0, $"{bad} samples are not numbers").ToString());
            if (peak > 1f) list.Add(new SoundProblem(file, 0, $"clips: peak {peak:0.###} is beyond full scale").ToString());
            if (bad == 0 && peak < 1e-5f) list.Add(new SoundProblem(file, 0, "is silent").ToString());
            else if (e.Recipe is { } recipe && bad == 0)
            {
                var loudness = SynthRenderer.MeasureFor(samples, recipe.IsMusic, e.Clip.SampleRate);
                if (loudness < recipe.TargetLoudness - QuietTolerance)
                    list.Add(new SoundProblem(file, 0,
                        $"comes out at {loudness:0.0} LUFS, {recipe.TargetLoudness - loudness:0.0} LU under its target of {recipe.TargetLoudness:0.#}: " +
                        $"its peaks would need more than {SynthRenderer.MaxLimiting:0} dB of limiting (soften the attack or give it more body)").ToString());
                foreach (var problem in SpectrumProblems(samples, e.Clip.SampleRate, recipe.IsMusic))
                    list.Add(new SoundProblem(file, 0, problem).ToString());
            }
        }
        return list;
    }

    /// <summary>
    /// What small speakers and young ears make of an effect: one that loses more than
    /// <see cref="MaxSmallSpeakerLoss"/> through a small speaker's low cut, or has most of its energy above
    /// <see cref="HissCutoff"/>. Music is left alone.
    /// </summary>
    public static IEnumerable<string> SpectrumProblems(float[] samples, int sampleRate, bool music)
    {
        if (music) yield break;
        var loss = Loudness.SmallSpeakerLoss(samples, sampleRate);
        if (loss > MaxSmallSpeakerLoss)
            yield return $"loses {loss:0.0} dB on a small speaker (a {Loudness.SmallSpeakerCutoff:0} Hz low cut): " +
                         "it will vanish on laptop and tablet speakers (give it overtones higher up, e.g. a triangle through a low-pass at ~1 kHz)";
        var hiss = Loudness.ShareAbove(samples, sampleRate, HissCutoff);
        if (hiss > MaxShareAboveHiss)
            yield return $"has {100 * hiss:0} % of its energy above {HissCutoff / 1000:0} kHz: a harsh hiss (low-pass its noise, give it body lower down)";
    }

    /// <summary>Renders (or decodes) every clip now, e.g. on a background thread at start-up. Failures are left for play time.</summary>
    public void RenderAll(CancellationToken cancel = default)
    {
        foreach (var name in _names)
        {
            if (cancel.IsCancellationRequested) return;
            try { _ = _entries[name].Clip.Samples; }
            catch (Exception) { /* reported by Validate and by the backend when played */ }
        }
    }

    private static SoundFileKind? KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".yaml" or ".yml" => SoundFileKind.Recipe,
        ".wav" => SoundFileKind.Wav,
        ".ogg" => SoundFileKind.Ogg,
        _ => null,
    };

    private static bool InSkippedFolder(string root, string path)
    {
        var rel = Path.GetRelativePath(root, Path.GetDirectoryName(path)!);
        return rel != "." && rel.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('_'));
    }

    private static Entry? RecipeEntry(string name, string path, List<SoundProblem> problems, Content.YamlCache? yamlCache)
    {
        if (!SoundRecipe.TryParse(File.ReadAllText(path), path, out var recipe, out var recipeProblems, yamlCache))
        {
            problems.AddRange(recipeProblems);
            return null;
        }
        var cache = new Lazy<float[]>(recipe!.Render, LazyThreadSafetyMode.ExecutionAndPublication);
        var clip = new SoundClip(name, (float)recipe.Length, SoundRecipe.SampleRate, 1, recipe.IsMusic, _ => cache.Value);
        return new Entry(new SoundSource(name, path, SoundFileKind.Recipe, recipe.Loop), clip, recipe);
    }

    private static Entry WavEntry(string name, string path)
    {
        var header = WavFile.ReadHeader(path);
        var cache = new Lazy<float[]>(() => WavFile.ReadSamples(path, header), LazyThreadSafetyMode.ExecutionAndPublication);
        var clip = new SoundClip(name, (float)header.Seconds, header.SampleRate, header.Channels, IsMusicName(name), _ => cache.Value);
        return new Entry(new SoundSource(name, path, SoundFileKind.Wav, false), clip, null);
    }

    private static Entry OggEntry(string name, string path, Func<string, DecodedSound>? decoder)
    {
        var header = OggFile.ReadHeader(path);
        var cache = new Lazy<float[]>(() =>
        {
            if (decoder == null) throw new NotSupportedException($"{path}: OGG files cannot be decoded in this host");
            var decoded = decoder(path);
            if (decoded.SampleRate != header.SampleRate || decoded.Channels != header.Channels)
                throw new InvalidDataException($"{path}: decoded as {decoded.Channels} channel(s) at {decoded.SampleRate} Hz, the header says {header.Channels} at {header.SampleRate}");
            return decoded.Samples;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        var clip = new SoundClip(name, (float)header.Seconds, header.SampleRate, header.Channels, IsMusicName(name), _ => cache.Value);
        return new Entry(new SoundSource(name, path, SoundFileKind.Ogg, false), clip, null);
    }

    /// <summary>Sound files carry no flags: a file named music* (or in a music folder) plays on the music volume.</summary>
    private static bool IsMusicName(string name)
    {
        var leaf = name[(name.LastIndexOf('/') + 1)..];
        return leaf.StartsWith("music", StringComparison.OrdinalIgnoreCase) ||
               name.StartsWith("music/", StringComparison.OrdinalIgnoreCase) ||
               name.Contains("/music/", StringComparison.OrdinalIgnoreCase);
    }

    private sealed record Entry(SoundSource Source, SoundClip Clip, SoundRecipe? Recipe);
}

/// <summary>RIFF/WAVE reading: the header alone for the length, the data when the clip is first played.</summary>
internal static class WavFile
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    internal sealed record Header(int SampleRate, int Channels, int Bits, bool IsFloat, long DataOffset, long DataLength)
    {
        public int BlockAlign => Channels * (Bits / 8);
        public long Frames => DataLength / BlockAlign;
        public double Seconds => Frames / (double)SampleRate;
    }

    public static Header ReadHeader(string path)
    {
        using var stream = File.OpenRead(path);
        return ReadHeader(stream, path);
    }

    public static Header ReadHeader(Stream stream, string path)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a RIFF/WAVE file");

        int rate = 0, channels = 0, bits = 0;
        var format = (ushort)0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var bodyStart = stream.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"{path}: the format chunk is too short");
                var fmt = new byte[Math.Min(size, 64u)];
                stream.ReadExactly(fmt);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible)
                {
                    if (fmt.Length < 26) throw new InvalidDataException($"{path}: the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24)); // first bytes of the sub-format GUID
                }
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"{path}: the data chunk comes before the format chunk");
                var isFloat = format == FormatFloat;
                if (format != FormatPcm && !isFloat)
                    throw new InvalidDataException($"{path}: WAV encoding {format} is not supported (use PCM or float)");
                if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
                    throw new InvalidDataException($"{path}: {bits}-bit {(isFloat ? "float" : "PCM")} WAV is not supported");
                if (channels < 1 || channels > 8) throw new InvalidDataException($"{path}: {channels} channels is not supported");
                if (rate < 1000 || rate > 384000) throw new InvalidDataException($"{path}: sample rate {rate} is not plausible");
                // Streamed writers leave the size at 0 or 0xFFFFFFFF; the data then runs to the end of the file.
                var available = stream.Length - bodyStart;
                long length = size == 0 || size > available ? available : size;
                var header = new Header(rate, channels, bits, isFloat, bodyStart, length);
                if (header.Frames == 0) throw new InvalidDataException($"{path}: the WAV file has no samples");
                return header;
            }
            stream.Position = bodyStart + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no {(haveFormat ? "data" : "format")} chunk");
    }

    public static float[] ReadSamples(string path, Header h)
    {
        using var stream = File.OpenRead(path);
        stream.Position = h.DataOffset;
        var bytes = new byte[h.Frames * h.BlockAlign];
        stream.ReadExactly(bytes);
        return Decode(bytes, h);
    }

    internal static float[] Decode(ReadOnlySpan<byte> bytes, Header h)
    {
        var count = (int)(h.Frames * h.Channels);
        var samples = new float[count];
        var width = h.Bits / 8;
        for (var i = 0; i < count; i++)
        {
            var b = bytes.Slice(i * width, width);
            samples[i] = (h.IsFloat, h.Bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
                (false, 8) => (b[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (false, 24) => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
            };
            if (!float.IsFinite(samples[i])) samples[i] = 0;
        }
        return samples;
    }
}

/// <summary>
/// Just enough of Ogg Vorbis to know a file's rate, channels and length without decoding: the
/// identification header on the first page and the granule position (the sample count) of the last.
/// </summary>
internal static class OggFile
{
    internal sealed record Header(int SampleRate, int Channels, long Samples)
    {
        public double Seconds => Samples / (double)SampleRate;
    }

    public static Header ReadHeader(string path)
    {
        using var stream = File.OpenRead(path);
        var first = new byte[Math.Min(stream.Length, 4096)];
        stream.ReadExactly(first);
        if (first.Length < 28 || !first.AsSpan(0, 4).SequenceEqual("OggS"u8))
            throw new InvalidDataException($"{path}: not an Ogg file");
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(14));
        int segments = first[26];
        var packet = 27 + segments;
        if (first.Length < packet + 16) throw new InvalidDataException($"{path}: the first Ogg page is cut short");
        var id = first.AsSpan(packet);
        if (id.StartsWith("OpusHead"u8)) throw new InvalidDataException($"{path}: Ogg Opus is not supported (use Ogg Vorbis or WAV)");
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8)) throw new InvalidDataException($"{path}: not an Ogg Vorbis file");
        int channels = id[11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
        if (channels < 1 || rate < 1000) throw new InvalidDataException($"{path}: bad Vorbis header ({channels} channels, {rate} Hz)");

        // The last page of the stream carries the total number of samples.
        var tail = (int)Math.Min(stream.Length, 65536);
        var buf = new byte[tail];
        stream.Position = stream.Length - tail;
        stream.ReadExactly(buf);
        for (var i = tail - 27; i >= 0; i--)
        {
            if (buf[i] != 'O' || !buf.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6));
            if (BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(i + 14)) != serial || granule <= 0) continue;
            return new Header(rate, channels, granule);
        }
        throw new InvalidDataException($"{path}: cannot find the end of the Ogg stream to learn its length");
    }
}
