using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// The world's physics: bodies, colliders, solid contacts, trigger notifications and queries.
/// Everything is deterministic: the same scene history gives the same moves, notifications
/// and query results. Queries and steps allocate nothing once the tables have grown.
/// </summary>
/// <remarks>
/// A physics step moves every simulated body by its velocity (in small sub-steps, so a fast
/// body cannot pass through a thin wall) and pushes it out of solid colliders: walls and
/// blockers, kinematic bodies and, half each, other simulated bodies. Nothing else is
/// simulated (no gravity, no turning). Then the trigger pairs are found: a pair is two
/// overlapping colliders of which at least one is a trigger and at least one belongs to a body
/// (colliders of the same body never pair). See <see cref="Collider"/> for what happens to a
/// pair when one side is switched off, destroyed, hidden or changes its trigger flag.
/// <para>
/// Nodes move without telling the physics, so collider placements are brought up to date once
/// per physics step and once per frame (at the step, or at the first query made in it).
/// Moves made by the simulation, colliders switched on or off, shown or hidden, resized, and
/// layer changes count at once.
/// </para>
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Cell size of the broad-phase grid, in world units.</summary>
    public const float GridCellSize = 4f;

    /// <summary>A body moves at most this far between contact checks.</summary>
    public const float MaxSubStepDistance = 0.05f;

    private const int MaxSubSteps = 64;

    private World? world;
    private readonly SpatialGrid grid = new(GridCellSize);
    private readonly List<Collider> active = new();
    // The nodes of the active colliders and the change stamps last seen, side by side with
    // `active`, so the per-step scan for moved colliders touches as little memory as it can.
    private readonly List<SceneNode> activeNodes = new();
    private readonly List<int> activeStamps = new();
    private readonly List<Body> bodies = new();
    private readonly List<Collider> bodyColliders = new();
    private int nextSerial = 1;
    private int registered;
    private bool membershipDirty;
    // Colliders joined or left a body's list: the lists are made again at the next sync. Colliders
    // without a body coming and going (cut grass, collected litter) leave them as they are.
    private bool bodyListsDirty;
    private bool bodySetChanged;
    private long syncedFrame = -1;
    private long syncedStep = -1;

    // Sized for a busy level from the start, so the searches and trigger pairs of play do not grow them.
    private readonly List<int> contactCandidates = new(256);
    private readonly List<GridHit> hits = new(256);

    private List<Pair> previousPairs = new(256);
    private List<Pair> currentPairs = new(256);
    // The pairs this step's search found around changed colliders, before they merge with the carried-over ones.
    private readonly List<FoundPair> foundPairs = new(256);
    private readonly List<Pair> pendingLeft = new(64);
    private readonly List<SceneNode> movedNodes = new(256);
    // Places in `active` of the colliders on moved nodes (plain ints: cheaper to gather and sort).
    private readonly List<int> movedIndices = new(256);
    private readonly List<TriggerEvent> events = new(512);
    // While notifications go out: the list their current pairs are read from (this step's pairs,
    // or a copy of them once a handler ended a pair), and the room for that copy.
    private bool delivering;
    private List<Pair>? deliveredPairs;
    private readonly List<Pair> deliveredCopy = new(256);
    // Colliders whose trigger pairs must be searched again; every other pair carries over as it was.
    // (Held in a struct: storing a reference to a class with subclasses into an array checks its
    // type on every store, and colliders are marked one at a time, several each step.)
    private readonly List<StaleCollider> stalePairColliders = new(256);

    /// <summary>Colliders taking part now (switched on, on active objects).</summary>
    public int ColliderCount => active.Count;

    /// <summary>Trigger pairs overlapping after the last dispatch.</summary>
    public int TriggerPairCount => previousPairs.Count;

    // ----- membership -----

    internal void AddCollider(Collider c, World w)
    {
        world ??= w;
        c.serial = nextSerial++;
        // Room for every collider of the world to be on at once, made while the level is built,
        // so switching colliders on and off in play never grows a list.
        registered++;
        if (active.Capacity < registered)
            Grow(RoomFor(registered));
        if (registered > sizingPeak && sizingWorld == worldNumber)
            sizingPeak = registered;
        if (c.IsOnAndActive)
            Activate(c);
    }

    /// <summary>
    /// Room for <paramref name="more"/> colliders about to join, made in one step: a level brings
    /// its colliders to life together, and growing once spares the copies of repeated doubling.
    /// </summary>
    internal void ReserveColliders(int more)
    {
        var needed = registered + more;
        if (more > 0 && active.Capacity < needed)
            Grow(RoomFor(needed));
    }

    // The most colliders the last world that added colliders on this thread held at once: a
    // world built after it (the next match of the same level, mostly) makes that much room at its
    // first collider, instead of doubling up to it with a copy of every table at each step (a
    // grass level's tables copied that way made about 400 KB of garbage per build). Only room: what
    // the world does never depends on it.
    [ThreadStatic]
    private static int sizingWorld;
    [ThreadStatic]
    private static int sizingPeak;
    private static int worldsMade;
    private readonly int worldNumber = Interlocked.Increment(ref worldsMade);

    private int RoomFor(int needed)
    {
        // Still at least doubling: copies made one at a time each reserve their own few.
        var room = Math.Max(needed, active.Capacity * 2);
        if (sizingWorld != worldNumber)
        {
            // This world's first growth: take over the thread's figure from the world before.
            room = Math.Max(room, sizingPeak);
            sizingWorld = worldNumber;
            sizingPeak = 0;
        }
        return room;
    }

    private void Grow(int room)
    {
        active.Capacity = room;
        activeNodes.Capacity = room;
        activeStamps.Capacity = room;
        movedNodes.Capacity = Math.Max(movedNodes.Capacity, room);
        movedIndices.Capacity = Math.Max(movedIndices.Capacity, room);
        stalePairColliders.Capacity = Math.Max(stalePairColliders.Capacity, room);
        grid.Reserve(room);
    }

    internal void RemoveCollider(Collider c)
    {
        registered--;
        if (c.activeIndex >= 0)
            Deactivate(c);
        if (c.proxy >= 0)
        {
            // Switched off with its grid place kept: it is not coming back.
            grid.Remove(c.proxy);
            c.proxy = -1;
        }
    }

    internal void ColliderActivationChanged(Collider c)
    {
        if (c.serial == 0)
            return;
        var on = c.IsOnAndActive;
        if (on && c.activeIndex < 0)
            Activate(c);
        else if (!on && c.activeIndex >= 0)
            Deactivate(c);
    }

    /// <summary>An object changed layer: its colliders' listings follow.</summary>
    internal void ObjectLayerChanged(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { activeIndex: >= 0 } c)
                grid.SetLayer(c.proxy, obj.Layer);
        }
    }

    /// <summary>A collider became a trigger or stopped being one: its pairs are searched again.</summary>
    internal void ColliderTriggerChanged(Collider c)
    {
        if (c.activeIndex >= 0)
            MarkPairsStale(c);
    }

    internal void ColliderShapeChanged(Collider c)
    {
        if (c.activeIndex < 0)
            return;
        RefreshCollider(c);
    }

    private void Activate(Collider c)
    {
        c.activeIndex = active.Count;
        active.Add(c);
        activeNodes.Add(c.Node);
        activeStamps.Add(c.Node.ChangeStamp);
        Watch(c);
        c.PlaceShape(c.Node, ref c.shape);
        // Switched on again with nothing changed above it since: the body it had is the one it has.
        if (c.bodyVersion != SceneNode.HierarchyVersion)
            LookUpBody(c);
        // Back where it was switched off (grass growing again): its kept grid place counts again.
        // Queries then find exactly what a fresh listing would give them.
        var layer = c.Owner.Layer;
        if (c.proxy < 0 || !grid.Unpark(c.proxy, layer, c.shape))
            c.proxy = grid.Add(c, c.serial, layer, c.shape);
        MarkPairsStale(c);
        membershipDirty = true;
        bodyListsDirty |= c.body is not null;
    }

    private void Deactivate(Collider c)
    {
        var i = c.activeIndex;
        var last = active.Count - 1;
        active[i] = active[last];
        active[i].activeIndex = i;
        activeNodes[i] = activeNodes[last];
        activeStamps[i] = activeStamps[last];
        active.RemoveAt(last);
        activeNodes.RemoveAt(last);
        activeStamps.RemoveAt(last);
        c.Node.watchingColliders!.Remove(c);
        c.activeIndex = -1;
        // The grid keeps its place if it can, for the collider switched on again where it was.
        if (!grid.Park(c.proxy))
        {
            grid.Remove(c.proxy);
            c.proxy = -1;
        }
        membershipDirty = true;
        // Only a collider listed with a body (it has one since the last rebuild) changes the body lists.
        bodyListsDirty |= c.body is not null;
        EndPairsOf(c);
    }

    internal void AddBody(Body b, World w)
    {
        world ??= w;
        b.state = new BodyState { Index = bodies.Count };
        bodies.Add(b);
        bodySetChanged = true;
        SceneNode.BumpHierarchyVersion();
    }

    internal void RemoveBody(Body b)
    {
        var state = b.state;
        if (state is null || state.Index < 0)
            return;
        var i = state.Index;
        var last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].state!.Index = i;
        bodies.RemoveAt(last);
        state.Index = -1;
        state.Colliders.Clear();
        bodySetChanged = true;
        SceneNode.BumpHierarchyVersion();
    }

    // ----- keeping the broad phase in step with the scene -----

    private void RefreshCollider(Collider c)
    {
        var node = activeNodes[c.activeIndex];
        RefreshCollider(c, node, node.ChangeStamp);
    }

    /// <summary>
    /// <see cref="RefreshCollider(Collider)"/> for a collider whose node and its stamp were just
    /// read (placing the shape reads the node, which leaves its stamp as it is).
    /// </summary>
    private void RefreshCollider(Collider c, SceneNode node, int stamp)
    {
        // Placed where it is kept: a shape is large, and copying it in and out cost more than
        // working it out.
        var changed = c.PlaceShape(node, ref c.shape);
        activeStamps[c.activeIndex] = stamp;
        if (!changed)
        {
            // A node set to where it already was (or a parent turned about the collider's own
            // axis) leaves the shape as it was: its pairs cannot have changed, so they carry over.
            // The grid is told all the same, so its listings (and the order queries meet them
            // in) never depend on this.
            grid.Unmoved(c.proxy, c.shape);
            return;
        }
        grid.Update(c.proxy, c.shape);
        MarkPairsStale(c);
    }

    /// <summary>The shape the grid lists an active collider with (it keeps its own copy).</summary>
    internal ref readonly WorldShape ListedShape(Collider c) => ref grid.ShapeOf(c.proxy);

    /// <summary>Exactly the same placed shape, bit for bit (so -0 and 0 differ, and a NaN equals itself).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SameShape(in WorldShape a, in WorldShape b)
    {
        if (a.Kind != b.Kind)
            return false;
        var x = FloatBytes(a);
        var y = FloatBytes(b);
        if (x.Length != 128)
            return x.SequenceEqual(y);
        // Eight blocks of sixteen bytes compared in line: a call per shape cost more than the compare.
        ref var p = ref MemoryMarshal.GetReference(x);
        ref var q = ref MemoryMarshal.GetReference(y);
        var diff = (Vector128.LoadUnsafe(ref p, 0) ^ Vector128.LoadUnsafe(ref q, 0))
            | (Vector128.LoadUnsafe(ref p, 16) ^ Vector128.LoadUnsafe(ref q, 16))
            | (Vector128.LoadUnsafe(ref p, 32) ^ Vector128.LoadUnsafe(ref q, 32))
            | (Vector128.LoadUnsafe(ref p, 48) ^ Vector128.LoadUnsafe(ref q, 48))
            | (Vector128.LoadUnsafe(ref p, 64) ^ Vector128.LoadUnsafe(ref q, 64))
            | (Vector128.LoadUnsafe(ref p, 80) ^ Vector128.LoadUnsafe(ref q, 80))
            | (Vector128.LoadUnsafe(ref p, 96) ^ Vector128.LoadUnsafe(ref q, 96))
            | (Vector128.LoadUnsafe(ref p, 112) ^ Vector128.LoadUnsafe(ref q, 112));
        return diff == Vector128<byte>.Zero;
    }

    // Everything after the kind is floats packed without gaps, so its bytes are its bits (the
    // padding after the kind is left out: nothing promises what it holds).
    private static readonly int FloatsOffset = OffsetOfCenter();

    private static int OffsetOfCenter()
    {
        var s = default(WorldShape);
        return (int)Unsafe.ByteOffset(ref Unsafe.As<WorldShape, byte>(ref s), ref Unsafe.As<Vector3, byte>(ref s.Center));
    }

    private static ReadOnlySpan<byte> FloatBytes(in WorldShape s)
        => MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<Vector3, byte>(ref Unsafe.AsRef(in s.Center)), Unsafe.SizeOf<WorldShape>() - FloatsOffset);

    private void MarkPairsStale(Collider c)
    {
        if (c.pairsStale)
            return;
        c.pairsStale = true;
        stalePairColliders.Add(new StaleCollider { Collider = c });
    }

    /// <summary>Brings shapes up to date once per frame and physics step (nodes move without telling us).</summary>
    private void SyncIfStale()
    {
        if (world is null)
            return;
        var t = world.Time;
        if (t.FrameCount == syncedFrame && t.PhysicsStepCount == syncedStep && !membershipDirty && !bodySetChanged)
            return;
        Sync();
    }

    /// <summary>The node of a collider being switched on: its moves are reported from now on.</summary>
    private void Watch(Collider c)
    {
        // Its stamp was just read, so it is up to date: the next move is sure to report.
        var node = c.Node;
        node.physicsWatcher = this;
        (node.watchingColliders ??= new List<Collider>(2)).Add(c);
    }

    /// <summary>The collider's body, looked up afresh; the hierarchy version says when to do it again.</summary>
    private static Body? LookUpBody(Collider c)
    {
        c.bodyVersion = SceneNode.HierarchyVersion;
        var b = c.Owner.GetInParents<Body>();
        c.body = b;
        return b;
    }

    /// <summary>A node with colliders switched on started to move since it was last brought up to date.</summary>
    internal void NodeMoved(SceneNode node)
    {
        node.physicsQueued = true;
        movedNodes.Add(node);
    }

    private void Sync()
    {
        if (world is not null)
        {
            syncedFrame = world.Time.FrameCount;
            syncedStep = world.Time.PhysicsStepCount;
        }
        if (bodySetChanged)
            SyncEverything();
        else
            SyncMoved();
        if (bodySetChanged || bodyListsDirty)
            RebuildBodyLists();
        grid.Maintain();
        bodySetChanged = false;
        membershipDirty = false;
        bodyListsDirty = false;
    }

    /// <summary>
    /// The colliders on the nodes that reported a move, in the order of the active list (the order
    /// a scan of every collider would meet them in, so the grid sees the same updates either way).
    /// </summary>
    private void SyncMoved()
    {
        if (movedNodes.Count == 0)
            return;
        var moved = movedIndices;
        moved.Clear();
        var nodes = CollectionsMarshal.AsSpan(movedNodes);
        for (var n = 0; n < nodes.Length; n++)
        {
            var node = nodes[n];
            node.physicsQueued = false;
            var list = node.watchingColliders;
            if (list is null)
                continue;
            for (var k = 0; k < list.Count; k++)
                moved.Add(list[k].activeIndex);
        }
        movedNodes.Clear();
        var order = CollectionsMarshal.AsSpan(moved);
        // Insertion sort: few move in a step, and it allocates nothing.
        for (var i = 1; i < order.Length; i++)
        {
            var x = order[i];
            var j = i - 1;
            while (j >= 0 && order[j] > x)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = x;
        }
        var version = SceneNode.HierarchyVersion;
        for (var m = 0; m < order.Length; m++)
        {
            var i = order[m];
            var node = activeNodes[i];
            var stamp = node.ChangeStamp;
            if (stamp == activeStamps[i])
                continue;
            var c = active[i];
            RefreshCollider(c, node, stamp);
            // Only a new parent somewhere or a body joining or leaving can change the answer.
            if (c.bodyVersion == version)
                continue;
            var was = c.body;
            if (!ReferenceEquals(LookUpBody(c), was))
            {
                MarkPairsStale(c);
                membershipDirty = true;
                bodyListsDirty = true;
            }
        }
        moved.Clear();
    }

    /// <summary>Every active collider: after bodies came or went, each looks its body up again.</summary>
    private void SyncEverything()
    {
        for (var n = 0; n < movedNodes.Count; n++)
            movedNodes[n].physicsQueued = false;
        movedNodes.Clear();
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            var node = activeNodes[i];
            var stamp = node.ChangeStamp;
            if (stamp != activeStamps[i])
                RefreshCollider(c, node, stamp);
            var was = c.body;
            if (!ReferenceEquals(LookUpBody(c), was))
            {
                MarkPairsStale(c);
                membershipDirty = true;
                bodyListsDirty = true;
            }
        }
    }

    private static readonly Comparison<Collider> BySerial = static (a, b) => a.serial.CompareTo(b.serial);

    private void RebuildBodyLists()
    {
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].state!.Colliders.Clear();
        bodyColliders.Clear();
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            var b = c.body;
            // Without a body it stays so until a body joins above it, which makes it look again anyway.
            if (b is null)
                continue;
            if (b.state is null || b.state.Index < 0)
            {
                MarkPairsStale(c);
                c.body = null;
                // The lookup would find this body again; make the next move look it up, as it would have.
                c.bodyVersion = SceneNode.HierarchyVersion - 1;
                continue;
            }
            b.state.Colliders.Add(c);
            bodyColliders.Add(c);
        }
        CollectionsMarshal.AsSpan(bodyColliders).Sort(BySerial);
        for (var i = 0; i < bodies.Count; i++)
            CollectionsMarshal.AsSpan(bodies[i].state!.Colliders).Sort(BySerial);
    }

    // ----- the step -----

    /// <summary>Moves the bodies by one fixed step and resolves contacts.</summary>
    internal void Simulate(float dt)
    {
        Sync();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsSimulated)
                continue;
            var move = Mask(b.Velocity * dt, b.Locks);
            var length = move.Length();
            var steps = 1;
            if (float.IsFinite(length) && length > MaxSubStepDistance)
                steps = Math.Min(MaxSubSteps, (int)FloatMath.Ceiling(length / MaxSubStepDistance));
            else if (!float.IsFinite(length))
                move = Vector3.Zero;
            var step = move / steps;
            for (var k = 0; k < steps; k++)
            {
                if (step != Vector3.Zero)
                {
                    b.Node.Position += step;
                    RefreshBody(b);
                }
                ResolveContacts(b);
            }
        }
    }

    private static Vector3 Mask(Vector3 v, BodyLocks locks)
    {
        if ((locks & BodyLocks.PositionX) != 0) v.X = 0f;
        if ((locks & BodyLocks.PositionY) != 0) v.Y = 0f;
        if ((locks & BodyLocks.PositionZ) != 0) v.Z = 0f;
        return v;
    }

    private void RefreshBody(Body b)
    {
        var list = b.state!.Colliders;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.activeIndex >= 0)
                RefreshCollider(c);
        }
    }

    private void ResolveContacts(Body b)
    {
        var list = b.state!.Colliders;
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var moved = false;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsTrigger || c.activeIndex < 0)
                    continue;
                contactCandidates.Clear();
                // Only solid colliders of other bodies or of none push back. Nothing below changes
                // a trigger flag or a body, so they are picked out as the grid finds them, and the
                // sort orders fewer (the grass a racer stands in is never sorted at all).
                var pushers = new PusherCollector { Self = c, Body = b, Into = contactCandidates };
                grid.Query(c.shape.Min, c.shape.Max, ref pushers);
                SortBySerial(contactCandidates);
                for (var k = 0; k < contactCandidates.Count; k++)
                {
                    var o = grid.Owner(contactCandidates[k]);
                    if (!ShapeMath.Penetration(c.shape, o.shape, out var normal, out var depth))
                        continue;
                    var other = o.body;
                    var shared = other is not null && other.IsSimulated;
                    var push = normal * (shared ? depth * 0.5f : depth);
                    var mine = Mask(push, b.Locks);
                    if (mine.LengthSquared() > 1e-12f)
                    {
                        b.Node.Position += mine;
                        RefreshBody(b);
                        moved = true;
                    }
                    var v = b.Velocity;
                    var into = Vector3.Dot(v, normal);
                    if (into < 0f)
                        b.Velocity = v - Mask(normal * into, b.Locks);
                    if (shared)
                    {
                        var theirs = Mask(-push, other!.Locks);
                        if (theirs.LengthSquared() > 1e-12f)
                        {
                            other.Node.Position += theirs;
                            RefreshBody(other);
                        }
                        var ov = other.Velocity;
                        var intoOther = Vector3.Dot(ov, -normal);
                        if (intoOther < 0f)
                            other.Velocity = ov + Mask(normal * intoOther, other.Locks);
                    }
                }
            }
            if (!moved)
                break;
        }
    }

    /// <summary>The proxies of the solid colliders that can push a body's collider: not itself, nor its body's.</summary>
    private struct PusherCollector : IProxyVisitor
    {
        public Collider Self;
        public Body Body;
        public List<int> Into;

        public readonly void Visit(int proxy, Collider owner)
        {
            if (owner != Self && !owner.IsTrigger && !ReferenceEquals(owner.body, Body))
                Into.Add(proxy);
        }
    }

    /// <summary>Grid proxies in the order their colliders joined, so contacts resolve in an order the grid's layout has no say in.</summary>
    private void SortBySerial(List<int> proxies)
    {
        // Insertion sort: a collider touches few others, and it allocates nothing.
        for (var i = 1; i < proxies.Count; i++)
        {
            var id = proxies[i];
            var serial = grid.Owner(id).serial;
            var j = i - 1;
            while (j >= 0 && grid.Owner(proxies[j]).serial > serial)
            {
                proxies[j + 1] = proxies[j];
                j--;
            }
            proxies[j + 1] = id;
        }
    }

    // ----- trigger pairs -----

    private struct StaleCollider
    {
        public Collider Collider;
    }

    private struct Pair
    {
        public long Key;
        public Collider A, B;
        public Body? BodyA, BodyB;
    }

    /// <summary>
    /// A pair found in this step's search, by where its sides are (the changed collider's place in
    /// the search and the other's grid proxy): plain numbers, so sorting them moves no references.
    /// </summary>
    private struct FoundPair
    {
        public long Key;
        public int Changed;
        public int Proxy;
    }

    private Pair MakePair(in FoundPair found)
    {
        var c = stalePairColliders[found.Changed].Collider;
        var o = grid.Owner(found.Proxy);
        var (first, second) = c.serial < o.serial ? (c, o) : (o, c);
        return new Pair { Key = found.Key, A = first, B = second, BodyA = first.body, BodyB = second.body };
    }

    private enum TriggerKind : byte { Entered, Staying, Left }

    /// <summary>Which list a notification's pair is read from while the step's notifications go out.</summary>
    private enum PairSource : byte { EndedEarlier, Ended, Current }

    /// <summary>
    /// A notification to send: its pair is read from its list when it goes out, so building the
    /// list of notifications copies no pair (a pair holds references, and each copy into a list
    /// costs a write barrier).
    /// </summary>
    private struct TriggerEvent
    {
        public TriggerKind Kind;
        public PairSource Source;
        public int Index;
    }

    private static long KeyOf(int a, int b) => ((long)a << 32) | (uint)b;

    private void EndPairsOf(Collider c)
    {
        // The notifications going out read this step's pairs from the list about to change:
        // they go on from a copy of it as it was.
        if (delivering && ReferenceEquals(deliveredPairs, previousPairs))
        {
            deliveredCopy.Clear();
            deliveredCopy.AddRange(previousPairs);
            deliveredPairs = deliveredCopy;
        }
        for (var i = previousPairs.Count - 1; i >= 0; i--)
        {
            var p = previousPairs[i];
            if (p.A == c || p.B == c)
            {
                pendingLeft.Add(p);
                previousPairs.RemoveAt(i);
            }
        }
    }

    /// <summary>Raises the trigger notifications of the step just simulated.</summary>
    internal void DispatchTriggers()
    {
        SyncIfStale();
        events.Clear();
        // Pairs ended by a collider leaving come first, in the order they ended. Handlers may
        // end more while the notifications go out; those wait behind these for the next step.
        var endedEarlier = pendingLeft.Count;
        for (var i = 0; i < endedEarlier; i++)
            events.Add(new TriggerEvent { Kind = TriggerKind.Left, Source = PairSource.EndedEarlier, Index = i });

        FindPairs(currentPairs);
        // Merge the sorted lists: new keys are entered, kept keys staying, gone keys left.
        int x = 0, y = 0;
        while (x < previousPairs.Count || y < currentPairs.Count)
        {
            if (y >= currentPairs.Count || (x < previousPairs.Count && previousPairs[x].Key < currentPairs[y].Key))
            {
                events.Add(new TriggerEvent { Kind = TriggerKind.Left, Source = PairSource.Ended, Index = x++ });
            }
            else if (x >= previousPairs.Count || currentPairs[y].Key < previousPairs[x].Key)
            {
                events.Add(new TriggerEvent { Kind = TriggerKind.Entered, Source = PairSource.Current, Index = y++ });
            }
            else
            {
                events.Add(new TriggerEvent { Kind = TriggerKind.Staying, Source = PairSource.Current, Index = y++ });
                x++;
            }
        }
        // The ended pairs stay in the old list (now `currentPairs`) until every notification is out.
        (previousPairs, currentPairs) = (currentPairs, previousPairs);

        // Handlers may switch colliders off or hide objects; those pairs end on the next step.
        deliveredPairs = previousPairs;
        delivering = true;
        try
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var list = e.Source switch
                {
                    PairSource.EndedEarlier => pendingLeft,
                    PairSource.Ended => currentPairs,
                    _ => deliveredPairs,
                };
                // Read out before any handler runs: handlers may change the lists.
                ref var pair = ref CollectionsMarshal.AsSpan(list)[e.Index];
                var (a, bodyA, b, bodyB) = (pair.A, pair.BodyA, pair.B, pair.BodyB);
                Deliver(e.Kind, a, bodyA, b);
                Deliver(e.Kind, b, bodyB, a);
            }
        }
        finally
        {
            delivering = false;
            deliveredPairs = null;
            deliveredCopy.Clear();
            pendingLeft.RemoveRange(0, endedEarlier);
            currentPairs.Clear();
            events.Clear();
        }
    }

    /// <summary>
    /// This step's overlapping trigger pairs, sorted by key. Whether two colliders pair depends only
    /// on their shapes, trigger flags and bodies, so a pair of colliders that have not changed since
    /// the last search is carried over as it was (grass never moves), and the grid is searched only
    /// around the colliders that changed.
    /// </summary>
    private void FindPairs(List<Pair> into)
    {
        into.Clear();
        foundPairs.Clear();
        for (var i = 0; i < stalePairColliders.Count; i++)
        {
            var c = stalePairColliders[i].Collider;
            if (c.activeIndex < 0)
                continue;
            var finder = new PairFinder { Changed = c, ChangedAt = i, Into = foundPairs };
            grid.Query(c.shape.Min, c.shape.Max, ref finder);
        }
        SortByKey(CollectionsMarshal.AsSpan(foundPairs));
        // The carried-over pairs (already in order) and the pairs found again (none of which was
        // carried over: each has a changed side) merge into one ordered list.
        // Carried-over pairs go across in runs, one copy per run.
        var carried = CollectionsMarshal.AsSpan(previousPairs);
        var found = CollectionsMarshal.AsSpan(foundPairs);
        var f = 0;
        var run = 0;
        for (var i = 0; i < carried.Length; i++)
        {
            ref var p = ref carried[i];
            if (p.A.pairsStale || p.B.pairsStale)
            {
                into.AddRange(carried[run..i]);
                run = i + 1;
                continue;
            }
            if (f < found.Length && found[f].Key < p.Key)
            {
                into.AddRange(carried[run..i]);
                run = i;
                while (f < found.Length && found[f].Key < p.Key)
                    into.Add(MakePair(found[f++]));
            }
        }
        into.AddRange(carried[run..]);
        while (f < found.Length)
            into.Add(MakePair(found[f++]));
        foundPairs.Clear();
        for (var i = 0; i < stalePairColliders.Count; i++)
            stalePairColliders[i].Collider.pairsStale = false;
        stalePairColliders.Clear();
    }

    /// <summary>Tests each collider the grid finds around a changed one, and keeps those it pairs with.</summary>
    private struct PairFinder : IProxyVisitor
    {
        public Collider Changed;
        public int ChangedAt;
        public List<FoundPair> Into;

        public readonly void Visit(int proxy, Collider o)
        {
            var c = Changed;
            // Colliders of one body never pair, nor two without a body.
            if (o == c || ReferenceEquals(o.body, c.body))
                return;
            if (!c.IsTrigger && !o.IsTrigger)
                return;
            // Both changed: the pair is found from both sides; keep one.
            if (o.pairsStale && o.serial < c.serial)
                return;
            var first = c.serial < o.serial ? c : o;
            var second = first == c ? o : c;
            // Tested from the side with a body (the earlier one when both have one), so a
            // pair reads the same whichever side changed.
            var from = second.body is not null && first.body is null ? second : first;
            var to = from == first ? second : first;
            if (!ShapeMath.Overlap(from.shape, to.shape))
                return;
            Into.Add(new FoundPair { Key = KeyOf(first.serial, second.serial), Changed = ChangedAt, Proxy = proxy });
        }
    }

    /// <summary>
    /// Pairs by key (no two share one, so any sort gives the same order). The pairs found in a step
    /// come mostly in order already: past the ordered head an insertion sort moves the few others;
    /// a long unordered tail (a level's first step) is heap-sorted. Both allocate nothing, where
    /// the general sort may in an ahead-of-time build.
    /// </summary>
    private static void SortByKey(Span<FoundPair> span)
    {
        var sortedTo = 1;
        while (sortedTo < span.Length && span[sortedTo - 1].Key <= span[sortedTo].Key)
            sortedTo++;
        if (span.Length - sortedTo > 16)
        {
            HeapSort(span);
            return;
        }
        for (var i = sortedTo; i < span.Length; i++)
        {
            var pair = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].Key > pair.Key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = pair;
        }
    }

    private static void HeapSort(Span<FoundPair> span)
    {
        for (var i = span.Length / 2 - 1; i >= 0; i--)
            SiftDown(span, i, span.Length);
        for (var end = span.Length - 1; end > 0; end--)
        {
            (span[0], span[end]) = (span[end], span[0]);
            SiftDown(span, 0, end);
        }
    }

    private static void SiftDown(Span<FoundPair> span, int root, int count)
    {
        var item = span[root];
        while (true)
        {
            var child = 2 * root + 1;
            if (child >= count)
                break;
            if (child + 1 < count && span[child + 1].Key > span[child].Key)
                child++;
            if (span[child].Key <= item.Key)
                break;
            span[root] = span[child];
            root = child;
        }
        span[root] = item;
    }

    private void Deliver(TriggerKind kind, Collider self, Body? body, Collider other)
    {
        var own = self.Owner;
        DeliverTo(own, kind, other);
        if (body is not null && !ReferenceEquals(body.Owner, own))
            DeliverTo(body.Owner, kind, other);
    }

    /// <summary>
    /// Calls the handlers of <paramref name="kind"/> on the object's behaviours, in component
    /// order: exactly the behaviours a walk over its components would call, since the others'
    /// handlers do nothing. Behaviours added meanwhile wait for the next notification; one
    /// destroyed meanwhile is passed over, and the walk stops if the object goes inactive.
    /// </summary>
    private void DeliverTo(SceneObject obj, TriggerKind kind, Collider other)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var handlers = obj.triggerHandlers;
        if (handlers is null)
            return;
        var list = kind switch
        {
            TriggerKind.Entered => handlers.Entered,
            TriggerKind.Staying => handlers.Staying,
            _ => handlers.Left,
        };
        var count = obj.Components.Count;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var entry = list[i];
            if (entry.ComponentIndex >= count)
                return;
            var b = entry.Behaviour;
            if (b.IsDestroyed)
                continue;
            if (!obj.ActiveInHierarchy)
                return;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Entered: b.InvokeTriggerEntered(other); break;
                    case TriggerKind.Staying: b.InvokeTriggerStaying(other); break;
                    default: b.InvokeTriggerLeft(other); break;
                }
            }
            catch (Exception e) when (world is not null && !world.ThrowBehaviourErrors)
            {
                world.Log.Error($"trigger {kind.ToString().ToLowerInvariant()} of {b} failed: {e}");
            }
        }
    }

    // ----- queries -----

    /// <summary>
    /// The checks both sphere queries make before they look: a results buffer, a usable radius
    /// (else they throw) and a finite centre (else they find nothing); then the world synced and
    /// the sphere as a shape, with the hit list empty.
    /// </summary>
    private bool TrySphereProbe(Vector3 center, float radius, Collider[] results, out WorldShape probe)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be a finite number of at least 0");
        probe = default;
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
            return false;
        SyncIfStale();
        probe = WorldShape.Round(center, center, radius, ShapeKind.Sphere);
        hits.Clear();
        return true;
    }

    /// <summary>
    /// Finds every collider (triggers too) on a layer of <paramref name="mask"/> that overlaps the
    /// sphere, writes up to <c>results.Length</c> of them into <paramref name="results"/> in a
    /// fixed order (the order in which the colliders joined the world) and returns how many it wrote.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, Collider[] results)
    {
        if (!TrySphereProbe(center, radius, results, out var probe))
            return 0;
        grid.OverlapRound(probe, mask.Bits, hits);
        SortBySerial(CollectionsMarshal.AsSpan(hits));
        var n = Math.Min(hits.Count, results.Length);
        for (var i = 0; i < n; i++)
            results[i] = hits[i].Collider;
        hits.Clear();
        return n;
    }

    /// <summary>
    /// The part of <see cref="OverlapSphere"/>'s answer found among <paramref name="candidates"/>:
    /// those of them it would report now, written into <paramref name="results"/> in the order it
    /// would give them, each once, and how many were written. A caller that knows where its
    /// shapes can be looks at a few instead of walking the grid.
    /// </summary>
    public int OverlapSphereAmong(ReadOnlySpan<Collider> candidates, Vector3 center, float radius, LayerMask mask, Collider[] results)
    {
        if (!TrySphereProbe(center, radius, results, out var probe))
            return 0;
        for (var i = 0; i < candidates.Length; i++)
        {
            var c = candidates[i];
            // Listed in this world's grid now, on a wanted layer, and touching: the grid walk's own tests.
            if (c is null || !ReferenceEquals(c.physics, this) || c.activeIndex < 0 || (mask.Bits & (1 << c.Owner.Layer)) == 0)
                continue;
            if (ShapeMath.Overlap(probe, c.shape))
                hits.Add(new GridHit(c.serial, c));
        }
        var span = CollectionsMarshal.AsSpan(hits);
        SortBySerial(span);
        var n = 0;
        for (var i = 0; i < span.Length && n < results.Length; i++)
        {
            if (i > 0 && span[i].Serial == span[i - 1].Serial)
                continue;
            results[n++] = span[i].Collider;
        }
        hits.Clear();
        return n;
    }

    /// <summary>
    /// Insertion sort by serial: a query finds a handful, often in order already, where the
    /// general sort's set-up and comparer calls cost more than the sorting.
    /// </summary>
    private static void SortBySerial(Span<GridHit> span)
    {
        for (var i = 1; i < span.Length; i++)
        {
            var hit = span[i];
            var j = i - 1;
            while (j >= 0 && span[j].Serial > hit.Serial)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = hit;
        }
    }

    private struct RayVisitor : IRayVisitor
    {
        public LayerMask Mask;
        public Vector3 Origin, Direction;
        public Collider? Best;
        public int BestSerial;

        public float Visit(Collider collider, int serial, int layer, in WorldShape shape, float best)
        {
            if ((Mask.Bits & (1 << layer)) == 0 || !ShapeMath.Ray(shape, Origin, Direction, best, out var t))
                return best;
            // Equal distances go to the collider that joined first, whatever the walk order.
            if (t > best || (t == best && Best is not null && serial > BestSerial))
                return best;
            Best = collider;
            BestSerial = serial;
            return t;
        }
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length
    /// but zero) for at most <paramref name="maxDistance"/>, against colliders (triggers too) on
    /// a layer of <paramref name="mask"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f))
            return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
            return false;
        SyncIfStale();
        var dir = direction / len;
        var visitor = new RayVisitor { Mask = mask, Origin = origin, Direction = dir };
        var best = grid.Ray(origin, dir, maxDistance, ref visitor);
        if (visitor.Best is null)
            return false;
        hit = new RaycastHit(visitor.Best, origin + dir * best, best);
        return true;
    }
}
