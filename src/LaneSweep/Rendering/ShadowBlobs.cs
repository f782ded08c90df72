using System.Numerics;

namespace LaneSweep.Rendering;

/// <summary>
/// Sorts a frame's shadow casters (x, lowest y, z, radius) into blobs: casters whose round
/// shadows overlap, directly or through others, join one blob, up to
/// <see cref="ShaderSources.MaxShadowsPerBlob"/> each. A blob knows the square on the ground its
/// shadows cover and the ground's height, the lowest of its casters' grounds. Nothing is
/// allocated while a frame has no more casters than the renderer passes on.
/// </summary>
internal sealed class ShadowBlobs
{
    internal struct Blob
    {
        public Vector2 Min;
        public Vector2 Max;
        public float Ground;
        public int Count;
    }

    private Blob[] blobs = new Blob[ShaderSources.MaxShadowCasters];
    private int[] owner = new int[ShaderSources.MaxShadowCasters];

    /// <summary>Blobs found by the last <see cref="Group"/>.</summary>
    public int Count { get; private set; }

    public ref readonly Blob this[int i] => ref blobs[i];

    /// <summary>Groups <paramref name="casters"/>; <paramref name="grounds"/> holds the height each one's shadow falls on.</summary>
    public void Group(ReadOnlySpan<Vector4> casters, ReadOnlySpan<float> grounds)
    {
        if (owner.Length < casters.Length)
            owner = new int[casters.Length];
        if (blobs.Length < casters.Length)
            blobs = new Blob[casters.Length];
        Count = 0;
        for (var i = 0; i < casters.Length; i++)
        {
            var c = casters[i];
            var min = new Vector2(c.X - c.W, c.Z - c.W);
            var max = new Vector2(c.X + c.W, c.Z + c.W);
            var into = -1;
            for (var b = 0; b < Count; b++)
            {
                ref var blob = ref blobs[b];
                if (blob.Count < ShaderSources.MaxShadowsPerBlob && Overlap(blob.Min, blob.Max, min, max))
                {
                    into = b;
                    break;
                }
            }
            if (into < 0)
            {
                into = Count++;
                blobs[into] = new Blob { Min = min, Max = max, Ground = grounds[i] };
            }
            ref var target = ref blobs[into];
            target.Min = Vector2.Min(target.Min, min);
            target.Max = Vector2.Max(target.Max, max);
            target.Ground = FloatMath.Min(target.Ground, grounds[i]);
            target.Count++;
            owner[i] = into;
            // A grown blob may now reach others: fold them in while room allows.
            MergeInto(into, i + 1);
        }
    }

    /// <summary>Copies blob <paramref name="blob"/>'s casters into <paramref name="into"/>; returns how many.</summary>
    public int CastersOf(int blob, ReadOnlySpan<Vector4> casters, Span<Vector4> into)
    {
        var n = 0;
        for (var i = 0; i < casters.Length && i < owner.Length && n < into.Length; i++)
        {
            if (owner[i] == blob)
                into[n++] = casters[i];
        }
        return n;
    }

    private void MergeInto(int target, int seen)
    {
        for (var b = 0; b < Count; b++)
        {
            if (b == target)
                continue;
            ref var t = ref blobs[target];
            ref var other = ref blobs[b];
            if (t.Count + other.Count > ShaderSources.MaxShadowsPerBlob || !Overlap(t.Min, t.Max, other.Min, other.Max))
                continue;
            t.Min = Vector2.Min(t.Min, other.Min);
            t.Max = Vector2.Max(t.Max, other.Max);
            t.Ground = FloatMath.Min(t.Ground, other.Ground);
            t.Count += other.Count;
            // The last blob takes the freed place; casters follow their blobs.
            var last = Count - 1;
            var kept = target == last ? b : target;
            for (var i = 0; i < seen; i++)
            {
                if (owner[i] == b)
                    owner[i] = kept;
                else if (owner[i] == last)
                    owner[i] = b;
            }
            blobs[b] = blobs[last];
            target = kept;
            Count--;
            b = -1; // start over: the grown blob may reach one already passed
        }
    }

    private static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax)
        => aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
}
