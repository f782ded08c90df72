namespace LaneSweep.Game.Match;

/// <summary>The ordered list of levels.</summary>
public sealed class LevelsList
{
    public List<_ListOfLevels> Levels = new();

    /// <summary>One level of the list.</summary>
    [LaneSweep.Engine.Scenes.CopiedByValue]
    public sealed class _ListOfLevels
    {
        public SceneField levelScene = new();
        public bool unlocked;
        public int Score;
    }
}
