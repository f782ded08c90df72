using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Rendering;

/// <summary>What a running pass works with: the camera, the command-list pool and the executor.</summary>
public sealed class RenderContext
{
    private readonly RenderingWorld rendering;

    internal RenderContext(World world, RenderingWorld rendering)
    {
        World = world;
        this.rendering = rendering;
    }

    public World World { get; }

    public Camera Camera { get; internal set; } = null!;

    /// <summary>The pool passes take command lists from and give them back to.</summary>
    public CommandListPool CommandLists => rendering.CommandLists;

    /// <summary>Runs the recorded commands now, in order; the list keeps its commands until cleared or released.</summary>
    public void Execute(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.ExecuteInto(rendering.GlobalProperties);
        rendering.ExecutedCommandLists++;
    }
}
