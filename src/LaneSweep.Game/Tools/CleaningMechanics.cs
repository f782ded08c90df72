using System.Numerics;
using System.Runtime.InteropServices;
using LaneSweep.Engine.Audio;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Tools;

/// <summary>
/// The vacuum carried as a backpack. Every physics step it looks for litter in a cone in front
/// of its racer and pulls in what it may take, up to its capacity; it shows the load on its
/// label, fill ring and swelling backpack. In its lane's recycler zone it hands the load over
/// one unit per physics step (the door counts it); a knocked-down racer's vacuum drops its whole
/// load on the ground. The label, markers, ring and backpack are drawn by its <see cref="LoadDisplay"/>
/// and the items it throws into the machine come from its <see cref="ThrownItemPool"/>.
/// </summary>
public class CleaningMechanics : Mechanics
{
    public const string TrashTag = "Trash";
    public const string GateTag = "gate";
    public const string RecyclerTag = "Recycler";

    private const float RadToDeg = Angles.DegreesPerRadian;

    public Color selectedColor;
    public string selectedColorName = "";
    public int vacuumSizeMax = LevelKeys.Capacity.Value;
    public int currentVacuum;
    public bool isFull;
    public bool isEmpty;
    public float viewRadius = LevelKeys.ViewRadius.Value;
    public float viewAngle = LevelKeys.ViewAngle.Value;
    public SceneNode? vacuumMouth;
    public float vacuumEatDistance = LevelKeys.EatDistance.Value;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    /// <summary>The items the last search saw in the cone and in line of sight, in the order it offered them to <see cref="DestroyItem"/>.</summary>
    public List<SceneNode> visibleTargets = new(16);
    public float backpackKey = 1f;
    public float duration = LevelKeys.PullSeconds.Value;
    public int trashToRecycler = LevelKeys.Batch.Value;
    public SceneNode? vacuumPoint;
    public SceneNode? Backpack;
    public TrashList? TrashData;
    public UiText? vacuumCapacity;
    public FillImage? radialFill;

    // The view search's buffers, made once: the search runs every physics step.
    private Collider[] found = new Collider[128];
    private readonly List<Collider> nearby = new(32);

    // The world's litter by place, looked up once.
    private LitterIndex? litter;

    /// <summary>
    /// Search the whole view sphere through the physics instead of the litter near the racer:
    /// the plain search that the quick one must agree with, kept for the tests that compare them.
    /// </summary>
    internal bool searchWholeView;

    // Counted per racer for the match report.
    internal int itemsCollected;
    internal int unitsDeposited;

    /// <summary>Thrown items made ready per model when the vacuum starts, so no deposit makes any.</summary>
    public int FlyingStockPerModel => ThrownItemPool.StockPerModel(trashToRecycler);

    private readonly LoadDisplay display = new();

    // Thrown items belong to no field: a vacuum that took one would remove it from the scene.
    // They fly off the litter layer, so no vacuum's search needs to look at them.
    private readonly ThrownItemPool thrown = new(static copy =>
    {
        if (copy.Get<Trash>() is { } trash)
        {
            trash.trashNumber = -1;
            trash.filedIn?.Remove(trash);
        }
    });

    /// <summary>The display bound to this vacuum's current label, ring and backpack.</summary>
    private LoadDisplay Display => display.Bind(this, vacuumCapacity, radialFill, Backpack);

    protected override void OnStart()
    {
        Display.ShowCount(currentVacuum, vacuumSizeMax);
        if (radialFill is not null)
            FillEase.For(radialFill);
        CounterText.Prepare(vacuumSizeMax);
        _ = EmptyCheck;
        if (TrashData is not null && vacuumPoint is not null)
        {
            for (var k = 0; k < TrashData.Trashs.Count; k++)
            {
                var template = TrashData.Trashs[k].trashObject;
                if (template is not null)
                    thrown.Prepare(LiveWorld, template.Owner, vacuumPoint.Position, FlyingStockPerModel);
            }
        }
    }

    protected override void OnFrame()
    {
        if (player is not null && player.isHit && !isEmpty)
            HitPlayer();
    }

