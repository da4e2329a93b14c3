using Crumbtart.Platform.Content;
using System.Numerics;
using Crumbtart.Platform;

namespace Crumbtart.Platform.Tests.Core;

public class SceneObjectTests
{
    [Fact]
    public void Child_world_pose_follows_parent_translation_rotation_and_scale()
    {
        using var w = new TestWorld("objects: []").Start();
        var parent = w.Engine.CreateObject("Parent");
        parent.LocalPosition = new Vector3(1, 2, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = w.Engine.CreateObject("Child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);

        // a turn of 90° sends local +x to world +y, scaled by 2
        Approx.Near(new Vector3(1, 4, 0), child.Position, 1e-4f);

        child.Position = new Vector3(-1, 2, 0);
        Approx.Near(new Vector3(0, 1, 0), child.LocalPosition, 1e-4f);
    }

    /// <summary>The world matrix worked out from scratch, to hold the cached one against.</summary>
    private static Matrix4x4 Fresh(SceneObject o)
    {
        var s = o.LocalScale;
        if (s.Z == 0) s.Z = 1;
        var local = Matrix4x4.CreateScale(s) * SceneObject.RotationMatrix(o.LocalEulerAngles) * Matrix4x4.CreateTranslation(o.LocalPosition);
        return o.Parent == null ? local : local * Fresh(o.Parent);
    }

    public static TheoryData<string> Changes() => new() { "move root", "turn middle", "scale root", "re-parent keeping pose", "re-parent keeping local", "to the root", "zero scale", "world position", "copy" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Cached_world_matrices_follow_every_change_above_them(string change)
    {
        using var w = new TestWorld("""
            objects:
              - name: Root
                position: [1, 2]
                children: [ { name: Middle, position: [0.5, 0], rotation: 30, children: [ { name: Leaf, position: [0, 1], scale: [2, 2] } ] } ]
              - { name: Other, position: [-3, 1], rotation: -45 }
            """).Start();
        var root = w.Find("Root");
        var middle = w.Find("Middle");
        var leaf = w.Find("Leaf");
        var other = w.Find("Other");
        _ = leaf.WorldMatrix;   // cached before the change
        var watched = leaf;
        switch (change)
        {
            case "move root": root.LocalPosition = new Vector3(4, -1, 0); break;
            case "turn middle": middle.LocalEulerAngles = new Vector3(0, 0, 120); break;
            case "scale root": root.LocalScale = new Vector3(0.5f, 3, 1); break;
            case "re-parent keeping pose": middle.SetParent(other); break;
            case "re-parent keeping local": middle.SetParent(other, keepWorldPose: false); break;
            case "to the root": leaf.SetParent(null); break;
            case "zero scale": middle.LocalScale = Vector3.Zero; break;
            case "world position": leaf.Position = new Vector3(-2, -2, 0); break;
            case "copy": watched = w.Engine.Instantiate(middle, new Vector3(2, 2, 0), Vector3.Zero, other).FindChild("Leaf")!; break;
        }
        Assert.Equal(Fresh(watched), watched.WorldMatrix);
        Assert.Equal(Vector3.Transform(Vector3.Zero, Fresh(watched)), watched.Position);
        // picking agrees with the pose: the leaf's own origin is inside a box around it, unless it has no size
        var box = watched.Add<Crumbtart.Platform.Physics.BoxCollider>();
        var p = watched.Position;
        Assert.Equal(change != "zero scale", box.Contains(new Vector2(p.X, p.Y)));
        // and a later change is seen too
        root.LocalPosition += new Vector3(1, 0, 0);
        other.LocalPosition += new Vector3(1, 0, 0);
        Assert.Equal(Fresh(watched), watched.WorldMatrix);
    }

    [Theory]
    [InlineData(60f, 0f, 0.5f, 1f)]   // tilt about x foreshortens y
    [InlineData(0f, 180f, 1f, -1f)]   // y turn of 180° mirrors x
    [InlineData(0f, 60f, 1f, 0.5f)]   // y turn foreshortens x
    public void Tilts_foreshorten_and_mirror(float rx, float ry, float expectedY, float expectedX)
    {
        using var w = new TestWorld("objects: []").Start();
        var o = w.Engine.CreateObject("O");
        o.LocalEulerAngles = new Vector3(rx, ry, 0);
        var up = Vector3.Transform(Vector3.UnitY, o.WorldMatrix);
        var right = Vector3.Transform(Vector3.UnitX, o.WorldMatrix);
        Assert.Equal(expectedY, up.Y, 3);
        Assert.Equal(expectedX, right.X, 3);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_values()
    {
        using var w = new TestWorld("objects: []").Start();
        var a = w.Engine.CreateObject("A");
        a.LocalPosition = new Vector3(3, 0, 0);
        a.LocalScale = new Vector3(2, 2, 1);
        var o = w.Engine.CreateObject("O");
        o.LocalPosition = new Vector3(5, 1, 0);

        o.SetParent(a, keepWorldPose: true);
        Approx.Near(new Vector3(5, 1, 0), o.Position, 1e-4f);
        Approx.Near(new Vector3(1, 0.5f, 0), o.LocalPosition, 1e-4f);
        Approx.Near(new Vector3(0.5f, 0.5f, 1), o.LocalScale, 1e-4f);

        var b = w.Engine.CreateObject("B");
        b.LocalPosition = new Vector3(-1, -1, 0);
        o.SetParent(b, keepWorldPose: false);
        Approx.Near(new Vector3(1, 0.5f, 0), o.LocalPosition, 1e-4f);
        Approx.Near(new Vector3(0, -0.5f, 0), o.Position, 1e-4f);
        Assert.Same(b, o.Parent);
        Assert.DoesNotContain(o, a.Children);
    }

    [Fact]
    public void Reparenting_under_own_child_is_refused()
    {
        using var w = new TestWorld("objects: []").Start();
        var a = w.Engine.CreateObject("A");
        var b = w.Engine.CreateObject("B", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Find_returns_first_active_object_in_hierarchy_order()
    {
        using var w = new TestWorld("""
            objects:
              - name: Holder
                active: false
                children:
                  - { name: Twin, tag: hidden }
              - name: Group
                children:
                  - { name: Twin, tag: first }
              - { name: Twin, tag: second }
            """).Start();
        Assert.Equal("first", w.Engine.Find("Twin")!.Tag);
        w.Engine.Find("Group")!.SetActive(false);
        Assert.Equal("second", w.Engine.Find("Twin")!.Tag);
        Assert.Null(w.Engine.Find("Nobody"));
        var ex = Assert.Throws<MissingReferenceException>(() => w.Engine.FindRequired("Nobody", "Caller"));
        Assert.Contains("S0", ex.Message);
        Assert.Contains("Nobody", ex.Message);
        Assert.Contains("Caller", ex.Message);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var w = new TestWorld("objects: [ { name: Doomed, children: [ { name: Kid } ] } ]").Start();
        var doomed = w.Find("Doomed");
        var probe = doomed.Add<Probe>();
        w.Engine.Destroy(doomed);
        Assert.NotNull(w.Engine.Find("Doomed"));
        Assert.False(doomed.IsDestroyed);
        w.Host.Frame();
        Assert.True(doomed.IsDestroyed);
        Assert.Null(w.Engine.Find("Doomed"));
        Assert.Null(w.Engine.Find("Kid"));
        Assert.Contains("destroyed", probe.Events);
    }

    [Fact]
    public void Survivors_outlive_scene_loads_and_others_do_not()
    {
        using var w = new TestWorld("objects: [ { name: Keeper }, { name: Local } ]", "objects: [ { name: Other } ]").Start();
        w.Find("Keeper").SurviveSceneLoads();
        w.Engine.Scenes.Load(1);
        w.Host.Frame();
        Assert.Equal(1, w.Engine.Scenes.CurrentBuildIndex);
        Assert.NotNull(w.Engine.Find("Keeper"));
        Assert.NotNull(w.Engine.Find("Other"));
        Assert.Null(w.Engine.Find("Local"));
    }

    [Fact]
    public void Instantiate_copies_components_children_and_remaps_inner_references()
    {
        using var w = new TestWorld("""
            objects:
              - name: Template
                sprite: { name: a, order: 4 }
                components:
                  - type: Probe
                    fields: { Number: 7, Target: Template/Eye, Outside: Elsewhere }
                children:
                  - { name: Eye, sprite: b }
              - name: Elsewhere
            """).Start();
        var template = w.Find("Template");
        var copy = w.Engine.Instantiate(template, new Vector3(2, 3, 0), new Vector3(0, 0, 45));
        Approx.Near(new Vector3(2, 3, 0), copy.Position, 1e-4f);
        Assert.Equal(45, copy.EulerAngles.Z, 3);
        Assert.Equal(4, copy.Renderer!.SortingOrder);
        var probe = copy.GetRequired<Probe>();
        Assert.Equal(7, probe.Number);
        Assert.Same(copy.FindChild("Eye"), probe.Target);       // inside the copy: remapped
        Assert.Same(w.Find("Elsewhere"), probe.Outside);        // outside: shared
        Assert.Contains("created", probe.Events);
        Assert.NotSame(template.GetRequired<Probe>(), probe);
    }

    [Fact]
    public void A_copy_gets_its_own_collections_with_inner_references_remapped_and_skips_engine_state()
    {
        using var w = new TestWorld("objects: [ { name: Template, children: [ { name: Eye, components: [ Probe ] } ] }, { name: Elsewhere } ]").Start();
        var template = w.Find("Template");
        var eye = template.FindChild("Eye")!;
        var elsewhere = w.Find("Elsewhere");
        var p = template.Add<CopyProbe>();
        p.Values = new[] { 1, 2 };
        p.Friends = new List<SceneObject> { eye, elsewhere };
        p.Anything = eye;
        p.Peer = eye.GetRequired<Probe>();
        p.Scratch = 5;
        p.Hidden = 0.25f;

        var copy = w.Engine.Instantiate(template);
        var c = copy.GetRequired<CopyProbe>();
        var copiedEye = copy.FindChild("Eye")!;
        Assert.Equal(new[] { 1, 2 }, c.Values);
        Assert.NotSame(p.Values, c.Values);
        c.Values![0] = 9;
        Assert.Equal(1, p.Values[0]);                                       // the template's array is untouched
        Assert.Equal(new[] { copiedEye, elsewhere }, c.Friends);
        Assert.Equal(new[] { eye, elsewhere }, p.Friends);
        Assert.Same(copiedEye, c.Anything);
        Assert.Same(copiedEye.GetRequired<Probe>(), c.Peer);
        Assert.Equal((0, 0.25f), (c.Scratch, c.Hidden));
    }
}

/// <summary>Holds one field of each kind a copy treats differently.</summary>
public sealed class CopyProbe : Component
{
    public int[]? Values;
    public List<SceneObject>? Friends;
    public object? Anything;
    public Probe? Peer;
    [NoCopy] public int Scratch;
    private float _hidden;
    public float Hidden { get => _hidden; set => _hidden = value; }
}

/// <summary>Records its hooks; shared by the engine tests.</summary>
public sealed class Probe : Component
{
    public int Number;
    public float Speed;
    [FieldRange(0, 10)] public float Limited;
    public bool Flag;
    public string? Label;
    public Vector3 Where;
    public SceneObject? Target;
    public SceneObject? Outside;
    public Probe? Buddy;
    public List<SceneObject>? Items;
    public int[]? Numbers;
    private int _secret = 0;   // set only by scene data, through reflection
    public int Secret => _secret;
    public readonly List<string> Events = new();
    public int Frames;
    public int PhysicsSteps;
    public static readonly List<string> Order = new();

    protected internal override void OnCreated()
    {
        Events.Add("created");
        Order.Add(Object.Name);
        Events.Add(Engine.Find("Late") != null ? "saw-late" : "no-late");
    }

    protected internal override void OnEnabled() => Events.Add("enabled");
    protected internal override void OnDisabled() => Events.Add("disabled");
    protected internal override void OnFrame() => Frames++;
    protected internal override void OnPhysicsStep() => PhysicsSteps++;
    protected internal override void OnPointerDown() => Events.Add("down");
    protected internal override void OnPointerDrag() => Events.Add("drag");
    protected internal override void OnPointerUp() => Events.Add("up");
    protected internal override void OnDestroyed() => Events.Add("destroyed");

    public void poke() => Events.Add("poke");
    public void poke_with(string what) => Events.Add("poke:" + what);
}
