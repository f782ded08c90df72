/*
 * Forwards each call straight to the matching static method on float, so callers stay in single
 * precision without casts from double. It holds no state and checks no arguments, so out-of-range
 * input gives NaN or infinity instead of an exception.
 */
using System.Runtime.CompilerServices;

namespace LaneSweep.Engine.Maths;

/// <summary>Single-precision maths for game code: the handful of functions the engine and the game use.</summary>
public static class FloatMath
{
    /// <summary>
    /// The literal rounds to the nearest float, about 3.1415927, slightly above true pi.
    /// </summary>
    public const float PI = 3.14159265358979323846f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Abs(float x) => float.Abs(x);
    /// <summary>
    /// NaN in either argument comes back as NaN, so this cannot be used to replace a NaN with a
    /// floor value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Max(float a, float b) => float.Max(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Min(float a, float b) => float.Min(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sqrt(float x) => float.Sqrt(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Floor(float x) => float.Floor(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Ceiling(float x) => float.Ceiling(x);
    /// <summary>
    /// Midpoints go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Round(float x) => float.Round(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sin(float x) => float.Sin(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Cos(float x) => float.Cos(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Tan(float x) => float.Tan(x);
    /// <summary>
    /// Outside -1 to 1 the result is NaN; EulerAngles.FromQuaternion handles sines beyond 0.99999
    /// in size separately before calling this.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Asin(float x) => float.Asin(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Acos(float x) => float.Acos(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Atan(float x) => float.Atan(x);
    /// <summary>
    /// Takes y first. Passing (X, Z), as NavigationAgent.Turn does, measures the heading from +Z
    /// towards +X, so (1, 0) gives a quarter turn.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Atan2(float y, float x) => float.Atan2(y, x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Pow(float x, float y) => float.Pow(x, y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Exp(float x) => float.Exp(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Log(float x) => float.Log(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Log2(float x) => float.Log2(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float CopySign(float x, float y) => float.CopySign(x, y);
}
