using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Where a scene object sits: its local placement under a parent node and the world placement
/// derived from it. Forward is +Z, up is +Y; a positive turn about Y swings +Z towards +X.
/// </summary>
public sealed class SceneNode
{
    // Made with the first child: most nodes never have one, and a level makes thousands.
    private List<SceneNode>? children;

    // What a childless node hands out; never added to.
    private static readonly List<SceneNode> NoChildren = new(0);
    private SceneNode? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World placement, recomputed lazily after any change above this node. The matrix waits
    // until someone asks for it: many nodes are only ever asked where they are.
    private bool worldDirty = true;
    private bool matrixDirty = true;

    // Set when a child becomes clean, cleared when this node's change has reached its children.
    private bool childRefreshed;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    internal SceneNode(SceneObject owner) => Owner = owner;

    /// <summary>The scene object this node places.</summary>
    public SceneObject Owner { get; }

    /// <summary>Grows by one whenever this node's world placement changes; caches compare it.</summary>
    /// <remarks>Reading it brings the world placement up to date, so the next change above this node is sure to move it on.</remarks>
    public int ChangeStamp
    {
        get { Refresh(); return changeStamp; }
    }

    private int changeStamp;

    // The physics world of the colliders switched on at this node, and those colliders: a node
    // that starts to move tells it, so its sync visits only nodes that moved and reads their
    // colliders straight off this list.
    internal Physics.PhysicsWorld? physicsWatcher;
    internal List<Physics.Collider>? watchingColliders;
    internal bool physicsQueued;

    /// <summary>
    /// Grows whenever a node with a collider at or below it changes parent or a body joins or
    /// leaves an object, so a collider looks up the body it belongs to again only then, not on
    /// every move.
    /// </summary>
    internal static int HierarchyVersion => hierarchyVersion;

    // Starts above 0, the version of a collider that was never looked up.
    private static int hierarchyVersion = 1;

    // Worlds may live side by side on several threads (tests do): a lost bump would leave a stale body.
    internal static void BumpHierarchyVersion() => Interlocked.Increment(ref hierarchyVersion);

    public SceneNode? Parent => parent;
    public IReadOnlyList<SceneNode> Children => (IReadOnlyList<SceneNode>?)children ?? Array.Empty<SceneNode>();

    /// <summary>The children as a list, for loops that must not allocate (read only).</summary>
    internal List<SceneNode> ChildList => children ?? NoChildren;
    public int ChildCount => children?.Count ?? 0;
    public SceneNode GetChild(int index) => (children ?? NoChildren)[index];

