/*
 * Checks how YAML templates become scene objects, through a use in a scene, through the grid and
 * each generators, and through Engine.Spawn at run time. A test writes the scene and its template
 * files into a TestWorld, starts it, and compares the built objects; mistakes are read from a
 * ContentException or from the list SceneBuilder returns. Expected line numbers are counted in the
 * YAML literals, so adding a line to Pot shifts the numbers in Mistakes. Several tests vary Pot
 * with string.Replace, which changes nothing if the searched words are no longer there, so keep
 * those words when editing it.
 */
using System.Numerics;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Tests.Core;

namespace Crumbtart.Platform.Tests.Content;

public class TemplateTests
{
    // a pot with a lid: parameters in a whole scalar (typed), inside text, and in a list
    private const string Pot = """
        template:
          params: { look: a, count: 3, spots: [1, 2] }
          object:
            name: Pot
            sprite: { name: "{look}", order: 5 }
            components:
              - type: Probe
                fields: { Number: "{count}", Label: "pot_{look}", Numbers: "{spots}", Target: Lid }
            children:
              - { name: Lid, sprite: b, components: [ { type: Probe, fields: { Target: Pot } } ] }
        """;

    /// <summary>
    /// The template files are written before the world is handed back, because Start builds the
    /// objects and needs them on disk by then. Paths are relative to the scenes folder, the same
    /// form a use takes.
    /// </summary>
    private static TemplateWorld World(string scene, params (string Path, string Text)[] files)
    {
        var w = new TestWorld(scene);
        foreach (var (path, text) in files) w.Write("scenes/" + path, text);
        return new TemplateWorld(w);
    }

    /// <summary>
    /// Owns the TestWorld, so a using on this record disposes the world at the end of the test.
    /// </summary>
    private sealed record TemplateWorld(TestWorld W) : IDisposable
    {
        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Builds the same template twice in one scene, once bare and once with overrides, so the plain
    /// copy also shows that the overrides of the other do not leak into it.
    /// </summary>
    [Fact]
    public void A_use_builds_the_template_with_defaults_and_with_overrides_replace_merge_and_append()
    {
        using var t = World("""
            objects:
              - use: pots/pot.yaml
              - use: pots/pot.yaml
                with:
                  name: Big_Pot
                  position: [1, 2]
                  rotation: [0, 0, 30]
                  scale: [2, 2]
                  tag: kitchen
                  active: false
                  params: { look: c, count: 7, spots: [9] }
                  fields: { Probe: { Speed: 0.5, Number: 8 } }
                  sprite: { order: 9 }
                  children: [ { name: Handle, sprite: a } ]
            """, ("pots/pot.yaml", Pot));
        var w = t.W.Start();

        var plain = w.Find("Pot");
        // A scalar that is nothing but a placeholder keeps the type of its parameter: {count}
        // arrives as the number 3 and {spots} as a list. Inside longer text the value is inserted
        // as text, so pot_{look} gives pot_a.
        var probe = plain.GetRequired<Probe>();
        Assert.Equal(("a", 5), (plain.Renderer!.Sprite!.Name, plain.Renderer.SortingOrder));
        Assert.Equal((3, "pot_a"), (probe.Number, probe.Label));
        Assert.Equal(new[] { 1, 2 }, probe.Numbers);
        Assert.Equal(new[] { "Lid" }, plain.Children.Select(c => c.Name));

        // The override sets active: false, so the lookup has to include inactive objects.
        var big = w.Engine.FindIncludingInactive("Big_Pot")!;
        var bp = big.GetRequired<Probe>();
        Assert.False(big.ActiveSelf);
        Assert.Equal("kitchen", big.Tag);
        // A two-number position leaves z at 0, while a two-number scale leaves z at 1.
        Assert.Equal(new Vector3(1, 2, 0), big.LocalPosition);
        Assert.Equal(30, big.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), big.LocalScale);
        // The sprite override names just the order, so it merges: the name still comes from the
        // look parameter, now c.
        Assert.Equal(("c", 9), (big.Renderer!.Sprite!.Name, big.Renderer.SortingOrder));
        // Number is given twice, as count: 7 through the parameters and as 8 under fields, and the
        // field override wins.
        Assert.Equal((8, 0.5f, "pot_c"), (bp.Number, bp.Speed, bp.Label));
        // A list parameter replaces the default: the result is 9 alone, not 1, 2, 9.
        Assert.Equal(new[] { 9 }, bp.Numbers);
        // Children are appended after those of the template, unlike the list parameter above.
        Assert.Equal(new[] { "Lid", "Handle" }, big.Children.Select(c => c.Name));
    }

