/*
 * Plays the decorating scene, where a child passes through seven panels in turn, and follows the
 * decorated kit into the final scene. Tests start through StartScene8, which returns once the box
 * panel is up, and each disposes its world. On a panel, tapping an item puts a copy into that
 * panel's container, the next button shows when the copy has settled, and tapping it switches
 * panels. PassPanel makes that round for one panel, while Live and NextShown read the two results
 * most tests check: the remaining copies and the button's state.
 */
using System.Numerics;
using Crumbtart.Game.Scenes.Scene8;
using Crumbtart.Game.Shell;
using Crumbtart.Game.Tests.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes;

public class Scene8Tests
{
    private const int Scene8 = 10;
    private const int Final = 11;

    /// <summary>The panels in the order the child meets them: the key, its next button and handler, the first item and the last.</summary>
    private static readonly (string Panel, string Next, string Container, string First, string Last)[] Panels =
    {
        ("Box_Panel", "Box_Next", "Box_Container", "Box_Rose1", "Box_Lilac2"),
        ("Kit1_Panel", "Kit1_Next", "Kit1_Container", "Kit1_Rose1", "Kit1_Lilac2"),
        ("Kit2_Panel", "Kit2_Next", "Kit2_Container", "Kit2_Rose1", "Kit2_Lilac2"),
        ("Lipstick1_Panel", "Lipstick1_Next", "Lipstick_Container", "Lipstick1_Rose1", "Lipstick1_Lilac2"),
        ("Lipstick2_Panel", "Lipstick2_Next", "Lipstick2_Container", "Lipstick2_Rose1", "Lipstick2_Lilac2"),
        ("Nail_Polish_Panel", "Nail_Polish_Next", "Nail_Polish_Container", "Nail_Polish_Rose1", "Nail_Polish_Lilac2"),
        ("Plank_Panel", "Plank_Next", "Plank_Container", "Plank_Rose1", "Plank_Lilac2"),
    };

    /// <summary>
    /// The kit's colour goes into b_color and the lipstick's into color. Both are written before
    /// Start, null included, so that nothing stays in the shared GameManager from another test;
    /// null gives a pink kit and a red lipstick.
    /// </summary>
    private static (GameWorld G, Scene8_Script Script) StartScene8(string? kit = null, string? lipstick = null)
    {
        var g = new GameWorld();
        GameManager.Instance.b_color = kit;
        GameManager.Instance.color = lipstick;
        g.Start(Scene8);
        g.Host.Frame();
        var s = g.Engine.FindInstance<Scene8_Script>()!;
        // The panel appears only when the intro is over, so items cannot be tapped before this
        // wait ends.
        Assert.True(g.Host.RunUntil(() => s.box_panel.ActiveSelf, 2));
        g.Host.Frame();
        return (g, s);
    }

    /// <summary>
    /// An object marked for destruction can still be among the children, so both flags are tested;
    /// otherwise a replaced copy would be counted as present.
    /// </summary>
    private static List<SceneObject> Live(SceneObject container) => container.Children.Where(c => !c.IsDestroyed && !c.IsDestroying).ToList();
    /// <summary>
    /// Matches by the start of the name and counts from the beginning of the world, so compare it
    /// with a value taken earlier.
    /// </summary>
    private static int Plays(GameWorld g, string prefix) => g.Host.Sounds.Count(s => s.ObjectName.StartsWith(prefix, StringComparison.Ordinal));
    /// <summary>An object by name, active or not (the panels and their next buttons are inactive out of turn).</summary>
    private static SceneObject Any(GameWorld g, string name) => g.Engine.AllObjects().First(o => o.Name == name && !o.IsDestroyed);
    /// <summary>
    /// Both parts are needed: a button that is drawn but dead, or live but invisible, does not
    /// count as shown.
    /// </summary>
    private static bool NextShown(GameWorld g, string next) => Any(g, next).Renderer!.Enabled && Any(g, next).GetRequired<Button>().Enabled;