    /// <summary>Room for this many children, for a copy that knows how many it will get.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0)
            (children ??= new List<SceneNode>(count)).EnsureCapacity(count);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAnglesDegrees
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The product of the scales down the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vector3 WorldScale
    {
        get { Refresh(); return worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get { RefreshMatrix(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 LocalToWorldPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetWorldPlacement(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
            return;
        Rotation = FacingRotation(forward, up);
    }

    public void LookAt(Vector3 target) => LookAt(target, Axes.Up);

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion FacingRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: any right vector perpendicular to it will do.
            r = Vector3.Cross(FloatMath.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns (r, u, f) are the images of the X, Y and Z axes.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null: the scene's top level). With
    /// <paramref name="keepWorldPlacement"/> the node stays where it is in the world.
    /// </summary>
    public void SetParent(SceneNode? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Owner.Name}' cannot be placed under its own descendant '{newParent!.Owner.Name}'.");
        }

        if (!keepWorldPlacement)
        {
            // The local placement stays as it is: nothing of the old world placement is needed.
            MoveUnder(newParent);
            MarkDirty();
            Owner.OnParentChanged();
            return;
        }

        var position = Position;
        var rotation = Rotation;
        var scale = WorldScale;

        MoveUnder(newParent);
        var parentScale = newParent?.WorldScale ?? Vector3.One;
        localScale = new Vector3(
            parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
            parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
            parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
        MarkDirty();
        Rotation = rotation;
        Position = position;
        Owner.OnParentChanged();
    }

    private void MoveUnder(SceneNode? newParent)
    {
        parent?.children!.Remove(this);
        parent = newParent;
        if (newParent is not null)
            (newParent.children ??= new List<SceneNode>()).Add(this);
        // Only a live collider at or below this node can find another body now. A bale put on
        // a cart has none, nor has a fresh copy, and telling every collider to look again would
        // cost each one that switches on later a walk up its parents.
        if (CarriesCollider())
            BumpHierarchyVersion();
    }

    // Switched-off colliders count too: they look their body up when they switch on. One that
    // has never been live (a fresh copy's) has never looked one up, and will when it comes to life.
    private bool CarriesCollider()
    {
        var components = Owner.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Physics.Collider && components[i].CreationIndex != 0)
                return true;
        }
        if (children is null)
            return false;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].CarriesCollider())
                return true;
        }
        return false;
    }

    /// <summary>The first descendant (depth first) whose object carries this name, or null.</summary>
    public SceneNode? Find(string name)
    {
        if (children is null)
            return null;
        foreach (var child in children)
        {
            if (child.Owner.Name == name)
                return child;
            var deeper = child.Find(name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    internal void DetachFromParentSilently()
    {
        parent?.children!.Remove(this);
        parent = null;
        BumpHierarchyVersion();
        MarkDirty();
    }

    internal void CopyLocalPlacementFrom(SceneNode other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        changeStamp++;
        // A dirty node's descendants are dirty already (refreshing a node refreshes its parents
        // first), and their stamps moved on when they became so.
        if (worldDirty)
            return;
        worldDirty = true;
        if (watchingColliders is { Count: > 0 } && !physicsQueued)
            physicsWatcher!.NodeMoved(this);
        // Only a child refreshed since the last walk can be clean; a model whose parts nobody
        // asked about is not walked at all (a dirty node's stamp is never compared: reading a
        // stamp refreshes the node).
        if (children is null || !childRefreshed)
            return;
        childRefreshed = false;
        // A child still dirty is passed over without a call: its own stamp need not move either.
        var list = CollectionsMarshal.AsSpan(children);
        for (var i = 0; i < list.Length; i++)
        {
            var child = list[i];
            if (!child.worldDirty)
                child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!worldDirty)
            return;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.RefreshMatrix();
            parent.childRefreshed = true;
            worldPosition = Vector3.Transform(localPosition, parent.localToWorld);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }
        worldDirty = false;
        matrixDirty = true;
    }

    // Brings the placement and the matrix up to date; the matrix is made from the same local
    // values and parent matrix as the placement, whenever it is first asked for.
    private void RefreshMatrix()
    {
        Refresh();
        if (!matrixDirty)
            return;
        var local = LocalMatrix(localScale, localRotation, localPosition);
        localToWorld = parent is null ? local : local * parent.LocalToWorld;
        matrixDirty = false;
    }

    /// <summary>
    /// Scale, then rotation, then translation, with the same bits as multiplying the three
    /// matrices out: every other term those products add is an exact zero, and one of them is
    /// +0, which turns a -0 into +0 (hence adding zero). Where anything is not finite (an
    /// overflowing scale, say) the products spread NaN through the zero terms, so such a node
    /// takes the full products.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var x = r.X * scale.X + Vector4.Zero;
        var y = r.Y * scale.Y + Vector4.Zero;
        var z = r.Z * scale.Z + Vector4.Zero;
        var w = new Vector4(position, 1f) + Vector4.Zero;
        var all = x + y + z + w;
        if (!(float.IsFinite(all.X) && float.IsFinite(all.Y) && float.IsFinite(all.Z) && float.IsFinite(all.W)))
            return Matrix4x4.CreateScale(scale) * r * Matrix4x4.CreateTranslation(position);
        return new Matrix4x4 { X = x, Y = y, Z = z, W = w };
    }
}
