using System.Numerics;
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Physics;

namespace Crumbtart.Platform.UI;

/// <summary>Marks an object whose subtree is screen UI: drawn over the world with a fixed camera, hit first.</summary>
public sealed class Canvas : Component, IConfigurable
{
    /// <summary>
    /// Drawn in the window's strip beside the view when the window has one (<see cref="Engine.Layout"/>),
    /// else on the screen layer like any canvas. The strip's camera has the screen layer's scale, centred on the strip.
    /// </summary>
    public bool InStrip { get; set; }

    public void Configure(ComponentConfig c) { }
}

/// <summary>
/// A toolkit button on a sprite: it calls an operation by name on a target component when a press that
/// began on it is released over it. A disabled button ignores presses. The target and the operation can
/// be changed at run time. Pressing shrinks the button a little, so a child sees it react.
/// </summary>
public class Button : Component, IConfigurable
{
    /// <summary>Class name of the target component; the single instance in the loaded scene is called unless <see cref="TargetObject"/> is set.</summary>
    public string? TargetType;
    public SceneObject? TargetObject;
    /// <summary>Name of the operation to invoke.</summary>
    public string? Operation;
    /// <summary>Optional argument for operations that take one.</summary>
    public object? Argument;
    /// <summary>Shrink while pressed.</summary>
    public bool PressFeedback = true;
    public float PressedScale = 0.92f;

    /// <summary>Raised on every click, before the bound operation.</summary>
    public event Action? Clicked;

    [NoCopy] private Vector3 _restScale;
    [NoCopy] private bool _pressed;
    [NoCopy] private Vector2 _pressPoint;
    [NoCopy] private bool _handedToScroll;

    public bool IsPressed => _pressed;

    public virtual void Configure(ComponentConfig c)
    {
        TargetType = c.String("target");
        Operation = c.String("operation");
        var arg = c.Raw("argument") as YamlDotNet.RepresentationModel.YamlScalarNode;
        Argument = arg?.Value;
        PressFeedback = c.Bool("feedback", true);
        Enabled = c.Bool("enabled", true);
        c.ObjectRef("object", o => TargetObject = o);
        if (TargetType != null)
        {
            if (!c.Engine.Types.TryGet(TargetType, out var type)) c.Problem($"button on '{c.Object.Name}': unknown target type '{TargetType}'");
            else if (Operation == null) c.Problem($"button on '{c.Object.Name}': a target needs an operation");
            else if (OperationInvoker.FindOperation(type, Operation) == null)
                c.Problem($"button on '{c.Object.Name}': {TargetType} has no operation '{Operation}'");
        }
        else if (Operation != null) c.Problem($"button on '{c.Object.Name}': an operation needs a target");
    }

    /// <summary>Rebinds the button to another operation of the same target.</summary>
    public void SetOperation(string operation) => Operation = operation;

    public void SetTarget(string targetType, string operation)
    {
        TargetType = targetType;
        TargetObject = null;
        Operation = operation;
    }

    protected internal override void OnPointerDown()
    {
        _pressed = true;
        _handedToScroll = false;
        var p = PointOf();
        _pressPoint = new Vector2(p.X, p.Y);
        if (PressFeedback)
        {
            _restScale = Object.LocalScale;
            Object.LocalScale = _restScale * PressedScale;
        }
        var scroll = ScrollAncestor();
        scroll?.BeginDrag(p);
    }

    protected internal override void OnPointerDrag()
    {
        if (!_pressed) return;
        var scroll = ScrollAncestor();
        if (scroll == null) return;
        var p = PointOf();
        if (!_handedToScroll && MathF.Abs(p.X - _pressPoint.X) > 0.15f)
        {
            _handedToScroll = true;
            Release(false);
        }
        if (_handedToScroll) scroll.Drag(p);
    }

    protected internal override void OnPointerUp()
    {
        var scroll = ScrollAncestor();
        if (_handedToScroll)
        {
            scroll?.EndDrag();
            _handedToScroll = false;
            return;
        }
        scroll?.EndDrag();
        if (!_pressed) return;
        // the release counts over the button's resting shape: a tap near its edge, in the band the pressed
        // (shrunk) button no longer covers, is still a tap on the button
        if (PressFeedback && !Object.IsDestroyed) Object.LocalScale = _restScale;
        var p = PointOf();
        var col = Object.Get<Collider>();
        var inside = col == null || col.Contains(new Vector2(p.X, p.Y));
        Release(inside);
    }

    protected internal override void OnDisabled()
    {
        if (_pressed) Release(false);
    }

    private void Release(bool click)
    {
        _pressed = false;
        if (PressFeedback && !Object.IsDestroyed) Object.LocalScale = _restScale;
        if (click) Click();
    }

