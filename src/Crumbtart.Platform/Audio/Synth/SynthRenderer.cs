namespace Crumbtart.Platform.Audio.Synth;

/// <summary>Turns a parsed recipe into samples. Pure and deterministic: the same recipe gives the same samples.</summary>
internal static class SynthRenderer
{
    /// <summary>Sweeping filters get new coefficients this often (samples).</summary>
    private const int SweepStep = 16;
    /// <summary>Envelope, pitch and modulation are updated this often (samples); it divides SweepStep.</summary>
    private const int ControlStep = 8;
    /// <summary>A clip cut short by an explicit length fades out over this long (seconds).</summary>
    private const double CutFade = 0.005;

    public static float[] Render(SoundRecipe recipe, bool normalise)
    {
        var sr = SoundRecipe.SampleRate;
        var n = recipe.SampleCount;
        var naturalEnd = recipe.Strikes.Count == 0 ? 0 : recipe.Strikes.Max(s => s.End);
        if (recipe.Echo != null) naturalEnd += recipe.Echo.Tail;
        // A loop renders its whole tail and folds it back onto the start; a one-shot stops at its length.
        var total = recipe.Loop ? Math.Max(n, (int)Math.Ceiling(naturalEnd * sr) + 1) : n;
        var buf = new double[total];

        MixStrikes(recipe.Strikes, buf, sr);

        if (recipe.MasterFilters.Count > 0) ApplyFilters(buf, recipe.MasterFilters, total / (double)sr, sr);
        if (recipe.Echo != null) ApplyEcho(buf, recipe.Echo, sr);

        var output = new float[n];
        if (recipe.Loop)
        {
            for (var i = 0; i < total; i++) output[i % n] += (float)buf[i];
            StartAtZeroCrossing(output, sr);
        }
        else
        {
            for (var i = 0; i < n; i++) output[i] = (float)buf[i];
            if (naturalEnd > recipe.Length + 1e-9)
            {
                var fade = Math.Min(n, (int)(CutFade * sr));
                for (var i = 0; i < fade; i++) output[n - 1 - i] *= i / (float)fade;
            }
        }

        if (normalise) Normalise(output, recipe.TargetLoudness, recipe.IsMusic, sr);
        return output;
    }

    /// <summary>
    /// A loop that sounds at its first sample would click when it starts from silence. Any rotation of a
    /// loop is still seamless, so it is turned to begin at the quietest rising zero crossing within its
    /// first few milliseconds (a shift too small to hear in the timing).
    /// </summary>
    private static void StartAtZeroCrossing(float[] loop, int sr)
    {
        const float quiet = 1e-4f;
        if (loop.Length < 4 || Math.Abs(loop[0]) < quiet) return;
        var window = Math.Min(loop.Length - 1, (int)(0.012 * sr));
        var best = -1;
        var bestLevel = float.MaxValue;
        for (var i = 1; i <= window; i++)
        {
            if (Math.Abs(loop[i]) < quiet) { best = i; break; }
            if (loop[i - 1] < 0 && loop[i] >= 0 && loop[i] < bestLevel) { best = i; bestLevel = loop[i]; }
        }
        if (best <= 0) return;
        var head = loop[..best];
        Array.Copy(loop, best, loop, 0, loop.Length - best);
        Array.Copy(head, 0, loop, loop.Length - best, best);
    }

    /// <summary>Largest sample the normaliser allows: -1 dBFS.</summary>
    public const float PeakCeiling = 0.891f;

    /// <summary>The most a clip's peaks are held down by the limiter; a clip that would need more stays quieter than its target.</summary>
    public const double MaxLimiting = 9;

    /// <summary>How far an effect's loudest 100 ms may stand above its target before it counts instead of the 400 ms, in LU.</summary>
    public const double HitAllowance = 3;