    /// <summary>Moves from the panel at <paramref name="from"/> to the next one, choosing its first item on the way.</summary>
    private static void PassPanel(GameWorld g, int from)
    {
        // The item must come first, because the next button stays hidden until a choice has
        // settled.
        var (_, next, _, first, _) = Panels[from];
        g.TapScreenObject(first);
        Assert.True(g.Host.RunUntil(() => NextShown(g, next), 1));
        g.TapObject(next);
        g.Host.Run(1.2);   // the switch, and the next list's glide
    }

    // ---------------------------------------------------------------- the intro

    [Theory]
    [InlineData("Green", "Blue")]
    [InlineData("Purple", "Green")]
    [InlineData("Red", "Purple")]
    [InlineData("Yellow", "Red")]
    [InlineData("Pink", "Red")]
    [InlineData(null, null)]
    public void The_kit_and_the_lipstick_wear_the_chosen_colours_and_slide_in_before_the_box_panel(string? kit, string? lipstick)
    {
        var (g, s) = StartScene8(kit, lipstick);
        using var __ = g;
        Assert.Equal((kit ?? "Pink") + "_Kit", g.Find("Main_Kit").Renderer!.Sprite!.Name);
        Assert.Equal((lipstick ?? "Red") + "_Lipstick", g.Find("Main_Lipstick").Renderer!.Sprite!.Name);
        Approx.Near(new Vector3(0.876f, -0.051f, 0), g.Find("Main_Kit").LocalPosition);
        Approx.Near(new Vector3(-0.528f, 1.12f, 0), g.Find("Main_Lipstick").LocalPosition);
        Assert.Contains(g.Host.Sounds, x => x.ObjectName == "Decorate");
        // exactly one panel, and the box panel has no list to glide
        Assert.Single(Panels, p => g.Engine.AllObjects().Any(o => o.Name == p.Panel && o.ActiveSelf));
        // A list that glides after a next button reaches its end about 1.4 seconds after the tap.
        // Waiting 1.5 seconds shows that the intro starts no such glide.
        g.Host.Run(1.5);
        foreach (var list in new[] { s.kit1_scroll, s.kit2_scroll, s.lipstick1_scroll, s.lipstick2_scroll, s.nail_polish_scroll })
            Assert.Equal(0f, list.NormalizedPosition);
        Assert.False(NextShown(g, "Box_Next"));
    }

    // ---------------------------------------------------------------- choosing

    [Fact]
    public void A_second_item_before_the_first_settles_removes_the_first_at_once_and_only_the_second_remains()
    {
        // On the kit panel a new choice removes the old copy at once, unlike the box panel, where
        // the old one stays until the new one has settled.
        var (g, s) = StartScene8();
        using var __ = g;
        PassPanel(g, 0);
        var container = g.Find("Kit1_Container");
        g.TapScreenObject("Kit1_Lilac2");
        var first = Live(container).Single();
        Assert.Equal("Kit1_Lilac2", first.Renderer!.Sprite!.Name);
        Assert.Same(first, s.Obj_1);
        g.Host.Run(0.1);
        // Taken between the two taps, before the first copy settles, so the rise seen below
        // belongs to the first item's reward.
        var wins = Plays(g, "Win_Sound");
        g.TapScreenObject("Kit1_Sky2");
        Assert.True(first.IsDestroyed || first.IsDestroying);
        var second = Live(container).Single();
        Assert.Equal("Kit1_Sky2", second.Renderer!.Sprite!.Name);
        // the first settle still rewards, then stops: its copy is gone
        Assert.True(g.Host.RunUntil(() => Plays(g, "Win_Sound") > wins, 0.3));
        // The reward of the replaced item must not bring up the next button. That waits for the
        // second item, which was tapped about 0.1 seconds later and settles that much later.
        Assert.False(NextShown(g, "Kit1_Next"));
        Assert.True(g.Host.RunUntil(() => NextShown(g, "Kit1_Next"), 0.3));
        Assert.Single(Live(container));
        Assert.Equal(4, second.Renderer!.SortingOrder);
        Approx.Near(new Vector3(-0.715f, -0.168f, 0), second.LocalPosition);
        Approx.Near(new Vector3(0.8f, 0.8f, 0), second.LocalScale);
    }

