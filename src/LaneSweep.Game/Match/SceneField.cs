namespace LaneSweep.Game.Match;

/// <summary>A reference to a scene by name.</summary>
[LaneSweep.Engine.Scenes.CopiedByValue]
public sealed class SceneField
{
    /// <summary>Editor-side reference to the scene asset; nothing uses it at run time.</summary>
    public object? m_SceneAsset;

    public string m_SceneName = "";

    public SceneField()
    {
    }

    public SceneField(string sceneName) => m_SceneName = sceneName;

    public string SceneName => m_SceneName;

    public static implicit operator string(SceneField field) => field.m_SceneName;
}
