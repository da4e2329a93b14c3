/*
 * Gives the audio tests their inputs and their measuring tools. SoundFolder is a temporary
 * directory for recipes and sound files, and WavBuilder produces the bytes of a WAV file in a
 * chosen encoding. Signal makes sine tones and measures peak, RMS and frequency on float samples.
 * Signal works at one fixed rate of 44100 and treats its arrays as a single channel, so its times
 * do not fit data at another rate or with interleaved channels.
 */
namespace Crumbtart.Platform.Tests.AudioTests;

/// <summary>A throw-away sounds folder that tests write recipes and WAV files into.</summary>
internal sealed class SoundFolder : TempFolder
{
    public SoundFolder() : base("sounds") { }
}

/// <summary>Builds WAV files byte by byte, so every encoding can be checked against known values.</summary>
internal static class WavBuilder
{
    /// <param name="format">1 = PCM, 3 = float, or another code to test rejection.</param>
    /// <param name="extensible">Write WAVE_FORMAT_EXTENSIBLE with the format in the sub-format GUID.</param>
    /// <param name="extraChunk">An odd-sized chunk before the data (checks padding).</param>
    public static byte[] Build(double[] values, int bits, int format = 1, int channels = 1, int rate = 22050,
        bool extensible = false, bool extraChunk = false)
    {
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        foreach (var v in values)
        {
            // Float formats are switched on the negated width, which keeps 32-bit float apart from
            // 32-bit integer.
            switch (format == 3 ? -bits : bits)
            {
                // 8-bit samples are unsigned around 128: -1 becomes 0, 0 becomes 128, and 1 would
                // become 256 and is clamped to 255.
                case 8: w.Write((byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255)); break;
                case 16: w.Write((short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case 24:
                    var i24 = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    // BinaryWriter has no 24-bit write, so the three low bytes go out one by one,
                    // lowest first.
                    w.Write((byte)i24); w.Write((byte)(i24 >> 8)); w.Write((byte)(i24 >> 16));
                    break;
                case 32: w.Write((int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                case -32: w.Write((float)v); break;
                case -64: w.Write(v); break;
                // Widths without an encoder get two zero bytes per value, enough for a file whose
                // format is meant to be rejected.
                default: w.Write((short)0); break;
            }
        }
        var samples = data.ToArray();

        var file = new MemoryStream();
        var f = new BinaryWriter(file);
        // The zero is a placeholder for the RIFF size, which is filled in once the whole file
        // exists.
        f.Write("RIFF"u8); f.Write(0); f.Write("WAVE"u8);
        var blockAlign = (short)(channels * bits / 8);
        f.Write("fmt "u8);
        // The extensible form adds a 2-byte size field and 22 bytes of extension to the basic 16,
        // giving 40.
        f.Write(extensible ? 40 : 16);
        f.Write((short)(extensible ? 0xFFFE : format));
        f.Write((short)channels); f.Write(rate); f.Write(rate * blockAlign); f.Write(blockAlign); f.Write((short)bits);
        if (extensible)
        {
            f.Write((short)22); f.Write((short)bits); f.Write(0);
            f.Write((short)format); f.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        if (extraChunk)
        {
            f.Write("LIST"u8); f.Write(3); f.Write(new byte[] { 1, 2, 3, 0 }); // 3 bytes + pad
        }
        f.Write("data"u8); f.Write(samples.Length); f.Write(samples);
        var bytes = file.ToArray();
        // The RIFF size sits at offset 4 and leaves out the 8 bytes of the tag and the size
        // itself.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }
}

/// <summary>Measures on rendered samples.</summary>
internal static class Signal
{
    public const int Rate = 44100;

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Largest absolute value in [from, to) seconds.</summary>
    public static double PeakIn(float[] s, double from, double to)
    {
        double peak = 0;
        for (var i = Math.Max(0, At(from)); i < Math.Min(s.Length, At(to)); i++) peak = Math.Max(peak, Math.Abs(s[i]));
        return peak;
    }

    /// <summary>
    /// Returns 0 for an empty range, which also avoids a division by zero.
    /// </summary>
    public static double Rms(float[] s, double from, double to)
    {
        double sum = 0;
        int a = Math.Max(0, At(from)), b = Math.Min(s.Length, At(to));
        for (var i = a; i < b; i++) sum += (double)s[i] * s[i];
        return b > a ? Math.Sqrt(sum / (b - a)) : 0;
    }

    /// <summary>Frequency from upward zero crossings in [from, to) seconds.</summary>
    public static double Frequency(float[] s, double from, double to)
    {
        int a = At(from), b = Math.Min(s.Length, At(to));
        double first = -1, last = -1;
        var crossings = 0;
        for (var i = a + 1; i < b; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                // Places the crossing between two samples by linear interpolation: from -0.25 to
                // 0.75 it lies a quarter of a sample after the first.
                var exact = i - 1 + s[i - 1] / (double)(s[i - 1] - s[i]);
                // The first crossing only marks the start, so the counter holds whole periods and
                // not crossings.
                if (first < 0) first = exact; else crossings++;
                last = exact;
            }
        }
        // Fewer than two upward crossings contain no full period, and the result is then 0.
        return crossings == 0 ? 0 : crossings * Rate / (last - first);
    }

    public static float[] Sine(double freq, double amplitude, double seconds)
    {
        var s = new float[At(seconds)];
        for (var i = 0; i < s.Length; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * freq * i / Rate));
        return s;
    }
}
