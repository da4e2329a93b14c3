namespace Crumbtart.Platform.Audio.Synth;

/// <summary>A second-order filter (the usual audio cookbook designs), transposed direct form II, in doubles.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    public static Biquad Create(FilterKind kind, double cutoff, double q, int sampleRate)
    {
        var f = new Biquad();
        f.Set(kind, cutoff, q, sampleRate);
        return f;
    }

    /// <summary>Sets new coefficients and keeps the state (a sweeping cutoff changes smoothly).</summary>
    public void Set(FilterKind kind, double cutoff, double q, int sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10, 0.45 * sampleRate);
        var w0 = 2 * Math.PI * cutoff / sampleRate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2 * Math.Max(q, 0.05));
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case FilterKind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break; // band-pass, 0 dB at the centre
        }
        var a0 = 1 + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    /// <summary>Raw coefficients (already divided by a0), for fixed designs such as loudness weighting.</summary>
    public static Biquad FromCoefficients(double b0, double b1, double b2, double a1, double a2) =>
        new() { _b0 = b0, _b1 = b1, _b2 = b2, _a1 = a1, _a2 = a2 };

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}