    /// <summary>
    /// Two instances hold parts with equal names, so a lookup across the scene could return the
    /// wrong Lid. The Replace makes the probe on the lid point to Pot/Lid, a path that starts with
    /// the name written in the template although the roots are renamed Left and Right.
    /// </summary>
    [Fact]
    public void Names_inside_each_instance_refer_to_its_own_parts()
    {
        using var t = World("""
            objects:
              - use: pots/pot.yaml
                with: { name: Left }
              - use: pots/pot.yaml
                with: { name: Right }
            """, ("pots/pot.yaml", Pot.Replace("Target: Pot", "Target: Pot/Lid")));
        var w = t.W.Start();
        foreach (var name in new[] { "Left", "Right" })
        {
            var root = w.Find(name);
            var lid = root.FindChild("Lid")!;
            // Assert.Same compares the objects themselves, since both lids are called Lid and a
            // comparison by name would pass for the wrong one.
            Assert.Same(lid, root.GetRequired<Probe>().Target);
            Assert.Same(lid, lid.GetRequired<Probe>().Target);
        }
    }

    /// <summary>
    /// The value c travels from the scene into the look parameter of shelf.yaml and from there,
    /// through {look}, into the parameter of the pot with the same name. The second pot, nested as
    /// a child, gets its own b.
    /// </summary>
    [Fact]
    public void Templates_use_templates_at_their_root_and_among_their_children_passing_parameters_on()
    {
        using var t = World("""
            objects:
              - use: shelf.yaml
                with: { params: { look: c } }
            """,
            ("shelf.yaml", """
                template:
                  params: { look: a }
                  object:
                    use: pots/pot.yaml
                    with:
                      name: Shelf
                      params: { look: "{look}", count: 1 }
                      children:
                        - use: pots/pot.yaml
                          with: { name: Small, params: { look: b } }
                """),
            ("pots/pot.yaml", Pot));
        var w = t.W.Start();
        var shelf = w.Find("Shelf");
        // Sprite c proves the parameter was passed on through two levels, and 1 replaces the
        // default count of 3.
        Assert.Equal(("c", 1), (shelf.Renderer!.Sprite!.Name, shelf.GetRequired<Probe>().Number));
        Assert.Equal(new[] { "Lid", "Small" }, shelf.Children.Select(c => c.Name));
        var small = shelf.FindChild("Small")!;
        Assert.Equal("b", small.Renderer!.Sprite!.Name);
        // Small lies inside Shelf, which has a Lid too; the reference must stay with the nearest
        // instance.
        Assert.Same(small.FindChild("Lid"), small.GetRequired<Probe>().Target);
    }

