/*
 * Checks what the engine hands on for drawing and sound: render lists, masks, particles, audio,
 * camera mapping, window layout and the list of sprites a scene refers to. The scene tests start a
 * small scene in a TestWorld, move the host's clock where time matters and read the result; the
 * layout theories call PortraitViewport directly with sizes in pixels. World and screen
 * coordinates count y upward from the bottom, whereas layout rectangles count it downward from the
 * top of the window. SpriteHolder, at the end, gives the census test a component with sprite
 * fields.
 */
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Tests.Core;

public class RenderAndStateTests
{
    [Fact]
    public void Render_list_orders_by_sorting_order_then_hierarchy_and_skips_hidden()
    {
        using var w = new TestWorld(new FakeSprites("a", "b", "c").Add("wide", 2, 1, 0, 0), null, true, """
            objects:
              - { name: Late, sprite: { name: a, order: 5 } }
              - { name: Early, sprite: { name: b, order: 1 } }
              - { name: Same, sprite: { name: c, order: 1 } }
              - { name: Off, active: false, sprite: a }
              - { name: Clear, sprite: { name: a, alpha: 0 } }
              - { name: Disabled, sprite: { name: a, enabled: false } }
              - name: Ui
                canvas: {}
                children: [ { name: Button, sprite: { name: wide, order: -3, mask: inside, maskGroup: 2 } } ]
            """).Start();
        var list = new RenderList();
        w.Engine.BuildRenderList(list);
        // Sprites b and c share order 1 and keep the order of the file; a comes last with 5. Off,
        // Clear and Disabled also use a, so a single a in the list means that all three hidden
        // objects were left out.
        Assert.Equal(new[] { "b", "c", "a" }, list.World.Select(d => d.Sprite!.Name));
        var ui = Assert.Single(list.Screen);
        Assert.Equal(MaskInteraction.VisibleInsideMask, ui.Mask);
        // A maskGroup of 2 becomes bit 2 of a set: 1 << 2 is 4.
        Assert.Equal(4, ui.MaskGroups);
        // pivot at the bottom-left: the unit quad's far corner lands at (2, 1)
        Assert.Equal(new Vector3(2, 1, 0), Vector3.Transform(new Vector3(1, 1, 0), ui.Transform));
    }

    [Fact]
    public void Flip_mirrors_the_quad_about_the_pivot()
    {
        using var w = new TestWorld("objects: [ { name: F, position: [1, 0], sprite: { name: a, flipX: true } } ]").Start();
        var list = new RenderList();
        w.Engine.BuildRenderList(list);
        var item = list.World.Single();
        Assert.True(item.FlipX);
        var left = Vector3.Transform(Vector3.Zero, item.Transform);
        // The sprite is 1 wide around x = 1 and spans 0.5 to 1.5. Unflipped, this corner would
        // land on 0.5.
        Assert.Equal(1.5f, left.X, 4); // the quad's u=0 edge is now on the right
    }

    [Fact]
    public void Masks_reach_the_render_list_with_their_group()
    {
        using var w = new TestWorld("objects: [ { name: M, mask: { sprite: mask, group: 3 } } ]").Start();
        var list = new RenderList();
        w.Engine.BuildRenderList(list);
        // A mask keeps its group as a plain number, 3 here, whereas a sprite holds a bit set of
        // groups.
        Assert.Equal(3, Assert.Single(list.WorldMasks).Group);
    }

    [Fact]
    public void Audio_plays_on_the_game_clock_restarts_and_stops()
    {
        using var w = new TestWorld("""
            objects:
              - { name: Pop, audio: { clip: pop } }
              - { name: Music, audio: { clip: tune, loop: true, volume: 0.4 } }
            """).Start();
        var pop = w.Find("Pop").Audio!;
        pop.Play();
        Assert.True(pop.IsPlaying);
        w.Host.Run(0.4);
        pop.Play(); // restarts
        // The clip ends between 0.4 and 0.51 s after it starts. This run brings the time since the
        // first Play to 0.8 s, so a sound still playing afterwards proves the restart.
        w.Host.Run(0.4);
        Assert.True(pop.IsPlaying);
        w.Host.Run(0.11);
        Assert.False(pop.IsPlaying);
        var music = w.Find("Music").Audio!;
        music.Play();
        w.Host.Run(30);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(new[] { "Pop", "Pop", "Music" }, w.Host.Sounds.Select(s => s.ObjectName));
        Assert.Contains(w.Engine.Audio.Commands, c => c.Kind == Audio.AudioCommandKind.Stop);
    }

