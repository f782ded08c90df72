namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Marks a behaviour whose per-frame, physics-step and after-frame work only serves the picture
/// (tints, eases of gauges, turning name tags, following cameras). While nothing draws the world
/// (<see cref="Hosting.World.Drawing"/> false) the frame loop leaves those steps out; its other
/// steps (creation, start, notifications) run as always. Such a behaviour must not change
/// anything the simulation reads.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class VisualOnlyAttribute : Attribute
{
}
