using System.Globalization;

namespace Crumbtart.Platform.Audio.Synth;

/// <summary>Note names in scientific pitch notation: C4 is middle C, A4 is 440 Hz (equal temperament).</summary>
public static class NoteNames
{
    public const string Help = "write a letter A-G, an optional # or b, and an octave -1..9 (C4, F#3, Bb5)";

    private static readonly int[] Semitone = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>The MIDI number of a note name (C4 = 60, A4 = 69).</summary>
    public static bool TryParseMidi(string text, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(text) || text.Length < 2 || text[0] < 'A' || text[0] > 'G') return false;
        var semitone = Semitone[text[0] - 'A'];
        var i = 1;
        if (text[i] == '#') { semitone++; i++; }
        else if (text[i] == 'b') { semitone--; i++; }
        if (i >= text.Length) return false;
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave)) return false;
        if (octave < -1 || octave > 9) return false;
        midi = (octave + 1) * 12 + semitone;
        return midi is >= 0 and <= 127;
    }

    public static bool TryParse(string text, out double frequency)
    {
        frequency = 0;
        if (!TryParseMidi(text, out var midi)) return false;
        frequency = MidiToFrequency(midi);
        return true;
    }

    public static double Frequency(string text) =>
        TryParse(text, out var f) ? f : throw new FormatException($"bad note name '{text}': {Help}");

    public static double MidiToFrequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