    /// <summary>
    /// The level a clip is normalised on: music by its integrated loudness, an effect by its loudest
    /// 400 ms (see <see cref="Loudness.Loudest(ReadOnlySpan{float}, int)"/>), unless its loudest 100 ms is
    /// more than <see cref="HitAllowance"/> above that: a short hard hit (a door shutting) is then
    /// balanced on how hard it lands, so it never hits harder than a fanfare.
    /// </summary>
    public static double MeasureFor(ReadOnlySpan<float> samples, bool music, int sr) =>
        music ? Loudness.Integrated(samples, sr) : Math.Max(Loudness.Loudest(samples, sr), Loudness.Loudest(samples, sr, 0.1) - HitAllowance);

    /// <summary>
    /// Scales the clip to its target (raising quiet clips as well as lowering loud ones). Peaks that the
    /// gain would push above the ceiling are held down by a look-ahead limiter, by at most
    /// <see cref="MaxLimiting"/> dB; a clip that would need more is left that much quieter.
    /// </summary>
    private static void Normalise(float[] samples, double targetLufs, bool music, int sr)
    {
        var source = (float[])samples.Clone();
        var measured = MeasureFor(source, music, sr);
        if (!double.IsFinite(measured)) return;
        var peak = Loudness.Peak(source);
        var gainDb = targetLufs - measured;
        // the limiter may take the peaks down by MaxLimiting, no more
        var headroomDb = Loudness.ToDb(PeakCeiling / peak) + MaxLimiting;
        gainDb = Math.Min(gainDb, headroomDb);
        // limiting lowers the loudness a little; a second pass makes up for it (within the same bound)
        for (var pass = 0; pass < 3; pass++)
        {
            Apply(source, samples, gainDb);
            Limit(samples, PeakCeiling, sr);
            var error = targetLufs - MeasureFor(samples, music, sr);
            if (Math.Abs(error) < 0.1 || gainDb + error > headroomDb) break;
            gainDb += error;
        }
    }

    private static void Apply(float[] source, float[] target, double gainDb)
    {
        var gain = Math.Pow(10, gainDb / 20);
        for (var i = 0; i < source.Length; i++) target[i] = (float)(source[i] * gain);
    }

    /// <summary>
    /// A look-ahead peak limiter: the gain each sample needs to stay under the ceiling is taken as the
    /// smallest within ±1.5 ms, released back towards 1 over about 60 ms, and smoothed over 1.5 ms, so
    /// the gain is already down when a peak arrives and never moves abruptly. A last clamp catches
    /// rounding.
    /// </summary>
    private static void Limit(float[] x, float ceiling, int sr)
    {
        var n = x.Length;
        if (Loudness.Peak(x) <= ceiling) return;
        var look = Math.Max(1, (int)(0.0015 * sr));
        var need = new float[n];
        for (var i = 0; i < n; i++)
        {
            var a = Math.Abs(x[i]);
            need[i] = a > ceiling ? ceiling / a : 1f;
        }
        // the smallest need within ±look (a sliding minimum over a window of 2·look + 1)
        var min = new float[n];
        var window = new LinkedList<int>();
        for (var i = 0; i < n + look; i++)
        {
            if (i < n)
            {
                while (window.Count > 0 && need[window.Last!.Value] >= need[i]) window.RemoveLast();
                window.AddLast(i);
            }
            var centre = i - look;
            if (centre < 0) continue;
            while (window.First!.Value < centre - look) window.RemoveFirst();
            min[centre] = need[window.First.Value];
        }
        // release: the gain climbs back with a 60 ms time constant, never above what is needed
        var release = 1 - Math.Exp(-1.0 / (0.06 * sr));
        var g = 1.0;
        for (var i = 0; i < n; i++)
        {
            g = Math.Min(min[i], g + (1 - g) * release);
            min[i] = (float)g;
        }
        // smoothing over look samples centred on each sample: every value averaged lies within look
        // of the sample, where the minimum already covers its peak
        var half = look / 2;
        double sum = 0;
        var count = 0;
        for (var i = 0; i < Math.Min(n, half); i++) { sum += min[i]; count++; }
        for (var i = 0; i < n; i++)
        {
            var add = i + half;
            if (add < n) { sum += min[add]; count++; }
            var drop = i - half - 1;
            if (drop >= 0) { sum -= min[drop]; count--; }
            var gain = (float)(sum / count);
            x[i] = Math.Clamp(x[i] * gain, -ceiling, ceiling);
        }
    }

