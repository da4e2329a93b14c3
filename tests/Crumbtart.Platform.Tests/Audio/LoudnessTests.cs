using Crumbtart.Platform.Audio.Synth;

namespace Crumbtart.Platform.Tests.AudioTests;

public class LoudnessTests
{
    [Theory]
    // The meter's reference: a full-scale 997 Hz sine in one channel reads -3.01 LUFS.
    [InlineData(997, 1.0, -3.01)]
    [InlineData(997, 0.1, -23.01)]
    // K-weighting (values from the standard's own 48 kHz filter): highs count about 4 dB more, deep bass less.
    [InlineData(6000, 0.1, -19.67)]
    [InlineData(100, 0.1, -24.83)]
    [InlineData(40, 0.1, -29.27)]
    public void Sine_tones_read_as_the_k_weighting_says(double hz, double amplitude, double lufs)
    {
        var s = Signal.Sine(hz, amplitude, 5);

        Assert.Equal(lufs, Loudness.Integrated(s, Signal.Rate), 0.25);
    }

    [Fact]
    public void Gating_ignores_silence_and_short_clips_are_measured_over_their_own_length()
    {
        var tone = Signal.Sine(997, 0.1, 3);
        var withSilence = tone.Concat(new float[Signal.Rate * 6]).ToArray();
        // Only the blocks straddling the end of the tone pull it down a little.
        Assert.Equal(Loudness.Integrated(tone, Signal.Rate), Loudness.Integrated(withSilence, Signal.Rate), 0.3);

        var blip = Signal.Sine(997, 0.1, 0.1);
        Assert.Equal(-23.01, Loudness.Integrated(blip, Signal.Rate), 0.3);

        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[Signal.Rate], Signal.Rate));
    }

    [Fact]
    public void Stereo_channels_add_up()
    {
        var mono = Signal.Sine(997, 0.1, 2);
        var stereo = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];

        Assert.Equal(Loudness.Integrated(mono, Signal.Rate) + 3.01, Loudness.Integrated(stereo, Signal.Rate, channels: 2), 1);
    }
}
