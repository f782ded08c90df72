namespace LaneSweep.Game.Levels;

/// <summary>
/// The checks every mode with areas and sections makes: a section's rows must stay clear of the
/// recycler at its area's end, its columns must fit in the lane, and the areas with the final
/// stretch must fit in the lane's length.
/// </summary>
public static class LaneFit
{
    /// <summary>Room kept at the end of an area for the recycler and its deposit zone.</summary>
    public const float RecyclerDepth = 3f;

    /// <summary>Room kept after the last door before the finish line.</summary>
    public const float FinalStretch = 4f;

    public static void Section(LevelJson s, LevelDefinition level, float areaLength, float at, int rows, int columns, float offset, string columnsKey)
    {
        if (at + rows > areaLength - RecyclerDepth)
            throw s.Fault("at", $"the section's rows reach {at + rows:0.##} but the area leaves room up to {areaLength - RecyclerDepth:0.##} (its length less {RecyclerDepth:0} for the recycler)");
        if (columns - 1 + 2f * FloatMath.Abs(offset) > level.LaneWidth - 1f)
            throw s.Fault(columnsKey, $"{columns} columns shifted by {offset:0.##} do not fit in a lane {level.LaneWidth:0.##} wide");
    }

    public static void Areas(LevelJson json, LevelDefinition level, float total)
    {
        if (total + FinalStretch > level.LaneLength)
            throw json.Fault("areas", $"the areas are {total:0.##} long in all, but the lane is {level.LaneLength:0.##} long and needs {FinalStretch:0} more after the last door");
    }

    /// <summary>The area's sections; a single one is refused, since a rival picks its next section among the others.</summary>
    public static List<LevelJson> Sections(LevelJson area)
    {
        var list = area.Objects("sections", 0, 16);
        if (list.Count < 2)
            throw area.Fault("sections", "an area needs at least two sections, so that a rival always has another section to go to");
        return list;
    }
}
