using System.Numerics;
using Crumbtart.Platform.Content;

namespace Crumbtart.Desktop.Tests.Art;

/// <summary>A throw-away folder for fixture SVGs and a raster cache root.</summary>
internal sealed class ArtFolder : TempFolder
{
    public ArtFolder() : base("art") { }

    public string CacheRoot => Path.Combine(Root, "cache");

    /// <summary>Writes an SVG of the given px size and returns a sprite for it (100 px per unit, centre pivot).</summary>
    public Sprite Sprite(string name, string svgText, float widthPx, float heightPx, IReadOnlyDictionary<string, string>? colorMap = null) =>
        new(name, Write(name + ".svg", svgText), widthPx / 100f, heightPx / 100f, new Vector2(0.5f, 0.5f), colorMap);
}

internal static class Svgs
{
    /// <summary>
    /// 100×100 px in four 50 px quadrants: top-left red, top-right green, bottom-left blue,
    /// bottom-right white at half opacity.
    /// </summary>
    public const string Quadrants =
        "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'>" +
        "<g id='quadrants'>" +
        "<rect x='0' y='0' width='50' height='50' fill='#FF0000'/>" +
        "<rect x='50' y='0' width='50' height='50' fill='#00ff00'/>" +
        "<rect x='0' y='50' width='50' height='50' fill='#0000FF'/>" +
        "<rect x='50' y='50' width='50' height='50' fill='#ffffff' fill-opacity='0.5'/>" +
        "</g></svg>";

    public static string Flat(string color, float widthPx = 100, float heightPx = 100) =>
        $"<svg xmlns='http://www.w3.org/2000/svg' width='{widthPx}' height='{heightPx}' viewBox='0 0 {widthPx} {heightPx}'>" +
        $"<rect width='{widthPx}' height='{heightPx}' fill='{color}'/></svg>";
}
