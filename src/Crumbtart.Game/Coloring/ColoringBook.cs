using System.Globalization;
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;

namespace Crumbtart.Game.Coloring;

/// <summary>The colours of the palette, in the order of the pots; each pot's sprite is "Coloring/Tools/pot_{name}".</summary>
public static class Palette
{
    public static readonly IReadOnlyList<(string Name, string Hex)> Colours = new (string, string)[]
    {
        ("red", "#F0504A"), ("orange", "#FF9A3C"), ("yellow", "#FFD93D"), ("lime", "#A8DC50"), ("green", "#4CB86A"),
        ("teal", "#3CC4B4"), ("sky", "#5CB8F0"), ("blue", "#4A6FE0"), ("purple", "#9A62D8"), ("pink", "#FF8EC0"),
        ("rose", "#E8457E"), ("brown", "#A8703F"), ("peach", "#FFC9A0"), ("grey", "#A9A9B4"), ("black", "#4A4048"),
    };

    /// <summary>The patterns a colour can be laid in; a region's sprite for one is "Coloring/{page}/{pattern}/NN_name".</summary>
    public static readonly IReadOnlyList<string> Patterns = new[] { "stripes", "dots", "glitter" };

    /// <summary>The colour of a fill ("red", or "red+stripes" for a colour in a pattern); null for none or an unknown one.</summary>
    public static Color? Of(string? fill)
    {
        var name = fill?.Split('+')[0];
        return Colours.FirstOrDefault(c => c.Name == name) is { Hex: { } hex } ? Color.Parse(hex) : null;
    }

    /// <summary>The pattern of a fill, or null for a plain colour.</summary>
    public static string? PatternOf(string? fill) =>
        fill?.Split('+') is [_, var pattern] && Patterns.Contains(pattern) ? pattern : null;

    /// <summary>Whether a fill is one the book knows: a colour, and at most one known pattern.</summary>
    public static bool IsFill(string? fill) =>
        Of(fill) != null && (fill!.IndexOf('+') < 0 || PatternOf(fill) != null);
}

/// <summary>
/// One page of the colouring book: its regions (sprites "Coloring/{page}/NN_name", drawn in that order,
/// the outline "Coloring/{page}/lines" over them), the colour name each region is filled with (null: paper
/// white) and the steps to undo.
/// </summary>
public sealed class ColoringPage
{
    public const float PixelsPerUnit = 100f;
    public const float Size = 500f;

    public string Name { get; }
    public IReadOnlyList<string> Regions { get; }
    private readonly RegionShape[] _shapes;
    private readonly string?[] _fills;
    private readonly Stack<(int Region, string? Before)> _undo = new();

    public ColoringPage(string name, IReadOnlyList<string> regions, IReadOnlyList<RegionShape> shapes)
    {
        Name = name;
        Regions = regions;
        _shapes = shapes.ToArray();
        _fills = new string?[regions.Count];
    }

    public string Lines => $"Coloring/{Name}/lines";

    /// <summary>The sprite a region is drawn with for its fill: its own, or its pattern's variant.</summary>
    public string SpriteOf(int region) =>
        Palette.PatternOf(_fills[region]) is { } pattern
            ? Regions[region].Insert(Regions[region].LastIndexOf('/') + 1, pattern + "/")
            : Regions[region];
    public string? FillOf(int region) => _fills[region];
    public bool CanUndo => _undo.Count > 0;
    public bool IsBlank => _fills.All(f => f == null);

    /// <summary>The topmost region under a point given in page pixels (y down), or -1.</summary>
    public int RegionAt(Vector2 pagePixels)
    {
        for (var i = _shapes.Length - 1; i >= 0; i--)
            if (_shapes[i].Contains(pagePixels)) return i;
        return -1;
    }

    /// <summary>The topmost region under a point in the page's local units (y up, centre 0), or -1.</summary>
    public int RegionAtLocal(Vector2 local) => RegionAt(new Vector2(Size / 2 + local.X * PixelsPerUnit, Size / 2 - local.Y * PixelsPerUnit));

    /// <summary>Fills a region (null: erases it); false when nothing changes, so no undo step is kept.</summary>
    public bool Fill(int region, string? colour)
    {
        if (region < 0 || region >= _fills.Length || _fills[region] == colour) return false;
        _undo.Push((region, _fills[region]));
        _fills[region] = colour;
        return true;
    }

    /// <summary>Takes back the last fill or erase; the region it changed, or -1 when there is nothing to undo.</summary>
    public int Undo()
    {
        if (_undo.Count == 0) return -1;
        var (region, before) = _undo.Pop();
        _fills[region] = before;
        return region;
    }

