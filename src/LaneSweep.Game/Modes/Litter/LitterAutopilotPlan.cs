using System.Numerics;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// How the autopilot plays a litter level: it walks into its lane, collects the nearest litter of
/// its current area, carries the load to its recycler when the bag is full (or holds enough to
/// complete the door), waits in the deposit zone while the load drains, follows the arrow through
/// the opened gate and, once every door of its lane is open, runs to the finish.
/// </summary>
public sealed class LitterAutopilotPlan : AutopilotPlan
{
    private readonly List<Door> allDoors = new();
    private readonly List<Door> doors = new();
    private readonly List<TrashGenerator> allFields = new();
    private readonly List<TrashGenerator> fields = new();
    private CleaningMechanics? tool;
    private bool draining;

    public override void Begin(Human human)
    {
        base.Begin(human);
        draining = false;
        tool = human.Owner.Get<CleaningMechanics>();
        doors.Clear();
        fields.Clear();
        var world = human.World;
        if (world is null || Lane is null)
            return;
        allDoors.Clear();
        world.FindAll(allDoors, includeInactive: true);
        foreach (var d in allDoors)
        {
            if (d.colorName == Lane.colorName)
                doors.Add(d);
        }
        doors.Sort(static (a, b) => a.Node.Position.Z.CompareTo(b.Node.Position.Z));
        allFields.Clear();
        world.FindAll(allFields, includeInactive: true);
        var half = Lane.Width / 2f;
        foreach (var f in allFields)
        {
            var x = f.centerPosition is not null ? f.centerPosition.Position.X : f.Node.Position.X;
            if (FloatMath.Abs(x - Lane.CenterX) <= half)
                fields.Add(f);
        }
        allDoors.Clear();
        allFields.Clear();
    }

    public override Vector3? Target(Human human)
    {
        var lane = Lane;
        if (lane is null || tool is null)
            return base.Target(human);
        var p = human.Node.Position;
        // Into the own lane first: from the start area straight in front of its entrance; out
        // again backwards if the walk so far has led into a neighbour's lane.
        if (FloatMath.Abs(p.X - lane.CenterX) > lane.Width / 2f - 0.5f && p.Z < lane.FinishZ)
        {
            if (p.Z > lane.StartZ - 0.6f || p.Z < lane.StartZ - 1.6f)
                return new Vector3(p.X, 0f, lane.StartZ - 1.2f);
            return new Vector3(lane.CenterX, 0f, lane.StartZ - 1.2f);
        }
        if (p.Z < lane.StartZ + 0.5f)
            return new Vector3(lane.CenterX, 0f, lane.StartZ + 1f);

        var area = CurrentArea();
        if (area >= doors.Count)
            return new Vector3(lane.CenterX, 0f, lane.FinishZ + 3f);
        var door = doors[area];
        var missing = door.recyclerNeeded - door.currentRecycler;
        var zone = door.Node.Position;
        var aim = new Vector3(lane.CenterX, 0f, zone.Z);
        var inZone = FloatMath.Abs(p.Z - zone.Z) < LitterLaneBuilder.ZoneDepth / 2f - 0.3f;
        // Once at the recycler, stay until the bag is empty or the door has what it needs.
        if (tool.isEmpty || door.isOpen)
            draining = false;
        else if (tool.isFull || tool.currentVacuum >= missing)
            draining = true;
        if (draining)
            return inZone ? null : aim;

        var item = NearestItem(p, area + 1);
        if (item is { } it)
            return it;
        // Nothing lies about: wait by the fields for the refill.
        return tool.isEmpty ? null : aim;
    }

    /// <summary>The index of the first door of the lane still closed: the area the human is working in.</summary>
    private int CurrentArea()
    {
        for (var i = 0; i < doors.Count; i++)
        {
            if (!doors[i].isOpen)
                return i;
        }
        return doors.Count;
    }

    private Vector3? NearestItem(Vector3 from, int areaNumber)
    {
        var best = float.MaxValue;
        Vector3? found = null;
        for (var f = 0; f < fields.Count; f++)
        {
            var field = fields[f];
            if ((int)field.areaType != areaNumber)
                continue;
            var slots = field.spawnedTrash;
            for (var i = 0; i < slots.Length; i++)
            {
                var slot = slots[i];
                if (slot.removed || slot.trashObject is not { } item || !item.ActiveSelf)
                    continue;
                var d = Flat(slot.position - from).LengthSquared();
                if (d < best)
                {
                    best = d;
                    found = slot.position;
                }
            }
        }
        return found;
    }
}
