namespace LaneSweep.Engine.Scenes;

/// <summary>
/// The behaviours that do one kind of step (per-frame, physics-step or after-frame) and can do it
/// now: started, switched on, on an active object. Kept in creation order: a behaviour switched
/// on joins at its place, one switched off leaves after the next walk. The walk still checks each
/// behaviour as it reaches it, so one switched off by an earlier step that frame is passed over,
/// and one switched on ahead of the walk runs in it, as it would in a list of every behaviour.
/// </summary>
internal sealed class WorkList
{
    private readonly List<Behaviour> items = new();
    private readonly byte bit;
    private int cursor = -1;
    private bool anyLeft;

    // Behaviours made so far that do this kind of step: the most the list could ever hold.
    private int possible;

    internal WorkList(byte bit) => this.bit = bit;

    /// <summary>
    /// A behaviour doing this kind of step was made: the list makes room for it now, while the
    /// level is built, so switching behaviours on and off in play never grows it.
    /// </summary>
    internal void Reserve(Behaviour b)
    {
        if ((b.workSteps & bit) == 0)
            return;
        possible++;
        if (items.Capacity < possible)
            items.Capacity = Math.Max(possible, items.Capacity * 2);
    }

    /// <summary>The kind of step, as a bit of <see cref="Behaviour.workSteps"/>.</summary>
    internal byte Bit => bit;

    internal int Count => items.Count;

    internal Behaviour this[int index] => items[index];

    internal void Join(Behaviour b)
    {
        if ((b.workLists & bit) != 0 || (b.workSteps & bit) == 0)
            return;
        b.workLists |= bit;
        var lo = 0;
        var hi = items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (items[mid].CreationIndex < b.CreationIndex)
                lo = mid + 1;
            else
                hi = mid;
        }
        items.Insert(lo, b);
        // Joining behind the walk: the walk keeps its place (the newcomer waits for the next frame).
        if (cursor >= 0 && lo <= cursor)
            cursor++;
    }

    internal void NoteLeft() => anyLeft = true;

    /// <summary>Empties the list (every member forgets it belongs).</summary>
    internal void Clear()
    {
        for (var i = 0; i < items.Count; i++)
            items[i].workLists &= (byte)~bit;
        items.Clear();
        anyLeft = false;
    }

    /// <summary>Walks the list in creation order, calling <paramref name="step"/> on each behaviour that can work now.</summary>
    internal void Walk<TStep>(ref TStep step, long createdBefore, bool drawing) where TStep : struct, IWorkStep
    {
        for (cursor = 0; cursor < items.Count; cursor++)
        {
            var b = items[cursor];
            // Behaviours made during the walk wait for the next frame.
            if (b.CreationIndex >= createdBefore)
                break;
            if (!CanWork(b, drawing))
                continue;
            step.Run(b);
        }
        cursor = -1;
        if (anyLeft)
            DropIdle(drawing);
    }

    /// <summary>Drops the behaviours that cannot work now.</summary>
    internal void DropIdle(bool drawing)
    {
        anyLeft = false;
        var kept = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (CanWork(b, drawing))
                items[kept++] = b;
            else
                b.workLists &= (byte)~bit;
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    internal static bool CanWork(Behaviour b, bool drawing)
        => b.engineStarted && b.IsOnAndActive && (drawing || !b.visualOnly);
}

/// <summary>One kind of step, called on each behaviour a <see cref="WorkList"/> walk reaches.</summary>
internal interface IWorkStep
{
    void Run(Behaviour b);
}
