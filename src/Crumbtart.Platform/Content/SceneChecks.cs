using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Content;

/// <summary>
/// Checks of scene data that the builder's reference checks do not make: values that load fine but leave a
/// scene that cannot be played (a camera that shows nothing, an object scaled out of sight, a collider of
/// negative size, a tween that never ends), and, for --validate, names that the game's code looks up but
/// that more than one object of a scene carries.
/// </summary>
public static class SceneChecks
{
    public const float MinCameraSize = 0.5f;
    public const float MaxCameraSize = 50f;
    public const float MaxScale = 100f;
    public const float MaxPosition = 1000f;
    public const float MaxColliderSize = 100f;
    public const float MaxTweenSeconds = 600f;

    /// <summary>Every value out of its range, with the file and line it is written at.</summary>
    public static List<ContentException> Ranges(SceneData data)
    {
        var problems = new List<ContentException>();
        if (data.Camera != null && Yaml.Child(data.Camera, "size") is YamlScalarNode size && Number(size) is { } s
            && !(s >= MinCameraSize && s <= MaxCameraSize))
            problems.Add(At(size, data.File, $"camera size {size.Value} is outside {MinCameraSize}..{MaxCameraSize} (half the view's height in world units)"));
        foreach (var o in data.Objects) Walk(o.Node, o.File, problems);
        return problems;
    }

    private static void Walk(YamlMappingNode node, string file, List<ContentException> problems)
    {
        var name = Yaml.String(node, "name") ?? "(unnamed)";
        Vector(node, "position", file, problems, v => Math.Abs(v) <= MaxPosition, $"a position of '{name}' is beyond ±{MaxPosition}");
        Vector(node, "scale", file, problems, v => Math.Abs(v) <= MaxScale, $"a scale of '{name}' is beyond ±{MaxScale}");
        Vector(node, "rotation", file, problems, _ => true, $"a rotation of '{name}'");
        if (Yaml.Child(node, "collider") is YamlMappingNode box)
            Vector(box, "size", file, problems, v => v > 0 && v <= MaxColliderSize, $"the collider of '{name}' must be more than 0 and at most {MaxColliderSize} across");
        if (Yaml.Child(node, "circle") is YamlMappingNode circle && Yaml.Child(circle, "radius") is YamlScalarNode r && Number(r) is { } radius
            && !(radius > 0 && radius <= MaxColliderSize))
            problems.Add(At(r, file, $"the circle collider of '{name}' has radius {r.Value}; it must be more than 0 and at most {MaxColliderSize}"));
        if (Yaml.Child(node, "tweens") is YamlSequenceNode tweens)
            foreach (var t in tweens.OfType<YamlMappingNode>())
            {
                if (Yaml.Child(t, "duration") is YamlScalarNode d && Number(d) is { } seconds && !(seconds >= 0 && seconds <= MaxTweenSeconds))
                    problems.Add(At(d, file, $"a tween of '{name}' lasts {d.Value} s; it must be 0 to {MaxTweenSeconds} s"));
                if (Yaml.Child(t, "delay") is YamlScalarNode dl && Number(dl) is { } delay && !(delay >= 0 && delay <= MaxTweenSeconds))
                    problems.Add(At(dl, file, $"a tween of '{name}' waits {dl.Value} s; it must be 0 to {MaxTweenSeconds} s"));
            }
        if (Yaml.Child(node, "children") is YamlSequenceNode children)
            foreach (var c in children.OfType<YamlMappingNode>()) Walk(c, file, problems);
    }

    private static void Vector(YamlMappingNode node, string key, string file, List<ContentException> problems, Func<float, bool> ok, string what)
    {
        var v = Yaml.Child(node, key);
        var parts = v switch
        {
            YamlSequenceNode seq => seq.Children.OfType<YamlScalarNode>(),
            YamlScalarNode sc => new[] { sc },
            _ => Enumerable.Empty<YamlScalarNode>(),
        };
        foreach (var p in parts)
        {
            if (Number(p) is not { } f) continue;     // not a number at all: the builder says so
            if (!float.IsFinite(f)) problems.Add(At(p, file, $"{what}: '{p.Value}' is not a finite number"));
            else if (!ok(f)) problems.Add(At(p, file, $"{what} ({p.Value})"));
        }
    }

    private static float? Number(YamlScalarNode s) =>
        float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;

    private static ContentException At(YamlNode node, string file, string message)
    {
        var origin = Yaml.OriginOf(node);
        return new ContentException(origin?.File ?? file, Yaml.Line(node), message, origin?.UsedAt);
    }

    // ---------------------------------------------------------------- names the code looks up

    /// <summary>
    /// Names that the game's code writes as text (the names it finds objects by) and that more than one
    /// object of the scene carries: a lookup would find whichever comes first. Objects that come out of
    /// templates (a level's stars, each bottle's and can's cap marker) are repeated on purpose and are
    /// not counted against each other: names inside a template copy resolve in that copy first.
    /// </summary>
    public static List<ContentException> DuplicateLookups(SceneData data, IReadOnlySet<string> lookedUp)
    {
        var seen = new Dictionary<string, (YamlNode Node, string File)>(StringComparer.Ordinal);
        var problems = new List<ContentException>();
        void Visit(YamlMappingNode node, string file)
        {
            if (Yaml.Child(node, "name") is YamlScalarNode n && n.Value is { } name && lookedUp.Contains(name))
            {
                if (seen.TryGetValue(name, out var first) && BothFromTemplates(n, first.Node)) { }
                else if (seen.TryGetValue(name, out first))
                    problems.Add(At(n, file, $"a second object is named '{name}' (the first is at {Yaml.OriginOf(first.Node)?.File ?? first.File}:{Yaml.Line(first.Node)}); the game finds objects by this name"));
                else seen[name] = (n, file);
            }
            if (Yaml.Child(node, "children") is YamlSequenceNode children)
                foreach (var c in children.OfType<YamlMappingNode>()) Visit(c, file);
        }
        foreach (var o in data.Objects) Visit(o.Node, o.File);
        return problems;
    }

    private static bool BothFromTemplates(YamlNode a, YamlNode b)
    {
        var oa = Yaml.OriginOf(a);
        var ob = Yaml.OriginOf(b);
        return oa?.UsedAt != null && ob?.UsedAt != null;
    }

    /// <summary>Every text constant written in these assemblies' code.</summary>
    public static HashSet<string> TextConstants(IEnumerable<Assembly> assemblies)
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            if (string.IsNullOrEmpty(a.Location) || !File.Exists(a.Location)) continue;
            using var pe = new PEReader(File.OpenRead(a.Location));
            var md = pe.GetMetadataReader();
            if (md.GetHeapSize(HeapIndex.UserString) > 1)
                for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
                    texts.Add(md.GetUserString(h));
            // constants of fields (const string Name = "...") live in the constant table, not in the code
            for (var row = 1; row <= md.GetTableRowCount(TableIndex.Constant); row++)
            {
                var constant = md.GetConstant(MetadataTokens.ConstantHandle(row));
                if (constant.TypeCode != ConstantTypeCode.String) continue;
                var blob = md.GetBlobReader(constant.Value);
                texts.Add(blob.ReadUTF16(blob.Length));
            }
        }
        return texts;
    }
}