    public static TheoryData<string, string, string, int, string?> Mistakes => new()
    {
        // scene (the use is on line 2), a template file, then: message, file the problem is in, its line, where the template was used
        { "with: { params: { colour: b } }", Pot, "template 'pots/pot.yaml' has no parameter 'colour' (it has look, count, spots)", 3, null },
        { "with: { wobble: 1 }", Pot, "unknown key 'wobble' in 'with'", 3, null },
        { "name: Oops", Pot, "unknown key 'name' beside 'use' (overrides of a template go under 'with:')", 3, null },
        { "with: { fields: { Button: { x: 1 } } }", Pot, "'fields' names Button, but 'Pot' of pots/pot.yaml has no such component", 3, null },
        { "with: { sprite: { name: nowhere } }", Pot, "no sprite resource named 'nowhere'", 3, null },
        { "with: { params: { look: zzz } }", Pot, "no sprite resource named 'zzz'", 3, null },
        { "", Pot.Replace("pot_{look}", "pot_{size}"), "pot.yaml|unknown parameter 'size' in template 'pots/pot.yaml' (it has look, count, spots)", 8, "s0.yaml:2" },
        { "", Pot.Replace("type: Probe", "type: Nope"), "pot.yaml|unknown component type 'Nope' on 'Pot'", 7, "s0.yaml:2" },
        { "", Pot.Replace("Target: Lid", "Target: Ghost"), "pot.yaml|no object named 'Ghost'", 8, "s0.yaml:2" },
        { "", Pot.Replace("sprite: b", "sprite: { name: b, hue: 3 }"), "pot.yaml|unknown setting 'hue'", 10, "s0.yaml:2" },
        { "", Pot.Replace("object:", "objecto:"), "pot.yaml|unknown key 'objecto' in a template", 3, "s0.yaml:2" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_name_the_file_and_line_and_where_the_template_was_used(string withLine, string template, string expected, int line, string? usedAt)
    {
        var scene = "objects:\n  - use: pots/pot.yaml\n" + (withLine == "" ? "" : "    " + withLine + "\n");
        using var t = World(scene, ("pots/pot.yaml", template));
        var ex = Assert.Throws<ContentException>(() => t.W.Host.Start(0));
        var parts = expected.Split('|');
        // Splitting on the bar gives two parts for a template problem and one for a scene problem.
        var (file, message) = parts.Length == 2 ? (parts[0], parts[1]) : ("s0.yaml", parts[0]);
        Assert.Contains(message, ex.Problem);
        Assert.EndsWith(file, ex.File);
        Assert.Equal(line, ex.Line);
        // UsedAt must be null when the problem is in the scene itself, as there is no use to trace
        // back through.
        if (usedAt == null) Assert.Null(ex.UsedAt);
        else Assert.EndsWith(usedAt, ex.UsedAt);
    }

    /// <summary>
    /// Loading a.yaml leads to b.yaml and back to a.yaml, which would go on without end if it were
    /// not detected. The spelling ./a.yaml shows that the check must compare the files and not the
    /// text of the path.
    /// </summary>
    [Fact]
    public void A_missing_template_and_a_template_using_itself_are_load_errors_at_the_use()
    {
        using var t = World("""
            objects:
              - use: nowhere.yaml
              - use: a.yaml
            """,
            ("a.yaml", "template:\n  object:\n    name: A\n    children: [ { use: b.yaml } ]\n"),
            ("b.yaml", "template:\n  object:\n    use: ./a.yaml\n"));   // the same file by another spelling
        // Validate returns its problems as a list, so one call reports both broken uses, in the
        // order of the scene.
        var problems = SceneBuilder.Validate(t.W.Engine, SceneData.Load(Path.Combine(t.W.Root, "scenes", "s0.yaml"), Path.Combine(t.W.Root, "scenes")));
        Assert.Collection(problems,
            p => Assert.Equal(("s0.yaml", 2, "no template file 'nowhere.yaml' in content/scenes"), (Path.GetFileName(p.File), p.Line, p.Problem)),
            p =>
            {
                Assert.Equal(("b.yaml", 3), (Path.GetFileName(p.File), p.Line));
                Assert.StartsWith("template './a.yaml' uses itself (a.yaml → b.yaml → ./a.yaml)", p.Problem);
                Assert.Matches(@"a\.yaml:4, .*s0\.yaml:3$", p.UsedAt);
            });
    }

    [Fact]
    public void Outside_strict_mode_a_broken_use_fails_the_scene_with_one_line_naming_it()
    {
        // The false turns strict mode off, so Start returns and the failure goes to Host.Errors.
        using var w = new TestWorld(null, null, false, "objects:\n  - use: nowhere.yaml\n  - name: Fine\n");
        w.Host.Start(0);
        // Fine has no fault of its own, yet it is missing because the whole scene fails and not
        // just the broken item.
        Assert.Null(w.Engine.Find("Fine"));
        Assert.Single(w.Host.Errors, e => e.Text.Contains("s0.yaml:2") && e.Text.Contains("nowhere.yaml"));
    }

    // ------------------------------------------------------------------------------------------------ generators

    [Fact]
    public void A_grid_fills_its_area_row_by_row_from_the_bottom_left_with_cell_sized_colliders()
    {
        // The area is 3 wide and 1 high. Divided into 3 columns and 2 rows, a cell measures 1 by
        // 0.5, so the first centre lies at -1 + 0.5 = -0.5 and 0 + 0.25 = 0.25.
        using var w = new TestWorld("""
            objects:
              - name: Board
                children:
                  - grid:
                      area: { min: [-1, 0], max: [2, 1] }
                      cells: [3, 2]
                      depth: -0.5
                      object: { name: "Cell_{col}_{row}", tag: bee, collider: { size: auto, physics: false } }
            """).Start();
        var cells = w.Find("Board").Children;
        // The column changes fastest: a row is finished before the next one above it begins.
        Assert.Equal(new[] { "Cell_0_0", "Cell_1_0", "Cell_2_0", "Cell_0_1", "Cell_1_1", "Cell_2_1" }, cells.Select(c => c.Name));
        Assert.Equal(new[] { -0.5f, 0.5f, 1.5f, -0.5f, 0.5f, 1.5f }, cells.Select(c => c.LocalPosition.X));
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 0.75f, 0.75f, 0.75f }, cells.Select(c => c.LocalPosition.Y));
        Assert.All(cells, c =>
        {
            Assert.Equal(("bee", -0.5f), (c.Tag, c.LocalPosition.Z));
            // The auto size takes the dimensions of the cell, 3/3 by 1/2.
            Assert.Equal(new Vector2(1, 0.5f), c.GetRequired<BoxCollider>().Size);
        });
    }

