/*
 * Tests the last scene, where taps bite holes into a kit, the tenth bite opens a popup and the end
 * buttons lead on. StartFinal loads build index 11 and runs past the half second in which bites
 * are blocked, optionally after a hook has prepared a carried kit. Tests then bite by tapping,
 * which goes through input and colliders, or by calling AddMask, which does not. The bite count in
 * GameManager.Instance outlives a scene reload, and the popup follows that count, so several tests
 * set it directly instead of biting ten times.
 */
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Tests.Shell;

public class FinalSceneTests
{
    private const int Final = 11;

    /// <summary>
    /// The hook runs before the load, so that a kit made there already exists when the scene sets
    /// itself up. The caller owns the returned world and disposes it.
    /// </summary>
    private static GameWorld StartFinal(Action<GameWorld>? before = null)
    {
        var g = new GameWorld();
        before?.Invoke(g);
        g.Start(Final);
        g.Host.Run(0.6);   // tappable from 0.5 s
        return g;
    }

    /// <summary>
    /// Counts over the whole life of the world, including earlier visits of a scene, so tests
    /// compare with a number taken beforehand or expect a running total.
    /// </summary>
    private static int Plays(GameWorld g, string name) => g.Host.Sounds.Count(s => s.ObjectName == name);

    /// <summary>
    /// Bites and crumbs are clones that carry the source's name plus "(Clone)", so asking for that
    /// name leaves the source itself out. Destroyed objects are skipped, which lets a test see that
    /// a reload cleared the marks.
    /// </summary>
    private static List<SceneObject> Copies(GameWorld g, string name) =>
        g.Engine.AllObjects().Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>
    /// Looked up afresh at each call, because a reload replaces the scene's objects and a stored
    /// reference would point at the old one.
    /// </summary>
    private static FinalScene Painter(GameWorld g) => g.Find("Bg").Get<FinalScene>()!;

    /// <summary>A kit as scene 8 leaves it: a survivor named Cake_Container with a picture.</summary>
    private static SceneObject CarryKit(GameWorld g)
    {
        var kit = g.Engine.CreateObject(Scene9_Script.KitName);
        kit.LocalPosition = new Vector3(0.2f, -0.1f, 0);
        var picture = g.Engine.CreateObject("Kit_Picture", kit);
        picture.Add<SpriteRenderer>().Sprite = g.Engine.Resources.LoadSprite("Final/kit_default");
        // Without this the load of the final scene would take the kit away before the scene could
        // adopt it.
        kit.SurviveSceneLoads();
        return kit;
    }

    /// <summary>
    /// The limits themselves lie outside: a bite counts only for x between -1.77 and 2.28 and y
    /// between -2.37 and 2.01. The point (2.28, 0) is therefore refused although its y is fine.
    /// </summary>
    [Theory]
    [InlineData(2.28f, 0f)]     // right edge
    [InlineData(-1.77f, 0f)]    // left edge
    [InlineData(0f, 2.01f)]     // top edge
    [InlineData(0f, -2.37f)]    // bottom edge
    [InlineData(2.28f, 2.01f)]  // a corner
    [InlineData(2.5f, 0f)]      // outside
    public void A_bite_on_an_edge_of_the_rectangle_or_outside_costs_nothing(float x, float y)
    {
        using var g = StartFinal();
        // Taken before the attempt, so the later comparison shows that this bite added no sound,
        // whatever had played earlier.
        var sounds = Plays(g, "Eat_Sound");
        Painter(g).AddMask(x, y);
        g.Host.Frame();
        Assert.Equal(0, GameManager.Instance.eat);
        Assert.Equal(sounds, Plays(g, "Eat_Sound"));
        Assert.Empty(Copies(g, "DepthMask(Clone)"));
        Assert.Empty(Copies(g, "Crumbs(Clone)"));
    }

    /// <summary>
    /// Each point lies 0.0001 inside one limit. Together with the refused points on the limits,
    /// this pins the rectangle down from both sides.
    /// </summary>
    [Theory]
    [InlineData(2.2799f, 0f)]
    [InlineData(-1.7699f, 0f)]
    [InlineData(0f, 2.0099f)]
    [InlineData(0f, -2.3699f)]
    public void A_bite_just_inside_an_edge_counts(float x, float y)
    {
        using var g = StartFinal();
        Painter(g).AddMask(x, y);
        Assert.Equal(1, GameManager.Instance.eat);
        Assert.Single(Copies(g, "DepthMask(Clone)"));
    }

