using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// Where a world's litter lies, by coarse squares of the ground, so that a vacuum looks at the
/// few items near its racer instead of asking the physics for everything in its view.
/// </summary>
/// <remarks>
/// Litter lies still while it can be taken: a field's item stays at its place until a vacuum
/// pulls it and comes back to the same place; a dropped item lies where it fell until it is
/// taken and removed. So an item is filed where it is when it is filed: when it comes to life
/// and each time it comes back to its field; it leaves the index when a vacuum takes it, when
/// it becomes a thrown item (off the litter layer) or when it is destroyed. The search still
/// checks each item it meets (shown, not on its way, near enough), so an item filed a little
/// longer than needed changes nothing.
/// </remarks>
public sealed class LitterIndex
{
    /// <summary>The side of a square, in world units: a reach of a couple of units meets a few squares.</summary>
    public const float CellSize = 2f;

    // A little room round every search, so that neither rounding in the distance test nor an
    // item put back a rounding error off its filed place can hide it in a square not looked at.
    private const float Slack = 0.01f;

    // Beyond this many squares round the racer a search walks the filed squares instead.
    private const int MostSquaresWalked = 64;

    private static readonly ConditionalWeakTable<World, LitterIndex> PerWorld = new();

    /// <summary>A filed item and the place on the ground it was filed at, read without touching the item.</summary>
    private readonly record struct Entry(float X, float Z, Trash Item);

    private readonly Dictionary<long, List<Entry>> cells = new();
    // The square of every filed item. Kept here, not on the item: a copy of an item carries its fields along.
    private readonly Dictionary<Trash, long> filed = new();

    /// <summary>The index of <paramref name="world"/>, made on first use.</summary>
    public static LitterIndex Of(World world) => PerWorld.GetValue(world, static _ => new LitterIndex());

    /// <summary>How many items are filed.</summary>
    public int Count => filed.Count;

    /// <summary>Files <paramref name="item"/> where its node is now; an item filed already stays where it is.</summary>
    public void Add(Trash item)
    {
        if (filed.ContainsKey(item))
            return;
        var at = item.Node.Position;
        var key = Key(CellOf(at.X), CellOf(at.Z));
        if (!cells.TryGetValue(key, out var cell))
        {
            cell = new List<Entry>(4);
            cells.Add(key, cell);
        }
        item.shapes.Clear();
        item.Owner.GetAll(item.shapes);
        cell.Add(new Entry(at.X, at.Z, item));
        filed.Add(item, key);
        item.filedIn = this;
    }

    /// <summary>Takes <paramref name="item"/> out (taken or destroyed); nothing happens to an item not filed here.</summary>
    public void Remove(Trash item)
    {
        if (!filed.Remove(item, out var key))
            return;
        var cell = cells[key];
        for (var i = 0; i < cell.Count; i++)
        {
            if (ReferenceEquals(cell[i].Item, item))
            {
                cell.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the colliders of every item that could be taken from
    /// <paramref name="here"/>: on the ground plane nearer than <paramref name="reach"/>, not on its
    /// way, on an active object. The order is that of the squares; the caller sorts.
    /// </summary>
    public void CollectWithinReach(Vector3 here, float reach, List<Collider> into)
    {
        if (!float.IsFinite(here.X) || !float.IsFinite(here.Z) || !(reach > 0f))
            return;
        var span = reach + Slack;
        long x0 = CellOf(here.X - span);
        long x1 = CellOf(here.X + span);
        long z0 = CellOf(here.Z - span);
        long z1 = CellOf(here.Z + span);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > Math.Max(cells.Count, MostSquaresWalked))
        {
            // A reach wider than the filed squares: look at every filed one instead.
            foreach (var cell in cells.Values)
                CollectFrom(cell, here, reach, into);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (cells.TryGetValue(Key((int)x, (int)z), out var cell))
                    CollectFrom(cell, here, reach, into);
            }
        }
    }

    private static void CollectFrom(List<Entry> cell, Vector3 here, float reach, List<Collider> into)
    {
        // Most of a square lies out of reach: its filed places turn those away before any item is read.
        var near = reach + Slack;
        var nearSquared = near * near;
        var entries = CollectionsMarshal.AsSpan(cell);
        for (var i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            var dx = e.X - here.X;
            var dz = e.Z - here.Z;
            if (dx * dx + dz * dz >= nearSquared)
                continue;
            var item = e.Item;
            if (!item.IsTakeableFrom(here, reach))
                continue;
            var list = item.shapes;
            for (var k = 0; k < list.Count; k++)
                into.Add(list[k]);
        }
    }

    private static int CellOf(float v)
    {
        var c = FloatMath.Floor(v / CellSize);
        return c >= int.MaxValue ? int.MaxValue : c <= int.MinValue ? int.MinValue : (int)c;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
