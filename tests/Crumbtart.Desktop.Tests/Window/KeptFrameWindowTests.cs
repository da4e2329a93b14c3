using System.Diagnostics;
using System.Text.RegularExpressions;
using Crumbtart.Desktop.Tests.Launch;
using SkiaSharp;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>
/// The window draws only what changed into a kept frame, and a frame in which nothing changed not at
/// all: what it shows must be exactly what drawing every frame whole shows.
/// </summary>
public sealed class KeptFrameWindowTests
{
    private static readonly Regex Counts = new(@"renderer: (\d+) frames drawn, (\d+) not drawn \(nothing changed\), (\d+) pixels drawn again a frame on average");

    [SkippableFact]
    public void Frames_drawn_from_the_kept_frame_are_those_drawn_whole()
    {
        Skip.If(SandboxWindow.Unavailable != null, SandboxWindow.Unavailable);
        // the sandbox's spinner turns while everything else stands: only its part is drawn again each frame
        var kept = SandboxWindow.Portrait;
        var whole = SandboxWindow.PortraitWhole;
        for (var i = 0; i < kept.Frames.Count; i++)
        {
            var a = kept.Load(i);
            var b = whole.Load(i);
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a.At(x, y) != b.At(x, y)) differing++;
            Assert.True(differing == 0, $"capture {i}: {differing} pixels differ from the frame drawn whole");
        }
        var counts = Counts.Match(kept.Output);
        Assert.True(counts.Success, "the log gives the renderer's counts:\n" + kept.Output);
        // the spinner's box is about 70x70 of the 540x960 window
        Assert.InRange(long.Parse(counts.Groups[3].Value), 1, 540 * 960 / 10);
        var wholeCounts = Counts.Match(whole.Output);
        Assert.Equal(540 * 960, long.Parse(wholeCounts.Groups[3].Value));
    }

    [SkippableFact]
    public void A_still_scene_is_not_drawn_again_and_its_picture_stays()
    {
        Skip.If(SandboxWindow.Unavailable != null, SandboxWindow.Unavailable);
        using var content = ContentFolder.Clean();
        var data = content.DataDirectory;
        var shot = Path.Combine(content.Root, "late.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Crumbtart.dll"));
        foreach (var a in new[] { "--content", content.Root, "--data-dir", data, "--windowed", "--window-size", "540x960", "--run-for", "1.5", "--capture", "1.4:" + shot })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(content.Root, "cache");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        var log = File.ReadAllText(Path.Combine(data, "crumbtart.log"));
        Assert.True(p.ExitCode == 0, err.Result + log);
        var counts = Counts.Match(log);
        Assert.True(counts.Success, log);
        var drawn = int.Parse(counts.Groups[1].Value);
        var notDrawn = int.Parse(counts.Groups[2].Value);
        // the first frame is drawn, and the one the capture is taken of is shown again; a few more while
        // the window settles (shown, focused); the rest are not drawn
        Assert.InRange(drawn, 1, 8);
        Assert.True(notDrawn >= 60 && notDrawn >= 9 * drawn, $"{notDrawn} frames not drawn of {drawn + notDrawn}");
        // the picture shown after a second of frames not drawn is still the scene: the red box at (0, 1)
        // (1 unit of 96 px, centred 96 px above the middle) on the cream background
        using var bitmap = SKBitmap.Decode(shot);
        var frame = new Frame(bitmap);
        Assert.Equal(new SKColor(0xFF, 0, 0), frame.At(270, 480 - 96));
        Assert.Equal(new SKColor(0xFF, 0xF4, 0xE6), frame.At(270, 480 + 96));
    }
}
