using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Hosting;

/// <summary>Small worlds for tests: errors thrown, one empty scene loaded.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    /// <param name="drawing">As if a host drew the world: poses, particles and visual-only work run.</param>
    public static World Create(out Scene scene, int seed = 1, bool drawing = false)
    {
        var world = new World(seed) { ThrowBehaviourErrors = true, Drawing = drawing };
        scene = world.CreateScene("test");
        return world;
    }

    public static void Run(this World world, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
            world.Step(dt);
    }
}