    /// <summary>
    /// Each array holds tap times in seconds from the start of the test, and its length decides the
    /// expected winner: two taps end on Box_Mint2, three on Box_Sky1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.3 })]         // a second box while the first still settles
    [InlineData(new[] { 0.0, 0.1, 0.2 })]    // three boxes within 0.6 s
    [InlineData(new[] { 0.0, 1.0 })]         // a box after the first had settled
    public void Boxes_tapped_one_after_another_leave_the_last_one_over_the_kit(double[] taps)
    {
        var (g, _) = StartScene8();
        using var __ = g;
        var container = g.Find("Box_Container");
        string[] items = { "Box_Rose1", "Box_Mint2", "Box_Sky1" };
        var start = g.Now;
        SceneObject? last = null;
        for (var i = 0; i < taps.Length; i++)
        {
            // Runs only the time still missing until the planned moment, so time spent in earlier
            // steps does not push later taps back.
            g.Host.Run(start + taps[i] - g.Now);
            g.TapScreenObject(items[i]);
            // Earlier boxes may still be alive here, so the newest is taken as the last child in
            // the container.
            last = Live(container).Last();
        }
        g.Host.Run(2);
        var left = Live(container).Single();
        Assert.Same(last, left);
        Assert.Equal(items[taps.Length - 1], left.Renderer!.Sprite!.Name);
        Assert.Equal(2, left.Renderer!.SortingOrder);
        Approx.Near(new Vector3(0.28f, -0.39f, 0), left.LocalPosition);
        Assert.True(NextShown(g, "Box_Next"));
    }

    [Fact]
    public void The_old_box_goes_exactly_when_the_new_one_has_settled()
    {
        var (g, _) = StartScene8();
        using var __ = g;
        var container = g.Find("Box_Container");
        g.TapScreenObject("Box_Rose1");
        g.Host.Run(1);
        var old = Live(container).Single();
        g.TapScreenObject("Box_Mint2");
        var tapped = g.Now;
        // Old and new box are both present while the new one settles, so the kit is never left
        // without a box.
        Assert.Equal(2, Live(container).Count);
        Assert.True(g.Host.RunUntil(() => old.IsDestroyed || old.IsDestroying, 1));
        // Compared to one decimal place, which leaves room for the frame on which the removal is
        // noticed.
        Assert.Equal(0.6, g.Now - tapped, 1);
        Assert.Equal("Box_Mint2", Live(container).Single().Renderer!.Sprite!.Name);
    }

    // the vanity case and the heart-shaped case
    [Theory]
    [InlineData("Box_Rose1")]
    [InlineData("Box_Sky2")]
    public void A_settled_box_holds_the_kit_and_its_lipstick_and_its_thumbnail_is_tapped_on_its_picture(string box)
    {
        var (g, _) = StartScene8();
        using var __ = g;
        var thumb = g.Find(box);
        var (tMin, tMax) = thumb.Renderer!.WorldBounds();
        // The collider's offset is in the item's own units, so it is multiplied by the world scale
        // before being added to the position. The result is the collider's middle, which must fall
        // on the middle of the picture.
        var tap = new Vector2(thumb.Position.X, thumb.Position.Y) + thumb.GetRequired<BoxCollider>().Offset * new Vector2(thumb.LossyScale.X, thumb.LossyScale.Y);   // the trays may be fitted to the window
        Approx.Near(new Vector3((tMin + tMax) / 2, 0), new Vector3(tap, 0), 0.01f);

        g.TapScreenObject(box);
        g.Host.Run(1);
        var (min, max) = Live(g.Find("Box_Container")).Single().Renderer!.WorldBounds();
        foreach (var piece in new[] { "Main_Kit", "Main_Lipstick" })
        {
            var (pMin, pMax) = g.Find(piece).Renderer!.WorldBounds();
            // All four sides are compared, and a piece may touch the box's bounds but not cross
            // them.
            Assert.True(pMin.X >= min.X && pMin.Y >= min.Y && pMax.X <= max.X && pMax.Y <= max.Y, $"{piece} reaches out of the box");
        }
    }