    /// <summary>
    /// A row holds the same overrides a with block takes, including params. The inline object also
    /// gets an index counted from 0, which makes the names Spoon0 and Spoon1.
    /// </summary>
    [Fact]
    public void Each_makes_one_instance_per_row_of_a_template_or_of_an_inline_object()
    {
        using var t = World("""
            objects:
              - each:
                  use: pots/pot.yaml
                  rows:
                    - { name: Pot1, position: [0, 1] }
                    - { name: Pot2, position: [1, 1], params: { count: 4 } }
              - each:
                  object: { name: "Spoon{index}", sprite: a }
                  rows:
                    - { }
                    - { sprite: { order: 3 }, tag: long }
            """, ("pots/pot.yaml", Pot));
        var w = t.W.Start();
        Assert.Equal((new Vector3(0, 1, 0), 3), (w.Find("Pot1").LocalPosition, w.Find("Pot1").GetRequired<Probe>().Number));
        Assert.Equal((new Vector3(1, 1, 0), 4), (w.Find("Pot2").LocalPosition, w.Find("Pot2").GetRequired<Probe>().Number));
        // The empty row still makes an object, with the default tag and sorting order.
        Assert.Equal(("Untagged", 0), (w.Find("Spoon0").Tag, w.Find("Spoon0").Renderer!.SortingOrder));
        Assert.Equal(("long", 3), (w.Find("Spoon1").Tag, w.Find("Spoon1").Renderer!.SortingOrder));
    }

    [Theory]
    [InlineData("area: { min: [0, 0], max: [1, 1] }\n      cells: [2, 0]\n      object: { name: C }", "columns and rows are whole numbers above 0", 4)]
    [InlineData("area: { min: [1, 0], max: [0, 1] }\n      cells: [2, 2]\n      object: { name: C }", "max above and to the right of min", 3)]
    [InlineData("area: { min: [0, 0], max: [1, 1] }\n      cells: [2, 2]", "either 'object' (an inline object) or 'use' (a template)", 3)]
    [InlineData("area: { min: [0, 0], max: [1, 1] }\n      cells: [2, 2]\n      rows: 3\n      object: { name: C }", "unknown key 'rows' in a grid", 5)]
    [InlineData("area: { min: [0, 0], max: [1, 1] }\n      cells: [1, 1]\n      object: { name: \"C{colour}\" }", "unknown parameter 'colour' in the inline object (it has col, row, index)", 5)]
    public void Broken_grids_are_load_errors_with_file_and_line(string grid, string expected, int line)
    {
        using var w = new TestWorld("objects:\n  - grid:\n      " + grid + "\n");
        var ex = Assert.Throws<ContentException>(() => w.Host.Start(0));
        Assert.Contains(expected, ex.Problem);
        Assert.Equal(("s0.yaml", line), (Path.GetFileName(ex.File), ex.Line));
    }

    // ------------------------------------------------------------------------------------------------ at run time

    [Fact]
    public void Spawn_builds_a_template_into_the_loaded_scene_with_overrides_and_runs_its_hooks()
    {
        // The scene has a Lid of its own, so a reference resolved in the scene before the template
        // would be caught below.
        using var t = World("objects: [ { name: Shelf }, { name: Lid } ]", ("pots/pot.yaml", Pot));
        var w = t.W.Start();
        var shelf = w.Find("Shelf");
        // The overrides match those of a with block in YAML, but hold typed values, such as an int
        // array for the spots parameter.
        var pot = w.Engine.Spawn("pots/pot.yaml", shelf, new TemplateOverrides
        {
            Name = "New_Pot",
            Position = new Vector3(1, 2, 0),
            Params = new Dictionary<string, object?> { ["look"] = "c", ["spots"] = new[] { 4, 5 } },
            Fields = new Dictionary<string, IReadOnlyDictionary<string, object?>> { ["Probe"] = new Dictionary<string, object?> { ["Speed"] = 1.5f } },
        });
        Assert.Same(shelf, pot.Parent);
        Assert.Equal(new Vector3(1, 2, 0), pot.LocalPosition);
        Assert.Equal("c", pot.Renderer!.Sprite!.Name);
        var probe = pot.GetRequired<Probe>();
        Assert.Equal((1.5f, "pot_c"), (probe.Speed, probe.Label));
        Assert.Equal(new[] { 4, 5 }, probe.Numbers);
        Assert.Same(pot.FindChild("Lid"), probe.Target);                              // its own lid, not the scene's
        Assert.Same(pot, pot.FindChild("Lid")!.GetRequired<Probe>().Target);
        // The hooks have run by the time Spawn returns, before the next frame, and in this order.
        Assert.Equal(new[] { "created", "no-late", "enabled" }, probe.Events);
        // The spawned component must also take part in the normal frame loop, which its frame
        // counter shows.
        w.Host.Frame();
        Assert.True(probe.Frames > 0);
    }

