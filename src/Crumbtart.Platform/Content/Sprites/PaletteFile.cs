/*
 * Turns a YAML list of colour families into checked records, each naming a template and the colour
 * swaps of its variants. Parse loads the text and walks the 'families' list, ParseFamily checks
 * one entry, and ParseVariant checks one set of colours. All three append to the caller's problem
 * list instead of throwing for bad content, so a single run can report many mistakes. A null
 * result tells the level above to leave that entry out, which means the returned list can be
 * shorter than the file, and callers must look at the problems as well.
 */
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content.Sprites;

/// <summary>One colour family of palettes.yaml: a template SVG and its recoloured variants.</summary>
internal sealed record PaletteFamily(string Template, int TemplateLine, string NamePattern, IReadOnlyList<PaletteVariant> Variants);

/// <summary>One variant: its key (substituted for {C}), the colour map and the line of each template colour.</summary>
internal sealed record PaletteVariant(string Key, int Line, IReadOnlyDictionary<string, string> Map, IReadOnlyDictionary<string, int> ColorLines);

/// <summary>
/// Parses content/sprites/palettes.yaml (see content/sprites/README.md). Every problem is collected with
/// its line; a family with a problem in its head (template, name) is dropped, a bad variant only drops itself.
/// </summary>
internal static class PaletteFile
{
    /// <summary>
    /// ParseFamily requires this exact text in a name pattern; the match is ordinal, so "{c}" does
    /// not count.
    /// </summary>
    public const string Placeholder = "{C}";

    /// <summary>
    /// Problems are added to the given list, never cleared from it. The result is never null: an
    /// unreadable or malformed file gives an empty list plus one problem.
    /// </summary>
    public static List<PaletteFamily> Parse(string path, List<SpriteProblem> problems, YamlCache? cache = null)
    {
        var families = new List<PaletteFamily>();
        YamlStream stream;
        try
        {
            // Reading and parsing share the try so that a missing file and a YAML syntax error
            // both end up as problems rather than exceptions.
            stream = YamlCache.LoadStream(File.ReadAllText(path), cache);
        }
        catch (YamlException ex)
        {
            // The inner exception's message is preferred when there is one, with the outer one as
            // fallback; the line comes from the outer exception either way.
            problems.Add(new SpriteProblem(path, (int)ex.Start.Line, ex.InnerException?.Message ?? ex.Message));
            return families;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SpriteProblem(path, 0, $"cannot be read: {ex.Message}"));
            return families;
        }

        // A file with no content, or with only comments, is valid and simply has no families, so
        // nothing is reported.
        if (stream.Documents.Count == 0) return families;
        var root = stream.Documents[0].RootNode;
        if (root is YamlScalarNode { Value: null or "" }) return families;
        if (root is not YamlMappingNode top)
        {
            problems.Add(new SpriteProblem(path, Line(root), "expected a mapping with a 'families' list"));
            return families;
        }

        YamlNode? familiesNode = null;
        foreach (var (k, v) in top.Children)
        {
            // An unknown key is reported but does not stop the parse, so a valid 'families' list
            // beside it is still used.
            if (Scalar(k) == "families") familiesNode = v;
            else problems.Add(new SpriteProblem(path, Line(k), $"unknown key '{Scalar(k)}' (expected 'families')"));
        }
        // "families:" with nothing after it arrives as an empty scalar and is treated like a
        // missing key: no families and no problem.
        if (familiesNode == null || familiesNode is YamlScalarNode { Value: null or "" }) return families;
        if (familiesNode is not YamlSequenceNode list)
        {
            problems.Add(new SpriteProblem(path, Line(familiesNode), "'families' must be a list"));
            return families;
        }

