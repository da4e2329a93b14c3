/*
 * Checks the executable's command line by what a caller can see: the exit code, the two output
 * streams and the log left in the data folder. Most tests lay out a small content folder, pass it
 * to a helper that calls the entry point in this process, and search the captured text; the
 * autoplay test uses the real content, and the last test starts a child process because it needs a
 * changed environment. The codes pinned here are 0 for success, 1 for content problems, 2 for an
 * unusable argument or folder, and 4 for a data folder already in use.
 */
using Crumbtart.Desktop.Launch;
namespace Crumbtart.Desktop.Tests.Launch;

/// <summary>The executable's modes that need no window, run in-process through <see cref="Program.Run"/>.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Each call gets its own writers, so a test that runs the program twice never mixes the two
    /// outputs. They are read only once the program has returned.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Validate_passes_clean_content()
    {
        using var c = ContentFolder.Clean();
        var (code, output, _) = Run("--validate", "--content", c.Root);
        Assert.True(code == 0, output);
        // The counts describe what the clean folder holds, so adding a scene or sprite to that
        // fixture means changing this text.
        Assert.Contains("content is clean: 2 scenes, 1 sprites", output);
        Assert.DoesNotContain("problem:", output);
    }

    [Fact]
    public void Validate_lists_every_problem_and_exits_1()
    {
        // Each mistake has its own place: missing.yaml is listed but never written, bad.yaml has
        // one mistake in each of its three objects, one SVG is cut off inside a tag, and the other
        // is well formed but has no shapes.
        using var c = ContentFolder.Clean()
            .Build("scenes:\n  - { index: 0, name: Start, file: start.yaml }\n  - { index: 1, name: Gone, file: missing.yaml }\n  - { index: 2, name: Bad, file: bad.yaml }\n")
            .Scene("bad.yaml", "objects:\n  - name: A\n    sprite: { name: Test/nothing }\n  - name: B\n    components: [NoSuchComponent]\n  - name: C\n    wobble: 3\n")
            .Sprite("Test/broken", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><rect")
            .Sprite("Test/empty", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\" viewBox=\"0 0 100 100\"></svg>");
        var (code, output, _) = Run("--validate", "--content", c.Root);
        Assert.Equal(1, code);
        var problems = output.Split('\n').Where(l => l.StartsWith("problem: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(problems, p => p.Contains("missing.yaml"));
        Assert.Contains(problems, p => p.Contains("bad.yaml:3") && p.Contains("Test/nothing"));
        Assert.Contains(problems, p => p.Contains("bad.yaml:5") && p.Contains("NoSuchComponent"));
        Assert.Contains(problems, p => p.Contains("bad.yaml:7") && p.Contains("wobble"));
        Assert.Contains(problems, p => p.Contains("broken.svg"));
        Assert.Contains(problems, p => p.Contains("empty.svg") && p.Contains("draws nothing"));
        Assert.DoesNotContain(problems, p => p.Contains("start.yaml"));
        // The total is compared with the number of "problem: " lines, so a problem printed without
        // that prefix, or counted but not printed, fails here.
        Assert.Contains($"{problems.Count} problem(s)", output);
    }

    [Fact]
    public void Validate_checks_templates_where_scenes_use_them_and_on_their_own_when_only_code_spawns_them()
    {
        // The pot template is sound with its default look, Test/red; only the scene's override to
        // Test/blue breaks it. No scene here uses the spawned and broken templates, so their
        // mistakes surface only if template files are also checked by themselves.
        using var c = ContentFolder.Clean()
            .Scene("other.yaml", "objects:\n  - name: Other\n    sprite: Test/red\n  - use: templates/pot.yaml\n    with: { params: { look: Test/blue } }\n")
            .Scene("templates/pot.yaml", "template:\n  params: { look: Test/red }\n  object:\n    name: Pot\n    sprite: \"{look}\"\n")
            .Scene("templates/spawned.yaml", "template:\n  object:\n    name: Spawned\n    components: [ Nope ]\n")
            .Scene("templates/broken.yaml", "template: [ unclosed\n");
        var (code, output, _) = Run("--validate", "--content", c.Root);
        Assert.Equal(1, code);
        var problems = output.Split('\n').Where(l => l.StartsWith("problem: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(problems, p => p.Contains("other.yaml:5") && p.Contains("no sprite resource named 'Test/blue'"));
        Assert.Contains(problems, p => p.Contains("spawned.yaml:4") && p.Contains("unknown component type 'Nope'"));
        Assert.Contains(problems, p => p.Contains("broken.yaml"));
        Assert.DoesNotContain(problems, p => p.Contains("pot.yaml"));
    }

    [Fact]
    public void Validate_runs_each_scene_strictly_so_a_failing_load_is_a_problem()
    {
        // a camera setting of the wrong kind only shows when the scene is really built
        using var c = ContentFolder.Clean().Scene("other.yaml", "camera: { size: big }\nobjects:\n  - name: Other\n    sprite: Test/red\n");
        var (code, output, _) = Run("--validate", "--content", c.Root);
        Assert.Equal(1, code);
        // The match is case-sensitive, so the file name other.yaml does not satisfy "Other": the
        // line must carry that name as well as the bad value.
        Assert.Contains(output.Split('\n'), l => l.StartsWith("problem: ") && l.Contains("Other") && l.Contains("big"));
    }

    [Fact]
    public void Headless_runs_for_game_time_and_traces_scene_loads()
    {
        using var c = ContentFolder.Clean();
        var (code, output, err) = Run("--headless", "--content", c.Root, "--data-dir", c.DataDirectory, "--run-for", "1.5", "--trace-scenes", "--scene", "Other");
        Assert.True(code == 0, err);
        // Comparing the whole list proves that one scene loaded and no other line was printed. The
        // index is 4 although the folder has two scenes, because it comes from the build list and
        // not from the scene's position. Trimming the carriage return lets either line ending
        // pass.
        Assert.Equal(new[] { "scene-load t=0.00 index=4 name=Other" }, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        var log = File.ReadAllText(Path.Combine(c.DataDirectory, "crumbtart.log"));
        Assert.Contains("scene-load t=0.00 index=4 name=Other", log);
        Assert.Contains("headless: stopped at t=1.50", log);
    }

    [Fact]
    public void Headless_autoplay_plays_the_real_game_from_a_fresh_install_into_scene_1_and_on()
    {
        // The folder is only named here, not created, so the run finds no saved consent or
        // progress and has to start from the first scene.
        var data = Path.Combine(Path.GetTempPath(), "crumbtart-autoplay-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var content = Crumbtart.Platform.Content.ContentLocator.Find();
            var (code, output, err) = Run("--headless", "--autoplay=3", "--trace-scenes", "--run-for", "90", "--content", content, "--data-dir", data);
            Assert.True(code == 0, err);
            // Takes what follows the last "name=", five characters long, so "scene-load t=0.00
            // index=4 name=Other" gives "Other". This relies on the name being the last field of a
            // trace line.
            var names = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.TrimEnd('\r'))
                .Where(l => l.StartsWith("scene-load ", StringComparison.Ordinal))
                .Select(l => l[(l.LastIndexOf("name=", StringComparison.Ordinal) + 5)..])
                .ToList();
            // consent accepted by the bot, the menu's play button, the loading scene, scene 1 played to its
            // next button, and on through the loading scene to scene 2
            Assert.Equal(new[] { "First", "MainMenu", "Loading", "Scene1", "Loading", "Scene2" }, names.Take(6));
            // Only the first six scene names are compared, but the log covers the full 90 seconds,
            // so an error in a later scene still fails the test.
            Assert.DoesNotContain("ERROR", File.ReadAllText(Path.Combine(data, "crumbtart.log")));
        }
        finally
        {
            // A failed cleanup must not hide the test's own result. A missing folder is covered
            // too, since DirectoryNotFoundException is an IOException.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Headless_starts_at_build_index_0_and_prints_nothing_without_trace()
    {
        using var c = ContentFolder.Clean();
        var (code, output, _) = Run("--headless", "--content", c.Root, "--data-dir", c.DataDirectory, "--run-for", "0.5");
        Assert.Equal(0, code);
        Assert.Equal("", output);
        // Without tracing the scene load is still logged, which is how the test learns where the
        // game started.
        Assert.Contains("index=0 name=Start", File.ReadAllText(Path.Combine(c.DataDirectory, "crumbtart.log")));
    }

    [Theory]
    [InlineData("7", "no scene has build index 7 (the build list has: 0 Start, 4 Other)")]
    [InlineData("Nowhere", "no scene is named 'Nowhere'")]
    public void An_unknown_start_scene_is_a_bad_argument(string scene, string message)
    {
        using var c = ContentFolder.Clean();
        var (code, _, err) = Run("--headless", "--content", c.Root, "--data-dir", c.DataDirectory, "--run-for", "0", "--scene", scene);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Theory]
    [InlineData("/dev/null", "a file of that name is in the way")]
    [InlineData("/dev/null/below", "a file of that name is in the way")]
    public void A_data_folder_that_cannot_be_a_folder_is_said_plainly(string dir, string message)
    {
        var (code, _, err) = Run("--headless", "--run-for", "1", "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // The plain message has to replace wording about something that already exists, not be
        // printed beside it.
        Assert.DoesNotContain("already exists", err);
    }

    [Fact]
    public void Help_names_the_picture_key()
    {
        var help = Run("--help");
        Assert.Matches(@"G \(in the activities\) saves a picture", help.Out);
    }

    [Fact]
    public void Bad_arguments_exit_2_with_the_reason_and_help_exits_0()
    {
        var (code, _, err) = Run("--run-for", "later");
        Assert.Equal(2, code);
        Assert.Contains("--run-for takes a number of seconds", err);
        Assert.Contains("--help", err);

        var help = Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("--validate", help.Out);
        // the first line names the version (a test build is a development build: no date)
        Assert.Matches(@"^Crumbtart \d+\.\d+\.\d+ \(development build\)\r?\n", help.Out);
    }

    [Fact]
    public void A_folder_without_a_build_list_is_refused()
    {
        // The folder exists but is empty, so the refusal must name the missing build list and not
        // the folder.
        var dir = Directory.CreateTempSubdirectory("crumbtart-empty-");
        try
        {
            var (code, _, err) = Run("--headless", "--content", dir.FullName, "--run-for", "0");
            Assert.Equal(2, code);
            Assert.Contains("build.yaml", err);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Validate_of_a_missing_content_folder_is_a_bad_argument()
    {
        var (code, _, err) = Run("--validate", "--content", Path.Combine(Path.GetTempPath(), "crumbtart-no-such-" + Guid.NewGuid().ToString("N")));
        // Code 2 and not 1: 1 means the content was checked and found wrong, while here there was
        // nothing to check.
        Assert.Equal(2, code);
        Assert.Contains("no content folder", err);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_4()
    {
        using var c = ContentFolder.Clean();
        Directory.CreateDirectory(c.DataDirectory);
        using (var first = DataFolderLock.Take(c.DataDirectory))
        {
            // If the lock were not held, the exit code below would prove nothing about a second
            // game. Both holders live in this process, so the lock must also refuse a second taker
            // from the same process.
            Assert.True(first.Held);
            var (code, _, err) = Run("--headless", "--content", c.Root, "--data-dir", c.DataDirectory, "--run-for", "0.5");
            Assert.Equal(4, code);
            Assert.Contains("already running with the data folder", err);
        }
        // The same arguments succeed once the block has released the lock, so the lock alone
        // caused the refusal.
        Assert.Equal(0, Run("--headless", "--content", c.Root, "--data-dir", c.DataDirectory, "--run-for", "0.5").Code);
    }

    [Fact]
    public void Headless_logs_settings_trouble_and_stamps_lines_with_game_time()
    {
        using var c = ContentFolder.Clean();
        Directory.CreateDirectory(c.DataDirectory);
        // Unreadable settings must not stop the game: the run still exits 0, and the trouble shows
        // only as an ERROR line in the log.
        File.WriteAllText(Path.Combine(c.DataDirectory, "settings.json"), "{ not json");
        Assert.Equal(0, Run("--headless", "--content", c.Root, "--data-dir", c.DataDirectory, "--run-for", "2").Code);
        var log = File.ReadAllLines(Path.Combine(c.DataDirectory, GameSetup.LogFileName));
        Assert.Contains(log, l => l.Contains("ERROR") && l.Contains("settings:") && l.Contains("could not be read"));
        // The stamp is game time, padded to nine characters inside the brackets, so a two-second
        // run ends at exactly 2.00 however long it really took.
        Assert.Contains(log, l => l.StartsWith("[     2.00]") && l.Contains("headless: stopped at t=2.00"));
    }

    [Fact]
    public void Without_a_home_folder_the_data_folder_is_not_the_current_folder()
    {
        using var c = ContentFolder.Clean();
        // A child process lets HOME and XDG_DATA_HOME be removed without touching the test run's
        // own environment. Its working folder is the temporary content folder, so anything written
        // to a relative path lands where the last assertion looks.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = c.Root };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--headless", "--content", c.Root, "--run-for", "0" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("HOME");
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading to the end before waiting keeps the child from blocking on a full error pipe.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--data-dir", err);
        Assert.False(Directory.Exists(Path.Combine(c.Root, ".local")), "settings went into the current folder");
    }
}