    protected override void OnPhysicsStep() => FindVisibleTargets();

    public override void PlayerAnimation()
    {
    }

    /// <summary>
    /// The litter shapes in the view sphere round the racer that a take could accept, in the
    /// physics' order, then a cone and a line-of-sight test per shape found.
    /// </summary>
    private void FindVisibleTargets()
    {
        visibleTargets.Clear();
        // A full bag takes nothing, whatever the search would find.
        if (isFull)
            return;
        var world = LiveWorld;
        var origin = Node.Position;
        var count = searchWholeView ? ShapesInView(origin) : ShapesInViewWithinReach(origin);
        // Most steps find nothing near: the facing and the mouth are read only when something is.
        if (count == 0)
            return;
        var forward = Node.Forward;
        var mouth = vacuumMouth!.Position;
        var half = viewAngle / 2f;
        var cosHalf = ConeCosineOf(half);
        for (var i = 0; i < count; i++)
        {
            var shape = found[i];
            found[i] = null!;
            // A shape that the bag or the take would refuse anyway (bag full, too far on the
            // ground, already on its way) skips the cone and the dear line of sight: all of
            // these tests only read, so their order does not change the outcome, and this one
            // turns most shapes away at the least cost.
            if (isFull || !WithinReach(shape.Owner))
                continue;
            var target = shape.Node.Position;
            var toTarget = target - origin;
            var len = toTarget.Length();
            var dir = len > 0f ? toTarget / len : Vector3.Zero;
            var m = FloatMath.Sqrt(forward.LengthSquared() * dir.LengthSquared());
            if (!InsideCone(Vector3.Dot(forward, dir), m, half, cosHalf))
                continue;
            // Seen from the racer's own body at the mouth's height: a mouth pressed against a
            // wall is inside it, and a ray that starts inside a wall does not meet it.
            var eye = new Vector3(origin.X, mouth.Y, origin.Z);
            var sight = target - eye;
            var dist = sight.Length();
            if (dist > 0f && world.Physics.Raycast(eye, sight / dist, dist, obstacleMask, out _))
                continue;
            visibleTargets.Add(shape.Node);
            DestroyItem(shape.Owner);
        }
    }

    /// <summary>Every shape on the target layers that the view sphere meets, in the physics' order.</summary>
    private int ShapesInView(Vector3 origin)
    {
        if (found.Length == 0)
            found = new Collider[128];
        var count = LiveWorld.Physics.OverlapSphere(origin, viewRadius, targetMask, found);
        return Math.Min(count, found.Length);
    }

    /// <summary>
    /// The same shapes less those of items no take could accept: the index names the few items
    /// within reach on the ground, and the physics keeps those of their shapes that the view
    /// sphere meets, in its own order. With nothing near, the physics is not asked at all.
    /// </summary>
    private int ShapesInViewWithinReach(Vector3 origin)
    {
        nearby.Clear();
        (litter ??= LitterIndex.Of(LiveWorld)).CollectWithinReach(origin, vacuumEatDistance, nearby);
        if (nearby.Count == 0)
            return 0;
        if (found.Length < nearby.Count)
            found = new Collider[Math.Max(nearby.Count, found.Length * 2)];
        return LiveWorld.Physics.OverlapSphereAmong(CollectionsMarshal.AsSpan(nearby), origin, viewRadius, targetMask, found);
    }

    // How far a cosine must lie from the edge's before it decides alone: many thousand times
    // the error of the float arc cosine and of the cosine below, so outside this band the
    // comparison of cosines and that of angles cannot disagree.
    private const double ConeBand = 1e-4;

    // The last half angle asked about and its cosine: the cone rarely changes, the search runs every step.
    private float coneHalf = float.NaN;
    private double coneCos = double.NaN;

    private double ConeCosineOf(float half)
    {
        if (!half.Equals(coneHalf))
        {
            coneHalf = half;
            coneCos = ConeCosine(half);
        }
        return coneCos;
    }

