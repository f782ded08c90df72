using System.Numerics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Maths;

/// <summary>Conversions between rotations and Euler angles in degrees, applied Z first, then X, then Y.</summary>
public static class EulerAngles
{
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Angles.RadiansPerDegree);
        var qy = Quaternion.CreateFromAxisAngle(Axes.Up, degrees.Y * Angles.RadiansPerDegree);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Angles.RadiansPerDegree);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Each angle in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (FloatMath.Abs(sinX) > 0.99999f)
        {
            // Straight up or down: Y and Z turn about the same axis, so put it all into Y.
            x = FloatMath.CopySign(90f, sinX);
            y = 2f * FloatMath.Atan2(q.Y, q.W) * Angles.DegreesPerRadian;
            z = 0f;
        }
        else
        {
            x = FloatMath.Asin(sinX) * Angles.DegreesPerRadian;
            y = FloatMath.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y)) * Angles.DegreesPerRadian;
            z = FloatMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z)) * Angles.DegreesPerRadian;
        }
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0f)
            r += 360f;
        // Values a hair under 360 print and compare better as 0.
        return r >= 359.9999f ? 0f : r;
    }
}
