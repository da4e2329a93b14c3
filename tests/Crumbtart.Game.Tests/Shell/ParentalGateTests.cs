using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Tests.Shell;

public class ParentalGateTests
{
    // an address with everything that must reach the browser untouched
    private const string Address = "https://play.google.com/store/apps/details?id=com.example.game&hl=en%20GB#reviews";

    private static GameWorld Selection()
    {
        var g = new GameWorld().Start(Routing.SelectionIndex);
        g.Host.Run(1.5);
        return g;
    }

    private static Vector2 Centre(GameWorld g, string name)
    {
        var o = g.Find(name);
        return new Vector2(o.Position.X, o.Position.Y);
    }

    [Fact]
    public void An_address_opens_exactly_as_written_only_after_a_full_hold()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        Assert.True(g.GateShowing());
        Assert.Equal(Address, g.Gate().Address);

        g.Host.PressScreen(Centre(g, ParentalGate.HoldName));
        g.Host.Run(ParentalGate.HoldSeconds - 0.1);
        g.Host.Release();                          // let go too early: nothing, and the hold starts over
        Assert.Empty(g.Host.Browser.Opened);
        Assert.Equal(0f, g.Gate().HoldProgress);

        g.Host.PressScreen(Centre(g, ParentalGate.HoldName));
        g.Host.Run(ParentalGate.HoldSeconds - 0.1);
        Assert.Empty(g.Host.Browser.Opened);
        g.Host.Run(0.15);
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
        g.Host.Release();
        g.Host.Run(0.3);
        Assert.Null(g.Engine.Find(ParentalGate.RootName));
        Assert.Equal(Routing.SelectionIndex, g.Scene);
    }

    [Fact]
    public void Sliding_off_the_hold_button_stops_the_hold()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Host.PressScreen(Centre(g, ParentalGate.HoldName));
        g.Host.Run(1);
        g.Host.Engine.Input.SetPointer(GateSteps.ScreenLayerToView(g.Engine, new Vector2(0, -4.6f)), true);
        g.Host.Frame();
        g.Host.Run(ParentalGate.HoldSeconds);
        g.Host.Release();
        Assert.Empty(g.Host.Browser.Opened);
        Assert.True(g.GateShowing());
    }

    [Fact]
    public void The_sum_is_shown_with_pictures_and_digits_and_its_answer_opens_the_address()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        var gate = g.Gate();
        Assert.InRange(gate.A, 1, 4);
        Assert.InRange(gate.B, 1, 4);
        Assert.Contains(gate.A + gate.B, gate.Answers);
        Assert.Equal(gate.Answers.Count, gate.Answers.Distinct().Count());
        Assert.Equal(gate.A + gate.B, g.Find("Gate_Sum").Children.Count(c => c.Name == "Gate_Apple"));
        Assert.Equal($"{gate.A} + {gate.B} = ?", g.Find("Gate_Question").Get<TextRenderer>()!.Text);
        for (var i = 0; i < gate.Answers.Count; i++)
            Assert.Equal(gate.Answers[i].ToString(), g.Find(ParentalGate.AnswerName + (i + 1)).Children[0].Get<TextRenderer>()!.Text);
        g.Host.Run(0.5);
        g.PassGateBySum();
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Fact]
    public void A_wrong_answer_closes_the_gate_and_opens_nothing()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        var gate = g.Gate();
        var wrong = gate.Answers.ToList().FindIndex(a => a != gate.A + gate.B);
        g.TapScreenObject(ParentalGate.AnswerName + (wrong + 1));
        Assert.False(g.GateShowing());
        g.Host.Run(1);
        Assert.Empty(g.Host.Browser.Opened);
        Assert.Null(g.Engine.Find(ParentalGate.RootName));
    }

    [Fact]
    public void Cancel_returns_to_the_game_and_opens_nothing()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Host.Tap(Centre(g, "Back_Button"));       // the game underneath does not react while the gate shows
        Assert.Equal(Routing.SelectionIndex, g.Scene);
        g.CancelGate();
        g.Host.Run(ParentalGate.HoldSeconds + 1);
        Assert.Empty(g.Host.Browser.Opened);
        Assert.Null(g.Engine.Find(ParentalGate.RootName));
        g.Host.Tap(Centre(g, "Back_Button"));       // and it does again once the gate is gone
        Assert.Equal(Routing.MainMenuIndex, g.Scene);
    }

    [Fact]
    public void Escape_cancels_the_gate()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Host.PressKey("Escape");
        Assert.False(g.GateShowing());
        g.Host.Run(1);
        Assert.Empty(g.Host.Browser.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/file")]
    [InlineData("store/apps/details?id=x")]
    [InlineData("")]
    [InlineData("https://example.org/\nsecond-line")]
    public void An_address_that_is_not_http_or_https_is_refused_before_the_gate(string url)
    {
        using var g = Selection();
        g.Engine.Browser.Open(url);
        Assert.False(g.GateShowing());
        Assert.Null(g.Engine.Find(ParentalGate.RootName));
        g.Host.Run(ParentalGate.HoldSeconds + 1);
        Assert.Empty(g.Host.Browser.Opened);
        Assert.Contains(g.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("refused"));
    }

    [Fact]
    public void A_second_request_while_the_gate_shows_does_not_stack_a_second_gate()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Engine.Browser.Open("https://example.org/other");
        Assert.Single(g.Engine.AllObjects(), o => o.Name == ParentalGate.RootName);
        g.PassGateByHolding();
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Fact]
    public void The_gate_stays_through_a_scene_load()
    {
        using var g = Selection();
        g.Engine.Browser.Open(Address);
        g.Engine.Scenes.Load(Routing.MainMenuIndex);
        g.Host.Frame();
        Assert.Equal(Routing.MainMenuIndex, g.Scene);
        Assert.True(g.GateShowing());
        g.PassGateBySum();
        Assert.Equal(new[] { Address }, g.Host.Browser.Opened);
    }

    [Fact]
    public void The_panel_fits_the_narrowest_portrait_view()
    {
        using var g = Selection();
        g.Engine.SetScreenSize(900, 1950);   // 9:19.5
        g.Engine.Browser.Open(Address);
        g.Host.Run(0.5);
        var halfWidth = 5f * 900 / 1950;
        foreach (var o in g.Engine.AllObjects().Where(o => o.Name.StartsWith("Gate_") && o.Name != "Gate_Dim"))
        {
            if (o.Renderer is not { } r) continue;
            var (min, max) = r.WorldBounds();
            Assert.True(min.X >= -halfWidth && max.X <= halfWidth, $"{o.Name} spans {min.X:0.00}..{max.X:0.00}");
        }
    }
}
