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

    /// <summary>suffix[i] = length from corner i to the end.</summary>
    public void ComputeSuffix()
    {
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
        return Flat(position, Corners[Next]) + suffix[Next];
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return FloatMath.Sqrt(dx * dx + dz * dz);
    }
}
