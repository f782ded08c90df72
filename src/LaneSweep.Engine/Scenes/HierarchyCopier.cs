using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Copies a scene-object hierarchy. Inside the copy, every reference to an object, node or
/// component of the copied hierarchy points at the copy's own; everything else (materials,
/// meshes, other assets, objects outside the hierarchy) stays shared. Lists and arrays held in
/// fields are copied (with their elements remapped), so copies never share a list; classes
/// marked <see cref="CopiedByValueAttribute"/> are copied too. Delegates whose target is a
/// component of the hierarchy are pointed at the copy's component.
/// </summary>
internal static class HierarchyCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    // A delegate over the runtime's shallow copy: far cheaper per call than invoking it by reflection.
    private static readonly Func<object, object> ShallowCopy = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    public static SceneObject Copy(SceneObject original)
    {
        var originals = new List<SceneObject>();
        original.Walk(originals);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // Objects and nodes first, so that component fields can be remapped to them.
        foreach (var o in originals)
        {
            var copy = new SceneObject(o.Name) { Tag = o.Tag, Layer = o.Layer };
            copy.SetActiveFlagsForCopy(o.ActiveSelf);
            copy.Node.CopyLocalPlacementFrom(o.Node);
            if (o != original)
            {
                var parentCopy = (SceneObject)map[o.Parent!];
                copy.Node.SetParent(parentCopy.Node, keepWorldPlacement: false);
            }
            map[o] = copy;
            map[o.Node] = copy.Node;
        }

        var clones = new List<Component>();
        foreach (var o in originals)
        {
            var copy = (SceneObject)map[o];
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed)
                    continue;
                var clone = (Component)ShallowCopy(c);
                clone.SetOwner(copy);
                clone.CreationIndex = 0;
                clone.IsDestroyed = false;
                clone.ResetAfterCopy();
                copy.MutableComponents.Add(clone);
                map[c] = clone;
                clones.Add(clone);
            }
        }

        foreach (var clone in clones)
            RemapFields(clone, map);

        var root = (SceneObject)map[original];
        root.RecomputeActiveWithoutEvents();
        return root;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            var value = field.GetValue(target);
            if (value is null)
                continue;
            var remapped = Remap(value, map);
            if (!ReferenceEquals(remapped, value))
                field.SetValue(target, remapped);
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or SceneNode or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                if (map.TryGetValue(array, out var done))
                    return done;
                var copy = (Array)array.Clone();
                map[array] = copy;
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++)
                        copy.SetValue(Remap(copy.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                if (map.TryGetValue(list, out var done))
                    return done;
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                map[list] = copy;
                var elementIsValue = value.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var item in list)
                    copy.Add(elementIsValue ? item : Remap(item, map));
                return copy;
            }
        }

        var type = value.GetType();
        if (type.IsClass && type.GetCustomAttribute<CopiedByValueAttribute>() is not null)
        {
            if (map.TryGetValue(value, out var done))
                return done;
            var copy = ShallowCopy(value);
            map[value] = copy;
            RemapFields(copy, map);
            return copy;
        }
        return value;
    }

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        var rebuilt = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Target is not null && map.TryGetValue(part.Target, out var newTarget))
            {
                rebuilt[i] = Delegate.CreateDelegate(part.GetType(), newTarget, part.Method);
                changed = true;
            }
            else
            {
                rebuilt[i] = part;
            }
        }
        return changed ? Delegate.Combine(rebuilt)! : d;
    }

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string) || f.IsInitOnly && !IsCopyable(ft))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    // Read-only fields still get fresh lists: a copy must never share a list with its original.
    private static bool IsCopyable(Type t) => t.IsArray || IsGenericList(t) || typeof(Delegate).IsAssignableFrom(t)
        || t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t)
        || t.GetCustomAttribute<CopiedByValueAttribute>() is not null;
}
