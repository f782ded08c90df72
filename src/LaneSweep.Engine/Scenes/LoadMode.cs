namespace LaneSweep.Engine.Scenes;

/// <summary>How a loaded scene joins the others.</summary>
public enum LoadMode
{
    /// <summary>Every loaded scene is unloaded first; only objects kept alive survive.</summary>
    Single,

    /// <summary>The scene is added to the ones already loaded.</summary>
    Additive,
}
