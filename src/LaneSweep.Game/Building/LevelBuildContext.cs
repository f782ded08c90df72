using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Building;

/// <summary>What the level builder has made so far, for the mode to build on.</summary>
public sealed class LevelBuildContext
{
    internal LevelBuildContext(Scene scene, LevelDefinition level, Palette palette)
    {
        Scene = scene;
        Level = level;
        Palette = palette;
    }

    public Scene Scene { get; }
    public World World => Scene.World;
    public LevelDefinition Level { get; }
    public Palette Palette { get; }

    /// <summary>Z of the start line (lanes begin here) and of the finish line.</summary>
    public float StartZ => 0f;
    public float FinishZ => Level.LaneLength;

    public List<LaneSlot> Lanes { get; } = new();

    /// <summary>
    /// The walkable ground and the solid obstacles; the builder has put in the start area, the
    /// lanes (each with its colour's area) and the walls. A mode adds its own solid obstacles
    /// (not its door blockers). The mesh is built once the mode is done.
    /// </summary>
    public NavigationMeshBuilder Navigation { get; } = new();

    public GameManager GameManager { get; internal set; } = null!;
    public UIManager UIManager { get; internal set; } = null!;
    public Joystick Joystick { get; internal set; } = null!;

    /// <summary>The human first, then the rivals, in creation order.</summary>
    public List<Player> Racers { get; } = new();

    public Human Human => (Human)Racers[0];

    /// <summary>The human's objective arrow.</summary>
    public ArrowMission Arrow { get; internal set; } = null!;

    /// <summary>The solid walls between and beside the lanes, left to right; a mode may put them on its own layer.</summary>
    public List<SceneObject> Walls { get; } = new();

    /// <summary>The object holding the level's fixed scenery.</summary>
    public SceneObject Environment { get; internal set; } = null!;

    /// <summary>Width of the whole track, lanes and walls included.</summary>
    public float TrackWidth { get; internal set; }

    public float LeftX => -TrackWidth / 2f;
    public float RightX => TrackWidth / 2f;

    /// <summary>The lane with this name, or null.</summary>
    public LaneSlot? Lane(string colorName)
    {
        foreach (var l in Lanes)
        {
            if (l.Definition.ColorName == colorName)
                return l;
        }
        return null;
    }

    /// <summary>A point on the floor of a lane, <paramref name="along"/> units past the start line.</summary>
    public Vector3 LanePoint(LaneSlot lane, float along, float sideways = 0f) => new(lane.CenterX + sideways, 0f, StartZ + along);
}
