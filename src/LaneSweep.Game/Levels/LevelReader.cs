/*
 * Turns the JSON text of a level file into a LevelDefinition, or throws a fault naming the
 * offending key. Read takes the scene name and mode first, then the lanes, then the racers,
 * because the number of rivals is limited by the number of lanes. The mode then reads its own keys
 * against the finished common part, and unknown keys are refused last. No state is kept between
 * calls.
 */
using System.Text.RegularExpressions;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Levels;

/// <summary>Reads and checks a level file.</summary>
public static partial class LevelReader
{
    public const int MaxLanes = 4;

    [GeneratedRegex("^[A-Za-z0-9_]{1,40}$")]
    private static partial Regex SceneNamePattern();

    /// <summary>Reads a level file's bytes (UTF-8, checked strictly).</summary>
    public static LevelDefinition Read(string file, byte[] utf8) => Read(file, LevelJson.Decode(file, utf8));

    public static LevelDefinition Read(string file, string text)
    {
        var json = LevelJson.Parse(file, text);

        // The start scene's name would pass the pattern, so it is refused separately.
        var name = json.Text("name");
        if (!SceneNamePattern().IsMatch(name))
            throw json.Fault("name", $"\"{name}\" cannot name a scene: use 1 to 40 letters, digits or _");
        if (name == GameInfo.StartScene)
            throw json.Fault("name", $"\"{name}\" is the start scene's name; pick another");

        var modeName = json.Text("mode");
        if (!LevelMode.All.TryGetValue(modeName, out var mode))
            throw json.Fault("mode", $"unknown mode \"{modeName}\"; the modes are {string.Join(", ", SortedModeNames())}");

        // Lanes come first because their count caps and defaults the number of rivals.
        var lanes = ReadLanes(json);
        var racers = ReadRacers(json, lanes.Count);
        var level = new LevelDefinition
        {
            File = file,
            Name = name,
            Title = json.Text("title", name),
            Mode = mode,
            LaneLength = json.Number(LevelKeys.LaneLength),
            LaneWidth = json.Number(LevelKeys.LaneWidth),
            StartAreaDepth = json.Number(LevelKeys.StartAreaDepth),
            FinishEffectDistance = json.Number(LevelKeys.FinishEffectDistance),
            Lanes = lanes,
            Racers = racers,
        };
        // Compares two values that were each read alone, so it has to wait until both are known;
        // equal values are refused too.
        if (level.FinishEffectDistance >= level.LaneLength)
            throw json.Fault("finishEffectDistance", "must be shorter than laneLength");
        // The mode gets the level with its common values filled in, and must take its keys before
        // the check for unknown ones below.
        level.ModeData = mode.Read(json, level);
        json.RefuseUnknownKeys();
        return level;
    }

    private static List<string> SortedModeNames()
    {
        var names = new List<string>(LevelMode.All.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static List<LaneDefinition> ReadLanes(LevelJson json)
    {
        var lanes = new List<LaneDefinition>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Each area may serve one lane, so the four permitted areas also suffice for exactly
        // MaxLanes lanes.
        var areas = new HashSet<NavMeshAreas>();
        foreach (var lane in json.Objects("lanes", 1, MaxLanes))
        {
            var colorName = lane.Text("colorName");
            if (colorName.Length == 0)
                throw lane.Fault("colorName", "a lane needs a name");
            if (!names.Add(colorName))
                throw lane.Fault("colorName", $"another lane is already named \"{colorName}\"");
            // The area falls back to the colour name, so a lane named "Red" needs no area key,
            // while one named "Crimson" must give one.
            var areaName = lane.Text("area", colorName);
            // TryParse also accepts numbers and other members of the enum, so the second test
            // narrows the result to the four lane areas.
            if (!Enum.TryParse<NavMeshAreas>(areaName, ignoreCase: false, out var area)
                || area is not (NavMeshAreas.Red or NavMeshAreas.Green or NavMeshAreas.Yellow or NavMeshAreas.Blue))
                throw lane.Fault("area", $"\"{areaName}\" is not a lane area; use Red, Green, Yellow or Blue");
            if (!areas.Add(area))
                throw lane.Fault("area", $"another lane already uses the area {areaName}");
            lanes.Add(new LaneDefinition(colorName, lane.Colour("color"), area));
            lane.RefuseUnknownKeys();
        }
        return lanes;
    }

    private static RacerSettings ReadRacers(LevelJson json, int laneCount)
    {
        var r = json.OptionalObject("racers");
        if (r is null)
        {
            // Without a racers object one rival fills each lane but one, and the rest keeps the
            // defaults of RacerSettings.
            var fallback = new RacerSettings { Rivals = laneCount - 1 };
            return fallback;
        }
        // One lane is left for the human: with 3 lanes at most 2 rivals are accepted, and 2 is
        // also the default.
        var rivals = r.Integer(LevelKeys.Rivals.Name, LevelKeys.Rivals.Min, Math.Min(LevelKeys.Rivals.Max, laneCount - 1), laneCount - 1);
        // The range check lets 0 through, so it is refused on its own below.
        var direction = r.Integer("directionState", -1, 1, 1);
        if (direction == 0)
            throw r.Fault("directionState", "must be 1 or -1");
        var settings = new RacerSettings
        {
            Rivals = rivals,
            HumanSpeed = r.Number(LevelKeys.HumanSpeed),
            RivalSpeed = r.Number(LevelKeys.RivalSpeed),
            DirectionState = direction,
            TurnOffset = r.Vector(LevelKeys.TurnOffset),
            FallSeconds = r.Number(LevelKeys.FallSeconds),
        };
        r.RefuseUnknownKeys();
        return settings;
    }
}
