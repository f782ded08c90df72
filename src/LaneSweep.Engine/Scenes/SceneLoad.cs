namespace LaneSweep.Engine.Scenes;

/// <summary>How a loaded scene joins the others.</summary>
public enum LoadMode
{
    /// <summary>Every loaded scene is unloaded first; only objects kept alive survive.</summary>
    Single,

    /// <summary>The scene is added to the ones already loaded.</summary>
    Additive,
}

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
