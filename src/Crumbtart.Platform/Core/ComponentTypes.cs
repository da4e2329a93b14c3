/*
 * Turns names written in scene data into component classes and method calls. ComponentTypes scans
 * assemblies into a name-to-class table. OperationInvoker finds a method by name on a component's
 * runtime type, converts its argument, calls it and sends failures to the engine's ReportFailure,
 * which throws in strict mode and logs otherwise. TimerService holds due times against the engine
 * clock; its Update, run once per frame, calls due operations through the invoker with no
 * argument.
 */
using System.Reflection;

namespace Crumbtart.Platform;

/// <summary>Component classes by their plain class name, as scene data names them.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        // The platform's own classes go in first, because AddAssembly lets a later class replace
        // only one from this assembly.
        AddAssembly(typeof(Component).Assembly);
        foreach (var a in assemblies) AddAssembly(a);
    }

    public void AddAssembly(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            // Adding the same assembly twice passes, since the type found is the same one. Two
            // different classes sharing a plain name throw, even in different namespaces, unless
            // the earlier one is the platform's.
            if (_byName.TryGetValue(t.Name, out var existing) && existing != t && existing.Assembly != typeof(Component).Assembly)
                throw new InvalidOperationException($"two component classes are named {t.Name}: {existing.FullName} and {t.FullName}");
            _byName[t.Name] = t;
        }
    }

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);

    public IEnumerable<string> Names => _byName.Keys;
}

/// <summary>Calls component operations by name (buttons, timers, toolbox bindings). Methods are looked up once.</summary>
internal sealed class OperationInvoker
{
    private readonly Engine _engine;
    /// <summary>
    /// A failed lookup is stored as null, so a missing name is searched once per type but still
    /// reported on every call.
    /// </summary>
    private readonly Dictionary<(Type, string), MethodInfo?> _cache = new();

    public OperationInvoker(Engine engine) => _engine = engine;

    /// <summary>
    /// Takes the first method of that name with at most one parameter; longer overloads are passed
    /// over. Private methods declared on a base class are not found, because reflection omits them
    /// here.
    /// </summary>
    public static MethodInfo? FindOperation(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length <= 1) return m;
        }
        return null;
    }

    public static bool AcceptsArgument(MethodInfo m) => m.GetParameters().Length == 1;

    /// <summary>Invokes the operation; an iterator of waits is started as a sequence owned by the component.</summary>
    public object? Invoke(Component target, string name, object? argument)
    {
        var key = (target.GetType(), name);
        if (!_cache.TryGetValue(key, out var method))
        {
            method = FindOperation(target.GetType(), name);
            _cache[key] = method;
        }
        if (method == null)
        {
            var err = new MissingReferenceException($"{target.GetType().Name} has no operation '{name}'");
            _engine.ReportFailure(target, $"operation '{name}'", err);
            return null;
        }
        object? result;
        try
        {
            var ps = method.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { ConvertArgument(argument, ps[0].ParameterType) };
            result = method.Invoke(target, args);
        }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            // Reports the operation's own exception rather than reflection's wrapper.
            _engine.ReportFailure(target, $"operation '{name}'", tie.InnerException);
            return null;
        }
        if (result is IEnumerator<Sequences.Wait> routine) return target.StartOperation(name, argument, routine);
        return result;
    }

    private static object? ConvertArgument(object? value, Type type)
    {
        // A null argument becomes the default of a value type, so a timer calling a method with an
        // int parameter passes 0.
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Repeating and delayed calls of component operations by name.</summary>
public sealed class TimerService
{
    private sealed class Timer
    {
        public Component Owner = null!;
        public string Method = "";
        public double Next;
        public float Interval;
    }

    private readonly Engine _engine;
    private readonly List<Timer> _timers = new();
    /// <summary>
    /// Walked instead of the live list, since a called operation may add or cancel timers.
    /// </summary>
    private readonly List<Timer> _snapshot = new();

    internal TimerService(Engine engine) => _engine = engine;

    public int Count => _timers.Count;

    internal void Add(Component owner, string method, float delay, float interval)
    {
        if (OperationInvoker.FindOperation(owner.GetType(), method) == null)
        {
            _engine.ReportFailure(owner, $"timer '{method}'", new MissingReferenceException($"{owner.GetType().Name} has no operation '{method}'"));
            return;
        }
        // A negative delay counts as zero.
        _timers.Add(new Timer { Owner = owner, Method = method, Next = _engine.Time.Now + Math.Max(0, delay), Interval = interval });
    }

    internal void Cancel(Component owner, string? method) =>
        _timers.RemoveAll(t => t.Owner == owner && (method == null || t.Method == method));

    public bool IsInvoking(Component owner, string method) => _timers.Any(t => t.Owner == owner && t.Method == method);

    internal void Update()
    {
        if (_timers.Count == 0) return;
        var now = _engine.Time.Now;
        _snapshot.Clear();
        _snapshot.AddRange(_timers);
        foreach (var t in _snapshot)
        {
            // An operation called earlier in this pass may have cancelled this timer.
            if (!_timers.Contains(t)) continue;
            if (t.Owner.IsRemoved || t.Owner.Object.IsDestroyed) { _timers.Remove(t); continue; }
            if (now + 1e-6 < t.Next) continue;
            // Rescheduling comes before the call, so an operation can cancel or re-add its own
            // timer. Next grows from the due time, not from now: due at 1.0 with interval 0.5 and
            // now 1.6, it runs once, then again next update for 1.5.
            if (t.Interval > 0) t.Next += t.Interval;
            else _timers.Remove(t);
            // a disabled component keeps its timer but is not called (like a paused behaviour)
            if (t.Owner.IsActiveAndEnabled) _engine.Invoker.Invoke(t.Owner, t.Method, null);
        }
    }
}
