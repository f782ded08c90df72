namespace LaneSweep.Engine.Scenes;

/// <summary>A scene load or unload that was asked for; it completes at the end of the frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, LoadMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public LoadMode Mode { get; }
    public bool IsUnload { get; }

    /// <summary>True once the load (or unload) has completed or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; internal set; }

    /// <summary>The scene that was loaded, once done.</summary>
    public Scene? Scene { get; internal set; }
}
