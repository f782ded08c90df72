namespace LaneSweep.Game.Levels;

/// <summary>A folder of levels that cannot be played at all: missing, a file, or without its level list.</summary>
public sealed class LevelFolderException(string message) : Exception(message);
