using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.Rendering;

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
        Assert.Equal(new[] { "b", "c", "a" }, list.World.Select(d => d.Sprite!.Name));
        var ui = Assert.Single(list.Screen);
        Assert.Equal(MaskInteraction.VisibleInsideMask, ui.Mask);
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
        Assert.Equal(1.5f, left.X, 4); // the quad's u=0 edge is now on the right
    }

    [Fact]
    public void Masks_reach_the_render_list_with_their_group()
    {
        using var w = new TestWorld("objects: [ { name: M, mask: { sprite: mask, group: 3 } } ]").Start();
        var list = new RenderList();
        w.Engine.BuildRenderList(list);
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
        w.Host.Run(0.4);
        Assert.True(e.ParticleCount > 5);
        e.Stop();
        Assert.True(e.IsPlaying); // particles still alive
        w.Host.Run(0.6);
        Assert.False(e.IsPlaying);
        Assert.Equal("Sparks", Assert.Single(w.Host.Particles).ObjectName);
    }

    [Fact]
    public void A_material_asked_for_by_a_sprite_name_sets_no_material()
    {
        using var w = new TestWorld("objects: [ { name: Sparks, particles: {} } ]");
        w.WriteFile("materials.yaml", "Red/Red_color: { texture: a, tint: '#FF0000' }\n");
        w.Host.Start(0);
        var e = w.Find("Sparks").GetRequired<ParticleEmitter>();
        e.SetMaterial("Red/Red_color");
        Assert.Equal(new Color(1, 0, 0), e.Material!.Tint);
        e.SetMaterial("b"); // a sprite, not a material
        Assert.Null(e.Material);
        Assert.Throws<Platform.EngineFailureException>(() => e.SetMaterial("Nothing/At_all"));
    }

    [Fact]
    public void Camera_converts_between_screen_and_world_at_depth_zero()
    {
        using var w = new TestWorld("objects: []").Start();
        var cam = w.Engine.MainCamera!;
        Assert.Equal(new Vector3(0, 0, 0), cam.ScreenToWorld(new Vector3(540, 960, 0)));
        Assert.Equal(new Vector3(0, 5, 0), cam.ScreenToWorld(new Vector3(540, 1920, 0)));
        var right = cam.ScreenToWorld(new Vector3(1080, 960, 0));
        Assert.Equal(5 * 1080f / 1920f, right.X, 4);
        Assert.Equal(new Vector3(540, 960, 0), cam.WorldToScreen(Vector3.Zero));
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // 9:16 fills the window
    [InlineData(1920, 1080, 555, 0, 810, 1080)] // landscape: a 3:4 column in the middle
    [InlineData(400, 1200, 0, 166, 400, 867)]   // very tall: capped at 9:19.5
    public void Portrait_view_keeps_its_aspect_inside_any_window(int ww, int wh, int x, int y, int vw, int vh)
    {
        var r = PortraitViewport.Compute(ww, wh);
        Assert.Equal(new PixelRect(x, y, vw, vh), r);
    }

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
        var names = Crumbtart.Platform.Rendering.SpriteCensus.Referenced(w.Engine).Select(s => s.Name).Order().ToList();
        Assert.Equal(new[] { "asleep", "hidden", "maskart", "shown", "spare", "variant1", "variant2" }, names);
    }
}

/// <summary>A component that keeps sprites to show later.</summary>
public sealed class SpriteHolder : Component
{
    public Sprite? spare;
    public Sprite[] variants = Array.Empty<Sprite>();
}
