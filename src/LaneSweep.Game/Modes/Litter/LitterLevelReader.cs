using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// Reads and checks the "litter" object of a level file. Every area needs at least two
/// sections: a rival picks its next section at random among the others of its area, and with a
/// single one there is no other to pick.
/// </summary>
public static class LitterLevelReader
{
    /// <summary>Room kept at the end of an area for the recycler and its deposit zone.</summary>
    public const float RecyclerDepth = LaneFit.RecyclerDepth;

    /// <summary>Room kept after the last door before the finish line.</summary>
    public const float FinalStretch = LaneFit.FinalStretch;

    public static LitterSettings Read(LevelJson file, LevelDefinition level)
    {
        var json = file.Object("litter");
        var areas = new List<LitterArea>();
        var areaList = json.Objects("areas", 1, LitterSettings.MaxAreas);
        var total = 0f;
        foreach (var a in areaList)
        {
            var length = a.Number(LevelKeys.AreaLength);
            var needs = a.Integer(LevelKeys.DoorNeeds);
            var sections = new List<LitterSection>();
            var sectionList = LaneFit.Sections(a);
            foreach (var s in sectionList)
            {
                var section = new LitterSection
                {
                    At = s.Number(LevelKeys.SectionAt),
                    Rows = s.Integer(LevelKeys.SectionRows),
                    Columns = s.Integer(LevelKeys.SectionColumns),
                    Offset = s.Number(LevelKeys.SectionOffset),
                };
                LaneFit.Section(s, level, length, section.At, section.Rows, section.Columns, section.Offset, "columns");
                sections.Add(section);
                s.RefuseUnknownKeys();
            }
            areas.Add(new LitterArea { Length = length, DoorNeeds = needs, Sections = sections });
            total += length;
            a.RefuseUnknownKeys();
        }
        LaneFit.Areas(json, level, total);

        var laneNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var lane in level.Lanes)
            laneNames.Add(lane.ColorName);
        var hazards = new List<LitterHazard>();
        if (json.Has("hazards"))
        {
            foreach (var h in json.Objects("hazards", 0, 32))
            {
                var hazard = new LitterHazard
                {
                    Lane = h.Text("lane"),
                    At = h.Number(LevelKeys.HazardAt),
                    Speed = h.Number(LevelKeys.HazardSpeed),
                };
                if (!laneNames.Contains(hazard.Lane))
                    throw h.Fault("lane", $"there is no lane \"{hazard.Lane}\" in this level");
                if (hazard.At >= level.LaneLength)
                    throw h.Fault("at", $"{hazard.At:0.##} is past the finish line at {level.LaneLength:0.##}");
                hazards.Add(hazard);
                h.RefuseUnknownKeys();
            }
        }

        var settings = new LitterSettings
        {
            Capacity = json.Integer(LevelKeys.Capacity),
            ViewRadius = json.Number(LevelKeys.ViewRadius),
            ViewAngle = json.Number(LevelKeys.ViewAngle),
            EatDistance = json.Number(LevelKeys.EatDistance),
            PullSeconds = json.Number(LevelKeys.PullSeconds),
            Batch = json.Integer(LevelKeys.Batch),
            RespawnSeconds = json.Number(LevelKeys.RespawnSeconds),
            Areas = areas,
            Hazards = hazards,
        };
        if (settings.RespawnSeconds <= settings.PullSeconds)
            throw json.Fault("respawnSeconds", "must be longer than pullSeconds, or a returning item would be hidden again by the end of its pull");
        json.RefuseUnknownKeys();
        return settings;
    }
}
