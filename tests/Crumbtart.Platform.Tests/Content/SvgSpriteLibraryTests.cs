/*
 * Checks how a folder of SVG files becomes a library of named sprites with a size and a pivot. The
 * tests write files into a temporary SpriteFolder and read them through SvgSpriteLibrary, either
 * with Scan, which returns the good sprites beside a list of problems, or with Load, which throws
 * a ContentException when there are problems. Sprites are then fetched by name with Get or TryGet.
 * Using both entry points on the same broken folder shows that they agree on the file and the
 * reason.
 */
using System.Numerics;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Content.Sprites;

namespace Crumbtart.Platform.Tests.Content;

public class SvgSpriteLibraryTests
{
    [Fact]
    public void Names_are_relative_paths_without_extension_and_template_folders_are_skipped()
    {
        using var dir = new SpriteFolder();
        var egg = dir.WriteSvg("egg_1.svg");
        dir.WriteSvg("Red/Red_ball.svg");
        dir.WriteSvg("Scene1/Deep/oven_door1.svg");
        // The extension is matched without regard to case, while the name keeps the casing of the
        // file: Icon.SVG becomes Shell/Icon.
        dir.WriteSvg("Shell/Icon.SVG");
        dir.WriteSvg("_templates/ball.svg");
        // A folder starting with an underscore is skipped at any depth, here one level below
        // Scene1.
        dir.WriteSvg("Scene1/_wip/sketch.svg");
        dir.Write("Scene1/notes.txt", "not a sprite");
        dir.Write("Scene1/bowl.svg.bak", "not a sprite");

        var lib = SvgSpriteLibrary.Load(dir.Root);

        // The names come in ordinal order, where capitals sort before small letters, so egg_1 is
        // last although it lies in the root folder.
        Assert.Equal(["Red/Red_ball", "Scene1/Deep/oven_door1", "Shell/Icon", "egg_1"], lib.Names);
        Assert.True(lib.TryGet("egg_1", out var sprite));
        Assert.Equal(Path.GetFullPath(egg), sprite.SourcePath);
        Assert.Null(sprite.ColorMap);
        // A skipped sprite must not be reachable by its path or by its bare file name.
        Assert.False(lib.TryGet("_templates/ball", out _));
        Assert.False(lib.TryGet("ball", out _));
        Assert.Empty(lib.Problems);
    }

    /// <summary>
    /// A hundred SVG px make one unit, so 250px gives 2.5. Without a width and height, or with
    /// percentages, the size comes from the last two viewBox numbers: 0 0 90 45 gives 0.9 by 0.45.
    /// Commas separate viewBox numbers as well as spaces do.
    /// </summary>
    [Theory]
    [InlineData("width='120' height='80' viewBox='0 0 120 80'", 1.2f, 0.8f)]
    [InlineData("width='250px' height='50px' viewBox='0 0 250 50'", 2.5f, 0.5f)]
    [InlineData("viewBox='0 0 560 1000'", 5.6f, 10f)]
    [InlineData("viewBox='10,20,300,150'", 3f, 1.5f)]
    [InlineData("width='100%' height='100%' viewBox='0 0 90 45'", 0.9f, 0.45f)]
    [InlineData("width='64' height='32'", 0.64f, 0.32f)]
    // width/height decide the size when the viewBox uses another scale of the same aspect.
    [InlineData("width='100' height='50' viewBox='0 0 400 200'", 1f, 0.5f)]
    public void Size_is_svg_px_over_100(string rootAttributes, float width, float height)
    {
        using var dir = new SpriteFolder();
        dir.WriteSvg("thing.svg", rootAttributes);

        var sprite = SvgSpriteLibrary.Load(dir.Root).Get("thing");

        // The sizes are compared to four decimals, which leaves room for float rounding in the
        // division.
        Assert.Equal(width, sprite.Width, 4);
        Assert.Equal(height, sprite.Height, 4);
    }

    /// <summary>
    /// The reader has to pass over the prolog to find the root element; width 150 and height 50
    /// then give 1.5 by 0.5.
    /// </summary>
    [Fact]
    public void An_xml_declaration_doctype_and_comments_before_the_root_are_fine()
    {
        using var dir = new SpriteFolder();
        dir.Write("editor.svg",
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
            "<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\">\n" +
            "<!-- saved by hand -->\n" +
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"150\" height=\"50\" viewBox=\"0 0 150 50\"/>");

        var sprite = SvgSpriteLibrary.Load(dir.Root).Get("editor");

        Assert.Equal((1.5f, 0.5f), (sprite.Width, sprite.Height));
    }

    /// <summary>
    /// The pivot is a fraction of the sprite, not a pixel position, and falls back to 0.5, 0.5 when
    /// the attribute is absent. A space or a comma separates the numbers, and extra blanks around
    /// them are ignored.
    /// </summary>
    [Theory]
    [InlineData("", 0.5f, 0.5f)]
    [InlineData("data-pivot='0.5 0'", 0.5f, 0f)]
    [InlineData("data-pivot='0.25,0.75'", 0.25f, 0.75f)]
    [InlineData("data-pivot=' 1  1 '", 1f, 1f)]
    public void Pivot_defaults_to_the_centre_and_reads_data_pivot(string pivotAttribute, float px, float py)
    {
        using var dir = new SpriteFolder();
        // The sides differ in length, so a pivot scaled by the size would not come back as the
        // plain fraction that was written.
        dir.WriteSvg("thing.svg", "width='200' height='100' viewBox='0 0 200 100' " + pivotAttribute);

        var sprite = SvgSpriteLibrary.Load(dir.Root).Get("thing");

        Assert.Equal(new Vector2(px, py), sprite.Pivot);
    }

