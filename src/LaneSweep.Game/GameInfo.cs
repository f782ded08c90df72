namespace LaneSweep.Game;

/// <summary>Names the game uses everywhere.</summary>
public static class GameInfo
{
    public const string Title = "LaneSweep";

    /// <summary>The scene the application opens first.</summary>
    public const string StartScene = "MainMenu";
}
