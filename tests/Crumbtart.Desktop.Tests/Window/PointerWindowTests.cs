using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>
/// The real game in a real window, played with the real pointer: xdotool moves and presses the
/// X server's pointer (XTest), so the events come through the display server and SDL exactly as a
/// mouse's would. Each game runs on its own virtual display (xvfb-run -a), so windows of other tests
/// cannot catch the pointer. What the presses reached is read from the game's --trace-input lines.
/// Skipped where xvfb-run or xdotool is missing; CI installs both.
/// </summary>
public sealed class PointerWindowTests
{
    // the window is 540x960: the 9:16 view fills it, 96 px per world unit, world (0, 0) at its centre
    private static (int X, int Y) Px(double wx, double wy) => ((int)Math.Round(270 + wx * 96), (int)Math.Round(480 - wy * 96));

    private static readonly (int X, int Y) FlourAtRest = Px(-2.18, -2.55);
    private static readonly (int X, int Y) SugarAtRest = Px(-2.12, -2.15);
    private static readonly (int X, int Y) OverTheBowl = Px(0.3, 0.6);

    [SkippableFact]
    public void The_flour_bag_dragged_onto_the_bowl_is_poured_and_the_sugar_comes_next()
    {
        using var game = PointerSession.Start("Scene1");
        WaitUntilDraggable(game, "Flour", FlourAtRest);
        game.Drag(FlourAtRest, OverTheBowl, steps: 12);
        game.WaitForLine(@"^pointer-up .*target=Flour$", TimeSpan.FromSeconds(10));
        // the sugar slides in only once the flour has been poured
        ProbeUntil(game, SugarAtRest, "Sugar", TimeSpan.FromSeconds(40));
    }

    [SkippableFact]
    public void A_flick_onto_the_bowl_pours_the_flour()
    {
        using var game = PointerSession.Start("Scene1");
        WaitUntilDraggable(game, "Flour", FlourAtRest);
        // press, one quick jump and the release, with no time between: no frame sees the bag held over the bowl
        game.Xdo("mousemove", "--window", game.Window, $"{FlourAtRest.X}", $"{FlourAtRest.Y}", "mousedown", "1",
            "mousemove", "--window", game.Window, $"{OverTheBowl.X}", $"{OverTheBowl.Y}", "mouseup", "1");
        game.WaitForLine(@"^pointer-up .*target=Flour$", TimeSpan.FromSeconds(10));
        ProbeUntil(game, SugarAtRest, "Sugar", TimeSpan.FromSeconds(40));
    }

    [SkippableFact]
    public void A_bag_dropped_beside_the_bowl_goes_back_and_can_be_dragged_again()
    {
        using var game = PointerSession.Start("Scene1");
        WaitUntilDraggable(game, "Flour", FlourAtRest);
        game.Drag(FlourAtRest, Px(1.6, -3.6), steps: 10);
        game.WaitForLine(@"^pointer-up .*target=Flour$", TimeSpan.FromSeconds(10));
        // back at its place: pressable there, and the second drag onto the bowl is the one that pours
        ProbeUntil(game, FlourAtRest, "Flour", TimeSpan.FromSeconds(20));
        game.Drag(FlourAtRest, OverTheBowl, steps: 12);
        ProbeUntil(game, SugarAtRest, "Sugar", TimeSpan.FromSeconds(40));
    }

    [SkippableFact]
    public void A_drag_released_outside_the_window_ends_as_a_release()
    {
        using var game = PointerSession.Start("Scene1");
        WaitUntilDraggable(game, "Flour", FlourAtRest);
        const string flourUp = @"^pointer-up .*target=Flour$";
        var ups = game.Count(flourUp);
        // out through the window's left edge, and let go out there
        game.Drag(FlourAtRest, (-60, 400), steps: 8);
        game.WaitForLine(flourUp, TimeSpan.FromSeconds(10), after: ups);
        // the bag went home, and the pointer is not stuck down: a new press reaches it
        ProbeUntil(game, FlourAtRest, "Flour", TimeSpan.FromSeconds(20));
    }

    [SkippableFact]
    public void A_click_with_no_time_between_press_and_release_still_presses_a_button()
    {
        using var game = PointerSession.Start("MainMenu");
        var play = Px(-0.3 + 0.8 * -0.24, -0.6 + 0.8 * -2.48);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (!game.Has(@"^scene-load .*name=Loading$"))
        {
            Assert.True(DateTime.UtcNow < deadline, "a back-to-back click on the play button never left the menu:\n" + game.Output);
            game.Xdo("mousemove", "--window", game.Window, $"{play.X}", $"{play.Y}", "mousedown", "1", "mouseup", "1");
            Thread.Sleep(400);
        }
        Assert.True(game.Has(@"^pointer-down .*target=Play_Button$"), game.Output);
    }

