using LaneSweep.Engine.Hosting;

namespace LaneSweep.Hosting;

/// <summary>Turns mouse, touch, keyboard and gamepad into the world's input snapshot.</summary>
public sealed class InputAdapter
{
    public void Fill(World world, int width, int height)
    {
    }
}
