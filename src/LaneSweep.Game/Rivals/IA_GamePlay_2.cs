using LaneSweep.Engine.Animation;
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Rivals;

/// <summary>
/// The grass mode's computer racer. It decides like the litter rival: wander between the grass
/// sections of its lane and area while the cart has room, walk to its recycler when full, stand while the
/// load goes in, move on when its door opens. Each random pick becomes the section it is at, so
/// it never picks the same section twice in a row; and it does not skip sections cut bare.
/// </summary>
public sealed class IA_GamePlay_2 : Player
{
    // Set every frame: found by index, not by name.
    private AnimatorParameterName walk = new("walk");

    private const string ReachedText = "IA Stoped! or IA reached his distination";
    private const string ReplanText = "Setting new destination for IA";

    private NavigationAgent? agent;
    private MowingMechanics? mowingMech;
    private List<GrassGenerator> listOfGrassSpots = new();
    private int currentAreaIndex = 1;
    private bool haveDistination;
    public Vector3 destination;
    public GrassGenerator? currentGrassSection;
    private bool isRested;
    private bool firstTime = true;
    private bool sectionsOfLane;

    // Reused by the look-up of the level's sections, which runs only at start and per area change.
    private readonly List<GrassGenerator> sectionSearch = new();

    /// <summary>The area the rival is in, from 1.</summary>
    public int CurrentAreaIndex => currentAreaIndex;

    /// <summary>The grass sections of the current area in the rival's own lane, in search order.</summary>
    public IReadOnlyList<GrassGenerator> Sections => listOfGrassSpots;

    public NavigationAgent? Agent => agent;

    protected override void OnCreate()
    {
        agent = Owner.Get<NavigationAgent>();
        mowingMech = Owner.Get<MowingMechanics>();
    }

    protected override void OnStart()
    {
        LoadGrassInCurrentArea();
        currentGrassSection = null;
        SelectTrashSection();
        isRested = true;
        haveDistination = false;
    }

    protected override void OnFrame()
    {
        // The own world's: the current one during its step, read without the thread's ambient world.
        var manager = WorldInstances.Of(LiveWorld).Get<GameManager>();
        if (manager is null || manager.myGame != GameManager.GameState.StartGame)
            return;
        if (stopMove)
        {
            StopPlayer();
            return;
        }
        ResetPlayer();
        // The sections were listed at start, before the lanes were handed out: list the own lane's now.
        if (!sectionsOfLane && selectedColorName.Length > 0)
        {
            sectionsOfLane = true;
            LoadGrassInCurrentArea();
            if (currentGrassSection is not null && !listOfGrassSpots.Contains(currentGrassSection))
            {
                currentGrassSection = null;
                SelectTrashSection();
            }
        }
        MowingBehaviour();
        var p = Node.Position;
        var d = (float)directionState;
        y = Angles.ToDegrees(FloatMath.Atan2(p.X * d, p.Z * d));
    }

    public void moveToPoint(Vector3 point)
    {
        agent!.AreaMask = (int)navMeshAreas + 7;
        agent.SetDestination(point);
        destination = point;
        WalkAnimationState(true);
    }

    public void WalkAnimationState(bool state)
    {
        if (MyAnim is not null)
            walk.SetBool(MyAnim, state);
    }

    /// <summary>The nearest section on the ground plane, cut or not; of equal ones the later wins.</summary>
    public void SelectTrashSection()
    {
        var best = 5000000.0f;
        var here = Node.Position;
        var ground = new Vector3(here.X, 0f, here.Z);
        for (var i = 0; i < listOfGrassSpots.Count; i++)
        {
            var section = listOfGrassSpots[i];
            var s = section.Node.Position;
            var d = Vector3.Distance(ground, new Vector3(s.X, 0f, s.Z));
            if (d > best)
                continue;
            currentGrassSection = section;
            best = d;
        }
        var log = LiveWorld.Log;
        if (log.Enabled)
            log.Log("currentTrashSection is : " + (currentGrassSection is null ? "" : currentGrassSection.ToString()));
    }

