/*
 * Tests the Helper toolbox against a small scene of named props supplied by ToolboxScene. Tables
 * keyed by operation name hold the calls and their expected results, and theories run through
 * those keys, so a new operation is covered by adding a table entry. Time moves only when a test
 * advances the host, which lets delays and eases be checked at exact moments. Further tests cover
 * missing objects in strict and non-strict mode, which toolbox is registered as Helper.Instance,
 * the configurable links and the numbering of the enumerations.
 */
using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Game.Toolkit.Drag;
using Crumbtart.Game.Toolkit.Effects;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;
using Crumbtart.Platform.Tweening;
using static Crumbtart.Game.Toolkit.Helper;

namespace Crumbtart.Game.Tests.Toolkit;

public class HelperTests
{
    /// <summary>
    /// Length in seconds of one frame at 60 a second, used to work out how far a sound should have
    /// played.
    /// </summary>
    private const double Frame = 1.0 / 60;

    // ---------------------------------------------------------------- delayed operations

    /// <summary>Each delayed operation: what to set up, the call with its delay, and whether its step has happened.</summary>
    private static readonly Dictionary<string, (Action<ToolboxScene> Arrange, Action<ToolboxScene, float> Call, Func<ToolboxScene, bool> Done)> Delayed = new()
    {
        ["PlaySound"] = (_ => { }, (s, t) => s.Toolbox.PlaySound("Chime", t), s => s.Audio("Chime").IsPlaying),
        ["StopSound"] = (s => s.Audio("Hum").Play(), (s, t) => s.Toolbox.StopSound("Hum", t), s => !s.Audio("Hum").IsPlaying),
        ["PlayParticle"] = (_ => { }, (s, t) => s.Toolbox.PlayParticle("Sparkles", t), s => s.Emitter("Sparkles").IsEmitting),
        ["StopParticle"] = (s => s.Emitter("Sparkles").Play(), (s, t) => s.Toolbox.StopParticle("Sparkles", t), s => !s.Emitter("Sparkles").IsEmitting),
        ["SetSortingOrder"] = (_ => { }, (s, t) => s.Toolbox.SetSortingOrder("Card", 42, t), s => s.Sprite("Card").SortingOrder == 42),
        // the card is tinted orange at 80 %: the tint goes, white at half alpha remains
        ["SetAlphaColor"] = (_ => { }, (s, t) => s.Toolbox.SetAlphaColor("Card", t, 0.5f), s => s.Sprite("Card").Color == new Color(1, 1, 1, 0.5f)),
        ["enable_disable_collider"] = (_ => { }, (s, t) => s.Toolbox.enable_disable_collider("Card", false, t), s => !s.Box("Card").Enabled),
        ["enable_disable_objects"] = (_ => { }, (s, t) => s.Toolbox.enable_disable_objects(s.Engine.FindIncludingInactive("Sleeping"), true, t),
            s => s.Engine.Find("Sleeping") != null),
        ["AddScaleBtn"] = (_ => { }, (s, t) => s.Toolbox.AddScaleBtn("Card", t), s => s.Find("Card").Has<ScaleBtnEffect>()),
        ["AddDrag"] = (_ => { }, (s, t) => s.Toolbox.AddDrag("Badge", t), s => s.Find("Badge").Has<PlainDrag>()),
    };

    /// <summary>
    /// Gives every operation in the table two cases, no delay and 0.4 s. The zero case matters
    /// because even then the step must wait for a frame and not run inside the call.
    /// </summary>
    public static TheoryData<string, float> DelayedCases()
    {
        var data = new TheoryData<string, float>();
        foreach (var name in Delayed.Keys)
        {
            data.Add(name, 0f);
            data.Add(name, 0.4f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DelayedCases))]
    public void A_delayed_operation_does_its_step_in_its_own_sequence_after_the_wait(string operation, float delay)
    {
        using var s = new ToolboxScene().Start();
        var (arrange, call, done) = Delayed[operation];
        arrange(s);
        // Without this check an operation whose result was already in place would pass while doing
        // nothing.
        Assert.False(done(s));
        var due = s.Host.Now + delay;
        call(s, delay);
        Assert.False(done(s), "the step ran inside the call");
        // The loop body runs at least once, so a zero delay gets exactly one frame. At 60 frames a
        // second a 0.4 s delay takes 24. The 1e-6 margin keeps rounding in the summed frame times
        // from asking for one frame too many.
        do
        {
            s.Host.Frame();
            if (s.Host.Now < due - 1e-6) Assert.False(done(s), $"the step ran {due - s.Host.Now:0.000} s early");
        } while (s.Host.Now < due - 1e-6);
        Assert.True(done(s));
    }