    [Fact]
    public void A_tap_on_the_kit_leaves_a_bite_mark_at_the_tap_and_crumbs_just_above_it()
    {
        using var g = StartFinal();
        var sounds = Plays(g, "Eat_Sound");
        g.Host.Tap(new Vector2(0.5f, -0.4f));
        var eat = g.Engine.FindInstance<EatScript>()!;
        // The tap passes through input before it becomes a world position, so it is compared to
        // three decimals; the bite must then match the stored offset exactly.
        Assert.Equal(0.5f, eat.offset.X, 3);
        Assert.Equal(-0.4f, eat.offset.Y, 3);
        var bite = Assert.Single(Copies(g, "DepthMask(Clone)"));
        Assert.Equal(eat.offset.X, bite.Position.X);
        Assert.Equal(eat.offset.Y, bite.Position.Y);
        Assert.Equal(Vector3.Zero, bite.EulerAngles);
        Assert.NotNull(bite.Get<SpriteMask>());
        Assert.Null(bite.Parent);
        var crumbs = Assert.Single(Copies(g, "Crumbs(Clone)"));
        // Crumbs are offset by (0.1, 0.3) from the bite, so this tap at (0.5, -0.4) puts them at
        // about (0.6, -0.1).
        Assert.Equal(eat.offset.X + 0.1f, crumbs.Position.X, 5);
        Assert.Equal(eat.offset.Y + 0.3f, crumbs.Position.Y, 5);
        Assert.Equal(sounds + 1, Plays(g, "Eat_Sound"));
        Assert.Equal(1, GameManager.Instance.eat);
        Assert.True(g.Engine.Input.CursorVisible);
        // the source stays put under its own name, so the next bite copies it again
        Assert.Equal(40f, g.Find("DepthMask").Position.Y);
        g.Host.Tap(new Vector2(-0.5f, 0.4f));
        Assert.Equal(2, Copies(g, "DepthMask(Clone)").Count);
        Assert.Equal(2, GameManager.Instance.eat);
    }

    [Fact]
    public void Started_on_its_own_the_scene_shows_its_own_kit_which_hides_inside_the_bite_marks()
    {
        using var g = StartFinal();
        var own = g.Find("Cake_Container");
        Assert.False(own.SurvivesSceneLoad);
        Assert.NotNull(own.Get<EatScript>());
        var kit = own.Renderer!;
        Assert.Equal("Final/kit_default", kit.Sprite!.Name);
        var mask = g.Find("DepthMask").Get<SpriteMask>()!;
        Assert.Equal(MaskInteraction.VisibleOutsideMask, kit.MaskInteraction);
        // MaskGroups is a set of bits while Group is a plain number, hence the shift: group 3
        // would need the value 8. The backdrop ignores masks, so it stays visible where the kit is
        // cut away.
        Assert.Equal(1 << mask.Group, kit.MaskGroups);
        Assert.Equal(MaskInteraction.None, g.Find("Bg").Renderer!.MaskInteraction);
    }

