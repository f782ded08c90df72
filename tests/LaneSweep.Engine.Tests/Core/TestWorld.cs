/*
 * Gives tests a world with one empty scene, a way to step it many frames, and a behaviour that
 * logs its lifecycle calls. A test creates the world, adds recorders to the scene, runs it and
 * compares the journal.
 */
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Core;

/// <summary>Small worlds for tests: errors thrown, one empty scene loaded.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create(out Scene scene, int seed = 1)
    {
        // An exception inside a behaviour reaches the test and fails it.
        var world = new World(seed) { ThrowBehaviourErrors = true };
        scene = world.CreateScene("test");
        return world;
    }

    public static void Run(this World world, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
            world.Step(dt);
    }
}

/// <summary>Writes every step it receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Replaceable, so several recorders can be given one list and their relative order read from
    /// it. Label then tells them apart, as in "r.start".
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";

    private void Note(string step) => Journal.Add($"{Label}.{step}");

    protected override void OnCreate() => Note("create");
    protected override void OnStart() => Note("start");
    protected override void OnFrame() => Note("frame");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnLateFrame() => Note("late");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
