namespace LaneSweep.Engine.Maths;

/// <summary>Degrees and radians: the one place that converts between them.</summary>
public static class Angles
{
    /// <summary>Degrees in one radian.</summary>
    public const float DegreesPerRadian = 180f / FloatMath.PI;

    /// <summary>Radians in one degree.</summary>
    public const float RadiansPerDegree = FloatMath.PI / 180f;

    public static float ToRadians(float degrees) => degrees * RadiansPerDegree;

    public static float ToDegrees(float radians) => radians * DegreesPerRadian;
}