    [Fact]
    public void The_kit_cannot_be_bitten_before_the_start_sequence_and_the_start_sound_plays_at_half_a_second()
    {
        // Starts the world directly, because StartFinal would already have run past the blocked
        // half second.
        using var g = new GameWorld().Start(Final);
        var created = g.Host.SceneTrace[^1].Time;
        Assert.False(g.Find("Cake_Container").Get<BoxCollider>()!.Enabled);
        Assert.False(g.Find("Bg").Get<FinalScene>()!.Enabled);
        g.Host.Run(0.3);
        g.Host.Tap(new Vector2(0.3f, 0));
        Assert.Equal(0, GameManager.Instance.eat);
        g.Host.Run(0.3);
        Assert.True(g.Find("Bg").Get<FinalScene>()!.Enabled);
        var start = Assert.Single(g.Host.Sounds, s => s.ObjectName == "Sound1");
        // The sound may come up to one frame of 1/60 s after the half second, since time moves in
        // frames; the tiny extra margin absorbs rounding.
        Assert.InRange(start.Time - created, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
        g.Host.Tap(new Vector2(0.3f, 0));
        Assert.Equal(1, GameManager.Instance.eat);
    }

    [Fact]
    public void The_tenth_bite_opens_the_popup_in_the_same_frame_and_the_eleventh_does_not_open_it_again()
    {
        using var g = StartFinal();
        // Starting from 8, the tap makes nine bites, which must leave the popup parked at its
        // place out of view.
        GameManager.Instance.eat = 8;
        g.Host.Tap(new Vector2(0, 0));
        g.Host.Run(0.5);
        var popup = g.Find("More_PopUp");
        var outOfView = popup.LocalPosition;
        Assert.Equal(new Vector3(6, 863.5f, 0), outOfView);
        Assert.Equal(0, Plays(g, "Sound2"));

        // Press is used instead of Tap so that the checks below see the state right after the
        // biting frame, while the slide is still running.
        g.Host.Press(new Vector2(0.4f, 0.2f));   // the tenth bite lands in this frame
        Assert.Equal(10, GameManager.Instance.eat);
        Assert.Equal(1, Plays(g, "Sound2"));
        Assert.True(g.Find("More_Panel").Renderer!.Enabled);
        Assert.True(g.Engine.Tweens.IsTweening(popup));
        g.Host.Release();
        g.Host.Run(0.4);
        Assert.Equal(new Vector3(6, -3, 0), popup.LocalPosition);
        Assert.Equal(0f, popup.Position.X, 3);           // centred: the pixel-unit parent scales by 0.01
        Assert.InRange(popup.Position.Y, -0.5f, 0.5f);

        // AddMask is called directly because the open panel keeps taps from reaching the kit. The
        // sound count staying at 1 shows that the popup was not opened a second time.
        Painter(g).AddMask(0.1f, 0.1f);                  // an eleventh bite
        g.Host.Run(0.5);
        Assert.Equal(11, GameManager.Instance.eat);
        Assert.Equal(1, Plays(g, "Sound2"));
    }

    [Fact]
    public void While_the_popup_shows_a_tap_beside_it_does_not_bite()
    {
        using var g = StartFinal();
        // Setting the count is enough to open the popup in the following frames, so no bite needs
        // to be made.
        GameManager.Instance.eat = 10;
        g.Host.Run(0.5);
        // The point lies inside the bite rectangle (x above -1.77, y above -2.37), so only the
        // panel can be what stops it.
        g.Host.Tap(new Vector2(-1.5f, -2.2f));   // on the kit, but under the dimmed panel
        Assert.Equal(10, GameManager.Instance.eat);
    }

    [Fact]
    public void Closing_the_popup_slides_it_away_and_brings_the_end_buttons_in()
    {
        using var g = StartFinal();
        GameManager.Instance.eat = 10;
        g.Host.Run(0.5);
        g.TapScreenObject("Cross");
        // At 0.25 s the popup must still be in place; the next 0.4 s cover the rest of the 0.3 s
        // wait and the slide out.
        g.Host.Run(0.25);
        Assert.Equal(new Vector3(6, -3, 0), g.Find("More_PopUp").LocalPosition);   // 0.3 s before it goes
        g.Host.Run(0.4);
        Assert.Equal(new Vector3(6, 863.5f, 0), g.Find("More_PopUp").LocalPosition);
        Assert.False(g.Find("More_Panel").Renderer!.Enabled);
        // Resting places of the five end buttons, as local positions.
        var targets = new (string, float, float)[]
        {
            ("Eat_Again", -2.08f, -3.61f), ("Home", 2.59f, 1.67f), ("Rate", 2.59f, 0.56f), ("Replay", 2.59f, -0.51f), ("More", 2.59f, -1.63f),
        };
        foreach (var (name, x, y) in targets)
        {
            var o = g.Find(name);
            Assert.Equal(x, o.LocalPosition.X, 4);
            Assert.Equal(y, o.LocalPosition.Y, 4);
            var (min, max) = o.Renderer!.WorldBounds();
            // The bounds of the whole picture are tested, not just its centre, so a button whose
            // edge passes x = 2.31 fails even if its middle is in view.
            Assert.True(min.X >= -2.31f && max.X <= 2.31f && min.Y >= -5 && max.Y <= 4.2f, $"{name} is off the narrow view");
            Assert.True(max.X - min.X >= 0.9f, $"{name} is smaller than a child's finger");
        }
        // the end buttons work where they came to rest
        var home = g.Find("Home");
        g.Host.Tap(new Vector2(home.Position.X, home.Position.Y));
        Assert.Equal("home", GameManager.Instance.scene_name);
    }

    [Fact]
    public void Eat_again_after_the_popup_asks_for_an_interstitial_and_the_popup_shows_again_at_once()
    {
        using var g = StartFinal();
        // Ten bites at x from -1 to 0.8 in steps of 0.2, all inside the rectangle, so the count
        // reaches exactly 10.
        for (var i = 0; i < 10; i++) Painter(g).AddMask(-1 + 0.2f * i, 0);
        g.Host.Run(0.5);
        g.Engine.FindInstance<Scene9_Script>()!.cross();
        // Leaves time for the end buttons to arrive; the position of Eat_Again is read only
        // afterwards, so the tap lands where it rests.
        g.Host.Run(1);
        var again = g.Find("Eat_Again");
        g.Host.Tap(new Vector2(again.Position.X, again.Position.Y));
        Assert.Equal(1, g.Host.Ads.Interstitials);
        Assert.Equal(Final, g.Scene);
        // The build index is the same before and after, so only a second entry in the trace shows
        // that the scene was really loaded again.
        Assert.Equal(2, g.Host.SceneTrace.Count(s => s.BuildIndex == Final));
        Assert.Empty(Copies(g, "DepthMask(Clone)"));     // the kit is whole again
        Assert.NotNull(g.Find("Cake_Container"));
        // The count is still 10 after the reload, so the new visit opens the popup in its first
        // frame, without another bite.
        g.Host.Frame();                                   // first frame of the new visit
        Assert.Equal(2, Plays(g, "Sound2"));
        Assert.True(g.Find("More_Panel").Renderer!.Enabled);
        Assert.True(g.Engine.Tweens.IsTweening(g.Find("More_PopUp")));
        Assert.Equal(10, GameManager.Instance.eat);       // bites are counted since launch
    }

    [Fact]
    public void A_carried_kit_takes_the_place_of_the_scenes_own_and_can_be_bitten()
    {
        using var g = StartFinal(w => CarryKit(w));
        var kits = g.Engine.AllObjects().Where(o => o.Name == Scene9_Script.KitName).ToList();
        var kit = Assert.Single(kits);
        Assert.True(kit.SurvivesSceneLoad);
        // CarryKit adds neither this script nor a collider, so the scene must have fitted both to
        // the kit it took over.
        Assert.NotNull(kit.Get<EatScript>());
        Assert.True(kit.Get<BoxCollider>()!.Enabled);
        var picture = kit.Children[0].Renderer!;
        Assert.Equal(MaskInteraction.VisibleOutsideMask, picture.MaskInteraction);
        g.Host.Tap(new Vector2(1.5f, 1.5f));
        Assert.Equal(1, GameManager.Instance.eat);
    }

    /// <summary>A kit as scene 8 might leave it: pictures of several shapes, one of them mirrored and one drawn at a size of its own.</summary>
    private static SceneObject CarryDecoratedKit(GameWorld g)
    {
        var kit = CarryKit(g);
        var plank = g.Engine.CreateObject("Plank", kit);
        plank.LocalPosition = new Vector3(0, -1.4f, 0);
        var r = plank.Add<SpriteRenderer>();
        r.Sprite = g.Engine.Resources.LoadSprite("Final/home");
        // Mirroring and a size of its own both change how the sprite is drawn, so an outline that
        // copied only the sprite and transform would not match.
        r.FlipX = true;
        r.Size = new Vector2(3.2f, 0.5f);
        return kit;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_picture_of_the_kit_carries_an_outline_of_its_shape_and_bitten_edges_show_only_inside_it(bool carried)
    {
        using var g = StartFinal(carried ? w => CarryDecoratedKit(w) : null);
        var kit = g.Find(Scene9_Script.KitName);
        // The scene's own kit draws on the root object, a carried one on its children, so both
        // levels are searched. Outline objects hold a mask and no renderer picture, and so are not
        // counted.
        var pictures = new[] { kit }.Concat(kit.Children).Where(o => o.Get<SpriteRenderer>()?.Sprite != null).ToList();
        Assert.Equal(carried ? 2 : 1, pictures.Count);
        foreach (var picture in pictures)
        {
            var r = picture.Renderer!;
            var outline = Assert.Single(picture.Children, c => c.Name == Scene9_Script.OutlineName);
            var mask = outline.Get<SpriteMask>()!;
            Assert.Equal(Scene9_Script.OutlineMaskGroup, mask.Group);
            Assert.Same(r.Sprite, mask.Sprite);
            // Both matrices map the unit square to the world. Comparing each corner with its
            // counterpart also catches a missing mirroring, which would swap left and right while
            // covering the same area.
            var drawn = r.QuadToWorld(r.Sprite!);
            var masked = mask.QuadToWorld(mask.Sprite!);
            foreach (var corner in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1, 1, 0) })
                Assert.True(Vector3.Distance(Vector3.Transform(corner, drawn), Vector3.Transform(corner, masked)) < 1e-4,
                    $"the outline of {picture.Name} lies exactly over its picture");
        }

        // an edge is drawn on the kit only, and the backdrop inside the bites covers it there
        var edge = g.Find("Bite_Edge").Renderer!;
        Assert.Equal(MaskInteraction.VisibleInsideMask, edge.MaskInteraction);
        Assert.Equal(1 << Scene9_Script.OutlineMaskGroup, edge.MaskGroups);
        var inBites = g.Find("Bg_In_Bites").Renderer!;
        Assert.Equal(MaskInteraction.VisibleInsideMask, inBites.MaskInteraction);
        Assert.Equal(1 << Scene9_Script.BiteMaskGroup, inBites.MaskGroups);
        // The second backdrop uses the same sprite as Bg and shows only inside the bites, so it
        // hides the part of an edge that falls into a neighbouring hole.
        Assert.Same(g.Find("Bg").Renderer!.Sprite, inBites.Sprite);
        Assert.True(inBites.SortingOrder > edge.SortingOrder, "the backdrop in the bites lies over the edges");
        Assert.True(pictures.All(p => p.Renderer!.SortingOrder < edge.SortingOrder), "and the edges over the kit");

        g.Engine.FindInstance<Scene9_Script>()!.eat_again_btn();   // a reload outlines the kit once, not twice
        g.Host.Run(0.6);
        // Only a carried kit lives through the reload and could collect a second outline; pictures
        // of the scene's own kit belong to the old scene and are filtered out.
        foreach (var picture in pictures.Where(p => p.SurvivesSceneLoad || p.Parent?.SurvivesSceneLoad == true))
            Assert.Single(picture.Children, c => c.Name == Scene9_Script.OutlineName);
    }