    /// <summary>Performs the click as if pressed (also used by tools and tests).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled) return;
        OnClicked();
        try { Clicked?.Invoke(); }
        catch (Exception ex) { Engine.ReportFailure(this, "a click handler", ex); }
        if (Operation == null || TargetType == null) return;
        Component? target = null;
        if (TargetObject != null && Engine.Types.TryGet(TargetType, out var t)) target = TargetObject.Get(t);
        else target = FindTarget();
        if (target == null)
        {
            Engine.ReportFailure(this, "button", new MissingReferenceException($"button '{Object.Name}': no {TargetType} in the scene"));
            return;
        }
        Engine.Invoker.Invoke(target, Operation, Argument);
    }

    protected virtual void OnClicked() { }

    private Component? FindTarget()
    {
        if (!Engine.Types.TryGet(TargetType!, out var type)) return null;
        foreach (var o in Engine.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.Get(type);
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    private Vector3 PointOf() =>
        Input.PointerRouter.IsOnScreen(Object) ? Engine.Pointer.ScreenLayerPosition : Engine.Pointer.WorldPosition;

    private ScrollView? ScrollAncestor()
    {
        for (var p = Object.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollView>() is { } s) return s;
        return null;
    }
}

/// <summary>A screen UI button: like a toolkit button, and it becomes the event system's selected element when clicked.</summary>
public sealed class UiButton : Button
{
    protected override void OnClicked() => Engine.SelectedUiObject = Object;
}

/// <summary>
/// A horizontal scroll view. Its first child is the content, which moves in x between 0 and
/// -(ContentWidth - ViewportWidth). The normalised position is 0 at the left end and 1 at the right end.
/// Dragging moves the content; on release it glides on with inertia.
/// </summary>
public sealed class ScrollView : Component, IConfigurable
{
    public float ViewportWidth = 5f;
    public float ContentWidth = 10f;
    /// <summary>How quickly a glide slows down (fraction of speed kept per second).</summary>
    public float DecelerationRate = 0.135f;
    public bool Inertia = true;
    [NoCopy] private float _velocity;
    [NoCopy] private bool _dragging;
    [NoCopy] private float _lastPointerX;
    [NoCopy] private double _lastTime;

    public void Configure(ComponentConfig c)
    {
        ViewportWidth = c.Float("viewport", 5f);
        ContentWidth = c.Float("content", 10f);
        Inertia = c.Bool("inertia", true);
        DecelerationRate = c.Float("deceleration", 0.135f);
    }

    public SceneObject? Content => Object.Children.Count > 0 ? Object.Children[0] : null;

    private float Range => Math.Max(0.0001f, ContentWidth - ViewportWidth);

    /// <summary>0 shows the left end of the content, 1 the right end.</summary>
    public float NormalizedPosition
    {
        get => Content == null ? 0 : Math.Clamp(-Content.LocalPosition.X / Range, 0, 1);
        set
        {
            if (Content == null) return;
            Content.LocalPosition = Content.LocalPosition with { X = -Math.Clamp(value, 0, 1) * Range };
        }
    }

    public bool IsDragging => _dragging;
    public float Velocity => _velocity;

    protected internal override void OnPointerDown() => BeginDrag(PointerPoint());
    protected internal override void OnPointerDrag() => Drag(PointerPoint());
    protected internal override void OnPointerUp() => EndDrag();

    private Vector3 PointerPoint() =>
        Input.PointerRouter.IsOnScreen(Object) ? Engine.Pointer.ScreenLayerPosition : Engine.Pointer.WorldPosition;

    internal void BeginDrag(Vector3 p)
    {
        _dragging = true;
        _velocity = 0;
        _lastPointerX = p.X;
        _lastTime = Engine.Time.Now;
    }

    internal void Drag(Vector3 p)
    {
        if (!_dragging || Content == null) return;
        var dx = p.X - _lastPointerX;
        _lastPointerX = p.X;
        var dt = (float)(Engine.Time.Now - _lastTime);
        _lastTime = Engine.Time.Now;
        MoveBy(dx);
        if (dt > 0) _velocity = 0.8f * (dx / dt) + 0.2f * _velocity;
    }

    internal void EndDrag() => _dragging = false;

    private void MoveBy(float dx)
    {
        if (Content == null) return;
        var x = Math.Clamp(Content.LocalPosition.X + dx, -Range, 0);
        Content.LocalPosition = Content.LocalPosition with { X = x };
    }

    protected internal override void OnFrame()
    {
        if (_dragging || !Inertia || MathF.Abs(_velocity) < 0.01f) return;
        var dt = Engine.Time.Delta;
        MoveBy(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        var x = Content?.LocalPosition.X ?? 0;
        if (x <= -Range + 1e-4f || x >= -1e-4f) _velocity = 0;
    }
}
