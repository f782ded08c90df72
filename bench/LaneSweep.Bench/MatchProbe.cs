using LaneSweep.Engine.Hosting;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Bench;

/// <summary>
/// The little the match bench reads from the game: whether the race is on, and whether every
/// racer has made its first deposit. Kept in one place so the bench follows the game's code
/// when it moves.
/// </summary>
internal sealed class MatchProbe
{
    private readonly List<Door> doors = new();
    private int racers;
    private bool made;

    /// <summary>True from the start signal until the race is decided.</summary>
    public static bool Racing => GameManager.Instance is { myGame: GameManager.GameState.StartGame };

    /// <summary>Looks the level's doors and racers up; call once the race is on (allocates).</summary>
    public void Attach(World world)
    {
        doors.Clear();
        made = false;
        world.FindAll(doors);
        racers = GameManager.Instance?.players.Count ?? 0;
    }

    /// <summary>
    /// True once a recycler of every lane has counted a load: each racer has made its first
    /// deposit. It stays true for the rest of the match (a recycler whose door opened counts
    /// again from zero), and once true the doors are not looked at again, so the probe costs
    /// steady play nothing.
    /// </summary>
    public bool FirstDepositsMade()
    {
        if (made)
            return true;
        var lanes = 0;
        for (var i = 0; i < doors.Count; i++)
        {
            if (doors[i].currentRecycler == 0)
                continue;
            // Count each lane's colour once, at its first counting recycler.
            var seen = false;
            for (var j = 0; j < i && !seen; j++)
                seen = doors[j].currentRecycler > 0 && doors[j].colorName == doors[i].colorName;
            if (!seen)
                lanes++;
        }
        return made = racers > 0 && lanes >= racers;
    }
}
