using LaneSweep.Game.Playfield;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Racers;

public partial class Player
{
    /// <summary>
    /// A tool entering its lane's recycler asks its racer to stand still until the load has gone
    /// into <paramref name="door"/> or the door needs no more; the human is never held. The
    /// vacuum passes itself as <paramref name="mechClean"/>.
    /// </summary>
    public void EmptyTrashBag(Mechanics? mechMowing, CleaningMechanics? mechClean, Door door)
    {
        if (mechMowing is not null)
            throw new ArgumentException("this build has no mower; only the vacuum empties its load here", nameof(mechMowing));
        StartEmptyBagHold(null, mechClean?.EmptyCheck, door.CompleteCheck);
    }
}
