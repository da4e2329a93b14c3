using System.Collections;
using System.Reflection;

namespace Crumbtart.Platform;

/// <summary>Copies a template object with its components and children; references inside the copy are remapped.</summary>
internal static class Cloner
{
    public static SceneObject Clone(Engine engine, SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(engine, template, parent, map);
        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, map);
        Tweening.AuthoredTween.CopyDeclarations(engine, map);
        return copy;
    }

    private static SceneObject CopyTree(Engine engine, SceneObject src, SceneObject? parent, Dictionary<object, object> map)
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
        foreach (var c in src.Components)
        {
            if (c.IsRemoved) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.SetEnabledRaw(c.Enabled);
            o.AttachRaw(nc);
            map[c] = nc;
        }
        foreach (var child in src.Children)
            if (!child.IsDestroyed) CopyTree(engine, child, o, map);
        return o;
    }

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        for (var t = from.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NoCopyAttribute>() != null) continue;
                var v = f.GetValue(from);
                f.SetValue(to, Remap(v, map));
            }
        }
        if (from is ICloneAware ca) ca.CopiedTo(to, o => Remap(o, map));
    }

    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is Array arr && (arr.GetType().GetElementType() is { } et) && (et == typeof(SceneObject) || typeof(Component).IsAssignableFrom(et)))
        {
            var na = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
            return na;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var et2 = v.GetType().GetGenericArguments()[0];
            if (et2 == typeof(SceneObject) || typeof(Component).IsAssignableFrom(et2))
            {
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) nl.Add(Remap(e, map));
                return nl;
            }
        }
        return v;
    }

    public static void RunHooks(Engine engine, SceneObject root)
    {
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
            foreach (var c in o.Components)
                engine.Register(c);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c.IsActiveAndEnabled) engine.RunCreatedAndEnabled(c);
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
