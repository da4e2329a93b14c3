/*
 * Runs the toolkit's effect components in a headless world and checks them against simulated time,
 * mostly in scene 900, which supplies the objects Plain, Top and Under. Components that need their
 * fields early are built on an inactive object, set up and then switched on. The host is advanced
 * by frames or seconds, and sprites, positions, timers and captured files are read between the
 * steps. The picture tests also use saved settings, so one of them opens two worlds in turn on the
 * same data folder.
 */
using System.Numerics;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Game.Tests.Toolkit;

public class EffectsTests
{
    /// <summary>
    /// The order red, green, blue matters: the tests below tell forward from reverse playback by
    /// it.
    /// </summary>
    private static Sprite[] Frames(GameWorld g) => new[] { "Sandbox/red_square", "Sandbox/green_square", "Sandbox/blue_square" }
        .Select(n => g.Engine.Resources.LoadSprite(n)!).ToArray();

    /// <summary>An object that gets its component's fields before the component's created hook runs.</summary>
    private static (SceneObject Obj, T Comp) Make<T>(GameWorld g, string name, Action<T> setup) where T : Component, new()
    {
        var o = g.Engine.CreateObject(name);
        // Being inactive holds the created hook back until setup has filled the fields; switching
        // the object on before that would run the hook with defaults.
        o.SetActive(false);
        // The circle is none of the three frames, so the first frame shown registers as a change.
        o.Add<SpriteRenderer>().Sprite = g.Engine.Resources.LoadSprite("Sandbox/white_circle");
        var c = o.Add<T>();
        setup(c);
        o.SetActive(true);
        return (o, c);
    }

    private static string SpriteAt(SceneObject o) => o.Renderer!.Sprite!.Name;

    [Fact]
    public void A_looping_blink_shows_each_frame_after_its_wait_and_starts_over()
    {
        using var g = new GameWorld().Start(900);
        var (o, _) = Make<BlinkAnimation>(g, "Blinker", b => { b.animArray = Frames(g); b.time = 0.5f; b.loop = true; });
        var seen = new List<(double, string)>();
        var start = g.Now;
        var last = SpriteAt(o);
        // The window ends just after the fourth change at 2.0 s and well before a fifth at 2.5 s.
        while (g.Now - start < 2.05)
        {
            g.Host.Frame();
            // Records changes, not frames; rounding to hundredths absorbs small errors in the
            // summed frame times.
            if (SpriteAt(o) != last) { last = SpriteAt(o); seen.Add((Math.Round(g.Now - start, 2), last)); }
        }
        Assert.Equal(new[]
        {
            (0.5, "Sandbox/red_square"), (1.0, "Sandbox/green_square"), (1.5, "Sandbox/blue_square"), (2.0, "Sandbox/red_square"),
        }, seen);
    }

    [Fact]
    public void Reverse_playback_runs_once_backwards_on_the_named_object()
    {
        using var g = new GameWorld().Start(900);
        var (_, blink) = Make<BlinkAnimation>(g, "Blinker", b => { b.animArray = Frames(g); b.loop = false; });
        var target = g.Find("Plain");
        g.Host.Run(2); // the forward playback is done
        // Plays on Plain, not on the blink's own object: blue after 0.5 s, green after 1.0 s, red
        // after 1.5 s. The further two seconds below show that red stays and nothing loops.
        blink.repeatAnimation("Plain");
        g.Host.Run(0.5);
        Assert.Equal("Sandbox/blue_square", SpriteAt(target));
        g.Host.Run(0.5);
        Assert.Equal("Sandbox/green_square", SpriteAt(target));
        g.Host.Run(0.5);
        Assert.Equal("Sandbox/red_square", SpriteAt(target));
        g.Host.Run(2);
        Assert.Equal("Sandbox/red_square", SpriteAt(target));
    }

    [Fact]
    public void Bowl_mixing_steps_through_frames_once_stops_and_continues_and_completes_only_at_the_end()
    {
        using var g = new GameWorld().Start(900);
        var target = g.Find("Plain");
        // Starts invisible so that the fade to full alpha by 0.5 s can be seen.
        target.Renderer!.Alpha = 0;
        var leaving = g.Find("Top");
        var arriving = g.Find("Under");
        var (_, mix) = Make<BowlMixingAnimation>(g, "Mixing", m => { m.animArray = Frames(g); m.waitInSeconds = 0.5f; m.NameOfSprite = "Plain"; });
        mix.StartAnimation();
        mix.StartAnimation(); // no second timer, no second fade
        Assert.Equal(1, g.Engine.Timers.Count);
        g.Host.Run(0.5);
        Assert.Equal(1f, target.Renderer.Alpha, 3);
        Assert.Equal(1, mix.FramesShown);
        mix.CompleteAnimation("Top", "Under", 0, -3, 0.5f); // too early: nothing moves
        // 3.5 s is longer than the 2.5 s wait and 0.5 s move of the later, accepted call, so a
        // move started by the early one would have shown by now.
        g.Host.Run(3.5);
        Assert.Equal(new Vector3(1.5f, 3f, 0), leaving.Position);
        mix.StopAnimation();
        Assert.Equal(0, g.Engine.Timers.Count);
        mix.StartAnimation();
        g.Host.Run(1.01);
        Assert.Equal(3, mix.FramesShown);
        Assert.Equal("Sandbox/blue_square", SpriteAt(target));
        // All three frames have been shown, so this call takes effect. Top waits 2 s and is at x =
        // 20 by 2.5 s; Under waits 2.5 s and is at the given local point (0, -3) by 3 s.
        mix.CompleteAnimation("Top", "Under", 0, -3, 0.5f);
        g.Host.Run(2.0);
        Assert.Equal(1.5f, leaving.Position.X, 3);           // the leaving one waits 2 s
        g.Host.Run(0.5);
        Assert.Equal(20f, leaving.Position.X, 3);
        Assert.Equal(new Vector3(1.5f, 3f, 0), arriving.LocalPosition); // the arriving one waits 2.5 s
        g.Host.Run(0.5);
        Assert.Equal(new Vector3(0, -3, 0), arriving.LocalPosition);
    }

