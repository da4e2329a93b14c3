using System.Diagnostics;
using Crumbtart.Desktop.Art;
using Crumbtart.Desktop.Rendering;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework.Graphics;

namespace Crumbtart.Desktop.Window;

/// <summary>
/// Has a scene's textures ready when it is drawn: at start, the rasters of the sprites the start
/// scene's data names are fetched while the window and its device are set up; at every new scene,
/// what its first frame draws is waited for and everything else the scene refers to is made on
/// workers once that frame is presented, then packed onto the scene's atlas pages.
/// </summary>
public sealed class ScenePreloader
{
    private readonly TextureCache _textures;
    private readonly Log _log;
    private readonly HashSet<int> _seen = new();
    private readonly List<Sprite> _preload = new();
    private List<Sprite>? _later;
    private float _laterPixelsPerUnit;

    public ScenePreloader(TextureCache textures, Log log)
    {
        _textures = textures;
        _log = log;
    }

    /// <summary>
    /// Puts the rasters of every sprite the start scene's data names on their way, at the resolution a
    /// window of the expected size draws them. Runs on a worker before the engine runs any frame; the
    /// main thread leaves the texture cache alone until it is done.
    /// </summary>
    public void PrepareStart(Engine engine, SceneData data, (int Width, int Height) expectedWindow)
    {
        var named = new List<Sprite>();
        foreach (var value in data.Scalars())
            if (engine.Sprites.TryGet(value, out var sprite)) named.Add(sprite);
        var size = data.CameraSize ?? new Camera().OrthographicSize;
        var view = PortraitViewport.Layout(expectedWindow.Width, expectedWindow.Height, null).View;
        var ppu = QuadGeometry.ViewPixelsPerUnit(PortraitViewport.StageOf(view).Height, size);
        // a large sprite is first looked at in a small raster (a flat colour is drawn from that): have it ready too
        var bucket = RasterBuckets.For(ppu);
        var large = named.Where(sprite =>
        {
            var (w, h) = SpriteRasterSource.PixelSize(sprite, bucket);
            return Math.Max(w, h) > TextureStore<Texture2D>.FlatCheckSide;
        }).ToList();
        _ = _textures.Preload(large, TextureStore<Texture2D>.FlatBucket);
        _ = _textures.Preload(named, ppu);
    }

    /// <summary>
    /// A new scene is about to be drawn: lets go of the textures the last scene used, waits for what
    /// this frame draws and keeps the rest of what the scene refers to for <see cref="AfterPresent"/>.
    /// </summary>
    public void SceneStarts(Engine engine, RenderList list, PixelRect view, string? sceneName)
    {
        _textures.Trim();
        // the last scene's textures are gone: what they held goes back to the system
        NativeHeap.Release();
        _preload.Clear();
        _seen.Clear();
        foreach (var i in list.World) Add(i.Sprite);
        foreach (var i in list.Screen) Add(i.Sprite);
        foreach (var m in list.WorldMasks) Add(m.Sprite);
        foreach (var m in list.ScreenMasks) Add(m.Sprite);
        var ppu = QuadGeometry.ViewPixelsPerUnit(PortraitViewport.StageOf(view).Height, list.WorldCamera.OrthographicSize);
        var sw = Stopwatch.StartNew();
        _textures.Preload(_preload, ppu).Wait();
        var first = _preload.Count;
        foreach (var s in SpriteCensus.Referenced(engine)) Add(s);
        // made once this frame is on screen, so the workers leave the CPU to drawing it
        _later = _preload.Skip(first).ToList();
        _laterPixelsPerUnit = ppu;
        _log.Debug($"renderer: prepared {first} sprites for '{sceneName}' in {sw.ElapsedMilliseconds} ms, {_preload.Count - first} more on the way; {_textures.BlockingLoads} frame-stalling loads so far ({string.Join(", ", _textures.StalledNames)}), {_textures.StandInsDrawn} stand-ins drawn");
    }

    /// <summary>The frame is presented: the rest of a new scene's sprites go to the workers, and all of them onto its atlas pages.</summary>
    public void AfterPresent()
    {
        if (_later == null) return;
        _ = _textures.Preload(_later, _laterPixelsPerUnit);
        // and all of the scene's sprites onto its atlas pages, which take over once uploaded
        _ = _textures.PackAtlas(_preload.ToList(), _laterPixelsPerUnit);
        _later = null;
    }

    private void Add(Sprite? s)
    {
        if (s != null && _seen.Add(s.Id)) _preload.Add(s);
    }
}
