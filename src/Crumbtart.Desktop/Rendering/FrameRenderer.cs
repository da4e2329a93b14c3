using System.Numerics;
using Crumbtart.Desktop.Art;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Crumbtart.Platform.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;

namespace Crumbtart.Desktop.Rendering;

/// <summary>
/// Turns the engine's render list into pixels: the themed border over the whole window, then on the
/// stage (the 9:16 part of the view) the camera background and the world layer, and over the
/// whole view the screen layer, each layer with its own camera and its own masks. The world is
/// drawn through the whole view at the stage's scale, but scissored to the stage, except the scene's
/// wide backdrop (sprites marked wide), which goes on over the view's side bands. Masks go through the stencil buffer: every mask group owns one stencil bit, set
/// where the mask sprite is opaque; "visible inside" items pass where a bit of their groups is set,
/// "visible outside" items where none is.
/// Sprites come from the texture cache's atlas pages where they are packed, so a run of items on one
/// page is one draw call; a large opaque sprite (a backdrop) is drawn without blending, and when one
/// covers the whole camera the background under it is not drawn at all.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    /// <summary>The art's soft dot, used for the border's pattern.</summary>
    public const string BorderDotSprite = "Common/dot";

    private readonly GraphicsDevice _device;
    private readonly TextureCache _textures;
    private readonly Log _log;
    private readonly QuadBatch _batch;
    private readonly Texture2D _white;
    private readonly Sprite? _borderDot;
    private readonly Texture2D _fallbackDot;
    private readonly DepthStencilState _noStencil;
    private readonly DepthStencilState[] _writeMask = new DepthStencilState[8];
    private readonly DepthStencilState?[] _inside = new DepthStencilState?[256];
    private readonly DepthStencilState?[] _outside = new DepthStencilState?[256];
    private readonly BlendState _noColor;
    private readonly HashSet<int> _brokenSprites = new();
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private BorderPattern _border = new();

    /// <summary>An opaque sprite covering at least this part of its layer's camera is drawn without blending.</summary>
    public const float OpaqueAreaShare = 0.25f;

    public FrameRenderer(GraphicsDevice device, TextureCache textures, Log log, ISpriteLibrary? sprites)
    {
        _device = device;
        _textures = textures;
        _log = log;
        _batch = new QuadBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData(new[] { XnaColor.White });
        _fallbackDot = MakeDiscTexture(device, 32);
        if (sprites != null && sprites.TryGet(BorderDotSprite, out var dot)) _borderDot = dot;
        else log.Warn($"renderer: no sprite '{BorderDotSprite}'; the border pattern uses a plain disc");

        _noStencil = new DepthStencilState { DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = false };
        for (var g = 0; g < 8; g++)
        {
            _writeMask[g] = new DepthStencilState
            {
                DepthBufferEnable = false,
                DepthBufferWriteEnable = false,
                StencilEnable = true,
                StencilFunction = CompareFunction.Always,
                StencilPass = StencilOperation.Replace,
                StencilFail = StencilOperation.Keep,
                StencilDepthBufferFail = StencilOperation.Keep,
                ReferenceStencil = 0xFF,
                StencilMask = 0xFF,
                StencilWriteMask = 1 << g,
            };
        }
        _noColor = new BlendState
        {
            ColorWriteChannels = ColorWriteChannels.None,
            ColorSourceBlend = Blend.One,
            AlphaSourceBlend = Blend.One,
            ColorDestinationBlend = Blend.Zero,
            AlphaDestinationBlend = Blend.Zero,
        };
    }

    /// <summary>Draw calls and quads of the last frame (for the benchmarks).</summary>
    public int DrawCalls => _batch.DrawCalls;
    public int QuadsDrawn => _batch.QuadsDrawn;

    private readonly List<MaskItem> _noMasks = new();

    /// <summary>
    /// Draws one frame into the back buffer of the given size, with the game view at <paramref name="view"/>
    /// and, when the window keeps one, the strip beside it at <paramref name="strip"/>.
    /// </summary>
    public void Draw(RenderList list, PixelRect view, int backBufferWidth, int backBufferHeight, PixelRect? strip = null)
    {
        _batch.ResetCounters();
        _textures.BeginFrame(_device);
        _device.RasterizerState = _rasterizer;
        // the world pass's scissor is also put back to the whole window, so whatever the driver keeps of it clips nothing
        var whole = new Microsoft.Xna.Framework.Rectangle(0, 0, backBufferWidth, backBufferHeight);
        _device.ScissorRectangle = whole;
        var background = list.WorldCamera.Background.WithAlpha(1f);

        // the window: border colour everywhere, the dot pattern outside the stage (the world's part of the view)
        var stage = PortraitViewport.StageOf(view);
        _device.Viewport = new Viewport(0, 0, backBufferWidth, backBufferHeight);
        var borderColor = BorderPattern.BorderColor(background);
        _device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Target | Microsoft.Xna.Framework.Graphics.ClearOptions.DepthBuffer | Microsoft.Xna.Framework.Graphics.ClearOptions.Stencil,
            QuadGeometry.Premultiply(borderColor), 1f, 0);
        if (stage.Width < backBufferWidth || stage.Height < backBufferHeight)
        {
            _border.Update(stage, backBufferWidth, backBufferHeight);
            var windowProjection = XnaMatrix.CreateOrthographicOffCenter(0, backBufferWidth, backBufferHeight, 0, -1, 1);
            _batch.Begin(windowProjection);
            _batch.UseSprites();
            _batch.SetStates(BlendState.AlphaBlend, _noStencil);
            var dot = BorderDotTexture();
            var dotColor = QuadGeometry.Premultiply(BorderPattern.DotColor(background));
            var dots = _border.Dots;
            for (var i = 0; i < _border.Count; i++)
            {
                ref readonly var d = ref dots[i];
                _batch.Add(dot.Texture, new Vector3(d.X, d.Y + d.Z, 0), new Vector3(d.X + d.Z, d.Y + d.Z, 0), new Vector3(d.X, d.Y, 0), new Vector3(d.X + d.Z, d.Y, 0), dotColor,
                    dot.U0, dot.V0, dot.U1, dot.V1);
            }
            _batch.Flush();
        }

        // the world, clipped to the stage (whatever a scene parks beyond it stays under the border) but
        // for its wide backdrop, which fills the view: one projection over the whole view at the stage's scale
        _device.Viewport = new Viewport(view.X, view.Y, view.Width, view.Height);
        _device.RasterizerState = _scissored;
        _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(stage.X, stage.Y, stage.Width, stage.Height);
        _scissorWide = false;
        _stageScissor = stage;
        _viewScissor = view;
        var ppu = QuadGeometry.ViewPixelsPerUnit(stage.Height, list.WorldCamera.OrthographicSize);
        var worldVp = QuadGeometry.ToXna(QuadGeometry.WorldProjection(list.WorldCamera, stage, view));
        _batch.Begin(worldVp);
        _batch.UseSprites();
        _batch.SetStates(BlendState.Opaque, _noStencil);
        var cam = list.WorldCamera;
        var halfH = cam.OrthographicSize;
        var halfW = halfH * cam.Aspect;
        var minOpaqueArea = OpaqueAreaShare * 4f * halfH * halfW;
        if (!CoveredByOpaque(list.World, ppu, minOpaqueArea, cam.Center.X - halfW, cam.Center.Y - halfH, cam.Center.X + halfW, cam.Center.Y + halfH))
            _batch.Add(_white,
                new Vector3(cam.Center.X - halfW, cam.Center.Y - halfH, 0), new Vector3(cam.Center.X + halfW, cam.Center.Y - halfH, 0),
                new Vector3(cam.Center.X - halfW, cam.Center.Y + halfH, 0), new Vector3(cam.Center.X + halfW, cam.Center.Y + halfH, 0),
                QuadGeometry.Premultiply(background));
        DrawLayer(list.World, list.WorldMasks, ppu, minOpaqueArea, clearStencil: false, world: true);
        _device.RasterizerState = _rasterizer;
        _device.ScissorRectangle = whole;

        if (list.Screen.Count > 0)
        {
            // the screen layer over the whole view
            _batch.Flush();
            _device.Viewport = new Viewport(view.X, view.Y, view.Width, view.Height);
            var screenPpu = QuadGeometry.ViewPixelsPerUnit(view.Height, list.ScreenCamera.OrthographicSize);
            _batch.Begin(QuadGeometry.ToXna(list.ScreenCamera.ViewProjection));
            DrawLayer(list.Screen, list.ScreenMasks, screenPpu, MinOpaqueArea(list.ScreenCamera), clearStencil: list.WorldMasks.Count > 0);
        }
        if (strip is { } st && list.Strip.Count > 0)
        {
            // the strip beside the view, with its own camera (its items are clipped to it)
            _batch.Flush();
            _device.Viewport = new Viewport(st.X, st.Y, st.Width, st.Height);
            var stripPpu = QuadGeometry.ViewPixelsPerUnit(st.Height, list.StripCamera.OrthographicSize);
            _batch.Begin(QuadGeometry.ToXna(list.StripCamera.ViewProjection));
            DrawLayer(list.Strip, _noMasks, stripPpu, MinOpaqueArea(list.StripCamera), clearStencil: false);
        }
        _batch.Flush();
        _device.Viewport = new Viewport(0, 0, backBufferWidth, backBufferHeight);
    }

    private static float MinOpaqueArea(in CameraView camera) =>
        OpaqueAreaShare * 4f * camera.OrthographicSize * camera.OrthographicSize * camera.Aspect;

    /// <summary>
    /// Whether a sprite drawn without blending covers the rectangle (a camera's view) entirely: then
    /// nothing drawn before it in the layer shows. Only upright, unmasked quads are considered.
    /// </summary>
    private bool CoveredByOpaque(List<DrawItem> items, float ppu, float minOpaqueArea, float left, float bottom, float right, float top)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var item = ref span[i];
            if (item.Kind == DrawKind.Text || item.Sprite == null || item.Mask != MaskInteraction.None) continue;
            ref readonly var m = ref item.Transform;
            if (m.M12 != 0 || m.M21 != 0 || m.M11 <= 0 || m.M22 <= 0) continue;
            if (m.M41 > left || m.M42 > bottom || m.M41 + m.M11 < right || m.M42 + m.M22 < top) continue;
            var tex = SpriteTexture(item.Sprite, item.Transform, item.Size, ppu);
            if (tex is { } t && DrawsOpaque(t, QuadGeometry.Premultiply(item.Color), item.Transform, minOpaqueArea)) return true;
        }
        return false;
    }

    /// <summary>Large, fully opaque and not faded: the blend would change nothing, so it is skipped.</summary>
    internal static bool DrawsOpaque<T>(in TextureRegion<T> region, XnaColor color, in Matrix4x4 m, float minOpaqueArea) where T : class =>
        region.Opaque && color.A == 255 && MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) >= minOpaqueArea;

    private bool _scissorWide;
    private PixelRect _stageScissor, _viewScissor;

    /// <summary>In the world pass: the scissor of the stage, or of the whole view for a wide backdrop item.</summary>
    private void ScissorFor(bool wide)
    {
        if (wide == _scissorWide) return;
        _batch.Flush();
        _scissorWide = wide;
        var r = wide ? _viewScissor : _stageScissor;
        _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(r.X, r.Y, r.Width, r.Height);
    }

    private void DrawLayer(List<DrawItem> items, List<MaskItem> masks, float ppu, float minOpaqueArea, bool clearStencil, bool world = false)
    {
        if (clearStencil)
        {
            _batch.Flush();
            _device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Stencil, XnaColor.Transparent, 1f, 0);
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(masks);
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var m = ref span[i];
            var tex = SpriteTexture(m.Sprite, m.Transform, m.Size, ppu);
            if (tex == null) continue;
            _batch.UseMaskShapes(m.AlphaCutoff);
            _batch.SetStates(_noColor, _writeMask[Math.Clamp(m.Group, 0, 7)]);
            _batch.Add(tex.Value, m.Transform, XnaColor.White);
        }

        _batch.UseSprites();
        var itemSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < itemSpan.Length; i++)
        {
            ref readonly var item = ref itemSpan[i];
            TextureRegion<Texture2D>? tex;
            XnaColor color;
            if (item.Kind == DrawKind.Text)
            {
                if (item.Text == null) continue;
                tex = TextureRegion<Texture2D>.Whole(_textures.GetText(_device, item.Text, QuadGeometry.PixelsPerUnitFor(item.Transform, item.Size, ppu)), false);
                // the text raster carries the block's colour; its alpha (a fade) is applied here
                color = QuadGeometry.Premultiply(new Crumbtart.Platform.Color(1, 1, 1, item.Color.A));
            }
            else
            {
                if (item.Sprite == null) continue;
                tex = SpriteTexture(item.Sprite, item.Transform, item.Size, ppu);
                color = QuadGeometry.Premultiply(item.Color);
            }
            if (tex is not { } region) continue;
            if (world) ScissorFor(item.Wide);
            var blend = DrawsOpaque(region, color, item.Transform, minOpaqueArea) ? BlendState.Opaque : BlendState.AlphaBlend;
            _batch.SetStates(blend, StencilFor(item.Mask, item.MaskGroups));
            _batch.Add(region, item.Transform, color);
        }
        _batch.Flush();
    }

    private TextureRegion<Texture2D>? SpriteTexture(Sprite sprite, in Matrix4x4 transform, Vector2 size, float ppu)
    {
        if (_brokenSprites.Contains(sprite.Id)) return null;
        try
        {
            return _textures.GetRegion(_device, sprite, QuadGeometry.PixelsPerUnitFor(transform, size, ppu));
        }
        catch (SpriteRasterException ex)
        {
            _brokenSprites.Add(sprite.Id);
            _log.Error($"renderer: sprite '{sprite.Name}' is not drawn: {ex.Message}");
            return null;
        }
    }

    /// <summary>The stencil test of an item: none, or pass where a bit of its groups is set (inside) / where none is (outside).</summary>
    private DepthStencilState StencilFor(MaskInteraction mask, byte groups)
    {
        if (mask == MaskInteraction.None) return _noStencil;
        var inside = mask == MaskInteraction.VisibleInsideMask;
        var table = inside ? _inside : _outside;
        return table[groups] ??= new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            // reference 0 against the stencil's bits of these groups: NotEqual = some bit set, Equal = none set
            StencilFunction = inside ? CompareFunction.NotEqual : CompareFunction.Equal,
            ReferenceStencil = 0,
            StencilMask = groups,
            StencilWriteMask = 0,
            StencilPass = StencilOperation.Keep,
            StencilFail = StencilOperation.Keep,
            StencilDepthBufferFail = StencilOperation.Keep,
        };
    }

    private TextureRegion<Texture2D> BorderDotTexture()
    {
        var fallback = TextureRegion<Texture2D>.Whole(_fallbackDot, false);
        if (_borderDot == null || _brokenSprites.Contains(_borderDot.Id)) return fallback;
        return SpriteTexture(_borderDot, Matrix4x4.Identity, Vector2.Zero, 64f) ?? fallback;
    }

    /// <summary>A soft white disc (premultiplied), used when the art's dot is missing.</summary>
    private static Texture2D MakeDiscTexture(GraphicsDevice device, int size)
    {
        var pixels = new XnaColor[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var a = Math.Clamp(r - d, 0f, 1f);
            pixels[y * size + x] = new XnaColor(a, a, a, a);
        }
        var t = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        t.SetData(pixels);
        return t;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _fallbackDot.Dispose();
        _noStencil.Dispose();
        foreach (var s in _writeMask) s.Dispose();
        foreach (var s in _inside) s?.Dispose();
        foreach (var s in _outside) s?.Dispose();
        _noColor.Dispose();
        _rasterizer.Dispose();
        _scissored.Dispose();
    }
}

