using System.Numerics;
using Crumbtart.Game.Bottle;
using Crumbtart.Platform;

namespace Crumbtart.Game.Autoplay;

/// <summary>
/// How the walkthrough bot plays a bottle level: like a child who has watched it played, it replays the
/// level's stored winning plan (bottle/level_plans.txt) with a hand's jitter and a child's pace, tapping
/// each piece where it is at the planned moment, then watches the caps; on the panels it goes on after a
/// win and tries again after a loss.
/// </summary>
internal sealed class BottleLevelPlayer
{
    private static readonly Dictionary<string, Dictionary<int, (string Win, string Lose)>> PlansByContent = new();

    private readonly Random _random;
    private Scene? _scene;
    private List<PieceTap>? _taps;
    private int _next;
    private double _start;
    private bool _down;

    public BottleLevelPlayer(int seed) => _random = new Random(seed * 31 + 7);

    /// <summary>The panel button a child takes when a level has ended: on after a win, again after a loss.</summary>
    public static Affordance? PanelChoice(IReadOnlyList<Affordance> found)
    {
        if (Bottle_GameManager.instance is not { Deciding: false, helper: false } level || level.IsRemoved) return null;
        var name = level.winPanel is { ActiveSelf: true } ? "Win_Next" : level.gameOverPanel is { ActiveSelf: true } ? "Lose_Retry" : null;
        return name == null ? null : found.FirstOrDefault(a => a.Target.Name == name);
    }

    /// <summary>
    /// One frame in a level being played: true when the frame is the player's (it pressed, let go or is
    /// waiting for the next planned moment), false outside a level or once its plan is spent.
    /// </summary>
    public bool Drive(Engine engine, Action<Vector2, bool> point)
    {
        if (Bottle_GameManager.instance is not { Deciding: true } level || level.IsRemoved || level.Engine != engine) return false;
        if (engine.Scenes.Current != _scene)
        {
            _scene = engine.Scenes.Current;
            _taps = PlanFor(engine);
            _next = 0;
            _start = engine.Time.Now;
            _down = false;
        }
        if (_taps == null) return false;
        var pieces = engine.Find(Bottle_GameManager.PiecesName);
        if (_down)
        {
            point(Vector2.Zero, false);
            _down = false;
            return true;
        }
        if (_next >= _taps.Count) return true;
        var tap = _taps[_next];
        if (engine.Time.Now - _start < tap.At) return true;
        _next++;
        var piece = pieces?.FindChild(tap.Piece);
        if (piece == null || piece.IsDestroying || piece.IsDestroyed || !piece.ActiveInHierarchy) return true;
        point(new Vector2(piece.Position.X, piece.Position.Y), true);
        _down = true;
        return true;
    }

    private List<PieceTap>? PlanFor(Engine engine)
    {
        Dictionary<int, (string Win, string Lose)> plans;
        lock (PlansByContent)
        {
            if (!PlansByContent.TryGetValue(engine.ContentRoot, out plans!))
                PlansByContent[engine.ContentRoot] = plans = LevelPlans.Load(engine.ContentRoot);
        }
        if (!plans.TryGetValue(engine.Scenes.CurrentBuildIndex, out var p)) return null;
        return LevelPlayers.Jittered(LevelPlans.Read(p.Win), _random);
    }
}
