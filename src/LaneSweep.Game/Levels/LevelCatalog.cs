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

    /// <summary>The largest level file or list read; the shipped ones are a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The levels shipped with the game.</summary>
    public static LevelCatalog LoadShipped() => Load(ReadShipped);

    /// <summary>
    /// The levels of a designer's folder: its levels.json and the files it lists, checked exactly
    /// as the shipped ones. Only files inside the folder are read.
    /// </summary>
    public static LevelCatalog LoadFolder(string folder)
    {
        string root;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LevelFolderException("this is not a folder name the system accepts");
        }
        if (File.Exists(root))
            throw new LevelFolderException($"this is a file; give the folder that holds {ListFile} and its level files");
        if (!Directory.Exists(root))
            throw new LevelFolderException("there is no such folder");
        if (!File.Exists(Path.Combine(root, ListFile)))
            throw new LevelFolderException($"the folder holds no {ListFile} (the list of its level files in play order)");
        return Load(file => ReadInFolder(root, file));
    }

    /// <summary>Reads the list and its files through <paramref name="readFile"/> (file name to text, or null when there is no such file).</summary>
    public static LevelCatalog Load(Func<string, string?> readFile) => LoadText(readFile);

    /// <summary>As <see cref="Load(Func{string, string?})"/> for files read as bytes (UTF-8, checked strictly).</summary>
    public static LevelCatalog Load(Func<string, byte[]?> readFile)
        => LoadText(file => readFile(file) is { } bytes ? LevelJson.Decode(file, bytes) : null);

    private static LevelCatalog LoadText(Func<string, string?> readText)
    {
        var listText = readText(ListFile) ?? throw new LevelFileException(ListFile, "", "the level list is missing");
        var json = LevelJson.Parse(ListFile, listText);
        var levels = new List<LevelDefinition>();
        var unlocked = new List<bool>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in json.Objects("levels", 1, 1000))
        {
            var file = entry.Text("file");
            if (FileNameProblem(file) is { } problem)
                throw entry.Fault("file", problem);
            var text = readText(file) ?? throw entry.Fault("file", $"there is no level file \"{file}\"");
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

    /// <summary>Why <paramref name="file"/> cannot name a level file beside the list; null when it can.</summary>
    public static string? FileNameProblem(string file)
    {
        const string Outside = "a level list must not read files outside its folder; name a .json file beside " + ListFile;
        if (file.Length == 0)
            return "a level needs a file name";
        if (Path.IsPathRooted(file) || file[0] is '/' or '\\' || (file.Length > 1 && file[1] == ':'))
            return $"\"{file}\" is an absolute path: {Outside}";
        var depth = 0;
        foreach (var part in file.Split('/', '\\'))
        {
            depth += part switch { ".." => -1, "" or "." => 0, _ => 1 };
            if (depth < 0)
                return $"\"{file}\" climbs out of the folder with \"..\": {Outside}";
        }
        if (file.Contains('/') || file.Contains('\\'))
            return $"\"{file}\" names a folder; level files sit beside {ListFile}, so write a plain file name";
        foreach (var c in file)
        {
            if (char.IsControl(c) || c is ':' or '*' or '?' or '"' or '<' or '>' or '|')
                return $"\"{file}\" is not a plain file name";
        }
        if (!file.EndsWith(".json", StringComparison.Ordinal) || file == ".json")
            return $"\"{file}\" must be the name of a .json file beside {ListFile}";
        return null;
    }

    private static byte[]? ReadShipped(string file)
    {
        using var stream = typeof(LevelCatalog).Assembly.GetManifestResourceStream(ResourcePrefix + file);
        if (stream is null)
            return null;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>A file of the designer's folder, by plain name; null when there is none.</summary>
    private static byte[]? ReadInFolder(string root, string file)
    {
        var path = Path.Combine(root, file);
        if (Path.GetDirectoryName(path) != root)
            throw new LevelFileException(file, "", $"is not a file of the level folder: {ListFile} must not read files outside its folder");
        var info = new FileInfo(path);
        if (!info.Exists)
            return null;
        try
        {
            // A link inside the folder could still lead out of it.
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target
                && Path.GetDirectoryName(Path.GetFullPath(target.FullName)) != root)
                throw new LevelFileException(file, "", $"is a link to {target.FullName}, outside the level folder: a level list must not read files outside its folder");
            if (info.Length > MaxFileBytes)
                throw new LevelFileException(file, "", $"the file is {info.Length} bytes long; a level file is at most {MaxFileBytes} bytes");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(file, "", "the file cannot be read (" + e.Message.TrimEnd('.') + ")");
        }
    }
}
