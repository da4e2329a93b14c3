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
/// drawn through the whole view at the stage's scale, but clipped to the stage, except the scene's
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

    /// <summary>Pixels drawn again in the last frame (the damaged part of the kept frame), and the frame's size.</summary>
    public long PixelsRedrawn { get; private set; }

    /// <summary>
    /// Draw every frame whole, as if everything changed (to compare the kept frame with, and to measure
    /// what it saves); set by the environment variable <see cref="WholeFramesVariable"/>=1.
    /// </summary>
    public bool WholeFrames { get; init; } = Environment.GetEnvironmentVariable(WholeFramesVariable) == "1";

    public const string WholeFramesVariable = "CRUMBTART_WHOLE_FRAMES";

    /// <summary>Frames rendered and the pixels they drew again, since the start.</summary>
    public long FramesRendered { get; private set; }
    public long PixelsRedrawnTotal { get; private set; }

    /// <summary>Whether the last <see cref="Prepare"/> found anything on screen changed.</summary>
    public bool Changed => !_damage.IsEmpty;

    private readonly List<MaskItem> _noMasks = new();

    // ---------------------------------------------------------------- the kept frame
    //
    // The frame is drawn into a render target that is kept from frame to frame; each frame only the
    // parts where something changed are drawn again (cleared and every quad that touches them drawn
    // anew, clipped to them), then the kept frame is copied to the back buffer in one opaque quad.
    // Most of a scene stands still from frame to frame (the backdrop, the table, the resting pieces),
    // and on a machine without a graphics card the cost of a frame is its pixels, so a pointer moving
    // over a still kitchen costs its own few pixels, not the whole kitchen again.

    private RenderTarget2D? _kept;
    private bool _warnedStencil;
    private readonly DamageList _damage = new();
    private readonly Layer _worldLayer = new(), _screenLayer = new(), _stripLayer = new();
    private FrameGlobals _globals;
    private bool _haveGlobals;
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    /// <summary>Sets the stencil to 0 where a quad is drawn.</summary>
    private readonly DepthStencilState _clearStencil = new()
    {
        DepthBufferEnable = false,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = CompareFunction.Always,
        StencilPass = StencilOperation.Zero,
        StencilFail = StencilOperation.Zero,
        StencilDepthBufferFail = StencilOperation.Zero,
        ReferenceStencil = 0,
        StencilMask = 0xFF,
        StencilWriteMask = 0xFF,
    };

    private struct PreparedQuad
    {
        public TextureRegion<Texture2D> Region;
        public Matrix4x4 Transform;
        public XnaColor Color;
        public BlendState Blend;
        public DepthStencilState Stencil;
        public PixelBox Box;
        /// <summary>Clipped to the layer's whole viewport instead of its <see cref="Layer.Clip"/> (the world's wide backdrop).</summary>
        public bool Wide;
    }

    private struct PreparedMask
    {
        public TextureRegion<Texture2D> Region;
        public Matrix4x4 Transform;
        public float Cutoff;
        public int Group;
        public PixelBox Box;
    }

    /// <summary>One layer of the frame as prepared: its quads and masks with their textures found, where it draws, and its last frame.</summary>
    private sealed class Layer
    {
        public readonly List<PreparedQuad> Quads = new(256);
        public readonly List<PreparedMask> Masks = new(16);
        public readonly LayerDiff QuadDiff = new(), MaskDiff = new();
        public PixelRect Viewport;
        /// <summary>Where the layer's quads (but wide ones) and masks may draw: the stage for the world, else the viewport.</summary>
        public PixelRect Clip;
        public XnaMatrix Projection;
        public Matrix4x4 ViewProjection;
        public bool Drawn;
        /// <summary>The stencil is cleared before this layer (an earlier layer left mask bits in it).</summary>
        public bool ClearStencil;

        public void Begin(bool drawn, PixelRect viewport, in Matrix4x4 viewProjection, PixelRect? clip = null)
        {
            Clip = clip ?? viewport;
            Quads.Clear();
            Masks.Clear();
            QuadDiff.Begin();
            MaskDiff.Begin();
            Drawn = drawn;
            Viewport = viewport;
            ViewProjection = viewProjection;
            Projection = QuadGeometry.ToXna(viewProjection);
        }
    }

    /// <summary>What every pixel of the frame depends on: a change of any of it draws the whole frame again.</summary>
    private readonly record struct FrameGlobals(int Width, int Height, PixelRect View, PixelRect Stage, PixelRect? Strip,
        Matrix4x4 World, Matrix4x4 Screen, Matrix4x4 StripCamera, EngineColor Background, Texture2D? Dot, float DotU0, float DotV0);

    /// <summary>
    /// Draws one frame into the back buffer of the given size, with the game view at <paramref name="view"/>
    /// and, when the window keeps one, the strip beside it at <paramref name="strip"/>: <see cref="Prepare"/> then <see cref="Render"/>.
    /// </summary>
    public void Draw(RenderList list, PixelRect view, int backBufferWidth, int backBufferHeight, PixelRect? strip = null)
    {
        Prepare(list, view, backBufferWidth, backBufferHeight, strip);
        Render();
    }

    /// <summary>
    /// Finds the textures of the frame's quads and what changed since the last frame; <see cref="Changed"/>
    /// then says whether there is anything to draw. <paramref name="redrawAll"/> draws the whole frame again.
    /// </summary>
    public void Prepare(RenderList list, PixelRect view, int backBufferWidth, int backBufferHeight, PixelRect? strip = null, bool redrawAll = false)
    {
        _batch.ResetCounters();
        PixelsRedrawn = 0;
        _textures.BeginFrame(_device);
        _damage.Clear();
        var background = list.WorldCamera.Background.WithAlpha(1f);
        var stage = PortraitViewport.StageOf(view);
        var hasBorder = stage.Width < backBufferWidth || stage.Height < backBufferHeight;
        var dot = hasBorder ? BorderDotTexture() : default;
        var stripShown = strip is { } && list.Strip.Count > 0;
        var globals = new FrameGlobals(backBufferWidth, backBufferHeight, view, stage, stripShown ? strip : null,
            list.WorldCamera.ViewProjection, list.ScreenCamera.ViewProjection, stripShown ? list.StripCamera.ViewProjection : default,
            background, hasBorder ? dot.Texture : null, dot.U0, dot.V0);
        var whole = new PixelBox(0, 0, backBufferWidth, backBufferHeight);
        if (redrawAll || WholeFrames || !_haveGlobals || globals != _globals || _kept == null || _kept.Width != backBufferWidth || _kept.Height != backBufferHeight)
            _damage.Add(whole);
        _globals = globals;
        _haveGlobals = true;

        // the world, clipped to the stage (whatever a scene parks beyond it stays under the border) but
        // for its wide backdrop, which fills the view: one projection over the whole view at the stage's scale
        var ppu = QuadGeometry.ViewPixelsPerUnit(stage.Height, list.WorldCamera.OrthographicSize);
        _worldLayer.Begin(true, view, QuadGeometry.WorldProjection(list.WorldCamera, stage, view), stage);
        var cam = list.WorldCamera;
        var halfH = cam.OrthographicSize;
        var halfW = halfH * cam.Aspect;
        var minOpaqueArea = OpaqueAreaShare * 4f * halfH * halfW;
        if (!CoveredByOpaque(list.World, ppu, minOpaqueArea, cam.Center.X - halfW, cam.Center.Y - halfH, cam.Center.X + halfW, cam.Center.Y + halfH))
        {
            var m = new Matrix4x4(2 * halfW, 0, 0, 0, 0, 2 * halfH, 0, 0, 0, 0, 1, 0, cam.Center.X - halfW, cam.Center.Y - halfH, 0, 1);
            AddQuad(_worldLayer, TextureRegion<Texture2D>.Whole(_white, true), m, QuadGeometry.Premultiply(background), BlendState.Opaque, _noStencil, null, 0, false);
        }
        PrepareLayer(_worldLayer, list.World, list.WorldMasks, ppu, minOpaqueArea);

        // the screen layer over the whole view
        _screenLayer.Begin(list.Screen.Count > 0, view, list.ScreenCamera.ViewProjection);
        _screenLayer.ClearStencil = list.WorldMasks.Count > 0;
        if (_screenLayer.Drawn)
            PrepareLayer(_screenLayer, list.Screen, list.ScreenMasks, QuadGeometry.ViewPixelsPerUnit(view.Height, list.ScreenCamera.OrthographicSize), MinOpaqueArea(list.ScreenCamera));

        // the strip beside the view, with its own camera (its items are clipped to it)
        _stripLayer.Begin(stripShown, stripShown ? strip!.Value : default, list.StripCamera.ViewProjection);
        if (stripShown)
            PrepareLayer(_stripLayer, list.Strip, _noMasks, QuadGeometry.ViewPixelsPerUnit(strip!.Value.Height, list.StripCamera.OrthographicSize), MinOpaqueArea(list.StripCamera));

        foreach (var layer in Layers)
        {
            layer.QuadDiff.Finish(_damage);
            layer.MaskDiff.Finish(_damage);
        }
        if (_damage.Area * 10 > whole.Area * 7)
        {
            _damage.Clear();
            _damage.Add(whole);
        }
    }

    private Layer[] Layers => _layers ??= new[] { _worldLayer, _screenLayer, _stripLayer };
    private Layer[]? _layers;

    private void PrepareLayer(Layer layer, List<DrawItem> items, List<MaskItem> masks, float ppu, float minOpaqueArea)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(masks);
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var m = ref span[i];
            var tex = SpriteTexture(m.Sprite, m.Transform, m.Size, ppu);
            if (tex is not { } region) continue;
            var group = Math.Clamp(m.Group, 0, 7);
            var box = PixelBox.OfQuad(m.Transform, layer.ViewProjection, layer.Viewport).Intersect(PixelBox.Of(layer.Clip));
            layer.Masks.Add(new PreparedMask { Region = region, Transform = m.Transform, Cutoff = m.AlphaCutoff, Group = group, Box = box });
            var cutoff = Math.Clamp((int)MathF.Round(m.AlphaCutoff * 255f), 0, 254);
            layer.MaskDiff.Add(new DrawKey(region.Texture, region.U0, region.V0, region.U1, region.V1, m.Transform, 0, null, null, null, cutoff | group << 8), box);
        }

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
            var blend = DrawsOpaque(region, color, item.Transform, minOpaqueArea) ? BlendState.Opaque : BlendState.AlphaBlend;
            AddQuad(layer, region, item.Transform, color, blend, StencilFor(item.Mask, item.MaskGroups), item.Text, item.Text?.Version ?? 0, item.Wide);
        }
    }

    private static void AddQuad(Layer layer, in TextureRegion<Texture2D> region, in Matrix4x4 transform, XnaColor color,
        BlendState blend, DepthStencilState stencil, object? tag, int version, bool wide)
    {
        var box = PixelBox.OfQuad(transform, layer.ViewProjection, layer.Viewport);
        if (!wide) box = box.Intersect(PixelBox.Of(layer.Clip));
        layer.Quads.Add(new PreparedQuad { Region = region, Transform = transform, Color = color, Blend = blend, Stencil = stencil, Box = box, Wide = wide });
        layer.QuadDiff.Add(new DrawKey(region.Texture, region.U0, region.V0, region.U1, region.V1, transform, color.PackedValue, blend, stencil, tag, version * 2 + (wide ? 1 : 0)), box);
    }

    /// <summary>
    /// Draws what changed into the kept frame and copies it to the back buffer (also when nothing
    /// changed: the window's picture drawn again after it was covered, or a capture).
    /// </summary>
    public void Render()
    {
        var g = _globals;
        if (_kept == null || _kept.Width != g.Width || _kept.Height != g.Height)
        {
            _kept?.Dispose();
            _kept = new RenderTarget2D(_device, g.Width, g.Height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            if (_kept.DepthStencilFormat != DepthFormat.Depth24Stencil8 && !_warnedStencil)
            {
                _warnedStencil = true;
                _log.Warn($"renderer: the frame has no stencil buffer ({_kept.DepthStencilFormat}); sprite masks will not hide or reveal anything");
            }
            _damage.Clear();
            _damage.Add(new PixelBox(0, 0, g.Width, g.Height));
        }
        if (!_damage.IsEmpty)
        {
            _device.SetRenderTarget(_kept);
            _device.RasterizerState = _clipped;
            for (var i = 0; i < _damage.Count; i++) RenderBox(_damage[i]);
            PixelsRedrawn = _damage.Area;
            PixelsRedrawnTotal += PixelsRedrawn;
        }
        FramesRendered++;
        _device.SetRenderTarget(null);
        _device.RasterizerState = _rasterizer;
        _device.Viewport = new Viewport(0, 0, g.Width, g.Height);
        _batch.Begin(XnaMatrix.CreateOrthographicOffCenter(0, g.Width, g.Height, 0, -1, 1));
        _batch.UseSprites();
        _batch.SetStates(BlendState.Opaque, _noStencil);
        _batch.Sampler = SamplerState.PointClamp;
        _batch.Add(_kept, new Vector3(0, g.Height, 0), new Vector3(g.Width, g.Height, 0), new Vector3(0, 0, 0), new Vector3(g.Width, 0, 0), XnaColor.White);
        _batch.Flush();
        _batch.Sampler = SamplerState.LinearClamp;
    }

    /// <summary>Draws one damaged box of the kept frame anew: cleared, then every quad that touches it, clipped to it.</summary>
    private void RenderBox(PixelBox box)
    {
        var g = _globals;
        // the window: border colour everywhere, the dot pattern outside the stage (the world's part of the view).
        // The box is cleared by a quad (colour and stencil), not by Clear, which clears the whole target.
        _device.Viewport = new Viewport(0, 0, g.Width, g.Height);
        _device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(box.Left, box.Top, box.Right - box.Left, box.Bottom - box.Top);
        _batch.Begin(XnaMatrix.CreateOrthographicOffCenter(0, g.Width, g.Height, 0, -1, 1));
        _batch.UseSprites();
        _batch.SetStates(BlendState.Opaque, _clearStencil);
        AddPixelQuad(_white, box, QuadGeometry.Premultiply(BorderPattern.BorderColor(g.Background)));
        _batch.Flush();
        if (g.Dot != null)
        {
            _border.Update(g.Stage, g.Width, g.Height);
            _batch.SetStates(BlendState.AlphaBlend, _noStencil);
            var dot = BorderDotTexture();
            var dotColor = QuadGeometry.Premultiply(BorderPattern.DotColor(g.Background));
            var dots = _border.Dots;
            for (var i = 0; i < _border.Count; i++)
            {
                ref readonly var d = ref dots[i];
                if (d.X > box.Right || d.X + d.Z < box.Left || d.Y > box.Bottom || d.Y + d.Z < box.Top) continue;
                _batch.Add(dot.Texture, new Vector3(d.X, d.Y + d.Z, 0), new Vector3(d.X + d.Z, d.Y + d.Z, 0), new Vector3(d.X, d.Y, 0), new Vector3(d.X + d.Z, d.Y, 0), dotColor,
                    dot.U0, dot.V0, dot.U1, dot.V1);
            }
            _batch.Flush();
        }
        foreach (var layer in Layers)
        {
            if (!layer.Drawn) continue;
            var wideClip = box.Intersect(PixelBox.Of(layer.Viewport));
            if (wideClip.IsEmpty) continue;
            var clip = box.Intersect(PixelBox.Of(layer.Clip));
            _batch.Flush();
            _device.ScissorRectangle = Scissor(wideClip);
            if (layer.ClearStencil)
            {
                _device.Viewport = new Viewport(0, 0, g.Width, g.Height);
                _batch.Begin(XnaMatrix.CreateOrthographicOffCenter(0, g.Width, g.Height, 0, -1, 1));
                _batch.UseSprites();
                _batch.SetStates(_noColor, _clearStencil);
                AddPixelQuad(_white, wideClip, XnaColor.White);
                _batch.Flush();
            }
            var vp = layer.Viewport;
            _device.Viewport = new Viewport(vp.X, vp.Y, vp.Width, vp.Height);
            // masks and quads keep to the layer's clip (the stage), wide ones to the whole viewport
            var wide = true;
            void ClipTo(bool toWide)
            {
                if (toWide == wide) return;
                _batch.Flush();
                wide = toWide;
                _device.ScissorRectangle = Scissor(toWide ? wideClip : clip);
            }
            _batch.Begin(layer.Projection);
            var masks = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layer.Masks);
            for (var i = 0; i < masks.Length; i++)
            {
                ref readonly var m = ref masks[i];
                if (!m.Box.Intersects(clip)) continue;
                ClipTo(false);
                _batch.UseMaskShapes(m.Cutoff);
                _batch.SetStates(_noColor, _writeMask[m.Group]);
                _batch.Add(m.Region, m.Transform, XnaColor.White);
            }
            _batch.UseSprites();
            var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(layer.Quads);
            for (var i = 0; i < quads.Length; i++)
            {
                ref readonly var q = ref quads[i];
                if (!q.Box.Intersects(q.Wide ? wideClip : clip)) continue;
                ClipTo(q.Wide);
                _batch.SetStates(q.Blend, q.Stencil);
                _batch.Add(q.Region, q.Transform, q.Color);
            }
            _batch.Flush();
        }
    }

    private static Microsoft.Xna.Framework.Rectangle Scissor(PixelBox b) => new(b.Left, b.Top, Math.Max(0, b.Right - b.Left), Math.Max(0, b.Bottom - b.Top));

    /// <summary>A quad over a box of window pixels (with the window's pixel projection).</summary>
    private void AddPixelQuad(Texture2D texture, PixelBox b, XnaColor color) =>
        _batch.Add(texture, new Vector3(b.Left, b.Bottom, 0), new Vector3(b.Right, b.Bottom, 0), new Vector3(b.Left, b.Top, 0), new Vector3(b.Right, b.Top, 0), color);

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
        _clipped.Dispose();
        _clearStencil.Dispose();
        _kept?.Dispose();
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
