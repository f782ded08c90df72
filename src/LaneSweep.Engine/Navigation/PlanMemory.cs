using System.Numerics;
using System.Runtime.InteropServices;

namespace LaneSweep.Engine.Navigation;

/// <summary>
/// An agent's last few plans, by exactly where it stood, where it aimed and with which mask. A
/// plan is a pure function of those and of the mesh (meshes never change once built), so a
/// repeated question gets the same corners without a new search. Rivals that stand still and
/// choose between a handful of targets ask the same questions again and again.
/// </summary>
internal sealed class PlanMemory
{
    private const int Slots = 8;
    private const int CornerRoom = 64;

    private readonly Slot[] slots = new Slot[Slots];
    private NavigationMesh? mesh;
    private int clock;

    /// <summary>How many plans were answered from memory.</summary>
    public long Reused { get; private set; }

    public PlanMemory()
    {
        for (var i = 0; i < slots.Length; i++)
            slots[i] = new Slot();
    }

    /// <summary>Plans from <paramref name="from"/> to <paramref name="to"/> into <paramref name="corners"/>, reusing a remembered plan when the question is the same.</summary>
    public PathStatus FindPath(NavigationMesh on, Vector3 from, Vector3 to, int mask, List<Vector3> corners)
    {
        if (on != mesh)
        {
            // Another mesh answers differently: forget everything planned on the last one.
            for (var i = 0; i < slots.Length; i++)
                slots[i].Used = false;
            mesh = on;
        }
        clock++;
        var oldest = 0;
        for (var i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Used && s.Mask == mask && SameBits(s.From, from) && SameBits(s.To, to))
            {
                s.LastUsed = clock;
                Reused++;
                corners.Clear();
                corners.AddRange(CollectionsMarshal.AsSpan(s.Corners));
                return s.Status;
            }
            if (!s.Used || (slots[oldest].Used && s.LastUsed < slots[oldest].LastUsed))
                oldest = i;
        }
        var status = on.FindPath(from, to, mask, corners);
        var slot = slots[oldest];
        slot.Used = true;
        slot.LastUsed = clock;
        slot.Mask = mask;
        slot.From = from;
        slot.To = to;
        slot.Status = status;
        slot.Corners.Clear();
        slot.Corners.AddRange(CollectionsMarshal.AsSpan(corners));
        return status;
    }

    // Bit for bit: 0 and -0 plan alike but would hand back corners that differ in sign.
    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private sealed class Slot
    {
        public readonly List<Vector3> Corners = new(CornerRoom);
        public bool Used;
        public int LastUsed;
        public int Mask;
        public Vector3 From;
        public Vector3 To;
        public PathStatus Status;
    }
}
