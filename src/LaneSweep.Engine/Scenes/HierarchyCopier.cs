using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Copies a scene-object hierarchy. Inside the copy, every reference to an object, node or
/// component of the copied hierarchy points at the copy's own; everything else (materials,
/// meshes, other assets, objects outside the hierarchy) stays shared. Lists and arrays held in
/// fields are copied (with their elements remapped), so copies never share a list; classes
/// marked <see cref="CopiedByValueAttribute"/> are copied too, and fields marked
/// <see cref="SharedWhenCopiedAttribute"/> are shared as they are. Delegates whose target is a
/// component of the hierarchy are pointed at the copy's component.
/// </summary>
/// <remarks>
/// A level copies the same few templates hundreds of times, so what reflection can tell once is
/// kept: per component type the fields worth looking at (<see cref="CopyPlan"/>), and per type of
/// value found in them how it is copied (<see cref="ValueKind"/>).
/// </remarks>
internal static class HierarchyCopier
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, ValueCopier> ValueCopiers = new();
    // A delegate over the runtime's shallow copy: far cheaper per call than invoking it by reflection.
    private static readonly Func<object, object> ShallowCopy = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    // The scratch of one copy, kept for the next: a level makes hundreds of copies in a row.
    [ThreadStatic]
    private static Scratch? spare;

    private sealed class Scratch
    {
        public readonly List<SceneObject> Originals = new();
        public readonly List<SceneObject> Copies = new();
        public readonly CopyMap Map = new();
    }

    /// <summary>
    /// What each original of one copy became, by reference; it also keeps the copy plans this
    /// thread has used, so that looking one up takes no shared table.
    /// </summary>
    /// <remarks>
    /// Most copies are small (a grass piece is three objects and four components): their pairs
    /// are searched along two arrays, which costs less than hashing each one. A copy that grows
    /// past <see cref="SmallCopy"/> pairs moves them into a table.
    /// </remarks>
    private sealed class CopyMap
    {
        private const int SmallCopy = 16;
        private readonly object[] keys = new object[SmallCopy];
        private readonly object[] values = new object[SmallCopy];
        private int count;
        private bool hashed;
        private readonly Dictionary<object, object> table = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Type, CopyPlan> plans = new();

        /// <summary>Notes what <paramref name="original"/> became; each original is noted once.</summary>
        public void Add(object original, object copy)
        {
            if (!hashed)
            {
                if (count < SmallCopy)
                {
                    keys[count] = original;
                    values[count] = copy;
                    count++;
                    return;
                }
                for (var i = 0; i < count; i++)
                    table.Add(keys[i], values[i]);
                hashed = true;
            }
            table.Add(original, copy);
        }

        public bool TryGetValue(object original, out object copy)
        {
            if (hashed)
                return table.TryGetValue(original, out copy!);
            for (var i = 0; i < count; i++)
            {
                if (ReferenceEquals(keys[i], original))
                {
                    copy = values[i];
                    return true;
                }
            }
            copy = null!;
            return false;
        }

        public object this[object original] => TryGetValue(original, out var copy) ? copy : throw new KeyNotFoundException($"{original} was not copied");

        public void Clear()
        {
            // Let go of the last copy's objects: the map outlives it.
            Array.Clear(keys, 0, count);
            Array.Clear(values, 0, count);
            count = 0;
            if (hashed)
            {
                table.Clear();
                hashed = false;
            }
        }

        public CopyPlan PlanOf(Type type)
        {
            // The few classes of the piece being copied over and over are found by reference
            // along a short ring before the table is asked.
            for (var i = 0; i < RecentPlans; i++)
            {
                if (ReferenceEquals(recentTypes[i], type))
                    return recentPlans[i]!;
            }
            if (!plans.TryGetValue(type, out var plan))
            {
                plan = HierarchyCopier.PlanOf(type);
                plans.Add(type, plan);
            }
            recentTypes[nextRecent] = type;
            recentPlans[nextRecent] = plan;
            nextRecent = (nextRecent + 1) % RecentPlans;
            return plan;
        }

        private const int RecentPlans = 8;
        private readonly Type?[] recentTypes = new Type?[RecentPlans];
        private readonly CopyPlan?[] recentPlans = new CopyPlan?[RecentPlans];
        private int nextRecent;
    }

    public static SceneObject Copy(SceneObject original)
    {
        // Taken while in use, so a copy made from inside a copy gets scratch of its own.
        var scratch = spare ?? new Scratch();
        spare = null;
        try
        {
            return Copy(original, scratch.Originals, scratch.Copies, scratch.Map);
        }
        finally
        {
            scratch.Originals.Clear();
            scratch.Copies.Clear();
            scratch.Map.Clear();
            spare = scratch;
        }
    }

    private static SceneObject Copy(SceneObject original, List<SceneObject> originals, List<SceneObject> copies, CopyMap map)
    {
        original.Walk(originals);

        // Objects and nodes first, so that component fields can be remapped to them.
        foreach (var o in originals)
        {
            // A copy is in no scene yet, so its layer needs none of the setter's physics update.
            var copy = new SceneObject(o.Name, o.Tag, o.Layer, o.ComponentSpan.Length);
            copy.SetActiveFlagsForCopy(o.ActiveSelf);
            copy.Node.CopyLocalPlacementFrom(o.Node);
            copy.Node.ReserveChildren(o.Node.ChildCount);
            if (o != original)
            {
                var parentCopy = (SceneObject)map[o.Parent!];
                copy.Node.SetParent(parentCopy.Node, keepWorldPlacement: false);
            }
            // A node is found through its object: one entry per object instead of two.
            map.Add(o, copy);
            copies.Add(copy);
        }

        for (var k = 0; k < originals.Count; k++)
        {
            var copy = copies[k];
            var components = originals[k].ComponentSpan;
            for (var i = 0; i < components.Length; i++)
            {
                var c = components[i];
                if (c.IsDestroyed)
                    continue;
                var clone = c.CopyShallow();
                clone.SetOwner(copy);
                clone.CreationIndex = 0;
                clone.IsDestroyed = false;
                clone.ResetAfterCopy();
                copy.AppendComponent(clone);
                map.Add(c, clone);
            }
        }

        // The copies hold exactly the clones, in the order they were made.
        for (var k = 0; k < copies.Count; k++)
        {
            var clones = copies[k].ComponentSpan;
            for (var i = 0; i < clones.Length; i++)
                RemapFields(clones[i], map);
        }

        var root = copies[0];
        root.RecomputeActiveWithoutEvents();
        return root;
    }

    private static void RemapFields(object target, CopyMap map)
    {
        var plan = map.PlanOf(target.GetType());
        var fields = plan.Fields;
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            var value = field.GetValue(target);
            if (value is null)
                continue;
            var known = plan.Known[i];
            var remapped = known is not null && value.GetType() == field.FieldType ? Remap(value, known, map) : Remap(value, map);
            if (!ReferenceEquals(remapped, value))
                field.SetValue(target, remapped);
        }
    }

    private static object Remap(object value, CopyMap map)
    {
        switch (value)
        {
            case SceneNode node:
                return map.TryGetValue(node.Owner, out var owner) ? ((SceneObject)owner).Node : value;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
        }
        return Remap(value, ValueCopierOf(value.GetType()), map);
    }

    private static object Remap(object value, ValueCopier copier, CopyMap map)
    {
        if (copier.Kind == ValueKind.Shared)
            return value;
        if (map.TryGetValue(value, out var done))
            return done;
        return copier.Kind switch
        {
            ValueKind.Array => CopyArray((Array)value, copier, map),
            ValueKind.List => CopyList((IList)value, copier, map),
            _ => CopyRecord(value, map),
        };
    }

    private static Array CopyArray(Array array, ValueCopier copier, CopyMap map)
    {
        // An empty array cannot be changed: sharing one is as good as a copy.
        if (array.Length == 0)
            return array;
        var copy = (Array)array.Clone();
        map.Add(array, copy);
        // Arrays of a class type are object arrays underneath: no boxing and no reflection per element.
        if (copier.ElementsRemapped && copy is object?[] items)
        {
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i] is { } item)
                    items[i] = Remap(item, map);
            }
        }
        return copy;
    }

    private static IList CopyList(IList list, ValueCopier copier, CopyMap map)
    {
        var copy = copier.NewList!(list.Count);
        map.Add(list, copy);
        if (copier.ElementsRemapped)
        {
            for (var i = 0; i < list.Count; i++)
                copy.Add(list[i] is { } item ? Remap(item, map) : null);
        }
        else
        {
            copier.AddValues!(list, copy);
        }
        return copy;
    }

    private static object CopyRecord(object value, CopyMap map)
    {
        var copy = ShallowCopy(value);
        map.Add(value, copy);
        RemapFields(copy, map);
        return copy;
    }

    private static Delegate RemapDelegate(Delegate d, CopyMap map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        var rebuilt = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Target is { } target && TryRemapTarget(target, map, out var newTarget))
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

    private static bool TryRemapTarget(object target, CopyMap map, out object newTarget)
    {
        if (target is SceneNode node)
        {
            var found = map.TryGetValue(node.Owner, out var owner);
            newTarget = found ? ((SceneObject)owner!).Node : target;
            return found;
        }
        return map.TryGetValue(target, out newTarget!);
    }

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsCopiedByValue(Type t) => t.IsClass && t.GetCustomAttribute<CopiedByValueAttribute>() is not null;

    /// <summary>The fields of one component (or copied record) type that a copy may have to change.</summary>
    private sealed class CopyPlan
    {
        public required FieldInfo[] Fields { get; init; }

        /// <summary>Per field, how a value of exactly the field's own type is copied, where that type says it (arrays, lists).</summary>
        public required ValueCopier?[] Known { get; init; }
    }

    private static CopyPlan PlanOf(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string) || f.IsInitOnly && !IsCopyable(ft) || NeverChanged(ft)
                    || f.IsDefined(typeof(SharedWhenCopiedAttribute), inherit: false))
                    continue;
                fields.Add(f);
            }
        }
        var known = new ValueCopier?[fields.Count];
        for (var i = 0; i < known.Length; i++)
        {
            var ft = fields[i].FieldType;
            if (ft.IsArray || IsGenericList(ft))
                known[i] = ValueCopierOf(ft);
        }
        return new CopyPlan { Fields = fields.ToArray(), Known = known };
    });

    // Read-only fields still get fresh lists: a copy must never share a list with its original.
    private static bool IsCopyable(Type t) => t.IsArray || IsGenericList(t) || typeof(Delegate).IsAssignableFrom(t)
        || t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t)
        || IsCopiedByValue(t);

    // A field of a sealed class that is none of the copied kinds can only ever hold a shared value
    // (a material, a mesh, a clip): not worth reading on every copy.
    private static bool NeverChanged(Type t) => t.IsSealed && t.IsClass && !IsCopyable(t);

    // Elements of a value type or of a sealed asset class (materials, clips) are copied as they are.
    private static bool MayPointIntoCopy(Type element) => !element.IsValueType && !NeverChanged(element) && element != typeof(string);

    /// <summary>How a value of one runtime type is copied.</summary>
    private enum ValueKind
    {
        Shared,
        Array,
        List,
        Record,
    }

    private sealed class ValueCopier
    {
        public ValueKind Kind { get; init; }

        /// <summary>Elements that may point into the hierarchy or need copies of their own.</summary>
        public bool ElementsRemapped { get; init; }

        public Func<int, IList>? NewList { get; init; }

        /// <summary>Copies a list of plain values (or shared assets) as they are, without boxing each.</summary>
        public Action<IList, IList>? AddValues { get; init; }
    }

    private static ValueCopier ValueCopierOf(Type type) => ValueCopiers.GetOrAdd(type, static t =>
    {
        if (t.IsArray)
            return new ValueCopier { Kind = ValueKind.Array, ElementsRemapped = MayPointIntoCopy(t.GetElementType()!) };
        if (IsGenericList(t))
        {
            var element = t.GetGenericArguments()[0];
            var helpers = typeof(ListCopy<>).MakeGenericType(element);
            return new ValueCopier
            {
                Kind = ValueKind.List,
                ElementsRemapped = MayPointIntoCopy(element),
                NewList = helpers.GetMethod(nameof(ListCopy<int>.New))!.CreateDelegate<Func<int, IList>>(),
                AddValues = helpers.GetMethod(nameof(ListCopy<int>.AddAll))!.CreateDelegate<Action<IList, IList>>(),
            };
        }
        return new ValueCopier { Kind = IsCopiedByValue(t) ? ValueKind.Record : ValueKind.Shared };
    });

    private static class ListCopy<T>
    {
        public static IList New(int capacity) => new List<T>(capacity);

        public static void AddAll(IList from, IList to) => ((List<T>)to).AddRange((List<T>)from);
    }
}