    [Theory]
    [MemberData(nameof(DelayedCases))]
    public void A_pending_step_ends_with_its_toolbox(string operation, float delay)
    {
        using var s = new ToolboxScene().Start();
        var (arrange, call, done) = Delayed[operation];
        arrange(s);
        call(s, delay);
        // The toolbox goes before any frame has run, so even a zero-delay step is still pending.
        // The props are separate objects and live on, which lets the table's check be asked
        // afterwards.
        s.Engine.DestroyImmediate(s.Find("Toolbox"));
        // Running 0.2 s past the delay gives a step that wrongly survived the time to show itself.
        s.Host.Run(delay + 0.2);
        Assert.False(done(s));
    }

    [Fact]
    public void PlaySound_leaves_a_playing_sound_playing_without_a_restart_and_StopSound_stops_it_either_way()
    {
        using var s = new ToolboxScene().Start();
        var hum = s.Audio("Hum");
        hum.Play();
        s.Host.Run(0.5);
        s.Toolbox.PlaySound("Hum", 0);
        s.Host.Frames(3);
        Assert.True(hum.IsPlaying);
        // Half a second plus three frames is 0.55 s. A restart would have put the time near 0.05
        // s, so this tells carrying on from starting over, which IsPlaying alone cannot.
        Assert.InRange(hum.Time, 0.5 + 3 * Frame - 1e-4, 0.5 + 3 * Frame + 1e-4);   // it went on, it did not start over
        Assert.Single(s.Host.Sounds, p => p.ObjectName == "Hum");

        s.Toolbox.StopSound("Hum", 0);
        // Both stops are requested now, but this one comes due 0.1 s later. The empty error list
        // below shows that stopping a silent sound is accepted and not reported.
        s.Toolbox.StopSound("Hum", 0.1f);   // by then it is silent already
        s.Host.Run(0.2);
        Assert.False(hum.IsPlaying);
        Assert.Empty(s.Host.Errors);
    }

    // ---------------------------------------------------------------- immediate operations

    [Theory]
    [InlineData(1.6f, 0.7f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 3f, 0f)]
    public void IndicationOff_then_IndicationOn_leaves_a_unit_scale_whatever_the_scale_was(float x, float y, float z)
    {
        // The old scale is not remembered: a card at (1.6, 0.7, 1) goes to zero and comes back as
        // (1, 1, 0), with z at 0, just as one that started at zero does.
        using var s = new ToolboxScene().Start();
        var card = s.Find("Card");
        card.LocalScale = new Vector3(x, y, z);
        s.Toolbox.IndicationOff("Card");
        Assert.Equal(Vector3.Zero, card.LocalScale);
        s.Toolbox.IndicationOn("Card");
        Assert.Equal(new Vector3(1, 1, 0), card.LocalScale);
    }

    /// <summary>Each tweening operation: the call, what it animates, where it ends, its ease, delay and length.</summary>
    private static readonly Dictionary<string, (Action<Helper> Call, string Target, Func<SceneObject, Vector3> Read, Vector3 To, Ease Ease, float Delay, float Duration)> Tweening = new()
    {
        ["SetScale"] = (h => h.SetScale("Card", 2, 3, 0.5f, 0.2f), "Card", o => o.LocalScale, new(2, 3, 0), Eases.Default, 0.2f, 0.5f),
        ["MoveObjectX"] = (h => h.MoveObjectX("Card", -1, 0.5f, 0.2f), "Card", o => new(o.LocalPosition.X, 0, 0), new(-1, 0, 0), Ease.Linear, 0.2f, 0.5f),
        ["MoveObjectY"] = (h => h.MoveObjectY("Card", -2, 0.5f, 0.2f), "Card", o => new(0, o.LocalPosition.Y, 0), new(0, -2, 0), Ease.OutBack, 0.2f, 0.5f),
        ["MoveObject"] = (h => h.MoveObject("Card", -1, -2, 0.5f, 0), "Card", o => o.LocalPosition, new(-1, -2, 0), Ease.Linear, 0, 0.5f),
        ["RotateFun angles"] = (h => h.RotateFun("Card", true, easeType.linear, loopType.none, 0, 0, 90, 0.5f), "Card", o => o.LocalEulerAngles,
            new(0, 0, 90), Ease.Linear, 0, 0.5f),
        // the spark point sits on a holder turned by 30 degrees: a world turn to 90 is a local turn to 60
        ["RotateFun world angles"] = (h => h.RotateFun("Spark_Point", false, easeType.easeOutBack, loopType.none, 0, 0, 90, 0.5f), "Spark_Point",
            o => o.EulerAngles, new(0, 0, 90), Ease.OutBack, 0, 0.5f),
        ["RotateFun axis"] = (h => h.RotateFun("Card", true, easeType.easeInOutBounce, loopType.none, "Z", 60, 0.5f, 0.25f), "Card", o => o.LocalEulerAngles,
            new(0, 0, 60), Ease.InOutBounce, 0.25f, 0.5f),
        // 45 degrees at 90 degrees a second: half a second
        ["RotateFun speed"] = (h => h.RotateFun("Card", true, easeType.linear, loopType.none, "z", 45, 90), "Card", o => o.LocalEulerAngles,
            new(0, 0, 45), Ease.Linear, 0, 0.5f),
    };