    /// <summary>
    /// The rows go from text that is no XML, through a missing or unusable size, to a bad pivot. In
    /// the aspect row the width and height give 1:1 but the viewBox 2:1, so no single scale fits
    /// both. A pivot of 50 50 is refused because it lies beyond the range of a fraction.
    /// </summary>
    [Theory]
    [InlineData("<html><body/></html>", "root element is <html>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10'", "not well-formed XML")]
    [InlineData("", "not well-formed XML")]
    [InlineData("just text", "not well-formed XML")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect/></svg>", "has no size")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100'/>", "has a width but no height")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100'/>", "is not four numbers")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 0 100'/>", "has no area")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='20mm' height='20mm' viewBox='0 0 20 20'/>", "not a length in px")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='200' height='200' viewBox='0 0 200 100'/>", "differ in aspect")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100' data-pivot='50 50'/>", "outside 0..1")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100' data-pivot='centre'/>", "is not two numbers")]
    public void A_bad_root_is_a_problem_naming_the_file(string text, string expected)
    {
        using var dir = new SpriteFolder();
        var bad = dir.Write("Scene1/broken.svg", text);
        // A good neighbour shows that one broken file does not keep Scan from listing the rest.
        dir.WriteSvg("Scene1/good.svg");

        var lib = SvgSpriteLibrary.Scan(dir.Root);

        var problem = Assert.Single(lib.Problems);
        Assert.StartsWith(Path.GetFullPath(bad), problem);
        Assert.Contains(expected, problem);
        Assert.Equal(["Scene1/good"], lib.Names);

        // Load meets the same folder but throws, and the exception carries the path in File and
        // the reason in its message.
        var ex = Assert.Throws<ContentException>(() => SvgSpriteLibrary.Load(dir.Root));
        Assert.Equal(Path.GetFullPath(bad), ex.File);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Xml_errors_carry_their_line()
    {
        using var dir = new SpriteFolder();
        var bad = dir.Write("broken.svg", "<?xml version='1.0'?>\n\n<svg xmlns='http://www.w3.org/2000/svg' width='10' height=>\n</svg>");

        var problem = Assert.Single(SvgSpriteLibrary.Scan(dir.Root).ProblemDetails);

        Assert.Equal(Path.GetFullPath(bad), problem.File);
        Assert.Equal(3, problem.Line);
    }

    /// <summary>
    /// Three different faults lie in three different folders, so stopping at the first bad file or
    /// folder would give fewer than three problems.
    /// </summary>
    [Fact]
    public void Problems_lists_every_bad_file_and_load_reports_them_all()
    {
        using var dir = new SpriteFolder();
        var a = dir.Write("a.svg", "<html/>");
        var b = dir.Write("Shell/b.svg", "<svg xmlns='http://www.w3.org/2000/svg'/>");
        var c = dir.Write("Scene1/c.svg", "<svg");
        dir.WriteSvg("ok.svg");

        var lib = SvgSpriteLibrary.Scan(dir.Root);

        Assert.Equal(3, lib.Problems.Count);
        // The files are looked up in the list one by one, so the order of the problems is left
        // open.
        foreach (var file in new[] { a, b, c })
            Assert.Contains(lib.Problems, p => p.StartsWith(Path.GetFullPath(file)));
        var ex = Assert.Throws<ContentException>(() => SvgSpriteLibrary.Load(dir.Root));
        foreach (var file in new[] { a, b, c })
            Assert.Contains(Path.GetFullPath(file), ex.Message);
    }

    [Fact]
    public void A_missing_folder_is_a_problem_not_a_crash()
    {
        // The GUID makes a name that no other run has used, and the folder is deliberately not
        // created.
        var missing = Path.Combine(Path.GetTempPath(), "crumbtart-no-such-" + Guid.NewGuid().ToString("N"));

        var lib = SvgSpriteLibrary.Scan(missing);

        Assert.Empty(lib.Names);
        Assert.Contains("does not exist", Assert.Single(lib.Problems));
        // Scan turns the missing folder into a problem, whereas Load throws for it as it does for
        // a broken file.
        Assert.Throws<ContentException>(() => SvgSpriteLibrary.Load(missing));
    }

    [Fact]
    public void Get_of_an_unknown_name_names_it()
    {
        using var dir = new SpriteFolder();
        // An empty folder loads without an exception, so the failure below comes from the lookup
        // alone.
        var lib = SvgSpriteLibrary.Load(dir.Root);

        var ex = Assert.Throws<KeyNotFoundException>(() => lib.Get("Red/Red_ball"));
        Assert.Contains("Red/Red_ball", ex.Message);
    }
}
