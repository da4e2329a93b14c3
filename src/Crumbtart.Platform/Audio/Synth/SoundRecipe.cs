using Crumbtart.Platform.Content;

namespace Crumbtart.Platform.Audio.Synth;

/// <summary>
/// A sound described by a recipe file (<c>content/sounds/name.yaml</c>; the format is described in
/// content/sounds/README.md). Parsing is cheap and gives the exact length; samples are made only by
/// <see cref="Render"/>: mono, <see cref="SampleRate"/> Hz, normalised to <see cref="TargetLoudness"/>.
/// </summary>
public sealed class SoundRecipe
{
    public const int SampleRate = 44100;
    /// <summary>Default target for effects, LUFS.</summary>
    public const double EffectsLoudness = -16;
    /// <summary>Default target for music, LUFS.</summary>
    public const double MusicLoudness = -22;
    /// <summary>The normaliser never lets a sample go above this (-1 dBFS); a clip that would is left quieter than its target.</summary>
    public const float PeakCeiling = SynthRenderer.PeakCeiling;

    internal SoundRecipe(string name, string file, bool isMusic, bool loop, double length, double loudness,
        List<Strike> strikes, List<FilterSpec> masterFilters, Echo? echo, int seed)
    {
        Name = name;
        File = file;
        IsMusic = isMusic;
        Loop = loop;
        SampleCount = Math.Max(1, (int)Math.Round(length * SampleRate));
        TargetLoudness = loudness;
        Strikes = strikes;
        MasterFilters = masterFilters;
        Echo = echo;
        Seed = seed;
    }

    public string Name { get; }
    public string File { get; }
    public bool IsMusic { get; }
    /// <summary>The recipe is meant to loop: its length is the loop length and sound past the end is folded onto the start.</summary>
    public bool Loop { get; }
    public int SampleCount { get; }
    /// <summary>Seconds.</summary>
    public double Length => SampleCount / (double)SampleRate;
    /// <summary>LUFS (integrated, see <see cref="Loudness"/>).</summary>
    public double TargetLoudness { get; }
    public int Seed { get; }

    /// <summary>Every struck voice and note, in file order.</summary>
    internal List<Strike> Strikes { get; }
    internal List<FilterSpec> MasterFilters { get; }
    internal Echo? Echo { get; }

    /// <summary>Reads a recipe; a bad one throws a <see cref="ContentException"/> naming the file and line of the first problem (all problems are in the message).</summary>
    public static SoundRecipe Parse(string yaml, string file)
    {
        if (TryParse(yaml, file, out var recipe, out var problems)) return recipe!;
        var first = problems[0];
        var message = first.Message;
        if (problems.Count > 1) message += $"\n{problems.Count - 1} more problem(s):\n  " + string.Join("\n  ", problems.Skip(1));
        throw new ContentException(first.File, first.Line, message);
    }

    /// <summary>
    /// Reads a recipe without throwing; <paramref name="problems"/> lists everything wrong (file, line,
    /// message). With a <paramref name="cache"/>, a text read before is not parsed again.
    /// </summary>
    public static bool TryParse(string yaml, string file, out SoundRecipe? recipe, out IReadOnlyList<SoundProblem> problems, Content.YamlCache? cache = null)
    {
        recipe = RecipeParser.Parse(yaml, file, Path.GetFileNameWithoutExtension(file), out var list, cache);
        problems = list;
        return recipe != null;
    }

    public static SoundRecipe Load(string path) => Parse(System.IO.File.ReadAllText(path), path);

    /// <summary>Renders the samples, normalised to the target loudness.</summary>
    public float[] Render() => SynthRenderer.Render(this, normalise: true);

    /// <summary>Renders the samples at the levels the recipe writes, without normalising.</summary>
    public float[] RenderUnnormalised() => SynthRenderer.Render(this, normalise: false);
}
