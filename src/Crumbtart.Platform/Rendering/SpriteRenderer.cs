using System.Numerics;
using Crumbtart.Platform.Content;

namespace Crumbtart.Platform.Rendering;

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : Component, IConfigurable
{
    public Sprite? Sprite;
    /// <summary>Tint with alpha.</summary>
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
    public int SortingOrder;
    public MaskInteraction MaskInteraction;
    /// <summary>Bit set of the mask groups this renderer reacts to (group 0 by default).</summary>
    public byte MaskGroups = 1;
    /// <summary>Draw size override in world units; zero uses the sprite's own size.</summary>
    public Vector2 Size;
    /// <summary>
    /// Part of the scene's wide backdrop: drawn beyond the stage too, over the whole view, where
    /// everything else in the world is clipped to the stage. Decoration only (it takes no press beyond the stage either).
    /// </summary>
    public bool Wide;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    string? IConfigurable.ShorthandKey => "name";

    public void Configure(ComponentConfig c)
    {
        Sprite = c.Sprite("name");
        Color = c.Color("color", Color.White);
        if (c.Has("alpha")) Color = Color.WithAlpha(c.Float("alpha", 1));
        FlipX = c.Bool("flipX", false);
        FlipY = c.Bool("flipY", false);
        SortingOrder = c.Int("order", 0);
        MaskInteraction = c.String("mask") switch
        {
            null or "none" => MaskInteraction.None,
            "inside" => MaskInteraction.VisibleInsideMask,
            "outside" => MaskInteraction.VisibleOutsideMask,
            var other => throw c.Error(c.Raw("mask")!, $"mask is none, inside or outside, not '{other}'"),
        };
        MaskGroups = (byte)(1 << Math.Clamp(c.Int("maskGroup", 0), 0, 7));
        Size = c.Vector2("size", Vector2.Zero);
        Wide = c.Bool("wide", false);
        Enabled = c.Bool("enabled", true);
    }

    /// <summary>The sprite's unit quad placed in world space: size, pivot and flips applied, then the object's transform.</summary>
    public Matrix4x4 QuadToWorld(Sprite sprite)
    {
        var size = Size == Vector2.Zero ? new Vector2(sprite.Width, sprite.Height) : Size;
        return QuadMatrix(size, sprite.Pivot, FlipX, FlipY) * Object.WorldMatrix;
    }

    public static Matrix4x4 QuadMatrix(Vector2 size, Vector2 pivot, bool flipX, bool flipY)
    {
        var m = Matrix4x4.CreateScale(size.X, size.Y, 1) * Matrix4x4.CreateTranslation(-pivot.X * size.X, -pivot.Y * size.Y, 0);
        if (flipX || flipY) m *= Matrix4x4.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1, 1);
        return m;
    }

    /// <summary>World-space bounds of the drawn sprite (axis-aligned around its corners).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        if (Sprite == null) return (new Vector2(Object.Position.X, Object.Position.Y), new Vector2(Object.Position.X, Object.Position.Y));
        var m = QuadToWorld(Sprite);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One })
        {
            var p = Vector3.Transform(new Vector3(corner, 0), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }
}

/// <summary>A sprite mask: the opaque pixels of its sprite hide or reveal masked renderers of its group.</summary>
public sealed class SpriteMask : Component, IConfigurable
{
    public Sprite? Sprite;
    public int Group;
    /// <summary>Pixels with alpha above this count as inside the mask.</summary>
    public float AlphaCutoff = 0.2f;
    public Vector2 Size;

    string? IConfigurable.ShorthandKey => "sprite";

    public void Configure(ComponentConfig c)
    {
        Sprite = c.Sprite("sprite");
        Group = Math.Clamp(c.Int("group", 0), 0, 7);
        AlphaCutoff = c.Float("cutoff", 0.2f);
        Size = c.Vector2("size", Vector2.Zero);
        if (Sprite == null && !c.Has("sprite")) c.Problem("a mask needs a sprite");
    }

    public Matrix4x4 QuadToWorld(Sprite sprite)
    {
        var size = Size == Vector2.Zero ? new Vector2(sprite.Width, sprite.Height) : Size;
        return SpriteRenderer.QuadMatrix(size, sprite.Pivot, false, false) * Object.WorldMatrix;
    }
}

