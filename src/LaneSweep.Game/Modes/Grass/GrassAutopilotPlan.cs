/*
 * Supplies the collecting autopilot with grass-level answers: FindTool stores the human's mower,
 * the tool properties read its state live, and Nearest picks targets among cells still standing.
 */
using System.Numerics;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>How the autopilot plays a grass level: the fields are grass sections and the tool is the mower.</summary>
public sealed class GrassAutopilotPlan : CollectingAutopilotPlan<GrassGenerator>
{
    private MowingMechanics? tool;

    protected override bool FindTool(Human human)
    {
        tool = human.Owner.Get<MowingMechanics>();
        return tool is not null;
    }

    protected override bool HasTool => tool is not null;
    /// <summary>
    /// This and the next two reads throw on a null tool, so they need a FindTool call that returned
    /// true.
    /// </summary>
    protected override bool ToolEmpty => tool!.isEmpty;
    protected override bool ToolFull => tool!.isFull;
    protected override int ToolLoad => tool!.currentVacuum;

    protected override int AreaOf(GrassGenerator field) => (int)field.areaType;

    protected override float LaneXOf(GrassGenerator field)
        => field.centerPosition is not null ? field.centerPosition.Position.X : field.Node.Position.X;

    /// <summary>
    /// The caller's best is a squared length and carries over between fields: with best 9, a cell 2
    /// away gives 4 and replaces it, while a tie keeps the earlier cell.
    /// </summary>
    protected override void Nearest(GrassGenerator field, Vector3 from, ref float best, ref Vector3? found)
    {
        var cells = field.spawnedGrass;
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (cell.removed)
                continue;
            var d = Flat(cell.position - from).LengthSquared();
            if (d < best)
            {
                best = d;
                found = cell.position;
            }
        }
    }
}
