using System.Numerics;
using Crumbtart.Desktop.Art;
using Crumbtart.Game;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Desktop.Tests.Rendering;

/// <summary>
/// The final scene's bites, looked at the way the window draws them: the render list with its masks, and
/// every sprite's own pixels (a sprite or a mask covers a point where its picture is opaque there).
/// </summary>
public class BiteHoleTests
{
    private const int Scene8 = 10;
    private const int Final = 11;
    private const float PixelsPerUnit = 100;

    private readonly Dictionary<string, RasterImage> _pictures = new();

    private float AlphaAt(Sprite sprite, Matrix4x4 transform, bool flipX, Vector2 p)
    {
        var o = Vector3.Transform(Vector3.Zero, transform);
        var ex = Vector3.Transform(Vector3.UnitX, transform) - o;
        var ey = Vector3.Transform(Vector3.UnitY, transform) - o;
        var det = ex.X * ey.Y - ex.Y * ey.X;
        if (MathF.Abs(det) < 1e-9f) return 0;
        var d = new Vector2(p.X - o.X, p.Y - o.Y);
        var u = (d.X * ey.Y - d.Y * ey.X) / det;
        var v = (ex.X * d.Y - ex.Y * d.X) / det;
        if (u is < 0 or > 1 || v is < 0 or > 1) return 0;
        if (flipX) u = 1 - u;
        if (!_pictures.TryGetValue(sprite.Name, out var picture))
            _pictures[sprite.Name] = picture = SvgRasterizer.Rasterize(sprite, PixelsPerUnit);
        var x = Math.Clamp((int)(u * picture.Width), 0, picture.Width - 1);
        var y = Math.Clamp((int)((1 - v) * picture.Height), 0, picture.Height - 1);
        return picture.Pixels[(y * picture.Width + x) * 4 + 3] / 255f;
    }

    /// <summary>The name of the topmost sprite the world shows at a point, masks applied as the window applies them.</summary>
    private string? TopmostAt(HeadlessHost host, Vector2 p)
    {
        var list = new RenderList();
        host.Engine.BuildRenderList(list);
        string? top = null;
        foreach (var item in list.World)
        {
            if (item.Kind != DrawKind.Sprite || AlphaAt(item.Sprite!, item.Transform, item.FlipX, p) < 0.5f) continue;
            var masked = list.WorldMasks.Any(m => (item.MaskGroups & (1 << m.Group)) != 0
                                                  && AlphaAt(m.Sprite, m.Transform, false, p) > m.AlphaCutoff);
            if (item.Mask == MaskInteraction.VisibleInsideMask && !masked) continue;
            if (item.Mask == MaskInteraction.VisibleOutsideMask && masked) continue;
            top = item.Sprite!.Name;
        }
        return top;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bite_is_a_hole_that_shows_the_backdrop_and_nothing_of_it_lies_beyond_the_kit(bool decoratedInScene8)
    {
        GameManager.ResetForTests();
        ShowManager.ResetForTests();
        SoundScript.ResetForTests();
        using var host = new HeadlessHost(new HeadlessOptions { ComponentAssemblies = new[] { GameAssembly.Assembly } });
        if (decoratedInScene8)
        {
            host.Start(Scene8);
            Assert.True(new WalkthroughBot(3).PlayUntil(host, () => host.Engine.Scenes.CurrentBuildIndex == Final, 90));
        }
        else host.Start(Final);
        host.Run(0.6);                                          // the kit can be bitten from half a second on

        var kit = host.Find(Scene9_Script.KitName);
        var pictures = Tree(kit).Select(o => o.Renderer).OfType<SpriteRenderer>()
            .Where(r => r is { Sprite: not null, Enabled: true }).ToList();
        var min = new Vector2(pictures.Min(r => r.WorldBounds().Min.X), pictures.Min(r => r.WorldBounds().Min.Y));
        var max = new Vector2(pictures.Max(r => r.WorldBounds().Max.X), pictures.Max(r => r.WorldBounds().Max.Y));
        var kitSprites = pictures.Select(r => r.Sprite!.Name).ToHashSet();
        const string backdrop = "Final/final_bg";

        // a bite in the middle of the kit: where the kit was, the backdrop shows
        var middle = (min + max) / 2;
        Assert.Contains(TopmostAt(host, middle) ?? "nothing", kitSprites);
        host.Tap(middle);
        host.Run(1.5);                                          // the crumbs have fallen
        Assert.Equal(1, GameManager.Instance.eat);
        Assert.Equal(backdrop, TopmostAt(host, middle));
        Assert.Equal(backdrop, TopmostAt(host, middle + new Vector2(0, 0.2f)));

        // a bite over the kit's left side: its cut stays on the kit, beyond the kit only the backdrop shows
        bool OnKit(Vector2 p) => pictures.Any(r => AlphaAt(r.Sprite!, r.QuadToWorld(r.Sprite!), r.FlipX, p) >= 0.5f);
        var side = new Vector2(middle.X, middle.Y - 0.5f);
        while (OnKit(side - new Vector2(0.02f, 0))) side.X -= 0.02f;    // the kit's left side
        side.X = Math.Max(side.X + 0.15f, FinalScene.Left + 0.05f);
        Assert.Contains(TopmostAt(host, side) ?? "nothing", kitSprites);
        host.Tap(side);
        host.Run(1.5);
        Assert.Equal(2, GameManager.Instance.eat);
        Assert.Equal(backdrop, TopmostAt(host, side));
        var edgeSeen = 0;
        for (var x = side.X - 1f; x < side.X + 1f; x += 0.02f)
        {
            var p = new Vector2(x, side.Y - 0.3f);
            var top = TopmostAt(host, p);
            var onKit = OnKit(p);
            if (top?.StartsWith("Final/bite_", StringComparison.Ordinal) == true)
            {
                edgeSeen++;
                Assert.True(onKit, $"the bite's {top} shows at ({p.X:0.00}, {p.Y:0.00}), beyond the kit");
            }
        }
        Assert.True(edgeSeen > 0, "the cut of the bite shows on the kit");
        Assert.Empty(host.Errors);
    }

    private static IEnumerable<Platform.SceneObject> Tree(Platform.SceneObject root) =>
        new[] { root }.Concat(root.Children.SelectMany(Tree));
}
