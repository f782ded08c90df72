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

    /// <summary>Hides the item (the end of its pull into a vacuum).</summary>
    internal Action Hide => hide ??= () => Owner.SetActive(false);

    /// <summary>Removes the item from the scene (the end of its throw into a recycler).</summary>
    internal Action DestroyOwner => destroyOwner ??= () => LiveWorld.Destroy(Owner);
}
