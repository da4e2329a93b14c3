using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Platform;

namespace Crumbtart.Game.Tests.Toolkit;

/// <summary>
/// A drop on the target's own visible body counts, besides the drop rectangle: every drop target of scenes
/// 1-8, with the object let go over a part of the target's body that lies outside the rectangle.
/// </summary>
public class BodyDropTests
{
    /// <summary>Build index, the object dropped, its handler, its target and the drop rectangle (x from, x to, y from, y to).</summary>
    public static TheoryData<int, string, string, string, float[]> Targets => new()
    {
        { 3, "Flour", "flour_drag", "Bowl", new[] { -0.82f, 1.73f, -0.55f, 2.03f } },
        { 3, "Sugar", "sugar_drag", "Bowl", new[] { -0.82f, 1.73f, -0.55f, 2.03f } },
        { 3, "Egg1", "egg1_drag", "Bowl", new[] { -0.82f, 1.73f, -0.55f, 2.03f } },
        { 3, "Egg2", "egg2_drag", "Bowl", new[] { -0.82f, 1.73f, -0.55f, 2.03f } },
        { 3, "Milk", "milk_drag", "Bowl", new[] { -0.82f, 1.73f, -0.55f, 2.03f } },
        { 3, "Butter_Plate", "butter_drag", "Bowl", new[] { -0.82f, 1.73f, -0.55f, 2.03f } },
        { 3, "Flavour_Bowl", "flavour_bowl_drag", "Bowl", new[] { -0.82f, 1.73f, -0.55f, 2.03f } },
        { 3, "Bowl", "bowl_drag", "Big_Plate", new[] { -2.08f, 2.14f, -2.23f, 0.68f } },
        { 3, "Big_Plate", "big_plate_drag", "Oven", new[] { -2.08f, 2.14f, -2.23f, 0.68f } },
        { 4, "Front", "front_drag", "Cream2", new[] { -1.68f, 1.75f, -2.03f, 1.96f } },
        { 4, "Side", "side_drag", "Cream2", new[] { -1.68f, 1.75f, -2.03f, 1.96f } },
        { 4, "Box", "box_drag", "Cream2", new[] { -1.68f, 1.75f, -2.03f, 1.96f } },
        { 4, "Line", "line_drag", "Cream2", new[] { -1.68f, 1.75f, -2.03f, 1.96f } },
        { 4, "Lower", "lower_drag", "Box", new[] { -1.68f, 1.75f, -2.03f, 1.96f } },
        { 4, "Upper", "upper_drag", "Box", new[] { -1.68f, 1.75f, -2.03f, 1.96f } },
        { 4, "Mirror", "mirror_drag", "Box", new[] { -1.68f, 1.75f, -2.03f, 1.96f } },
        { 5, "Ball", "ball_drag", "Bag", new[] { -1.33f, 1.66f, -2.67f, -0.13f } },
        { 5, "Hammer", "hammer_hit_drag", "Bag", new[] { -1.46f, 2.32f, -2.71f, 0.28f } },
        { 5, "Bag", "bag_drag", "Candle_Frame", new[] { -1.09f, 2.15f, -2.15f, 1.25f } },
        { 6, "Lipstick_Mold", "lipstick_mold_drag", "Oven", new[] { -2.72f, 0.8f, -1.44f, 1.74f } },
        { 6, "Plate", "plate_drag", "Lipstick_Mold", new[] { 0.24f, 2.98f, -0.42f, 2.07f } },
        { 6, "Bottle", "shinner_drag", "Lipstick_Mold", new[] { -1.01f, 1.05f, -1.9f, 1.67f } },
        { 8, "Plate", "plate_drag", "Bowl", new[] { -1.42f, 2.23f, -1.67f, 0.93f } },
        { 8, "Borax", "borax_drag", "Bowl", new[] { -1.48f, 1.13f, -1.45f, 2.03f } },
        { 8, "*_Bottle", "color_drag", "Bowl", new[] { -1.55f, 1.38f, -0.91f, 2.28f } },
        { 9, "Bowl", "bowl_drag", "Main_Bowl", new[] { -1.7f, 2.24f, -2.3f, 0.81f } },
        { 9, "Main_Bowl", "main_bowl_drag", "Oven", new[] { -2.5f, 2f, -2.88f, 0.39f } },
        { 9, "Main_Bowl", "main_bowl_drag2", "Kit", new[] { -0.01f, 2.93f, -2.98f, 0.47f } },
    };

