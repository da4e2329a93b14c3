/*
 * Checks timelines written in scene data that call toolbox operations at set times. WithEvents
 * adds a Timeline object to a shared scene text, and ToolboxScene loads and runs it. Calls are
 * checked against their operations while the scene loads, so a bad one fails in Start with its
 * place in the text. Good ones run on simulated time, for as long as the timeline is active and
 * its toolbox exists. The toolbox is the one named in the fields or, without a name, a Helper on
 * the same object.
 */
using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform.Content;

namespace Crumbtart.Game.Tests.Toolkit;

public class AnimationEventsTests
{
    /// <summary>
    /// Indentation carries the structure of this text. An inserted value with several lines is not
    /// indented by the raw string, so each event line gets its own ten spaces to sit below
    /// "events:". The extra field is a single line beside it, and leaving it empty gives a blank
    /// line.
    /// </summary>
    private static string WithEvents(string events, string extra = "") => ToolboxScene.Props + $$"""

        - name: Timeline
          components:
            - type: AnimationEvents
              fields:
                {{extra}}
                events:
        {{string.Join('\n', events.Split('\n').Select(l => "          " + l))}}
        """;

    [Fact]
    public void Events_call_the_toolbox_at_their_times_once_or_again_and_again()
    {
        using var s = new ToolboxScene(WithEvents("""
            - { at: 0.5, every: 1, call: PlayParticle, args: [Sparkles, 0] }
            - { at: 0.25, call: SetSortingOrder, args: [Card, 7, 0] }
            - { call: RotateFun, args: [Card, true, easeOutBack, pingPong, z, 20, 0.4, 0] }
            """, "toolbox: Toolbox")).Start();
        var created = s.Host.SceneTrace[^1].Time;
        // 3.2 s takes in the plays at 0.5, 1.5 and 2.5 and stops short of the next one at 3.5.
        s.RunUntil(created + 3.2);
        // each call waits one frame before its step, as every toolbox step does
        var plays = s.Host.Particles.Where(p => p.ObjectName == "Sparkles").Select(p => Math.Round(p.Time - created - 1.0 / 60, 3));
        Assert.Equal(new[] { 0.5, 1.5, 2.5 }, plays);
        Assert.Equal(7, s.Sprite("Card").SortingOrder);
        // The rotation was called with pingPong, so it must still be running at the end.
        Assert.True(s.Engine.Tweens.IsTweening(s.Find("Card")));
    }

    /// <summary>
    /// Plays at 0.5 and 1.0 s fall before the toolbox is destroyed at 1.1 s. The next 2 s would
    /// hold four more, so a count of two shows that the timeline stopped, and it must do so without
    /// errors.
    /// </summary>
    [Fact]
    public void Events_stop_when_their_toolbox_goes()
    {
        using var s = new ToolboxScene(WithEvents("- { at: 0.5, every: 0.5, call: PlayParticle, args: [Sparkles, 0] }", "toolbox: Toolbox")).Start();
        s.Host.Run(1.1);
        s.Engine.DestroyImmediate(s.Find("Toolbox"));
        s.Host.Run(2);
        Assert.Equal(2, s.Host.Particles.Count(p => p.ObjectName == "Sparkles"));
        Assert.Empty(s.Host.Errors);
    }

