namespace LaneSweep.Engine.UI;

/// <summary>The world's user interface: canvases, hit-testing and UI events.</summary>
public sealed class UiWorld
{
    /// <summary>Step 2 of the frame: pointer presses on buttons and typed text for the focused field.</summary>
    internal void ProcessEvents()
    {
    }
}
