using LaneSweep.Game.Playfield;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Racers;

public partial class Player
{
    /// <summary>
    /// A tool entering its lane's recycler asks its racer to stand still until the load has gone
    /// into <paramref name="door"/> or the door needs no more; the human is never held. The
    /// mower passes itself as <paramref name="mechMowing"/>, the vacuum as <paramref name="mechClean"/>.
    /// </summary>
    public void EmptyTrashBag(MowingMechanics? mechMowing, CleaningMechanics? mechClean, Door door)
    {
        StartEmptyBagHold(mechMowing?.EmptyCheck, mechClean?.EmptyCheck, door.CompleteCheck);
    }
}
