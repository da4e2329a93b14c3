using System.Numerics;

namespace Crumbtart.Platform.Content;

/// <summary>
/// A sprite resource: an SVG file (optionally recoloured through a palette) with its size in world units.
/// 100 SVG px make one world unit. The pivot is a fraction of the size measured from the bottom-left corner.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string sourcePath, float width, float height, Vector2 pivot,
        IReadOnlyDictionary<string, string>? colorMap = null)
    {
        Name = name;
        SourcePath = sourcePath;
        Width = width;
        Height = height;
        Pivot = pivot;
        ColorMap = colorMap;
    }

    /// <summary>Resource name: the path under content/sprites without ".svg" ("Red/Red_ball").</summary>
    public string Name { get; }
    /// <summary>Absolute path of the SVG file (for a palette variant: the template's file).</summary>
    public string SourcePath { get; }
    /// <summary>Width in world units.</summary>
    public float Width { get; }
    /// <summary>Height in world units.</summary>
    public float Height { get; }
    /// <summary>Pivot as a fraction of the size from the bottom-left corner; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Colour replacements applied to the SVG text before rasterising (lower-case "#rrggbb" keys), or null.</summary>
    public IReadOnlyDictionary<string, string>? ColorMap { get; }

    /// <summary>Stable per-process id, handy as a texture-cache key for backends.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}

/// <summary>Looks sprites up by resource name.</summary>
public interface ISpriteLibrary
{
    bool TryGet(string name, out Sprite sprite);
    IEnumerable<string> Names { get; }
}

/// <summary>A particle material: a texture (sprite) plus a tint.</summary>
public sealed class Material
{
    public Material(string name, Sprite texture, Color tint)
    {
        Name = name;
        Texture = texture;
        Tint = tint;
    }

    public string Name { get; }
    public Sprite Texture { get; }
    public Color Tint { get; }
}