    [SkippableFact]
    public void A_tap_near_a_buttons_edge_clicks_it()
    {
        using var game = PointerSession.Start("Scene3");
        // the closed bag rests 2 × 2.5 units about (0.16, -0.43) and shrinks to 0.92 while pressed:
        // 0.97 of the way to its right edge lies in the band the shrunk bag leaves
        var nearTheEdge = Px(0.16 + 0.97 * 1.0, -0.43);
        // a click opens the bag, and the ball comes in on its stick to (-2.1 + 1.05, 1.14 + 0.02)
        var ballIn = Px(-1.05, 1.16);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        var from = game.Count(@"^pointer-down .*target=Ball$");
        while (true)
        {
            game.Xdo("mousemove", "--window", game.Window, $"{nearTheEdge.X}", $"{nearTheEdge.Y}", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            Thread.Sleep(1000);
            game.Xdo("mousemove", "--window", game.Window, $"{ballIn.X}", $"{ballIn.Y}", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            if (game.WaitForLine(@"^pointer-down .*target=Ball$", TimeSpan.FromMilliseconds(500), after: from, fail: false)) break;
            Assert.True(DateTime.UtcNow < deadline, "taps near the bag's edge never opened it:\n" + game.Output);
        }
        Assert.True(game.Has(@"^pointer-down .*target=Bag$"), game.Output);
    }

    [SkippableFact]
    public void With_assist_scene_1_is_finished_with_taps_at_the_middle_alone()
    {
        using var game = PointerSession.Start("Scene1", 540, 960, "--assist");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(100);
        var taps = 0;
        // scene 1's next button goes through the loading scene to scene 2
        while (!game.Has(@"^scene-load .*name=Loading$"))
        {
            Assert.True(DateTime.UtcNow < deadline, $"{taps} taps at the middle did not finish scene 1:\n{game.Output}");
            game.Xdo("mousemove", "--window", game.Window, "270", "480", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            taps++;
            Thread.Sleep(900);
        }
        // every press the engine saw was the assist's or the middle's own: nothing was dragged by the pointer there
        Assert.True(game.Has(@"^pointer-down .*target=Flour$"), game.Output);
        Assert.True(game.Has(@"^pointer-down .*target=Sugar$"), game.Output);
    }

    /// <summary>Taps the object's resting place until a press reaches it, then gives its drag time to be attached.</summary>
    private static void WaitUntilDraggable(PointerSession game, string name, (int X, int Y) at)
    {
        ProbeUntil(game, at, name, TimeSpan.FromSeconds(40));
        Thread.Sleep(1200);
    }

    private static void ProbeUntil(PointerSession game, (int X, int Y) at, string target, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var from = game.Count(@"^pointer-down ");
        while (true)
        {
            game.Xdo("mousemove", "--window", game.Window, $"{at.X}", $"{at.Y}", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            if (game.WaitForLine($@"^pointer-down .*target={Regex.Escape(target)}$", TimeSpan.FromMilliseconds(500), after: from, fail: false)) return;
            Assert.True(DateTime.UtcNow < deadline, $"no press reached {target} at {at}:\n{game.Output}");
        }
    }
}

/// <summary>The G key's picture, pressed through the X server: named after the view, and of the view only.</summary>
public sealed class PictureKeyWindowTests
{
    [SkippableFact]
    public void In_a_landscape_window_the_picture_is_the_portrait_view_its_name_gives()
    {
        using var game = PointerSession.Start("Scene1", 1280, 720);
        var view = Platform.Rendering.PortraitViewport.Compute(1280, 720);
        var expected = Path.Combine(game.DataDirectory, "screenshots", $"Crumbtart_ScreenShot-{view.Width}X{view.Height}-1.png");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(expected))
        {
            Assert.True(DateTime.UtcNow < deadline, $"no picture at {expected}:\n{game.Output}");
            game.Xdo("mousemove", "--window", game.Window, "640", "360", "key", "g");
            Thread.Sleep(1500);
        }
        Thread.Sleep(300);
        using var picture = SkiaSharp.SKBitmap.Decode(expected);
        Assert.Equal((view.Width, view.Height), (picture.Width, picture.Height));
    }
}

/// <summary>The built game on a virtual display of its own, with xdotool pointed at that display.</summary>
internal sealed class PointerSession : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = new();
    private readonly string _dir;
    private string _display = "", _xauth = "", _size = "";

    /// <summary>The game's data folder (settings, log, pictures).</summary>
    public string DataDirectory => Path.Combine(_dir, "data");

    public string Window { get; private set; } = "";

    private PointerSession(Process process, string dir)
    {
        _process = process;
        _dir = dir;
    }

    public static PointerSession Start(string scene, int width = 540, int height = 960, params string[] extra)
    {
        var missing = new[] { "xvfb-run", "xdotool" }.FirstOrDefault(t => !OnPath(t));
        Skip.If(missing != null, $"{missing} is not installed (CI installs it to drive the pointer through the X server)");
        var exe = Path.Combine(AppContext.BaseDirectory, "Crumbtart.dll");
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-pointer-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var game = string.Join(' ', new[]
        {
            "dotnet", Quote(exe), "--scene", scene, "--windowed", "--window-size", $"{width}x{height}", "--no-ads", "--mute",
            "--trace-input", "--trace-scenes", "--run-for", "120", "--data-dir", Quote(Path.Combine(dir, "data")),
        }.Concat(extra));
        foreach (var a in new[] { "-a", "-s", "-screen 0 800x1100x24", "sh", "-c", $"echo \"display $DISPLAY $XAUTHORITY\"; exec {game}" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        var process = Process.Start(psi)!;
        var session = new PointerSession(process, dir) { _size = $"{width}x{height}" };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) session._lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) session._lines.Enqueue("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        session.FindWindow();
        return session;
    }

    private void FindWindow()
    {
        WaitForLine(@"^display ", TimeSpan.FromSeconds(30));
        var parts = _seen.First(l => l.StartsWith("display ", StringComparison.Ordinal)).Split(' ');
        _display = parts[1];
        _xauth = parts.Length > 2 ? parts[2] : "";
        WaitForLine(@"^scene-load ", TimeSpan.FromSeconds(60));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var id = Xdo("search", "--name", "^Crumbtart$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            // the window opens small and takes its size a moment later
            if (id != null && Xdo("getwindowgeometry", id).Contains(_size, StringComparison.Ordinal))
            {
                Window = id;
                Xdo("mousemove", "--window", id, "270", "10");
                return;
            }
            Assert.True(DateTime.UtcNow < deadline, $"the game's window did not appear at {_size}:\n" + Output);
            Thread.Sleep(100);
        }
    }

    /// <summary>Presses at one place, moves there to another in steps as a hand would, and lets go.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps)
    {
        Xdo("mousemove", "--window", Window, $"{from.X}", $"{from.Y}", "mousedown", "1");
        for (var i = 1; i <= steps; i++)
        {
            var x = from.X + (to.X - from.X) * i / steps;
            var y = from.Y + (to.Y - from.Y) * i / steps;
            Xdo("mousemove", "--window", Window, $"{x}", $"{y}", "sleep", "0.04");
        }
        Xdo("sleep", "0.1", "mouseup", "1");
    }

    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        if (_xauth.Length > 0) psi.Environment["XAUTHORITY"] = _xauth;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private void Drain()
    {
        while (_lines.TryDequeue(out var l)) _seen.Add(l);
    }

    public int Count(string pattern)
    {
        Drain();
        return _seen.Count(l => Regex.IsMatch(l, pattern));
    }

    public bool Has(string pattern) => Count(pattern) > 0;

    /// <summary>Waits for a line matching the pattern, beyond the first <paramref name="after"/> such lines.</summary>
    public bool WaitForLine(string pattern, TimeSpan timeout, int after = 0, bool fail = true)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (Count(pattern) > after) return true;
            if (_process.HasExited || DateTime.UtcNow >= deadline)
            {
                Drain();
                if (fail) Assert.Fail($"no line like /{pattern}/ (the game {(_process.HasExited ? $"exited with {_process.ExitCode}" : "is running")}):\n{Output}");
                return false;
            }
            Thread.Sleep(30);
        }
    }

    public string Output
    {
        get
        {
            Drain();
            var log = Path.Combine(_dir, "data", "crumbtart.log");
            return string.Join('\n', _seen) + (File.Exists(log) ? "\n--- log ---\n" + File.ReadAllText(log) : "");
        }
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
