using System.Runtime.CompilerServices;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>
/// The game's single instances of one world: the match manager, the menus, the camera switcher,
/// the level manager, the arrow, the haptics and the match recorder. Each registers here when it
/// is created and leaves when it is destroyed, so it lives exactly as long as its object.
/// <para>
/// The class-wide <c>Instance</c> fields read the set of the world the calling code runs in:
/// during a world's step, that world (the engine's <see cref="World.Current"/>), so worlds
/// stepped in turn on one thread each see their own without anyone switching between them.
/// Outside any step, the world that was last set up or that last created one of these
/// instances in this flow of control (a thread, and any tasks it starts). A world is stepped on
/// one thread, so two games running at once on two threads never see each other's instances,
/// and a game built after another on the same thread no longer sees the first one's.
/// </para>
/// </summary>
public sealed class WorldInstances
{
    private static readonly AsyncLocal<WorldInstances?> current = new();
    private static int slotCount;

    private Behaviour?[] slots = new Behaviour?[8];

    private WorldInstances(World world)
    {
        World = world;
    }

    /// <summary>The world these instances belong to.</summary>
    public World World { get; }

    /// <summary>The instances of <paramref name="world"/>.</summary>
    public static WorldInstances Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Kept on the world itself: read several times a frame, and gone with the world.
        if (world.GameState is WorldInstances set)
            return set;
        set = new WorldInstances(world);
        world.GameState = set;
        return set;
    }

    /// <summary>The instances of the world the calling code runs in, or null before any game world was entered.</summary>
    public static WorldInstances? Current
        => World.Current is { } stepping ? stepping.GameState as WorldInstances ?? Of(stepping) : current.Value;

    /// <summary>
    /// Makes <paramref name="world"/> the one whose instances the class-wide fields read from here
    /// on in this flow of control, outside any world's step. Setting the game up does it; during a
    /// step the stepped world is the current one whatever was entered.
    /// </summary>
    public static WorldInstances Enter(World world)
    {
        var set = Of(world);
        current.Value = set;
        return set;
    }

    // Both look-ups are read several times a frame. Inlined into a caller that names its type,
    // the slot number is a constant there and no shared generic code has to look it up.

    /// <summary>The registered <typeparamref name="T"/> of the current world, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? InCurrent<T>() where T : Behaviour => Current?.Get<T>();

    /// <summary>The registered <typeparamref name="T"/> of this world, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Get<T>() where T : Behaviour
    {
        var i = Slot<T>.Index;
        var s = slots;
        // Only Register<T> fills slot i, and only with a T: no checked cast needed.
        return (uint)i < (uint)s.Length ? Unsafe.As<T?>(s[i]) : null;
    }

    /// <summary>
    /// Makes <paramref name="instance"/> this world's <typeparamref name="T"/> (called from its
    /// creation step, which runs on the world's thread, so this world becomes the current one).
    /// </summary>
    public static void Register<T>(T instance) where T : Behaviour
    {
        var world = instance.World ?? throw new InvalidOperationException($"{instance} is not in a world");
        var set = Enter(world);
        var i = Slot<T>.Index;
        if (i >= set.slots.Length)
            Array.Resize(ref set.slots, Math.Max(i + 1, set.slots.Length * 2));
        set.slots[i] = instance;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is still its world's <typeparamref name="T"/> (called when it is destroyed).</summary>
    public static void Release<T>(T instance) where T : Behaviour
    {
        if (instance.World?.GameState is not WorldInstances set)
            return;
        var i = Slot<T>.Index;
        if (i < set.slots.Length && ReferenceEquals(set.slots[i], instance))
            set.slots[i] = null;
    }

    // One slot number per registered type, handed out once for the whole process (the numbers are
    // only array positions; the instances themselves stay per world).
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}
