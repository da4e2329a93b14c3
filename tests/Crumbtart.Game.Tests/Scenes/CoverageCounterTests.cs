using System.Numerics;
using Crumbtart.Game.Scenes.Scene2;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Game.Tests.Scenes;

public class CoverageCounterTests
{
    private static SceneObject Stamps(GameWorld g) => g.Find(CreamLayers.StampContainer);

    /// <summary>Cell counts, done flags and what the layer's completion must have done, per layer.</summary>
    public static IEnumerable<object[]> Layers() => new[]
    {
        new object[] { 1, 14 },
        new object[] { 2, 47 },
    };

    /// <summary>
    /// Where the cells of each grid were when they were listed one by one: the first layer 14 columns
    /// 0.2 wide from x -1.3 in two rows 0.625 high; the second 36 columns 2.9/36 wide from x -1.45 + half
    /// a column in two rows 1.025 high; every cell at depth -0.5, left to right, the lower row first.
    /// The listing was written to four decimals.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> ListedGrids => new()
    {
        { 1, 14, -1.3f, -1.2875f, 0.2f, 0.625f },
        { 2, 36, -1.45f + 2.9f / 72, -1.3375f, 2.9f / 36, 1.025f },
    };

    [Theory]
    [MemberData(nameof(ListedGrids))]
    public void The_generated_grids_put_every_cell_where_the_listed_cells_were(int layer, int columns, float x0, float y0, float w, float h)
    {
        using var g = new GameWorld().Start(Scene2Play.BuildIndex);
        var grid = (layer == 1 ? g.Find("Colliders") : g.Engine.FindIncludingInactive("Colliders2")!).Children;
        var cells = grid.Where(c => c.Name == "Cell").ToList();
        Assert.Equal(columns * 2, cells.Count);
        Assert.All(grid.Skip(grid.ToList().IndexOf(cells[0])), c => Assert.Equal("Cell", c.Name));   // the cells come after the reveal
        const float listed = 0.00006f;
        for (var i = 0; i < cells.Count; i++)
        {
            var (col, row) = (i % columns, i / columns);
            var cell = cells[i];
            Assert.Equal(x0 + col * w, cell.LocalPosition.X, listed);
            Assert.Equal(y0 + row * h, cell.LocalPosition.Y, listed);
            Assert.Equal(-0.5f, cell.LocalPosition.Z);
            Assert.Equal(CreamLayers.CellTag, cell.Tag);
            var box = cell.GetRequired<BoxCollider>();
            Assert.Equal(w, box.Size.X, listed);
            Assert.Equal(h, box.Size.Y, listed);
            Assert.False(box.ReceivesPointer);
            Assert.False(box.Simulated);
        }
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_is_done_on_the_cell_after_its_limit_is_passed_and_then_stays_idle(int layer, int cellsToFinish)
    {
        using var g = Scene2Play.StartAtCream();
        if (layer == 2) Scene2Play.SpreadSecondLayerReady(g);
        var gm = GameManager.Instance;
        ref int Count() => ref layer == 1 ? ref gm.CountRay : ref gm.CountRay2;
        int Done() => layer == 1 ? gm.Raycast : gm.Raycast2;
        var counter = Scene2Play.Counter(g, layer);
        var grid = counter.Object;
        Assert.Equal(CreamLayers.GridName, grid.Name);
        Assert.Equal(CreamLayers.CellTag, grid.Tag);
        var cells = Scene2Play.Cells(g, layer);
        Assert.True(cells.Count >= cellsToFinish, $"the grid has {cells.Count} cells, too few to ever finish");
        var cream = g.Find(layer == 1 ? "Cream1" : "Cream2");

        // holding still over one cell counts it once, and the cell goes
        g.Host.Press(Scene2Play.Flat(cells[0].Position));
        g.Host.Frames(20);
        g.Host.Release();
        g.Host.Frame();
        Assert.Equal(1, Count());
        Assert.True(cells[0].IsDestroyed);
        Assert.NotEmpty(Stamps(g).Children);

        for (var i = 1; i < cellsToFinish - 1; i++) Scene2Play.TouchCell(g, cells[i]);
        Assert.Equal(cellsToFinish - 1, Count());
        Assert.Equal(0, Done());
        Assert.True(g.Find("Knife").GetRequired<FollowMouse>().Enabled);

        // the next cell finishes the layer
        Scene2Play.TouchCell(g, cells[cellsToFinish - 1]);
        Assert.Equal(cellsToFinish, Count());
        Assert.Equal(1, Done());
        Assert.True(grid.IsDestroyed);
        Assert.Empty(Stamps(g).Children);
        Assert.False(cream.GetRequired<BoxCollider>().Enabled);
        Assert.False(g.Find("Knife").GetRequired<FollowMouse>().Enabled);
        if (layer == 1) Assert.False(g.Find("Cake1").Renderer!.Enabled);
        else foreach (var s in new[] { "Cake1_1", "Cake2", "Cream1" }) Assert.False(g.Find(s).Renderer!.Enabled);
        g.Host.Run(0.3);
        Assert.Equal(layer == 1 ? 1.58f : 4.13f, g.Find("Knife").LocalPosition.X, 3);
        Assert.Equal(-0.21f, g.Find("Knife").LocalPosition.Y, 3);

        // the finger goes on over the cake: no more counting and no more stamps of this layer
        var stampsNow = Stamps(g).Children.Count;
        foreach (var c in cells.Skip(cellsToFinish).Take(3))
            if (!c.IsDestroyed) Scene2Play.TouchCell(g, c);
        Assert.Equal(cellsToFinish, Count());
        Assert.Equal(1, Done());
        if (layer == 2) Assert.Equal(stampsNow, Stamps(g).Children.Count);
    }

    [Fact]
    public void Touching_outside_the_grid_counts_nothing_but_stamps_wherever_the_ray_meets_a_collider()
    {
        using var g = Scene2Play.StartAtCream();
        var cream = g.Find("Cream1");
        var box = cream.GetRequired<BoxCollider>();
                // a corner of the cream's collider that no cell covers
        var corner = Scene2Play.Flat(cream.Position) + box.Offset + new Vector2(box.Size.X / 2 - 0.02f, box.Size.Y / 2 - 0.02f);
        Assert.DoesNotContain(Scene2Play.Cells(g, 1), c => c.GetRequired<BoxCollider>().Contains(corner));
        g.Host.Press(corner);
        g.Host.Frames(5);
        Assert.Single(Stamps(g).Children);            // held still: one stamp, not one a frame
        var stamp = Stamps(g).Children[0];
        Assert.Equal(corner.X, stamp.Position.X, 0.01f);
        Assert.Equal(corner.Y, stamp.Position.Y, 0.01f);
        Assert.Equal(0f, stamp.Position.Z);
        g.Host.MoveTo(corner - new Vector2(0, 1.25f), 5); // a stroke down the side leaves a trail of them
        g.Host.Release();
        Assert.Equal(0, GameManager.Instance.CountRay);
        Assert.Equal(6, Stamps(g).Children.Count);

        // off the cake, where no collider is: no stamp
        g.Host.Press(new Vector2(-2.5f, 4.2f));
        g.Host.Frames(5);
        g.Host.Release();
        Assert.Equal(6, Stamps(g).Children.Count);
    }

    [Fact]
    public void A_quick_stroke_across_the_cake_leaves_stamps_all_along_the_way()
    {
        using var g = Scene2Play.StartAtCream();
        var spacing = g.Find("Cream1").GetRequired<RaycastCheck6>().spacing;
        var from = new Vector2(-1.2f, -0.6f);
        var to = new Vector2(0.6f, -0.6f);            // across fewer cells than finish the layer
        g.Host.Press(from);
        g.Host.Frame();
        g.Host.PointAt(to);                       // the whole cake in one frame
        g.Host.Frame();
        g.Host.Release();
        var xs = Stamps(g).Children.Select(s => s.Position.X).Order().ToList();
        Assert.Equal(from.X, xs[0], 0.01f);
        Assert.Equal(to.X, xs[^1], 0.01f);
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.InRange(p.Second - p.First, spacing, spacing * 1.2f));
        Assert.All(Stamps(g).Children, s => Assert.Equal(from.Y, s.Position.Y, 0.01f));

        // a new touch elsewhere is a new stroke: nothing is filled in between the two
        var before = Stamps(g).Children.Count;
        g.Host.Press(new Vector2(0.1f, -1.3f));
        g.Host.Frames(2);
        g.Host.Release();
        Assert.Equal(before + 1, Stamps(g).Children.Count);
    }

    [Fact]
    public void A_second_visit_spreads_its_cream_afresh()
    {
        using var g = Scene2Play.StartAtCream();
        Scene2Play.SpreadLayer(g, 1);
        Assert.Equal(1, GameManager.Instance.Raycast);
        g.Engine.Scenes.Load(4);
        g.Host.Frame();
        Assert.True(g.Host.RunUntil(() => g.Find("Cream1").GetRequired<BoxCollider>().Enabled, 3));
        Assert.Equal(0, GameManager.Instance.Raycast);
        Assert.Equal(0, GameManager.Instance.CountRay);
        Scene2Play.SpreadLayer(g, 1);
        Assert.Equal(1, GameManager.Instance.Raycast);
    }
}