    /// <summary>Strikes per worker chunk. Fixed, so the result never depends on the machine's core count.</summary>
    private const int ChunkSize = 32;

    /// <summary>
    /// Renders every strike into the buffer. Long pieces (music) are split into fixed chunks of strikes
    /// in time order, rendered in parallel into their own spans and added in chunk order, so the sum is
    /// the same on every run.
    /// </summary>
    private static void MixStrikes(List<Strike> strikes, double[] buf, int sr)
    {
        if (strikes.Count <= ChunkSize)
        {
            foreach (var strike in strikes) RenderStrike(buf, 0, buf.Length, strike, sr);
            return;
        }
        var ordered = strikes.OrderBy(s => s.Start).ThenBy(s => s.Index).ToList();
        var chunkCount = (ordered.Count + ChunkSize - 1) / ChunkSize;
        var parts = new (int Start, double[] Samples)[chunkCount];
        Parallel.For(0, chunkCount, c =>
        {
            var chunk = ordered.GetRange(c * ChunkSize, Math.Min(ChunkSize, ordered.Count - c * ChunkSize));
            var from = Math.Clamp((int)Math.Round(chunk.Min(s => s.Start) * sr), 0, buf.Length);
            var to = Math.Clamp((int)Math.Ceiling(chunk.Max(s => s.End) * sr) + 2, from, buf.Length);
            var part = new double[to - from];
            foreach (var strike in chunk) RenderStrike(part, from, buf.Length, strike, sr);
            parts[c] = (from, part);
        });
        foreach (var (start, part) in parts)
            for (var i = 0; i < part.Length; i++) buf[start + i] += part[i];
    }

    private static void RenderStrike(double[] buf, int bufStart, int totalLength, Strike strike, int sr)
    {
        foreach (var layer in strike.Instrument.Layers)
            RenderLayer(buf, bufStart, totalLength, strike, layer, strike.Instrument.Volume, sr);
    }

    /// <param name="bufStart">The clip sample that <paramref name="buf"/>[0] holds.</param>
    private static void RenderLayer(double[] buf, int bufStart, int totalLength, Strike strike, Layer layer, double instrumentVolume, int sr)
    {
        var gate = layer.GateFor(strike.Gate);
        var env = layer.Envelope;
        var end = env.End(gate);
        var first = (int)Math.Round((strike.Start + layer.Start) * sr);
        if (first >= totalLength) return;
        var count = Math.Min((int)Math.Ceiling(end * sr), Math.Min(totalLength, bufStart + buf.Length) - first);
        first -= bufStart;

        var pitch = layer.Freq ?? strike.Pitch;
        var multiplier = layer.Ratio * Math.Pow(2, layer.Detune / 1200);
        var fixedFreq = pitch is { IsConstant: true } ? pitch.From * multiplier : 0;
        var amp = layer.Volume * instrumentVolume * strike.Velocity;

        var filters = new Biquad[layer.Filters.Count];
        var sweeping = false;
        for (var j = 0; j < filters.Length; j++)
        {
            var f = layer.Filters[j];
            filters[j] = Biquad.Create(f.Kind, f.Cutoff.At(0, end), f.Q, sr);
            sweeping |= !f.Cutoff.IsConstant;
        }

        var rng = new Noise(((ulong)(uint)layer.Seed << 32) | (uint)strike.Index);
        var vib = layer.Vibrato;
        var trem = layer.Tremolo;
        var duty = layer.Duty;
        var phase = 0.0;
        var invSr = 1.0 / sr;

        // Envelope, pitch and modulation move slowly: they are computed every ControlStep samples
        // (the envelope interpolated linearly in between), the oscillator and filters every sample.
        var rawNext = env.Level(0, gate) * amp;
        for (var block = 0; block < count; block += ControlStep)
        {
            var t = block * invSr;
            var envNow = rawNext;
            rawNext = env.Level((block + ControlStep) * invSr, gate) * amp;
            var envNext = rawNext;
            if (trem != null)
            {
                // Both ends of the ramp carry the tremolo, so the level stays smooth.
                envNow *= Dip(trem, t);
                envNext *= Dip(trem, t + ControlStep * invSr);
            }
            if (sweeping && block % SweepStep == 0)
            {
                for (var j = 0; j < filters.Length; j++)
                {
                    var f = layer.Filters[j];
                    if (!f.Cutoff.IsConstant) filters[j].Set(f.Kind, f.Cutoff.At(t, end), f.Q, sr);
                }
            }

            var freq = pitch == null ? 0 : pitch.IsConstant ? fixedFreq : pitch.At(t, end) * multiplier;
            if (vib != null && vib.Depth > 0)
            {
                var grow = vib.Delay > 0 ? Math.Min(1, t / vib.Delay) : 1;
                freq *= Math.Pow(2, vib.Depth / 12 * grow * Math.Sin(2 * Math.PI * vib.Rate * t));
            }
            var dt = freq * invSr;

            var stop = Math.Min(count, block + ControlStep);
            var slope = (envNext - envNow) / ControlStep;
            for (var k = block; k < stop; k++)
            {
                double x;
                switch (layer.Wave)
                {
                    case Waveform.Sine:
                        x = Math.Sin(2 * Math.PI * phase);
                        break;
                    case Waveform.Triangle:
                        // Starts at 0 and rises, like the sine.
                        x = phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
                        break;
                    case Waveform.Saw:
                        x = 2 * phase - 1 - PolyBlep(phase, dt);
                        break;
                    case Waveform.Square:
                        x = phase < duty ? 1 : -1;
                        x += PolyBlep(phase, dt);
                        x -= PolyBlep(Frac(phase + 1 - duty), dt);
                        x -= 2 * duty - 1; // centre an uneven duty
                        break;
                    default:
                        x = rng.Next();
                        break;
                }
                phase += dt;
                if (phase >= 1) phase -= Math.Floor(phase);

                for (var j = 0; j < filters.Length; j++) x = filters[j].Process(x);
                buf[first + k] += x * (envNow + slope * (k - block));
            }
        }
    }

