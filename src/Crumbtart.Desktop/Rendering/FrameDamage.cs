using System.Numerics;
using System.Runtime.CompilerServices;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Desktop.Rendering;

/// <summary>A rectangle of pixels, left/top inclusive, right/bottom exclusive; empty when it has no area.</summary>
public readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Right <= Left || Bottom <= Top;
    public long Area => IsEmpty ? 0 : (long)(Right - Left) * (Bottom - Top);

    public static PixelBox Of(PixelRect r) => new(r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public PixelRect ToRect() => new(Left, Top, Math.Max(0, Right - Left), Math.Max(0, Bottom - Top));

    public PixelBox Intersect(PixelBox o) =>
        new(Math.Max(Left, o.Left), Math.Max(Top, o.Top), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));

    public PixelBox Union(PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    public bool Intersects(PixelBox o) => !Intersect(o).IsEmpty;

    /// <summary>
    /// The pixels a quad can touch: the unit quad under <paramref name="transform"/> (world units),
    /// through the camera's <paramref name="viewProjection"/> onto <paramref name="viewport"/>, widened
    /// by a pixel each way for filtering at its edges and clipped to the viewport.
    /// </summary>
    public static PixelBox OfQuad(in Matrix4x4 transform, in Matrix4x4 viewProjection, PixelRect viewport)
    {
        QuadGeometry.Corners(transform, out var bl, out var br, out var tl, out var tr);
        var a = ToPixels(bl, viewProjection, viewport);
        var b = ToPixels(br, viewProjection, viewport);
        var c = ToPixels(tl, viewProjection, viewport);
        var d = ToPixels(tr, viewProjection, viewport);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!(x0 <= x1 && y0 <= y1)) return default; // NaN: nothing sensible to draw
        var clip = Of(viewport);
        var l = Math.Clamp(MathF.Floor(x0) - 1, clip.Left, clip.Right);
        var t = Math.Clamp(MathF.Floor(y0) - 1, clip.Top, clip.Bottom);
        var r = Math.Clamp(MathF.Ceiling(x1) + 1, clip.Left, clip.Right);
        var bottom = Math.Clamp(MathF.Ceiling(y1) + 1, clip.Top, clip.Bottom);
        return new PixelBox((int)l, (int)t, (int)r, (int)bottom);
    }

    private static Vector2 ToPixels(in Vector3 corner, in Matrix4x4 viewProjection, PixelRect viewport)
    {
        var p = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
        var w = p.W == 0 ? 1f : p.W;
        return new Vector2(viewport.X + (p.X / w + 1f) * 0.5f * viewport.Width, viewport.Y + (1f - p.Y / w) * 0.5f * viewport.Height);
    }
}

/// <summary>
/// The parts of the frame to draw again, as a few rectangles: a new box joins one it overlaps or
/// nearly touches (drawing a few pixels more costs less than another pass), and past
/// <see cref="MaxBoxes"/> the two that grow least when joined become one.
/// </summary>
public sealed class DamageList
{
    public const int MaxBoxes = 4;
    /// <summary>Boxes this close (in pixels) are joined.</summary>
    public const int JoinDistance = 24;

    private readonly PixelBox[] _boxes = new PixelBox[MaxBoxes + 1];

    public int Count { get; private set; }
    public PixelBox this[int i] => _boxes[i];
    public bool IsEmpty => Count == 0;

    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < Count; i++) a += _boxes[i].Area;
            return a;
        }
    }

    public void Clear() => Count = 0;

    public void Add(PixelBox box)
    {
        if (box.IsEmpty) return;
        // join every box it reaches, and what the joined box then reaches
        for (var i = 0; i < Count; i++)
        {
            if (!Near(_boxes[i], box)) continue;
            box = box.Union(_boxes[i]);
            _boxes[i] = _boxes[--Count];
            i = -1;
        }
        _boxes[Count++] = box;
        if (Count <= MaxBoxes) return;
        var (bi, bj, best) = (0, 1, long.MaxValue);
        for (var i = 0; i < Count; i++)
        for (var j = i + 1; j < Count; j++)
        {
            var grow = _boxes[i].Union(_boxes[j]).Area - _boxes[i].Area - _boxes[j].Area;
            if (grow < best) (bi, bj, best) = (i, j, grow);
        }
        var joined = _boxes[bi].Union(_boxes[bj]);
        _boxes[bj] = _boxes[--Count];
        _boxes[bi] = joined;
        // the joined box may now reach another
        var again = _boxes[bi];
        _boxes[bi] = _boxes[--Count];
        Add(again);
    }

    private static bool Near(PixelBox a, PixelBox b) =>
        a.Left - JoinDistance < b.Right && b.Left - JoinDistance < a.Right
        && a.Top - JoinDistance < b.Bottom && b.Top - JoinDistance < a.Bottom;
}

