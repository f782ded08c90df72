using System.Numerics;
using System.Runtime.CompilerServices;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Navigation;

/// <summary>
/// Walks its object over the world's navigation mesh. Setting a destination plans a path over
/// the cells whose area is in <see cref="AreaMask"/>; the agent then moves its node along it in
/// phase 9 of every frame (<see cref="Hosting.FramePhase.Navigation"/>), speeding up by <see cref="Acceleration"/> to <see cref="Speed"/>,
/// slowing down to stop at the end, and turning at <see cref="AngularSpeed"/> to face the way it
/// walks. Agents walk on the ground plane: the node's height is left as it is. A switched-off or
/// stopped agent does not move, and keeps its path.
/// </summary>
public sealed class NavigationAgent : Component
{
    private NavigationWorld? navigation;
    private AgentPath? path;
    private Vector3 destination;

    /// <summary>Areas the agent may walk (a sum of <see cref="NavigationAreas"/> ids). Changing it applies to the next destination.</summary>
    public int AreaMask { get; set; } = NavigationAreas.All;

    /// <summary>Top walking speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Units per second gained (and lost when braking) each second; 0 or less means at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning speed in degrees per second; 0 or less turns at once.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far (along the path) before the end; the walk then counts as done.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>The agent's size; the mesh's obstacles are grown by the radius it was built for.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Set by <see cref="Stop"/>: the agent stands still but keeps its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The last destination asked for; setting it plans a path (see <see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a path it has not finished.</summary>
    public bool HasPath => path is { Corners.Count: > 0, Done: false };

    /// <summary>How much of the way the last plan covered.</summary>
    public PathStatus PathStatus => path?.Status ?? PathStatus.None;

