using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Tools;

/// <summary>
/// The mower's blade: a trigger under the mower that cuts every grass piece it touches while the
/// mower has room. It cuts whether or not the mower is switched on; only a full load stops it.
/// </summary>
public sealed class CollectGrass : Behaviour
{
    public const string GrassTag = "Grass";

    public MowingMechanics? MowingMechanics;

    protected override void OnCreate()
    {
        MowingMechanics = Owner.GetInParents<MowingMechanics>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var piece = other.Owner;
        if (piece.Tag != GrassTag)
            return;
        var mower = MowingMechanics;
        if (mower is null || mower.currentVacuum >= mower.vacuumSizeMax)
            return;
        if (mower.IsHuman)
            HapticManager.TimedHaptic(LiveWorld);
        var grass = piece.GetInParents<Grass>()!;
        var field = grass.grassGenerator!;
        field.MakeRemoved(grass.grassNumber);
        piece.SetActive(false);
        if (!ReferenceEquals(mower.grassObject, field.grassToRecycler))
            mower.grassObject = field.grassToRecycler;
        mower.cuts++;
        mower.AddVacuum();
        mower.FxMowing(field.grassColor);
    }
}
