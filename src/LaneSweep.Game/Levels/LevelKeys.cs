/*
 * Builds one key object per row of the level format when the class is first used. LevelJson's
 * Number, Integer and Vector overloads enforce the limits and fallbacks held by NumberKey,
 * WholeKey and VectorKey. A plain LevelKey holds only text, and a `limit` note only ends up in the
 * shown type, so those rules must be enforced by the code that reads the level. The last part of a
 * path is the name looked up in the file, so changing it changes the format. All must stay below
 * the fields, because static initialisers run in textual order and it would otherwise collect
 * nulls.
 */
using System.Numerics;

namespace LaneSweep.Game.Levels;

/// <summary>
/// The one table of level-file keys: ranges, defaults and meanings. The readers check every value
/// against it, components made without a level take their defaults from it, and docs/levels.md
/// lists the same rows (a test holds the two together). The ranges refuse values that would make a
/// level unplayable, while leaving designers room well beyond the shipped levels.
/// </summary>
public static class LevelKeys
{
    /// <summary>
    /// The length and letters are described here, not checked. LevelCatalog refuses a name used
    /// twice and compares exactly, so "Lane1" and "lane1" are two names.
    /// </summary>
    public static readonly LevelKey Name = new("name", "text: 1 to 40 letters, digits or `_`", "required",
        "The level's scene name; unique in the list; not `MainMenu`. Reports name the level by it.");

    /// <summary>
    /// "The name" is wording for the format page; there is no fallback value to take from this key,
    /// so the reading code has to supply it.
    /// </summary>
    public static readonly LevelKey Title = new("title", "text", "the name",
        "What the menu and the play panel show.");

    public static readonly LevelKey Mode = new("mode", "`\"run\"`, `\"litter\"` or `\"grass\"`", "required",
        "What fills the lanes (below).");

    /// <summary>
    /// LevelDefinition repeats the defaults of this key and the next three in its own initialisers
    /// (60, 4.5, 7 and 4), so change both together. The minimum of 10 has room for one area of the
    /// least length, 5, plus the final stretch of 4; two such areas need 14.
    /// </summary>
    public static readonly NumberKey LaneLength = new("laneLength", 10f, 500f, 60f,
        "World units from the start line to the finish line.");

    /// <summary>
    /// LaneFit.Section lets a section span the width less 1. The default 4.5 leaves 3.5, so four
    /// columns (a span of 3) fit in the centre and five (a span of 4) do not.
    /// </summary>
    public static readonly NumberKey LaneWidth = new("laneWidth", 2f, 12f, 4.5f,
        "Width of each lane between its walls.");

    public static readonly NumberKey StartAreaDepth = new("startAreaDepth", 3f, 30f, 7f,
        "Depth of the open start area in front of the lanes, where the racers stand.");

    /// <summary>
    /// The range alone does not keep the volume inside the lane: 20 is allowed here while a lane
    /// may be only 10 long. The default of 4 is below the shortest lane.
    /// </summary>
    public static readonly NumberKey FinishEffectDistance = new("finishEffectDistance", 1f, 20f, 4f,
        "How far before the finish line the finish-effect volume sits; leaving it sets off the confetti.", limit: "below `laneLength`");

    /// <summary>
    /// Four is also the number of navigation areas a lane can name, and each may be used once, so
    /// raising it means adding areas too.
    /// </summary>
    public static readonly LevelKey Lanes = new("lanes", "list of 1 to 4 lanes", "required",
        "The colour lanes, left to right.");

    public static readonly LevelKey Racers = new("racers", "object", "see below",
        "The racers and how they move.");

    /// <summary>
    /// The "[i]" is only notation for the format page. The reader looks up "colorName" in one
    /// lane's own object, and the real index in a fault comes from LevelJson.Objects.
    /// </summary>
    public static readonly LevelKey LaneColorName = new("lanes[i].colorName", "text, unique in the level", "required",
        "The lane's name. A racer's tool and the lane's recycler doors are matched by this name (exactly, case-sensitive).");

