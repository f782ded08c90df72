using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Behaviours waiting for their start step (<see cref="FramePhase.Starts"/>): queued when they
/// become switched on and active, started in creation order. A behaviour that is switched off
/// again before its turn leaves the queue; switching it on queues it again.
/// </summary>
internal sealed class StartQueue
{
    private readonly World world;
    private readonly List<Behaviour> pending = new();

    internal StartQueue(World world) => this.world = world;

    internal void Add(Behaviour b)
    {
        if (b.engineStarted || b.engineStartQueued)
            return;
        b.engineStartQueued = true;
        pending.Add(b);
    }

    private static readonly Comparison<Behaviour> ByCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);
    private static readonly Predicate<Behaviour> IsDestroyedBehaviour = static b => b.IsDestroyed;

    /// <summary>Runs the queued start steps; starts may switch on more behaviours, whose starts run in further rounds.</summary>
    internal void RunStarts()
    {
        var round = 0;
        for (; round < LoopLimits.MaxStartRoundsPerFrame && pending.Count > 0; round++)
        {
            if (pending.Count > 1)
                pending.Sort(ByCreation);
            var count = pending.Count;
            for (var i = 0; i < count; i++)
            {
                var b = pending[i];
                if (b.engineStarted || b.IsDestroyed || !b.IsOnAndActive)
                    continue;
                b.engineStarted = true;
                world.Objects.JoinWork(b);
                try
                {
                    b.InvokeStart();
                }
                catch (Exception e) when (!world.ThrowBehaviourErrors)
                {
                    world.Log.Error($"start step of {b} failed: {e}");
                }
            }
            // Keep only what was queued during these starts and can start now.
            var kept = 0;
            for (var i = 0; i < pending.Count; i++)
            {
                var b = pending[i];
                if (!b.engineStarted && !b.IsDestroyed && b.IsOnAndActive)
                    pending[kept++] = b;
                else
                    b.engineStartQueued = false;
            }
            pending.RemoveRange(kept, pending.Count - kept);
        }
        if (round == LoopLimits.MaxStartRoundsPerFrame && pending.Count > 0)
            world.Log.Error($"start steps kept switching on more behaviours: {pending.Count} start(s) wait for the next frame after {LoopLimits.MaxStartRoundsPerFrame} rounds");
    }

    internal void Compact() => pending.RemoveAll(IsDestroyedBehaviour);
}
