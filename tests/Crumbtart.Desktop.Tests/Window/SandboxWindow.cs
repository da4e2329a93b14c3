using System.Diagnostics;
using SkiaSharp;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>
/// Runs the real executable (the built Crumbtart.dll next to the tests) on the sandbox scene in a window
/// and keeps the frames it captured: the very first frame the window draws, then one at each of the
/// given times. Each run happens once per test process, on first use.
/// </summary>
internal static class SandboxWindow
{
    public const int PortraitWidth = 540;
    public const int PortraitHeight = 960;
    public const int LandscapeWidth = 1280;
    public const int LandscapeHeight = 720;

    private static readonly Lazy<Run> PortraitRun = new(() => Start(PortraitWidth, PortraitHeight, new[] { 0.5, 1.0, 0.25 }));
    private static readonly Lazy<Run> LandscapeRun = new(() => Start(LandscapeWidth, LandscapeHeight, new[] { 0.5 }));

    /// <summary>Why the window tests can't run here, or null when a display is there.</summary>
    public static string? Unavailable
    {
        get
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
                string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return "no display (run under xvfb-run to include the window tests)";
            return PortraitRun.Value.NoDisplay ? "a display is set but the game could not open an OpenGL window: " + PortraitRun.Value.Output : null;
        }
    }

    /// <summary>The portrait run again with every frame drawn whole (no kept frame), to compare with.</summary>
    private static readonly Lazy<Run> PortraitWholeRun = new(() => Start(PortraitWidth, PortraitHeight, new[] { 0.5, 1.0, 0.25 },
        new Dictionary<string, string> { [Crumbtart.Desktop.Rendering.FrameRenderer.WholeFramesVariable] = "1" }));

    public static Run Portrait => PortraitRun.Value;
    public static Run PortraitWhole => PortraitWholeRun.Value;
    public static Run Landscape => LandscapeRun.Value;

    public sealed class Run
    {
        public required int ExitCode { get; init; }
        public required string Output { get; init; }
        public required IReadOnlyList<string> Frames { get; init; }
        public required string FirstFramePath { get; init; }
        public bool NoDisplay => ExitCode == CommandLine.ExitNoDisplay;

        public Frame Load(int index) => LoadFile(Frames[index]);

        /// <summary>The first frame the window drew (captured at game time 0).</summary>
        public Frame LoadFirst() => LoadFile(FirstFramePath);

        private Frame LoadFile(string path)
        {
            Assert.True(ExitCode == 0, $"the game exited with {ExitCode}:\n{Output}");
            Assert.True(File.Exists(path), $"no capture at {path}:\n{Output}");
            return new Frame(SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a PNG"));
        }
    }

    private static Run Start(int width, int height, double[] times, Dictionary<string, string>? environment = null)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Crumbtart.dll");
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var frames = times.Select((t, i) => Path.Combine(dir, $"frame{i}.png")).ToList();
        var first = Path.Combine(dir, "first.png");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in new[] { "--scene", "Sandbox", "--windowed", "--window-size", $"{width}x{height}", "--data-dir", Path.Combine(dir, "data"), "--run-for", times.Max().ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--capture");
        psi.ArgumentList.Add("0:" + first);
        for (var i = 0; i < times.Length; i++)
        {
            psi.ArgumentList.Add("--capture");
            psi.ArgumentList.Add(times[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + frames[i]);
        }
        // a fresh raster cache, so the run does not depend on what an earlier run left behind
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        foreach (var (k, v) in environment ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within two minutes ({exe})");
        }
        var log = Path.Combine(dir, "data", "crumbtart.log");
        var output = stdout.Result + stderr.Result + (File.Exists(log) ? "\n--- log ---\n" + File.ReadAllText(log) : "");
        return new Run { ExitCode = p.ExitCode, Output = output, Frames = frames, FirstFramePath = first };
    }
}

/// <summary>A captured frame with the sandbox's world-to-pixel mapping.</summary>
internal sealed class Frame
{
    private readonly SKBitmap _bitmap;

    public Frame(SKBitmap bitmap) => _bitmap = bitmap;

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public SKColor At(int x, int y) => _bitmap.GetPixel(x, y);

    /// <summary>The portrait view inside this window (the game's rule: aspect between 9:19.5 and 3:4, centred).</summary>
    public Platform.Rendering.PixelRect View => Platform.Rendering.PortraitViewport.Compute(Width, Height);

    /// <summary>The 9:16 stage inside the view, where the world is drawn.</summary>
    public Platform.Rendering.PixelRect Stage => Platform.Rendering.PortraitViewport.StageOf(View);

    /// <summary>Pixel of a world point under the sandbox camera (centre 0,0, orthographic size 5, filling the stage).</summary>
    public (int X, int Y) Pixel(double wx, double wy)
    {
        var v = Stage;
        var ppu = v.Height / 10.0;
        return ((int)Math.Floor(v.X + v.Width / 2.0 + wx * ppu), (int)Math.Floor(v.Y + v.Height / 2.0 - wy * ppu));
    }

    public SKColor AtWorld(double wx, double wy)
    {
        var (x, y) = Pixel(wx, wy);
        return At(x, y);
    }

    /// <summary>Length of the run of pixels matching <paramref name="match"/> through a world point, along x or y.</summary>
    public int RunLength(double wx, double wy, bool vertical, Func<SKColor, bool> match)
    {
        var (x0, y0) = Pixel(wx, wy);
        var n = 0;
        for (var d = 0; ; d++)
        {
            var x = vertical ? x0 : x0 + d;
            var y = vertical ? y0 + d : y0;
            if (x >= Width || y >= Height || !match(At(x, y))) break;
            n++;
        }
        for (var d = 1; ; d++)
        {
            var x = vertical ? x0 : x0 - d;
            var y = vertical ? y0 - d : y0;
            if (x < 0 || y < 0 || !match(At(x, y))) break;
            n++;
        }
        return n;
    }

    public static bool Red(SKColor c) => c.Red > 200 && c.Green < 60 && c.Blue < 60;
    public static bool Green(SKColor c) => c.Green > 200 && c.Red < 60 && c.Blue < 60;
    public static bool Blue(SKColor c) => c.Blue > 200 && c.Red < 60 && c.Green < 60;
    public static bool White(SKColor c) => c.Red > 245 && c.Green > 245 && c.Blue > 245;
    public static bool Black(SKColor c) => c.Red < 16 && c.Green < 16 && c.Blue < 16;

    public static string Describe(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
}
