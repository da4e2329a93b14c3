/*
 * Checks the command line parser from its caller's side: which argument lists are accepted, what
 * the options then hold, and which message explains a refusal. Good lists go through a helper that
 * fails with the parser's own error; bad ones are parsed directly, and their result must carry an
 * error and no options. A separate test takes the option names from the help text and looks for
 * them in the README, so that the two stay in step.
 */
namespace Crumbtart.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Parse reports bad input in its result instead of throwing, so the error is passed on as the
    /// assertion's message. Without it, a failing test would not say which argument was refused.
    /// </summary>
    private static Options Ok(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_start_the_game_as_remembered()
    {
        var o = Ok();
        Assert.Null(o.Scene);
        // Null is a third state beside true (--fullscreen) and false (--windowed): nothing was
        // asked for, so the remembered setting can stand.
        Assert.Null(o.Fullscreen);
        Assert.False(o.Headless || o.Validate || o.Mute || o.TraceScenes || o.TraceInput || o.Verbose || o.Help);
        Assert.Empty(o.Captures);
        // Null and 0 differ here, because 0 seconds is a length that may be asked for.
        Assert.Null(o.RunFor);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The capture ending in .PNG shows that the check of the file ending ignores case.
        var a = Ok("--scene", "Sandbox", "--data-dir", "/tmp/d", "--mute", "--fullscreen", "--run-for", "2.5", "--trace-scenes", "--trace-input", "--verbose",
            "--capture", "1:/tmp/a.png", "--capture", "0.25:/tmp/b.PNG", "--content", "/c");
        var b = Ok("--scene=Sandbox", "--data-dir=/tmp/d", "--mute", "--fullscreen", "--run-for=2.5", "--trace-scenes", "--trace-input", "--verbose",
            "--capture=1:/tmp/a.png", "--capture=0.25:/tmp/b.PNG", "--content=/c");
        foreach (var o in new[] { a, b })
        {
            Assert.Equal("Sandbox", o.Scene);
            // A name that is not a number leaves the index null, so callers can tell a name from a
            // build index.
            Assert.Null(o.SceneIndex);
            Assert.Equal("/tmp/d", o.DataDirectory);
            Assert.Equal("/c", o.ContentDirectory);
            Assert.True(o.Mute && o.TraceScenes && o.TraceInput && o.Verbose);
            Assert.True(o.Fullscreen);
            Assert.Equal(2.5, o.RunFor);
            // Captures stay in the order given, 1 s before 0.25 s, and are not sorted by time.
            // This option may be repeated, while a second --scene, --run-for or --data-dir is
            // refused.
            Assert.Equal(new[] { new CaptureRequest(1, "/tmp/a.png"), new CaptureRequest(0.25, "/tmp/b.PNG") }, o.Captures);
        }
    }

    [Fact]
    public void Autoplay_takes_an_optional_seed_and_ads_can_be_switched_off()
    {
        Assert.Null(Ok().Autoplay);
        Assert.False(Ok().NoAds);
        // Without a value the seed is 1; null is kept for autoplay being off.
        Assert.Equal(1, Ok("--autoplay").Autoplay);
        Assert.Equal(7, Ok("--autoplay=7", "--headless").Autoplay);
        Assert.True(Ok("--no-ads").NoAds);
        Assert.Contains("--autoplay", CommandLine.HelpText);
        Assert.Contains("--no-ads", CommandLine.HelpText);
        Assert.Contains("--autoplay takes an optional whole-number seed", CommandLine.Parse(new[] { "--autoplay=soon" }).Error);
        Assert.Contains("--no-ads takes no value", CommandLine.Parse(new[] { "--no-ads=1" }).Error);
    }

    /// <summary>
    /// The row with 0 matters most: it must give index 0, not the null that stands for no index.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("90", 90)]
    public void A_numeric_scene_is_a_build_index(string scene, int index) => Assert.Equal(index, Ok("--scene", scene).SceneIndex);

    [Fact]
    public void Headless_validate_window_size_and_help_are_read()
    {
        // Zero is the lowest run time allowed; -1 is refused further down.
        Assert.True(Ok("--headless", "--run-for", "0").Headless);
        Assert.True(Ok("--validate").Validate);
        // A window size goes together with --windowed, but is refused beside --fullscreen.
        Assert.Equal((1280, 720), Ok("--window-size", "1280x720", "--windowed").WindowSize);
        Assert.False(Ok("--windowed").Fullscreen);
        Assert.True(Ok("--help").Help);
        Assert.True(Ok("-h").Help);
        // --help wins over anything else that would be wrong together
        Assert.True(Ok("--headless", "--capture", "1:/x.png", "--help").Help);
        Assert.Contains("--capture <s>:<file>", CommandLine.HelpText);
    }

    /// <summary>
    /// Each message is a fragment that the error must contain. An option is not taken as another's
    /// value, so "--scene --headless" lacks a value, but the -1 after --run-for is read and refused
    /// as a number. Times run from 0 to 86400 s, one day, so 86401 is just outside. A very long
    /// value is cut short with an ellipsis in the message. A capture at 2 s in a run of 1 s is
    /// refused because its moment would never come.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "scene" }, "unexpected argument 'scene'")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", " " }, "--scene needs a build index or a scene name")]
    [InlineData(new[] { "--run-for", "soon" }, "--run-for takes a number of seconds")]
    [InlineData(new[] { "--run-for", "-1" }, "--run-for takes a number of seconds")]
    [InlineData(new[] { "--run-for", "NaN" }, "--run-for takes a number of seconds")]
    [InlineData(new[] { "--run-for", "86401" }, "--run-for takes a number of seconds from 0 to 86400")]
    [InlineData(new[] { "--run-for", "1e300" }, "--run-for takes a number of seconds from 0 to 86400")]
    [InlineData(new[] { "--capture", "1" }, "has no seconds before a ':'")]
    [InlineData(new[] { "--capture", ":/a.png" }, "has no seconds before a ':'")]
    [InlineData(new[] { "--capture", "x:/a.png" }, "not a number of seconds")]
    [InlineData(new[] { "--capture", "1:" }, "has no file name")]
    [InlineData(new[] { "--capture", "1:/tmp/a.jpg" }, "does not end in .png")]
    [InlineData(new[] { "--headless", "--capture", "1:/a.png" }, "--capture needs the window")]
    [InlineData(new[] { "--headless", "--fullscreen" }, "--fullscreen needs the window")]
    [InlineData(new[] { "--headless", "--window-size", "800x600" }, "--window-size needs the window")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "can't be used together")]
    [InlineData(new[] { "--window-size", "800" }, "--window-size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "10x10" }, "--window-size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "800x600", "--fullscreen" }, "can't be used together")]
    [InlineData(new[] { "--mute=yes" }, "--mute takes no value")]
    [InlineData(new[] { "--run-for", "1", "--capture", "2:/a.png" }, "comes after the end of --run-for 1 s")]
    [InlineData(new[] { "--capture", "1e308:/a.png" }, "'1e308', which is not a number of seconds from 0 to 86400")]
    [InlineData(new[] { "--capture", "100000000000000000000000000000000:/a.png" }, "'100000000000000000000000…', which is not")]
    [InlineData(new[] { "--validate", "--scene", "999" }, "--validate checks every scene; it can't be used with --scene")]
    [InlineData(new[] { "--run-for", "1", "--run-for", "2" }, "--run-for is given twice; give it once")]
    [InlineData(new[] { "--scene", "3", "--scene=4" }, "--scene is given twice")]
    [InlineData(new[] { "--data-dir", "/a", "--data-dir", "/b" }, "--data-dir is given twice")]
    public void Bad_arguments_are_explained(string[] args, string message)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // A refused list gives no half-filled options that a caller could go on with by mistake.
        Assert.Null(r.Options);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void A_capture_path_may_hold_colons_after_the_seconds()
    {
        // The split is at the first colon: "1.5" is the time and "C:/shots/a.png" the file. A
        // split at the last one would leave "1.5:C" as the time and break paths with a drive
        // letter.
        var o = Ok("--capture", "1.5:C:/shots/a.png");
        Assert.Equal(new CaptureRequest(1.5, "C:/shots/a.png"), Assert.Single(o.Captures));
    }
}

public sealed class ReadmeOptionsTests
{
    [SkippableFact]
    public void Every_option_of_the_help_text_is_in_the_readme()
    {
        // The tests run from a build output folder somewhere below the README, so the search
        // climbs from there. At the top of the disk Parent is null, which ends the loop and skips
        // the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Skip.If(dir == null, "no README.md above the test folder");
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        // The section runs from its heading to the end of the README. If the heading is renamed,
        // IndexOf gives -1 and the slice throws, so this text must change with it.
        var section = readme[readme.IndexOf("## Command line", StringComparison.Ordinal)..];
        var missing = System.Text.RegularExpressions.Regex.Matches(CommandLine.HelpText, @"(?<=^\s*)--[a-z-]+", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Value).Distinct().Where(o => !section.Contains(o, StringComparison.Ordinal)).ToList();
        // The missing options are gathered first, so one failure names them all.
        Assert.True(missing.Count == 0, "options in --help but not in the README's command line: " + string.Join(", ", missing));
    }
}
