using System.Numerics;
using Crumbtart.Platform;
using Crumbtart.Platform.Audio;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Tweening;

namespace Crumbtart.Game.Toolkit.Drag;

/// <summary>What the walkthrough bot and tools may read of any drag component.</summary>
public interface IDraggable
{
    SceneObject Object { get; }
    /// <summary>The rectangle a release is tested against right now, or null for tools.</summary>
    DropRect? CurrentDropRect { get; }
    /// <summary>The box a tool is kept in while dragged, or null.</summary>
    DropRect? ClampBox { get; }
    bool IsTool { get; }
    bool IsKnown { get; }
}

/// <summary>
/// The steps every drag shares: keep the grab offset at press, follow the pointer while held,
/// and raise the three hook events. Nothing in the game subscribes to the events; they are hooks.
/// An object that gets a drag and has no collider gets one fitted to its sprite.
/// </summary>
[NeedsPresses]
public abstract class DragBase : Component
{
    // Only its depth is read when the pointer is converted, and nothing assigns it: the depth is 0.
#pragma warning disable CS0649
    private Vector3 screenPoint;
#pragma warning restore CS0649
    private Vector3 offset;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    public Vector3 Offset => offset;

    /// <summary>
    /// A press that began on the object while this component was on it is under way. A component attached
    /// while a finger was already down on its object saw no press: it has no grab offset and no return point,
    /// so it leaves that drag and its release alone.
    /// </summary>
    protected bool Held { get; private set; }

    protected override void OnCreated() => Engine.Input.MultiTouchEnabled = false;

    protected Vector3 PointerWorld() =>
        Engine.MainCamera?.ScreenToWorld(new Vector3(Engine.Input.PointerPosition, screenPoint.Z)) ?? Vector3.Zero;

    /// <summary>Press steps shared by every drag: offset, cursor, the down event.</summary>
    protected void BeginPress()
    {
        var objectPos = Object.Position;
        offset = objectPos - PointerWorld();
        Held = true;
        Engine.Input.CursorVisible = true;
        ActionDownEvent?.Invoke();
    }

    /// <summary>Drag steps shared by every drag: follow the pointer with the offset kept, the move event.</summary>
    protected void FollowPointer()
    {
        Object.Position = PointerWorld() + offset;
        ActionMoveEvent?.Invoke();
    }

    /// <summary>Release steps shared by every drag: cursor, the up event.</summary>
    protected void EndPress()
    {
        Held = false;
        Engine.Input.CursorVisible = true;
        ActionUpEvent?.Invoke();
    }
}

/// <summary>
/// The press, drag and release mechanism every activity scene shares. A scene's variant only says,
/// per object name, where the object may be dropped, which handler of the scene controller a good drop
/// calls, and which small extras run on press and on a failed drop.
/// </summary>
public abstract class DragComponent<TController> : DragBase, IDraggable where TController : Component
{
    private Vector3 pos;

    /// <summary>Whether the class plays "Down_Sound" on every press.</summary>
    protected virtual bool PlaysDownSound => true;
    /// <summary>What a failed drop does.</summary>
    protected virtual FailureFeedback Failure => FailureFeedback.Return | FailureFeedback.UpSound;
    /// <summary>The objects this class knows, by name.</summary>
    protected abstract IReadOnlyDictionary<string, DragRule<TController>> Rules { get; }

    /// <summary>Where the drag began (the return point).</summary>
    public Vector3 StartPosition => pos;

    private DragRule<TController>? Rule => Rules.GetValueOrDefault(Object.Name);

    public bool IsKnown => Rule != null || Object.Has<DropArea>();
    public bool IsTool => Rule?.Tool != null;
    public DropRect? ClampBox => Rule?.Tool?.Clamp;

    public DropRect? CurrentDropRect => Object.Has<DropArea>() ? DropArea.Active(Object, Controller)?.Rect : null;

    /// <summary>The scene controller: the single instance of its class in the loaded scene.</summary>
    protected TController? Controller => FindInstance<TController>();

    // ---------------------------------------------------------------- the idle wiggle

    /// <summary>Seconds a draggable object lies still and untouched before it wiggles to say "pick me".</summary>
    public const float IdleHintDelay = 4f;

    private double _idleSince = double.NaN;
    private TweenHandle _wiggle;
    private float _restAngle;

    /// <summary>The "pick me" wiggle is under way.</summary>
    public bool IsWiggling => _wiggle.IsActive;

    protected override void OnEnabled()
    {
        _idleSince = Engine.Time.Now;
        CheckDropData();
    }

    /// <summary>
    /// An object's drop areas in the scene data must be for this drag class, or a twin of it (a drag class of
    /// the same controller, as scene 6 has two): their handlers are that controller's.
    /// </summary>
    private void CheckDropData()
    {
        foreach (var c in Object.Components)
        {
            if (c is DropArea a && a.DragType != GetType() && (a.DragType == null || DropArea.ControllerOf(a.DragType) != typeof(TController)))
                throw new InvalidOperationException($"'{Object.Name}' has a drop area for {a.DragType?.Name ?? "no drag class"} but carries {GetType().Name}");
        }
    }

