using LaneSweep.Engine.Animation;
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Rivals;

/// <summary>
/// The litter mode's computer racer. It only decides where to walk: to the litter sections of its
/// area while the bag has room, to its recycler when the bag is full, into the next area once its
/// door has opened, and in an area without sections to its door-list point (the finish, last).
/// </summary>
public sealed class IA : Player
{
    private const string FullText = "Trash is Full !";
    private const string ReachedText = "IA Stoped! or IA reached his distination";

    /// <summary>Redraws of a section before the pick gives up on luck and takes the first other one.</summary>
    internal const int MaxRedraws = SectionDraw.MaxRedraws;

    public SceneNode? distributePoint;
    private NavigationAgent? agent;
    public MechanicTypeIA mecanicType;
    public List<TrashGenerator> listOfTrashes = new();
    private int TrashSectionID = 0;
    public TrashGenerator? currentTrashSection;
    public bool haveDistination;
    public Vector3 destination;
    public List<SceneNode> bridgePosition = new();
    private CleaningMechanics? cleaningMech;
    private int currentAreaIndex = 1;
    private bool firstTime = true;
    private bool isRested;
    private bool sectionsOfLane;

    // Set every frame: found by index, not by name.
    private AnimatorParameterName walk = new("walk");

    // Reused by the look-up of the level's sections, which runs only at start and per area change.
    private readonly List<TrashGenerator> sectionSearch = new();

    /// <summary>The area the rival is in, from 1.</summary>
    public int CurrentAreaIndex => currentAreaIndex;

    public NavigationAgent? Agent => agent;

    protected override void OnCreate()
    {
        agent = Owner.Get<NavigationAgent>();
        cleaningMech = Owner.Get<CleaningMechanics>();
        _ = TrashSectionID;
    }

