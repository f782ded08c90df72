namespace LaneSweep.Game.Match;

/// <summary>The keys of the game's stored settings and their defaults.</summary>
public static class StoredKeys
{
    /// <summary>Text: the human's name, upper case. Default "PLAYER".</summary>
    public const string PlayerUsername = "PlayerUsername";
    public const string PlayerUsernameDefault = "PLAYER";

    /// <summary>Integer: finished end sequences + 1. Default 1.</summary>
    public const string GameCount = "GameCount";
    public const int GameCountDefault = 1;

    /// <summary>Integer: the position in the level list being played. Default 0.</summary>
    public const string LevelIndex = "LevelIndex";

    /// <summary>Integer: level advances so far; the analytics level number is this + 1. Default 0.</summary>
    public const string LevelIndexAnalytics = "LevelIndexAnalytics";

    /// <summary>Integer: 1 after Replay, 0 after Main menu. Nothing reads it.</summary>
    public const string StartGame = "StartGame";

    /// <summary>Integer: 1 plays the sound effects, 0 keeps them quiet. Default 1.</summary>
    public const string SoundOn = "SoundOn";

    /// <summary>Integer: 1 plays the music loops, 0 keeps them quiet. Default 1.</summary>
    public const string MusicOn = "MusicOn";

    /// <summary>Integer: 1 lets the haptic pulses (the desktop's camera shake) play, 0 silences them. Default 1.</summary>
    public const string VibrationOn = "VibrationOn";

    /// <summary>Integer per mode: 1 once the mode's how-to-play page has been shown at the start of a match. Default 0.</summary>
    public static string HowToPlaySeen(string modeName) => "HowToPlaySeen_" + modeName;
}
