using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Coloring;

/// <summary>One picture of the album: the PNG on disk and the page and colours kept beside it.</summary>
public sealed record AlbumEntry(string Png, string Page, string Fills)
{
    /// <summary>The album's pictures, newest first: each PNG with its line of colours beside it (a picture without one is left out).</summary>
    public static List<AlbumEntry> Read(string? folder, Log log)
    {
        var list = new List<AlbumEntry>();
        if (folder == null || !Directory.Exists(folder)) return list;
        foreach (var txt in Directory.GetFiles(folder, "*.txt").OrderByDescending(f => f, StringComparer.Ordinal))
        {
            try
            {
                var lines = File.ReadAllLines(txt);
                if (lines.Length < 2 || !ColoringBook.PageNames.Contains(lines[0].Trim())) continue;
                list.Add(new AlbumEntry(Path.ChangeExtension(txt, ".png"), lines[0].Trim(), lines[1].Trim()));
            }
            catch (IOException e) { log.Warn($"album: could not read {txt}: {e.Message}"); }
        }
        return list;
    }
}

/// <summary>
/// The album: the pictures the child kept, newest first, as big thumbnails in two columns of four
/// (drawn again from the page's sprites, so they are crisp); the arrows turn to older and newer ones.
/// </summary>
public sealed class Album_Script : GameBehaviour
{
    public const string SceneName = "Album";
    public const int PerScreen = 8;

    [NoCopy] private List<AlbumEntry> _entries = new();
    [NoCopy] private readonly List<SceneObject> _shown = new();
    public int first;
    [NoCopy] private SceneObject? _empty, _older, _newer;

    public IReadOnlyList<AlbumEntry> Entries => _entries;
    public IReadOnlyList<SceneObject> Shown => _shown;

    protected override void OnCreated()
    {
        var music = Engine.Find("Bg_Sound1")?.Get<Platform.Audio.AudioSource>();
        if (music is { IsPlaying: false }) music.Play();
        _empty = Obj("Empty");
        _older = Obj("Older_Button");
        _newer = Obj("Newer_Button");
        _entries = AlbumEntry.Read(ColoringBook.AlbumFolder(Engine), Engine.Log);
        Show();
    }

    private void Show()
    {
        foreach (var o in _shown) Engine.Destroy(o);
        _shown.Clear();
        for (var i = 0; i < PerScreen && first + i < _entries.Count; i++)
        {
            var e = _entries[first + i];
            var page = ColoringBook.Page(Engine, e.Page);
            if (page == null) continue;
            var at = Coloring_Script.ThumbCentres[i];
            var pic = ColoringBook.BuildPicture(Engine, page.WithFills(e.Fills), "Picture_" + i, null, at, 0.01f, 0);
            Tweens.Scale(pic, new Vector3(Coloring_Script.ThumbScale, Coloring_Script.ThumbScale, 1), 0.35f)
                .SetDelay(0.05f * i).SetEase(Platform.Tweening.Ease.OutBack);
            var bin = Engine.CreateObject("Bin", pic);
            bin.LocalPosition = new Vector3(2.3f, 2.3f, 0);
            bin.LocalScale = new Vector3(1.75f, 1.75f, 1);
            var r = bin.Add<Platform.Rendering.SpriteRenderer>();
            r.Sprite = Engine.Resources.LoadSprite("Coloring/Tools/bin", this);
            r.SortingOrder = 40;
            var box = bin.Add<Platform.Physics.BoxCollider>();
            box.Simulated = false;
            bin.Add(new AlbumBin { entry = first + i });
            _shown.Add(pic);
        }
        _empty!.SetActive(_entries.Count == 0);
        _older!.SetActive(first + PerScreen < _entries.Count);
        _newer!.SetActive(first > 0);
    }

    public void older()
    {
        if (first + PerScreen >= _entries.Count) return;
        first += PerScreen;
        PlaySound("Page_Sound");
        Show();
    }

    public void newer()
    {
        if (first == 0) return;
        first = Math.Max(0, first - PerScreen);
        PlaySound("Page_Sound");
        Show();
    }

    /// <summary>
    /// The bin on a picture: the grown-up's check first; only when it is passed do the PNG and its line of
    /// colours go. Without a check in the game nothing is deleted.
    /// </summary>
    public void Delete(int index)
    {
        if (index < 0 || index >= _entries.Count) return;
        if (ParentalGate.Of(Engine) is not { } gate)
        {
            Engine.Log.Warn("album: no grown-up's check, so nothing is deleted");
            return;
        }
        var entry = _entries[index];
        gate.Ask("album:" + Path.GetFileName(entry.Png), new Deleter(this, entry));
    }

    private void Deleted(AlbumEntry entry)
    {
        foreach (var file in new[] { entry.Png, Path.ChangeExtension(entry.Png, ".txt") })
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Engine.Log.Warn($"album: could not delete {file}: {e.Message}"); }
        }
        Engine.Log.Info($"album: a grown-up deleted {Path.GetFileName(entry.Png)}");
        _entries = AlbumEntry.Read(ColoringBook.AlbumFolder(Engine), Engine.Log);
        first = Math.Min(first, Math.Max(0, (_entries.Count - 1) / PerScreen * PerScreen));
        if (!Object.IsDestroyed) Show();
    }

    /// <summary>What the grown-up's check "opens" once it is passed: the deletion of one picture.</summary>
    private sealed class Deleter(Album_Script album, AlbumEntry entry) : Platform.Services.IBrowser
    {
        public void Open(string url) => album.Deleted(entry);
    }

    public void back() => LoadScene(Routing.Selection);

    public void home() => LoadScene(Routing.MainMenu);
}

/// <summary>The bin on an album picture: a press asks to delete it.</summary>
public sealed class AlbumBin : GameBehaviour
{
    public int entry;

    protected override void OnPointerDown() => Engine.Find("Album")?.Get<Album_Script>()?.Delete(entry);
}
