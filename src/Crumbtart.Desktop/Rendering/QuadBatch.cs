using System.Numerics;
using Crumbtart.Desktop.Art;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Crumbtart.Desktop.Rendering;

/// <summary>
/// Collects textured quads (four corners anywhere in 3-D) and draws them with as few draw calls as the
/// texture and state changes allow. Colours are premultiplied; culling is off so mirrored quads show.
/// Two effects: sprites (BasicEffect, texture times vertex colour) and mask shapes (AlphaTestEffect,
/// only pixels above a cutoff pass). Nothing is allocated per frame.
/// </summary>
public sealed class QuadBatch : IDisposable
{
    public const int MaxQuads = 2048;

    private readonly GraphicsDevice _device;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly BasicEffect _sprites;
    private readonly AlphaTestEffect _masks;
    private Effect _effect;
    private Texture2D? _texture;
    private BlendState? _blend;
    private DepthStencilState? _depthStencil;
    private int _quads;

    /// <summary>How textures are sampled (linear, unless told; a change applies from the next flush).</summary>
    public SamplerState Sampler { get; set; } = SamplerState.LinearClamp;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            // corners are stored bottom-left, bottom-right, top-left, top-right
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 2);
            _indices[i + 4] = (short)(v + 1);
            _indices[i + 5] = (short)(v + 3);
        }
        _sprites = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = XnaMatrix.Identity,
            View = XnaMatrix.Identity,
        };
        _masks = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.Greater,
            World = XnaMatrix.Identity,
            View = XnaMatrix.Identity,
        };
        _effect = _sprites;
    }

    /// <summary>Draw calls issued since <see cref="ResetCounters"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Quads drawn since <see cref="ResetCounters"/>.</summary>
    public int QuadsDrawn { get; private set; }

    public void ResetCounters()
    {
        DrawCalls = 0;
        QuadsDrawn = 0;
    }

    /// <summary>Starts a layer with its camera (world to clip space).</summary>
    public void Begin(in XnaMatrix viewProjection)
    {
        Flush();
        _sprites.Projection = viewProjection;
        _masks.Projection = viewProjection;
        _blend = null;
        _depthStencil = null;
    }

    /// <summary>Subsequent quads are sprites: texture times premultiplied vertex colour.</summary>
    public void UseSprites()
    {
        if (_effect == _sprites) return;
        Flush();
        _effect = _sprites;
    }

    /// <summary>Subsequent quads are mask shapes: only texels whose alpha is above the cutoff (0..1) pass.</summary>
    public void UseMaskShapes(float alphaCutoff)
    {
        var reference = Math.Clamp((int)MathF.Round(alphaCutoff * 255f), 0, 254);
        if (_effect == _masks && _masks.ReferenceAlpha == reference) return;
        Flush();
        _effect = _masks;
        _masks.ReferenceAlpha = reference;
    }

    /// <summary>Blend and stencil state for subsequent quads.</summary>
    public void SetStates(BlendState blend, DepthStencilState depthStencil)
    {
        if (ReferenceEquals(blend, _blend) && ReferenceEquals(depthStencil, _depthStencil)) return;
        Flush();
        _blend = blend;
        _depthStencil = depthStencil;
    }

    /// <summary>Adds a quad showing the whole texture. UVs run with the texture's rows top-down, so the top corners sample row 0.</summary>
    public void Add(Texture2D texture, in Vector3 bottomLeft, in Vector3 bottomRight, in Vector3 topLeft, in Vector3 topRight, XnaColor color) =>
        Add(texture, bottomLeft, bottomRight, topLeft, topRight, color, 0f, 0f, 1f, 1f);

    /// <summary>Adds a quad showing the part (u0, v0)..(u1, v1) of the texture (v0 is the top row of the part).</summary>
    public void Add(Texture2D texture, in Vector3 bottomLeft, in Vector3 bottomRight, in Vector3 topLeft, in Vector3 topRight, XnaColor color,
        float u0, float v0, float u1, float v1)
    {
        if (!ReferenceEquals(texture, _texture))
        {
            Flush();
            _texture = texture;
        }
        if (_quads == MaxQuads) Flush();
        var v = _quads * 4;
        _vertices[v] = new VertexPositionColorTexture(new XnaVector3(bottomLeft.X, bottomLeft.Y, bottomLeft.Z), color, new XnaVector2(u0, v1));
        _vertices[v + 1] = new VertexPositionColorTexture(new XnaVector3(bottomRight.X, bottomRight.Y, bottomRight.Z), color, new XnaVector2(u1, v1));
        _vertices[v + 2] = new VertexPositionColorTexture(new XnaVector3(topLeft.X, topLeft.Y, topLeft.Z), color, new XnaVector2(u0, v0));
        _vertices[v + 3] = new VertexPositionColorTexture(new XnaVector3(topRight.X, topRight.Y, topRight.Z), color, new XnaVector2(u1, v0));
        _quads++;
    }

    /// <summary>Adds the unit quad placed by a draw transform, showing a texture region.</summary>
    public void Add(in TextureRegion<Texture2D> region, in Matrix4x4 transform, XnaColor color)
    {
        QuadGeometry.Corners(transform, out var bl, out var br, out var tl, out var tr);
        Add(region.Texture, bl, br, tl, tr, color, region.U0, region.V0, region.U1, region.V1);
    }

    /// <summary>Draws what has been collected.</summary>
    public void Flush()
    {
        if (_quads == 0 || _texture == null) return;
        _device.BlendState = _blend ?? BlendState.AlphaBlend;
        _device.DepthStencilState = _depthStencil ?? DepthStencilState.None;
        if (_effect == _sprites) _sprites.Texture = _texture;
        else _masks.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = Sampler;
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        DrawCalls++;
        QuadsDrawn += _quads;
        _quads = 0;
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _masks.Dispose();
    }
}
