/*
 * Drives the colouring page and the album by taps on the headless host, then compares what the
 * page records, what its sprites show and what lies in the data folder. Most page tests start from
 * OpenCakeKit, which clears the static state and opens the first thumbnail; Script then leads to
 * the open page and TintOf to its drawn colours. The album tests read pictures kept by the camera
 * or written by hand. Region shapes are tested without a scene, and a seeded bot plays the
 * colouring scene by itself.
 */
using System.Numerics;
using Crumbtart.Game.Coloring;
using Crumbtart.Platform;
using Crumbtart.Platform.Rendering;
using Crumbtart.Tests;

namespace Crumbtart.Game.Tests.Coloring;

public class ColoringTests
{
    // The open page's centre is (0, 1.05) at scale 1: page pixel (x, y) is world (x/100 - 2.5, 3.55 - y/100).
    private static readonly Vector2 CakeBox = new(-1.5f, -0.65f);      // pixel (100, 420): the box alone
    private static readonly Vector2 CakeKnot = new(0f, 1.27f);         // pixel (250, 228): the knot over the ribbon over the lid
    private static readonly Vector2 CakeRibbon = new(0f, -0.65f);      // pixel (250, 420): the ribbon over the box
    private static readonly Vector2 OffPage = new(-2.3f, 3.35f);       // pixel (20, 20): paper, no region

    /// <summary>
    /// Indexes into the page's regions, counted from 0, while the sprite names count from 1: Box 0
    /// is 01_box, Ribbon 5 is 06_ribbon and Knot 8 is 09_knot. Of these three, the one with the
    /// higher index lies on top.
    /// </summary>
    private const int Box = 0, Ribbon = 5, Knot = 8;

    /// <summary>
    /// ColoringBook and Saved are static and outlive a GameWorld, so both are cleared before the
    /// new one is made. Passing the same data folder twice imitates a second run of the game: what
    /// is still there afterwards came from disk.
    /// </summary>
    private static GameWorld OpenCakeKit(string? data = null)
    {
        ColoringBook.Reset();
        Coloring_Script.Saved.Clear();
        var g = new GameWorld(data);
        g.Host.Start("Coloring");
        g.Host.Run(1);
        g.Host.Tap(new Vector2(-1.3f, 2.7f));   // the first thumbnail
        g.Host.Run(0.5);
        return g;
    }

    private static Coloring_Script Script(GameWorld g) => g.Find("Coloring").GetRequired<Coloring_Script>();

    /// <summary>
    /// Reads the colour on screen, not the recorded fill; the two can differ while the wash is
    /// still running.
    /// </summary>
    private static Color TintOf(GameWorld g, int region) =>
        Script(g).PageObject!.FindChild("region" + region)!.GetRequired<SpriteRenderer>().Color;

    [Fact]
    public void A_tap_fills_the_topmost_region_under_the_finger_with_the_pot_in_hand()
    {
        using var g = OpenCakeKit();
        var page = Script(g).OpenPage!;
        Assert.Equal("cake_kit", page.Name);
        g.TapObject("Pot_yellow");
        g.Host.Tap(CakeBox);
        g.TapObject("Pot_red");
        g.Host.Tap(CakeKnot);
        g.Host.Tap(OffPage);
        g.Host.Run(0.3);

        Assert.Equal("yellow", page.FillOf(Box));
        Assert.Equal("red", page.FillOf(Knot));
        Assert.Null(page.FillOf(Ribbon));
        // Three taps, two fills: the one on bare paper coloured nothing, and it made no splash
        // either, as the sound count below shows.
        Assert.Equal(2, page.Regions.Count(r => page.FillOf(page.Regions.ToList().IndexOf(r)) != null));
        // drawn: the region's sprite takes the pot's colour once the wash is over; the rest stay paper white
        Assert.Equal(Color.Parse("#FFD93D"), TintOf(g, Box));
        Assert.Equal(Color.Parse("#F0504A"), TintOf(g, Knot));
        Assert.Equal(Color.White, TintOf(g, Ribbon));
        Assert.Equal(2, g.Host.Sounds.Count(s => s.ObjectName == "Splash_Sound"));
    }