    [Fact]
    public void Follow_mouse_pulls_thirty_percent_a_frame_only_while_the_finger_is_down()
    {
        using var g = new GameWorld().Start(900);
        var (o, _) = Make<FollowMouse>(g, "Knife", f => f.moveSpeed = 0.3f);
        o.Position = new Vector3(0, 0, 2);
        g.Host.PointAt(new Vector2(2, 1));
        g.Host.Frames(3);
        Assert.Equal(new Vector3(0, 0, 2), o.Position); // pointer up: it stays
        // Press advances a frame by itself, so the first step is already taken: 0.3 of the way
        // from (0, 0) to (2, 1) is (0.6, 0.3). The depth goes from 2 to 0 as well.
        g.Host.Press(new Vector2(2, 1));
        Assert.Equal(0.6f, o.Position.X, 3);
        Assert.Equal(0.3f, o.Position.Y, 3);
        Assert.Equal(0f, o.Position.Z);
        g.Host.Frame();
        // The step is a share of what remains, not of the whole way: 2 - 0.6 leaves 1.4, and 0.3
        // of that is 0.42, which gives 1.02.
        Assert.Equal(0.6f + 1.4f * 0.3f, o.Position.X, 3);
        g.Host.Release();
    }

    /// <summary>
    /// The expected size is half the visible height. A stage of 9:16 is 0.5625 wide per unit of
    /// height, so a sprite 9 wide needs a height of 9 / 0.5625 = 16, half of which is 8. That
    /// exceeds the 5 its own height asks for, so the width decides.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5, 10, 5f)]        // narrower than the stage: the sprite fits at full height
    [InlineData(800, 2000, 5, 10, 5f)]         // in any view shape: the camera shows the 9:16 stage
    [InlineData(1440, 1920, 6, 10, 5.3333f)]   // wider than the stage: full width, 5 × 0.6 / 0.5625
    [InlineData(1080, 1920, 9, 10, 8f)]
    public void Camera_fits_the_stage_to_a_sprite(int width, int height, float spriteWidth, float spriteHeight, float expected)
    {
        GameWorld.ResetProcessState();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            ComponentAssemblies = new[] { GameAssembly.Assembly },
        });
        host.Start(900);
        var rink = host.Engine.CreateObject("Rink");
        // The scale stands for the sprite's size, so the expected numbers hold as long as the red
        // square measures one unit each way.
        rink.LocalScale = new Vector3(spriteWidth, spriteHeight, 1);
        var r = rink.Add<SpriteRenderer>();
        r.Sprite = host.Engine.Resources.LoadSprite("Sandbox/red_square");
        var holder = host.Engine.CreateObject("Fitter");
        holder.SetActive(false);
        holder.Add<CameraScript>().rink = r;
        holder.SetActive(true);
        Assert.Equal(expected, host.Engine.MainCamera!.OrthographicSize, 4);
    }

    [Fact]
    public void The_picture_key_numbers_its_files_and_the_numbering_continues_in_the_next_run()
    {
        // A fresh folder per run keeps the numbering from starting at what an earlier run left
        // behind.
        var data = Path.Combine(Path.GetTempPath(), "crumbtart-shots-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var g = new GameWorld(data).Start(900))
            {
                Make<takeScreenShot>(g, "Camera_Key", _ => { });
                g.Host.PressKey("G");
                // Lets the pause between two pictures pass; a press before that takes none.
                g.Host.Run(takeScreenShot.MinSeconds);
                g.Host.PressKey("G");
                Assert.Equal(new[] { "Crumbtart_ScreenShot-1080X1920-0.png", "Crumbtart_ScreenShot-1080X1920-1.png" },
                    g.Host.Capture.Paths.Select(Path.GetFileName));
                Assert.All(g.Host.Capture.Paths, p => Assert.StartsWith(Path.Combine(data, "screenshots"), p));
                Assert.Contains(g.Host.LogLines, l => l.Text == "takenShot with 1080X1920");
            }
            // The first world has been disposed by now, so the number 2 can come from nothing but
            // the data folder.
            using (var g = new GameWorld(data).Start(900))
            {
                Make<takeScreenShot>(g, "Camera_Key", _ => { });
                g.Host.PressKey("G");
                Assert.Equal("Crumbtart_ScreenShot-1080X1920-2.png", Path.GetFileName(g.Host.Capture.Paths.Single()));
                // The setting holds the next free number: pictures 0, 1 and 2 leave it at 3.
                Assert.Equal(3, g.Engine.Settings.Get("number"));
            }
        }
        finally
        {
            // A folder that cannot be deleted because of an I/O error does not fail the test.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Drumming_on_the_picture_key_takes_at_most_one_picture_a_second()
    {
        using var g = new GameWorld().Start(900);
        Make<takeScreenShot>(g, "Camera_Key", _ => { });
        var start = g.Now;
        // PressKey advances the clock by a frame; the loop has no other step that would end it.
        while (g.Now - start < 2.5)
        {
            g.Host.PressKey("G");          // a press every frame, 150 in all
        }
        Assert.Equal(3, g.Host.Capture.Paths.Count);    // at 0, 1 and 2 s
        // Refused presses use up no number, so the counter equals the count of pictures.
        Assert.Equal(3, g.Engine.Settings.Get(takeScreenShot.NumberKey));
    }
}
