using LaneSweep.Engine.Timing;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// The slots of a field waiting to come back, oldest first, each with the game time it is due
/// and the frame it was queued on. A field gives every wait the same length, so waits end in the
/// order they began and one routine can walk the queue from its head. Sized for the whole field
/// when the field is laid out, so play never grows it (it still grows rather than lose a slot).
/// </summary>
public sealed class RespawnQueue
{
    private int[] slots;
    private double[] due;
    private long[] frames;
    private int head;

    public RespawnQueue(int capacity)
    {
        var size = Math.Max(8, capacity);
        slots = new int[size];
        due = new double[size];
        frames = new long[size];
    }

    /// <summary>How many slots are waiting.</summary>
    public int Count { get; private set; }

    /// <summary>When the oldest waiting slot is due (only while <see cref="Count"/> is above 0).</summary>
    public double HeadDue => due[head];

    /// <summary>The frame the oldest waiting slot was queued on.</summary>
    public long HeadFrame => frames[head];

    /// <summary>Queues <paramref name="slot"/>, due at <paramref name="dueTime"/>, queued on <paramref name="frame"/>.</summary>
    public void Add(int slot, double dueTime, long frame)
    {
        if (Count == slots.Length)
            Grow();
        var tail = (head + Count) % slots.Length;
        slots[tail] = slot;
        due[tail] = dueTime;
        frames[tail] = frame;
        Count++;
    }

    /// <summary>Takes the oldest waiting slot off the queue.</summary>
    public int Take()
    {
        var slot = slots[head];
        head = (head + 1) % slots.Length;
        Count--;
        return slot;
    }

    /// <summary>
    /// The routine a field runs for as long as it lives: asleep while nothing waits (the field
    /// wakes its sequence whenever it adds), then hands each slot to <paramref name="comeBack"/>
    /// once its wait is over. With <paramref name="laterFrame"/>, a slot never comes back on the
    /// frame it was queued on: a wait, even of no time, ends on a later frame.
    /// </summary>
    public IEnumerator<Wait> Drain(GameTime time, Action<int> comeBack, bool laterFrame)
    {
        while (true)
        {
            if (Count == 0)
            {
                yield return Wait.UntilWoken;
                continue;
            }
            var now = time.Time;
            if (HeadDue > now + 1e-6)
            {
                yield return Wait.ForSeconds((float)(HeadDue - now));
                continue;
            }
            if (laterFrame && HeadFrame >= time.FrameCount)
            {
                yield return Wait.NextFrame;
                continue;
            }
            comeBack(Take());
        }
    }

    private void Grow()
    {
        var size = slots.Length * 2;
        var s = new int[size];
        var d = new double[size];
        var f = new long[size];
        for (var i = 0; i < Count; i++)
        {
            var from = (head + i) % slots.Length;
            s[i] = slots[from];
            d[i] = due[from];
            f[i] = frames[from];
        }
        slots = s;
        due = d;
        frames = f;
        head = 0;
    }
}