    private static void ApplyFilters(double[] buf, List<FilterSpec> specs, double length, int sr)
    {
        foreach (var spec in specs)
        {
            var f = Biquad.Create(spec.Kind, spec.Cutoff.At(0, length), spec.Q, sr);
            for (var i = 0; i < buf.Length; i++)
            {
                if (!spec.Cutoff.IsConstant && i % SweepStep == 0) f.Set(spec.Kind, spec.Cutoff.At(i / (double)sr, length), spec.Q, sr);
                buf[i] = f.Process(buf[i]);
            }
        }
    }

    /// <summary>A feedback delay with a soft low-pass in the loop, so each repeat is duller than the last.</summary>
    private static void ApplyEcho(double[] buf, Echo echo, int sr)
    {
        var delay = Math.Max(1, (int)Math.Round(echo.Delay * sr));
        var line = new double[delay];
        var a = 1 - Math.Exp(-2 * Math.PI * echo.Damp / sr);
        double lp = 0;
        var idx = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var delayed = line[idx];
            lp += a * (delayed - lp);
            line[idx] = buf[i] + echo.Feedback * lp;
            buf[i] += echo.Mix * lp;
            idx = idx + 1 == delay ? 0 : idx + 1;
        }
    }

    private static double Dip(Tremolo trem, double t) => 1 - trem.Depth * (0.5 - 0.5 * Math.Cos(2 * Math.PI * trem.Rate * t));

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Rounds off the jump of a saw or square edge so high notes do not alias into harshness.</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>White noise in -1..1 from xorshift64*, seeded through splitmix64.</summary>
    private struct Noise
    {
        private ulong _state;

        public Noise(ulong seed)
        {
            var z = seed + 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            _state = (z ^ (z >> 31)) | 1;
        }

        public double Next()
        {
            _state ^= _state >> 12;
            _state ^= _state << 25;
            _state ^= _state >> 27;
            var v = _state * 0x2545F4914F6CDD1DUL;
            return (v >> 11) * (2.0 / (1UL << 53)) - 1;
        }
    }
}
