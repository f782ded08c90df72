using System.Numerics;

namespace LaneSweep.Engine.Maths;

/// <summary>The world's axes: +Y is up, +Z forward, +X to the right.</summary>
public static class Axes
{
    public static Vector3 Up => new(0f, 1f, 0f);
}