    [Fact]
    public void An_item_tapped_after_the_next_tap_changes_nothing_and_the_next_button_stays_hidden()
    {
        var (g, s) = StartScene8();
        using var __ = g;
        PassPanel(g, 0);
        var container = g.Find("Kit1_Container");
        g.TapScreenObject("Kit1_Lilac2");
        Assert.True(g.Host.RunUntil(() => NextShown(g, "Kit1_Next"), 1));
        var chosen = Live(container).Single();
        g.TapObject("Kit1_Next");
        // The panels have switched by 0.45 seconds after the tap, so 0.25 seconds falls in the gap
        // where the old panel can still be tapped.
        g.Host.Run(0.25);                       // the next button has hidden; the panel is still up
        Assert.True(s.kit1_panel.ActiveSelf);
        g.TapScreenObject("Kit1_Sky2");
        g.Host.Run(1);
        // Being the same object, and not just the same picture, proves that the late tap made no
        // new copy.
        Assert.Same(chosen, Live(container).Single());
        Assert.False(NextShown(g, "Kit1_Next"));
        Assert.False(s.kit1_panel.ActiveSelf);
        Assert.True(s.kit2_panel.ActiveSelf);
    }

    [Fact]
    public void A_tapped_element_that_names_no_item_still_makes_a_copy_with_the_template_picture()
    {
        var (g, s) = StartScene8();
        using var __ = g;
        PassPanel(g, 0);
        // The handler learns what was tapped from SelectedUiObject. Naming the panel itself and
        // calling the handler directly gives it a name that matches no item, so the copy keeps the
        // template's picture.
        g.Engine.SelectedUiObject = g.Find("Kit1_Panel");
        s.kit1_panel_work();
        var copy = Live(g.Find("Kit1_Container")).Single();
        Assert.Equal(s.kit1_inst.Renderer!.Sprite!.Name, copy.Renderer!.Sprite!.Name);
        Assert.True(copy.Renderer!.Enabled);
    }

    // ---------------------------------------------------------------- the panels in turn

    [Fact]
    public void Every_next_glides_the_following_list_once_except_into_the_plank_panel()
    {
        var (g, s) = StartScene8();
        using var __ = g;
        // Entry i is the list of the panel after Panels[i], so six entries cover the six switches.
        // The null stands for the plank panel, where nothing may glide.
        ScrollView?[] lists = { s.kit1_scroll, s.kit2_scroll, s.lipstick1_scroll, s.lipstick2_scroll, s.nail_polish_scroll, null };
        for (var i = 0; i < lists.Length; i++)
        {
            var (_, next, _, first, _) = Panels[i];
            g.TapScreenObject(first);
            Assert.True(g.Host.RunUntil(() => NextShown(g, next), 1));
            g.TapObject(next);
            var tapped = g.Now;
            g.Host.Run(0.45);
            Assert.True(Any(g, Panels[i + 1].Panel).ActiveSelf);
            Assert.False(Any(g, Panels[i].Panel).ActiveSelf);
            if (lists[i] is { } list)
            {
                // the new panel is still for half a second, then its list glides once to its right end
                g.Host.Run(0.4);
                // This is 0.85 seconds after the tap, and the list must not have moved yet.
                Assert.Equal(0f, list.NormalizedPosition, 3);
                Assert.True(g.Host.RunUntil(() => list.NormalizedPosition >= 1f, 0.7));
                // The range covers the whole sequence from the tap: the switch, the half-second
                // pause and the glide, ending at about 1.4 seconds.
                Assert.InRange(g.Now - tapped, 1.35, 1.45);
                Assert.Equal(1f, list.NormalizedPosition);
            }
            else
            {
                // into the plank panel nothing glides: the polish list stays where its own glide left it
                var polish = s.nail_polish_scroll;
                // Checked frame by frame, because a glide that restarted and came back to 1 would
                // escape a single check at the end.
                for (var f = 0; f < 90; f++)
                {
                    g.Host.Frame();
                    Assert.Equal(1f, polish.NormalizedPosition);
                }
            }
        }
    }