    protected override void OnStart()
    {
        LoadTrashInCurrentArea();
        currentTrashSection = null;
        SelectTrashSection();
        isRested = true;
        haveDistination = false;
    }

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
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
            LoadTrashInCurrentArea();
            if (currentTrashSection is not null && !listOfTrashes.Contains(currentTrashSection))
            {
                currentTrashSection = null;
                SelectTrashSection();
            }
        }
        if (mecanicType == MechanicTypeIA.Cleaning)
            CleanerBehaviour();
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

    /// <summary>The nearest section on the ground plane that is not flagged empty; of equal ones the later wins.</summary>
    public void SelectTrashSection()
    {
        var best = 5000000.0f;
        var here = Node.Position;
        var ground = new Vector3(here.X, 0f, here.Z);
        for (var i = 0; i < listOfTrashes.Count; i++)
        {
            var section = listOfTrashes[i];
            var s = section.Node.Position;
            var d = Vector3.Distance(ground, new Vector3(s.X, 0f, s.Z));
            if (d > best)
                continue;
            if (section.isTrashListEmpty)
                continue;
            currentTrashSection = section;
            best = d;
        }
        var log = LiveWorld.Log;
        if (log.Enabled)
            log.Log("currentTrashSection is : " + (currentTrashSection is null ? "" : currentTrashSection.ToString()));
    }

    /// <summary>The next walking target: the first time the reference section, then a random other section of the area.</summary>
    public Vector3 SetTrashTargetForIA(TrashGenerator? previousTrashPileCenter)
    {
        if (listOfTrashes.Count == 0)
            return DoorPoint();
        TrashGenerator? target;
        if (firstTime)
        {
            firstTime = false;
            target = previousTrashPileCenter;
        }
        else
        {
            target = DrawOtherSection(previousTrashPileCenter);
        }
        if (target is null)
            return DoorPoint();
        var centre = target.centerPosition is not null ? target.centerPosition.Position : target.Node.Position;
        return new Vector3(centre.X, Node.Position.Y, centre.Z);
    }

    /// <summary>A random section other than <paramref name="previous"/>, bounded as <see cref="SectionDraw"/> says.</summary>
    private TrashGenerator DrawOtherSection(TrashGenerator? previous) => SectionDraw.OtherThan(listOfTrashes, previous, LiveWorld.Random);

    /// <summary>The position of the first litter item still lying in the current section.</summary>
    public Vector3 SetTrashTargetForIA()
    {
        if (listOfTrashes.Count == 0)
            return DoorPoint();
        var result = Vector3.Zero;
        if (currentTrashSection is null)
            return result;
        if (currentTrashSection.CheckIfListOfTrashEmpty())
            SelectTrashSection();
        var slots = currentTrashSection.spawnedTrash;
        for (var i = 0; i < slots.Length; i++)
        {
            if (!slots[i].removed)
                return slots[i].position;
        }
        return result;
    }

    public void WalkAnimationState(bool state)
    {
        if (MyAnim is not null)
            walk.SetBool(MyAnim, state);
    }

    /// <summary>Moves on to the next area once <paramref name="currentDoor"/> is open; once per door.</summary>
    public void CheckDoor(Door currentDoor)
    {
        if (!currentDoor.isOpen || currentDoor.firstTimeRunAfterDoorOpen)
            return;
        currentDoor.firstTimeRunAfterDoorOpen = true;
        currentAreaIndex += 1;
        LoadTrashInCurrentArea();
        var t = SetTrashTargetForIA(currentTrashSection);
        destination = t;
        moveToPoint(t);
    }

    public override void StopPlayer()
    {
        isRested = false;
        stopMove = true;
        agent?.Stop();
        WalkAnimationState(false);
        var tool = Owner.Get<Mechanics>();
        if (tool is not null)
            tool.Enabled = false;
    }

    public override void ResetPlayer()
    {
        if (isRested)
            return;
        isRested = true;
        stopMove = false;
        agent?.Resume();
        WalkAnimationState(true);
        var tool = Owner.Get<Mechanics>();
        if (tool is not null)
            tool.Enabled = true;
        haveDistination = true;
        var t = SetTrashTargetForIA(currentTrashSection);
        destination = t;
        moveToPoint(t);
    }

    private void Init()
    {
        currentTrashSection = null;
        SelectTrashSection();
        isRested = true;
        haveDistination = false;
    }

    private void LoadTrashInCurrentArea()
    {
        sectionSearch.Clear();
        LevelSections<TrashGenerator>.FindAll(this, sectionSearch);
        listOfTrashes.Clear();
        for (var i = 0; i < sectionSearch.Count; i++)
        {
            if ((int)sectionSearch[i].areaType == currentAreaIndex && SectionDraw.InLane(sectionSearch[i], selectedColorName))
                listOfTrashes.Add(sectionSearch[i]);
        }
        sectionSearch.Clear();
        if (listOfTrashes.Count == 0)
        {
            haveDistination = true;
            moveToPoint(DoorPoint());
        }
    }

    private void CleanerBehaviour()
    {
        var remaining = agent!.RemainingDistance;
        if (cleaningMech!.isFull)
        {
            haveDistination = true;
            moveToPoint(DoorPoint());
            LiveWorld.Log.Log(FullText);
            return;
        }
        if (currentTrashSection is null || (haveDistination && remaining > 1.0f) || listOfTrashes.Count == 0)
            return;
        if (cleaningMech.isEmpty)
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
        haveDistination = true;
        var t = SetTrashTargetForIA(currentTrashSection);
        destination = t;
        moveToPoint(t);
    }

    private void HandleIABehaviour()
    {
        if (mecanicType == MechanicTypeIA.Cleaning)
            CleanerBehaviour();
    }

    private void MowingBehaviour()
    {
    }

    private void GoToNextArea() => LoadTrashInCurrentArea();

    private void ShowReaminingPathMsg()
    {
        LiveWorld.Log.Log("Remaining Path is : " + agent!.RemainingDistance);
    }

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
