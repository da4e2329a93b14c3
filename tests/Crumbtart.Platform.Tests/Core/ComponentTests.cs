/*
 * Checks how scene text turns into live objects with components: fields set by name, hook order,
 * activation, timers, and what a mistake in the text does. A test writes a small scene, starts a
 * TestWorld on it and reads back Probe, a component that notes its hooks in Events and counts its
 * frames and physics steps. Time is moved on by calls to w.Host, so the expected counts are exact.
 * A broken scene throws in a strict world; the tests of the shipped game's behaviour pass false to
 * turn that off.
 */
using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Platform.Tests.Core;

public class ComponentTests
{
    [Fact]
    public void Fields_are_set_from_scene_data_by_name_including_private_ones_and_references()
    {
        using var w = new TestWorld("""
            objects:
              - name: Owner
                components:
                  - type: Probe
                    fields:
                      Number: 3
                      Speed: 0.5
                      Flag: true
                      Label: hello
                      Where: [1, 2]
                      Target: Friend
                      Buddy: Friend
                      Items: [Friend, Owner]
                      Numbers: [4, 5]
                      _secret: 9
              - name: Friend
                components: [ Probe ]
            """).Start();
        var p = w.Find("Owner").GetRequired<Probe>();
        Assert.Equal(3, p.Number);
        Assert.Equal(0.5f, p.Speed);
        Assert.True(p.Flag);
        Assert.Equal("hello", p.Label);
        // Two numbers are enough for a 3D vector; z stays 0.
        Assert.Equal(new Vector3(1, 2, 0), p.Where);
        Assert.Same(w.Find("Friend"), p.Target);
        // One name resolves to different things by the type of the field: the object itself for
        // Target, its Probe for Buddy. Friend stands later in the file than Owner, so a reference
        // may point forward.
        Assert.Same(w.Find("Friend").Get<Probe>(), p.Buddy);
        Assert.Equal(new[] { "Friend", "Owner" }, p.Items!.Select(o => o.Name));
        Assert.Equal(new[] { 4, 5 }, p.Numbers);
        Assert.Equal(9, p.Secret);
    }

    [Fact]
    public void Created_hooks_run_after_every_object_exists_in_file_order()
    {
        // Order is static and may still hold entries of earlier worlds, so it is emptied before
        // this one starts.
        Probe.Order.Clear();
        using var w = new TestWorld("""
            objects:
              - { name: First, components: [ Probe ] }
              - name: Second
                components: [ Probe ]
                children: [ { name: Inner, components: [ Probe ] } ]
              - { name: Late }
            """).Start();
        Assert.Equal(new[] { "First", "Second", "Inner" }, Probe.Order);
        var first = w.Find("First").GetRequired<Probe>();
        // The entry saw-late means that the hook of First found Late, the last object of the file;
        // worlds without such an object give no-late instead.
        Assert.Equal(new[] { "created", "saw-late", "enabled" }, first.Events);
    }

    [Fact]
    public void Inactive_objects_get_their_created_hook_when_first_activated()
    {
        using var w = new TestWorld("objects: [ { name: Sleeper, active: false, components: [ Probe ] } ]").Start();
        var sleeper = w.Engine.FindIncludingInactive("Sleeper")!;
        var probe = sleeper.GetRequired<Probe>();
        Assert.Empty(probe.Events);
        sleeper.SetActive(true);
        Assert.Equal("created", probe.Events[0]);
        Assert.Equal("enabled", probe.Events[2]);
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        // The second activation adds enabled but no second created: that hook does not run again.
        Assert.Equal(new[] { "created", "no-late", "enabled", "disabled", "enabled" }, probe.Events);
    }

    [Fact]
    public void Frame_hook_runs_every_frame_and_physics_hook_at_fifty_hertz()
    {
        using var w = new TestWorld("objects: [ { name: P, components: [ Probe ] } ]").Start();
        var p = w.Find("P").GetRequired<Probe>();
        // The counters are compared with their values after the start, so frames run by Start do
        // not matter. At 60 frames and 50 physics steps a second, 2 seconds give 120 and 100.
        var frames0 = p.Frames;
        var steps0 = p.PhysicsSteps;
        w.Host.Run(2.0);
        Assert.Equal(120, p.Frames - frames0);
        Assert.Equal(100, p.PhysicsSteps - steps0);
    }

    [Fact]
    public void Components_attach_and_detach_at_run_time()
    {
        using var w = new TestWorld("objects: [ { name: O } ]").Start();
        var o = w.Find("O");
        var p = o.Add<Probe>();
        Assert.Equal(new[] { "created", "no-late", "enabled" }, p.Events);
        Assert.Same(p, w.Engine.FindInstance<Probe>());
        w.Host.Frame();
        var frames = p.Frames;
        o.Remove(p);
        // Disabling and detaching are checked at once, but destroyed only after the next frame, so
        // this test gives no promise that the destroyed hook has run when Remove returns.
        Assert.Contains("disabled", p.Events);
        Assert.Null(o.Get<Probe>());
        w.Host.Frame();
        Assert.Equal(frames, p.Frames);
        Assert.Contains("destroyed", p.Events);
        Assert.Null(w.Engine.FindInstance<Probe>());
    }