    /// <summary>
    /// The next walking target: the first time the reference section, then a random other section
    /// of the area, which becomes the current section.
    /// </summary>
    public Vector3 SetTrashTargetForIA(GrassGenerator? previousGrassPileCenter)
    {
        if (listOfGrassSpots.Count == 0)
            return DoorPoint();
        GrassGenerator? target;
        if (firstTime)
        {
            firstTime = false;
            target = previousGrassPileCenter;
        }
        else
        {
            target = SectionDraw.OtherThan(listOfGrassSpots, previousGrassPileCenter, LiveWorld.Random);
            currentGrassSection = target;
            var log = LiveWorld.Log;
            if (log.Enabled)
                log.Log("selected Grass pile is : " + target.Owner.Name);
        }
        if (target is null)
            return DoorPoint();
        var centre = target.centerPosition is not null ? target.centerPosition.Position : target.Node.Position;
        return new Vector3(centre.X, Node.Position.Y, centre.Z);
    }

    /// <summary>Moves on to the next area once <paramref name="currentDoor"/> is open; once per door.</summary>
    public void CheckDoor(Door currentDoor)
    {
        if (!currentDoor.isOpen || currentDoor.firstTimeRunAfterDoorOpen)
            return;
        currentDoor.firstTimeRunAfterDoorOpen = true;
        currentAreaIndex += 1;
        LoadGrassInCurrentArea();
        var t = SetTrashTargetForIA(currentGrassSection);
        destination = t;
        moveToPoint(t);
    }

    public override void StopPlayer()
    {
        isRested = false;
        stopMove = true;
        agent?.Stop();
        WalkAnimationState(false);
        SetTool(false);
    }

    // Switched every frame the rival is held: the tool is looked up again only once it is gone
    // (the one kept stays the object's first live tool while it lives).
    private Mechanics? tool;

    private void SetTool(bool on)
    {
        if (tool is null || tool.IsDestroyed)
            tool = Owner.Get<Mechanics>();
        if (tool is not null)
            tool.Enabled = on;
    }

    public override void ResetPlayer()
    {
        if (isRested)
            return;
        isRested = true;
        stopMove = false;
        agent?.Resume();
        WalkAnimationState(true);
        SetTool(true);
        haveDistination = true;
        var t = SetTrashTargetForIA(currentGrassSection);
        destination = t;
        moveToPoint(t);
    }

    private void Init()
    {
        currentGrassSection = null;
        SelectTrashSection();
        isRested = true;
        haveDistination = false;
    }

    private void LoadGrassInCurrentArea()
    {
        sectionSearch.Clear();
        LevelSections<GrassGenerator>.FindAll(this, sectionSearch);
        listOfGrassSpots.Clear();
        for (var i = 0; i < sectionSearch.Count; i++)
        {
            if ((int)sectionSearch[i].areaType == currentAreaIndex && SectionDraw.InLane(sectionSearch[i], selectedColorName))
                listOfGrassSpots.Add(sectionSearch[i]);
        }
        sectionSearch.Clear();
        if (listOfGrassSpots.Count == 0)
        {
            haveDistination = true;
            moveToPoint(DoorPoint());
        }
    }

    private void MowingBehaviour()
    {
        if (mowingMech!.isFull)
        {
            haveDistination = true;
            moveToPoint(DoorPoint());
            return;
        }
        var remaining = agent!.RemainingDistance;
        if (currentGrassSection is null || (haveDistination && remaining > 1.0f) || listOfGrassSpots.Count == 0)
            return;
        if (mowingMech.isEmpty)
            haveDistination = false;
        if (remaining == 0.0f)
        {
            haveDistination = false;
            LiveWorld.Log.Log(ReachedText);
            WalkAnimationState(false);
        }
        if (agent.IsStopped)
            haveDistination = false;
        else if (haveDistination)
            return;
        LiveWorld.Log.Log(ReplanText);
        haveDistination = true;
        var t = SetTrashTargetForIA(currentGrassSection);
        destination = t;
        moveToPoint(t);
    }

    private void HandleIABehaviour() => MowingBehaviour();

    private void GoToNextArea() => LoadGrassInCurrentArea();

    /// <summary>
    /// The door-list point of the current area. A list shorter than the area number has no entry
    /// for it; the rival then keeps to the last point of its list (the finish, in our levels).
    /// </summary>
    private Vector3 DoorPoint()
    {
        var index = currentAreaIndex - 1;
        if (trashDoor.Count == 0)
            return Node.Position;
        if (index >= trashDoor.Count)
            index = trashDoor.Count - 1;
        return trashDoor[index].Position;
    }
}
