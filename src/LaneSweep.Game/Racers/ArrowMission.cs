using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Racers;

/// <summary>
/// The arrow that floats with the human and points at what to do next: its recycler when the
/// load is full, the opened gate after a door opens. The tools and doors show, hide and aim it.
/// </summary>
[VisualOnly]
public sealed class ArrowMission : Behaviour
{
    public bool checkGate;
    public bool checkRecycle;
    public List<SceneNode> gateDirections = new();
    public List<SceneNode> recycleDirections = new();
    public SceneNode? currentDirection;
    public int indexDoor;
    public int indexRecycler;
    /// <summary>The arrow of the world the calling code runs in.</summary>
    public static ArrowMission? instance => WorldInstances.InCurrent<ArrowMission>();
    public Renderer? ArrowRenderer;
    public Mechanics? mechanics;
    public Human? human;

    protected override void OnCreate()
    {
        WorldInstances.Register(this);
    }

    protected override void OnDestroyed()
    {
        WorldInstances.Release(this);
    }

    protected override void OnStart()
    {
        human = LiveWorld.FindWithTag("Player")?.Get<Human>();
    }

    protected override void OnFrame()
    {
        if (checkGate || checkRecycle)
            LookAtDirection();
    }

    public void LookAtDirection()
    {
        if (currentDirection is not null)
            Node.LookAt(currentDirection.Position, Axes.Up);
    }

    /// <summary>Moves the targets on to the next area when the human passes a gate; the indices stop at the last entry.</summary>
    public void NextArea()
    {
        if (indexDoor < gateDirections.Count - 1)
            indexDoor += 1;
        if (indexRecycler < recycleDirections.Count - 1)
            indexRecycler += 1;
    }
}
