using System.Text.RegularExpressions;

namespace Crumbtart.Desktop.Tests.Window;

/// <summary>The grown-up's check typed on the real keyboard through the X server, faster than a frame.</summary>
public sealed class GateKeyboardWindowTests
{
    [SkippableFact]
    public void Digits_typed_faster_than_a_frame_reach_the_check_in_their_order()
    {
        using var game = PointerSession.Start("MainMenu");
        // the grown-ups' corner at (2.3, 3.9) in a 540x960 window without the banner: 96 px a unit
        var corner = ((int)Math.Round(270 + 2.3 * 96), (int)Math.Round(480 - 3.9 * 96));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (!game.Has(@"^pointer-down .*target=Grown_Ups_Corner$"))
        {
            Assert.True(DateTime.UtcNow < deadline, "no press reached the grown-ups' corner:\n" + game.Output);
            game.Xdo("mousemove", "--window", game.Window, $"{corner.Item1}", $"{corner.Item2}", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            Thread.Sleep(500);
        }
        Thread.Sleep(1000);
        // three digits and Enter in one burst, with no pause between the keys
        game.Xdo("key", "--window", game.Window, "--delay", "0", "1", "0", "8", "Return");
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            var output = game.Output;
            // the answer is one of 900, so now and then 108 is it and the check passes
            if (Regex.IsMatch(output, @"browser: 108 is not the answer|passed the check")) return;
            Assert.DoesNotMatch(@"browser: \d+ is not the answer", output);
            Assert.True(DateTime.UtcNow < deadline, "the typed answer never reached the check:\n" + output);
            Thread.Sleep(200);
        }
    }
}
