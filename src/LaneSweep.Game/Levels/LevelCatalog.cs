using System.Reflection;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Levels;

/// <summary>
/// The game's levels: the ordered list "levels.json" and the level files it names, all shipped
/// inside the game under Content/Levels. Everything is read and checked at once, so a faulty
/// file stops the game at start-up with a message instead of in the middle of play.
/// </summary>
public sealed class LevelCatalog
{
    public const string ListFile = "levels.json";
    private const string ResourcePrefix = "LaneSweep.Game.Content.Levels.";

    public LevelCatalog(IReadOnlyList<LevelDefinition> levels, IReadOnlyList<bool> unlocked)
    {
        Levels = levels;
        Unlocked = unlocked;
    }

    /// <summary>The levels in play order.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    public IReadOnlyList<bool> Unlocked { get; }

    /// <summary>The level list as the level manager holds it.</summary>
    public LevelsList ToLevelsList()
    {
        var list = new LevelsList();
        for (var i = 0; i < Levels.Count; i++)
        {
            list.Levels.Add(new LevelsList._ListOfLevels
            {
                levelScene = new SceneField(Levels[i].Name),
                unlocked = Unlocked[i],
            });
        }
        return list;
    }

    public LevelDefinition? Find(string sceneName)
    {
        foreach (var l in Levels)
        {
            if (l.Name == sceneName)
                return l;
        }
        return null;
    }

    /// <summary>The levels shipped with the game.</summary>
    public static LevelCatalog LoadShipped() => Load(ReadShipped);

    /// <summary>Reads the list and its files through <paramref name="readFile"/> (file name to text, or null when there is no such file).</summary>
    public static LevelCatalog Load(Func<string, string?> readFile)
    {
        var listText = readFile(ListFile) ?? throw new LevelFileException(ListFile, "", "the level list is missing");
        var json = LevelJson.Parse(ListFile, listText);
        var levels = new List<LevelDefinition>();
        var unlocked = new List<bool>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in json.Objects("levels", 1, 1000))
        {
            var file = entry.Text("file");
            if (file.Length == 0 || file.Contains('/') || file.Contains('\\') || !file.EndsWith(".json", StringComparison.Ordinal))
                throw entry.Fault("file", $"\"{file}\" must be the name of a .json file beside {ListFile}");
            var text = readFile(file) ?? throw entry.Fault("file", $"there is no level file \"{file}\"");
            var level = LevelReader.Read(file, text);
            if (names.TryGetValue(level.Name, out var other))
                throw new LevelFileException(file, "name", $"the scene name \"{level.Name}\" is already used by {other}");
            names[level.Name] = file;
            levels.Add(level);
            unlocked.Add(entry.Flag("unlocked", true));
            entry.RefuseUnknownKeys();
        }
        json.RefuseUnknownKeys();
        return new LevelCatalog(levels, unlocked);
    }

    private static string? ReadShipped(string file)
    {
        using var stream = typeof(LevelCatalog).Assembly.GetManifestResourceStream(ResourcePrefix + file);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
