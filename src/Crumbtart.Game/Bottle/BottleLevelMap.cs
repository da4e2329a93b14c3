using System.Globalization;
using System.Numerics;
using Crumbtart.Game.Toolkit;
using Crumbtart.Platform;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Bottle;

/// <summary>
/// The map of the bottle game on its start screen: every level as a badge on a winding path that the
/// child scrolls up and down with a finger, the first level at the bottom. A badge shows the level's
/// number in big digits and the stars won there; a level not reached yet wears a lock; the level the
/// child is at pulses. A tap on a reached badge plays that level again (the level reached stays).
/// </summary>
public sealed class BottleLevelMap : GameBehaviour
{
    /// <summary>The window of the map, in world y: badges outside it are hidden.</summary>
    public float top = 2.5f;
    public float bottom = -2.2f;
    /// <summary>Height from one level to the next, and how far the path winds to either side.</summary>
    public float spacing = 0.85f;
    public float swing = 1.1f;
    /// <summary>A press that moves less than this is a tap on a badge, not a scroll.</summary>
    public const float TapSlop = 0.2f;

    private readonly Dictionary<int, SceneObject> _shown = new();
    private List<int> _levels = new();
    private SceneObject _path = null!;
    private float _scroll, _lowest, _highest;
    private float _pressY, _pressScroll;
    private bool _moved;
    private int _reached;

    /// <summary>The level the child has reached (and the start button opens).</summary>
    public int Reached => _reached;

    /// <summary>The levels on the map, in order.</summary>
    public IReadOnlyList<int> Levels => _levels;

    /// <summary>A level's badge while it is in the map's window (only those are made), else null.</summary>
    public SceneObject? BadgeOf(int level) => _shown.TryGetValue(level, out var stop) ? stop.FindChild("Badge") : null;

    protected override void OnCreated()
    {
        _levels = Bottle_GameManager.LevelsOf(Engine);
        _reached = Bottle_GameManager.ReachedLevel(Engine);
        _path = Engine.CreateObject("Level_Path", Object);
        var reachedIndex = Math.Max(0, _levels.IndexOf(_reached));
        // the path scrolls between its first level at the window's foot and its last at the window's head
        var centre = Object.Position.Y;
        _highest = bottom + 0.65f - centre;
        _lowest = Math.Min(_highest, top - 0.45f - centre - (_levels.Count - 1) * spacing);
        _scroll = Math.Clamp((bottom + 0.6f + top - 0.4f) / 2 - centre - reachedIndex * spacing, _lowest, _highest);
        Apply();
        // beside the play button, the number of the level it opens
        if (Find("Play_Level") is { } play)
        {
            var badge = Picture("Badge", play, Vector3.Zero, "Bottle/map_node", 0, 1.15f);
            badge.Renderer!.Color = Tint(_reached);
            Digits(play, reachedIndex + 1, 0.5f, new Vector3(0, 0.07f, 0), 2);
        }
    }

