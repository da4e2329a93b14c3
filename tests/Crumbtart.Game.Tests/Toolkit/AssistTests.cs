using System.Numerics;
using Crumbtart.Game.Autoplay;
using Crumbtart.Game.Toolkit;
using Crumbtart.Game.Tests.Reliability;

namespace Crumbtart.Game.Tests.Toolkit;

/// <summary>The assist mode: every activity finished with taps at the middle of the stage, and nothing else.</summary>
public class AssistTests
{
    /// <summary>The middle of the stage, in view pixels.</summary>
    private static Vector2 Centre(GameWorld w) =>
        new(w.Engine.Stage.X + w.Engine.Stage.Width / 2f, w.Engine.ScreenHeight - w.Engine.Stage.Y - w.Engine.Stage.Height / 2f);

    /// <summary>One tap at the middle of the stage (press, a frame, release), then the time for what it set off.</summary>
    private static void TapCentre(GameWorld w)
    {
        var at = Centre(w);
        w.Engine.Input.SetPointer(at, true);
        w.Host.Frame();
        w.Engine.Input.SetPointer(at, false);
        w.Host.Frame();
        var assist = Assist.For(w.Engine);
        w.Host.RunUntil(() => assist.Doing == null, 5);
        w.Host.Run(0.25);
    }

    [Theory]
    [InlineData(3, 4)]            // scene 1
    [InlineData(4, 5)]            // scene 2
    [InlineData(5, 6)]            // scene 3
    [InlineData(6, 7)]            // scene 4
    [InlineData(7, 8)]            // scene 5
    [InlineData(8, 9)]            // scene 6
    [InlineData(9, 10)]           // scene 7
    [InlineData(10, GameChain.Final)] // scene 8
    [InlineData(GameChain.Final, GameChain.Menu)]
    public void Each_scene_is_finished_with_taps_at_the_middle_of_the_stage(int scene, int next)
    {
        using var w = new GameWorld(window: (540, 960)).Start(scene);
        w.Host.Preferences.Assist = true;
        var loads = w.Host.SceneTrace.Count;
        var taps = 0;
        bool Reached() => w.Host.SceneTrace.Skip(loads).Any(l => l.BuildIndex == next);
        while (!Reached() && taps < 400)
        {
            // a scene may move on by itself after its last step: each tap only once the one before has done its work
            TapCentre(w);
            taps++;
            if (w.Host.SceneTrace.Skip(loads).Any(l => l.BuildIndex == GameChain.Loading))
                w.Host.RunUntil(Reached, 20);
        }
        Assert.True(Reached(), $"scene {scene} reached {next} after {taps} taps; last step: {Assist.For(w.Engine).Next()}; loads: {string.Join(",", w.Host.SceneTrace.Skip(loads).Select(l => l.BuildIndex))}");
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Without_the_assist_taps_at_the_middle_do_not_play()
    {
        using var w = new GameWorld(window: (540, 960)).Start(3);
        var loads = w.Host.SceneTrace.Count;
        for (var i = 0; i < 30; i++) TapCentre(w);
        Assert.Equal(0, Assist.For(w.Engine).Steps);
        Assert.Equal(loads, w.Host.SceneTrace.Count);
        Assert.NotNull(w.Engine.FindInstance<Crumbtart.Game.Toolkit.Drag.DragBase>());
    }

    [Fact]
    public void A_tap_carries_the_thing_the_hint_shows_with_the_drags_own_sounds()
    {
        using var w = new GameWorld(window: (540, 960)).Start(3);
        w.Host.Preferences.Assist = true;
        var assist = Assist.For(w.Engine);
        w.Host.RunUntil(() => assist.Next() is { Kind: AffordanceKind.Drop }, 10);
        var next = assist.Next()!;
        var before = w.Host.Sounds.Count;
        TapCentre(w);
        Assert.Equal(1, assist.Steps);
        // the real drag's press sound, and the drop took the drag off the object
        Assert.Contains(w.Host.Sounds.Skip(before), s => s.ObjectName == "Down_Sound");
        Assert.Null(next.Target.Get<Crumbtart.Game.Toolkit.Drag.DragBase>());
    }

    [Fact]
    public void During_a_stirring_a_tap_is_one_stroke_and_a_held_press_keeps_stirring()
    {
        using var w = new GameWorld(window: (540, 960)).Start(3);
        w.Host.Preferences.Assist = true;
        var assist = Assist.For(w.Engine);
        // tap through scene 1 (waiting while it plays) until the mixer is the next thing
        while (w.Now < 150 && assist.Next() is not { Kind: AffordanceKind.Stir })
        {
            if (assist.Next() == null) w.Host.Run(0.2);
            else TapCentre(w);
        }
        Assert.Equal("Mixer", assist.Next()?.Target.Name);
        var stirring = w.Engine.FindInstance<Crumbtart.Game.Scenes.Stirring>()!;

        // one tap: one stroke across the box, then the tool is let go
        TapCentre(w);
        var afterTap = stirring.Count;
        Assert.InRange(afterTap, 1, 8);
        Assert.Null(w.Engine.Pointer.Pressed);

        // a held press: stroke after stroke for as long as it is held, the tool in hand throughout
        w.Engine.Input.SetPointer(Centre(w), true);
        w.Host.Run(2);
        Assert.Equal("Mixer", w.Engine.Pointer.Pressed?.Name);
        Assert.True(stirring.Count >= afterTap + 4 * afterTap || stirring.Done, $"held for 2 s: {afterTap} -> {stirring.Count}");
        w.Engine.Input.SetPointer(Centre(w), false);
        w.Host.RunUntil(() => assist.Doing == null, 2);
        Assert.Null(assist.Doing);
        Assert.Null(w.Engine.Pointer.Pressed);
    }

    [Fact]
    public void The_panels_assist_key_switches_it_and_the_host_keeps_it()
    {
        using var w = new GameWorld(window: (540, 960)).Start(GameChain.Menu);
        w.Host.Run(2.5);
        w.TapObject("Grown_Ups_Corner");
        w.PassGate();
        w.Host.Run(0.4);
        var panel = Crumbtart.Game.Shell.GrownUpsPanel.Of(w.Engine)!;
        Assert.Equal("Off", panel.ValueOf(Crumbtart.Game.Shell.GrownUpsPanel.AssistName));
        Assert.Contains(w.Engine.AllObjects(), o => o.Name == "GrownUps_Name" && o.Get<Crumbtart.Platform.Rendering.TextRenderer>()!.Text == "Tap to play");
        w.TapScreenObject(Crumbtart.Game.Shell.GrownUpsPanel.AssistName);
        Assert.True(w.Host.Preferences.Assist);
        Assert.Equal(("assist:on", "On"), (w.Host.Preferences.Changes[^1], panel.ValueOf(Crumbtart.Game.Shell.GrownUpsPanel.AssistName)));
        w.TapScreenObject(Crumbtart.Game.Shell.GrownUpsPanel.AssistName);
        Assert.Equal(("assist:off", "Off"), (w.Host.Preferences.Changes[^1], panel.ValueOf(Crumbtart.Game.Shell.GrownUpsPanel.AssistName)));
    }
}
