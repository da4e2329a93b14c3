namespace Crumbtart.Platform.Audio.Synth;

/// <summary>A sound content problem: the file, the line (0 when it has none) and what is wrong.</summary>
public sealed record SoundProblem(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

internal enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>How a swept value travels from its start to its end.</summary>
internal enum SweepCurve
{
    /// <summary>A straight line in Hz.</summary>
    Linear,
    /// <summary>A straight line in pitch (equal ratios per second): the natural-sounding glide.</summary>
    Exp,
    /// <summary>In pitch, slow first and fast at the end.</summary>
    EaseIn,
    /// <summary>In pitch, fast first and settling at the end.</summary>
    EaseOut,
}

internal enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>A value that may glide from <see cref="From"/> to <see cref="To"/> (a frequency or a cutoff, in Hz).</summary>
internal sealed class Sweep
{
    public double From;
    public double To;
    public SweepCurve Curve = SweepCurve.Exp;
    /// <summary>Glide time in seconds; NaN means "the whole voice".</summary>
    public double Time = double.NaN;
    public double Delay;

    public static Sweep Fixed(double value) => new() { From = value, To = value };

    public bool IsConstant => From == To;

    public double At(double t, double wholeVoice)
    {
        if (From == To) return From;
        var time = double.IsNaN(Time) ? wholeVoice : Time;
        var x = time <= 0 ? (t >= Delay ? 1 : 0) : Math.Clamp((t - Delay) / time, 0, 1);
        switch (Curve)
        {
            case SweepCurve.Linear: return From + (To - From) * x;
            case SweepCurve.EaseIn: x *= x; break;
            case SweepCurve.EaseOut: x = 1 - (1 - x) * (1 - x); break;
        }
        return From * Math.Pow(To / From, x);
    }
}

/// <summary>
/// Attack-decay-sustain-release. The attack rises along a smooth S (no click at either end); decay and
/// release fall along an exponential-like curve that reaches its target exactly. With
/// <see cref="Linear"/> every segment is a straight line (what seamless loop cross-fades want).
/// </summary>
internal sealed class Envelope
{
    public const double MinAttack = 0.001;
    public const double MinRelease = 0.003;
    private const double K = 5;
    private static readonly double EK = Math.Exp(-K);

    public double Attack = 0.005;
    public double Decay;
    public double Sustain = 1;
    public double Release = 0.05;
    public bool Linear;

    /// <summary>The gate (key-down time) when a voice names none: the time it takes to decay.</summary>
    public double NaturalGate => Attack + Decay;

    private double Fall(double x) => Linear ? 1 - x : (Math.Exp(-K * x) - EK) / (1 - EK);
    private double Rise(double x) => Linear ? x : x * x * (3 - 2 * x);

    /// <summary>The level while the key is held, <paramref name="t"/> seconds after the start.</summary>
    public double Held(double t)
    {
        if (t < Attack) return Rise(t / Attack);
        t -= Attack;
        if (t < Decay) return Sustain + (1 - Sustain) * Fall(t / Decay);
        return Sustain;
    }

    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        var r = (t - gate) / Release;
        return r >= 1 ? 0 : Held(gate) * Fall(r);
    }

    /// <summary>When the voice has fallen silent for a given gate.</summary>
    public double End(double gate) =>
        Sustain <= 0 && gate >= Attack + Decay ? Attack + Decay : gate + Release;
}

internal sealed class FilterSpec
{
    public FilterKind Kind;
    public Sweep Cutoff = Sweep.Fixed(1000);
    public double Q = Math.Sqrt(0.5);
}

internal sealed class Vibrato
{
    public double Rate = 5;
    /// <summary>Semitones either side.</summary>
    public double Depth = 0.2;
    /// <summary>Seconds over which the vibrato grows in.</summary>
    public double Delay;
}

internal sealed class Tremolo
{
    public double Rate = 5;
    /// <summary>0..1: how far the level dips.</summary>
    public double Depth = 0.3;
}

internal sealed class Echo
{
    public double Delay = 0.2;
    public double Feedback = 0.3;
    public double Mix = 0.3;
    /// <summary>Cutoff of the soft low-pass inside the feedback loop, in Hz.</summary>
    public double Damp = 3000;

    /// <summary>Seconds until the repeats are below -60 dB.</summary>
    public double Tail
    {
        get
        {
            if (Mix <= 0) return 0;
            if (Feedback <= 0) return Delay;
            var repeats = Math.Ceiling(Math.Log(0.001 / Mix) / Math.Log(Feedback)) + 1;
            return Math.Max(1, repeats) * Delay;
        }
    }
}

/// <summary>One oscillator with its envelope, filters and modulation.</summary>
internal sealed class Layer
{
    public Waveform Wave;
    /// <summary>A fixed pitch; null takes the note's (or the voice's) pitch.</summary>
    public Sweep? Freq;
    public double Ratio = 1;
    /// <summary>Cents.</summary>
    public double Detune;
    public double Duty = 0.5;
    /// <summary>Seconds after the strike.</summary>
    public double Start;
    /// <summary>A fixed gate in seconds; null takes the note's.</summary>
    public double? Duration;
    public Envelope Envelope = new();
    public List<FilterSpec> Filters = new();
    public Vibrato? Vibrato;
    public Tremolo? Tremolo;
    public double Volume = 1;
    public int Seed;
    public int Line;

    public double GateFor(double? strikeGate) => Duration ?? strikeGate ?? Envelope.NaturalGate;
}

internal sealed class Instrument
{
    public required string Name;
    public required List<Layer> Layers;
    public double Volume = 1;
    public int Line;
}

/// <summary>One instrument struck once: an effect voice, or one note of a track.</summary>
internal sealed class Strike
{
    public required Instrument Instrument;
    /// <summary>Seconds from the start of the clip.</summary>
    public double Start;
    /// <summary>Key-down time in seconds; null lets each layer decay naturally.</summary>
    public double? Gate;
    /// <summary>The pitch the layers without their own frequency play.</summary>
    public Sweep? Pitch;
    public double Velocity = 1;
    public int Index;
    public int Line;

    public double End
    {
        get
        {
            var end = Start;
            foreach (var layer in Instrument.Layers)
                end = Math.Max(end, Start + layer.Start + layer.Envelope.End(layer.GateFor(Gate)));
            return end;
        }
    }
}