    [Fact]
    public void The_decorated_kit_arrives_whole_in_the_final_scene_and_eat_again_keeps_it()
    {
        var (g, _) = StartScene8("Yellow", "Blue");
        using var __ = g;
        var chosen = new Dictionary<string, string>();
        for (var i = 0; i < Panels.Length; i++)
        {
            // an item other than the first, whose picture the copy's template already wears
            var (_, next, container, _, item) = Panels[i];
            // The template's name is the container's with the ending exchanged: Kit1_Container
            // gives Kit1_Inst. Lipstick_Container is the exception, as its template is
            // Lipstick1_Inst.
            var template = Any(g, container.Replace("_Container", "") switch { "Lipstick" => "Lipstick1", var n => n } + "_Inst");
            // Guards the test itself: if the template already wore the chosen picture, a copy that
            // never received its sprite would pass unnoticed.
            Assert.NotEqual(template.Renderer!.Sprite!.Name, item);
            g.TapScreenObject(item);
            chosen[container] = item;
            Assert.True(g.Host.RunUntil(() => NextShown(g, next), 1.2));
            // The plank is the last panel, so its next button is left for below, where the advert
            // count is taken just before the tap.
            if (i == Panels.Length - 1)
            {
                Assert.Contains(g.Host.Particles, p => p.ObjectName == "pp1");
                break;
            }
            g.TapObject(next);
            g.Host.Run(1.5);
        }
        var interstitials = g.Host.Ads.Interstitials;
        g.TapObject("Plank_Next");
        Assert.True(g.Host.RunUntilSceneLoad(Final, 1));
        Assert.Equal(interstitials + 1, g.Host.Ads.Interstitials);

        // Run once on arrival and once after eating again. It demands exactly one kit, one copy in
        // each container with the chosen picture, both chosen colours, and the EatScript that
        // makes the kit edible.
        void AssertWhole()
        {
            var kits = g.Engine.AllObjects().Where(o => o.Name == Scene8_Script.KitName && !o.IsDestroyed).ToList();
            var kit = Assert.Single(kits);
            foreach (var (container, item) in chosen)
            {
                var copy = Assert.Single(kit.GetChild(kit.Children.ToList().FindIndex(c => c.Name == container)).Children);
                Assert.Equal(item, copy.Renderer!.Sprite!.Name);
            }
            Assert.Equal("Yellow_Kit", kit.Children.Single(c => c.Name == "Main_Kit").Renderer!.Sprite!.Name);
            Assert.Equal("Blue_Lipstick", kit.Children.Single(c => c.Name == "Main_Lipstick").Renderer!.Sprite!.Name);
            Assert.NotNull(kit.Get<EatScript>());
        }
        AssertWhole();
        // the kit is tappable over the bite rectangle once the final scene has begun
        g.Host.Run(0.6);
        // The counter lives in the shared GameManager and may not be zero, so the bite is measured
        // as a rise of one.
        var eaten = GameManager.Instance.eat;
        g.Host.Tap(new Vector2(0.3f, -0.3f));
        Assert.Equal(eaten + 1, GameManager.Instance.eat);

        g.Engine.FindInstance<Scene9_Script>()!.eat_again_btn();
        Assert.True(g.Host.RunUntilSceneLoad(Final, 1));
        g.Host.Frame();
        AssertWhole();
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void A_kit_left_over_from_an_earlier_visit_is_let_go_when_the_scene_begins_again()
    {
        var (g, _) = StartScene8();
        using var __ = g;
        // Sets up the state a finished visit leaves behind: a kit that outlives scene loads and is
        // still there when the decorating scene starts again.
        g.Find(Scene8_Script.KitName).SurviveSceneLoads();
        g.Engine.Scenes.Load(Final);
        g.Host.Run(1);
        g.Engine.Scenes.Load(Scene8);
        g.Host.Run(2);
        var kit = Assert.Single(g.Engine.AllObjects(), o => o.Name == Scene8_Script.KitName && !o.IsDestroyed);
        // These two checks tell the fresh kit from the leftover: the new one is bound to its scene
        // and cannot be eaten yet.
        Assert.False(kit.SurvivesSceneLoad);
        Assert.Null(kit.Get<EatScript>());
        g.Host.Tap(new Vector2(0.9f, 1f));      // over the kit: no bite, nothing thrown
        Assert.Empty(g.Host.Errors);
    }

    [Fact]
    public void A_box_still_settling_when_the_next_button_is_tapped_settles_without_bringing_the_button_back()
    {
        var (g, s) = StartScene8();
        using var __ = g;
        // The first box has to settle so that the next button is there to tap. The second is then
        // caught in mid-settling: tapped 0.1 seconds before the button, it settles about 0.5
        // seconds after it, when the box panel has already gone.
        g.TapScreenObject("Box_Rose1");
        Assert.True(g.Host.RunUntil(() => NextShown(g, "Box_Next"), 1));
        g.TapScreenObject("Box_Sky2");
        g.Host.Run(0.1);
        g.TapObject("Box_Next");            // the new box settles 0.6 s after its tap, after the switch
        g.Host.Run(1.5);
        Assert.False(NextShown(g, "Box_Next"));
        Assert.True(s.kit1_panel.ActiveSelf);
        // The late settling still has to finish its work and remove the first box, leaving only
        // the second over the kit.
        var box = Live(g.Find("Box_Container")).Single();
        Assert.Equal("Box_Sky2", box.Renderer!.Sprite!.Name);
        Assert.Empty(g.Host.Errors);
    }

    // ---------------------------------------------------------------- taps near an item's edge

    public static TheoryData<float, float, float> EdgeTaps()
    {
        // Builds 20 rows, five directions times four fractions. A fraction is the share of the way
        // from the item's middle to its edge, so (1, 1, 0.99) is a tap just inside the top right
        // corner.
        var rows = new TheoryData<float, float, float>();
        foreach (var (x, y) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f), (1f, 1f) })
            foreach (var f in new[] { 0.5f, 0.93f, 0.96f, 0.99f })
                rows.Add(x, y, f);
        return rows;
    }

    /// <summary>An item shrinks a little while pressed; a tap in the outer band it leaves still chooses the item.</summary>
    [Theory]
    [MemberData(nameof(EdgeTaps))]
    public void A_tap_anywhere_on_an_item_chooses_it_even_near_its_edge(float x, float y, float f)
    {
        var (g, _) = StartScene8();
        using var __ = g;
        var item = g.Find("Box_Lilac2");
        var box = item.GetRequired<BoxCollider>();
        // Read before the press, while the item has its resting size. The tap point is worked out
        // from this scale, and the last check compares against it.
        var scale = item.LossyScale;
        var middle = new Vector2(item.Position.X + box.Offset.X * scale.X, item.Position.Y + box.Offset.Y * scale.Y);
        var half = new Vector2(box.Size.X * scale.X, box.Size.Y * scale.Y) / 2;
        g.Host.PressScreen(middle + new Vector2(x, y) * half * f);
        // Makes sure the press found this item, so a missing copy further down can only come from
        // the release.
        Assert.Same(item, g.Engine.Pointer.Pressed);
        g.Host.Release();
        var copy = Assert.Single(Live(g.Find("Box_Container")));
        Assert.Equal("Box_Lilac2", copy.Renderer!.Sprite!.Name);
        Approx.Near(scale, item.LossyScale);   // back to its resting size
    }
}