    [Fact]
    public void Particles_play_stop_and_drain()
    {
        using var w = new TestWorld("objects: [ { name: Sparks, particles: { rate: 30, lifetime: 0.5, burst: 5 } } ]").Start();
        var e = w.Find("Sparks").GetRequired<ParticleEmitter>();
        Assert.False(e.IsPlaying);
        e.Play();
        Assert.Equal(5, e.ParticleCount);
        // At 30 a second about 12 more appear in 0.4 s, and none of the first five has reached its
        // lifetime of 0.5 s.
        w.Host.Run(0.4);
        Assert.True(e.ParticleCount > 5);
        e.Stop();
        Assert.True(e.IsPlaying); // particles still alive
        // Longer than the 0.5 s lifetime, so the last particle is gone and IsPlaying turns false
        // by itself.
        w.Host.Run(0.6);
        Assert.False(e.IsPlaying);
        Assert.Equal("Sparks", Assert.Single(w.Host.Particles).ObjectName);
    }

    [Fact]
    public void A_material_asked_for_by_a_sprite_name_sets_no_material()
    {
        // Not started yet: the material table has to be on disk before the scene loads.
        using var w = new TestWorld("objects: [ { name: Sparks, particles: {} } ]");
        w.Write("materials.yaml", "Red/Red_color: { texture: a, tint: '#FF0000' }\n");
        w.Host.Start(0);
        var e = w.Find("Sparks").GetRequired<ParticleEmitter>();
        e.SetMaterial("Red/Red_color");
        Assert.Equal(new Color(1, 0, 0), e.Material!.Tint);
        e.SetMaterial("b"); // a sprite, not a material
        Assert.Null(e.Material);
        Assert.Throws<Platform.EngineFailureException>(() => e.SetMaterial("Nothing/At_all"));
    }

    [Fact]
    public void Scaling_the_cameras_object_pushes_the_whole_view_in_and_the_pointer_follows()
    {
        using var w = new TestWorld("objects: [ { name: Bowl, position: [1, -2], sprite: b } ]").Start();
        var cam = w.Engine.MainCamera!;
        cam.Object.LocalScale = new Vector3(1.5f, 1.5f, 0);
        // the top of a 1920 px high view is now 5 / 1.5 units up; the middle stays where it was
        Assert.Equal(5 / 1.5f, cam.ScreenToWorld(new Vector3(540, 1920, 0)).Y, 4);
        Assert.Equal(Vector3.Zero, cam.ScreenToWorld(new Vector3(540, 960, 0)));
        // a world point is drawn where the pointer finds it, 1.5 times as far from the middle
        var bowl = new Vector3(1, -2, 0);
        var onScreen = cam.WorldToScreen(bowl);
        // Ten units over 1920 px make 192 px a unit, which is also 96 * 1080 / 540. So x is 540 +
        // 1.5 * 192 = 828, and y is 960 - 1.5 * 2 * 192 = 384.
        Assert.Equal(540 + 1.5f * 96 * 1080 / 540f, onScreen.X, 2);
        Assert.Equal(960 - 1.5f * 2 * 192, onScreen.Y, 2);
        var list = new RenderList();
        w.Engine.BuildRenderList(list);
        // The render camera must agree with the pointer's mapping: 828 px becomes 0.533 and 384 px
        // becomes -0.6 in clip space, where -1 to 1 spans the view.
        var clip = Vector4.Transform(new Vector4(bowl, 1), list.WorldCamera.ViewProjection);
        Assert.Equal(onScreen.X / 1080 * 2 - 1, clip.X, 4);
        Assert.Equal(onScreen.Y / 1920 * 2 - 1, clip.Y, 4);
        Assert.Equal(5f, list.WorldCamera.OrthographicSize);    // sprites keep the unzoomed resolution
    }

    [Fact]
    public void Camera_converts_between_screen_and_world_at_depth_zero()
    {
        using var w = new TestWorld("objects: []").Start();
        var cam = w.Engine.MainCamera!;
        Assert.Equal(new Vector3(0, 0, 0), cam.ScreenToWorld(new Vector3(540, 960, 0)));
        Assert.Equal(new Vector3(0, 5, 0), cam.ScreenToWorld(new Vector3(540, 1920, 0)));
        var right = cam.ScreenToWorld(new Vector3(1080, 960, 0));
        // The half width follows from the half height of 5 and the aspect: 5 * 1080 / 1920 =
        // 2.8125.
        Assert.Equal(5 * 1080f / 1920f, right.X, 4);
        Assert.Equal(new Vector3(540, 960, 0), cam.WorldToScreen(Vector3.Zero));
    }