    /// <summary>
    /// Only the keys are handed to the theory, since the table's delegates could not be shown as
    /// readable case names; the test looks the entry up again.
    /// </summary>
    public static TheoryData<string> TweeningCases() => new(Tweening.Keys);

    [Theory]
    [MemberData(nameof(TweeningCases))]
    public void A_tweening_operation_starts_after_its_delay_follows_its_ease_and_ends_on_its_target(string operation)
    {
        using var s = new ToolboxScene().Start();
        var (call, target, read, to, ease, delay, duration) = Tweening[operation];
        var o = s.Find(target);
        // The start value comes through the entry's own reader, which blanks the axes an operation
        // does not move. MoveObjectX is thus compared on x alone, with y and z at zero on both
        // sides.
        var from = read(o);
        var start = s.Host.Now;
        call(s.Toolbox);
        // At the very end of the delay the value must still be the starting one; a tween that
        // ignored its delay would have moved by now.
        s.RunUntil(start + delay);
        Approx.Near(from, read(o));
        s.RunUntil(start + delay + duration / 2);
        // Halfway through, the ease decides the value: a linear turn from 0 to 90 degrees stands
        // at 45. Vector3.Lerp does not clamp its factor, so an ease that overshoots, such as
        // OutBack, is compared correctly beyond the target too.
        Approx.Near(Vector3.Lerp(from, to, Eases.Evaluate(ease, 0.5f)), read(o));
        // The extra 0.3 s shows that the object rests on the target and does not merely pass it.
        s.RunUntil(start + delay + duration + 0.3);
        Approx.Near(to, read(o));
    }

