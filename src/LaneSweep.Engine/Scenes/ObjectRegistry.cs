using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Every live scene object and component of a world, in creation order, with the searches over
/// them and the lists of behaviours that do per-frame, physics-step or after-frame work.
/// Creation order is what makes every search, and so every run of the same input, deterministic.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly List<SceneObject> liveObjects = new();
    private readonly List<Component> liveComponents = new();
    private long nextCreationIndex = 1;
    private bool anyDestroyed;

    internal ObjectRegistry()
    {
    }

    /// <summary>Live objects in creation order, for the renderer and tools.</summary>
    public IReadOnlyList<SceneObject> LiveObjects => liveObjects;

    internal WorkList FrameWork { get; } = new((byte)Steps.Frame);
    internal WorkList PhysicsWork { get; } = new((byte)Steps.Physics);
    internal WorkList LateWork { get; } = new((byte)Steps.Late);

    /// <summary>The creation index the next component gets: everything made so far has a smaller one.</summary>
    internal long NextCreationIndex => nextCreationIndex;

    /// <summary>Whether the world is drawn; visual-only behaviours work only then.</summary>
    internal bool Drawing { get; private set; }

    /// <summary>Every live component of type T in creation order (inactive objects too only when asked).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (ExactClass<T>.Only)
        {
            // Comparing classes is far cheaper than the general type test (searched types are mostly sealed).
            for (var i = 0; i < liveComponents.Count; i++)
            {
                var c = liveComponents[i];
                if (c.GetType() == typeof(T) && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
                    into.Add(Unsafe.As<T>(c));
            }
            return;
        }
        for (var i = 0; i < liveComponents.Count; i++)
        {
            var c = liveComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
                into.Add(t);
        }
    }

    /// <summary>The first live component of type T in creation order, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        if (ExactClass<T>.Only)
        {
            for (var i = 0; i < liveComponents.Count; i++)
            {
                var c = liveComponents[i];
                if (c.GetType() == typeof(T) && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
                    return Unsafe.As<T>(c);
            }
            return null;
        }
        for (var i = 0; i < liveComponents.Count; i++)
        {
            var c = liveComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
                return t;
        }
        return null;
    }

    /// <summary>The first active object with this tag in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < liveObjects.Count; i++)
        {
            var o = liveObjects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
                return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        for (var i = 0; i < liveObjects.Count; i++)
        {
            var o = liveObjects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
                into.Add(o);
        }
    }

    internal void AddObject(SceneObject o) => liveObjects.Add(o);

    /// <summary>
    /// Room for <paramref name="objects"/> objects and <paramref name="components"/> components
    /// about to join, made in one step: a level's objects arrive together, and one copy of each
    /// list spares the copies of repeated doubling. Still at least doubling, so copies made one
    /// at a time do not grow the lists by a few slots each.
    /// </summary>
    internal void Reserve(int objects, int components)
    {
        Grow(liveObjects, objects);
        Grow(liveComponents, components);
    }

    private static void Grow<T>(List<T> list, int more)
    {
        var needed = list.Count + more;
        if (more > 0 && list.Capacity < needed)
            list.Capacity = Math.Max(needed, list.Capacity * 2);
    }

    /// <summary>Gives a component its creation index and puts a behaviour on the work lists its class needs.</summary>
    internal void AddComponent(Component c)
    {
        c.CreationIndex = nextCreationIndex++;
        ComponentLists.Append(liveComponents, c);
        if (c is Behaviour b)
        {
            // A level brings hundreds of copies of one piece to life in a row: the class seen
            // last mostly comes again, and is answered without the shared table.
            var type = b.GetType();
            if (!ReferenceEquals(type, lastKindType))
            {
                lastKind = KindOf(type);
                lastKindType = type;
            }
            var kind = lastKind;
            b.workSteps = (byte)kind.Steps;
            b.visualOnly = kind.VisualOnly;
            FrameWork.Reserve(b);
            PhysicsWork.Reserve(b);
            LateWork.Reserve(b);
        }
    }

    /// <summary>A behaviour may work now (started, or switched on after its start): it joins its work lists.</summary>
    internal void JoinWork(Behaviour b)
    {
        if (b.workSteps == 0 || !WorkList.CanWork(b, Drawing))
            return;
        FrameWork.Join(b);
        PhysicsWork.Join(b);
        LateWork.Join(b);
    }

    /// <summary>A behaviour stopped being on and active: it leaves its lists after their next walk.</summary>
    internal void LeaveWork(Behaviour b)
    {
        if ((b.workLists & (byte)Steps.Frame) != 0) FrameWork.NoteLeft();
        if ((b.workLists & (byte)Steps.Physics) != 0) PhysicsWork.NoteLeft();
        if ((b.workLists & (byte)Steps.Late) != 0) LateWork.NoteLeft();
    }

    /// <summary>Drawing switched on or off: the lists are made again from every live behaviour, in creation order.</summary>
    internal void SetDrawing(bool drawing)
    {
        if (drawing == Drawing)
            return;
        Drawing = drawing;
        FrameWork.Clear();
        PhysicsWork.Clear();
        LateWork.Clear();
        for (var i = 0; i < liveComponents.Count; i++)
        {
            if (liveComponents[i] is Behaviour { IsDestroyed: false } b)
                JoinWork(b);
        }
    }

    /// <summary>Something was destroyed: the lists drop it at the next <see cref="Compact"/>.</summary>
    internal void NoteDestroyed() => anyDestroyed = true;

    private static readonly Predicate<Component> IsDestroyedComponent = static c => c.IsDestroyed;
    private static readonly Predicate<SceneObject> IsDestroyedObject = static o => o.IsDestroyed;

    /// <summary>Drops destroyed objects and components from every list, once per frame at most.</summary>
    internal void Compact()
    {
        if (!anyDestroyed)
            return;
        anyDestroyed = false;
        liveObjects.RemoveAll(IsDestroyedObject);
        liveComponents.RemoveAll(IsDestroyedComponent);
        FrameWork.DropIdle(Drawing);
        PhysicsWork.DropIdle(Drawing);
        LateWork.DropIdle(Drawing);
    }

    // ----- which steps a behaviour class defines -----

    [Flags]
    private enum Steps { None = 0, Frame = 1, Physics = 2, Late = 4 }

    private readonly record struct BehaviourKind(Steps Steps, bool VisualOnly);

    private static readonly ConcurrentDictionary<Type, BehaviourKind> KindCache = new();
    private Type? lastKindType;
    private BehaviourKind lastKind;

    private static BehaviourKind KindOf(Type type) => KindCache.GetOrAdd(type, static t =>
    {
        var s = Steps.None;
        if (Overrides(t, "OnFrame")) s |= Steps.Frame;
        if (Overrides(t, "OnPhysicsStep")) s |= Steps.Physics;
        if (Overrides(t, "OnLateFrame")) s |= Steps.Late;
        return new BehaviourKind(s, t.IsDefined(typeof(VisualOnlyAttribute), inherit: true));
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