    /// <summary>
    /// Window size, then the expected view rectangle. At 3000 by 1000 the widest shape, 21:9, gives
    /// 2333 px, and the 667 px left over are split, 333 on the left. At 400 by 1200 the tallest,
    /// 9:19.5, gives 867 px with 166 above.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // 9:16 fills the window
    [InlineData(720, 960, 0, 0, 720, 960)]      // 3:4 too
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]  // landscape 16:9 too: the wide backdrop fills the bands
    [InlineData(2520, 1080, 0, 0, 2520, 1080)]  // 21:9 is the widest
    [InlineData(3000, 1000, 333, 0, 2333, 1000)] // wider still: border at the sides
    [InlineData(400, 1200, 0, 166, 400, 867)]   // very tall: capped at 9:19.5
    public void The_view_keeps_its_aspect_inside_any_window(int ww, int wh, int x, int y, int vw, int vh)
    {
        var r = PortraitViewport.Compute(ww, wh);
        Assert.Equal(new PixelRect(x, y, vw, vh), r);
    }

    /// <summary>
    /// View size, then the stage inside it. A height of 1080 gives 1080 * 9 / 16 = 607.5, rounded
    /// to 608, with (1920 - 608) / 2 = 656 on the left; a width of 400 gives 400 * 16 / 9 = 711
    /// with 78 above.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(720, 960, 90, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(2520, 1080, 956, 0, 608, 1080)]
    [InlineData(400, 867, 0, 78, 400, 711)]
    public void The_stage_is_the_9_16_middle_of_the_view(int vw, int vh, int x, int y, int sw, int sh) =>
        Assert.Equal(new PixelRect(x, y, sw, sh), PortraitViewport.StageIn(vw, vh));

    [Fact]
    public void The_census_lists_every_sprite_a_scene_refers_to_shown_or_not()
    {
        using var w = new TestWorld(new FakeSprites("shown", "hidden", "asleep", "spare", "variant1", "variant2", "maskart"), null, true, """
            objects:
              - { name: A, sprite: shown }
              - { name: B, sprite: { name: hidden, enabled: false } }
              - { name: C, active: false, sprite: asleep, children: [ { name: M, mask: maskart } ] }
              - name: Holder
                components:
                  - { type: SpriteHolder, fields: { spare: spare, variants: [variant1, variant2] } }
            """).Start();
        // The census looks into component fields as well: spare and the variants are found in
        // SpriteHolder though no object draws them.
        var names = Crumbtart.Platform.Rendering.SpriteCensus.Referenced(w.Engine).Select(s => s.Name).Order().ToList();
        Assert.Equal(new[] { "asleep", "hidden", "maskart", "shown", "spare", "variant1", "variant2" }, names);
    }

    [Fact]
    public void A_scene_preload_list_adds_sprites_by_name_and_by_pattern_to_the_census()
    {
        using var w = new TestWorld(new FakeSprites("shown", "egg_1", "Red/Red_ball", "Blue/Blue_ball", "Red/Red_cup", "Blue_ball", "Red/Red/Red_ball"), null, true, """
            preload: [ egg_1, "*/*_ball", egg_1 ]
            objects: [ { name: A, sprite: shown } ]
            """).Start();
        // Ordinal order puts capitals before small letters, so the expected list does not depend
        // on the culture. The name egg_1 is asked for twice and listed once.
        var names = Crumbtart.Platform.Rendering.SpriteCensus.Referenced(w.Engine).Select(s => s.Name).Order(StringComparer.Ordinal).ToList();
        // a star stays within one folder level: not "Blue_ball" at the top, not "Red/Red/Red_ball" two down
        Assert.Equal(new[] { "Blue/Blue_ball", "Red/Red_ball", "egg_1", "shown" }, names);
    }

    [Theory]
    [InlineData("preload: [ egg_2 ]", "preload 'egg_2': no sprite resource has that name")]
    [InlineData("preload: [ \"*/*_hat\" ]", "preload '*/*_hat': no sprite resource matches it")]
    [InlineData("preload: egg_1", "'preload' is a list of sprite names")]
    public void A_preload_entry_that_names_no_sprite_is_a_problem_of_its_file_and_line(string entry, string problem)
    {
        using var w = new TestWorld(new FakeSprites("egg_1"), null, true, "camera: { size: 5 }\n" + entry + "\nobjects: []\n");
        var ex = Assert.IsType<ContentException>(Record.Exception(() => w.Start()), exactMatch: false);
        Assert.Equal(problem, ex.Problem);
        Assert.Equal((Path.Combine(w.Root, "scenes", "s0.yaml"), 2), (Path.GetFullPath(ex.File), ex.Line));
    }

    /// <summary>
    /// Window size, expected view, expected strip. In these rows the strip is as wide as the view
    /// or three quarters of the view's height, whichever is less, and a seventh of that width high:
    /// at 720 by 960, 857 * 3 / 4 = 643 and 643 / 7 = 92. At 400 by 1200 strip and view together
    /// take 924 px and are centred, so the strip starts at (1200 - 924) / 2 = 138.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 77, 540, 882, 0, 0, 540, 77)]         // 9:16: the view gives the strip its top
    [InlineData(720, 960, 0, 97, 720, 857, 38, 5, 643, 92)]        // 3:4: the view keeps the width, the strip its portrait middle
    [InlineData(1080, 2340, 0, 154, 1080, 2185, 0, 0, 1080, 154)]  // 9:19.5
    [InlineData(400, 1200, 0, 195, 400, 867, 0, 138, 400, 57)]     // very tall: the strip takes border, the view keeps its size
    [InlineData(1920, 1080, 0, 109, 1920, 964, 598, 6, 723, 103)]   // landscape: the strip keeps to the portrait middle
    [InlineData(1280, 720, 0, 73, 1280, 642, 399, 4, 482, 69)]
    public void A_banner_strip_gets_its_own_place_beside_the_view_and_the_view_shrinks_to_fit(
        int ww, int wh, int vx, int vy, int vw, int vh, int sx, int sy, int sw, int sh)
    {
        var layout = PortraitViewport.Layout(ww, wh, new StripRequest(BannerPosition.Top, 7));
        Assert.Equal(new PixelRect(vx, vy, vw, vh), layout.View);
        Assert.Equal(new PixelRect(sx, sy, sw, sh), layout.Strip);
        var v = layout.View;
        // Sides are whole pixels, so the ratio may miss the limits by a little.
        Assert.InRange((float)v.Width / v.Height, PortraitViewport.MinAspect - 1e-3f, PortraitViewport.MaxAspect + 1e-3f);
        Assert.True(sy + sh <= vy && sy >= 0 && vy + vh <= wh, "the strip lies above the view, both inside the window");
    }

    [Fact]
    public void A_bottom_strip_lies_under_the_view_and_with_no_room_or_no_request_the_view_is_as_without_one()
    {
        var bottom = PortraitViewport.Layout(540, 960, new StripRequest(BannerPosition.Bottom, 7));
        Assert.Equal(new PixelRect(0, 0, 540, 882), bottom.View);
        Assert.Equal(new PixelRect(0, 882, 540, 77), bottom.Strip);

        Assert.Equal(new WindowLayout(PortraitViewport.Compute(200, 260), null), PortraitViewport.Layout(200, 260, new StripRequest(BannerPosition.Top, 7))); // a strip too small to read
        // With 2 in place of 7 the strip would be 540 / 2 = 270 px high, more than a quarter of
        // the window.
        Assert.Equal(new WindowLayout(PortraitViewport.Compute(540, 960), null), PortraitViewport.Layout(540, 960, new StripRequest(BannerPosition.Top, 2)));  // would cost the view too much
        Assert.Equal(new WindowLayout(PortraitViewport.Compute(540, 960), null), PortraitViewport.Layout(540, 960, null));
    }

    [Fact]
    public void The_engine_lays_its_window_out_again_when_a_strip_is_asked_for_or_given_up()
    {
        using var w = new TestWorld();
        w.Engine.SetWindowSize(540, 960);
        Assert.Equal((540, 960), (w.Engine.ScreenWidth, w.Engine.ScreenHeight));
        w.Engine.StripWanted = new StripRequest(BannerPosition.Top, 7);
        // No frame runs between the request and this check, so setting StripWanted lays the window
        // out at once. ScreenHeight is the height of the view, 882, not of the 960 px window.
        Assert.Equal((540, 882), (w.Engine.ScreenWidth, w.Engine.ScreenHeight));
        Assert.Equal(PortraitViewport.StageIn(540, 882), w.Engine.Stage);
        w.Engine.StripWanted = null;
        Assert.Null(w.Engine.Layout.Strip);
        Assert.Equal((540, 960), (w.Engine.ScreenWidth, w.Engine.ScreenHeight));
        w.Engine.SetScreenSize(600, 1000);                          // a bare view has no window to keep a strip in
        w.Engine.StripWanted = new StripRequest(BannerPosition.Top, 7);
        Assert.Null(w.Engine.Layout.Strip);
        Assert.Equal(new PixelRect(0, 0, 600, 1000), w.Engine.Layout.View);
    }
}

/// <summary>A component that keeps sprites to show later.</summary>
public sealed class SpriteHolder : Component
{
    /// <summary>
    /// Scene data sets both fields by name, so their spelling must match the keys in the census
    /// test.
    /// </summary>
    public Sprite? spare;
    public Sprite[] variants = Array.Empty<Sprite>();
}
