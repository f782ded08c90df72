/*
 * Turns lifecycle callbacks into "label.step" strings, so a test can compare a whole order of
 * events with a plain list.
 */
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Hosting;

/// <summary>Writes every step it receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// A list of its own by default; tests that need several recorders in one order pass the same
    /// list to each. Set it in the object initializer, because OnCreate already writes to it.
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