    [Fact]
    public void The_eraser_gives_the_paper_back_and_undo_takes_back_each_change_in_turn()
    {
        using var g = OpenCakeKit();
        var page = Script(g).OpenPage!;
        g.TapObject("Pot_blue");
        g.Host.Tap(CakeBox);
        g.Host.Tap(CakeRibbon);
        g.TapObject("Eraser_Button");
        g.Host.Tap(CakeBox);
        Assert.Null(page.FillOf(Box));
        Assert.Equal("blue", page.FillOf(Ribbon));

        // Undo goes back through three changes, newest first: the erasing, the ribbon's blue, the
        // box's blue. Erasing is a change like any other, so the first undo brings the box's
        // colour back.
        g.TapObject("Undo_Button");
        Assert.Equal("blue", page.FillOf(Box));
        g.TapObject("Undo_Button");
        Assert.Null(page.FillOf(Ribbon));
        g.TapObject("Undo_Button");
        Assert.Null(page.FillOf(Box));
        g.TapObject("Undo_Button");   // nothing left: nothing changes
        Assert.True(page.IsBlank);
        g.Host.Run(0.3);
        Assert.Equal(Color.White, TintOf(g, Box));
    }

    [Fact]
    public void A_page_is_as_the_child_left_it_after_the_pages_and_in_the_next_run()
    {
        using var data = new TempFolder("coloring");
        // The block disposes the first world before the second one opens the same folder.
        using (var g = OpenCakeKit(data.Root))
        {
            g.TapObject("Pot_green");
            g.Host.Tap(CakeBox);
            g.TapObject("Pages_Button");
            g.Host.Run(0.5);
            Assert.Null(Script(g).OpenPage);
            g.Host.Tap(new Vector2(-1.3f, 2.7f));
            g.Host.Run(0.5);
            Assert.Equal("green", Script(g).OpenPage!.FillOf(Box));
            g.TapObject("Home_Button");
            g.Host.Run(0.1);
        }
        using (var g = OpenCakeKit(data.Root))   // a fresh run: the book forgets, the data folder does not
        {
            Assert.Equal("green", Script(g).OpenPage!.FillOf(Box));
            Assert.Null(Script(g).OpenPage!.FillOf(Ribbon));
        }
    }

    [Fact]
    public void The_camera_keeps_the_page_alone_in_the_album_and_the_album_shows_it()
    {
        using var data = new TempFolder("album");
        using var g = OpenCakeKit(data.Root);
        g.TapObject("Pot_purple");
        g.Host.Tap(CakeBox);
        // The "is var" pattern matches whatever it is given; it just names the position so that X
        // and Y can be taken from one lookup, and the default is never used.
        g.Host.Press(g.Find("Camera_Button").Position is var c ? new Vector2(c.X, c.Y) : default);
        // The finger is lifted directly on the input and a single frame is run, so the checks
        // below see that very frame, before the tools come back.
        g.Engine.Input.SetPointer(g.Engine.Input.PointerPosition, false);
        g.Host.Frame();
        // the frame the picture is taken in shows the page without the tools
        Assert.Single(g.Host.Capture.Paths);
        // A Find that gives null passes as well as an inactive object: either way the tools are
        // not on show.
        Assert.False(g.Engine.Find("Tools") is { ActiveSelf: true });
        var png = g.Host.Capture.Paths[0];
        Assert.Equal(Path.Combine(data.Root, "album"), Path.GetDirectoryName(png));
        Assert.StartsWith("cake_kit-", Path.GetFileName(png));
        Assert.EndsWith(".png", png);
        // The text file beside the picture holds the page name, then the fills by region index,
        // parted by commas and empty where the paper is bare. The comma after "purple" rules out a
        // pattern on region 0.
        var kept = File.ReadAllLines(Path.ChangeExtension(png, ".txt"));
        Assert.Equal("cake_kit", kept[0]);
        Assert.StartsWith("purple,", kept[1]);
        g.Host.Run(1);
        Assert.True(g.Find("Tools").ActiveSelf);
        Assert.Contains(g.Host.Sounds, s => s.ObjectName == "Camera_Sound");

        g.TapObject("Pages_Button");
        g.Host.Run(0.5);
        g.TapObject("Album_Button");
        g.Host.Run(1);
        Assert.Equal("Album", g.Engine.Scenes.Current!.Name);
        var album = g.Find("Album").GetRequired<Album_Script>();
        var shown = Assert.Single(album.Shown);
        Assert.Equal(Color.Parse("#9A62D8"), shown.FindChild("region0")!.GetRequired<SpriteRenderer>().Color);
        Assert.Equal(Color.White, shown.FindChild("region1")!.GetRequired<SpriteRenderer>().Color);
    }

