using System.Numerics;
using Crumbtart.Platform.Content;

namespace Crumbtart.Platform.Rendering;

/// <summary>How a renderer reacts to sprite masks.</summary>
public enum MaskInteraction
{
    /// <summary>Masks have no effect.</summary>
    None,
    /// <summary>Drawn only where a mask of its group covers it (the cream reveal, the loading bar).</summary>
    VisibleInsideMask,
    /// <summary>Drawn only where no mask of its group covers it (bite marks).</summary>
    VisibleOutsideMask,
}

public enum DrawKind : byte
{
    Sprite,
    Particle,
    Text,
}

/// <summary>
/// One thing to draw. <see cref="Transform"/> maps the unit quad (x and y in 0..1, bottom-left origin)
/// to world space, so the backend only multiplies the four corners by it and by the camera.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    /// <summary>The sprite to draw (for particles: the material's texture). Null for text.</summary>
    public Sprite? Sprite;
    public Matrix4x4 Transform;
    /// <summary>Straight-alpha tint multiplied into the texture.</summary>
    public Color Color;
    public bool FlipX;
    /// <summary>Drawn over the whole view (a wide backdrop), not clipped to the stage; see <see cref="SpriteRenderer.Wide"/>.</summary>
    public bool Wide;
    public MaskInteraction Mask;
    /// <summary>Bit set of mask groups this item reacts to (bit 0 is group 0).</summary>
    public byte MaskGroups;
    public int SortingOrder;
    /// <summary>Position in hierarchy order; breaks ties of <see cref="SortingOrder"/>.</summary>
    public int HierarchyIndex;
    /// <summary>For text: the text and its layout (the transform maps the text box's unit square).</summary>
    public TextBlock? Text;
    /// <summary>Width and height of the quad in world units (already applied in Transform; kept for raster sizing).</summary>
    public Vector2 Size;
}

/// <summary>A sprite mask: its sprite's opaque pixels (alpha above the cutoff) form the mask shape.</summary>
public struct MaskItem
{
    public Sprite Sprite;
    public Matrix4x4 Transform;
    public int Group;
    public float AlphaCutoff;
    public Vector2 Size;
}

/// <summary>Parent-readable text, drawn with a plain system font by the backend.</summary>
public sealed class TextBlock
{
    public string Text = "";
    /// <summary>Font size in world units (the height of a line).</summary>
    public float FontSize = 0.3f;
    public Color Color = Color.Black;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Box width and height in world units; text wraps inside the width.</summary>
    public float Width = 4f;
    public float Height = 2f;
    /// <summary>Bumped whenever the text changes, so backends can cache the raster.</summary>
    public int Version;
}

public enum TextAlign : byte { Left, Center, Right }

/// <summary>The camera for one layer: world rectangle shown in the view.</summary>
public struct CameraView
{
    public Vector2 Center;
    /// <summary>Half the visible height in world units (orthographic size).</summary>
    public float OrthographicSize;
    /// <summary>View width divided by height.</summary>
    public float Aspect;
    public Color Background;
    /// <summary>
    /// How much the view is pushed in (1, or 0 for unset: not at all). The visible half height is
    /// <see cref="OrthographicSize"/> divided by it; sprites keep the resolution of the unzoomed view.
    /// </summary>
    public float Zoom;

    /// <summary>Half the height the view shows with the zoom applied.</summary>
    public readonly float VisibleHalfHeight => Zoom > 0.01f ? OrthographicSize / Zoom : OrthographicSize;

    public readonly Matrix4x4 ViewProjection =>
        Matrix4x4.CreateOrthographicOffCenter(
            Center.X - VisibleHalfHeight * Aspect, Center.X + VisibleHalfHeight * Aspect,
            Center.Y - VisibleHalfHeight, Center.Y + VisibleHalfHeight, -1000f, 1000f);
}

/// <summary>
/// Everything one frame draws, in order. The world layer is drawn first, then the screen layer
/// (screen UI) with its own fixed camera, and the strip beside the view with its own. Lists are reused frame to frame.
/// </summary>
public sealed class RenderList
{
    public CameraView WorldCamera;
    public CameraView ScreenCamera;
    public readonly List<DrawItem> World = new(512);
    public readonly List<MaskItem> WorldMasks = new(16);
    public readonly List<DrawItem> Screen = new(128);
    public readonly List<MaskItem> ScreenMasks = new(4);
    /// <summary>The strip beside the view (see <see cref="WindowLayout"/>): screen objects that asked for it, with its own camera.</summary>
    public CameraView StripCamera;
    public readonly List<DrawItem> Strip = new(8);

    public void Clear()
    {
        World.Clear();
        WorldMasks.Clear();
        Screen.Clear();
        ScreenMasks.Clear();
        Strip.Clear();
    }
}
