using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Playfield;

/// <summary>A litter item: its slot in the field that made it, and whether a vacuum is already pulling it.</summary>
public sealed class Trash : Behaviour
{
    /// <summary>The slot in <see cref="trashGenerator"/>; -1 for an item no field owns (dropped by a knocked-out vacuum).</summary>
    public int trashNumber;
    public bool isMoved;
    public TrashGenerator? trashGenerator;

    // Callbacks for the tweens that carry the item, made once per item so a pull does not allocate one.
    private Action? hide;
    private Action? destroyOwner;

    // The index the item was filed in for the vacuums' search, and the colliders of its object then.
    internal LitterIndex? filedIn;
    internal readonly List<Collider> shapes = new(1);

    /// <summary>Hides the item (the end of its pull into a vacuum).</summary>
    internal Action Hide => hide ??= () => Owner.SetActive(false);

    /// <summary>Removes the item from the scene (the end of its throw into a recycler).</summary>
    internal Action DestroyOwner => destroyOwner ??= () => LiveWorld.Destroy(Owner);

    /// <summary>Whether the item lies nearer than <paramref name="reach"/> to <paramref name="here"/> on the ground plane.</summary>
    public bool LiesWithin(Vector3 here, float reach)
    {
        var there = Node.Position;
        return new Vector2(there.X - here.X, there.Z - here.Z).Length() < reach;
    }

    /// <summary>Whether a vacuum at <paramref name="here"/> with <paramref name="reach"/> could take it: shown, not on its way, near enough.</summary>
    internal bool IsTakeableFrom(Vector3 here, float reach)
        => !isMoved && !IsDestroyed && Owner.ActiveInHierarchy && LiesWithin(here, reach);

    // Filed where it comes to life (a field's place, where a knocked-down racer dropped it).
    protected override void OnCreate() => LitterIndex.Of(LiveWorld).Add(this);

    protected override void OnDestroyed() => filedIn?.Remove(this);
}
