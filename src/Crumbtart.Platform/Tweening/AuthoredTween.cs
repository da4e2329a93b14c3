/*
 * Turns a tween written in YAML into an immutable spec and registers it with the engine's tween
 * service. Declare reads and checks one mapping, throwing a ContentException with file and line on
 * bad input, and registers only once the checks have passed. The service stores the spec under its
 * object and makes a live tween from it at once. CopyDeclarations repeats those stored specs for
 * copied objects.
 */
using Crumbtart.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Tweening;

/// <summary>
/// A tween declared in scene data under an id. It waits until code plays its id (unless it is marked
/// <c>autoPlay</c>), and can be paused and played again by that id.
/// </summary>
public sealed record AuthoredTween(
    string Id, TweenProperty Property, System.Numerics.Vector3 To, float Duration, Ease Ease,
    float Delay, int Loops, LoopType LoopType, bool Relative, bool AutoPlay)
{
    internal static void Declare(Engine engine, SceneBuildContext ctx, string file, YamlMappingNode node, SceneObject obj)
    {
        var id = Yaml.String(node, "id") ?? throw new ContentException(file, Yaml.Line(node), $"a tween on '{obj.Name}' needs an id");
        var propText = Yaml.String(node, "property") ?? throw new ContentException(file, Yaml.Line(node), $"tween '{id}' needs a property");
        if (!Enum.TryParse<TweenProperty>(propText, true, out var prop))
            throw new ContentException(file, Yaml.Line(node), $"tween '{id}': '{propText}' is not a property ({string.Join(", ", Enum.GetNames<TweenProperty>())})");
        var toNode = Yaml.Child(node, "to") ?? throw new ContentException(file, Yaml.Line(node), $"tween '{id}' needs 'to'");
        // Single-channel properties carry their number in X, even LocalY, because the tween
        // service reads it from there. A plain number for a rotation means the z angle: 90 becomes
        // (0, 0, 90).
        var to = prop is TweenProperty.LocalX or TweenProperty.LocalY or TweenProperty.Alpha
            ? new System.Numerics.Vector3(Yaml.ParseFloat(file, (YamlScalarNode)toNode), 0, 0)
            : prop is TweenProperty.Rotation or TweenProperty.LocalRotation && toNode is YamlScalarNode rz
                ? new System.Numerics.Vector3(0, 0, Yaml.ParseFloat(file, rz))
                : Yaml.Vector(file, toNode, prop == TweenProperty.Scale ? new System.Numerics.Vector3(0, 0, 1) : default);
        var duration = Yaml.Float(file, node, "duration") ?? throw new ContentException(file, Yaml.Line(node), $"tween '{id}' needs a duration");
        var easeText = Yaml.String(node, "ease");
        var ease = Eases.Default;
        if (easeText != null && !Eases.TryParse(easeText, out ease))
            throw new ContentException(file, Yaml.Line(node), $"tween '{id}': '{easeText}' is not an ease");
        var loopTypeText = Yaml.String(node, "loopType") ?? "restart";
        if (!Enum.TryParse<LoopType>(loopTypeText, true, out var loopType))
            throw new ContentException(file, Yaml.Line(node), $"tween '{id}': loopType is restart or yoyo");
        // Without this check a misspelt optional key, say "dealy", would silently leave the
        // default in force. A new setting must be added to this list too.
        foreach (var k in node.Children.Keys)
        {
            var key = ((YamlScalarNode)k).Value;
            if (key is not ("id" or "property" or "to" or "duration" or "ease" or "delay" or "loops" or "loopType" or "relative" or "autoPlay"))
                throw new ContentException(file, Yaml.Line(k), $"tween '{id}': unknown setting '{key}'");
        }
        // Left out, these mean no delay, one run, an absolute target and waiting for Play; loops
        // of -1 runs endlessly.
        var spec = new AuthoredTween(id, prop, to, duration, ease,
            Yaml.Float(file, node, "delay") ?? 0, Yaml.Int(file, node, "loops") ?? 1, loopType,
            Yaml.Bool(file, node, "relative") ?? false, Yaml.Bool(file, node, "autoPlay") ?? false);
        engine.Tweens.DeclareAuthored(obj, spec);
    }

    /// <summary>
    /// Copies share the originals' ids, so playing an id acts on both. Keys that aren't scene
    /// objects are skipped; a scene object must map to another.
    /// </summary>
    internal static void CopyDeclarations(Engine engine, Dictionary<object, object> map)
    {
        foreach (var (from, to) in map)
            if (from is SceneObject fo) engine.Tweens.CopyAuthored(fo, (SceneObject)to);
    }
}
