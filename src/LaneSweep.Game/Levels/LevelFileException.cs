namespace LaneSweep.Game.Levels;

/// <summary>A level file that cannot be used: which file, where in it, and what is wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string place, string fault)
        : base(Format(file, place, fault))
    {
        File = file;
        Place = place;
        Fault = fault;
    }

    /// <summary>The level file's name.</summary>
    public string File { get; }

    /// <summary>Where in the file: a path such as "lanes[2].color", or "line 4, column 7".</summary>
    public string Place { get; }

    /// <summary>What is wrong, in a sentence.</summary>
    public string Fault { get; }

    /// <summary>The same one-line message with the file shown as <paramref name="shownFile"/> (a path the reader knows it by).</summary>
    public string MessageFor(string shownFile) => Format(shownFile, Place, Fault);

    private static string Format(string file, string place, string fault) => $"{file}: {(place.Length == 0 ? "" : place + ": ")}{fault}";
}
