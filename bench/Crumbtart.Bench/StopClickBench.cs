using System.Diagnostics;
using Crumbtart.Desktop.Audio;
using Crumbtart.Platform.Audio;

namespace Crumbtart.Bench;

/// <summary>
/// What stopping, replaying, focus loss and mute sound like through the real sound path (SoundBackend's
/// mixer and stream, OpenAL Soft): OpenAL Soft's wave writer stands in for the sound card, so the mixed
/// output lands in a WAV file. Each case runs in a child process that gives its commands once a "frame"
/// (16, 33 or 50 ms apart), with every fade turned into a cut for the "hard cut" column. The figure is
/// the energy above 6 kHz in the loudest 10 ms window where the sound ends (for a stop, pause or mute:
/// the last 25 ms before silence, against the loud end of the clip's steady part), or around a replay
/// (against the clip's own first onset, so only what the replay adds shows), in dB.
///   dotnet run -c Release --project bench/Crumbtart.Bench -- stop-click [clip:event ...]
/// </summary>
public static class StopClickBench
{
    private static readonly string[] Default =
    [
        "hum:stop", "oven_hum:stop", "pour:stop", "pour_batter:stop", "stir:stop",
        "ding:replay", "sparkle:replay", "bottle/star_pickup:replay", "win1:replay",
        "music_main:pause", "music_main:mute", "bottle/lumetune-funkyelement:pause",
    ];

    public static int Run(string[] args)
    {
        var cases = args.Length > 0 ? args : Default;
        Console.WriteLine("| clip | event | hard cut | faded, 16 ms frames | 33 ms | 50 ms |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var c in cases)
        {
            var (clip, what) = (c[..c.LastIndexOf(':')], c[(c.LastIndexOf(':') + 1)..]);
            var cut = Measure(clip, what, fade: false, 16);
            var f16 = Measure(clip, what, fade: true, 16);
            var f33 = Measure(clip, what, fade: true, 33);
            var f50 = Measure(clip, what, fade: true, 50);
            Console.WriteLine($"| {clip} | {what} | {Fmt(cut)} | {Fmt(f16)} | {Fmt(f33)} | {Fmt(f50)} |");
        }
        return 0;
    }

    /// <summary>The clips keep most of their energy well under this; a cut mid-waveform spreads over all of it.</summary>
    private const double Above = 6000;

    private static string Fmt(double? db) => db is { } d ? $"{d:+0.0;-0.0;0.0} dB" : "n/a";

    /// <summary>Runs one case in a child process (OpenAL reads its settings once, at start).</summary>
    private static double? Measure(string clip, string what, bool fade, int frameMs)
    {
        var dir = Directory.CreateTempSubdirectory("crumbtart-stopclick-").FullName;
        var wav = Path.Combine(dir, "out.wav");
        File.WriteAllText(Path.Combine(dir, "alsoft.conf"), $"drivers = wave\nfrequency = 44100\n[wave]\nfile = {wav}\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(StopClickBench).Assembly.Location);
        psi.ArgumentList.Add("stop-click-child");
        psi.ArgumentList.Add(clip);
        psi.ArgumentList.Add(what);
        psi.ArgumentList.Add(fade ? "fade" : "cut");
        psi.ArgumentList.Add(frameMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.Environment["ALSOFT_CONF"] = Path.Combine(dir, "alsoft.conf");
        psi.Environment.Remove("ALSOFT_DRIVERS");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        try
        {
            if (p.ExitCode != 0 || !File.Exists(wav))
            {
                Console.Error.WriteLine($"stop-click: {clip} {what} ({(fade ? "fade" : "cut")}) failed: {line}{err.Result}");
                return null;
            }
            var eventAfter = double.Parse(line.Trim(), System.Globalization.CultureInfo.InvariantCulture);
            return Analyse(File.ReadAllBytes(wav), what, eventAfter);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    public static int Child(string[] args)
    {
        var sounds = SoundLibrary.Load(Path.Combine(Platform.Content.ContentLocator.Find(), "sounds"));
        var clip = sounds.Get(args[0]);
        var what = args[1];
        var frame = TimeSpan.FromMilliseconds(int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        using var backend = SoundBackend.Create(_ => { });
        if (backend.IsSilent) return 3;
        backend.FadeOnStop = args[2] == "fade";
        _ = clip.Samples;
        var loop = what != "replay";
        var play = new AudioCommand(AudioCommandKind.Play, 1, clip, 1f, loop);
        Pump(backend, 0.3, frame);
        var clock = Stopwatch.StartNew();
        backend.Apply([play]);
        Pump(backend, what == "replay" ? 0.15 : 1.2, frame);
        var at = clock.Elapsed.TotalSeconds;
        switch (what)
        {
            case "replay": backend.Apply([play]); break;
            case "pause": backend.Pause(); break;
            case "mute": backend.Muted = true; break;
            default: backend.Apply([new AudioCommand(AudioCommandKind.Stop, 1, clip, 1f, loop)]); break;
        }
        Pump(backend, 0.6, frame);
        Console.WriteLine(at.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Waits as a window's loop would, a frame at a time, calling the backend's Update once a frame.</summary>
    private static void Pump(SoundBackend backend, double seconds, TimeSpan frame)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            backend.Update();
            Thread.Sleep(frame);
        }
    }

    private static double? Analyse(byte[] wav, string what, double eventAfter)
    {
        var (samples, rate) = ReadWav(wav);
        if (samples.Length < rate) return null;
        var hp = HighPass(HighPass(samples, rate, Above), rate, Above);
        var win = rate / 100;
        var hop = win / 2;
        var energies = new List<double>();
        for (var i = 0; i + win <= hp.Length; i += hop)
        {
            double e = 0;
            for (var j = i; j < i + win; j++) e += hp[j] * hp[j];
            energies.Add(e / win);
        }
        double Db(double a, double b) => 10 * Math.Log10(Math.Max(a, 1e-20) / Math.Max(b, 1e-20));
        double MaxAround(int sample, double before, double after) =>
            energies.Skip(Math.Max(0, (sample - (int)(before * rate)) / hop)).Take((int)((before + after) * rate / hop)).DefaultIfEmpty(0).Max();

        var first = 0;
        while (first < samples.Length && Math.Abs(samples[first]) < 1e-4) first++;
        if (what == "replay")
        {
            var onset = MaxAround(first, 0.01, 0.08);
            var replay = first + (int)(eventAfter * rate);
            return Db(MaxAround(replay, 0.04, 0.12), onset);
        }
        // where the sound ends: the last window with any energy in the plain signal
        var last = samples.Length - 1;
        while (last > 0 && Math.Abs(samples[last]) < 1e-4) last--;
        // against the loud end of the clip's own steady part (its 90th percentile), so a sound's own rhythm is no click
        var steady = energies.Skip((first + rate / 2) / hop).Take((int)(0.5 * rate / hop)).OrderBy(e => e).ToList();
        if (steady.Count == 0) return null;
        return Db(MaxAround(last, 0.015, 0.01), steady[steady.Count * 9 / 10]);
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
