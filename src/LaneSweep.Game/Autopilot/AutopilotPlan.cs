using System.Numerics;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Autopilot;

/// <summary>
/// Where the autopilot wants the human to go during play. A mode gives its own plan
/// (<see cref="LevelMode.CreateAutopilotPlan"/>); the plain one walks into the human's lane and
/// straight down it to the finish.
/// </summary>
public class AutopilotPlan
{
    /// <summary>How close counts as having reached a waypoint.</summary>
    public const float ReachDistance = 0.7f;

    private readonly List<LaneInfo> lanes = new();
    private int stage;

    /// <summary>The human's lane, found when play begins.</summary>
    protected LaneInfo? Lane { get; private set; }

    /// <summary>Called once when play begins, after the lanes are handed out.</summary>
    public virtual void Begin(Human human)
    {
        stage = 0;
        Lane = FindLane(human, lanes);
    }

    /// <summary>The point to walk towards this frame, or null to stand still.</summary>
    public virtual Vector3? Target(Human human)
    {
        var lane = Lane;
        if (lane is null)
            return null;
        var p = human.Node.Position;
        if (stage == 0)
        {
            var entrance = new Vector3(lane.CenterX, 0f, lane.StartZ + 1f);
            // Line up in front of the entrance first: cutting the corner from a far start point
            // leads into a neighbour's lane and against the wall between them.
            // Step off the row of start points (rivals may stand on it) before going sideways.
            if (p.Z < lane.StartZ && FloatMath.Abs(p.X - lane.CenterX) > lane.Width / 2f - 0.6f)
                return p.Z < lane.StartZ - 1.6f ? new Vector3(p.X, 0f, lane.StartZ - 1.2f) : new Vector3(lane.CenterX, 0f, lane.StartZ - 1.2f);
            if (Flat(entrance - p).Length() > ReachDistance && p.Z < lane.StartZ + 1f)
                return entrance;
            stage = 1;
        }
        return new Vector3(lane.CenterX, 0f, lane.FinishZ + 3f);
    }

    /// <summary>The lane whose name the human's lane carries, or null before lanes are handed out.</summary>
    public static LaneInfo? FindLane(Human human, List<LaneInfo> lanes)
    {
        lanes.Clear();
        if (human.selectedColorName.Length == 0 || human.World is null)
            return null;
        LevelSections<LaneInfo>.FindAll(human, lanes);
        foreach (var lane in lanes)
        {
            if (lane.colorName == human.selectedColorName)
                return lane;
        }
        return null;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
