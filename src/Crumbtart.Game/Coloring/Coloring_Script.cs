using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Game.Coloring;

/// <summary>
/// The colouring book. It opens on the pages, eight big thumbnails that show each page as it was left;
/// a tap opens one. On a page a tap fills the region under the finger with the chosen pot's colour (the
/// eraser gives the paper back), undo takes back the last change, and the camera keeps the page in the
/// album (a PNG in the data folder's album/, with a line of its colours beside it). The colours of every
/// page stay for the run and in the data folder's coloring/ between runs.
/// </summary>
public sealed class Coloring_Script : GameBehaviour
{
    public const string SceneName = "Coloring";
    public const string Eraser = "eraser";
    public static readonly Vector2 PageCentre = new(0f, 1.05f);
    public const float ThumbScale = 0.4f;
    /// <summary>Thumbnail centres, two columns of four, in the order of the book's pages.</summary>
    public static readonly Vector2[] ThumbCentres =
    {
        new(-1.3f, 2.7f), new(1.3f, 2.7f), new(-1.3f, 0.55f), new(1.3f, 0.55f),
        new(-1.3f, -1.6f), new(1.3f, -1.6f), new(-1.3f, -3.75f), new(1.3f, -3.75f),
    };

    /// <summary>The pot or tool in hand: a palette colour's name or <see cref="Eraser"/>.</summary>
    public string chosen = "red";
    /// <summary>The pattern the colour is laid in (stripes, dots, glitter), or null for plain paint.</summary>
    public string? pattern;
    [NoCopy] private ColoringPage? _page;
    [NoCopy] private SceneObject? _pageObject;
    [NoCopy] private readonly List<SceneObject> _thumbs = new();
    /// <summary>Pictures kept this run, newest last (the bot and the tests read them).</summary>
    public static readonly List<string> Saved = new();

    public ColoringPage? OpenPage => _page;
    public SceneObject? PageObject => _pageObject;
    public IReadOnlyList<SceneObject> Thumbnails => _thumbs;

    [NoCopy] private SceneObject? _tools, _palette, _picker, _ring;

    protected override void OnCreated()
    {
        _tools = Obj("Tools");
        _palette = Obj("Palette");
        _picker = Obj("Picker");
        _ring = Obj("Ring");
        var music = Engine.Find("Bg_Sound1")?.Get<Platform.Audio.AudioSource>();
        if (music is { IsPlaying: false }) music.Play();
        ShowPicker();
    }

    protected override void OnDestroyed() => Keep();

    // ---------------------------------------------------------------- the pages

    private void ShowPicker()
    {
        Keep();
        _page = null;
        if (_pageObject != null) Engine.Destroy(_pageObject);
        _pageObject = null;
        _tools!.SetActive(false);
        _palette!.SetActive(false);
        _picker!.SetActive(true);
        foreach (var t in _thumbs) Engine.Destroy(t);
        _thumbs.Clear();
        for (var i = 0; i < ColoringBook.PageNames.Count; i++)
        {
            var page = LoadPage(ColoringBook.PageNames[i]);
            if (page == null) continue;
            var thumb = BuildPage(page, "Thumb_" + page.Name, _picker!, ThumbCentres[i], ThumbScale, 0);
            thumb.Add(new ColoringThumb { page = page.Name });
            _thumbs.Add(thumb);
            thumb.LocalScale = new Vector3(0.01f, 0.01f, 1);
            Tweens.Scale(thumb, new Vector3(ThumbScale, ThumbScale, 1), 0.35f).SetDelay(0.05f * i).SetEase(Platform.Tweening.Ease.OutBack);
        }
    }

    private ColoringPage? LoadPage(string name)
    {
        var page = ColoringBook.Page(Engine, name);
        if (page != null && page.IsBlank && Engine.Options.DataDirectory is { } data)
        {
            var file = Path.Combine(data, "coloring", name + ".txt");
            try { if (File.Exists(file)) page.SetFills(File.ReadAllText(file).Trim()); }
            catch (IOException e) { Engine.Log.Warn($"coloring: could not read {file}: {e.Message}"); }
        }
        return page;
    }

