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

    /// <summary>
    /// True from the opening of the current area's door until the human passes its gate: the gate
    /// is then the human's next objective, whatever happens to the load meanwhile.
    /// </summary>
    public bool gatePending;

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

    /// <summary>The current area's door has opened: show the arrow at its gate and the next-area marker.</summary>
    public void ShowOpenedGate()
    {
        Owner.SetActive(true);
        currentDirection = gateDirections[indexDoor];
        checkGate = true;
        gatePending = true;
        mechanics?.isNextArea?.SetActive(true);
    }

    /// <summary>
    /// The load no longer calls for the recycler (a deposit took it down from full, or it was
    /// knocked out). While a gate is pending the arrow stays on it instead of going away, so
    /// that passing the gate still moves it on. Otherwise it is hidden (only if showing, when
    /// <paramref name="onlyIfShowing"/>).
    /// </summary>
    public void PutAway(bool onlyIfShowing)
    {
        checkRecycle = false;
        if (gatePending)
        {
            currentDirection = gateDirections[indexDoor];
            Owner.SetActive(true);
            return;
        }
        if (!onlyIfShowing || Owner.ActiveSelf)
            Owner.SetActive(false);
    }

    /// <summary>
    /// The human went into a gate volume. Whether the arrow moves on: when the current gate is
    /// pending, or (as for a gate without a known door) when the arrow is showing. A yes moves
    /// the targets on, ends the pending gate and hides the arrow.
    /// </summary>
    public bool PassGate()
    {
        if (!gatePending && !Owner.ActiveInHierarchy)
            return false;
        gatePending = false;
        NextArea();
        Owner.SetActive(false);
        return true;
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