    [Fact]
    public void A_pattern_lays_the_colour_in_stripes_dots_or_glitter_and_undo_takes_it_back()
    {
        using var g = OpenCakeKit();
        var page = Script(g).OpenPage!;
        g.TapObject("Pot_green");
        g.TapObject("Pattern_stripes");
        g.Host.Tap(CakeBox);
        g.TapObject("Pattern_dots");
        g.Host.Tap(CakeRibbon);
        g.TapObject("Pattern_dots");    // a second tap: plain paint again
        g.Host.Tap(CakeKnot);
        g.Host.Run(0.3);

        // A patterned fill is recorded as pot, plus sign, pattern. On screen the pattern is
        // another sprite, from a folder named after it, while the tint stays the pot's own colour.
        Assert.Equal(new[] { "green+stripes", "green+dots", "green" }, new[] { page.FillOf(Box), page.FillOf(Ribbon), page.FillOf(Knot) });
        SpriteRenderer R(int i) => Script(g).PageObject!.FindChild("region" + i)!.GetRequired<SpriteRenderer>();
        Assert.Equal("Coloring/cake_kit/stripes/01_box", R(Box).Sprite!.Name);
        Assert.Equal("Coloring/cake_kit/dots/06_ribbon", R(Ribbon).Sprite!.Name);
        Assert.Equal("Coloring/cake_kit/09_knot", R(Knot).Sprite!.Name);
        Assert.Equal(Color.Parse("#4CB86A"), R(Box).Color);

        // The first undo takes back the knot, the second the ribbon, whose sprite must return to
        // the plain one along with its fill.
        g.TapObject("Undo_Button");
        g.TapObject("Undo_Button");
        Assert.Null(page.FillOf(Ribbon));
        Assert.Equal("Coloring/cake_kit/06_ribbon", R(Ribbon).Sprite!.Name);
    }

