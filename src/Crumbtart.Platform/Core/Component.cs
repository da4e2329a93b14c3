using System.Numerics;
using Crumbtart.Platform.Sequences;

namespace Crumbtart.Platform;

/// <summary>
/// Behaviour attached to a scene object. Fields are set from scene data by name before any hook runs.
/// Hooks run only while the component is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool CreatedHookRan;
    internal bool EnabledHookActive;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;
    public Engine Engine => Object.Engine;
    public bool IsRemoved { get; internal set; }

    /// <summary>Enabled components receive hooks while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object != null && Object.ActiveInHierarchy && !IsRemoved) ActivityChanged(value);
        }
    }

    internal void SetEnabledRaw(bool enabled) => _enabled = enabled;

    public bool IsActiveAndEnabled => _enabled && !IsRemoved && Object != null && Object.ActiveInHierarchy;

    internal void ActivityChanged(bool nowActive)
    {
        if (IsRemoved) return;
        if (nowActive)
        {
            if (!Engine.Scenes.IsLoading(Object.Scene)) Engine.RunCreatedAndEnabled(this);
        }
        else if (EnabledHookActive)
        {
            EnabledHookActive = false;
            Engine.Guard(this, nameof(OnDisabled), OnDisabled);
            Engine.Sequences.StopAll(this);
        }
    }

    // ---------------------------------------------------------------- hooks

    /// <summary>Runs once, the first time the component is active, after every object of its scene exists.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Runs each time the component becomes active and enabled (after <see cref="OnCreated"/> the first time).</summary>
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every fixed physics step (50 Hz).</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>The pointer was pressed over this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>Every frame while a press that began on this object lasts.</summary>
    protected internal virtual void OnPointerDrag() { }
    /// <summary>The press that began on this object ended (wherever the pointer is now).</summary>
    protected internal virtual void OnPointerUp() { }
    /// <summary>A trigger collider of this object and another object started overlapping.</summary>
    protected internal virtual void OnTriggerEnter(SceneObject other) { }
    protected internal virtual void OnTriggerExit(SceneObject other) { }
    /// <summary>A solid contact between this object and another object began.</summary>
    protected internal virtual void OnContact(SceneObject other) { }
    protected internal virtual void OnDestroyed() { }

    internal bool Overrides(string hook) => Engine.HookTable.Overrides(GetType(), hook);

    // ---------------------------------------------------------------- sequences

    /// <summary>Starts a timed sequence owned by this component. Its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    /// <summary>Starts the sequence returned by a method of this component, found by name.</summary>
    public Sequence? StartSequence(string methodName) => Engine.Invoker.Invoke(this, methodName, null) as Sequence;

    /// <summary>
    /// Starts the steps that an operation called by name returned (a button's tap, a timer, a drop handler).
    /// A component may hold such calls back or wrap them; the argument is the one the operation was given.
    /// </summary>
    protected internal virtual Sequence? StartOperation(string name, object? argument, IEnumerator<Wait> steps) => StartSequence(steps);

    public void StopSequence(Sequence sequence) => Engine.Sequences.Stop(sequence);
    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Calls an operation of this component by name after a delay, then every interval seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Engine.Timers.Add(this, methodName, delay, interval);

    /// <summary>Calls an operation of this component by name once after a delay.</summary>
    public void Invoke(string methodName, float delay) => Engine.Timers.Add(this, methodName, delay, -1);

    public void CancelInvoke() => Engine.Timers.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Timers.Cancel(this, methodName);

    // ---------------------------------------------------------------- lookups used by game code

    /// <summary>The first active object with this name, in hierarchy order.</summary>
    public SceneObject? Find(string name) => Engine.Find(name);

    /// <summary>Like <see cref="Find"/>, but a missing object is an error naming the caller.</summary>
    public SceneObject FindRequired(string name) => Engine.FindRequired(name, this);

    /// <summary>The single instance of a component class in the loaded scenes.</summary>
    public T? FindInstance<T>() where T : Component => Engine.FindInstance<T>();

    public T? Get<T>() where T : class => Object.Get<T>();

    public Vector3 Position
    {
        get => Object.Position;
        set => Object.Position = value;
    }

    public override string ToString() => $"{GetType().Name} on {Object}";
}