    public static readonly LevelKey LaneColor = new("lanes[i].color", "`\"#RRGGBB\"` or `\"#RRGGBBAA\"`", "required",
        "The lane colour: lane floor and stripes, the racer's body and name tag, the accent material.");

    /// <summary>
    /// The default helps only when the lane is named after one of the four areas; a lane called
    /// "Orange" has to give its area.
    /// </summary>
    public static readonly LevelKey LaneArea = new("lanes[i].area", "`Red`, `Green`, `Yellow` or `Blue`, unique in the level", "the `colorName`",
        "The lane's navigation area; rivals walk only on their own lane's area and the shared ground.");

    /// <summary>
    /// The fallback is null although the page shows a default, because the number depends on the
    /// lanes. Integer(WholeKey) would report a missing key and Value would throw, so the reader
    /// must work the default out itself. With three lanes the top is lowered from 3 to 2, which
    /// with the human makes one racer per lane.
    /// </summary>
    public static readonly WholeKey Rivals = new("racers.rivals", 0, 3, null,
        "Number of rivals.", limit: "and at most lanes - 1", shownDefault: "lanes - 1");

    public static readonly NumberKey HumanSpeed = new("racers.humanSpeed", 1f, 20f, 7f,
        "The human's speed in world units per second (any push of the stick gives full speed).");

    public static readonly NumberKey RivalSpeed = new("racers.rivalSpeed", 1f, 20f, 6f,
        "The rivals' walking speed in world units per second.");

    /// <summary>
    /// Not a WholeKey, since a range from -1 to 1 would let 0 through, which is neither direction.
    /// </summary>
    public static readonly LevelKey DirectionState = new("racers.directionState", "`1` or `-1`", "1",
        "`-1` turns every steering heading round by 180 degrees.");

    // A quarter turn or more sends the human across its lane instead of down it.
    public static readonly VectorKey TurnOffset = new("racers.turnOffset", "degrees", -30f, 30f, Vector3.Zero,
        "Added to the human's heading when it turns.");

    public static readonly NumberKey FallSeconds = new("racers.fallSeconds", 0f, 15f, 5f,
        "How long a knocked-down racer stays down.");

    public static readonly LevelKey Litter = new("litter", "object", "required in `litter` levels",
        "The litter mode's settings (this table).");

    public static readonly WholeKey Capacity = new("litter.capacity", 1, 200, 20,
        "How much litter a vacuum holds.");

    public static readonly NumberKey ViewRadius = new("litter.viewRadius", 0.5f, 10f, 3f,
        "How far a vacuum sees litter.");

    public static readonly NumberKey ViewAngle = new("litter.viewAngle", 30f, 360f, 140f,
        "Width of the vacuum's view cone in degrees.");

    public static readonly NumberKey EatDistance = new("litter.eatDistance", 0.3f, 5f, 1.6f,
        "How close a pulled item must come to be taken in.");

    public static readonly NumberKey PullSeconds = new("litter.pullSeconds", 0.05f, 2f, 0.25f,
        "How long an item flies into the vacuum.");

    public static readonly WholeKey Batch = new("litter.batch", 1, 100, 5,
        "Every this many units deposited, one item flies into the machine.");

    /// <summary>
    /// The ranges overlap: 1 second here and 2 for `pullSeconds` are each allowed, so the two
    /// values must also be compared with each other.
    /// </summary>
    public static readonly NumberKey RespawnSeconds = new("litter.respawnSeconds", 1f, 60f, 8f,
        "How long a taken item stays away before it is back.", limit: "above `pullSeconds`");

    /// <summary>
    /// The 4 is LaneFit.FinalStretch written out as text, so the two change together. A default
    /// lane of 60 leaves 56 for the areas.
    /// </summary>
    public static readonly LevelKey Areas = new("litter.areas", "list of one or two areas", "required",
        "The lane's areas, start to finish; their lengths plus 4 must fit in `laneLength`. After the last door the lane runs on to the finish.");

    /// <summary>
    /// The 3 is LaneFit.RecyclerDepth. The shortest area, 5, leaves 2 units for rows, just enough
    /// for two sections of one row each, at 0 and at 1.
    /// </summary>
    public static readonly NumberKey AreaLength = new("litter.areas[i].length", 5f, 400f, null,
        "Length of the area along the lane; its last 3 units hold the recycler.");