/// <summary>Parent-readable text in a plain system font.</summary>
public sealed class TextRenderer : Component, IConfigurable
{
    public readonly TextBlock Block = new();
    public int SortingOrder;
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The key of <see cref="Engine.Texts"/> the text comes from, or null for a text of its own; a new language retells it.</summary>
    public string? Key { get; set; }

    public string Text
    {
        get => Block.Text;
        set
        {
            if (Block.Text == value) return;
            Block.Text = value;
            Block.Version++;
        }
    }

    /// <summary>Text colour. A change of alpha alone (a fade) keeps the raster; a change of hue redraws it.</summary>
    public Color Color
    {
        get => Block.Color;
        set
        {
            var old = Block.Color;
            Block.Color = value;
            if (old.R != value.R || old.G != value.G || old.B != value.B) Block.Version++;
        }
    }

    string? IConfigurable.ShorthandKey => "text";

    public void Configure(ComponentConfig c)
    {
        Key = c.String("key");
        if (Key != null && !c.Engine.Texts.Has(Key)) c.Problem(c.Raw("key")!, $"no text has the key '{Key}' (content/strings/en.yaml)");
        Block.Text = Key != null ? c.Engine.Texts[Key] : c.String("text", "")!;
        Block.FontSize = c.Float("size", 0.3f);
        Block.Color = c.Color("color", new Color(0.23f, 0.16f, 0.12f));
        Block.Bold = c.Bool("bold", false);
        Block.Align = c.Enum("align", TextAlign.Center);
        Block.Width = c.Float("width", 4);
        Block.Height = c.Float("height", 1);
        SortingOrder = c.Int("order", 0);
    }
}

/// <summary>
/// The camera: its object's position is the centre of the view, the orthographic size is half the visible
/// height. Scaling its object pushes the view in (a scale of 1.5 shows two thirds of the height, every
/// object larger and in its place); the y scale counts.
/// </summary>
public sealed class Camera : Component, IConfigurable
{
    public float OrthographicSize = 5f;

    /// <summary>How much the view is pushed in: the y scale of the camera's object (1 when it is about 0).</summary>
    public float Zoom => MathF.Abs(Object.LocalScale.Y) > 0.01f ? MathF.Abs(Object.LocalScale.Y) : 1f;

    private float VisibleHalfHeight => OrthographicSize / Zoom;
    public Color Background = Color.Parse("#FFF4E6");

    public void Configure(ComponentConfig c)
    {
        OrthographicSize = c.Float("size", 5f);
        Background = c.Color("background", Background);
    }

    /// <summary>Width over height of what the camera shows: the stage.</summary>
    public float Aspect => (float)Engine.Stage.Width / Engine.Stage.Height;

    /// <summary>View pixels (origin bottom-left of the game view) to world, at depth 0; the stage maps onto the camera's view.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Object.Position;
        var h = VisibleHalfHeight;
        var w = h * Aspect;
        var (left, bottom, width, height) = StageBox();
        var x = c.X + ((screen.X - left) / width * 2 - 1) * w;
        var y = c.Y + ((screen.Y - bottom) / height * 2 - 1) * h;
        return new Vector3(x, y, 0);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = Object.Position;
        var h = VisibleHalfHeight;
        var w = h * Aspect;
        var (left, bottom, width, height) = StageBox();
        var sx = left + ((world.X - c.X) / w + 1) / 2 * width;
        var sy = bottom + ((world.Y - c.Y) / h + 1) / 2 * height;
        return new Vector3(sx, sy, 0);
    }

    private (float Left, float Bottom, float Width, float Height) StageBox()
    {
        var s = Engine.Stage;
        return (s.X, Engine.ScreenHeight - s.Y - s.Height, s.Width, s.Height);
    }

    public CameraView View => new()
    {
        Center = new Vector2(Object.Position.X, Object.Position.Y),
        OrthographicSize = OrthographicSize,
        Zoom = Zoom,
        Aspect = Aspect,
        Background = Background,
    };
}
