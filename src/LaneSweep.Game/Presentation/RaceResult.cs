namespace LaneSweep.Game.Presentation;

/// <summary>What the result panels say about how the race went.</summary>
public static class RaceResult
{
    /// <summary>Finishing this many seconds or fewer after the winner was close.</summary>
    public const float CloseSeconds = 3f;

    /// <summary>With every door open, this share of the lane or less still to run was close.</summary>
    public const float CloseDistanceShare = 0.2f;

    /// <summary>With only the last door still closed, a count this full or fuller was close.</summary>
    public const float CloseDoorFill = 0.8f;

    public const string CloseDefeat = "SO CLOSE - TRY AGAIN!";
    public const string PlainDefeat = "TRY AGAIN!";

    /// <summary>
    /// Whether a lost race was close: the human came second, and either crossed the line within
    /// <see cref="CloseSeconds"/> of the winner, or had every door open and little of the lane
    /// left, or had only its last door to finish and that one nearly full.
    /// </summary>
    public static bool WasClose(in RacerProgress human, float laneLength, float secondsBehindWinner)
    {
        if (human.Place != 2)
            return false;
        if (human.FinishOrder > 0)
            return secondsBehindWinner <= CloseSeconds;
        var doorsLeft = human.Doors - human.DoorsOpen;
        if (doorsLeft == 0)
            return laneLength > 0f && human.DistanceLeft <= laneLength * CloseDistanceShare;
        return doorsLeft == 1 && human.NextDoorFill >= CloseDoorFill;
    }

    /// <summary>"LEVEL 3 - 2ND PLACE".</summary>
    public static string Summary(int level, int place) => $"LEVEL {level} - {LaneProgress.Ordinal(place)} PLACE";
}