    [Fact]
    public void The_selection_screen_opens_the_album()
    {
        using var g = new GameWorld().Start(12);
        g.Host.Run(1.5);
        g.TapObject("Album_Button");
        g.Host.Run(0.1);
        Assert.Equal(201, g.Scene);
        Assert.True(g.Find("Empty").ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_picture_is_deleted_from_the_album_only_past_the_grown_ups_check(bool pass)
    {
        using var data = new TempFolder("album-bin");
        // The pictures here are not real images: the album colours its copies from the text files.
        // In "red,,blue" region 0 is red, region 1 bare and region 2 blue.
        data.Write("album/oven-20270105-070000.png", "png");
        data.Write("album/oven-20270105-070000.txt", "oven\nred,,blue\n");
        data.Write("album/picnic-20270105-080000.png", "png");
        data.Write("album/picnic-20270105-080000.txt", "picnic\nyellow\n");
        ColoringBook.Reset();
        using var g = new GameWorld(data.Root);
        g.Host.Start("Album");
        g.Host.Run(1);
        var album = g.Find("Album").GetRequired<Album_Script>();
        Assert.Equal(new[] { "picnic", "oven" }, album.Entries.Select(e => e.Page));   // newest first
        Assert.Equal(Color.Parse("#F0504A"), album.Shown[1].FindChild("region0")!.GetRequired<SpriteRenderer>().Color);

        // Newest first puts the oven page, stamped an hour earlier, at index 1.
        var bin = album.Shown[1].FindChild("Bin")!;
        g.Host.Tap(new Vector2(bin.Position.X, bin.Position.Y));
        Assert.True(g.GateShowing());
        // Tapping the bin just brings up the check; the files must still be there until it is
        // passed.
        Assert.True(File.Exists(data.PathOf("album/oven-20270105-070000.png")));
        if (pass) g.PassGate();
        else g.CancelGate();
        g.Host.Run(1);

        Assert.Equal(!pass, File.Exists(data.PathOf("album/oven-20270105-070000.png")));
        Assert.Equal(!pass, File.Exists(data.PathOf("album/oven-20270105-070000.txt")));
        Assert.True(File.Exists(data.PathOf("album/picnic-20270105-080000.png")));
        Assert.Equal(pass ? 1 : 2, album.Shown.Count);
    }

    /// <summary>
    /// Points are in drawing units, y downwards. At (140, 140) the distance from the circle's
    /// centre is about 56.6, beyond 50. At (3, 3) the corner's centre (30, 30) is about 38.2 away,
    /// beyond 30. The polygon's slanted edge is x + y = 100, so 40 is in and 140 out. The curve
    /// peaks at y 0 for x 100, leaving y 50 inside; at x 20 it is at y 64, so y 20 lies above it.
    /// </summary>
    [Theory]
    [InlineData("<circle cx=\"100\" cy=\"100\" r=\"50\"/>", 100, 100, true)]
    [InlineData("<circle cx=\"100\" cy=\"100\" r=\"50\"/>", 140, 140, false)]          // inside the box, outside the circle
    [InlineData("<ellipse cx=\"100\" cy=\"100\" rx=\"80\" ry=\"20\"/>", 170, 100, true)]
    [InlineData("<ellipse cx=\"100\" cy=\"100\" rx=\"80\" ry=\"20\"/>", 100, 125, false)]
    [InlineData("<rect x=\"0\" y=\"0\" width=\"100\" height=\"100\" rx=\"30\"/>", 3, 3, false)]   // the rounded corner is cut
    [InlineData("<rect x=\"0\" y=\"0\" width=\"100\" height=\"100\" rx=\"30\"/>", 3, 50, true)]
    [InlineData("<polygon points=\"0,0 100,0 0,100\"/>", 20, 20, true)]
    [InlineData("<polygon points=\"0,0 100,0 0,100\"/>", 70, 70, false)]
    [InlineData("<path d=\"M0,100 Q100,-100 200,100 Z\"/>", 100, 50, true)]           // under the curve's top
    [InlineData("<path d=\"M0,100 Q100,-100 200,100 Z\"/>", 20, 20, false)]
    public void A_region_is_hit_inside_its_drawn_shape_only(string element, float x, float y, bool inside)
    {
        var shape = RegionShape.Parse("<svg viewBox=\"0 0 500 500\"><g fill=\"#FFFFFF\">" + element + "</g></svg>");
        Assert.Equal(inside, shape.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Every_page_of_the_book_has_its_regions_and_outline()
    {
        using var g = new GameWorld();
        foreach (var name in ColoringBook.PageNames)
        {
            var page = ColoringBook.Page(g.Engine, name);
            Assert.NotNull(page);
            Assert.InRange(page!.Regions.Count, 5, 14);
            Assert.True(g.Engine.Sprites.TryGet(page.Lines, out _), page.Lines);
        }
        // The loop would pass over a shorter list too, so the number of pages is checked by
        // itself.
        Assert.Equal(8, ColoringBook.PageNames.Count);
    }
}

public class ColoringBotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_walkthrough_bot_colours_a_page_and_keeps_it_before_it_leaves(int seed)
    {
        // Saved must start empty, or a picture kept by an earlier test would count as the bot's.
        ColoringBook.Reset();
        Coloring_Script.Saved.Clear();
        using var p = new Crumbtart.Game.Tests.Reliability.Playthrough(seed).Start(200);
        // Plays on until another scene loads, with SceneBound as the limit; by then the bot must
        // have kept its picture.
        var next = p.PlayToNextLoad(Crumbtart.Game.Tests.Reliability.EndToEndTests.SceneBound);
        Assert.NotEqual(200, next.BuildIndex);
        Assert.True(Coloring_Script.Saved.Count > 0, p.Context("the bot left without keeping a page"));
        var kept = Coloring_Script.Saved.Select(path => File.ReadAllLines(Path.ChangeExtension(path, ".txt"))).ToList();
        Assert.All(kept, lines => Assert.Contains(lines[0], ColoringBook.PageNames));
        // at least one picture shows a coloured region
        Assert.Contains(kept, lines => lines[1].Split(',').Any(f => f.Length > 0));
        Assert.Contains(p.Bot.History, h => h.Contains("Pot_", StringComparison.Ordinal));
    }
}