    [Fact]
    public void Each_bite_takes_another_tooth_marked_shape_and_its_edge_follows_it()
    {
        using var g = StartFinal();
        var mark = g.Find("DepthMask").Get<BiteMark>()!;
        var looks = new List<(string Hole, bool Mirrored, float Size)>();
        for (var i = 0; i < 8; i++)
        {
            Painter(g).AddMask(-1 + 0.3f * i, 0);
            // The newest copy is expected last in the list, so each round looks at the bite it has
            // just made.
            var bite = Copies(g, "DepthMask(Clone)")[^1];
            var hole = bite.Get<SpriteMask>()!.Sprite!.Name;
            var edge = bite.Children.Single(c => c.Name == "Bite_Edge").Renderer!.Sprite!.Name;
            // Shapes and edges are parallel lists: the edge at index 2 belongs to the hole at
            // index 2, so reordering one list alone breaks the match.
            Assert.Equal(mark.shapes.ToList().FindIndex(s => s.Name == hole), mark.edges.ToList().FindIndex(s => s.Name == edge));
            Assert.Equal(Vector3.Zero, bite.EulerAngles);           // never turned
            looks.Add((hole, bite.LocalScale.X < 0, MathF.Abs(bite.LocalScale.Y)));
        }
        Assert.Equal(4, looks.Select(l => l.Hole).Distinct().Count());
        Assert.All(looks.Zip(looks.Skip(1)), p => Assert.NotEqual(p.First.Hole, p.Second.Hole));
        // Four shapes, each plain or mirrored, make eight looks, and eight bites must use each of
        // them once. Mirroring shows as a negative X scale, which is why size is read from Y.
        Assert.Equal(8, looks.Select(l => (l.Hole, l.Mirrored)).Distinct().Count());
        Assert.All(looks, l => Assert.InRange(l.Size, 0.85f, 1.15f));
    }