    /// <summary>The fills as one line ("red,,blue": empty for paper), for the album and the page kept on disk.</summary>
    public string FillsText => string.Join(",", _fills.Select(f => f ?? ""));

    /// <summary>A copy of this page with other fills (an album picture), sharing the shapes.</summary>
    public ColoringPage WithFills(string text)
    {
        var copy = new ColoringPage(Name, Regions, _shapes);
        copy.SetFills(text);
        return copy;
    }

    public void SetFills(string text)
    {
        var parts = text.Split(',');
        for (var i = 0; i < _fills.Length && i < parts.Length; i++)
            _fills[i] = Palette.IsFill(parts[i]) ? parts[i] : null;
        _undo.Clear();
    }
}

/// <summary>
/// The book: the pages in order, read once from the sprite library, and kept for the whole run so a page
/// is as the child left it when they come back to it.
/// </summary>
public static class ColoringBook
{
    public static readonly IReadOnlyList<string> PageNames = new[]
    {
        "cake_kit", "cupcake_shop", "oven", "bottles", "bowl", "balloons", "lipstick", "picnic",
    };

    private static readonly Dictionary<(ISpriteLibrary, string), ColoringPage> Pages = new();
    private static readonly object Gate = new();

    /// <summary>The page by name, made on first use from its region sprites; null for a page the library lacks.</summary>
    public static ColoringPage? Page(Engine engine, string name)
    {
        lock (Gate)
        {
            if (Pages.TryGetValue((engine.Sprites, name), out var page)) return page;
            var prefix = $"Coloring/{name}/";
            var regions = engine.Sprites.Names
                .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.Length > prefix.Length && char.IsDigit(n[prefix.Length]))
                .OrderBy(n => n, StringComparer.Ordinal).ToList();
            if (regions.Count == 0) return null;
            var shapes = regions.Select(r =>
            {
                engine.Sprites.TryGet(r, out var sprite);
                try { return RegionShape.Parse(File.ReadAllText(sprite.SourcePath)); }
                catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
                {
                    throw new InvalidDataException($"{sprite.SourcePath}: {e.Message}", e);
                }
            }).ToList();
            page = new ColoringPage(name, regions, shapes);
            Pages[(engine.Sprites, name)] = page;
            return page;
        }
    }

    /// <summary>Forgets every page's colours (tests start from blank pages).</summary>
    public static void Reset()
    {
        lock (Gate) Pages.Clear();
    }

    /// <summary>A page's picture: the paper, one sprite per region tinted with its fill, the outline on top, and a box for presses.</summary>
    public static SceneObject BuildPicture(Engine engine, ColoringPage page, string name, SceneObject? parent, Vector2 at, float scale, int order)
    {
        var root = engine.CreateObject(name, parent);
        root.LocalPosition = new Vector3(at, 0);
        root.LocalScale = new Vector3(scale, scale, 1);
        void Sprite(string child, string resource, int o, Color tint)
        {
            var obj = engine.CreateObject(child, root);
            var r = obj.Add<Platform.Rendering.SpriteRenderer>();
            r.Sprite = engine.Resources.LoadSprite(resource, page);
            r.SortingOrder = o;
            r.Color = tint;
        }
        Sprite("paper", "Coloring/Tools/paper", order, Color.White);
        for (var i = 0; i < page.Regions.Count; i++)
            Sprite("region" + i, page.SpriteOf(i), order + 1 + i, TintOf(page.FillOf(i)));
        Sprite("lines", page.Lines, order + 1 + page.Regions.Count, Color.White);
        var box = root.Add<Platform.Physics.BoxCollider>();
        box.Size = new Vector2(5.3f, 5.3f);
        box.Simulated = false;
        return root;
    }

    public static Color TintOf(string? fill) => Palette.Of(fill) ?? Color.White;

    /// <summary>The album's folder in the data folder; null when the game runs without one (nothing is kept then).</summary>
    public static string? AlbumFolder(Engine engine) =>
        engine.Options.DataDirectory is { } data ? Path.Combine(data, "album") : null;

    /// <summary>A fresh file name in the album for a page: the page name and the time, never one that exists.</summary>
    public static string NewAlbumPath(Engine engine, string page)
    {
        var folder = AlbumFolder(engine) ?? throw new InvalidOperationException("no data folder to keep an album in");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? $"{page}-{stamp}.png" : $"{page}-{stamp}-{n}.png");
            if (!File.Exists(path) && !File.Exists(Path.ChangeExtension(path, ".txt"))) return path;
        }
    }
}
