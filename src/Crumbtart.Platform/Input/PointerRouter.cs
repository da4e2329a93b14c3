using System.Numerics;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;
using Crumbtart.Platform.UI;

namespace Crumbtart.Platform.Input;

/// <summary>
/// Turns the pointer into press, drag and release hooks. A press goes to the topmost thing under the
/// pointer: screen UI first, then world colliders, topmost by draw order. World colliders take presses
/// on the stage only (what lies beyond it is covered by the border), and an object whose sprite is
/// hidden takes none unless its collider says so. Drag goes every frame to the object the press began
/// on, and release goes to it too.
/// </summary>
public sealed class PointerRouter
{
    private readonly Engine _engine;
    private bool _wasDown;
    private readonly List<Collider> _candidates = new(64);

    internal PointerRouter(Engine engine) => _engine = engine;

    /// <summary>The object the current press began on, if any.</summary>
    public SceneObject? Pressed { get; private set; }
    /// <summary>The current press began over screen UI.</summary>
    public bool PressedOnScreen { get; private set; }

    /// <summary>Pointer in world coordinates through the main camera (depth 0).</summary>
    public Vector3 WorldPosition =>
        _engine.MainCamera?.ScreenToWorld(_engine.Input.MousePosition) ?? Vector3.Zero;

    /// <summary>Pointer in the screen layer's coordinates (fixed camera of size 5 centred on 0).</summary>
    public Vector3 ScreenLayerPosition => ScreenLayerAt(_engine.Input.PointerPosition);

    /// <summary>A view pixel in the screen layer's coordinates (fixed camera of size 5 centred on 0).</summary>
    public Vector3 ScreenLayerAt(Vector2 viewPixels)
    {
        var aspect = (float)_engine.ScreenWidth / _engine.ScreenHeight;
        return new Vector3((viewPixels.X / _engine.ScreenWidth * 2 - 1) * 5 * aspect, (viewPixels.Y / _engine.ScreenHeight * 2 - 1) * 5, 0);
    }

    /// <summary>
    /// The object a press at this view pixel would go to right now (screen UI first, then world colliders),
    /// or null. The walkthrough bot asks this before it presses, so it only reaches for what a finger can.
    /// </summary>
    public SceneObject? TargetAt(Vector2 viewPixels) =>
        HitTest(ScreenLayerAt(viewPixels), screenLayer: true)
        ?? (_engine.IsOnStage(viewPixels) && _engine.MainCamera is { } cam
            ? HitTest(cam.ScreenToWorld(new Vector3(viewPixels, 0)), screenLayer: false)
            : null);

    internal void Update()
    {
        var input = _engine.Input;
        var down = input.PointerDown;
        if (down && !_wasDown)
        {
            _wasDown = true;
            if (input.PointerInView) BeginPress();
        }
        else if (down && Pressed != null)
        {
            if (Pressed.IsDestroyed) Pressed = null;
            else Dispatch(Pressed, Hook.Drag);
        }
        else if (!down && _wasDown)
        {
            _wasDown = false;
            var target = Pressed;
            Pressed = null;
            if (target != null && !target.IsDestroyed) Dispatch(target, Hook.Up);
        }
        if (!down) _wasDown = false;
    }

    private void BeginPress()
    {
        var hit = TargetAt(_engine.Input.PointerPosition);
        Pressed = hit;
        PressedOnScreen = hit != null && IsOnScreen(hit);
        if (hit != null) Dispatch(hit, Hook.Down);
    }

    /// <summary>The topmost active collider object under a point of the given layer.</summary>
    public SceneObject? HitTest(Vector3 point, bool screenLayer)
    {
        SceneObject? best = null;
        var bestOrder = int.MinValue;
        var bestIndex = -1;
        var index = 0;
        foreach (var o in _engine.AllObjects())
        {
            index++;
            if (!o.ActiveInHierarchy) continue;
            var col = o.Get<Collider>();
            if (col == null || !col.Enabled || !col.ReceivesPointer) continue;
            if (!col.PressWhenHidden && o.Get<SpriteRenderer>() is { Enabled: false }) continue;
            if (IsOnScreen(o) != screenLayer) continue;
            if (!col.Contains(new Vector2(point.X, point.Y))) continue;
            var order = o.Get<SpriteRenderer>()?.SortingOrder ?? col.PointerOrder;
            if (order > bestOrder || (order == bestOrder && index > bestIndex))
            {
                best = o;
                bestOrder = order;
                bestIndex = index;
            }
        }
        return best;
    }

    /// <summary>Whether an object belongs to the screen layer (it or an ancestor has a canvas).</summary>
    public static bool IsOnScreen(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<Canvas>() != null) return true;
        return false;
    }

    private enum Hook { Down, Drag, Up }

    private void Dispatch(SceneObject target, Hook hook)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Down: c.OnPointerDown(); break;
                    case Hook.Drag: c.OnPointerDrag(); break;
                    case Hook.Up: c.OnPointerUp(); break;
                }
            }
            catch (Exception ex)
            {
                _engine.ReportFailure(c, "pointer " + hook.ToString().ToLowerInvariant(), ex);
            }
            if (comps.Count <= i) break;
        }
    }

    /// <summary>Forgets the current press (scene loads).</summary>
    internal void Reset() => Pressed = null;
}