    [Fact]
    public void Eat_again_keeps_the_carried_kit()
    {
        using var g = StartFinal(w => CarryKit(w));
        var kit = g.Find(Scene9_Script.KitName);
        // The reloaded scene brings a kit of its own again, so this also checks that the carried
        // one wins a second time and stays the same object.
        g.Engine.FindInstance<Scene9_Script>()!.eat_again_btn();
        g.Host.Frame();
        Assert.Same(kit, g.Find(Scene9_Script.KitName));
        Assert.False(kit.IsDestroyed);
        Assert.Single(g.Engine.AllObjects(), o => o.Name == Scene9_Script.KitName);
    }

    /// <summary>
    /// The operations are named by string and called through reflection, so renaming one still
    /// compiles and fails only when the test runs.
    /// </summary>
    [Theory]
    [InlineData("home_btn", "home", 1)]
    [InlineData("replay_btn", "selection", 12)]
    public void Home_and_replay_destroy_the_kit_and_move_on_through_the_loading_scene(string operation, string key, int routedTo)
    {
        using var g = StartFinal(w => CarryKit(w));
        var kit = g.Find(Scene9_Script.KitName);
        var script = g.Engine.FindInstance<Scene9_Script>()!;
        typeof(Scene9_Script).GetMethod(operation)!.Invoke(script, null);
        g.Host.Frame();
        Assert.True(kit.IsDestroyed);
        Assert.Equal(key, GameManager.Instance.scene_name);
        Assert.Equal(2, g.Scene);
        // The first load reaches the loading scene, index 2; this waits up to 7 s for the next
        // one, whose index is then compared with the expected target.
        Assert.True(g.Host.RunUntilSceneLoad(null, 7));
        Assert.Equal(routedTo, g.Scene);
        Assert.DoesNotContain(g.Engine.AllObjects(), o => o.Name == Scene9_Script.KitName);
    }

