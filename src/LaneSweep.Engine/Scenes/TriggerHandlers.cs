using System.Collections.Concurrent;
using System.Reflection;
using LaneSweep.Engine.Physics;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// The behaviours of one object whose class handles a kind of trigger notification, one list
/// per kind, in the order of the object's components. A notification then calls exactly the
/// handlers a walk over every component would, in the same order, without testing each
/// component's type. Components are only ever appended to an object (a destroyed one stays
/// listed, flagged), so a behaviour joins its lists once, when it comes to life, and the
/// lists never need rebuilding.
/// </summary>
internal sealed class TriggerHandlers
{
    [Flags]
    internal enum Kinds : byte { None = 0, Entered = 1, Staying = 2, Left = 4 }

    /// <summary>A handler and where it stands among its object's components.</summary>
    internal readonly struct Entry(Behaviour behaviour, int componentIndex)
    {
        public readonly Behaviour Behaviour = behaviour;
        public readonly int ComponentIndex = componentIndex;
    }

    internal readonly List<Entry> Entered = new(2);
    internal readonly List<Entry> Staying = new(2);
    internal readonly List<Entry> Left = new(2);

    private static readonly ConcurrentDictionary<Type, Kinds> KindCache = new();

    /// <summary>The kinds of notification the class defines a handler for.</summary>
    internal static Kinds KindsOf(Type type) => KindCache.GetOrAdd(type, static t =>
    {
        var k = Kinds.None;
        if (Overrides(t, "OnTriggerEntered")) k |= Kinds.Entered;
        if (Overrides(t, "OnTriggerStaying")) k |= Kinds.Staying;
        if (Overrides(t, "OnTriggerLeft")) k |= Kinds.Left;
        return k;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collider)]);
        return m is not null && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour);
    }

    /// <summary>Lists a behaviour that came to life on <paramref name="owner"/> with the handlers its class defines.</summary>
    internal static void Join(SceneObject owner, Behaviour b)
    {
        var kinds = KindsOf(b.GetType());
        if (kinds == Kinds.None)
            return;
        var index = IndexOf(owner, b);
        if (index < 0)
            return;
        var lists = owner.triggerHandlers ??= new TriggerHandlers();
        if ((kinds & Kinds.Entered) != 0) Insert(lists.Entered, b, index);
        if ((kinds & Kinds.Staying) != 0) Insert(lists.Staying, b, index);
        if ((kinds & Kinds.Left) != 0) Insert(lists.Left, b, index);
    }

    private static int IndexOf(SceneObject owner, Behaviour b)
    {
        var components = owner.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(components[i], b))
                return i;
        }
        return -1;
    }

    // Behaviours come to life in component order, so this nearly always appends; the search keeps
    // the order right whatever the order of coming to life was.
    private static void Insert(List<Entry> list, Behaviour b, int index)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].ComponentIndex > index)
            at--;
        list.Insert(at, new Entry(b, index));
    }
}
