using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Presentation;

/// <summary>An item that a <see cref="Pool{T}"/> hands out and that retires itself when it is done.</summary>
public abstract class PooledItem : Behaviour
{
    private Action<PooledItem>? onDestroy;

    /// <summary>Called with the item when it retires.</summary>
    public event Action<PooledItem>? OnDestroy
    {
        add
        {
            // Swap the whole subscriber list so a reader never sees it half changed.
            Action<PooledItem>? seen, wanted;
            do
            {
                seen = onDestroy;
                wanted = (Action<PooledItem>?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref onDestroy, wanted, seen) != seen);
        }
        remove
        {
            Action<PooledItem>? seen, wanted;
            do
            {
                seen = onDestroy;
                wanted = (Action<PooledItem>?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref onDestroy, wanted, seen) != seen);
        }
    }

    /// <summary>Retires the item: its own reset, then hidden, then handed back to whoever listens.</summary>
    protected void DestroyPooled()
    {
        Reset();
        Owner.SetActive(false);
        onDestroy?.Invoke(this);
    }

    /// <summary>The item type's own reset, run at every retirement.</summary>
    protected abstract void Reset();
}