    /// <summary>The agent's velocity in the last frame it moved.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// The length (on the ground plane) of the rest of the path; exactly 0 once the agent stands at
    /// its end, and 0 when it has no path.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            var p = path;
            if (p is null || p.Done || p.Corners.Count == 0 || !IsLive)
                return 0f;
            return p.Remaining(Node.Position);
        }
    }

    /// <summary>The corners of the current path, start first (empty without one).</summary>
    public IReadOnlyList<Vector3> PathCorners => path is null ? Array.Empty<Vector3>() : path.Corners;

    /// <summary>
    /// Plans a path to <paramref name="target"/>. A destination that is off the mesh or cannot be
    /// reached gives a path to the closest reachable point (see <see cref="PathStatus"/>).
    /// Asking again for the same destination with the same mask keeps the current path.
    /// Returns false when no path can be planned (no mesh, not in a world, or nothing walkable
    /// for the mask near the agent).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        var mesh = navigation?.Mesh;
        if (mesh is null || !IsLive)
        {
            ClearPath();
            return false;
        }
        path ??= new AgentPath();
        var p = path;
        if (p.Planned && p.Mesh == mesh && p.Mask == AreaMask && Vector3.DistanceSquared(p.Target, target) < 1e-8f)
            return p.Status != PathStatus.None;
        p.Planned = true;
        p.Mesh = mesh;
        p.Mask = AreaMask;
        p.Target = target;
        p.Status = p.Memory.FindPath(mesh, Node.Position, target, AreaMask, p.Corners);
        p.Next = 1;
        p.Done = p.Status == PathStatus.None;
        p.ComputeSuffix();
        if (!p.Done && p.Remaining(Node.Position) <= FloatMath.Max(StoppingDistance, 0f) + 1e-5f)
            Arrive(false);
        return p.Status != PathStatus.None;
    }

    /// <summary>Stops the agent where it stands; it keeps its path.</summary>
    public void Stop()
    {
        IsStopped = true;
        Velocity = Vector3.Zero;
        if (path is not null)
            path.Speed = 0f;
    }

    /// <summary>Lets a stopped agent walk on along its path.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Drops the current path (the destination is kept).</summary>
    public void ResetPath() => ClearPath();

    /// <summary>Moves the agent at once to <paramref name="position"/> and drops its path. Returns false if the point is not walkable for the mask.</summary>
    public bool Warp(Vector3 position)
    {
        Node.Position = position;
        ClearPath();
        var mesh = navigation?.Mesh;
        return mesh is not null && mesh.IsWalkable(position, AreaMask);
    }

    internal void ForgetPlan()
    {
        if (path is not null)
            path.Planned = false;
    }

    private void ClearPath()
    {
        Velocity = Vector3.Zero;
        if (path is null)
            return;
        path.Corners.Clear();
        path.Forget();
        path.Planned = false;
        path.Done = true;
        path.Status = PathStatus.None;
        path.Speed = 0f;
    }

    private void Arrive(bool snap)
    {
        var p = path!;
        if (snap && p.Corners.Count > 0)
        {
            var end = p.Corners[^1];
            var pos = Node.Position;
            Node.Position = new Vector3(end.X, pos.Y, end.Z);
        }
        p.Done = true;
        p.Speed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>One frame of walking.</summary>
    internal void Advance(float dt)
    {
        var p = path;
        if (p is null || p.Done || p.Corners.Count == 0 || IsStopped || !IsOnAndActive)
        {
            Velocity = Vector3.Zero;
            if (p is not null)
                p.Speed = 0f;
            return;
        }
        var node = Node;
        var start = node.Position;
        var remaining = p.Remaining(start);
        var stopAt = FloatMath.Max(StoppingDistance, 0f);
        if (remaining <= stopAt + 1e-5f)
        {
            Arrive(stopAt <= 0f);
            return;
        }

        var top = FloatMath.Max(Speed, 0f);
        var speed = Acceleration > 0f ? FloatMath.Min(top, p.Speed + Acceleration * dt) : top;
        if (Acceleration > 0f)
        {
            // Brake so as to stand still where the walk ends. Far from the end the root is plainly
            // above the speed (its square clears the speed's with room for rounding) and the
            // smaller of the two is the speed itself: no root needed.
            var brake = 2f * Acceleration * (remaining - stopAt);
            var square = speed * speed;
            if (!(square > 1e-30f && brake > square * 1.0001f))
                speed = FloatMath.Min(speed, FloatMath.Sqrt(brake));
        }
        p.Speed = speed;
        var travel = speed * dt;
        // Position and facing are worked out first and written together: each write marks the
        // node and its whole model dirty, and reading the facing between them would refresh it.
        var rotation = node.Rotation;
        // The ground point is kept as two floats until it is written: a three-float value put
        // together on the stack and read back whole stalls the store buffer.
        Vector2 ground;
        var ends = travel >= remaining - stopAt - 1e-5f;
        if (!ends)
            ground = MoveAlong(p, start, travel, p.LegToNext);
        else if (stopAt <= 0f)
            ground = new Vector2(p.Corners[^1].X, p.Corners[^1].Z);
        else
            ground = MoveAlong(p, start, remaining - stopAt, p.LegToNext);
        var now = new Vector3(ground.X, start.Y, ground.Y);
        var parented = node.Parent is not null;
        if (parented)
        {
            // Under a parent the position read back carries the round trip through its matrices.
            node.Position = now;
            now = node.Position;
        }
        var moved = new Vector2(now.X - start.X, now.Z - start.Z);
        var turned = Turn(rotation, moved, dt, out var r);
        if (parented)
        {
            if (turned)
                node.Rotation = r;
        }
        else if (turned)
        {
            node.SetWorldPlacement(now, r);
        }
        else
        {
            node.Position = now;
        }
        if (ends)
        {
            Arrive(false);
            return;
        }
        Velocity = new Vector3(moved.X, 0f, moved.Y) / dt;
    }

    // firstLeg is the flat distance from start to the next corner, already worked out for the
    // remaining length (the same sum, so the same bits).
    private static Vector2 MoveAlong(AgentPath p, Vector3 start, float travel, float firstLeg)
    {
        var pos = new Vector2(start.X, start.Z);
        var first = true;
        while (travel > 0f && p.Next < p.Corners.Count)
        {
            var c = p.Corners[p.Next];
            var target = new Vector2(c.X, c.Z);
            var leg = first ? firstLeg : Vector2.Distance(pos, target);
            first = false;
            if (leg <= travel)
            {
                pos = target;
                travel -= leg;
                p.Next++;
            }
            else
            {
                pos += (target - pos) * (travel / leg);
                travel = 0f;
            }
        }
        return pos;
    }

    // The rotation that turns from the current one towards the way walked; false when standing
    // still. Inlined so that the rotation comes back in registers, not through the stack.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Turn(Quaternion rotation, Vector2 direction, float dt, out Quaternion turned)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            turned = default;
            return false;
        }
        var want = FloatMath.Atan2(direction.X, direction.Y);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var have = FloatMath.Atan2(f.X, f.Z);
        var delta = want - have;
        while (delta > FloatMath.PI) delta -= 2f * FloatMath.PI;
        while (delta < -FloatMath.PI) delta += 2f * FloatMath.PI;
        if (AngularSpeed > 0f)
        {
            var maxTurn = AngularSpeed * Angles.RadiansPerDegree * dt;
            delta = Math.Clamp(delta, -maxTurn, maxTurn);
        }
        turned = Quaternion.CreateFromAxisAngle(Axes.Up, have + delta);
        return true;
    }

    internal override void Attach(World world)
    {
        navigation = world.Navigation;
        navigation.Add(this);
    }

    internal override void Detach(World world)
    {
        navigation?.Remove(this);
        navigation = null;
    }

    internal override void ResetAfterCopy()
    {
        // A copy starts without a path of its own (and must never share the original's).
        navigation = null;
        path = null;
        Velocity = Vector3.Zero;
    }
}
