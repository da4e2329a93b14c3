namespace Crumbtart.Platform.Content.Sprites;

/// <summary>A sprite content problem: the file, the line (0 when it has none) and what is wrong.</summary>
public sealed record SpriteProblem(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

/// <summary>
/// The sprite resources under content/sprites: every <c>**/*.svg</c> (resource name = path without
/// ".svg", with forward slashes; folders whose name starts with '_' hold templates and are skipped),
/// plus the colour variants declared in <c>palettes.yaml</c>. Indexing reads only each file's root
/// element (size, viewBox, <c>data-pivot</c>); nothing is rasterised here.
/// </summary>
public sealed class SvgSpriteLibrary : ISpriteLibrary
{
    /// <summary>SVG px per world unit.</summary>
    public const float SvgPixelsPerUnit = 100f;
    public const string PaletteFileName = "palettes.yaml";

    private readonly Dictionary<string, Sprite> _sprites;
    private readonly string[] _names;

    private SvgSpriteLibrary(string root, Dictionary<string, Sprite> sprites, List<SpriteProblem> problems)
    {
        Root = root;
        _sprites = sprites;
        _names = sprites.Keys.Order(StringComparer.Ordinal).ToArray();
        ProblemDetails = problems;
        Problems = problems.Select(p => p.ToString()).ToArray();
    }

    /// <summary>Full path of the sprites folder.</summary>
    public string Root { get; }

    /// <summary>Every problem found while indexing, one line each, naming the file (and line for YAML).</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The same problems as records.</summary>
    public IReadOnlyList<SpriteProblem> ProblemDetails { get; }

    /// <summary>Resource names in ordinal order.</summary>
    public IEnumerable<string> Names => _names;

    public int Count => _sprites.Count;

    /// <summary>All sprites, in name order.</summary>
    public IEnumerable<Sprite> Sprites => _names.Select(n => _sprites[n]);

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    public Sprite Get(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite '{name}' under {Root}");

    /// <summary>
    /// Indexes the folder and throws a <see cref="ContentException"/> naming the file (and line) of the
    /// first problem, with every other problem listed in the message.
    /// </summary>
    public static SvgSpriteLibrary Load(string spritesDirectory)
    {
        var lib = Scan(spritesDirectory);
        if (lib.ProblemDetails.Count > 0)
        {
            var first = lib.ProblemDetails[0];
            var message = first.Message;
            if (lib.ProblemDetails.Count > 1)
                message += $"\n{lib.ProblemDetails.Count - 1} more sprite problem(s):\n  " + string.Join("\n  ", lib.Problems.Skip(1));
            throw new ContentException(first.File, first.Line, message);
        }
        return lib;
    }

    /// <summary>
    /// Indexes the folder without throwing for content problems: the good sprites are available and
    /// <see cref="Problems"/> lists everything else (for --validate, and for a game that logs and goes on).
    /// </summary>
    /// <param name="cache">Where the palette file, read before, is kept parsed; null parses it.</param>
    public static SvgSpriteLibrary Scan(string spritesDirectory, YamlCache? cache = null)
    {
        var root = Path.GetFullPath(spritesDirectory);
        var problems = new List<SpriteProblem>();
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            problems.Add(new SpriteProblem(root, 0, "the sprites folder does not exist"));
            return new SvgSpriteLibrary(root, sprites, problems);
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MatchCasing = MatchCasing.CaseInsensitive,
            IgnoreInaccessible = true,
        };
        var files = Directory.EnumerateFiles(root, "*.svg", options)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !IsInTemplateFolder(f.Rel))
            .OrderBy(f => f.Rel, StringComparer.Ordinal);

        foreach (var (full, rel) in files)
        {
            var name = rel[..^4];
            if (!SvgRootReader.TryRead(full, out var info, out var problem, out var line))
            {
                problems.Add(new SpriteProblem(full, line, problem));
                continue;
            }
            if (sprites.TryGetValue(name, out var other))
            {
                problems.Add(new SpriteProblem(full, 0, $"resource name '{name}' is also used by {other.SourcePath}"));
                continue;
            }
            sprites[name] = MakeSprite(name, full, info, null);
        }

        var palettePath = Path.Combine(root, PaletteFileName);
        if (File.Exists(palettePath))
            AddPaletteVariants(root, palettePath, sprites, problems, cache);

        return new SvgSpriteLibrary(root, sprites, problems);
    }

    private static void AddPaletteVariants(string root, string palettePath, Dictionary<string, Sprite> sprites, List<SpriteProblem> problems, YamlCache? cache)
    {
        var templates = new Dictionary<string, (SvgRootInfo Info, string Text)?>(StringComparer.Ordinal);
        foreach (var family in PaletteFile.Parse(palettePath, problems, cache))
        {
            var rel = family.Template.Replace('\\', '/');
            if (Path.IsPathRooted(rel) || rel.Split('/').Contains("..") || !rel.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add(new SpriteProblem(palettePath, family.TemplateLine,
                    $"template '{family.Template}' must be an .svg path inside the sprites folder (e.g. _templates/ball.svg)"));
                continue;
            }
            var full = Path.GetFullPath(Path.Combine(root, rel));
            if (!templates.TryGetValue(full, out var template))
            {
                template = ReadTemplate(full, palettePath, family.TemplateLine, problems);
                templates[full] = template;
            }
            if (template == null) continue;

            foreach (var variant in family.Variants)
            {
                foreach (var (color, line) in variant.ColorLines)
                {
                    if (!SvgColorMap.Contains(template.Value.Text, color))
                        problems.Add(new SpriteProblem(palettePath, line,
                            $"colour {color} of variant '{variant.Key}' does not occur in {rel} (template colours are written as #rrggbb)"));
                }

                var name = family.NamePattern.Replace(PaletteFile.Placeholder, variant.Key, StringComparison.Ordinal);
                if (!IsValidName(name))
                {
                    problems.Add(new SpriteProblem(palettePath, variant.Line,
                        $"variant '{variant.Key}' gives the resource name '{name}', which is not a path like Red/Red_ball"));
                    continue;
                }
                if (sprites.TryGetValue(name, out var other))
                {
                    var by = other.ColorMap == null ? other.SourcePath : $"another palette variant of {other.SourcePath}";
                    problems.Add(new SpriteProblem(palettePath, variant.Line, $"resource name '{name}' is also used by {by}"));
                    continue;
                }
                sprites[name] = MakeSprite(name, full, template.Value.Info, variant.Map);
            }
        }
    }

    private static (SvgRootInfo Info, string Text)? ReadTemplate(string full, string palettePath, int line, List<SpriteProblem> problems)
    {
        if (!File.Exists(full))
        {
            problems.Add(new SpriteProblem(palettePath, line, $"template {full} does not exist"));
            return null;
        }
        if (!SvgRootReader.TryRead(full, out var info, out var problem, out var svgLine))
        {
            problems.Add(new SpriteProblem(full, svgLine, problem));
            return null;
        }
        try
        {
            return (info, File.ReadAllText(full));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SpriteProblem(full, 0, $"cannot be read: {ex.Message}"));
            return null;
        }
    }

    private static Sprite MakeSprite(string name, string path, SvgRootInfo info, IReadOnlyDictionary<string, string>? colorMap) =>
        new(name, path, info.WidthPx / SvgPixelsPerUnit, info.HeightPx / SvgPixelsPerUnit, info.Pivot, colorMap);

    /// <summary>True when some folder on the relative path starts with '_' (a template folder).</summary>
    internal static bool IsInTemplateFolder(string relativePath)
    {
        var parts = relativePath.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
            if (parts[i].StartsWith('_')) return true;
        return false;
    }

    private static bool IsValidName(string name)
    {
        if (name.Length == 0 || name.StartsWith('/') || name.EndsWith('/') || name.Contains('\\')) return false;
        var parts = name.Split('/');
        return parts.All(p => p.Length > 0 && p != "." && p != ".." && !p.StartsWith('_'));
    }
}