/// <summary>
/// Everything that decides how one quad comes out: the texture and the part of it, where it lands,
/// its tint and its blend and stencil states. Two equal keys draw the same pixels.
/// </summary>
public readonly struct DrawKey : IEquatable<DrawKey>
{
    private readonly object? _texture, _blend, _stencil, _tag;
    private readonly float _u0, _v0, _u1, _v1;
    private readonly float _m11, _m12, _m21, _m22, _m41, _m42;
    private readonly uint _color;
    private readonly int _extra;

    /// <param name="tag">What else the pixels depend on that the texture does not show (a text block), with <paramref name="extra"/> (its version, a mask's cutoff and group).</param>
    public DrawKey(object? texture, float u0, float v0, float u1, float v1, in Matrix4x4 m, uint color,
        object? blend, object? stencil, object? tag = null, int extra = 0)
    {
        _texture = texture;
        _u0 = u0; _v0 = v0; _u1 = u1; _v1 = v1;
        _m11 = m.M11; _m12 = m.M12; _m21 = m.M21; _m22 = m.M22; _m41 = m.M41; _m42 = m.M42;
        _color = color;
        _blend = blend;
        _stencil = stencil;
        _tag = tag;
        _extra = extra;
    }

    public bool Equals(DrawKey o) =>
        ReferenceEquals(_texture, o._texture) && ReferenceEquals(_blend, o._blend) && ReferenceEquals(_stencil, o._stencil)
        && ReferenceEquals(_tag, o._tag) && _extra == o._extra && _color == o._color
        && _u0 == o._u0 && _v0 == o._v0 && _u1 == o._u1 && _v1 == o._v1
        && _m11 == o._m11 && _m12 == o._m12 && _m21 == o._m21 && _m22 == o._m22 && _m41 == o._m41 && _m42 == o._m42;

    public override bool Equals(object? obj) => obj is DrawKey k && Equals(k);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(_texture == null ? 0 : RuntimeHelpers.GetHashCode(_texture));
        h.Add(_m41);
        h.Add(_m42);
        h.Add(_m11);
        h.Add(_m22);
        h.Add(_color);
        h.Add(_u0);
        h.Add(_v0);
        h.Add(_extra);
        return h.ToHashCode();
    }
}

/// <summary>
/// One layer's quads this frame against the last: a quad drawn the same, in the same order among the
/// others that stayed, changed no pixel; every other one, where it is now and where it was, is
/// damage. Quads that are kept are matched in order (the first unused equal quad of the last frame
/// after the previous match), so the kept ones keep their order and every pixel outside the damage
/// is made of the same quads in the same order as before. Nothing is allocated once warm.
/// </summary>
public sealed class LayerDiff
{
    private DrawKey[] _oldKeys = new DrawKey[64], _newKeys = new DrawKey[64];
    private PixelBox[] _oldBoxes = new PixelBox[64], _newBoxes = new PixelBox[64];
    private int[] _next = new int[64];
    private bool[] _used = new bool[64];
    private int _oldCount, _newCount;
    private readonly Dictionary<DrawKey, int> _first = new();

    /// <summary>Quads added since <see cref="Begin"/>.</summary>
    public int Count => _newCount;

    public void Begin() => _newCount = 0;

    public void Add(in DrawKey key, PixelBox box)
    {
        if (_newCount == _newKeys.Length)
        {
            Array.Resize(ref _newKeys, _newCount * 2);
            Array.Resize(ref _newBoxes, _newCount * 2);
        }
        _newKeys[_newCount] = key;
        _newBoxes[_newCount++] = box;
    }

    /// <summary>Adds what changed since the last frame to <paramref name="damage"/>; this frame becomes the last.</summary>
    public void Finish(DamageList damage)
    {
        if (_next.Length < _oldCount) { _next = new int[_oldKeys.Length]; _used = new bool[_oldKeys.Length]; }
        _first.Clear();
        // chains of equal old keys, each in order
        for (var i = _oldCount - 1; i >= 0; i--)
        {
            _next[i] = _first.TryGetValue(_oldKeys[i], out var head) ? head : -1;
            _first[_oldKeys[i]] = i;
            _used[i] = false;
        }
        var last = -1;
        for (var j = 0; j < _newCount; j++)
        {
            if (_first.TryGetValue(_newKeys[j], out var i) && i >= 0)
            {
                _first[_newKeys[j]] = _next[i];
                _used[i] = true;
                if (i > last)
                {
                    last = i;
                    continue;
                }
                damage.Add(_oldBoxes[i]);
            }
            damage.Add(_newBoxes[j]);
        }
        for (var i = 0; i < _oldCount; i++)
            if (!_used[i]) damage.Add(_oldBoxes[i]);
        (_oldKeys, _newKeys) = (_newKeys, _oldKeys);
        (_oldBoxes, _newBoxes) = (_newBoxes, _oldBoxes);
        _oldCount = _newCount;
        _newCount = 0;
    }

    /// <summary>Forgets the last frame (the next <see cref="Finish"/> damages everything drawn).</summary>
    public void Forget() => _oldCount = 0;
}
