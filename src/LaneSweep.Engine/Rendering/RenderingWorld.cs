namespace LaneSweep.Engine.Rendering;

/// <summary>What the renderer reads: cameras, lights, global shader properties, render features.</summary>
public sealed class RenderingWorld
{
}
