using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Autopilot;

/// <summary>
/// How the autopilot plays a mode with fields, a tool and recyclers: it walks into its lane,
/// collects the nearest item of its current area, carries the load to its recycler when the tool
/// is full (or holds enough to complete the door), waits in the deposit zone while the load
/// drains, follows the arrow through the opened gate and, once every door of its lane is open,
/// runs to the finish. A mode says what its fields and its tool are.
/// </summary>
public abstract class CollectingAutopilotPlan<TField> : AutopilotPlan where TField : Component
{
    private readonly List<Door> allDoors = new();
    private readonly List<Door> doors = new();
    private readonly List<TField> allFields = new();
    private readonly List<TField> fields = new();
    private bool draining;

    /// <summary>Finds the human's tool; false when it has none of this mode's kind.</summary>
    protected abstract bool FindTool(Human human);

    protected abstract bool ToolEmpty { get; }
    protected abstract bool ToolFull { get; }
    protected abstract int ToolLoad { get; }

    /// <summary>The field's area number and the x that tells which lane it lies in.</summary>
    protected abstract int AreaOf(TField field);
    protected abstract float LaneXOf(TField field);

    /// <summary>Improves <paramref name="found"/> with the field's items nearer than <paramref name="best"/> (squared, on the ground).</summary>
    protected abstract void Nearest(TField field, Vector3 from, ref float best, ref Vector3? found);

    public override void Begin(Human human)
    {
        base.Begin(human);
        draining = false;
        var hasTool = FindTool(human);
        doors.Clear();
        fields.Clear();
        var world = human.World;
        if (world is null || Lane is null || !hasTool)
            return;
        allDoors.Clear();
        LevelSections<Door>.FindAll(human, allDoors, includeInactive: true);
        foreach (var d in allDoors)
        {
            if (d.colorName == Lane.colorName)
                doors.Add(d);
        }
        doors.Sort(static (a, b) => a.Node.Position.Z.CompareTo(b.Node.Position.Z));
        allFields.Clear();
        LevelSections<TField>.FindAll(human, allFields, includeInactive: true);
        var half = Lane.Width / 2f;
        foreach (var f in allFields)
        {
            if (FloatMath.Abs(LaneXOf(f) - Lane.CenterX) <= half)
                fields.Add(f);
        }
        allDoors.Clear();
        allFields.Clear();
    }

    public override Vector3? Target(Human human)
    {
        var lane = Lane;
        if (lane is null || !HasTool)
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
        // Once at the recycler, stay until the tool is empty or the door has what it needs.
        if (ToolEmpty || door.isOpen)
            draining = false;
        else if (ToolFull || ToolLoad >= missing)
            draining = true;
        if (draining)
            return inZone ? null : aim;

        var item = NearestItem(p, area + 1);
        if (item is { } it)
            return it;
        // Nothing lies about: wait by the fields for the refill.
        return ToolEmpty ? null : aim;
    }

    /// <summary>Whether <see cref="FindTool"/> found a tool when play began.</summary>
    protected abstract bool HasTool { get; }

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
            if (AreaOf(field) != areaNumber)
                continue;
            Nearest(field, from, ref best, ref found);
        }
        return found;
    }
}