    /// <summary>The cosine of the cone's half angle, or NaN where only the angles may decide (no cone, or one of 180 degrees and more).</summary>
    internal static double ConeCosine(float half) =>
        half > 0f && half < 180f ? Math.Cos(half / (double)RadToDeg) : double.NaN;

    /// <summary>
    /// Whether the angle between two directions (their dot product <paramref name="dot"/>, the
    /// product of their lengths <paramref name="m"/>) is below <paramref name="half"/> degrees,
    /// decided exactly as the arc cosine in degrees would. Clear cases compare cosines; the
    /// few near the edge, and any odd input, take the arc cosine.
    /// </summary>
    internal static bool InsideCone(float dot, float m, float half, double cosHalf)
    {
        if (m < 1e-15f)
            return !(0f >= half);
        var c = Math.Clamp(dot / m, -1f, 1f);
        if (c > cosHalf + ConeBand)
            return true;
        if (c < cosHalf - ConeBand)
            return false;
        return !(FloatMath.Acos(c) * RadToDeg >= half);
    }

    /// <summary>Whether <see cref="DestroyItem"/> could take the item on distance and state alone.</summary>
    private bool WithinReach(SceneObject item)
    {
        var trash = item.Get<Trash>();
        if (trash is null || trash.isMoved)
            return false;
        var here = Node.Position;
        var there = item.Node.Position;
        return new Vector2(there.X - here.X, there.Z - here.Z).Length() < vacuumEatDistance;
    }

    /// <summary>Tries to take one litter item: close enough on the ground, inside the cone, not already on its way.</summary>
    public void DestroyItem(SceneObject item)
    {
        var here = Node.Position;
        var there = item.Node.Position;
        var offset = new Vector2(there.X - here.X, there.Z - here.Z);
        var distance = offset.Length();
        var f = Node.Forward;
        var a = new Vector2(f.X, f.Z);
        var b = distance > 0.00001f ? offset / distance : Vector2.Zero;
        var m = FloatMath.Sqrt(a.LengthSquared() * b.LengthSquared());
        var half = viewAngle / 2f;
        var trash = item.Get<Trash>();
        if (trash is null || distance >= vacuumEatDistance || !InsideCone(Vector2.Dot(a, b), m, half, ConeCosineOf(half)) || trash.isMoved)
            return;

        var world = LiveWorld;
        var flight = item.Get<ItemFlight>();
        if (flight is not null)
            flight.Fly(vacuumMouth!.Position, 0f, duration, roundToWholeUnits: true);
        else
            world.Tweens.Jump(item.Node, vacuumMouth!.Position, 0f, 1, duration, round: true).WhenDone(trash.Hide);
        trash.isMoved = true;
        // On its way: no search needs to look at it until it comes back.
        trash.filedIn?.Remove(trash);
        itemsCollected++;
        AddVacuum();
        if (trash.trashNumber == -1)
            world.Destroy(item);
        else
            trash.trashGenerator!.MakeRemoved(trash.trashNumber);
    }

    public override void AddVacuum()
    {
        var display = Display;
        currentVacuum += 1;
        display.SwellBackpack(backpackKey);
        display.ShowCount(currentVacuum, vacuumSizeMax);
        display.EaseRing(currentVacuum, vacuumSizeMax);
        isEmpty = false;
        if (IsHuman)
            LiveWorld.Audio.Play(SoundId.PickUp);
        if (currentVacuum >= vacuumSizeMax)
        {
            if (IsHuman && !isFull)
                LiveWorld.Audio.Play(SoundId.BagFull);
            display.ShowFull();
            isFull = true;
            currentVacuum = vacuumSizeMax;
        }
        else if (IsHuman)
        {
            HapticManager.TimedHaptic(LiveWorld);
        }
    }

