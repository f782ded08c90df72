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

    // Each field's cells in runs (one row each where the field has rows), with the run's extent
    // on the ground: the nearest-piece search skips a run that lies wholly farther than the best
    // piece found so far. Cells stay where their field laid them; a field that lays out anew
    // (a new cell array) gets its runs worked out again.
    private readonly Dictionary<GrassGenerator, FieldRuns> runs = new();

    protected override bool FindTool(Human human)
    {
        tool = human.Owner.Get<MowingMechanics>();
        runs.Clear();
        return tool is not null;
    }

    protected override bool HasTool => tool is not null;
    protected override bool ToolEmpty => tool!.isEmpty;
    protected override bool ToolFull => tool!.isFull;
    protected override int ToolLoad => tool!.currentVacuum;

    protected override int AreaOf(GrassGenerator field) => (int)field.areaType;

    protected override float LaneXOf(GrassGenerator field)
        => field.centerPosition is not null ? field.centerPosition.Position.X : field.Node.Position.X;

    protected override void Nearest(GrassGenerator field, Vector3 from, ref float best, ref Vector3? found)
    {
        var cells = field.spawnedGrass;
        var r = RunsOf(field, cells);
        var size = r.Size;
        var extents = r.Extents;
        for (int run = 0, start = 0; start < cells.Length; run++, start += size)
        {
            // Only a piece strictly nearer than the best counts: a run that cannot hold one
            // changes nothing. The bound is kept a hair low, so rounding can never skip a winner.
            var e = extents[run];
            var dx = from.X < e.X ? e.X - from.X : from.X > e.Y ? from.X - e.Y : 0f;
            var dz = from.Z < e.Z ? e.Z - from.Z : from.Z > e.W ? from.Z - e.W : 0f;
            if ((dx * dx + dz * dz) * 0.9999f >= best)
                continue;
            var end = Math.Min(cells.Length, start + size);
            for (var i = start; i < end; i++)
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

    private FieldRuns RunsOf(GrassGenerator field, SpawnedGrass[] cells)
    {
        if (runs.TryGetValue(field, out var known) && ReferenceEquals(known.Cells, cells))
            return known;
        var made = FieldRuns.Of(cells, field.line);
        runs[field] = made;
        return made;
    }

    /// <summary>A field's cells cut into runs of <see cref="Size"/>, each with its least and greatest x and z (X, Y, Z, W).</summary>
    internal sealed class FieldRuns
    {
        public required SpawnedGrass[] Cells { get; init; }
        public required int Size { get; init; }
        public required Vector4[] Extents { get; init; }

        public static FieldRuns Of(SpawnedGrass[] cells, int line)
        {
            var size = line is >= 2 and <= 32 ? line : 8;
            var extents = new Vector4[(cells.Length + size - 1) / size];
            for (var run = 0; run < extents.Length; run++)
            {
                float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
                float minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
                var end = Math.Min(cells.Length, (run + 1) * size);
                for (var i = run * size; i < end; i++)
                {
                    // Math.Min and Max carry a NaN through: such a run is never skipped.
                    var p = cells[i].position;
                    minX = Math.Min(minX, p.X);
                    maxX = Math.Max(maxX, p.X);
                    minZ = Math.Min(minZ, p.Z);
                    maxZ = Math.Max(maxZ, p.Z);
                }
                extents[run] = new Vector4(minX, maxX, minZ, maxZ);
            }
            return new FieldRuns { Cells = cells, Size = size, Extents = extents };
        }
    }
}