    public static readonly WholeKey DoorNeeds = new("litter.areas[i].doorNeeds", 1, 500, null,
        "Units the area's door must count before it opens.");

    /// <summary>
    /// LaneFit.Sections holds both ends of this count: more than 16 is refused while the list is
    /// read, fewer than 2 right after it.
    /// </summary>
    public static readonly LevelKey Sections = new("litter.areas[i].sections", "list of 2 to 16 sections", "required",
        "The litter sections of the area (a rival always needs another section to go to).");

    /// <summary>
    /// In an area 20 long the rows may reach 17: three rows starting at 14 fit, three starting at
    /// 14.5 do not.
    /// </summary>
    public static readonly NumberKey SectionAt = new("litter.areas[i].sections[j].at", 0f, 400f, null,
        "Distance from the area's start to the section's first row.", limit: "its rows inside the area less its last 3 units");

    public static readonly WholeKey SectionRows = new("litter.areas[i].sections[j].rows", 1, 20, 3,
        "Rows of the section's grid of litter, one unit apart.");

    /// <summary>
    /// The top of 12 matches the widest lane: 12 columns span 11 units, exactly what a lane 12 wide
    /// leaves.
    /// </summary>
    public static readonly WholeKey SectionColumns = new("litter.areas[i].sections[j].columns", 1, 12, 4,
        "Columns of the section's grid of litter, one unit apart.", limit: "fitting in the lane with the offset");

    /// <summary>
    /// The lane check is tighter than this range, as it counts the shift twice. Even a single
    /// column in a lane 12 wide can move by 5.5 at most.
    /// </summary>
    public static readonly NumberKey SectionOffset = new("litter.areas[i].sections[j].offset", -6f, 6f, 0f,
        "Sideways shift of the section from the lane's centre.");

    public static readonly LevelKey Hazards = new("litter.hazards", "list of up to 32 hazards", "none",
        "Rolling barrels that knock racers down.");

    public static readonly LevelKey HazardLane = new("litter.hazards[k].lane", "a lane's `colorName`", "required",
        "The lane the barrel rolls across.");

    /// <summary>
    /// The top equals the longest lane allowed; in a shorter one the barrel's place has to be
    /// compared with `laneLength`.
    /// </summary>
    public static readonly NumberKey HazardAt = new("litter.hazards[k].at", 1f, 500f, null,
        "Distance of the barrel from the start line.", limit: "before the finish line");

    public static readonly NumberKey HazardSpeed = new("litter.hazards[k].speed", 0.05f, 3f, 0.4f,
        "Crossings of the lane per second.");

    /// <summary>
    /// Several keys below end in the same name as a litter key, such as "capacity" or "batch". They
    /// do not clash, because each mode's object is read by its own LevelJson.
    /// </summary>
    public static readonly LevelKey GrassMode = new("grass", "object", "required in `grass` levels",
        "The grass mode's settings (this table).");

    public static readonly WholeKey MowerCapacity = new("grass.capacity", 1, 500, 100,
        "How many cuts a mower holds; every 30 cuts a hay bale lands on its cart.");

    public static readonly WholeKey HayBatch = new("grass.batch", 1, 100, 10,
        "Every this many units deposited, one hay flies into the machine.");

    public static readonly LevelKey GrassAreas = new("grass.areas", "list of one or two areas", "required",
        "The lane's areas, start to finish; their lengths plus 4 must fit in `laneLength`. After the last door the lane runs on to the finish.");

    public static readonly NumberKey GrassAreaLength = new("grass.areas[i].length", 5f, 400f, null,
        "Length of the area along the lane; its last 3 units hold the recycler.");

    public static readonly WholeKey GrassDoorNeeds = new("grass.areas[i].doorNeeds", 1, 1000, null,
        "Units the area's door must count before it opens.");

    public static readonly LevelKey GrassSections = new("grass.areas[i].sections", "list of 2 to 16 sections", "required",
        "The grass sections of the area (a rival always needs another section to go to).");

