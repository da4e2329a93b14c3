/*
 * Turns named parameters into sprite changes. Configure fills the state and transition tables from
 * YAML, and game code then sets parameters or calls Play. AnimatorSystem keeps a list of animators
 * per engine, filled and emptied by the attach and detach callbacks, and its Update ticks the ones
 * that are active and enabled. Each tick may change state through Enter, then Apply works out the
 * frame from the time since the state began. No frame counter is stored, so the picture depends
 * only on the clock, the start time and the frame rate.
 */
using Crumbtart.Platform.Content;
using Crumbtart.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Crumbtart.Platform.Animation;

/// <summary>An authored animation state: sprite frames at a frame rate, optionally looping, optionally moving on.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public Sprite[] Frames = Array.Empty<Sprite>();
    public float Fps = 10f;
    public bool Loop = true;
    /// <summary>State entered when a non-looping state has shown its last frame.</summary>
    public string? Next;
}

/// <summary>A transition: from a state (or any) to a state when a parameter matches.</summary>
public sealed class AnimatorTransition
{
    /// <summary>
    /// Null matches whatever state is current, even none; a named source matches only while that
    /// state is current.
    /// </summary>
    public string? From;
    public string To = "";
    public string Parameter = "";
    public bool IsBool;
    public bool BoolValue;
    public int IntValue;
}

/// <summary>
/// Drives its object's sprite from authored states. Named bool and integer parameters choose the state
/// through transitions, checked every frame.
/// </summary>
public sealed class Animator : Component, IConfigurable, IEngineListener
{
    /// <summary>
    /// Parameters never set read as false or 0, so a transition waiting for false or 0 can match
    /// before any code sets its parameter.
    /// </summary>
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    public Dictionary<string, AnimatorState> States = new(StringComparer.Ordinal);
    public List<AnimatorTransition> Transitions = new();
    public string? Initial;
    [NoCopy] private AnimatorState? _state;
    /// <summary>
    /// Engine time at which the current state was entered; both the frame index and the move to
    /// Next are measured from it.
    /// </summary>
    [NoCopy] private double _stateStart;

    public string? CurrentState => _state?.Name;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void Configure(ComponentConfig c)
    {
        Initial = c.String("initial");
        if (c.Raw("states") is YamlMappingNode states)
        {
            foreach (var (k, v) in states.Children)
            {
                var name = ((YamlScalarNode)k).Value!;
                if (v is not YamlMappingNode m) { c.Problem(v, $"animator state '{name}' is a mapping"); continue; }
                var st = new AnimatorState { Name = name };
                if (Yaml.Child(m, "frames") is YamlSequenceNode frames)
                {
                    var list = new List<Sprite>();
                    foreach (var f in frames)
                    {
                        var fname = ((YamlScalarNode)f).Value!;
                        // An unknown sprite is reported and left out, so the state has fewer
                        // frames and a shorter duration.
                        if (c.Engine.Sprites.TryGet(fname, out var sp)) list.Add(sp);
                        else c.Problem(f, $"animator state '{name}': no sprite named '{fname}'");
                    }
                    st.Frames = list.ToArray();
                }
                st.Fps = Yaml.Float(c.File, m, "fps") ?? 10f;
                st.Loop = Yaml.Bool(c.File, m, "loop") ?? true;
                st.Next = Yaml.String(m, "next");
                States[name] = st;
            }
        }
        // Must follow the states block, because each target is checked against States.
        if (c.Raw("transitions") is YamlSequenceNode trs)
        {
            foreach (var t in trs.OfType<YamlMappingNode>())
            {
                var tr = new AnimatorTransition { From = Yaml.String(t, "from"), To = Yaml.String(t, "to") ?? "" };
                // The word "any" is reserved here, so a state with that name cannot be singled out
                // as a source.
                if (tr.From == "any") tr.From = null;
                // If both keys are present, "bool" wins and "int" is ignored.
                if (Yaml.String(t, "bool") is { } b)
                {
                    tr.IsBool = true;
                    tr.Parameter = b;
                    tr.BoolValue = Yaml.Bool(c.File, t, "is") ?? true;
                }
                else if (Yaml.String(t, "int") is { } i)
                {
                    tr.Parameter = i;
                    tr.IntValue = Yaml.Int(c.File, t, "equals") ?? 0;
                }
                else c.Problem(t, "a transition needs 'bool' or 'int'");
                if (!States.ContainsKey(tr.To)) c.Problem(t, $"transition to unknown state '{tr.To}'");
                Transitions.Add(tr);
            }
        }
        if (Initial != null && !States.ContainsKey(Initial)) c.Problem($"animator: unknown initial state '{Initial}'");
    }