    public override void SelectColor()
    {
        selectedColor = player!.selectedColor;
        selectedColorName = player.selectedColorName;
        var display = Display;
        display.Paint(selectedColor, player);
        var backpack = display.BackpackRenderer;
        if (backpack is not null && colorAcc is not null)
        {
            var materials = backpack.Materials;
            if (materials.Length > 0)
            {
                materials[0] = colorAcc;
                backpack.Materials = materials;
            }
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var tag = other.Owner.Tag;
        if (tag == GateTag)
        {
            Display.PassGate(currentVacuum, vacuumSizeMax, IsHuman);
        }
        else if (tag == RecyclerTag)
        {
            // Step A of the deposit: a rival is held at its door until its load has gone in.
            var door = other.Owner.Get<Door>();
            if (door is not null && door.Takes(selectedColorName, isEmpty))
                player!.EmptyTrashBag(null, this, door);
        }
    }

    protected override void OnTriggerStaying(Collider other)
    {
        if (other.Owner.Tag != RecyclerTag)
            return;
        var door = other.Owner.Get<Door>();
        if (door is null)
            return;
        Recycler(other.Owner);
        // Step C: the lane's rival moves on in the same physics step its door opens.
        if (door.OpenedAwaitingRival(selectedColorName) && Owner.Get<IA>() is { } rival)
            rival.CheckDoor(door);
    }

    /// <summary>One step of the deposit at a door: at most one unit leaves the bag.</summary>
    private void Recycler(SceneObject doorObject)
    {
        var door = doorObject.Get<Door>()!;
        door.MeetTool(selectedColorName, myArrow);
        if (!door.Takes(selectedColorName, isEmpty))
            return;

        door.Receive();
        unitsDeposited++;
        RemoveVacuum();

        if (currentVacuum >= 1 && currentVacuum % trashToRecycler == 0)
        {
            ThrowIntoRecycler(door);
            door.TakeThrownItem();
            if (IsHuman)
                LiveWorld.Audio.Play(SoundId.Deposit);
        }
        GameManager.Instance?.RankUp();
    }

    private void ThrowIntoRecycler(Door door)
    {
        var world = LiveWorld;
        var models = TrashData!.Trashs;
        var k = world.Random.Range(0, models.Count);
        var model = models[k].trashObject!;
        thrown.Throw(world, model.Owner, vacuumPoint!.Position, model.Rotation, door.LandingPoint.Position);
    }

    public override void RemoveVacuum()
    {
        var display = Display;
        if (currentVacuum == vacuumSizeMax)
            display.ShowNoLongerFull();
        currentVacuum -= 1;
        display.SwellBackpack(-backpackKey);
        if (IsHuman)
            HapticManager.TimedHaptic(LiveWorld);
        display.EaseRing(currentVacuum, vacuumSizeMax);
        display.ShowCount(currentVacuum, vacuumSizeMax);
        isFull = false;
        if (currentVacuum <= 0)
        {
            isEmpty = true;
            currentVacuum = 0;
        }
    }

    /// <summary>The knock-out: the whole load (at most 20 items) is scattered round the racer as loose litter.</summary>
    public override void HitPlayer()
    {
        isEmpty = true;
        if (currentVacuum <= 0)
            return;
        if (currentVacuum > 20)
            currentVacuum = 20;
        var world = LiveWorld;
        var models = TrashData!.Trashs;
        // On the ground, not at the height of a racer in the air.
        var here = Node.Position;
        if (player is not null)
            here.Y = player.GroundHeight;
        for (var i = 0; i < currentVacuum; i++)
        {
            var k = world.Random.Range(0, models.Count);
            var rx = world.Random.Range(-0.2f, 0.2f);
            var rz = world.Random.Range(-0.2f, 0.2f);
            var at = here + new Vector3(rx * k * 0.5f, 0f, rz * k * 0.5f);
            var model = models[k].trashObject!;
            var copy = world.Instantiate(model.Owner, at, model.Rotation);
            var trash = copy.Get<Trash>();
            if (trash is not null)
                trash.trashNumber = -1;
        }
        isFull = false;
        currentVacuum = 0;
        Display.ShowKnockedOut(currentVacuum, vacuumSizeMax);
    }

    private Func<bool>? emptyCheck;

    /// <summary>"Is the bag empty", made once, for the empty-bag hold that polls it every frame.</summary>
    internal Func<bool> EmptyCheck => emptyCheck ??= () => isEmpty;
}