    [Theory]
    [InlineData(loopType.none, 1f)]        // done: it stays at the target
    [InlineData(loopType.loop, 0.25f)]     // a quarter into its second run
    [InlineData(loopType.pingPong, 0.75f)] // a quarter of the way back
    public void RotateFun_loops_as_asked(loopType loop, float fraction)
    {
        using var s = new ToolboxScene().Start();
        var card = s.Find("Card");
        var start = s.Host.Now;
        s.Toolbox.RotateFun("Card", true, easeType.linear, loop, "z", 40, 0.4f, 0);
        // One and a quarter runs of 0.4 s is 0.5 s. Of the 40 degrees asked for, none stays at 40,
        // loop has begun again and stands at 10, and pingPong is on its way back at 30.
        s.RunUntil(start + 1.25 * 0.4);
        Assert.Equal(40 * fraction, card.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void SetMeshRenderer_hides_and_shows_a_sprite_or_a_text()
    {
        using var s = new ToolboxScene().Start();
        var sprite = s.Sprite("Card");
        var text = s.Find("Caption").GetRequired<TextRenderer>();
        s.Toolbox.SetMeshRenderer("Card", false);
        s.Toolbox.SetMeshRenderer("Caption", false);
        Assert.False(sprite.Enabled);
        Assert.False(text.Enabled);
        // Only the card is shown again, so the caption staying hidden proves that each call
        // reaches just the object it names.
        s.Toolbox.SetMeshRenderer("Card", true);
        Assert.True(sprite.Enabled);
        Assert.False(text.Enabled);
    }

    [Fact]
    public void SetParticlePosition_puts_an_object_on_another_ones_world_position()
    {
        using var s = new ToolboxScene().Start();
        s.Toolbox.SetParticlePosition("Sparkles", "Spark_Point");
        Approx.Near(s.Find("Spark_Point").Position, s.Find("Sparkles").Position);
        // If both objects sat at the origin, the comparison above would hold without anything
        // having moved.
        Assert.NotEqual(Vector3.Zero, s.Find("Sparkles").Position);
    }

    // ---------------------------------------------------------------- what AddDrag and AddScaleBtn attach

    [Fact]
    public void AddDrag_makes_an_object_follow_the_finger_and_stay_where_it_is_let_go()
    {
        using var s = new ToolboxScene().Start();
        s.Toolbox.AddDrag("Badge", 0);
        s.Host.Frame();
        // The drag has to begin on the badge for the press to catch it. The half second that
        // follows would reveal a return to the starting place.
        s.Host.Drag(new Vector2(-1.5f, -2), new Vector2(1.2f, -0.5f));
        s.Host.Run(0.5);
        Approx.Near(new Vector3(1.2f, -0.5f, 0), s.Find("Badge").Position, 0.02f);

        // a second AddDrag adds nothing: one drag, one collider
        s.Toolbox.AddDrag("Badge", 0);
        // Even with a zero delay the step runs in a later frame; counting before this one would
        // miss a duplicate.
        s.Host.Frame();
        Assert.Single(s.Find("Badge").GetAll<DragBase>());
        Assert.Single(s.Find("Badge").GetAll<Crumbtart.Platform.Physics.Collider>());
    }

    [Theory]
    [InlineData("Card", 1)]   // one press effect
    [InlineData("Card", 2)]   // two of them still shrink it once
    [InlineData("Knob", 1)]   // a button shrinks by itself; the effect stays out of its way
    public void A_press_scale_effect_shrinks_the_object_while_pressed_once_only(string name, int effects)
    {
        // The blank first line of the raw string provides the line break after Props, and the
        // closing quotes set how much indentation is removed, so Knob becomes one more item of the
        // same YAML list.
        using var s = new ToolboxScene(ToolboxScene.Props + """

            - name: Knob
              position: [1, -1]
              sprite: { name: Sandbox/blue_square, order: 5 }
              collider: auto
              button: {}
            """).Start();
        var o = s.Find(name);
        var rest = o.LocalScale;
        for (var i = 0; i < effects; i++) s.Toolbox.AddScaleBtn(name, 0);
        s.Host.Frame();
        s.Host.Press(new Vector2(o.Position.X, o.Position.Y));
        s.Host.Frame();
        // Two effects that both acted would leave the scale multiplied by PressedScale twice, and
        // so would a button and an effect together. One factor is the proof that only one of them
        // did.
        Approx.Near(rest * ScaleBtnEffect.PressedScale, o.LocalScale);
        s.Host.Release();
        Approx.Near(rest, o.LocalScale);
    }

    // ---------------------------------------------------------------- missing objects

    private static readonly Dictionary<string, Action<Helper>> OnMissing = new()
    {
        ["PlaySound"] = h => h.PlaySound("Nobody", 0),
        ["StopSound"] = h => h.StopSound("Nobody", 0.1f),
        ["PlayParticle"] = h => h.PlayParticle("Nobody", 0),
        ["StopParticle"] = h => h.StopParticle("Nobody", 0),
        ["SetSortingOrder"] = h => h.SetSortingOrder("Nobody", 3, 0),
        ["SetAlphaColor"] = h => h.SetAlphaColor("Nobody", 0, 1),
        ["enable_disable_collider"] = h => h.enable_disable_collider("Nobody", true, 0),
        ["enable_disable_objects"] = h => h.enable_disable_objects(null, true, 0),
        ["AddScaleBtn"] = h => h.AddScaleBtn("Nobody", 0),
        ["AddDrag"] = h => h.AddDrag("Nobody", 0),
        ["SetMeshRenderer"] = h => h.SetMeshRenderer("Nobody", false),
        ["SetScale"] = h => h.SetScale("Nobody", 1, 1, 0.2f, 0),
        ["IndicationOn"] = h => h.IndicationOn("Nobody"),
        ["IndicationOff"] = h => h.IndicationOff("Nobody"),
        ["MoveObjectX"] = h => h.MoveObjectX("Nobody", 1, 0.2f, 0),
        ["MoveObjectY"] = h => h.MoveObjectY("Nobody", 1, 0.2f, 0),
        ["MoveObject"] = h => h.MoveObject("Nobody", 1, 1, 0.2f, 0),
        ["SetParticlePosition"] = h => h.SetParticlePosition("Sparkles", "Nobody"),
        ["RotateFun"] = h => h.RotateFun("Nobody", true, easeType.linear, loopType.none, "z", 10, 0.2f, 0),
        // an object that is there but lacks the part
        ["PlaySound on a silent object"] = h => h.PlaySound("Card", 0),
        ["PlayParticle on an object without an emitter"] = h => h.PlayParticle("Card", 0),
        ["SetSortingOrder on an object without a sprite"] = h => h.SetSortingOrder("Holder", 1, 0),
        ["enable_disable_collider on an object without one"] = h => h.enable_disable_collider("Badge", false, 0),
    };

    public static TheoryData<string> MissingCases() => new(OnMissing.Keys);

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_missing_object_is_an_error_in_strict_mode(string operation)
    {
        using var s = new ToolboxScene().Start();
        // Some operations may fail in the call and others only when their delayed step runs, so
        // both are inside the lambda. Running 0.2 s is enough for the longest delay in the table,
        // 0.1 s.
        var ex = Assert.ThrowsAny<Exception>(() =>
        {
            OnMissing[operation](s.Toolbox);
            s.Host.Run(0.2);
        });
        // The first word of the key is the method's name: "PlaySound on a silent object" gives
        // PlaySound, which the message has to mention.
        Assert.Contains(operation.Split(' ')[0], ex.Message);
    }

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_missing_object_changes_nothing_in_the_shipped_game(string operation)
    {
        using var s = new ToolboxScene(strict: false).Start();
        var card = s.Find("Card");
        // The snapshot covers what the calls could wrongly touch on objects that do exist,
        // including Sparkles, which SetParticlePosition would move if it went on without its
        // missing partner.
        var before = (card.LocalPosition, card.LocalScale, s.Sprite("Card").SortingOrder, s.Find("Sparkles").Position);
        OnMissing[operation](s.Toolbox);
        s.Host.Run(0.3);
        Assert.Equal(before, (card.LocalPosition, card.LocalScale, s.Sprite("Card").SortingOrder, s.Find("Sparkles").Position));
        // Outside strict mode a failure is recorded and not thrown, and it is recorded once, not
        // again on each frame.
        Assert.Single(s.Host.Errors);
        // the toolbox goes on working
        s.Toolbox.IndicationOff("Card");
        Assert.Equal(Vector3.Zero, card.LocalScale);
    }

    [Theory]
    [InlineData("w")]
    [InlineData("")]
    public void An_axis_that_is_not_x_y_or_z_turns_nothing(string axis)
    {
        using var s = new ToolboxScene(strict: false).Start();
        s.Toolbox.RotateFun("Card", true, easeType.linear, loopType.none, axis, 30, 0.2f, 0);
        // With no delay argument this is the overload that takes a speed, where 45 degrees at 90 a
        // second last 0.5 s. A speed of zero gives no usable length, so the call is refused like
        // the bad axis, which makes two errors in all.
        s.Toolbox.RotateFun("Card", true, easeType.linear, loopType.none, "z", 30, 0);
        s.Host.Run(0.5);
        Assert.Equal(Vector3.Zero, s.Find("Card").LocalEulerAngles);
        Assert.Equal(2, s.Host.Errors.Count());
    }

    // ---------------------------------------------------------------- the registered toolbox

    private const string TwoToolboxes = """
        - name: Toolbox
          components: [ Helper ]
        - name: Second_Toolbox
          components: [ Helper ]
        - name: Card
          sprite: Sandbox/red_square
        - name: Hide_Button
          position: [0, -3]
          sprite: Sandbox/blue_square
          collider: auto
          button: { target: Helper, object: Second_Toolbox, operation: IndicationOff, argument: Card }
        """;

    [Fact]
    public void The_first_toolbox_of_a_scene_is_registered_and_a_later_scenes_replaces_it()
    {
        // The three texts are scenes 0, 1 and 2 of one content set, loaded in turn below; the last
        // has no Helper at all.
        using var s = new ToolboxScene(TwoToolboxes, "- { name: Next_Toolbox, components: [ Helper ] }", "- { name: Nothing }").Start();
        var first = s.Toolbox;
        var second = s.Find("Second_Toolbox").GetRequired<Helper>();
        Assert.Same(first, Helper.Instance);

        // the unregistered one answers its own binding
        s.Host.Tap(new Vector2(0, -3));
        Assert.Equal(Vector3.Zero, s.Find("Card").LocalScale);

        // a toolbox added while the first one lives does not take over
        s.Engine.CreateObject("Late").Add<Helper>();
        Assert.Same(first, Helper.Instance);

        s.Engine.Scenes.Load(1);
        // The load is carried out in the next frame, so objects of the new scene can be looked up
        // only after this.
        s.Host.Frame();
        Assert.Same(s.Find("Next_Toolbox").GetRequired<Helper>(), Helper.Instance);
        Assert.NotSame(second, Helper.Instance);

        s.Engine.Scenes.Load(2);
        s.Host.Frame();
        // Leaving for a scene without a toolbox has to clear the registration; otherwise callers
        // would be handed one belonging to a scene that is gone.
        Assert.Null(Helper.Instance);
    }

    // ---------------------------------------------------------------- the configurable links

    [Fact]
    public void The_links_default_to_the_link_table_and_scene_data_may_set_others()
    {
        using var s = new ToolboxScene(ToolboxScene.Props + """

            - name: Own_Links
              components:
                - type: Helper
                  fields: { RateLink: "https://plumvale.com/rate", currentEffect: jumpInLoop, currentloop: pingPong }
            """).Start();
        var table = Crumbtart.Game.Outbound.LinkTable.For(s.Engine);
        Assert.Equal(
            (table.Address(RateLinkKey), table.Address(MoreLinkKey), table.Address(PolicyLinkKey)),
            (s.Toolbox.RateLink, s.Toolbox.MoreGameLink, s.Toolbox.PolicyLink));
        var own = s.Find("Own_Links").GetRequired<Helper>();
        // Own_Links sets just RateLink, so its MoreGameLink still comes from the table: fields are
        // overridden one by one, not as a set.
        Assert.Equal(("https://plumvale.com/rate", table.Address(MoreLinkKey)), (own.RateLink, own.MoreGameLink));
        Assert.Equal((SelectEffect.jumpInLoop, loopType.pingPong), (own.currentEffect, own.currentloop));
        // The defaults are the members numbered 0 in their enumerations.
        Assert.Equal((SelectEffect.rotateInLoop, loopType.loop), (s.Toolbox.currentEffect, s.Toolbox.currentloop));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("plumvale.com/privacypolicy/")]
    public void A_scene_link_that_is_not_a_web_address_is_refused_when_the_scene_loads(string address)
    {
        // With two dollar signs, single braces are plain YAML and only the doubled ones insert the
        // address. The third case is refused because it has no scheme in front.
        using var s = new ToolboxScene($$"""
            - name: Toolbox
              components:
                - type: Helper
                  fields: { PolicyLink: "{{address}}" }
            """);
        var ex = Assert.Throws<ContentException>(() => s.Start());
        Assert.Contains("PolicyLink", ex.Message);
        Assert.Equal(6, ex.Line);
    }

    // ---------------------------------------------------------------- the enumerations

    [Fact]
    public void The_enumerations_hold_their_names_with_their_values()
    {
        // Enum.GetValues orders members by value and not by declaration, so the expected strings
        // read in rising numbers. Inserting a member in the middle would shift those after it and
        // fail here.
        static string Listing<T>() where T : struct, Enum =>
            string.Join(" ", Enum.GetValues<T>().Select(v => $"{v}={Convert.ToInt32(v)}"));
        Assert.Equal("rotateInLoop=0 scalePingPong=1 shakePositionInLoop=2 shakeScaleInLoop=3 shakeRotationInLoop=4 moveRightInLoop=5 moveLeftInLoop=6 jumpInLoop=7",
            Listing<SelectEffect>());
        Assert.Equal("linear=0 easeInElastic=1 easeOutElastic=2 easeInOutElastic=3 easeInBack=4 easeOutBack=5 easeInOutBack=6 easeInBounce=7 easeOutBounce=8 easeInOutBounce=9",
            Listing<easeType>());
        Assert.Equal("loop=0 none=1 pingPong=2", Listing<loopType>());
        // EaseOf is compared position by position in value order: easeOutBack is 5 and must give
        // the sixth entry, Ease.OutBack. A new easeType member therefore needs its Ease added at
        // the matching place.
        Assert.Equal(
            new[] { Ease.Linear, Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, Ease.InBack, Ease.OutBack, Ease.InOutBack, Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
            Enum.GetValues<easeType>().Select(EaseOf));
    }

}