    void IEngineListener.Attached(Engine engine) => AnimatorSystem.Register(engine, this);
    void IEngineListener.Detached(Engine engine) => AnimatorSystem.Unregister(engine, this);

    protected internal override void OnEnabled()
    {
        // Only the first enabling enters the initial state; a later one keeps the current state
        // and its start time.
        if (_state == null && Initial != null) Enter(Initial);
    }

    /// <summary>Switches to a state by name at once.</summary>
    public void Play(string state) => Enter(state);

    private void Enter(string name)
    {
        // An unknown name is reported and leaves the current state running.
        if (!States.TryGetValue(name, out var st))
        {
            Engine.ReportFailure(this, "animator", new MissingReferenceException($"no animator state '{name}' on '{Object.Name}'"));
            return;
        }
        _state = st;
        _stateStart = Engine.Time.Now;
        // Shows the first frame at once instead of waiting for the next tick.
        Apply();
    }

    internal void Tick()
    {
        foreach (var t in Transitions)
        {
            if (t.From != null && t.From != _state?.Name) continue;
            // Without this, a parameter that stays matched would re-enter its state every tick and
            // hold it on frame 0.
            if (t.To == _state?.Name) continue;
            var match = t.IsBool ? GetBool(t.Parameter) == t.BoolValue : GetInteger(t.Parameter) == t.IntValue;
            // List order is priority: the first match wins, and at most one transition fires per
            // tick.
            if (match) { Enter(t.To); break; }
        }
        if (_state == null) return;
        if (!_state.Loop && _state.Next != null && _state.Frames.Length > 0)
        {
            // Four frames at 10 fps last 0.4 s. The floor of 0.01 avoids dividing by zero or a
            // negative rate.
            var duration = _state.Frames.Length / Math.Max(0.01f, _state.Fps);
            if (Engine.Time.Now - _stateStart >= duration) { Enter(_state.Next); return; }
        }
        Apply();
    }

    private void Apply()
    {
        if (_state == null || _state.Frames.Length == 0) return;
        var r = Object.Get<SpriteRenderer>();
        if (r == null) return;
        var frame = (int)((Engine.Time.Now - _stateStart) * _state.Fps);
        // With four frames at 10 fps, 0.55 s gives frame 5: looping wraps it to 1, otherwise it
        // stays on the last, 3.
        frame = _state.Loop ? frame % _state.Frames.Length : Math.Min(frame, _state.Frames.Length - 1);
        r.Sprite = _state.Frames[frame];
    }
}

internal static class AnimatorSystem
{
    /// <summary>
    /// Keys are held weakly, so this static table does not keep an engine alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<Animator>> All = new();

    public static void Register(Engine engine, Animator a) => All.GetOrCreateValue(engine).Add(a);
    public static void Unregister(Engine engine, Animator a)
    {
        if (All.TryGetValue(engine, out var l)) l.Remove(a);
    }

    public static void Update(Engine engine)
    {
        if (!All.TryGetValue(engine, out var list)) return;
        // Indexing, unlike foreach, does not throw if a tick causes an animator to be registered.
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[i].Tick();
    }
}
