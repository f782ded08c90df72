using System.Numerics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Navigation;

/// <summary>An agent's path and walking state (a plain class, so copies never share it).</summary>
internal sealed class AgentPath
{
    // Room for the corners of a long path, so planning again in play does not grow the lists.
    private const int CornerRoom = 64;

    public readonly List<Vector3> Corners = new(CornerRoom);
    private readonly List<float> suffix = new(CornerRoom);
    public int Next = 1;
    public bool Done = true;
    public bool Planned;
    public NavigationMesh? Mesh;
    public int Mask;
    public Vector3 Target;
    public PathStatus Status;
    public float Speed;
    public readonly PlanMemory Memory = new();

    // The last remaining length worked out, with the exact ground point and next corner it was
    // for: the rivals ask every frame and the walk asks again from the same spot.
    private bool known;
    private int knownNext;
    private int knownX;
    private int knownZ;
    private float knownRemaining;

    /// <summary>The flat distance from the point of the last <see cref="Remaining"/> to the next corner.</summary>
    public float LegToNext { get; private set; }

    /// <summary>suffix[i] = length from corner i to the end.</summary>
    public void ComputeSuffix()
    {
        Forget();
        suffix.Clear();
        for (var i = 0; i < Corners.Count; i++)
            suffix.Add(0f);
        for (var i = Corners.Count - 2; i >= 0; i--)
            suffix[i] = suffix[i + 1] + Flat(Corners[i], Corners[i + 1]);
    }

    public float Remaining(Vector3 position)
    {
        if (Next >= Corners.Count)
            return 0f;
        var x = BitConverter.SingleToInt32Bits(position.X);
        var z = BitConverter.SingleToInt32Bits(position.Z);
        if (known && knownNext == Next && knownX == x && knownZ == z)
            return knownRemaining;
        var leg = Flat(position, Corners[Next]);
        var remaining = leg + suffix[Next];
        known = true;
        knownNext = Next;
        knownX = x;
        knownZ = z;
        knownRemaining = remaining;
        LegToNext = leg;
        return remaining;
    }

    /// <summary>Drops the remembered remaining length (the corners changed).</summary>
    public void Forget() => known = false;

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return FloatMath.Sqrt(dx * dx + dz * dz);
    }
}
