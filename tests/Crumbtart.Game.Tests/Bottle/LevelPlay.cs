using System.Numerics;
using Crumbtart.Game.Bottle;
using Crumbtart.Platform;

namespace Crumbtart.Game.Tests.Bottle;

/// <summary>A tap on a piece of "Bottles", at a time after the level's scene was loaded.</summary>
public readonly record struct PieceTap(string Piece, double At)
{
    public override string ToString() => $"{Piece}@{At:0.00}";
}

public enum LevelOutcome { Win, GameOver, Undecided }

public readonly record struct LevelResult(LevelOutcome Outcome, int Stars, double DecidedAt, int CapEvents);

/// <summary>
/// Plays a bottle level on the headless host as a child would: taps on the pieces where they are at
/// the planned moments, then waits until the level is won or lost (or nothing more can happen).
/// </summary>
public static class LevelPlay
{
    /// <summary>How long after the last tap a level may still take to be decided.</summary>
    public const double Settle = 14;

    public static LevelResult Run(int buildIndex, IReadOnlyList<PieceTap> taps, int frameRate = 60)
    {
        using var g = new GameWorld(frameRate: frameRate).Start(buildIndex);
        return Run(g, taps);
    }

    public static LevelResult Run(GameWorld g, IReadOnlyList<PieceTap> taps)
    {
        var start = g.Host.SceneTrace[^1].Time;
        var pieces = g.Find(Bottle_GameManager.PiecesName);
        var manager = Bottle_GameManager.instance!;
        foreach (var tap in taps.OrderBy(t => t.At))
        {
            // the finger comes down in the first frame at or after the tap's moment
            var frame = 1.0 / g.Host.FrameRate;
            while (g.Now - start + frame < tap.At - 1e-9 && !Decided(manager)) g.Host.Frame();
            if (Decided(manager)) break;
            var piece = pieces.FindChild(tap.Piece);
            if (piece == null || piece.IsDestroying || piece.IsDestroyed) continue;
            g.Host.Tap(Centre(piece));
        }
        var last = taps.Count == 0 ? 0 : taps.Max(t => t.At);
        while (!Decided(manager) && g.Now - start < last + Settle) g.Host.Frame();
        var outcome = manager.WinStarted ? LevelOutcome.Win : manager.GameOverStarted ? LevelOutcome.GameOver : LevelOutcome.Undecided;
        return new LevelResult(outcome, manager.starsCollect, g.Now - start, manager.bottleCapsDestroied);
    }

    private static bool Decided(Bottle_GameManager m) => m.WinStarted || m.GameOverStarted;

    /// <summary>The middle of the piece's collider in the world.</summary>
    public static Vector2 Centre(SceneObject piece)
    {
        var p = piece.Position;
        return new Vector2(p.X, p.Y);
    }
}
