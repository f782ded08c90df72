/*
 * Tells the collecting autopilot how loaded the human's vacuum is and where the closest litter
 * lies, using the tool that FindTool stored.
 */
using System.Numerics;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>How the autopilot plays a litter level: the fields are litter fields and the tool is the vacuum.</summary>
public sealed class LitterAutopilotPlan : CollectingAutopilotPlan<TrashGenerator>
{
    private CleaningMechanics? tool;

    protected override bool FindTool(Human human)
    {
        tool = human.Owner.Get<CleaningMechanics>();
        return tool is not null;
    }

    protected override bool HasTool => tool is not null;
    /// <summary>
    /// The load properties dereference tool, so FindTool must have returned true before they are
    /// read.
    /// </summary>
    protected override bool ToolEmpty => tool!.isEmpty;
    protected override bool ToolFull => tool!.isFull;
    protected override int ToolLoad => tool!.currentVacuum;

    protected override int AreaOf(TrashGenerator field) => (int)field.areaType;

    protected override float LaneXOf(TrashGenerator field)
        => field.centerPosition is not null ? field.centerPosition.Position.X : field.Node.Position.X;

    /// <summary>
    /// best is a squared distance carried in and out, so successive fields can compete for one
    /// nearest piece: with best at 9, only litter less than 3 units away replaces found.
    /// </summary>
    protected override void Nearest(TrashGenerator field, Vector3 from, ref float best, ref Vector3? found)
    {
        var slots = field.spawnedTrash;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot.removed || slot.trashObject is not { } item || !item.ActiveSelf)
                continue;
            var d = Flat(slot.position - from).LengthSquared();
            // The strict comparison keeps the earlier slot when two are equally near.
            if (d < best)
            {
                best = d;
                found = slot.position;
            }
        }
    }
}
