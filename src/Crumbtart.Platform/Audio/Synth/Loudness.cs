namespace Crumbtart.Platform.Audio.Synth;

/// <summary>
/// Loudness measures. <see cref="Integrated"/> follows ITU-R BS.1770 for one channel: K-weighting
/// (the high-shelf "head" filter and the RLB high-pass, designed for any sample rate), mean square over
/// 400 ms blocks with 75 % overlap, an absolute gate at -70 LUFS and a relative gate 10 LU below the
/// absolutely-gated level. A clip shorter than one block is measured as a single block over its own
/// length (so a 0.1 s tap is judged by its own energy, not diluted by silence).
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness in LUFS; negative infinity for silence. Interleaved channels are summed.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        var frames = samples.Length / channels;
        if (frames == 0) return double.NegativeInfinity;

        // Per-frame K-weighted power, summed over channels (all channels weigh 1 in mono/stereo).
        var power = new double[frames];
        for (var c = 0; c < channels; c++)
        {
            var (shelf, highPass) = KWeighting(sampleRate);
            for (var i = 0; i < frames; i++)
            {
                var y = highPass.Process(shelf.Process(samples[i * channels + c]));
                power[i] += y * y;
            }
        }

        var block = (int)Math.Round(0.4 * sampleRate);
        var hop = (int)Math.Round(0.1 * sampleRate);
        var blocks = new List<double>();
        if (frames <= block)
        {
            blocks.Add(Mean(power, 0, frames));
        }
        else
        {
            // Prefix sums make every block an O(1) difference.
            var prefix = new double[frames + 1];
            for (var i = 0; i < frames; i++) prefix[i + 1] = prefix[i] + power[i];
            for (var start = 0; start + block <= frames; start += hop)
                blocks.Add((prefix[start + block] - prefix[start]) / block);
        }

        const double absoluteGate = -70;
        var kept = blocks.Where(z => ToLufs(z) > absoluteGate).ToList();
        if (kept.Count == 0) return double.NegativeInfinity;
        var relativeGate = ToLufs(kept.Average()) - 10;
        var gated = kept.Where(z => ToLufs(z) > relativeGate).ToList();
        return ToLufs(gated.Count == 0 ? kept.Average() : gated.Average());
    }

    /// <summary>
    /// The loudness of the loudest 400 ms of a clip, in LUFS (K-weighted mean square over a 400 ms window
    /// moved in 10 ms steps; a clip shorter than the window is measured as one window, padded with
    /// silence, so a short tap counts for what the ear hears of it). Effects are balanced on this: it is
    /// what a child hears of a sound at its moment, whatever its length.
    /// </summary>
    public static double Loudest(ReadOnlySpan<float> samples, int sampleRate) => Loudest(samples, sampleRate, 0.4);

    /// <summary>The loudest window of the given length (the momentary 400 ms, or 100 ms for how hard a short hit lands), as <see cref="Loudest(ReadOnlySpan{float}, int)"/>.</summary>
    public static double Loudest(ReadOnlySpan<float> samples, int sampleRate, double windowSeconds)
    {
        if (samples.Length == 0) return double.NegativeInfinity;
        var (shelf, highPass) = KWeighting(sampleRate);
        var block = Math.Max(1, (int)Math.Round(windowSeconds * sampleRate));
        var hop = Math.Max(1, (int)Math.Round(0.01 * sampleRate));
        var prefix = new double[samples.Length + 1];
        for (var i = 0; i < samples.Length; i++)
        {
            var y = highPass.Process(shelf.Process(samples[i]));
            prefix[i + 1] = prefix[i] + y * y;
        }
        if (samples.Length <= block) return ToLufs(prefix[samples.Length] / block);
        var best = 0.0;
        for (var start = 0; ; start += hop)
        {
            var end = Math.Min(start + block, samples.Length);
            best = Math.Max(best, (prefix[end] - prefix[end - block]) / block);
            if (end == samples.Length) break;
        }
        return ToLufs(best);
    }

    /// <summary>The share (0..1) of a clip's energy above a frequency (a 4th-order high-pass), 0 for silence.</summary>
    public static double ShareAbove(ReadOnlySpan<float> samples, int sampleRate, double hz)
    {
        var a = Biquad.Create(FilterKind.HighPass, hz, 0.7071, sampleRate);
        var b = Biquad.Create(FilterKind.HighPass, hz, 0.7071, sampleRate);
        double all = 0, high = 0;
        foreach (var s in samples)
        {
            all += (double)s * s;
            var y = b.Process(a.Process(s));
            high += y * y;
        }
        return all <= 0 ? 0 : high / all;
    }

    /// <summary>Where a laptop or tablet speaker gives up (Hz): it plays little below this.</summary>
    public const double SmallSpeakerCutoff = 300;

    /// <summary>
    /// How much quieter a clip is on a small speaker, in dB: its loudest 400 ms against the same through a
    /// fourth-order high-pass at <see cref="SmallSpeakerCutoff"/>. Tones lose 0-1 dB; a thud with nothing
    /// above its fundamental loses most of itself.
    /// </summary>
    public static double SmallSpeakerLoss(ReadOnlySpan<float> samples, int sampleRate)
    {
        var full = Loudest(samples, sampleRate);
        if (double.IsNegativeInfinity(full)) return 0;
        var a = Biquad.Create(FilterKind.HighPass, SmallSpeakerCutoff, 0.7071, sampleRate);
        var b = Biquad.Create(FilterKind.HighPass, SmallSpeakerCutoff, 0.7071, sampleRate);
        var small = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++) small[i] = (float)b.Process(a.Process(samples[i]));
        return full - Loudest(small, sampleRate);
    }

    /// <summary>The largest absolute sample value.</summary>
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Plain (unweighted) RMS in dBFS; negative infinity for silence.</summary>
    public static double RmsDb(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return double.NegativeInfinity;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return 10 * Math.Log10(sum / samples.Length);
    }

    public static double ToDb(double linear) => 20 * Math.Log10(linear);

    private static double ToLufs(double meanSquare) =>
        meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    private static double Mean(double[] values, int start, int count)
    {
        double sum = 0;
        for (var i = start; i < start + count; i++) sum += values[i];
        return sum / count;
    }

    /// <summary>The two K-weighting stages, computed from their analogue prototypes for this sample rate.</summary>
    private static (Biquad Shelf, Biquad HighPass) KWeighting(int sampleRate)
    {
        // Stage 1: high shelf, about +4 dB above 2 kHz (the effect of the head).
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q0 = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / sampleRate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q0 + k * k;
        var shelf = Biquad.FromCoefficients(
            (vh + vb * k / q0 + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q0 + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q0 + k * k) / a0);

        // Stage 2: the RLB high-pass near 38 Hz.
        const double f1 = 38.13547087602444, q1 = 0.5003270373238773;
        k = Math.Tan(Math.PI * f1 / sampleRate);
        a0 = 1 + k / q1 + k * k;
        var highPass = Biquad.FromCoefficients(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q1 + k * k) / a0);
        return (shelf, highPass);
    }
}
