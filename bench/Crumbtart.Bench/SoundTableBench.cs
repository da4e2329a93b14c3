using System.Globalization;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Audio.Synth;

namespace Crumbtart.Bench;

/// <summary>
/// Every clip under content/sounds rendered by the game's own synthesiser (or read, for sound files) and
/// measured: the loudest 400 ms and 100 ms (BS.1770 K-weighting), the integrated loudness, the sample
/// peak, the share of the energy above 4 and 8 kHz, and what a small speaker (a 300 Hz high-pass) takes
/// away. Prints a Markdown table, one row a clip; <c>--wav dir</c> also writes every clip as a WAV file.
///   dotnet run -c Release --project bench/Crumbtart.Bench -- sound-table [--content dir] [--wav dir]
/// </summary>
public static class SoundTableBench
{
    public static int Run(string[] args)
    {
        string? content = null, wavDir = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--content") content = args[i + 1];
            else if (args[i] == "--wav") wavDir = args[i + 1];
        }
        var sounds = SoundLibrary.Load(Path.Combine(content ?? Platform.Content.ContentLocator.Find(), "sounds"));
        foreach (var p in sounds.Problems) Console.Error.WriteLine(p);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("| clip | kind | length | target | loudest 400 ms | loudest 100 ms | integrated | peak | above 4 kHz | above 8 kHz | small-speaker loss |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var name in sounds.Names)
        {
            var clip = sounds.Get(name);
            var samples = Mono(clip.Samples, clip.Channels);
            var rate = clip.SampleRate;
            var recipe = sounds.Recipe(name);
            var kind = (clip.IsMusic ? "music" : "effect") + (recipe?.Loop == true ? ", loop" : "");
            var target = recipe != null ? recipe.TargetLoudness.ToString("0.#", c) : "-";
            Console.WriteLine(string.Create(c,
                $"| {name} | {kind} | {clip.Length:0.00} s | {target} | {Loudness.Loudest(samples, rate, 0.4):0.0} | {Loudness.Loudest(samples, rate, 0.1):0.0} | " +
                $"{Loudness.Integrated(samples, rate):0.0} | {Loudness.ToDb(Loudness.Peak(samples)):0.0} dBFS | {100 * Loudness.ShareAbove(samples, rate, 4000):0} % | " +
                $"{100 * Loudness.ShareAbove(samples, rate, 8000):0} % | {Loudness.SmallSpeakerLoss(samples, rate):0.0} dB |"));
            if (wavDir != null) WriteWav(Path.Combine(wavDir, name.Replace('/', '_') + ".wav"), samples, rate);
        }
        return 0;
    }

    private static float[] Mono(float[] samples, int channels)
    {
        if (channels == 1) return samples;
        var mono = new float[samples.Length / channels];
        for (var i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (var ch = 0; ch < channels; ch++) sum += samples[i * channels + ch];
            mono[i] = sum / channels;
        }
        return mono;
    }

    private static void WriteWav(string path, float[] samples, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