    /// <summary>The object under its name, or (a name starting with *) the one of that ending that is draggable.</summary>
    private static SceneObject? Draggable(GameWorld g, string name)
    {
        foreach (var o in g.Engine.AllObjects())
        {
            var match = name.StartsWith('*') ? o.Name.EndsWith(name[1..], StringComparison.Ordinal) : o.Name == name;
            if (match && o.Components.OfType<IDraggable>().Any(d => ((Component)d).IsActiveAndEnabled) 
                && !g.Engine.Tweens.IsTweening(o) && (o.Parent == null || !g.Engine.Tweens.IsTweening(o.Parent))) return o;
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_drop_on_the_targets_body_outside_the_rectangle_counts(int scene, string name, string handler, string target, float[] r)
    {
        using var g = new GameWorld().Start(scene);
        var rect = new DropRect(r[0], r[1], r[2], r[3]);
        // the bot plays the scene until this object waits to be dragged to this target
        var bot = new WalkthroughBot(5);
        SceneObject? o = null;
        DropArea? area = null;
        Assert.True(bot.PlayUntil(g.Host, () =>
        {
            o = Draggable(g, name);
            area = o == null ? null : DropArea.Active(o, g.Engine.FindInstance<Crumbtart.Game.Scenes.ActivityScript>());
            return area?.Handler == handler;
        }, 120), $"'{name}' never waited for {handler}");
        bot.LetGo(g.Engine);
        g.Host.Frames(2);
        Assert.Equal(rect, area!.Rect);
        Assert.Equal(target, area.Target?.Name);

        // a point on the target's picture that the rectangle leaves out, inside the view; where the
        // rectangle covers the whole picture, the picture's middle
        Assert.True(area.Target!.Renderer is { Enabled: true, Sprite: not null }, $"{target} does not show");
        var (min, max) = area.Target.Renderer!.WorldBounds();
        Vector2? spot = null;
        for (var i = 1; i < 10 && spot == null; i++)
            for (var j = 1; j < 10 && spot == null; j++)
            {
                var p = new Vector2(min.X + (max.X - min.X) * i / 10, min.Y + (max.Y - min.Y) * j / 10);
                if (!rect.Contains(new Vector3(p, 0)) && MathF.Abs(p.X) < 2.7f && MathF.Abs(p.Y) < 4.8f) spot = p;
            }
        spot ??= (min + max) / 2;

        var at = new Vector2(o!.Position.X, o.Position.Y);
        var grab = AffordanceFinder.GrabPoint(g.Engine, o, centreOnly: false) ?? at;
        g.Host.Press(grab);
        g.Host.MoveTo(spot!.Value, 8);
        g.Host.Release();
        Assert.False(o.Components.OfType<IDraggable>().Any(), $"'{name}' let go on {target}'s body at {spot} did not count");
        g.Host.Run(0.5);
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void Scene1s_flour_let_go_on_the_bowls_body_below_the_rectangle_pours()
    {
        using var g = new GameWorld().Start(3);
        var flour = g.Find("Flour");
        Assert.True(g.Host.RunUntil(() => flour.Has<Crumbtart.Game.Scenes.Scene1.Scene1_Drag>() && !g.Engine.Tweens.IsTweening(flour), 6));
        var bowl = g.Find("Bowl").Renderer!.WorldBounds();
        // the bowl's body under the rim, below the rectangle's floor at y -0.55
        var onBody = new Vector2(0.27f, (bowl.Min.Y - 0.55f) / 2);
        Assert.True(onBody.Y < -0.55f && onBody.Y > bowl.Min.Y);
        g.Host.Press(new Vector2(flour.Position.X, flour.Position.Y));
        g.Host.MoveTo(onBody, 8);
        g.Host.Release();
        Assert.False(flour.Has<Crumbtart.Game.Scenes.Scene1.Scene1_Drag>());
        g.Host.Run(0.35);
        Assert.Equal(80f, flour.EulerAngles.Z, 2);   // the pouring pose
    }
}
