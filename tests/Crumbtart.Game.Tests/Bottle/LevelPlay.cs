using Crumbtart.Game.Bottle;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>A level played along a plan on the headless host, with the test's fresh process state.</summary>
public static class LevelPlay
{
    public const double Settle = LevelTrial.Settle;

    public static LevelResult Run(int buildIndex, IReadOnlyList<PieceTap> taps, int frameRate = 60)
    {
        using var g = new GameWorld(frameRate: frameRate).Start(buildIndex);
        return Run(g, taps);
    }

    public static LevelResult Run(GameWorld g, IReadOnlyList<PieceTap> taps) => LevelTrial.Run(g.Host, taps);
}