    /// <summary>One stop of the path: the dots from the level before and the level's badge.</summary>
    private SceneObject MakeStop(int i)
    {
        var level = _levels[i];
        var stop = Engine.CreateObject("Map_" + level.ToString(CultureInfo.InvariantCulture), _path);
        var at = Place(i);
        if (i > 0)
        {
            var before = Place(i - 1);
            for (var k = 1; k <= 2; k++) Picture("Path_Dot", stop, Vector3.Lerp(before, at, k / 3f), "Bottle/map_path", 1, 0.75f);
        }
        var badge = Picture("Badge", stop, at, "Bottle/map_node", 3, 0.85f);
        var locked = level > _reached;
        badge.Renderer!.Color = locked ? new Color(0.72f, 0.74f, 0.78f, 1) : Tint(level);
        Digits(badge, i + 1, 0.36f, new Vector3(0, 0.06f, 0), 4);
        if (locked) Picture("Lock", badge, new Vector3(0.36f, -0.3f, 0), "Bottle/map_lock", 6, 0.6f);
        else Stars(badge, Engine.Settings.Get(Bottle_GameManager.StarsKey(level)));
        if (level == _reached)
            Tweens.Scale(badge, badge.LocalScale * 1.15f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return stop;
    }

    /// <summary>Where the i-th level's badge lies on the unscrolled path.</summary>
    private Vector3 Place(int i) => new(swing * MathF.Sin(i * 1.1f), i * spacing, 0);

    private static Color Tint(int level) => (level % 4) switch
    {
        0 => new Color(1f, 0.8f, 0.55f, 1),
        1 => new Color(0.62f, 0.9f, 1f, 1),
        2 => new Color(1f, 0.72f, 0.85f, 1),
        _ => new Color(0.7f, 0.95f, 0.7f, 1),
    };

    private SceneObject Picture(string name, SceneObject parent, Vector3 at, string sprite, int order, float scale)
    {
        var o = Engine.CreateObject(name, parent);
        o.LocalPosition = at;
        o.LocalScale = new Vector3(scale, scale, 1);
        o.Add(new SpriteRenderer { Sprite = Engine.Resources.LoadSprite(sprite, this), SortingOrder = 20 + order });
        return o;
    }

    /// <summary>A number in the map's digits, centred on a point of its parent.</summary>
    public SceneObject Digits(SceneObject parent, int number, float scale, Vector3 at, int order)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        var row = Engine.CreateObject("Number", parent);
        row.LocalPosition = at;
        const float width = 0.5f;
        for (var i = 0; i < text.Length; i++)
        {
            var x = (i - (text.Length - 1) / 2f) * width * scale;
            Picture("Digit_" + text[i], row, new Vector3(x, 0, 0), "Bottle/digit_" + text[i], order, scale);
        }
        return row;
    }

    private void Stars(SceneObject badge, int stars)
    {
        for (var i = 0; i < 3; i++)
        {
            var at = new Vector3((i - 1) * 0.32f, -0.52f + (i == 1 ? -0.06f : 0), 0);
            Picture(i < stars ? "Star_Won" : "Star_Slot", badge, at, i < stars ? "Bottle/star" : "Bottle/star_slot", 5, 0.28f);
        }
    }

    /// <summary>Moves the path and makes the stops that came into the window (and lets go of those that left it).</summary>
    private void Apply()
    {
        _path.LocalPosition = new Vector3(0, _scroll, 0);
        var y0 = _path.Position.Y;
        for (var i = 0; i < _levels.Count; i++)
        {
            var inside = InWindow(y0 + Place(i).Y);
            var level = _levels[i];
            if (inside && !_shown.ContainsKey(level)) _shown[level] = MakeStop(i);
            else if (!inside && _shown.Remove(level, out var gone)) Engine.Destroy(gone);
        }
    }

    /// <summary>Whether a badge at this height shows whole in the window, its stars included.</summary>
    private bool InWindow(float y) => y >= bottom + 0.6f && y <= top - 0.4f;

    /// <summary>Scrolls the path by this much (up is positive), within its ends.</summary>
    public void ScrollBy(float dy)
    {
        _scroll = Math.Clamp(_scroll + dy, _lowest, _highest);
        Apply();
    }

    protected override void OnPointerDown()
    {
        _pressY = Engine.Pointer.WorldPosition.Y;
        _pressScroll = _scroll;
        _moved = false;
    }

    protected override void OnPointerDrag()
    {
        var dy = Engine.Pointer.WorldPosition.Y - _pressY;
        if (MathF.Abs(dy) > TapSlop) _moved = true;
        if (!_moved) return;
        _scroll = Math.Clamp(_pressScroll + dy, _lowest, _highest);
        Apply();
    }

    protected override void OnPointerUp()
    {
        if (_moved) return;
        var p = Engine.Pointer.WorldPosition;
        foreach (var (level, stop) in _shown)
        {
            if (level > _reached || stop.FindChild("Badge") is not { } badge) continue;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(badge.Position.X, badge.Position.Y)) < 0.5f)
            {
                LoadScene(level);
                return;
            }
        }
    }
}
