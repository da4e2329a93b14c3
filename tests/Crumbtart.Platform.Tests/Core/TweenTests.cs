/*
 * Drives the tween system through a running test world and checks the values it leaves on scene
 * objects. A typical test builds a world, finds object O, starts tweens through w.Engine.Tweens,
 * advances time with w.Host.Run and then reads the transform back. Time moves in the test when the
 * host runs, so the sum of the Run calls decides where on its curve a tween should be. The later
 * tests cover how tweens on one object interact: which running tween a new one ends, and when. The
 * ease tests call Eases directly and need no world.
 */
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Platform.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// Parent sits at x = 1 and O gets no position of its own, so world and local coordinates of O
    /// differ by 1 on x. A tween that confused the two would miss its target by that amount. The
    /// caller owns the world and disposes it with using.
    /// </summary>
    private static TestWorld World() => new TestWorld("""
        objects:
          - name: Parent
            position: [1, 0]
            children:
              - { name: O, sprite: a }
        """).Start();

    [Fact]
    public void Every_property_reaches_its_target_exactly_at_the_end()
    {
        using var w = World();
        var o = w.Find("O");
        var t = w.Engine.Tweens;
        // Move aims at a world position, so the check after exactly 0.5 s reads Position. The
        // comparison has no tolerance: the last update has to write the target itself, not a value
        // computed close to it.
        t.Move(o, new Vector3(3, 3, 0), 0.5f);
        w.Host.Run(0.5);
        Assert.Equal(new Vector3(3, 3, 0), o.Position);
        // These four write different values of the same object, so they run side by side without
        // ending one another. Local x = -1 under a parent at x = 1 gives the world position (0, 0,
        // 0) checked below.
        t.MoveLocal(o, new Vector3(-1, 0, 0), 0.25f);
        t.Scale(o, new Vector3(2, 2, 1), 0.25f);
        t.RotateLocal(o, new Vector3(0, 0, 90), 0.25f);
        t.Fade(o, 0.25f, 0.25f);
        w.Host.Run(0.25);
        Assert.Equal(new Vector3(-1, 0, 0), o.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 0), o.Position);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        Assert.Equal(90, o.LocalEulerAngles.Z, 4);
        Assert.Equal(0.25f, o.Renderer!.Color.A, 4);
        // Single-axis tweens leave the other coordinates alone, which lets x and y run together
        // and both arrive: (5, 7, 0).
        t.MoveLocalX(o, 5, 0.1f);
        t.MoveLocalY(o, 7, 0.1f);
        w.Host.Run(0.1);
        Assert.Equal(new Vector3(5, 7, 0), o.LocalPosition);
        // Finished tweens must leave the count, including those from the earlier parts of this
        // test.
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_delay_holds_the_start()
    {
        using var w = World();
        var o = w.Find("O");
        o.LocalPosition = Vector3.Zero;
        // No ease is set, so the default applies. The first 0.5 s are used up by the delay. The
        // next 0.5 s are half of the one-second duration, where out-quad gives 1 - (1 - 0.5)² =
        // 0.75.
        w.Engine.Tweens.MoveLocalX(o, 1, 1f).SetDelay(0.5f);
        w.Host.Run(0.5);
        Assert.Equal(0, o.LocalPosition.X, 4);
        w.Host.Run(0.5);
        Assert.Equal(Eases.Evaluate(Ease.OutQuad, 0.5f), o.LocalPosition.X, 3);
        Assert.Equal(0.75f, o.LocalPosition.X, 3);
    }

    [Fact]
    public void Endless_yoyo_and_restart_loops()
    {
        using var w = World();
        var o = w.Find("O");
        o.LocalPosition = Vector3.Zero;
        // A second object is needed because two tweens of local x on one object would not coexist:
        // the newer would end the older.
        var other = w.Engine.CreateObject("Other");
        w.Engine.Tweens.MoveLocalX(o, 1, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        w.Engine.Tweens.MoveLocalX(other, 1, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        // Halfway through the second pass both loop types read 0.5, so this moment alone cannot
        // tell them apart. Another 0.25 s does: yoyo has dropped to 0.25 while restart has climbed
        // to 0.75.
        w.Host.Run(1.5);
        Assert.Equal(0.5f, o.LocalPosition.X, 3);     // on its way back
        Assert.Equal(0.5f, other.LocalPosition.X, 3); // started over
        w.Host.Run(0.25);
        Assert.Equal(0.25f, o.LocalPosition.X, 3);
        Assert.Equal(0.75f, other.LocalPosition.X, 3);
    }

    [Fact]
    public void Finite_yoyo_ends_back_at_the_start_value_after_an_even_count()
    {
        using var w = World();
        var o = w.Find("O");
        o.LocalPosition = Vector3.Zero;
        // Two passes of 0.2 s end at 0.4 s, inside the 0.5 s run. The second pass goes from 1 back
        // to 0, so completion must leave the start value and not the target.
        w.Engine.Tweens.MoveLocalX(o, 1, 0.2f).SetLoops(2, LoopType.Yoyo);
        w.Host.Run(0.5);
        Assert.Equal(0, o.LocalPosition.X, 4);
        Assert.Equal(0, w.Engine.Tweens.Count);
    }

    [Fact]
    public void Pause_and_play_by_id_freeze_and_resume_every_tween_of_that_id()
    {
        using var w = World();
        var o = w.Find("O");
        o.LocalPosition = Vector3.Zero;
        var t = w.Engine.Tweens;
        t.MoveLocalX(o, 1, 1).SetEase(Ease.Linear).SetId("hand");
        t.Scale(o, new Vector3(3, 3, 1), 1).SetEase(Ease.Linear).SetId("hand");
        w.Host.Run(0.5);
        // Pause and Play return how many tweens they affected, here the move and the scale that
        // share the id. The 3 s run afterwards is longer than the whole tween, so paused time that
        // still counted would show up as x = 1.
        Assert.Equal(2, t.Pause("hand"));
        w.Host.Run(3);
        Assert.Equal(0.5f, o.LocalPosition.X, 3);
        Assert.Equal(2, t.Play("hand"));
        // Progress resumes from 0.5 and reaches 0.75, which puts the scale at 1 + (3 - 1) × 0.75 =
        // 2.5.
        w.Host.Run(0.25);
        Assert.Equal(0.75f, o.LocalPosition.X, 3);
        Assert.Equal(2.5f, o.LocalScale.X, 3);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_silently()
    {
        using var w = World();
        var o = w.Find("O");
        var called = false;
        w.Engine.Tweens.MoveLocalX(o, 1, 1).OnComplete(() => called = true);
        // The object goes before the first frame of its tween. Running 2 s passes the one-second
        // duration, so a tween that was still alive would have completed and set the flag by then.
        w.Engine.Destroy(o);
        w.Host.Run(2);
        Assert.False(called);
        Assert.Equal(0, w.Engine.Tweens.Count);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Authored_tweens_wait_for_play_by_id_and_can_be_paused()
    {
        // Only the second entry asks for autoPlay. The first has to stay at its start value until
        // Play is called with its id.
        using var w = new TestWorld("""
            objects:
              - name: Bowl
                scale: [1, 1]
                tweens:
                  - { id: bowl_anim, property: scale, to: [1.2, 1.2], duration: 0.5, ease: in-out-sine, loops: -1, loopType: yoyo }
                  - { id: once, property: localX, to: 2, duration: 0.5, autoPlay: true }
            """).Start();
        var bowl = w.Find("Bowl");
        w.Host.Run(1);
        Assert.Equal(1, bowl.LocalScale.X, 4);     // waiting
        Assert.Equal(2, bowl.LocalPosition.X, 4);  // autoPlay ran
        Assert.Equal(1, w.Engine.Tweens.Play("bowl_anim"));
        // One pass lasts 0.5 s, so the yoyo is stopped at its peak of 1.2. Had Pause failed, the
        // following 0.3 s would have carried the scale back down.
        w.Host.Run(0.5);
        Assert.Equal(1.2f, bowl.LocalScale.X, 3);
        w.Engine.Tweens.Pause("bowl_anim");
        w.Host.Run(0.3);
        Assert.Equal(1.2f, bowl.LocalScale.X, 3);
        Assert.True(w.Engine.Tweens.IsPaused("bowl_anim"));
    }

    /// <summary>
    /// The spellings cover plain lower case, hyphens, Pascal case, camel case with an "ease"
    /// prefix, and underscores.
    /// </summary>
    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("out-back", Ease.OutBack)]
    [InlineData("OutBounce", Ease.OutBounce)]
    [InlineData("easeInOutSine", Ease.InOutSine)]
    [InlineData("in_quad", Ease.InQuad)]
    public void Ease_names_parse_in_every_common_spelling(string name, Ease expected)
    {
        Assert.True(Eases.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Eases.Evaluate(e, 0), 4);
            Assert.Equal(1, Eases.Evaluate(e, 1), 4);
            // The midpoint differs from ease to ease, so it is just required to be a finite
            // number.
            var mid = Eases.Evaluate(e, 0.5f);
            Assert.True(float.IsFinite(mid), e.ToString());
        }
        // Results above 1 are legitimate for this ease, so Evaluate must not clamp its output to
        // the range 0 to 1.
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.8f) > 1); // overshoots
        Assert.False(Eases.TryParse("wiggly", out _));
    }

    /// <summary>
    /// The columns are the running tween, the new tween, and whether the first survives. A tween
    /// ends when the new one writes all of its values: LocalPosition covers LocalX, but LocalX
    /// covers just a part of LocalPosition. World and local forms of position or rotation count as
    /// the same values.
    /// </summary>
    [Theory]
    [InlineData(TweenProperty.LocalPosition, TweenProperty.Position, false)]
    [InlineData(TweenProperty.LocalPosition, TweenProperty.LocalPosition, false)]
    [InlineData(TweenProperty.LocalX, TweenProperty.LocalPosition, false)]
    [InlineData(TweenProperty.Scale, TweenProperty.Scale, false)]
    [InlineData(TweenProperty.Rotation, TweenProperty.LocalRotation, false)]
    [InlineData(TweenProperty.Alpha, TweenProperty.Alpha, false)]
    [InlineData(TweenProperty.LocalPosition, TweenProperty.LocalX, true)]   // x only: the old one keeps y
    [InlineData(TweenProperty.LocalX, TweenProperty.LocalY, true)]
    [InlineData(TweenProperty.Scale, TweenProperty.Alpha, true)]
    public void A_new_tween_ends_the_running_ones_of_the_same_object_whose_values_it_writes(TweenProperty first, TweenProperty second, bool firstRunsOn)
    {
        using var w = World();
        var o = w.Find("O");
        var other = w.Find("Parent");
        var t = w.Engine.Tweens;
        var old = t.Create(o, first, new Vector3(4, 4, 1), 2);
        // The same property on another object is the control: takeover must stay within one
        // object.
        var elsewhere = t.Create(other, first, new Vector3(4, 4, 1), 2);
        w.Host.Run(0.5);
        // The 0.25 s delay falls between the two checks, at 0.2 s and 0.3 s after creation. The
        // old tween lasts 2 s and would still be running at both, so its end can come only from
        // the takeover.
        var replacement = t.Create(o, second, new Vector3(0.5f, 0.5f, 1), 0.5f).SetDelay(0.25f);
        w.Host.Run(0.2);
        Assert.True(old.IsActive, "a delayed tween takes over only when it starts");
        w.Host.Run(0.1);
        Assert.Equal(firstRunsOn, old.IsActive);
        Assert.True(elsewhere.IsActive);
        Assert.True(replacement.IsActive);
    }

    [Fact]
    public void A_paused_hand_tween_survives_a_new_tween_and_resumes_by_id()
    {
        using var w = World();
        var o = w.Find("O");
        var t = w.Engine.Tweens;
        var loop = t.MoveLocal(o, new Vector3(0.5f, 0.5f, 0), 0.5f).SetLoops(-1, LoopType.Yoyo).SetId("hand");
        w.Host.Run(0.2);
        t.Pause("hand");
        // This writes the very values the paused loop writes, which would end a running tween.
        // Being paused exempts the loop, so it is still active afterwards and Play finds one tween
        // to resume.
        t.MoveLocal(o, new Vector3(2, 2, 0), 0.3f);
        w.Host.Run(0.3);
        Assert.Equal(new Vector3(2, 2, 0), o.LocalPosition);
        Assert.True(loop.IsActive);
        Assert.Equal(1, t.Play("hand"));
    }

    [Fact]
    public void A_chain_of_delayed_tweens_on_one_property_plays_in_turn()
    {
        using var w = World();
        var o = w.Find("O");
        var t = w.Engine.Tweens;
        o.LocalScale = Vector3.One;
        // a double beat written as four tweens started together
        t.Scale(o, new Vector3(1.2f, 1.2f, 1), 0.1f).SetEase(Ease.Linear);
        // All four exist from the first frame but start at 0, 0.1, 0.2 and 0.3 s. If takeover
        // happened at creation, the last one would end the other three and no beat would be seen.
        t.Scale(o, new Vector3(1, 1, 1), 0.1f).SetEase(Ease.Linear).SetDelay(0.1f);
        t.Scale(o, new Vector3(1.1f, 1.1f, 1), 0.1f).SetEase(Ease.Linear).SetDelay(0.2f);
        t.Scale(o, new Vector3(1, 1, 1), 0.1f).SetEase(Ease.Linear).SetDelay(0.3f);
        var peaks = new List<float>();
        var last = 1f;
        var rising = false;
        // Thirty frames of 1/60 s make 0.5 s, enough for the 0.4 s chain to finish and settle at
        // 1.
        for (var f = 0; f < 30; f++)
        {
            w.Host.Frame();
            var x = o.LocalScale.X;
            // A peak is the last value before the first drop after a rise. The path 1, 1.2, 1,
            // 1.1, 1 therefore yields two entries.
            if (rising && x < last) peaks.Add(last);
            rising = x > last;
            last = x;
        }
        Assert.Equal(new[] { 1.2f, 1.1f }, peaks.Select(p => MathF.Round(p, 2)));
        Assert.Equal(1f, o.LocalScale.X, 4);
    }
}
