namespace LaneSweep.Game.Levels;

/// <summary>A level file that cannot be used: which file, where in it, and what is wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string place, string fault)
        : base($"{file}: {(place.Length == 0 ? "" : place + ": ")}{fault}")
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
}