    protected override void OnFrame()
    {
        if (Held || Rule?.Tool != null || !Object.Has<DropArea>()) return;
        var now = Engine.Time.Now;
        if (_wiggle.IsActive) return;
        // anything moving it (a slide in, a pose) restarts the wait
        if (Engine.Tweens.IsTweening(Object)) { _idleSince = now; return; }
        if (now - _idleSince < IdleHintDelay) return;
        _idleSince = now;
        _restAngle = Object.LocalEulerAngles.Z;
        var angles = Object.LocalEulerAngles;
        _wiggle = Engine.Tweens.RotateLocal(Object, angles with { Z = _restAngle + 7f }, 0.12f)
            .SetEase(Ease.InOutSine).SetLoops(4, LoopType.Yoyo);
    }

    private void StopWiggle()
    {
        if (!_wiggle.IsActive) return;
        _wiggle.Kill();
        Object.LocalEulerAngles = Object.LocalEulerAngles with { Z = _restAngle };
    }

    protected override void OnDisabled() => StopWiggle();

    protected override void OnPointerDown()
    {
        StopWiggle();
        _idleSince = Engine.Time.Now;
        BeginPress();
        _followedAt = Engine.Input.PointerPosition;
        pos = Object.Position;
        _returnLocal = Object.LocalPosition;
        if (PlaysDownSound) Play("Down_Sound");
        var rule = Rule;
        if (rule == null) return;
        rule.OnPress?.Invoke(this);
        if (rule.Tool is { } tool)
        {
            if (tool.HeldSound != null) Play(tool.HeldSound);
            if (tool.HeldSprite != null) SetSprite(tool.HeldSprite);
        }
    }

    protected override void OnPointerDrag()
    {
        if (!Held) return;
        Follow();
    }

    /// <summary>Where the pointer was (view pixels) when the object last followed it, or was pressed.</summary>
    private System.Numerics.Vector2 _followedAt;

    /// <summary>To the pointer with the grab offset kept, and for a tool back inside its box.</summary>
    private void Follow()
    {
        _followedAt = Engine.Input.PointerPosition;
        FollowPointer();
        if (Rule?.Tool?.Clamp is { } box)
        {
            var p = Object.Position;
            var clamped = box.Clamp(p);
            if (clamped != p) Object.Position = clamped;
        }
    }

    protected override void OnPointerUp()
    {
        if (!Held) return;
        // the pointer may have moved since the last frame that dragged: a flick (press, one quick jump and
        // release between two frames) is let go where the finger left it, not where the last frame saw it
        if (Engine.Input.PointerPosition != _followedAt) Follow();
        _idleSince = Engine.Time.Now;
        EndPress();
        var rule = Rule;
        var areas = Object.Has<DropArea>();
        if (rule == null && !areas) return;
        if (rule?.Tool is { } tool)
        {
            if (tool.UpSoundOnRelease) Play("Up_Sound");
            if (tool.HeldSound != null) Find(tool.HeldSound)?.Get<AudioSource>()?.Stop();
            if (tool.RestSprite != null) SetSprite(tool.RestSprite);
            if (tool.ReturnOnRelease) ReturnToStart();
            return;
        }
        var controller = Controller;
        if (DropArea.Active(Object, controller) is { } area && area.Accepts(Object.Position, PointerWorld()))
        {
            var dropped = Object;
            Succeed(controller, c => area.Call(c, dropped));
            return;
        }
        if ((Failure & FailureFeedback.Return) != 0) ReturnToStart();
        if ((Failure & FailureFeedback.UpSound) != 0) Play("Up_Sound");
        rule?.OnFail?.Invoke(this);
    }

    /// <summary>A good drop: the drag component and the box collider come off, then the handler runs.</summary>
    private void Succeed(TController? controller, Action<TController> handler)
    {
        var obj = Object;
        obj.Remove(this);
        var collider = obj.Get<BoxCollider>();
        if (collider != null) obj.Remove(collider);
        if (controller == null)
        {
            throw new MissingReferenceException($"no {typeof(TController).Name} in the scene for the drop of '{obj.Name}'");
        }
        handler(controller);
    }

    /// <summary>Where the press began, in the parent's frame (the same as <see cref="StartPosition"/> for a root object).</summary>
    private Vector3 _returnLocal;

    /// <summary>
    /// Puts the object back where the press began, at once. An object on a moving parent (a piece on a tray
    /// that was still sliding in) goes back to its place on the parent, not to the point where the parent was.
    /// </summary>
    private void ReturnToStart()
    {
        if (Object.Parent == null) Object.Position = pos;
        else Object.LocalPosition = _returnLocal;
    }

    // ---------------------------------------------------------------- helpers for extras

    public void Play(string audioObject) => FindRequired(audioObject).GetRequired<AudioSource>().Play();

    public void SetSprite(string resource)
    {
        var sprite = Engine.Resources.LoadSprite(resource, this);
        if (sprite != null) Object.GetRequired<Crumbtart.Platform.Rendering.SpriteRenderer>().Sprite = sprite;
    }

    /// <summary>Hides a hand pointer and pauses its tweens (a press extra).</summary>
    public void HideHand(string hand, params string[] tweenIds) => HandPointer.Hide(this, hand, tweenIds);

    /// <summary>Shows a hand pointer again and resumes its tweens (a failure extra).</summary>
    public void ShowHand(string hand, params string[] tweenIds) => HandPointer.Show(this, hand, tweenIds);
}
