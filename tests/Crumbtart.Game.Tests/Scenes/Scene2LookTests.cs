/*
 * Checks how scene 2 is layered: a guide shares its piece's sorting order, and a rim mask stays
 * inactive until its piece has left the tray. Scene2Play supplies the scene's index, the starting
 * point with draggable pieces and the drop area.
 */
using Crumbtart.Game.Scenes.Scene2;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Tests.Scenes;

/// <summary>What scene 2 shows besides its steps: the guides' layering and the box's rim.</summary>
public class Scene2LookTests
{
    [Fact]
    public void Each_guide_sits_at_its_piece_s_own_order_so_it_never_veils_pieces_placed_in_front_of_it()
    {
        using var g = new GameWorld().Start(Scene2Play.BuildIndex);
        foreach (var p in Scene2_Script.Pieces.Values)
            Assert.Equal(p.Order, g.Find(p.Guide).GetRequired<SpriteRenderer>().SortingOrder);
    }

    [Theory]
    [InlineData("Box")]
    [InlineData("Line")]
    public void The_rim_comes_on_only_once_a_rim_piece_settles_into_place(string piece)
    {
        using var g = Scene2Play.StartAtPieces();
        var box = g.Find(piece);
        var rim = box.Children.Single(c => c.Name == piece + Scene2_Script.RimSuffix);
        Assert.NotNull(rim.Get<SpriteMask>());
        Assert.False(rim.ActiveSelf);
        g.Host.Press(Scene2Play.Flat(box.Position));
        g.Host.MoveTo(Scene2Play.OverCake.Center, 10);
        Assert.False(rim.ActiveSelf);             // carried over the cake, it cuts nothing
        g.Host.Release();
        // The piece loses its parent when it leaves the tray, shortly after the release and not in
        // the same frame. The rim has to be on by that moment.
        Assert.True(g.Host.RunUntil(() => box.Parent == null, 1));
        Assert.True(rim.ActiveSelf);
        Assert.Same(box, rim.Parent);
    }
}
