using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;

namespace Crumbtart.Game.Shell;

/// <summary>
/// Shrinks a piece of screen UI (its object's scale) so that it fits the window's width, with a margin on
/// each side, in any window shape; it never grows past its own size. Checked every frame, so a resized
/// window follows.
/// </summary>
public sealed class FitToScreenWidth : GameBehaviour
{
    /// <summary>How wide the piece is at scale 1, in screen units (the screen layer is 10 units tall).</summary>
    public float width = 5.6f;
    /// <summary>What is left free at each side, in screen units.</summary>
    public float margin = 0.08f;

    /// <summary>The scale that fits a piece <paramref name="width"/> wide into a window of the given shape.</summary>
    public static float ScaleFor(float width, float margin, int screenWidth, int screenHeight)
    {
        var free = 10f * screenWidth / Math.Max(1, screenHeight) - 2 * margin;
        return width <= 0 ? 1 : Math.Clamp(free / width, 0.1f, 1f);
    }

    protected override void OnCreated() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var s = ScaleFor(width, margin, Engine.ScreenWidth, Engine.ScreenHeight);
        var current = Object.LocalScale;
        if (MathF.Abs(current.X - s) > 1e-5f || MathF.Abs(current.Y - s) > 1e-5f)
            Object.LocalScale = new Vector3(s, s, current.Z == 0 ? 1 : current.Z);
    }
}