    /// <summary>Writes the open page's colours to the data folder, so it is as it was in the next run too.</summary>
    private void Keep()
    {
        if (_page == null || Engine.Options.DataDirectory is not { } data) return;
        var file = Path.Combine(data, "coloring", _page.Name + ".txt");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file + ".tmp", _page.FillsText);
            File.Move(file + ".tmp", file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn($"coloring: could not keep {file}: {e.Message}");
        }
    }

    private SceneObject BuildPage(ColoringPage page, string name, SceneObject? parent, Vector2 at, float scale, int order) =>
        ColoringBook.BuildPicture(Engine, page, name, parent, at, scale, order);

    private static Color TintOf(string? fill) => ColoringBook.TintOf(fill);

    /// <summary>Opens a page of the book (a thumbnail's tap).</summary>
    public void Open(string pageName)
    {
        var page = LoadPage(pageName);
        if (page == null) return;
        foreach (var t in _thumbs) Engine.Destroy(t);
        _thumbs.Clear();
        _picker!.SetActive(false);
        _tools!.SetActive(true);
        _palette!.SetActive(true);
        _page = page;
        _pageObject = BuildPage(page, "Page", null, PageCentre, 0.01f, 0);
        _pageObject.Add<ColoringSurface>();
        Tweens.Scale(_pageObject, Vector3.One, 0.35f).SetEase(Platform.Tweening.Ease.OutBack);
        PlaySound("Page_Sound");
        Choose(chosen);
    }

    // ---------------------------------------------------------------- colouring

    /// <summary>A tap on the open page at a world point: fills the region under it. True when a region changed.</summary>
    public bool TapAt(Vector2 world)
    {
        if (_page == null || _pageObject == null) return false;
        var s = _pageObject.LocalScale;
        var local = new Vector2((world.X - PageCentre.X) / s.X, (world.Y - PageCentre.Y) / s.Y);
        var region = _page.RegionAtLocal(local);
        if (region < 0) return false;
        var colour = chosen == Eraser ? null : pattern == null ? chosen : chosen + "+" + pattern;
        if (!_page.Fill(region, colour)) return false;
        Splash(region, colour == null ? "Erase_Sound" : "Splash_Sound");
        return true;
    }

    private void Splash(int region, string sound)
    {
        var o = _pageObject!.FindChild("region" + region)!;
        var r = o.GetRequired<SpriteRenderer>();
        var target = TintOf(_page!.FillOf(region));
        var from = r.Color;
        var sprite = Engine.Resources.LoadSprite(_page.SpriteOf(region), this);
        if (sprite != null) r.Sprite = sprite;
        // the new colour washes in over a fifth of a second, a soft splash rather than a switch
        _washes.RemoveAll(w => w.Renderer == r);
        _washes.Add((r, from, target, Engine.Time.Now));
        PlaySound(sound);
    }

    public const float WashSeconds = 0.2f;
    [NoCopy] private readonly List<(SpriteRenderer Renderer, Color From, Color To, double Start)> _washes = new();

    protected override void OnFrame()
    {
        for (var i = _washes.Count - 1; i >= 0; i--)
        {
            var (r, from, to, start) = _washes[i];
            var t = (float)Math.Clamp((Engine.Time.Now - start) / WashSeconds, 0, 1);
            r.Color = t >= 1 ? to : Color.Lerp(from, to, t);
            if (t >= 1) _washes.RemoveAt(i);
        }
    }

    /// <summary>Picks a pot or the eraser: the ring moves to it.</summary>
    public void Choose(string what)
    {
        if (what != Eraser && Palette.Of(what) == null) return;
        chosen = what;
        var button = Engine.Find(what == Eraser ? "Eraser_Button" : "Pot_" + what);
        var ring = _ring!;
        if (button != null)
        {
            ring.Position = new Vector3(button.Position.X, button.Position.Y, 0);
            ring.LocalScale = new Vector3(0.75f, 0.75f, 1);
            Tweens.Scale(ring, new Vector3(0.95f, 0.95f, 1), 0.2f).SetEase(Platform.Tweening.Ease.OutBack);
        }
    }

    public void pot(string colour)
    {
        Choose(colour);
        PlaySound("Pick_Sound");
    }

    /// <summary>A pattern swatch: lays the colours in that pattern; a second tap goes back to plain paint.</summary>
    public void patterned(string which)
    {
        if (!Palette.Patterns.Contains(which)) return;
        pattern = pattern == which ? null : which;
        if (chosen == Eraser) Choose(Palette.Colours[0].Name);
        foreach (var p in Palette.Patterns)
            if (Engine.Find("Pattern_" + p) is { } swatch)
                Tweens.Scale(swatch, p == pattern ? new Vector3(1.1f, 1.1f, 1) : new Vector3(0.85f, 0.85f, 1), 0.15f);
        PlaySound("Pick_Sound");
    }

    public void eraser()
    {
        Choose(Eraser);
        PlaySound("Pick_Sound");
    }

    public void undo()
    {
        if (_page == null) return;
        var region = _page.Undo();
        if (region >= 0) Splash(region, "Erase_Sound");
    }

    public void pages()
    {
        PlaySound("Pick_Sound");
        ShowPicker();
    }

    public void home() => LoadScene(Routing.MainMenu);

    public void back() => LoadScene(Routing.Selection);

    public void album() => LoadScene(Album_Script.SceneName);

    /// <summary>
    /// The camera: for one frame only the page shows while the picture is taken, then the flash and the
    /// camera's sound. Beside the PNG a line of text keeps which page it is and its colours, so the album
    /// can draw it again crisp.
    /// </summary>
    public IEnumerator<Wait> camera()
    {
        if (_page == null) yield break;
        if (ColoringBook.AlbumFolder(Engine) == null)
        {
            Engine.Log.Warn("coloring: no data folder, so the album keeps nothing");
            yield break;
        }
        var path = ColoringBook.NewAlbumPath(Engine, _page.Name);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(Path.ChangeExtension(path, ".txt"), _page.Name + "\n" + _page.FillsText + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn($"coloring: could not write to the album: {e.Message}");
            yield break;
        }
        Keep();
        _tools!.SetActive(false);
        _palette!.SetActive(false);
        _ring!.SetActive(false);
        Engine.Capture.Capture(path);
        Saved.Add(path);
        Engine.Log.Info($"coloring: kept {Path.GetFileName(path)} in the album");
        yield return NextFrame;
        _tools!.SetActive(true);
        _palette!.SetActive(true);
        _ring!.SetActive(true);
        var flash = RendererOf("Flash");
        flash.Enabled = true;
        flash.Alpha = 0.9f;
        PlaySound("Camera_Sound");
        var fade = FadeTo("Flash", 0f, 0.45f);
        yield return For(fade);
        flash.Enabled = false;
    }

    private static Wait For(Platform.Tweening.TweenHandle t) => Wait.For(t);
}

/// <summary>The open page: a press on it is a tap for the colouring book.</summary>
public sealed class ColoringSurface : GameBehaviour
{
    protected override void OnPointerDown()
    {
        var cam = Engine.MainCamera;
        var script = Engine.Find("Coloring")?.Get<Coloring_Script>();
        if (cam == null || script == null) return;
        var w = cam.ScreenToWorld(new Vector3(Engine.Input.PointerPosition, 0));
        script.TapAt(new Vector2(w.X, w.Y));
    }
}

/// <summary>A page's thumbnail in the book: a press opens the page.</summary>
public sealed class ColoringThumb : GameBehaviour
{
    public string page = "";

    protected override void OnPointerDown() => Engine.Find("Coloring")?.Get<Coloring_Script>()?.Open(page);
}
