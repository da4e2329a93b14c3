using System.Numerics;
using Crumbtart.Platform.UI;

namespace Crumbtart.Game.Tests.Scenes;

/// <summary>What the scene tests do with a finger and what they count afterwards.</summary>
internal static class SceneDriving
{
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Presses on the object's position, carries it so that it lands on the target, and lets go.</summary>
    public static void DragTo(GameWorld g, string name, Vector2 target, int frames = 10)
    {
        g.Host.Press(Flat(g.Find(name).Position));
        g.Host.MoveTo(target, frames);
        g.Host.Release();
    }

    /// <summary>Presses on the object, moves it a little, puts it exactly at a world point (where the last move left it) and lets go.</summary>
    public static void ReleaseAt(GameWorld g, string name, Vector2 at)
    {
        var o = g.Find(name);
        g.Host.Press(Flat(o.Position));
        g.Host.MoveTo(Flat(o.Position) + new Vector2(0.1f, 0.1f), 3);
        o.Position = new Vector3(at, 0);
        g.Host.Release();
    }

    public static int Plays(GameWorld g, string objectName) => g.Host.Sounds.Count(s => s.ObjectName == objectName);

    public static int WinSounds(GameWorld g) => g.Host.Sounds.Count(s => s.ObjectName.StartsWith("Win_Sound", StringComparison.Ordinal));

    public static bool Enabled(GameWorld g, string buttonObject) => g.Find(buttonObject).GetRequired<Button>().Enabled;

    /// <summary>Two quick taps, the second before the button's sequence has turned the button off.</summary>
    public static void DoubleTap(GameWorld g, string name)
    {
        g.TapObject(name);
        g.Host.Frames(2);
        g.TapObject(name);
    }
}
