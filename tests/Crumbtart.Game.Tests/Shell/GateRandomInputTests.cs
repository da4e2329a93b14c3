using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Shell;
using Xunit.Abstractions;

namespace Crumbtart.Game.Tests.Shell;

/// <summary>
/// A child's hands on the grown-up's check: many appearances of the card, each met with random taps until
/// it closes, and the share of appearances that opened the address. Three kinds of hands: taps anywhere in
/// the view, taps on the card's keys only (the worst case: every tap does something), and keyboard mashing.
/// </summary>
public class GateRandomInputTests
{
    public enum Hands { Anywhere, OnTheKeys, Keyboard }

    /// <summary>Taps an appearance gets before the hands give up (and the card is cancelled).</summary>
    private const int MaxTaps = 400;
    private const string Address = "https://plumvale.com/store/apps/details?id=somewhere.else";

    private static readonly string[] Keys = Enumerable.Range(0, 10).Select(d => ParentalGate.KeyName + d)
        .Concat(new[] { ParentalGate.DeleteName, ParentalGate.OkName, ParentalGate.CancelName }).ToArray();

    // what a child's fingers find on a keyboard: letters, digits of both rows, and the big keys
    private static readonly string[] KeyboardKeys = Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString())
        .Concat(Enumerable.Range(0, 10).Select(d => d.ToString(CultureInfo.InvariantCulture)))
        .Concat(Enumerable.Range(0, 10).Select(d => d.ToString(CultureInfo.InvariantCulture)))
        .Concat(new[] { "Space", "Enter", "Backspace", "Escape", "Tab", "Left", "Right", "Up", "Down", "Shift", "Control" }).ToArray();

    private readonly ITestOutputHelper _output;

    public GateRandomInputTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(Hands.Anywhere, 2000)]
    [InlineData(Hands.OnTheKeys, 10000)]
    [InlineData(Hands.Keyboard, 3000)]
    public void Random_input_passes_the_gate_less_than_once_in_a_thousand_appearances(Hands hands, int appearances)
    {
        using var g = new GameWorld(seed: 11);
        g.Host.Start("Sandbox");
        var gate = ParentalGate.Of(g.Engine)!;
        var random = new Random(4242 + (int)hands);
        int passes = 0, lockouts = 0, cancels = 0, outlasted = 0;
        long taps = 0;
        for (var n = 0; n < appearances; n++)
        {
            var opened = g.Host.Browser.Opened.Count;
            g.Engine.Browser.Open(Address);
            Assert.True(gate.IsShowing);
            var t = 0;
            for (; t < MaxTaps && gate.IsShowing; t++) Poke(g, hands, random);
            taps += t;
            if (g.Host.Browser.Opened.Count > opened) passes++;
            else if (gate.IsLockedOut) lockouts++;
            else if (gate.IsShowing)
            {
                outlasted++;
                gate.Showing!.Cancel();
            }
            else cancels++;
            // let the card finish going, and a lockout run out
            g.Host.Skip(gate.IsLockedOut ? gate.LockedUntil - g.Now + 0.1 : 0.3);
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{hands}: {appearances} appearances, {taps / (double)appearances:0.0} taps each; passed {passes} ({1000.0 * passes / appearances:0.00} per 1000), " +
            $"rests after a wrong answer {lockouts}, cancelled {cancels}, still open after {MaxTaps} taps {outlasted}"));
        // the hands did reach the pad: most appearances end in a decision, many in a rest after a wrong answer
        Assert.True(lockouts > appearances / 10, $"only {lockouts} appearances ended in a rest");
        Assert.True(passes * 1000 < appearances, $"{passes} of {appearances} appearances passed");
    }

    [Fact]
    public void A_fixed_guess_typed_again_after_every_rest_takes_hours_to_pass()
    {
        const int appearances = 9000;
        using var g = new GameWorld(seed: 12);
        g.Host.Start("Sandbox");
        var gate = ParentalGate.Of(g.Engine)!;
        var start = g.Now;
        var passes = 0;
        for (var n = 0; n < appearances; n++)
        {
            var opened = g.Host.Browser.Opened.Count;
            g.Engine.Browser.Open(Address);
            // the commonest answer of the old questions, then straight out again to try the next card
            g.Host.TypeText("108");
            g.Host.PressKey("Enter");
            if (g.Host.Browser.Opened.Count > opened) passes++;
            else g.Host.PressKey("Escape");
            g.Host.Skip(gate.IsLockedOut ? gate.LockedUntil - g.Now + 0.1 : 0.3);
        }
        var hoursPerPass = (g.Now - start) / 3600 / Math.Max(1, passes);
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fixed guess: {passes} of {appearances} cards passed ({100.0 * passes / appearances:0.000} %), {hoursPerPass:0.0} h of trying for each pass"));
        Assert.True(passes < appearances * 0.002, $"{passes} of {appearances} cards passed");
        Assert.True(hoursPerPass > 1, $"a pass every {hoursPerPass:0.00} h");
    }

    private static void Poke(GameWorld g, Hands hands, Random random)
    {
        var e = g.Engine;
        switch (hands)
        {
            case Hands.Keyboard:
                var k = KeyboardKeys[random.Next(KeyboardKeys.Length)];
                // letters and digits arrive as typed text, the big keys as presses
                if (k.Length == 1) g.Host.TypeText(k.ToLowerInvariant());
                else g.Host.PressKey(k);
                return;
            case Hands.Anywhere:
                e.Input.SetPointer(new Vector2((float)random.NextDouble() * e.ScreenWidth, (float)random.NextDouble() * e.ScreenHeight), true);
                break;
            default:
                var key = g.Find(Keys[random.Next(Keys.Length)]);
                var size = key.Renderer!.WorldBounds();
                var at = Vector2.Lerp(size.Min, size.Max, 0.1f + 0.8f * (float)random.NextDouble());
                at.Y = size.Min.Y + (size.Max.Y - size.Min.Y) * (0.1f + 0.8f * (float)random.NextDouble());
                e.Input.SetPointer(GateSteps.ScreenLayerToView(e, at), true);
                break;
        }
        g.Host.Frame();
        e.Input.SetPointer(e.Input.PointerPosition, false);
        g.Host.Frame();
    }
}