/// <summary>
/// The quiet border around the portrait view: the camera's background a shade darker, with a sparse
/// staggered grid of soft dots a little darker still. The dots are laid out once per window size.
/// </summary>
public sealed class BorderPattern
{
    /// <summary>Distance between dot centres, in window pixels.</summary>
    public const float Spacing = 44f;
    /// <summary>Dot diameter in window pixels.</summary>
    public const float DotSize = 9f;

    private PixelRect _view;
    private int _width, _height;

    /// <summary>Dots as (left, top, size) in window pixels; only the first <see cref="Count"/> are live.</summary>
    public Vector3[] Dots { get; private set; } = Array.Empty<Vector3>();
    public int Count { get; private set; }

    public static EngineColor BorderColor(EngineColor background) =>
        new(background.R * 0.9f, background.G * 0.9f, background.B * 0.9f, 1f);

    public static EngineColor DotColor(EngineColor background) =>
        new(background.R * 0.78f, background.G * 0.78f, background.B * 0.78f, 0.55f);

    /// <summary>Lays the dots out again when the window or the view changed; dots touching the view are left out.</summary>
    public void Update(PixelRect view, int width, int height)
    {
        if (view == _view && width == _width && height == _height) return;
        _view = view;
        _width = width;
        _height = height;
        var cols = (int)(width / Spacing) + 2;
        var rows = (int)(height / Spacing) + 2;
        if (Dots.Length < cols * rows) Dots = new Vector3[cols * rows];
        Count = 0;
        for (var row = 0; row < rows; row++)
        {
            var y = row * Spacing + Spacing / 2 - DotSize / 2;
            var shift = (row & 1) == 1 ? Spacing / 2 : 0;
            for (var col = 0; col < cols; col++)
            {
                var x = col * Spacing + shift + Spacing / 4 - DotSize / 2;
                if (x > width || y > height) continue;
                // keep a little air between the dots and the view
                if (x + DotSize > view.X - 4 && x < view.X + view.Width + 4 && y + DotSize > view.Y - 4 && y < view.Y + view.Height + 4) continue;
                Dots[Count++] = new Vector3(x, y, DotSize);
            }
        }
    }
}