    [Fact]
    public void Home_keeps_the_music_playing()
    {
        using var g = new GameWorld();
        // Enters by way of the loading scene, where the key "scene9" leads to build index 11,
        // instead of starting in the final scene directly.
        GameManager.Instance.scene_name = "scene9";
        g.Start(2);
        Assert.True(g.Host.RunUntilSceneLoad(Final, 7));
        g.Host.Run(0.6);
        g.Engine.FindInstance<Scene9_Script>()!.home_btn();
        Assert.True(g.Host.RunUntilSceneLoad(1, 8));
        Assert.True(g.Find("Bg_Sound1").Audio!.IsPlaying);
        // Exactly one logged play since launch means the music ran on through the scene changes; a
        // restart would have added a second entry.
        Assert.Single(g.Host.Sounds, s => s.ObjectName == "Bg_Sound1");
    }

    [Fact]
    public void The_crumbs_hop_and_fall_and_a_copy_made_mid_burst_starts_afresh()
    {
        using var g = StartFinal();
        Painter(g).AddMask(0, 0);
        g.Host.Run(0.1);
        Painter(g).AddMask(0.5f, 0);        // copies the template while an earlier burst still flies
        var crumbs = Copies(g, "Crumbs(Clone)");
        Assert.Equal(2, crumbs.Count);
        var burst = g.Find("Crumbs").Get<CrumbBurst>()!;
        // Pieces already marked for destruction are left out, so each copy must hold exactly one
        // full burst of live ones.
        Assert.All(crumbs, c => Assert.Equal(burst.count, c.Children.Count(p => !p.IsDestroying)));
        g.Host.Run(1);
        Assert.All(crumbs, c => Assert.Empty(c.Children));   // gone once they have fallen
        Assert.All(crumbs, c => Assert.False(c.IsDestroyed)); // the effects themselves stay with the scene
    }
}