    [Theory]
    [InlineData("components: [ Nope ]", "unknown component type 'Nope'", 3)]
    [InlineData("components: [ { type: Probe, fields: { Nothing: 1 } } ]", "Probe has no field 'Nothing'", 3)]
    [InlineData("components: [ { type: Probe, fields: { Target: Ghost } } ]", "no object named 'Ghost'", 3)]
    [InlineData("components: [ { type: Probe, fields: { Number: lots } } ]", "Number", 3)]
    [InlineData("components: [ { type: Probe, fields: { Target: [Friend, Owner] } } ]", "expected a single object name, not a list", 3)]
    [InlineData("components: [ { type: Probe, fields: { Label: { a: 1 } } } ]", "expected a single value, not a mapping", 3)]
    [InlineData("components: [ { type: Probe, fields: { Flag: [true] } } ]", "expected a single true or false, not a list", 3)]
    [InlineData("components: [ { type: Probe, fields: { Speed: 1e300 } } ]", "'1e300' is not a finite number", 3)]
    [InlineData("components: [ { type: Probe, fields: { Limited: 10.5 } } ]", "field 'Limited' of Probe is 10.5; it must be 0 to 10", 3)]
    [InlineData("sprite: { name: missing }", "no sprite resource named 'missing'", 3)]
    [InlineData("sprite: missing", "no sprite resource named 'missing'", 3)]
    [InlineData("button: { target: Probe, operation: no_such_op }", "has no operation 'no_such_op'", 3)]
    [InlineData("wobble: 3", "unknown key 'wobble'", 3)]
    [InlineData("sprite: { name: a, colour: red }", "unknown setting 'colour'", 3)]
    public void Broken_references_fail_the_load_with_file_and_line(string objectLine, string expected, int line)
    {
        var yaml = "objects:\n  - name: O\n    " + objectLine + "\n";
        using var w = new TestWorld(yaml);
        var ex = Assert.Throws<ContentException>(() => w.Host.Start(0));
        Assert.Contains(expected, ex.Message);
        Assert.EndsWith("s0.yaml", ex.File);
        Assert.Equal(line, ex.Line);
    }

    [Theory]
    [InlineData(true, "S1")]
    [InlineData(false, "(empty)")]
    public void Outside_strict_mode_a_broken_scene_is_logged_once_and_the_child_goes_home(bool withHome, string shown)
    {
        using var w = new TestWorld(null, null, false,
            "objects:\n  - name: O\n    components: [ Nope ]\n  - name: Fine\n",
            "objects:\n  - name: Home\n");
        // The home value is an index into the scenes, so 1 is the second one, s1. It has to be in
        // the build list before the start.
        if (withHome) w.Write("build.yaml", File.ReadAllText(Path.Combine(w.Root, "build.yaml")) + "home: 1\n");
        w.Host.Start(0);
        w.Host.Frames(3);
        Assert.Equal(shown, w.Engine.Scenes.Current!.Name);
        // Fine is valid but belongs to the broken scene: the failed load must not leave half a
        // scene behind.
        Assert.Null(w.Engine.Find("Fine"));
        Assert.Equal(withHome, w.Engine.Find("Home") != null);
        // Single also shows that the failed load is not reported again in the frames that follow.
        var error = Assert.Single(w.Host.Errors);
        Assert.Contains("s0.yaml:3", error.Text);
        Assert.Contains("unknown component type 'Nope'", error.Text);
    }

    [Fact]
    public void A_failing_sequence_in_the_shipped_game_ends_only_that_sequence()
    {
        using var w = new TestWorld(null, null, false, "objects: [ { name: O, components: [ Probe ] } ]");
        w.Host.Start(0);
        var p = w.Find("O").GetRequired<Probe>();
        // Throws after 0.1 s, well inside the 0.5 s run below, so the failure happens while the
        // host is stepping frames.
        IEnumerator<Wait> Boom()
        {
            yield return Wait.Seconds(0.1f);
            throw new InvalidOperationException("kaboom");
        }
        p.StartSequence(Boom());
        w.Host.Run(0.5);
        var frames = p.Frames;
        w.Host.Frame();
        Assert.Equal(frames + 1, p.Frames);
        Assert.Contains(w.Host.Errors, e => e.Text.Contains("kaboom") && e.Text.Contains("S0"));
    }

    [Fact]
    public void Includes_bring_shared_pieces_into_a_scene()
    {
        using var w = new TestWorld("include: [ kit.yaml ]\nobjects: [ { name: Own } ]");
        // The include is resolved when the scene loads, so the file is written after the world is
        // made and before it is started.
        w.Write("scenes/kit.yaml", "objects: [ { name: Shared, components: [ Probe ] } ]");
        w.Host.Start(0);
        Assert.NotNull(w.Engine.Find("Shared"));
        Assert.NotNull(w.Engine.Find("Own"));
    }

    [Fact]
    public void Repeating_timer_calls_the_operation_by_name()
    {
        using var w = new TestWorld("objects: [ { name: O, components: [ Probe ] } ]").Start();
        var p = w.Find("O").GetRequired<Probe>();
        p.InvokeRepeating(nameof(Probe.poke), 0.5f, 1f);
        // The extra 0.01 s keeps clear of rounding at 3; the next call is due at 3.5. Without the
        // cancel, the 2 seconds after it would bring two more, at 3.5 and 4.5.
        w.Host.Run(3.01);
        Assert.Equal(3, p.Events.Count(e => e == "poke")); // at 0.5, 1.5, 2.5
        p.CancelInvoke();
        w.Host.Run(2);
        Assert.Equal(3, p.Events.Count(e => e == "poke"));
    }
}
