using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velquorin.Engine;

/// <summary>
/// Copies a scene object tree. Each component is copied field by field; afterwards every field
/// that refers into the source tree (objects, transforms, components, in arrays and lists too,
/// and delegates bound to them) is re-pointed at the matching copy. Arrays and lists are
/// copied, so a copy never shares a mutable list with its original; other references (shared
/// data objects, clips, materials) are shared on purpose.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(Runtime runtime, SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyTree(runtime, source, null, map, pairs);

        foreach (var (_, copy) in pairs) Remap(copy, map);
        foreach (var (original, copy) in pairs) copy.RaiseCopied(original, map);
        // Attach last: the copy is not in any scene yet, so no callback runs until it is placed.
        foreach (var (original, copy) in pairs)
        {
            var owner = (SceneObject)map[original.Owner];
            owner.AddComponent(copy);
            copy.CopyAttached();
        }
        return root;
    }

    private static SceneObject CopyTree(Runtime runtime, SceneObject source, SceneObject? parent,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(runtime, source.Name, null) { Tag = source.Tag };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.SetLocalPose(source.Transform.LocalPosition, source.Transform.LocalRotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null) copy.SetParent(parent, keepWorldPose: false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            if (component.LifeDestroyRequested) continue;
            var c = component.ShallowCopy();
            map[component] = c;
            pairs.Add((component, c));
        }
        foreach (var child in source.Children)
        {
            if (!child.IsDestroyed) CopyTree(runtime, child, copy, map, pairs);
        }
        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            var mapped = RemapValue(value, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(copy, mapped);
        }
    }

    private static object? RemapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case var _ when map.TryGetValue(value, out var mapped):
                return mapped;
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(RemapValue(copy.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(t, list.Count)!;
                foreach (var item in list) copy.Add(RemapValue(item, map));
                return copy;
            }
            case Delegate d:
                return RemapDelegate(d, map);
            default:
                return value;
        }
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var changed = false;
        var parts = d.GetInvocationList();
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is { } target && map.TryGetValue(target, out var newTarget))
            {
                parts[i] = Delegate.CreateDelegate(d.GetType(), newTarget, parts[i].Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts) : d;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // The engine's own bookkeeping in Component is reset by ShallowCopy, not remapped.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType) fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
