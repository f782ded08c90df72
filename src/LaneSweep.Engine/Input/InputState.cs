namespace LaneSweep.Engine.Input;

/// <summary>The input the host hands the world each frame.</summary>
public sealed class InputState
{
    /// <summary>Step 1 of the frame: takes the host's latest snapshot.</summary>
    internal void BeginFrame()
    {
    }
}