    /// <summary>
    /// The first play falls inside the first 0.6 s. After the pause the next must come 0.5 s from
    /// reactivation; a timeline that resumed where it left off would play after about 0.9 s.
    /// </summary>
    [Fact]
    public void A_timeline_made_inactive_stops_and_active_again_starts_over()
    {
        using var s = new ToolboxScene(WithEvents("- { at: 0.5, every: 1, call: PlayParticle, args: [Sparkles, 0] }", "toolbox: Toolbox")).Start();
        var timeline = s.Find("Timeline");
        s.Host.Run(0.6);
        timeline.SetActive(false);
        s.Host.Run(3);
        var off = s.Host.Now;
        timeline.SetActive(true);
        s.Host.Run(1.6);
        var times = s.Host.Particles.Where(p => p.ObjectName == "Sparkles").Select(p => p.Time).ToList();
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - off, 0.5, 0.5 + 2.0 / 60);
        Assert.InRange(times[2] - off, 1.5, 1.5 + 2.0 / 60);
    }

    [Fact]
    public void An_object_argument_names_an_object_that_may_be_inactive()
    {
        using var s = new ToolboxScene(WithEvents("- { at: 0.3, call: enable_disable_objects, args: [Sleeping, true, 0] }", "toolbox: Toolbox")).Start();
        // Find does not return inactive objects, so null here and a result later show that the
        // call reached the object and switched it on.
        Assert.Null(s.Engine.Find("Sleeping"));
        s.Host.Run(0.4);
        Assert.NotNull(s.Engine.Find("Sleeping"));
    }

    /// <summary>
    /// Covers an unknown operation, a wrong number of values, values of the wrong kind, an unknown
    /// key, a negative time and a missing call. Values are counted from 1, so in [Card, big, ...]
    /// the bad one is value 2. Operations that open an address are refused on a timeline
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData("- { call: Explode }", "Helper has no operation 'Explode'")]
    [InlineData("- { call: SetScale, args: [Card, 1] }", "'SetScale' takes 5 values, not 2")]
    [InlineData("- { call: SetScale, args: [Card, big, 1, 0.2, 0] }", "value 2 ('big') is not a number for 'scaleX'")]
    [InlineData("- { call: SetSortingOrder, args: [Card, 2.5, 0] }", "value 2 ('2.5') is not a whole number")]
    [InlineData("- { call: RotateFun, args: [Card, true, wobbly, none, z, 1, 1, 0] }", "('wobbly') is not one of linear")]
    [InlineData("- { call: IndicationOn, args: [Card], when: 2 }", "unknown key 'when'")]
    [InlineData("- { at: -1, call: IndicationOn, args: [Card] }", "seconds, 0 or more")]
    [InlineData("- { args: [Card] }", "needs 'call'")]
    [InlineData("- { call: CallBackRateLink }", "opens an address")]
    [InlineData("- { call: CallBackPolicyLink }", "opens an address")]
    public void A_call_that_cannot_work_is_refused_when_the_scene_loads_with_its_line(string events, string problem)
    {
        using var s = new ToolboxScene(WithEvents(events, "toolbox: Toolbox"));
        var ex = Assert.Throws<ContentException>(() => s.Start());
        Assert.Contains(problem, ex.Message);
        // The message must also name the scene text, followed by a colon, so that the writer can
        // find the entry.
        Assert.Contains("s0.yaml:", ex.Message);
    }

    /// <summary>
    /// Neither a toolbox field nor a Helper on the Timeline object is given, so there is nothing to
    /// take the call.
    /// </summary>
    [Fact]
    public void Events_without_a_toolbox_to_answer_are_refused_when_the_scene_loads()
    {
        using var s = new ToolboxScene(WithEvents("- { call: IndicationOn, args: [Card] }"));
        var ex = Assert.Throws<ContentException>(() => s.Start());
        Assert.Contains("'Timeline' has no Helper", ex.Message);
    }

    [Fact]
    public void The_toolbox_on_the_same_object_answers_when_none_is_named()
    {
        using var s = new ToolboxScene(ToolboxScene.Props + """

            - name: Own
              components:
                - Helper
                - type: AnimationEvents
                  fields:
                    events:
                      - { at: 0.2, call: IndicationOff, args: [Card] }
            """).Start();
        s.Host.Run(0.3);
        // IndicationOff shrinks the card to zero scale, which proves that the Helper on the
        // timeline's own object took the call.
        Assert.Equal(Vector3.Zero, s.Find("Card").LocalScale);
        Assert.Single(s.Find("Own").GetRequired<AnimationEvents>().Events);
    }
}
