namespace LaneSweep.Engine.Rendering;

/// <summary>Hands out command lists and takes them back, so passes record without allocating.</summary>
public sealed class CommandListPool
{
    private readonly Stack<CommandList> free = new();

    /// <summary>How many lists the pool has ever made (stays flat once the frame's needs are met).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Lists handed out and not yet given back.</summary>
    public int InUseCount { get; private set; }

    /// <summary>An empty list named <paramref name="name"/>.</summary>
    public CommandList Get(string name)
    {
        CommandList list;
        if (free.Count > 0)
        {
            list = free.Pop();
            list.Name = name;
        }
        else
        {
            list = new CommandList(name);
            CreatedCount++;
        }
        InUseCount++;
        return list;
    }

    /// <summary>Gives a list back; it is cleared and may be handed out again.</summary>
    public void Release(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (free.Contains(list))
            throw new InvalidOperationException($"command list '{list.Name}' was given back twice");
        list.Clear();
        free.Push(list);
        InUseCount--;
    }
}
