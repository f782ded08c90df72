/*
 * Turns the level file's "grass" object into the GrassSettings that the lane and mower builders
 * work from. Read walks the areas and, within each, the sections, while ReadSection reduces both
 * ways of giving a section to a piece count and a row width. Each section is checked against its
 * own area's length as it is read; the summed area lengths are checked against the level after the
 * loop.
 */
using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// Reads and checks the "grass" object of a level file. A section is given either as `rows` and
/// `columns` or as `length` pieces in rows of `line`. Every area needs at least two sections: a
/// mowing rival picks its next section among the others of its area.
/// </summary>
public static class GrassLevelReader
{
    public static GrassSettings Read(LevelJson file, LevelDefinition level)
    {
        var json = file.Object("grass");
        var areas = new List<GrassArea>();
        var total = 0f;
        foreach (var a in json.Objects("areas", 1, GrassSettings.MaxAreas))
        {
            var length = a.Number(LevelKeys.GrassAreaLength);
            var needs = a.Integer(LevelKeys.GrassDoorNeeds);
            var sections = new List<GrassSection>();
            foreach (var s in LaneFit.Sections(a))
            {
                var section = ReadSection(s);
                // Rows comes from Length and Line, rounded up, so a short last row is checked as a
                // whole one: 10 pieces in rows of 4 count as 3 rows.
                LaneFit.Section(s, level, length, section.At, section.Rows, section.Line, section.Offset, s.Has("line") ? "line" : "columns");
                sections.Add(section);
                s.RefuseUnknownKeys();
            }
            areas.Add(new GrassArea { Length = length, DoorNeeds = needs, Sections = sections });
            total += length;
            a.RefuseUnknownKeys();
        }
        LaneFit.Areas(json, level, total);
        var settings = new GrassSettings
        {
            Capacity = json.Integer(LevelKeys.MowerCapacity),
            Batch = json.Integer(LevelKeys.HayBatch),
            Areas = areas,
        };
        json.RefuseUnknownKeys();
        return settings;
    }

    private static GrassSection ReadSection(LevelJson s)
    {
        int count;
        int line;
        // Either key alone selects this form; line then falls back to the default column count,
        // while length is given no fallback here.
        if (s.Has("length") || s.Has("line"))
        {
            if (s.Has("rows") || s.Has("columns"))
                throw s.Fault(s.Has("rows") ? "rows" : "columns", "give either rows and columns or length and line, not both");
            count = s.Integer(LevelKeys.GrassSectionLength.Name, LevelKeys.GrassSectionLength.Min, LevelKeys.GrassSectionLength.Max);
            line = s.Integer(LevelKeys.GrassSectionLine.Name, LevelKeys.GrassSectionLine.Min, LevelKeys.GrassSectionLine.Max, LevelKeys.GrassSectionColumns.Value);
        }
        else
        {
            var rows = s.Integer(LevelKeys.GrassSectionRows);
            line = s.Integer(LevelKeys.GrassSectionColumns);
            // 3 rows of 4 columns become 12 pieces, from which GrassSection.Rows works out 3
            // again.
            count = rows * line;
        }
        return new GrassSection
        {
            At = s.Number(LevelKeys.GrassSectionAt),
            Length = count,
            Line = line,
            Offset = s.Number(LevelKeys.GrassSectionOffset),
            Color = s.Colour("color", GrassSection.DefaultColor),
            RegrowSeconds = s.Number(LevelKeys.GrassRegrowSeconds),
        };
    }
}
