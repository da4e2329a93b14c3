/*
 * Checks how palettes.yaml turns one SVG template into several recoloured sprites, and how
 * mistakes in it are reported. Each test fills its own SpriteFolder with templates, sprites and a
 * palette, then reads it through SvgSpriteLibrary. Load is used where the content should be good,
 * since it throws ContentException on a problem; Scan is used where problems are expected, since
 * it returns them beside the sprites that did load. File and line positions are part of what is
 * checked, so the layout of the yaml strings matters.
 */
using System.Numerics;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Content.Sprites;

namespace Crumbtart.Platform.Tests.Content;

public class PaletteTests
{
    /// <summary>
    /// The casing of the two replaceable colours differs from the palette below on purpose of the
    /// match: #FF00FF here is #ff00ff there, and #aa00aa is #AA00AA. The brown stroke is in no
    /// variant's map.
    /// </summary>
    private const string BallTemplate =
        "<svg xmlns='http://www.w3.org/2000/svg' width='120' height='100' viewBox='0 0 120 100' data-pivot='0.5 0'>" +
        "<g id='body'><circle cx='60' cy='50' r='45' fill='#FF00FF' stroke='#5B3A29'/></g>" +
        "<g id='shade'><path d='M20 60 h80' stroke='#aa00aa'/></g></svg>";

    /// <summary>
    /// Each {C} becomes the variant name, so Red gives Red/Red_ball. Green maps only one of the two
    /// colours, which makes a partial map a valid case.
    /// </summary>
    private const string BallFamily = """
        families:
          - template: _templates/ball.svg
            name: "{C}/{C}_ball"
            variants:
              Red:   { "#ff00ff": "#E84A4A", "#AA00AA": "#b53030" }
              Green: { "#ff00ff": "#5cc26b" }
        """;

    [Fact]
    public void Each_variant_is_a_resource_of_the_template_with_its_colour_map()
    {
        using var dir = new SpriteFolder();
        var template = dir.Write("_templates/ball.svg", BallTemplate);
        dir.Write("palettes.yaml", BallFamily);

        var lib = SvgSpriteLibrary.Load(dir.Root);

        // The names come back sorted, although Red is declared first, and the template itself is
        // not listed as a sprite.
        Assert.Equal(["Green/Green_ball", "Red/Red_ball"], lib.Names);
        var red = lib.Get("Red/Red_ball");
        // Variants get no file of their own: the source stays the template, and only the colour
        // map sets them apart.
        Assert.Equal(Path.GetFullPath(template), red.SourcePath);
        // The 120 by 100 template measures 1.2 by 1, so 100 SVG units make one world unit.
        Assert.Equal(1.2f, red.Width, 4);
        Assert.Equal(1f, red.Height, 4);
        Assert.Equal(new Vector2(0.5f, 0f), red.Pivot);
        // Keys and values are both expected in lower case, whatever the yaml used: "#E84A4A"
        // becomes "#e84a4a".
        Assert.Equal(new Dictionary<string, string> { ["#ff00ff"] = "#e84a4a", ["#aa00aa"] = "#b53030" }, red.ColorMap);
        Assert.Equal(new Dictionary<string, string> { ["#ff00ff"] = "#5cc26b" }, lib.Get("Green/Green_ball").ColorMap);
    }

    /// <summary>
    /// Covers a file with no content, an empty list, and a families key whose value is null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("families: []")]
    [InlineData("# nothing yet\nfamilies:\n")]
    public void An_empty_palette_file_adds_nothing(string yaml)
    {
        using var dir = new SpriteFolder();
        dir.WriteSvg("egg.svg");
        dir.Write("palettes.yaml", yaml);

        // Load would throw on a reported problem, so reaching the assertion also shows that the
        // empty palette raised none.
        var lib = SvgSpriteLibrary.Load(dir.Root);

        Assert.Equal(["egg"], lib.Names);
    }