    public static readonly NumberKey GrassSectionAt = new("grass.areas[i].sections[j].at", 0f, 400f, null,
        "Distance from the area's start to the section's first row.", limit: "its rows inside the area less its last 3 units");

    /// <summary>
    /// Because of the fallback, Integer gives 6 whether or not the key was written; only
    /// LevelJson.Has can tell that it stands beside `length`.
    /// </summary>
    public static readonly WholeKey GrassSectionRows = new("grass.areas[i].sections[j].rows", 1, 40, 6,
        "Rows of the section's grid of grass, one unit apart.", limit: "not with `length`");

    public static readonly WholeKey GrassSectionColumns = new("grass.areas[i].sections[j].columns", 1, 12, 4,
        "Grass pieces per row, one unit apart.", limit: "fitting in the lane with the offset; not with `line`");

    /// <summary>
    /// The top of 480 is the largest grid the other form allows, 40 rows of 12. Ten pieces with a
    /// `line` of 4 make rows of 4, 4 and 2. The null fallback means the reader must ask whether the
    /// key is there before reading it as a WholeKey.
    /// </summary>
    public static readonly WholeKey GrassSectionLength = new("grass.areas[i].sections[j].length", 1, 480, null,
        "Instead of `rows`: the number of pieces, laid out in rows of `line` (the last row may be short).", shownDefault: "`rows` x `columns`");

    /// <summary>
    /// The default is another key's value, so it is held only as text, and the reader passes the
    /// columns in itself.
    /// </summary>
    public static readonly WholeKey GrassSectionLine = new("grass.areas[i].sections[j].line", 1, 12, null,
        "With `length`: pieces per row.", limit: "fitting in the lane with the offset", shownDefault: "`columns`");

    public static readonly NumberKey GrassSectionOffset = new("grass.areas[i].sections[j].offset", -6f, 6f, 0f,
        "Sideways shift of the section from the lane's centre.");

    /// <summary>
    /// The default here is display text with its backticks; the reader gives LevelJson.Colour its
    /// own fallback, which must be kept equal to it.
    /// </summary>
    public static readonly LevelKey GrassSectionColor = new("grass.areas[i].sections[j].color", "`\"#RRGGBB\"` or `\"#RRGGBBAA\"`", "`\"#4CAF50\"`",
        "The grass colour: the blades, the mowing effect, the bales and the hay cut here.");

    /// <summary>
    /// A key added to the table also needs its own entry in All, since nothing gathers the fields
    /// by itself.
    /// </summary>
    public static readonly NumberKey GrassRegrowSeconds = new("grass.areas[i].sections[j].regrowSeconds", 1f, 120f, 10f,
        "How long a cut piece stays cut before it grows back.");

    /// <summary>Every key, in the order the level format documents them.</summary>
    public static readonly IReadOnlyList<LevelKey> All = new LevelKey[]
    {
        Name,
        Title,
        Mode,
        LaneLength,
        LaneWidth,
        StartAreaDepth,
        FinishEffectDistance,
        Lanes,
        Racers,
        LaneColorName,
        LaneColor,
        LaneArea,
        Rivals,
        HumanSpeed,
        RivalSpeed,
        DirectionState,
        TurnOffset,
        FallSeconds,
        Litter,
        Capacity,
        ViewRadius,
        ViewAngle,
        EatDistance,
        PullSeconds,
        Batch,
        RespawnSeconds,
        Areas,
        AreaLength,
        DoorNeeds,
        Sections,
        SectionAt,
        SectionRows,
        SectionColumns,
        SectionOffset,
        Hazards,
        HazardLane,
        HazardAt,
        HazardSpeed,
        GrassMode,
        MowerCapacity,
        HayBatch,
        GrassAreas,
        GrassAreaLength,
        GrassDoorNeeds,
        GrassSections,
        GrassSectionAt,
        GrassSectionRows,
        GrassSectionColumns,
        GrassSectionLength,
        GrassSectionLine,
        GrassSectionOffset,
        GrassSectionColor,
        GrassRegrowSeconds,
    };
}
