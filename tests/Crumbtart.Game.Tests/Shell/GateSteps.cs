using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;
using Crumbtart.Platform.Services;

namespace Crumbtart.Game.Tests;

/// <summary>
/// What a grown-up (or a test) does with the parental gate and the ads stand-in: both are screen-layer
/// objects, so these press them in the screen layer's own coordinates.
/// </summary>
public static class GateSteps
{
    /// <summary>The gate on screen; fails when none shows.</summary>
    public static ParentalGatePanel Gate(this GameWorld g) =>
        g.Find(ParentalGate.RootName).GetRequired<ParentalGatePanel>();

    public static bool GateShowing(this GameWorld g) =>
        g.Engine.Find(ParentalGate.RootName)?.Get<ParentalGatePanel>() is { IsOpen: true };

    /// <summary>Screen-layer point (10 units tall, centred on 0) to view pixels.</summary>
    public static Vector2 ScreenLayerToView(Engine engine, Vector2 p)
    {
        var aspect = (float)engine.ScreenWidth / engine.ScreenHeight;
        return new Vector2((p.X / (5 * aspect) + 1) / 2 * engine.ScreenWidth, (p.Y / 5 + 1) / 2 * engine.ScreenHeight);
    }

    public static void PressScreen(this HeadlessHost host, Vector2 screenLayerPoint)
    {
        host.Engine.Input.SetPointer(ScreenLayerToView(host.Engine, screenLayerPoint), true);
        host.Frame();
    }

    /// <summary>Taps the middle of a screen-layer object.</summary>
    public static void TapScreenObject(this GameWorld g, string name)
    {
        var o = g.Find(name);
        g.Host.PressScreen(new Vector2(o.Position.X, o.Position.Y));
        g.Host.Release();
    }

    /// <summary>Presses and holds the gate's hold button for the whole hold time, then lets go.</summary>
    public static void PassGateByHolding(this GameWorld g)
    {
        var hold = g.Find(ParentalGate.HoldName);
        g.Host.PressScreen(new Vector2(hold.Position.X, hold.Position.Y));
        g.Host.Run(ParentalGate.HoldSeconds + 0.05);
        g.Host.Release();
    }

    /// <summary>Reads the sum off the gate and taps the button with its answer.</summary>
    public static void PassGateBySum(this GameWorld g)
    {
        var gate = g.Gate();
        var index = gate.Answers.ToList().IndexOf(gate.A + gate.B);
        g.TapScreenObject(ParentalGate.AnswerName + (index + 1));
    }

    public static void CancelGate(this GameWorld g) => g.TapScreenObject(ParentalGate.CancelName);
}
