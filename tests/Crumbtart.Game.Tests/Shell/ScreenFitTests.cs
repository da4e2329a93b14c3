/*
 * Checks that wide pieces shrink to fit narrow windows and otherwise keep their own size. One test
 * measures the real trays of scene 8 in several window shapes; the other checks the arithmetic of
 * FitToScreenWidth.ScaleFor on its own.
 */
using Crumbtart.Game.Scenes.Scene8;
using Crumbtart.Game.Shell;

namespace Crumbtart.Game.Tests.Shell;

public class ScreenFitTests
{
    private const int Scene8 = 10;

    [Theory]
    [InlineData(540, 960, false)]    // 9:16: a hair smaller than its own size
    [InlineData(540, 1170, false)]   // 9:19.5: the tray is wider than the window at its own size
    [InlineData(720, 960, true)]     // 3:4: room to spare, its own size
    [InlineData(1280, 720, true)]
    public void Scene8s_trays_fit_the_window_with_their_rounded_ends_in_view(int width, int height, bool ownSize)
    {
        using var g = new GameWorld(window: (width, height));
        g.Start(Scene8);
        var script = g.Engine.FindInstance<Scene8_Script>()!;
        // The tray is measured only once its panel is active, which must happen within 2 s; one
        // more frame then lets the layout settle.
        Assert.True(g.Host.RunUntil(() => script.box_panel.ActiveSelf, 2));
        g.Host.Frame();
        var half = 5f * g.Engine.ScreenWidth / g.Engine.ScreenHeight;
        var (min, max) = g.Find("Box_Tray").Renderer!.WorldBounds();
        Assert.InRange(min.X, -half, half);
        Assert.InRange(max.X, -half, half);
        Assert.Equal(ownSize, Math.Abs(g.Find("Panels").LocalScale.X - 1) < 1e-4);
        // the window the items show through lies inside the tray's border
        var (wMin, wMax) = Bounds(g, "Box_Window");
        // At least 0.1 units of tray must remain visible on either side of the opening.
        Assert.True(wMin.X > min.X + 0.1f && wMax.X < max.X - 0.1f, $"window {wMin.X:0.00}..{wMax.X:0.00}, tray {min.X:0.00}..{max.X:0.00}");
    }

    /// <summary>
    /// Sends the unit square's corners (0, 0) and (1, 1) through the mask's matrix. Min and Max put
    /// them in order again if a negative scale swaps them.
    /// </summary>
    private static (System.Numerics.Vector2, System.Numerics.Vector2) Bounds(GameWorld g, string mask)
    {
        var m = g.Find(mask).Get<Platform.Rendering.SpriteMask>()!;
        var t = m.QuadToWorld(m.Sprite!);
        var a = System.Numerics.Vector3.Transform(System.Numerics.Vector3.Zero, t);
        var b = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(1, 1, 0), t);
        return (new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y)), new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// The view is 10 * w / h units wide and loses 0.08 at each side. For 540 x 960 that is (5.625
    /// - 0.16) / 5.6 = 0.9759; for 720 x 960 it is 1.31, capped at 1. A piece of zero width gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(5.6f, 540, 960, 0.9759f)]
    [InlineData(5.6f, 540, 1170, 0.7956f)]
    [InlineData(5.6f, 720, 960, 1f)]
    [InlineData(0f, 540, 1170, 1f)]
    public void The_fit_scale_is_the_free_width_over_the_piece_and_never_more_than_one(float pieceWidth, int w, int h, float scale) =>
        Assert.Equal(scale, FitToScreenWidth.ScaleFor(pieceWidth, 0.08f, w, h), 3);
}
