using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Crumbtart.Platform;

/// <summary>Copies a template object with its components and children; references inside the copy are remapped.</summary>
internal static class Cloner
{
    // the map from template parts to their copies, kept for the next copy (a copy made while one is
    // being made, from a copy hook, takes a fresh one)
    [ThreadStatic] private static Dictionary<object, object>? _spareMap;
    [ThreadStatic] private static List<(Component From, Component To)>? _sparePairs;

    /// <summary>Copies the template under a parent (or as a root of the loaded scene); <paramref name="created"/> lists the new components in tree order.</summary>
    public static SceneObject Clone(Engine engine, SceneObject template, SceneObject? parent, out Component[] created)
    {
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = _sparePairs ?? new List<(Component, Component)>();
        _spareMap = null;
        _sparePairs = null;
        try
        {
            var copy = CopyTree(engine, template, parent, map, pairs);
            created = new Component[pairs.Count];
            for (var i = 0; i < pairs.Count; i++)
            {
                var (from, to) = pairs[i];
                CopyPlan.For(from.GetType()).CopyFields(from, to, map);
                if (from is ICloneAware ca) ca.CopiedTo(to, o => CopyPlan.Remap(o, map));
                created[i] = to;
            }
            Tweening.AuthoredTween.CopyDeclarations(engine, map);
            return copy;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            _spareMap = map;
            _sparePairs = pairs;
        }
    }

    private static SceneObject CopyTree(Engine engine, SceneObject src, SceneObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var o = new SceneObject(engine, src.Name) { Tag = src.Tag };
        map[src] = o;
        if (parent != null)
        {
            parent.AddChildRaw(o);
            o.Scene = parent.Scene;
        }
        else (engine.Scenes.Current ?? engine.Scenes.Persistent).AddRoot(o);
        o.LocalPosition = src.LocalPosition;
        o.LocalEulerAngles = src.LocalEulerAngles;
        o.LocalScale = src.LocalScale;
        o.SetActiveRaw(src.ActiveSelf);
        var components = src.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            var nc = CopyPlan.For(c.GetType()).Create();
            nc.SetEnabledRaw(c.Enabled);
            o.AttachRaw(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        var children = src.Children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) CopyTree(engine, children[i], o, map, pairs);
        return o;
    }

    /// <summary>Registers the new components, then runs the created and enabled hooks of those that are active.</summary>
    public static void RunHooks(Engine engine, Component[] created)
    {
        foreach (var c in created) engine.Register(c);
        foreach (var c in created)
            if (c.IsActiveAndEnabled) engine.RunCreatedAndEnabled(c);
    }
}

/// <summary>
/// How one component type is copied, worked out once per type: a compiled constructor and one compiled
/// routine that copies every copyable field. Values are copied as they are; fields that can point at
/// objects or components are looked up in the map of the copy, so a reference into the template's own
/// tree points into the copy's; arrays and lists get their own copy (elements remapped the same way), so
/// a copy never shares a collection with its template.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public readonly Func<Component> Create;
    private readonly Action<Component, Component, Dictionary<object, object>>? _copy;

    public static CopyPlan For(Type type) => Plans.GetOrAdd(type, static t => new CopyPlan(t));

    private CopyPlan(Type type)
    {
        Create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
        var fields = CopiedFields(type).ToList();
        if (fields.Count == 0) return;

        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, type)),
            Expression.Assign(dst, Expression.Convert(to, type)),
        };
        foreach (var f in fields)
            body.Add(Expression.Assign(Expression.Field(dst, f), CopyOf(Expression.Field(src, f), f.FieldType, map)));
        _copy = Expression.Lambda<Action<Component, Component, Dictionary<object, object>>>(
            Expression.Block(new[] { src, dst }, body), from, to, map).Compile();
    }

    /// <summary>The fields a copy takes from its template: every instance field below <see cref="Component"/> that is writable and not marked <see cref="NoCopyAttribute"/>.</summary>
    internal static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(Flags))
                if (!f.IsInitOnly && !f.IsLiteral && f.GetCustomAttribute<NoCopyAttribute>() == null)
                    yield return f;
    }

    public void CopyFields(Component from, Component to, Dictionary<object, object> map) => _copy?.Invoke(from, to, map);

    private static Expression CopyOf(Expression value, Type type, ParameterExpression map)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
            return Expression.Call(typeof(CopyPlan).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type.GetElementType()!), value, map);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(typeof(CopyPlan).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type.GetGenericArguments()[0]), value, map);
        if (MayPointIntoTree(type))
            return Expression.Convert(Expression.Call(typeof(CopyPlan).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!,
                Expression.Convert(value, typeof(object)), map), type);
        return value;
    }

    /// <summary>Whether a value of this type can be an object or component of the copied tree.</summary>
    private static bool MayPointIntoTree(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface;

    private static class Kind<T>
    {
        public static readonly bool Points = MayPointIntoTree(typeof(T));
    }

    private static T[]? CopyArray<T>(T[]? source, Dictionary<object, object> map)
    {
        if (source == null) return null;
        var copy = new T[source.Length];
        if (!Kind<T>.Points) Array.Copy(source, copy, source.Length);
        else for (var i = 0; i < source.Length; i++) copy[i] = (T)Remap(source[i], map)!;
        return copy;
    }

    private static List<T>? CopyList<T>(List<T>? source, Dictionary<object, object> map)
    {
        if (source == null) return null;
        var copy = new List<T>(source.Count);
        if (!Kind<T>.Points) copy.AddRange(source);
        else foreach (var e in source) copy.Add((T)Remap(e, map)!);
        return copy;
    }

    /// <summary>A part of the template maps to its copy; anything else stays (a field typed as object may also hold a list of parts).</summary>
    internal static object? Remap(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is Array arr && arr.Rank == 1 && arr.GetType().GetElementType() is { } et && MayPointIntoTree(et))
        {
            var na = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
            return na;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>)
            && MayPointIntoTree(v.GetType().GetGenericArguments()[0]))
        {
            var nl = (IList)Activator.CreateInstance(v.GetType())!;
            foreach (var e in list) nl.Add(Remap(e, map));
            return nl;
        }
        return v;
    }
}

/// <summary>Fields marked with this are not copied when a template is copied (engine-side state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>Components whose state needs more than a field copy when their template is copied.</summary>
internal interface ICloneAware
{
    void CopiedTo(Component copy, Func<object?, object?> remap);
}
