using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Shell;
using Crumbtart.Platform;
using Crumbtart.Platform.Hosting;

namespace Crumbtart.Game.Tests;

/// <summary>
/// What a grown-up (or a test) does with the parental gate and the ads stand-in: both are screen-layer
/// objects, so these press them in the screen layer's own coordinates.
/// </summary>
public static class GateSteps
{
    /// <summary>The gate's card on screen; fails when none shows.</summary>
    public static ParentalGatePanel Gate(this GameWorld g) =>
        g.Find(ParentalGate.RootName).GetRequired<ParentalGatePanel>();

    public static bool GateShowing(this GameWorld g) => ParentalGate.Of(g.Engine)!.IsShowing;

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

    /// <summary>Taps the gate's keys: digits, "<" for rub-out, "=" for OK.</summary>
    public static void TypeOnGate(this GameWorld g, string keys)
    {
        foreach (var k in keys)
            g.TapScreenObject(k switch
            {
                '<' => ParentalGate.DeleteName,
                '=' => ParentalGate.OkName,
                _ => ParentalGate.KeyName + k,
            });
    }

    /// <summary>Reads the question's answer off the card, types it and taps OK.</summary>
    public static void PassGate(this GameWorld g) =>
        g.TypeOnGate(g.Gate().Answer.ToString(CultureInfo.InvariantCulture) + "=");

    /// <summary>A number of three digits that is not the card's answer.</summary>
    public static string WrongAnswer(this GameWorld g) => g.Gate().Answer == 100 ? "101" : "100";

    public static void CancelGate(this GameWorld g) => g.TapScreenObject(ParentalGate.CancelName);
}