        foreach (var item in list)
        {
            if (item is not YamlMappingNode fam)
            {
                problems.Add(new SpriteProblem(path, Line(item), "each family is a mapping with template, name and variants"));
                continue;
            }
            var family = ParseFamily(path, fam, problems);
            if (family != null) families.Add(family);
        }
        return families;
    }

    /// <summary>
    /// Returns null when template, name or variants is unusable. The checks do not stop at the
    /// first failure, so one pass reports every fault of the family.
    /// </summary>
    private static PaletteFamily? ParseFamily(string path, YamlMappingNode fam, List<SpriteProblem> problems)
    {
        YamlNode? template = null, name = null, variants = null;
        foreach (var (k, v) in fam.Children)
        {
            switch (Scalar(k))
            {
                case "template": template = v; break;
                case "name": name = v; break;
                case "variants": variants = v; break;
                default:
                    // Reported only: an unknown key does not clear ok, so the family is still
                    // kept.
                    problems.Add(new SpriteProblem(path, Line(k), $"unknown key '{Scalar(k)}' in a family (expected template, name, variants)"));
                    break;
            }
        }

        bool ok = true;
        var templateText = Scalar(template);
        if (string.IsNullOrWhiteSpace(templateText))
        {
            // A missing key has no node of its own, so the problem points at the family's line; a
            // blank value points at the value.
            problems.Add(new SpriteProblem(path, Line(template ?? fam), "the family has no 'template' (an SVG path under content/sprites, e.g. _templates/ball.svg)"));
            ok = false;
        }
        var pattern = Scalar(name);
        if (string.IsNullOrWhiteSpace(pattern))
        {
            problems.Add(new SpriteProblem(path, Line(name ?? fam), "the family has no 'name' pattern (e.g. \"{C}/{C}_ball\")"));
            ok = false;
        }
        else if (!pattern.Contains(Placeholder, StringComparison.Ordinal))
        {
            problems.Add(new SpriteProblem(path, Line(name!), $"name pattern '{pattern}' has no {Placeholder}, so every variant would get the same name"));
            ok = false;
        }

        var parsed = new List<PaletteVariant>();
        // A missing, non-mapping or empty 'variants' drops the whole family. Bad entries inside it
        // do not, so a family whose variants all fail is still returned, with an empty list.
        if (variants is not YamlMappingNode vmap || vmap.Children.Count == 0)
        {
            problems.Add(new SpriteProblem(path, Line(variants ?? fam), "'variants' must map each variant name to its colours"));
            ok = false;
        }
        else
        {
            foreach (var (k, v) in vmap.Children)
            {
                var variant = ParseVariant(path, k, v, problems);
                if (variant != null) parsed.Add(variant);
            }
        }

        // The null-forgiving marks hold because ok stays true only if template and name were both
        // non-blank scalars.
        return ok ? new PaletteFamily(templateText!.Trim(), Line(template!), pattern!.Trim(), parsed) : null;
    }

    /// <summary>
    /// Returns null if the key or any colour pair is bad, so a variant is never returned with part
    /// of its map missing.
    /// </summary>
    private static PaletteVariant? ParseVariant(string path, YamlNode keyNode, YamlNode value, List<SpriteProblem> problems)
    {
        var key = Scalar(keyNode) ?? "";
        // The length test must come before key[0], which would throw on an empty key. For example
        // "Dark-2" passes, while "-red" and "a/b" are refused.
        if (key.Length == 0 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') || key[0] is '_' or '-')
        {
            problems.Add(new SpriteProblem(path, Line(keyNode), $"variant name '{key}' must be letters, digits, '_' or '-' (starting with a letter or digit)"));
            return null;
        }
        if (value is not YamlMappingNode colors || colors.Children.Count == 0)
        {
            // "Red: #ff0000" leaves an empty scalar, which brings up the quoting hint. For a value
            // that is not a scalar, such as a list, the "x" stands in as non-empty text to
            // suppress the hint.
            problems.Add(new SpriteProblem(path, Line(value), $"variant '{key}' needs a map of template colour to colour (\"#rrggbb\": \"#rrggbb\"){QuoteHint((value as YamlScalarNode)?.Value ?? "x")}"));
            return null;
        }

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        // One bad pair rejects the variant, but the loop goes on so that the remaining pairs are
        // checked and reported too.
        bool ok = true;
        foreach (var (fromNode, toNode) in colors.Children)
        {
            var from = Scalar(fromNode);
            var to = Scalar(toNode);
            if (!SvgColorMap.TryNormalize(from, out var f))
            {
                problems.Add(new SpriteProblem(path, Line(fromNode), $"template colour '{from}' in variant '{key}' is not \"#rrggbb\"{QuoteHint(from)}"));
                ok = false;
                continue;
            }
            if (!SvgColorMap.TryNormalize(to, out var t))
            {
                problems.Add(new SpriteProblem(path, Line(toNode), $"colour '{to}' for {f} in variant '{key}' is not \"#rrggbb\"{QuoteHint(to)}"));
                ok = false;
                continue;
            }
            // Keys are compared after normalising, so "#FF0000" and "#ff0000", which are different
            // keys to YAML, collide here as the same template colour.
            if (!map.TryAdd(f, t))
            {
                problems.Add(new SpriteProblem(path, Line(fromNode), $"template colour {f} is listed twice in variant '{key}'"));
                ok = false;
                continue;
            }
            // Filled only after the map accepted the colour, so both dictionaries have the same
            // lower-case keys.
            lines[f] = Line(fromNode);
        }
        return ok ? new PaletteVariant(key, Line(keyNode), map, lines) : null;
    }

    // An unquoted "#..." is a YAML comment, so the value arrives empty.
    private static string QuoteHint(string? value) =>
        string.IsNullOrEmpty(value) ? " (quote colours in YAML: an unquoted # starts a comment)" : "";

    /// <summary>
    /// Gives null for a missing node and for a list or mapping, so callers can treat a wrong kind
    /// of node like an absent value.
    /// </summary>
    private static string? Scalar(YamlNode? node) => (node as YamlScalarNode)?.Value;

    private static int Line(YamlNode node) => (int)node.Start.Line;
}
