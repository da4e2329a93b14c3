/*
 * Starts the built game as a separate dotnet process and judges it from outside, by its exit code,
 * its output streams and the preferences file it leaves in its data directory. A test first skips
 * itself if no window can be opened, then prepares files under its own temporary directory, starts
 * the process, waits for it with a time limit and only then asserts. xUnit makes a new instance
 * for every case, so no directory is shared between cases, and Dispose removes it afterwards.
 */
using System.Diagnostics;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>The window as a process: how it ends when the system asks, and what its exit code says.</summary>
public sealed class WindowProcessTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; a test that needs files before the start creates the directory
    /// itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crumbtart-process-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A case skipped before anything was written has no directory; that raises
        // DirectoryNotFoundException, an IOException, and is swallowed like a file still in use,
        // so cleaning up cannot turn a result into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Returns the process still running; the caller disposes it and has to wait for its end, since
    /// disposing does not stop it.
    /// </summary>
    private Process Start(params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Crumbtart.dll"));
        // the sandbox scene unless the run names its own (an option is given once)
        var scene = args.Contains("--scene") ? Array.Empty<string>() : new[] { "--scene", "Sandbox" };
        foreach (var a in scene.Concat(new[] { "--windowed", "--data-dir", Path.Combine(_dir, "data") }).Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        return Process.Start(psi)!;
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_terminate_or_hang_up_signal_keeps_the_window_placement_as_ctrl_q_does(string signal)
    {
        Skip.If(SandboxWindow.Unavailable != null, SandboxWindow.Unavailable);
        using var p = Start("--report-first-frame");
        // Standard error is drained in the background while the loop below blocks on standard
        // output; otherwise a full error pipe could stall the game before its first frame.
        var err = p.StandardError.ReadToEndAsync();
        string? line;
        // Stops at the first-frame line, so the signal meets a window that has drawn; a null line
        // means the game closed its output early and fails the next assertion.
        while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("first-frame", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the game did not end on the signal");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        var prefs = Path.Combine(_dir, "data", Crumbtart.Desktop.Window.DesktopPrefs.FileName);
        Assert.True(File.Exists(prefs), "no window placement was written");
        // the first window was fitted to this display: 9:16 (the size it had is what is kept)
        var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs)).RootElement;
        var (w, h) = (kept.GetProperty("width").GetInt32(), kept.GetProperty("height").GetInt32());
        // Compares by cross-multiplying to stay in whole numbers: 389x691 gives 6224 against 6219,
        // a difference of 5. The 16 allowed is one pixel of width.
        Assert.True(Math.Abs(w * 16 - h * 9) <= 16, $"the kept window is {w}x{h}, not 9:16");
    }

    /// <summary>
    /// Each row holds a label, the preferences to plant (null for none) and the expected width,
    /// height, x and y. Centring gives (1366 - 389) / 2 = 488.5 and (768 - 691) / 2 = 38.5,
    /// expected as 488 and 38; the kept window ends at y = 768 - 691 = 77.
    /// </summary>
    public static TheoryData<string, string?, int[]> SmallScreenStarts => new()
    {
        // 90 % of 768 is 691 px tall, 9:16 of that 389 wide, centred on the 1366x768 screen
        { "first start", null, new[] { 389, 691, 488, 38 } },
        // kept from a larger monitor: 540x960 at (900, 500) would hang off the bottom; the same shape at
        // 90 % of the height, moved up just enough to be wholly on the screen
        { "kept from a larger monitor", """{ "width": 540, "height": 960, "x": 900, "y": 500 }""", new[] { 389, 691, 900, 77 } },
    };

    [SkippableTheory]
    [MemberData(nameof(SmallScreenStarts))]
    public void On_a_1366x768_screen_the_window_opens_wholly_on_it(string what, string? kept, int[] expected)
    {
        Skip.If(SandboxWindow.Unavailable != null, SandboxWindow.Unavailable);
        Skip.If(!File.Exists("/usr/bin/xvfb-run"), "no xvfb-run to make a small screen");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        if (kept != null) File.WriteAllText(Path.Combine(data, Crumbtart.Desktop.Window.DesktopPrefs.FileName), kept);
        // a screen of its own, the laptop's size
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // For xvfb-run, -a picks a free display number and -s hands the following string to the
        // server as one argument.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1366x768x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Crumbtart.dll"),
                     "--scene", "Sandbox", "--windowed", "--data-dir", data, "--run-for", "0.5", "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(90_000), "the game did not end");
        Assert.True(p.ExitCode == 0, $"{what}: exit {p.ExitCode}: {output.Result}{err.Result}");
        var placed = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, Crumbtart.Desktop.Window.DesktopPrefs.FileName))).RootElement;
        var got = new[] { "width", "height", "x", "y" }.Select(k => placed.GetProperty(k).GetInt32()).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{what}: the window was {got[0]}x{got[1]} at ({got[2]}, {got[3]}), not {expected[0]}x{expected[1]} at ({expected[2]}, {expected[3]})");
        // The row's own numbers are held to the screen here, so a wrong expectation cannot pass by
        // matching the game.
        Assert.True(got[2] >= 0 && got[3] >= 0 && got[2] + got[0] <= 1366 && got[3] + got[1] <= 768, $"{what}: not wholly on the screen");
    }

    [SkippableFact]
    public void A_capture_that_cannot_be_written_makes_the_exit_code_say_so()
    {
        Skip.If(SandboxWindow.Unavailable != null, SandboxWindow.Unavailable);
        Directory.CreateDirectory(_dir);
        // A regular file stands where the capture path needs a directory, so frame.png cannot be
        // created under it, whatever the user's rights.
        var blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "");
        using var p = Start("--window-size", "540x960", "--run-for", "0.5", "--capture", $"0.2:{blocked}/frame.png");
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("could not be written", err.Result);
    }

    public static TheoryData<string, int, string> UnstartableRuns => new()
    {
        { "unknown scene", CommandLine.ExitBadArguments, "no scene is named 'Nowhere'" },
        { "broken build list", CommandLine.ExitProblems, "build.yaml:" },
    };

    [SkippableTheory]
    [MemberData(nameof(UnstartableRuns))]
    public void A_window_run_that_has_no_start_scene_ends_with_the_reason_before_drawing_anything(string what, int exit, string reason)
    {
        Skip.If(SandboxWindow.Unavailable != null, SandboxWindow.Unavailable);
        var args = new List<string> { "--window-size", "540x960", "--run-for", "1", "--report-first-frame" };
        // The label picks the set-up: a label other than this one gets the broken build list.
        if (what == "unknown scene") args.AddRange(new[] { "--scene", "Nowhere" });
        else
        {
            var content = Path.Combine(_dir, "content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            // The bracket and brace are left open, so the list cannot be parsed.
            File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: [ { index: 0, name: A, file: a.yaml\n");
            args.AddRange(new[] { "--content", content });
        }
        using var p = Start(args.ToArray());
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        Assert.Equal(exit, p.ExitCode);
        Assert.Contains(reason, err.Result);
        // The run asked for --report-first-frame, so the missing line shows that no first frame
        // was reported.
        Assert.DoesNotContain("first-frame", output.Result);
    }
}