    // Each case: the palette file, the line the problem must point at, and words of the message.
    [Theory]
    [InlineData("families:\n  - template: _templates/bowl.svg\n    name: \"{C}/{C}_bowl\"\n    variants:\n      Red: { \"#ff00ff\": \"#e84a4a\" }\n", 2, "does not exist")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    variants:\n      Red:\n        \"#ff00ff\": \"#e84a4a\"\n        \"#123456\": \"#e84a4a\"\n", 7, "#123456 of variant 'Red' does not occur")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    variants:\n      Red:\n        \"#ff00ff\": #e84a4a\n", 6, "quote colours")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    variants:\n      Red: { \"#ff00ff\": \"red\" }\n", 5, "is not \"#rrggbb\"")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"ball\"\n    variants:\n      Red: { \"#ff00ff\": \"#e84a4a\" }\n", 3, "has no {C}")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    variants:\n      Blue: { \"#ff00ff\": \"#0000ff\" }\n", 5, "also used by")]
    [InlineData("families:\n  - template: ../ball.svg\n    name: \"{C}/{C}_ball\"\n    variants:\n      Red: { \"#ff00ff\": \"#e84a4a\" }\n", 2, "inside the sprites folder")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    colour: pink\n    variants:\n      Red: { \"#ff00ff\": \"#e84a4a\" }\n", 4, "unknown key 'colour'")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    variants:\n      Re d: { \"#ff00ff\": \"#e84a4a\" }\n", 5, "variant name 'Re d'")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n    variants: [Red, Green]\n", 4, "'variants' must map")]
    [InlineData("families:\n  - template: _templates/ball.svg\n    name: \"{C}/{C}_ball\"\n   variants:\n", 4, "")]
    [InlineData("families:\n  template: x\n", 2, "must be a list")]
    [InlineData("families: [ { template: _templates/ball.svg }\nother: 1\n", 1, "could not be read")]
    public void A_palette_problem_names_the_yaml_file_and_line(string yaml, int line, string expected)
    {
        using var dir = new SpriteFolder();
        dir.Write("_templates/ball.svg", BallTemplate);
        // Occupies the name that the Blue variant would produce, which triggers the "also used by"
        // case; the other cases don't touch it.
        dir.WriteSvg("Blue/Blue_ball.svg");
        var palettes = dir.Write("palettes.yaml", yaml);

        var lib = SvgSpriteLibrary.Scan(dir.Root);

        // Exactly one problem is allowed, so a mistake must not set off follow-on reports.
        var problem = Assert.Single(lib.ProblemDetails);
        Assert.Equal(Path.GetFullPath(palettes), problem.File);
        Assert.Equal(line, problem.Line);
        // The case with the misindented variants key expects an empty string, which any message
        // contains, so only its position is checked. In the unquoted case, yaml reads #e84a4a as a
        // comment and leaves the value empty, hence the hint about quotes.
        Assert.Contains(expected, problem.Message);
        Assert.StartsWith($"{Path.GetFullPath(palettes)}:{line}: ", lib.Problems[0]);
        // The same folder must fail through Load as well, with the same position carried on the
        // exception.
        var ex = Assert.Throws<ContentException>(() => SvgSpriteLibrary.Load(dir.Root));
        Assert.Equal((Path.GetFullPath(palettes), line), (ex.File, ex.Line));
    }

    [Fact]
    public void A_bad_template_root_is_reported_against_the_template()
    {
        using var dir = new SpriteFolder();
        // The root has no width, height or viewBox. It also lacks the #aa00aa that Red maps, yet a
        // single problem is expected: the size failure must not be joined by a colour complaint or
        // repeated for both variants.
        var template = dir.Write("_templates/ball.svg", "<svg xmlns='http://www.w3.org/2000/svg'><circle fill='#ff00ff'/></svg>");
        dir.Write("palettes.yaml", BallFamily);

        var problem = Assert.Single(SvgSpriteLibrary.Scan(dir.Root).ProblemDetails);

        // The fault lies in the SVG, so the report must name that file and not palettes.yaml.
        Assert.Equal(Path.GetFullPath(template), problem.File);
        Assert.Contains("has no size", problem.Message);
    }

    [Fact]
    public void Two_families_sharing_a_name_collide()
    {
        using var dir = new SpriteFolder();
        dir.Write("_templates/ball.svg", BallTemplate);
        dir.Write("_templates/ball2.svg", BallTemplate);
        dir.Write("palettes.yaml", """
            families:
              - template: _templates/ball.svg
                name: "{C}/{C}_ball"
                variants:
                  Red: { "#ff00ff": "#e84a4a" }
              - template: _templates/ball2.svg
                name: "{C}/{C}_ball"
                variants:
                  Red: { "#ff00ff": "#ee0000" }
            """);

        var lib = SvgSpriteLibrary.Scan(dir.Root);

        var problem = Assert.Single(lib.ProblemDetails);
        Assert.Equal(9, problem.Line);
        Assert.Contains("Red/Red_ball", problem.Message);
        // The first family keeps the name: its #e84a4a survives and #ee0000 is dropped, so Scan
        // still yields a usable sprite after a collision.
        Assert.Equal("#e84a4a", lib.Get("Red/Red_ball").ColorMap!["#ff00ff"]);
    }
}
