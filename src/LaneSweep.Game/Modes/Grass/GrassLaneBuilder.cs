using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Building;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// Lays out the grass lanes: in every lane and area the grass sections, then at the area's end
/// the recycler and gate (built as in every mode with recyclers); then the lane's finish point.
/// Fills each lane record's <c>doorRecycle</c> (one door point per area and the finish last),
/// <c>recycleDirections</c> and <c>doorGate</c>.
/// </summary>
public static class GrassLaneBuilder
{
    public static void Build(LevelBuildContext ctx, GrassSettings settings, GrassContent content)
    {
        foreach (var lane in ctx.Lanes)
        {
            var record = lane.Record;
            var width = ctx.Level.LaneWidth;
            for (var a = 0; a < settings.Areas.Count; a++)
            {
                var area = settings.Areas[a];
                var start = ctx.StartZ + settings.AreaStart(a);
                for (var s = 0; s < area.Sections.Count; s++)
                    AddSection(lane, a, s, start, area.Sections[s], content);
                var door = LitterLaneBuilder.AddRecycler(lane, a, start + area.Length, width, area.DoorNeeds, content.Machine, content.Blocker);
                record.doorRecycle.Add(door.DoorPoint);
                record.recycleDirections.Add(door.Aim);
                record.doorGate.Add(door.Gate);
            }
            var finish = new SceneObject("FinishPoint", lane.Root);
            finish.Node.LocalPosition = new Vector3(0f, 0f, ctx.FinishZ + 0.8f);
            record.doorRecycle.Add(finish.Node);
        }
        ctx.Scene.Create("GrassReport").AddComponent<GrassReport>();
    }

    private static void AddSection(LaneSlot lane, int area, int index, float areaStart, GrassSection section, GrassContent content)
    {
        var field = new SceneObject($"Grass_A{area + 1}_{index + 1}", lane.Root);
        // The field lays its rows out towards -z from its own node, one unit apart.
        var nearZ = areaStart + section.At;
        field.Node.LocalPosition = new Vector3(section.Offset - (section.Line - 1) / 2f, 0f, nearZ + section.Rows);
        var spawner = field.AddComponent<GrassGenerator>();
        var (piece, hay) = content.For(section.Color);
        spawner.areaType = (AreaType)(area + 1);
        spawner.GrassObject = piece;
        spawner.startPoint = new Vector3(0f, 0.02f, 0f);
        spawner.length = section.Length;
        spawner.line = section.Line;
        spawner.durationRespawn = section.RegrowSeconds;
        spawner.grassColor = section.Color;
        spawner.grassToRecycler = hay;
        var centre = new SceneObject("Center", field);
        centre.Node.LocalPosition = new Vector3((section.Line - 1) / 2f, 0f, -(section.Rows + 1) / 2f);
        spawner.centerPosition = centre.Node;
    }
}