    /// <summary>
    /// Spawns one template four times with changing parameters, which would reveal values kept from
    /// an earlier spawn: P2 passes no parameters right after P1 asked for c and must get the
    /// default a.
    /// </summary>
    [Fact]
    public void Repeated_spawns_each_build_their_own_parameters_and_placement()
    {
        using var t = World("objects: []", ("pots/pot.yaml", Pot));
        var w = t.W.Start();
        // A null look leaves Params null as a whole, which is different from passing a look of
        // null.
        TemplateOverrides Look(string? look, string name, float x, bool active = true) => new()
        {
            Name = name, Position = new Vector3(x, 0, 0), Active = active,
            Params = look == null ? null : new Dictionary<string, object?> { ["look"] = look },
        };
        // ToList runs the spawns once, here. Without it the query would spawn four new pots at
        // each assertion that enumerates it.
        var pots = new[] { Look("c", "P1", 1), Look(null, "P2", 2), Look("c", "P3", 3, active: false), Look("b", "P4", 4) }
            .Select(o => w.Engine.Spawn("pots/pot.yaml", null, o)).ToList();
        Assert.Equal(new[] { "c", "a", "c", "b" }, pots.Select(p => p.Renderer!.Sprite!.Name));
        Assert.Equal(new[] { "P1", "P2", "P3", "P4" }, pots.Select(p => p.Name));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, pots.Select(p => p.Position.X));
        // P3 is spawned inactive, so its created hook has not run, though its component and fields
        // are in place.
        Assert.Equal(new[] { true, true, false, true }, pots.Select(p => p.GetRequired<Probe>().Events.Contains("created")));
        // The lid of a pot targets the pot it belongs to, so four distinct targets mean no two
        // instances share a root.
        Assert.Equal(4, pots.Select(p => p.FindChild("Lid")!.GetRequired<Probe>().Target).Distinct().Count());
    }

    /// <summary>
    /// Pan has no part named Stove, so the lookup has to go on to the objects of the loaded scene.
    /// </summary>
    [Fact]
    public void A_spawned_template_refers_to_objects_of_the_loaded_scene_by_name()
    {
        using var t = World("objects: [ { name: Stove } ]",
            ("pan.yaml", "template:\n  object: { name: Pan, components: [ { type: Probe, fields: { Outside: Stove } } ] }\n"));
        var w = t.W.Start();
        Assert.Same(w.Find("Stove"), w.Engine.Spawn("pan.yaml").GetRequired<Probe>().Outside);
    }

    /// <summary>
    /// One row names a file that does not exist, the other a template whose reference is found
    /// neither in itself nor in the scene.
    /// </summary>
    [Theory]
    [InlineData("nowhere.yaml", "no template file 'nowhere.yaml'")]
    [InlineData("pan.yaml", "no object named 'Ghost'")]
    public void Spawn_fails_loudly_in_strict_mode(string template, string expected)
    {
        using var t = World("objects: [ { name: Stove } ]",
            ("pan.yaml", "template:\n  object: { name: Pan, components: [ { type: Probe, fields: { Outside: Ghost } } ] }\n"));
        // Start succeeds although pan.yaml has a broken reference, because this scene does not use
        // it; the error appears at the spawn.
        var w = t.W.Start();
        var ex = Assert.Throws<ContentException>(() => w.Engine.Spawn(template));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_template_checked_on_its_own_reports_its_references_but_leaves_outside_names_to_its_scene()
    {
        using var t = World("objects: []",
            ("pan.yaml", "template:\n  object:\n    name: Pan\n    sprite: nothing\n    components: [ { type: Probe, fields: { Outside: Stove } } ]\n"));
        var problems = SceneBuilder.ValidateTemplate(t.W.Engine, t.W.Engine.Templates, "pan.yaml");
        var p = Assert.Single(problems);
        Assert.Equal(("pan.yaml", 4), (Path.GetFileName(p.File), p.Line));
        Assert.Contains("no sprite resource named 'nothing'", p.Problem);
    }
}
