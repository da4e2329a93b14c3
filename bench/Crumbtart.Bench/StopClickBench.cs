using System.Diagnostics;
using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;

namespace Crumbtart.Bench;

/// <summary>
/// What a stopped loop sounds like through the real sound path (SoundBackend, MonoGame, OpenAL Soft):
/// OpenAL Soft's wave writer stands in for the sound card, so the mixed output lands in a WAV file.
/// Each clip plays for a second, is stopped, and the output's energy above 2 kHz in the 10 ms around
/// the stop is compared with its level while the clip played steadily, cut at once and faded.
///   dotnet run -c Release --project bench/Crumbtart.Bench -- stop-click [clip ...]
/// </summary>
public static class StopClickBench
{
    public static int Run(string[] args)
    {
        var clips = args.Length > 0 ? args : new[] { "hum", "oven_hum", "pour", "pour_batter" };
        Console.WriteLine("| clip | burst above 2 kHz at a hard stop | with the fade |");
        Console.WriteLine("|---|---|---|");
        foreach (var clip in clips)
        {
            var cut = Measure(clip, fade: false);
            var fade = Measure(clip, fade: true);
            Console.WriteLine($"| {clip} | {Fmt(cut)} | {Fmt(fade)} |");
        }
        return 0;
    }

    private static string Fmt(double? db) => db is { } d ? $"{d:+0.0;-0.0} dB" : "n/a";

    /// <summary>Runs one play-and-stop in a child process (OpenAL reads its settings once, at start).</summary>
    private static double? Measure(string clip, bool fade)
    {
        var dir = Directory.CreateTempSubdirectory("crumbtart-stopclick-").FullName;
        var wav = Path.Combine(dir, "out.wav");
        File.WriteAllText(Path.Combine(dir, "alsoft.conf"), $"drivers = wave\nfrequency = 44100\n[wave]\nfile = {wav}\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(StopClickBench).Assembly.Location);
        psi.ArgumentList.Add("stop-click-child");
        psi.ArgumentList.Add(clip);
        psi.ArgumentList.Add(fade ? "fade" : "cut");
        psi.Environment["ALSOFT_CONF"] = Path.Combine(dir, "alsoft.conf");
        psi.Environment.Remove("ALSOFT_DRIVERS");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(wav))
        {
            Console.Error.WriteLine($"stop-click: {clip} ({(fade ? "fade" : "cut")}) failed: {line}{err.Result}");
            return null;
        }
        return Analyse(File.ReadAllBytes(wav), double.Parse(line.Trim(), System.Globalization.CultureInfo.InvariantCulture));
    }

    public static int Child(string[] args)
    {
        var sounds = SoundLibrary.Load(Path.Combine(Platform.Content.ContentLocator.Find(), "sounds"));
        var clip = sounds.Get(args[0]);
        using var backend = SoundBackend.Create(_ => { });
        if (backend.IsSilent) return 3;
        backend.FadeOnStop = args[1] == "fade";
        var clock = Stopwatch.StartNew();
        backend.Apply(new[] { new AudioCommand(AudioCommandKind.Play, 1, clip, 1f, true) });
        Pump(backend, 1.2);
        var stopAt = clock.Elapsed.TotalSeconds;
        backend.Apply(new[] { new AudioCommand(AudioCommandKind.Stop, 1, clip, 1f, true) });
        Pump(backend, 0.4);
        Console.WriteLine(stopAt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static void Pump(SoundBackend backend, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            backend.Update();
            Thread.Sleep(16);
        }
    }

    /// <summary>
    /// The WAV's mono mix, high-passed at 2 kHz; the loudest 10 ms window after the sound's steady part
    /// against the median 10 ms window of its steady part, in dB.
    /// </summary>
    private static double? Analyse(byte[] wav, double stopSeconds)
    {
        var (samples, rate) = ReadWav(wav);
        if (samples.Length < rate) return null;
        // a 2nd-order high-pass at 2 kHz
        var hp = HighPass(samples, rate, 2000);
        var win = rate / 100;
        var energies = new List<double>();
        for (var i = 0; i + win <= hp.Length; i += win / 2)
        {
            double e = 0;
            for (var j = i; j < i + win; j++) e += hp[j] * hp[j];
            energies.Add(e / win);
        }
        // where the sound ends: the last window with any energy in the plain signal
        var last = samples.Length - 1;
        while (last > 0 && Math.Abs(samples[last]) < 1e-4) last--;
        var endWindow = Math.Max(0, last / (win / 2) - 1);
        var steady = energies.Skip((int)(0.5 * rate / (win / 2))).Take((int)(0.4 * rate / (win / 2))).OrderBy(e => e).ToList();
        if (steady.Count == 0) return null;
        var median = steady[steady.Count / 2];
        var burst = energies.Skip(Math.Max(0, endWindow - 8)).Take(12).DefaultIfEmpty(0).Max();
        return 10 * Math.Log10(Math.Max(burst, 1e-20) / Math.Max(median, 1e-20));
    }

    private static float[] HighPass(float[] x, int rate, double cutoff)
    {
        var w = 2 * Math.PI * cutoff / rate;
        var alpha = Math.Sin(w) / (2 * 0.7071);
        var cos = Math.Cos(w);
        double b0 = (1 + cos) / 2, b1 = -(1 + cos), b2 = (1 + cos) / 2, a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var v = (b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }

    private static (float[] Samples, int Rate) ReadWav(byte[] b)
    {
        int channels = 0, rate = 0, bits = 0, format = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(b, pos + 8);
                channels = BitConverter.ToUInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToUInt16(b, pos + 22);
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID
                if (format == 0xFFFE && size >= 40) format = BitConverter.ToUInt16(b, pos + 8 + 24);
            }
            else if (id == "data")
            {
                var bytesPer = bits / 8;
                var end = size <= 0 || pos + 8 + size > b.Length ? b.Length : pos + 8 + size;
                var frames = (end - pos - 8) / (bytesPer * channels);
                var mono = new float[frames];
                for (var f = 0; f < frames; f++)
                {
                    double sum = 0;
                    for (var c = 0; c < channels; c++)
                    {
                        var o = pos + 8 + (f * channels + c) * bytesPer;
                        sum += bits == 16 ? BitConverter.ToInt16(b, o) / 32768.0
                             : format == 3 ? BitConverter.ToSingle(b, o)
                             : bits == 8 ? (b[o] - 128) / 128.0 : BitConverter.ToInt32(b, o) / 2147483648.0;
                    }
                    mono[f] = (float)(sum / channels);
                }
                return (mono, rate);
            }
            pos += 8 + size + (size & 1);
        }
        return (Array.Empty<float>(), 44100);
    }
}
