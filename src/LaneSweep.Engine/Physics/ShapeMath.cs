using System.Numerics;
using System.Runtime.CompilerServices;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Physics;

/// <summary>Exact overlap, push-out and ray tests between placed shapes.</summary>
internal static class ShapeMath
{
    private const float Epsilon = 1e-6f;

    public static bool AabbOverlap(in WorldShape a, in WorldShape b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
        && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>True when the two shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!AabbOverlap(a, b))
            return false;
        if (a.IsRound && b.IsRound)
            return RoundsOverlap(a, b.P0, b.P1, b.Radius);
        if (a.IsRound)
            return RoundBoxIntersect(a, b);
        if (b.IsRound)
            return RoundBoxIntersect(b, a);
        return BoxBoxIntersect(a, b);
    }

    /// <summary>
    /// When the shapes overlap, the smallest move of <paramref name="a"/> (as a unit normal and
    /// a depth) that separates it from <paramref name="b"/>.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        if (!AabbOverlap(a, b))
            return false;
        if (a.IsRound && b.IsRound)
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
            var r = a.Radius + b.Radius;
            var d = pa - pb;
            var len2 = d.LengthSquared();
            if (len2 >= r * r)
                return false;
            var len = FloatMath.Sqrt(len2);
            normal = len > Epsilon ? d / len : FallbackNormal(a.Center - b.Center);
            depth = r - len;
            return depth > 0f;
        }
        if (a.IsRound)
            return RoundBoxPenetration(a, b, out normal, out depth);
        if (b.IsRound)
        {
            if (!RoundBoxPenetration(b, a, out normal, out depth))
                return false;
            normal = -normal;
            return true;
        }
        return BoxBoxOverlap(a, b, out normal, out depth) && depth > 0f;
    }

    private static Vector3 FallbackNormal(Vector3 d)
    {
        // Centres on top of each other: push sideways along the ground, deterministically.
        var flat = new Vector3(d.X, 0f, d.Z);
        return flat.LengthSquared() > Epsilon * Epsilon ? Vector3.Normalize(flat) : Vector3.UnitX;
    }

    // ----- round against round -----

    /// <summary>Whether round shape a touches the round shape of segment p0-p1 and radius (their boxes already overlap).</summary>
    public static bool RoundsOverlap(in WorldShape a, Vector3 p0, Vector3 p1, float radius)
    {
        ClosestSegmentSegment(a.P0, a.P1, p0, p1, out var pa, out var pb);
        var r = a.Radius + radius;
        return Vector3.DistanceSquared(pa, pb) <= r * r;
    }

    /// <summary>The closest points of two segments (either may be a single point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ----- round against box -----

    private static Vector3 ClampToBox(Vector3 local, Vector3 half)
        => Vector3.Clamp(local, -half, half);

    /// <summary>
    /// Squared distance between a round shape's segment and a box, with the closest points (in
    /// the world). The distance along the segment is convex, so a golden-section search finds it.
    /// </summary>
    public static float RoundBoxDistanceSquared(in WorldShape round, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var d2 = SegmentBoxDistanceSquared(box.ToBoxLocal(round.P0), box.ToBoxLocal(round.P1), box.Half, out var bestP, out var bestQ);
        onSegment = box.FromBoxLocal(bestP);
        onBox = box.FromBoxLocal(bestQ);
        return d2;
    }

    /// <summary>
    /// Whether a round shape touches a box: the same answer as comparing
    /// <see cref="RoundBoxDistanceSquared"/> with the radius, but a segment end well within
    /// reach of the box settles it without the search along the segment.
    /// </summary>
    private static bool RoundBoxIntersect(in WorldShape round, in WorldShape box)
    {
        var a = box.ToBoxLocal(round.P0);
        var b = box.ToBoxLocal(round.P1);
        var h = box.Half;
        var r2 = round.Radius * round.Radius;
        // The search's answer is never above the nearer end's distance by more than rounding
        // (the end it picks is rebuilt from the segment); the slack covers that rounding.
        var ends = FloatMath.Min(DistToBox2(a, h), DistToBox2(b, h));
        var reach = Vector3.Max(Vector3.Abs(a), Vector3.Abs(b));
        var slack = 1e-4f * r2 + 1e-5f * round.Radius * (1f + FloatMath.Max(reach.X, FloatMath.Max(reach.Y, reach.Z)));
        if (ends + slack <= r2)
            return true;
        // Every point of the segment lies in the box spanned by its ends, so the gap between that
        // box and this one is never more than the search's answer (up to the same rounding): a gap
        // clearly beyond reach settles it too. An upright capsule beside a piece of ground cover
        // is this case.
        var gap = Vector3.Max(Vector3.Zero, Vector3.Max(Vector3.Min(a, b) - h, -h - Vector3.Max(a, b)));
        if (gap.LengthSquared() > r2 + slack)
            return false;
        return SegmentBoxDistanceSquared(a, b, h, out _, out _) <= r2;
    }

    /// <summary>Squared distance between segment a-b and the box of half size h, all in the box's frame.</summary>
    internal static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, Vector3 h, out Vector3 bestP, out Vector3 bestQ)
    {
        // A racer standing on the ground: the search's course is known beforehand, and only its
        // last step depends on the segment.
        if (SearchEndsAtLowerEnd(a, b, h))
            return SearchEnd(a, b, h, RisingSearchMiddle, out bestP, out bestQ);
        return SearchSegmentBox(a, b, h, out bestP, out bestQ);
    }

    /// <summary>
    /// Squared distance between segment a-b and the box of half size h by a golden-section search
    /// along the segment, all in the box's frame.
    /// </summary>
    internal static float SearchSegmentBox(Vector3 a, Vector3 b, Vector3 h, out Vector3 bestP, out Vector3 bestQ)
    {
        if (Vector3.DistanceSquared(a, b) <= Epsilon * Epsilon)
        {
            bestP = a;
            bestQ = ClampToBox(a, h);
        }
        else
        {
            var lo = 0f;
            var hi = 1f;
            const float g = 0.618034f;
            var x1 = hi - g * (hi - lo);
            var x2 = lo + g * (hi - lo);
            var f1 = DistToBox2(Vector3.Lerp(a, b, x1), h);
            var f2 = DistToBox2(Vector3.Lerp(a, b, x2), h);
            for (var i = 0; i < 40 && hi - lo > 1e-5f; i++)
            {
                if (f1 <= f2)
                {
                    hi = x2; x2 = x1; f2 = f1;
                    x1 = hi - g * (hi - lo);
                    f1 = DistToBox2(Vector3.Lerp(a, b, x1), h);
                }
                else
                {
                    lo = x1; x1 = x2; f1 = f2;
                    x2 = lo + g * (hi - lo);
                    f2 = DistToBox2(Vector3.Lerp(a, b, x2), h);
                }
            }
            return SearchEnd(a, b, h, (lo + hi) * 0.5f, out bestP, out bestQ);
        }
        return Vector3.DistanceSquared(bestP, bestQ);
    }

    /// <summary>The search's last step: the middle of its final bracket, unless an end is nearer.</summary>
    private static float SearchEnd(Vector3 a, Vector3 b, Vector3 h, float t, out Vector3 bestP, out Vector3 bestQ)
    {
        // The ends are candidates too (the search is bracketed inside them).
        var ft = DistToBox2(Vector3.Lerp(a, b, t), h);
        var fa = DistToBox2(a, h);
        var fb = DistToBox2(b, h);
        if (fa < ft) { t = 0f; ft = fa; }
        if (fb < ft) { t = 1f; }
        bestP = Vector3.Lerp(a, b, t);
        bestQ = ClampToBox(bestP, h);
        return Vector3.DistanceSquared(bestP, bestQ);
    }

    /// <summary>
    /// The middle of the search's final bracket when the distance grows along the whole segment:
    /// every comparison keeps the lower part, so the course (made here with the same steps) is
    /// the same for every such segment.
    /// </summary>
    private static readonly float RisingSearchMiddle = RisingSearch();

    private static float RisingSearch()
    {
        var lo = 0f;
        var hi = 1f;
        const float g = 0.618034f;
        var x1 = hi - g * (hi - lo);
        var x2 = lo + g * (hi - lo);
        for (var i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            hi = x2; x2 = x1;
            x1 = hi - g * (hi - lo);
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>
    /// Whether every comparison of <see cref="SearchSegmentBox"/> keeps the part nearer end
    /// <paramref name="a"/> (box frame): the segment rises straight up from it, inside the
    /// outline of the box and clear above its top. Every point the search tries then lies
    /// straight above the top face, so its distance is its height over the face, which grows
    /// along the segment. A point along the segment is rounded by less than 4 units in the last
    /// place of |a.Y| + |b.Y|, and the points the search compares lie at least 2.3e-6 of the
    /// segment apart, so a rise of a quarter of |a.Y| + |b.Y| keeps every comparison the right
    /// way round (and the heights clear of the face and the sides inside the outline, with room
    /// for the same rounding).
    /// </summary>
    internal static bool SearchEndsAtLowerEnd(Vector3 a, Vector3 b, Vector3 h)
    {
        if (a.X != b.X || a.Z != b.Z || !(Vector3.DistanceSquared(a, b) > Epsilon * Epsilon))
            return false;
        var size = FloatMath.Abs(a.Y) + FloatMath.Abs(b.Y);
        return b.Y - a.Y > 0.25f * size
            && a.Y - h.Y > 1e-6f * size
            && FloatMath.Abs(a.X) * (1f + 1e-6f) < h.X
            && FloatMath.Abs(a.Z) * (1f + 1e-6f) < h.Z;
    }

    private static float DistToBox2(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, ClampToBox(p, h));

    private static bool RoundBoxPenetration(in WorldShape round, in WorldShape box, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        var d2 = RoundBoxDistanceSquared(round, box, out var onSeg, out var onBox);
        var r = round.Radius;
        if (d2 >= r * r)
            return false;
        if (d2 > 1e-8f)
        {
            var d = FloatMath.Sqrt(d2);
            normal = (onSeg - onBox) / d;
            depth = r - d;
            return depth > 0f;
        }
        // The segment reaches into the box: take the box axis (or a cross axis) of least overlap.
        var best = float.MaxValue;
        var segDir = round.P1 - round.P0;
        Span<Vector3> axes = stackalloc Vector3[6];
        var n = 0;
        axes[n++] = box.AxisX;
        axes[n++] = box.AxisY;
        axes[n++] = box.AxisZ;
        if (segDir.LengthSquared() > Epsilon)
        {
            var sd = Vector3.Normalize(segDir);
            AddAxis(axes, ref n, Vector3.Cross(sd, box.AxisX));
            AddAxis(axes, ref n, Vector3.Cross(sd, box.AxisY));
            AddAxis(axes, ref n, Vector3.Cross(sd, box.AxisZ));
        }
        for (var i = 0; i < n; i++)
        {
            var ax = axes[i];
            var pa = Vector3.Dot(round.P0, ax);
            var pb = Vector3.Dot(round.P1, ax);
            var minR = FloatMath.Min(pa, pb) - r;
            var maxR = FloatMath.Max(pa, pb) + r;
            var c = Vector3.Dot(box.Center, ax);
            var e = BoxExtentAlong(box, ax);
            var push = maxR - (c - e); // moving the round shape to the negative side
            var pull = (c + e) - minR; // moving it to the positive side
            if (push <= 0f || pull <= 0f)
                return false;
            if (pull <= push)
            {
                if (pull < best) { best = pull; normal = ax; }
            }
            else if (push < best)
            {
                best = push;
                normal = -ax;
            }
        }
        depth = best;
        return true;
    }

    private static void AddAxis(Span<Vector3> axes, ref int n, Vector3 axis)
    {
        var len2 = axis.LengthSquared();
        if (len2 > 1e-6f)
            axes[n++] = axis / FloatMath.Sqrt(len2);
    }

    private static float BoxExtentAlong(in WorldShape box, Vector3 axis)
        => FloatMath.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X
         + FloatMath.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y
         + FloatMath.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z;

    // ----- box against box -----

    /// <summary>Separating-axis test of two oriented boxes; the normal pushes a away from b.</summary>
    private static bool BoxBoxOverlap(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        Span<Vector3> axes = stackalloc Vector3[15];
        var n = 0;
        axes[n++] = a.AxisX; axes[n++] = a.AxisY; axes[n++] = a.AxisZ;
        axes[n++] = b.AxisX; axes[n++] = b.AxisY; axes[n++] = b.AxisZ;
        AddCross(axes, ref n, a.AxisX, b); AddCross(axes, ref n, a.AxisY, b); AddCross(axes, ref n, a.AxisZ, b);
        var between = a.Center - b.Center;
        for (var i = 0; i < n; i++)
        {
            var ax = axes[i];
            var overlap = BoxExtentAlong(a, ax) + BoxExtentAlong(b, ax) - FloatMath.Abs(Vector3.Dot(between, ax));
            if (overlap < 0f)
                return false;
            if (overlap < depth - 1e-6f)
            {
                depth = overlap;
                normal = Vector3.Dot(between, ax) >= 0f ? ax : -ax;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether two oriented boxes overlap: the same axes and sums as <see cref="BoxBoxOverlap"/>,
    /// so the same answer, but without the push-out it stops at the first separating axis, and
    /// the nine cross axes are made only when the six face axes all overlap.
    /// </summary>
    private static bool BoxBoxIntersect(in WorldShape a, in WorldShape b)
    {
        var between = a.Center - b.Center;
        if (IsUpright(a) && IsUpright(b))
            return UprightBoxesIntersect(a, b, between);
        return FullBoxBoxIntersect(a, b, between);
    }

    private static bool FullBoxBoxIntersect(in WorldShape a, in WorldShape b, Vector3 between)
    {
        if (Separates(a, b, between, a.AxisX) || Separates(a, b, between, a.AxisY) || Separates(a, b, between, a.AxisZ)
            || Separates(a, b, between, b.AxisX) || Separates(a, b, between, b.AxisY) || Separates(a, b, between, b.AxisZ))
            return false;
        return !(SeparatesCross(a, b, between, a.AxisX) || SeparatesCross(a, b, between, a.AxisY) || SeparatesCross(a, b, between, a.AxisZ));
    }

    /// <summary>
    /// A box turned about the up axis only: its up axis exactly vertical, its others exactly
    /// level, and its turn a true rotation (so the axes are unit and square to each other).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsUpright(in WorldShape s)
        => s.AxisY.X == 0f && s.AxisY.Z == 0f && s.AxisX.Y == 0f && s.AxisZ.Y == 0f
        && FloatMath.Abs(s.Rotation.LengthSquared() - 1f) <= 1e-5f;

    /// <summary>
    /// Two upright boxes. Every cross axis is then, to rounding, the up axis or a level face
    /// axis, and the level axes are each other's turn: the face tests reduce to four products
    /// of level axes and the up test to the heights. When every axis clearly overlaps, or one
    /// clearly separates, that is the answer of the full test; a close call takes the full test.
    /// </summary>
    private static bool UprightBoxesIntersect(in WorldShape a, in WorldShape b, Vector3 between)
    {
        var span = FloatMath.Abs(between.X) + FloatMath.Abs(between.Y) + FloatMath.Abs(between.Z);
        var xx = FloatMath.Abs(a.AxisX.X * b.AxisX.X + a.AxisX.Z * b.AxisX.Z);
        var xz = FloatMath.Abs(a.AxisX.X * b.AxisZ.X + a.AxisX.Z * b.AxisZ.Z);
        var zx = FloatMath.Abs(a.AxisZ.X * b.AxisX.X + a.AxisZ.Z * b.AxisX.Z);
        var zz = FloatMath.Abs(a.AxisZ.X * b.AxisZ.X + a.AxisZ.Z * b.AxisZ.Z);
        var ha = a.Half;
        var hb = b.Half;
        var level = Clear(ha.X + xx * hb.X + xz * hb.Z, a.AxisX.X * between.X + a.AxisX.Z * between.Z, span);
        level = Math.Min(level, Clear(ha.Z + zx * hb.X + zz * hb.Z, a.AxisZ.X * between.X + a.AxisZ.Z * between.Z, span));
        level = Math.Min(level, Clear(hb.X + xx * ha.X + zx * ha.Z, b.AxisX.X * between.X + b.AxisX.Z * between.Z, span));
        level = Math.Min(level, Clear(hb.Z + xz * ha.X + zz * ha.Z, b.AxisZ.X * between.X + b.AxisZ.Z * between.Z, span));
        var up = Clear(ha.Y + hb.Y, between.Y, span);
        if (level < 0 || up < 0)
            return false;
        if (level == 0)
            return FullBoxBoxIntersect(a, b, between);
        if (up > 0)
            return true;
        // Level axes clear, heights a close call (boxes resting on each other): only the up
        // axis and the cross axes along it can still separate, so test exactly those, as the
        // full test does.
        return !RestingSeparates(a, b, between);
    }

    /// <summary>
    /// Whether the up axes or the cross axes of the level axes part two upright boxes, tested as
    /// <see cref="Separates"/> tests them. Each of those axes is (0, u, 0) exactly: a level
    /// axis has no height, and the up axis nothing else. With finite sizes and distances every
    /// product with a zero part then adds nothing, so each test comes down to the up axes and
    /// the heights along u, the very numbers the general form works out.
    /// </summary>
    internal static bool RestingSeparates(in WorldShape a, in WorldShape b, Vector3 between)
    {
        var ha = a.Half;
        var hb = b.Half;
        if (!float.IsFinite(ha.X + ha.Z + hb.X + hb.Z + between.X + between.Z))
            return RestingSeparatesInGeneral(a, b, between);
        var upA = a.AxisY.Y;
        var upB = b.AxisY.Y;
        var dy = between.Y;
        return SeparatesAlongUp(upA, upA, ha.Y, upB, hb.Y, dy)
            || SeparatesAlongUp(upB, upA, ha.Y, upB, hb.Y, dy)
            || SeparatesAlongCrossUp(a.AxisX.Z * b.AxisX.X - a.AxisX.X * b.AxisX.Z, upA, ha.Y, upB, hb.Y, dy)
            || SeparatesAlongCrossUp(a.AxisX.Z * b.AxisZ.X - a.AxisX.X * b.AxisZ.Z, upA, ha.Y, upB, hb.Y, dy)
            || SeparatesAlongCrossUp(a.AxisZ.Z * b.AxisX.X - a.AxisZ.X * b.AxisX.Z, upA, ha.Y, upB, hb.Y, dy)
            || SeparatesAlongCrossUp(a.AxisZ.Z * b.AxisZ.X - a.AxisZ.X * b.AxisZ.Z, upA, ha.Y, upB, hb.Y, dy);
    }

    /// <summary><see cref="SeparatesIfAxis"/> for a cross axis whose only part is <paramref name="s"/>, its height.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SeparatesAlongCrossUp(float s, float upA, float halfA, float upB, float halfB, float dy)
    {
        var len2 = s * s;
        return len2 > 1e-6f && SeparatesAlongUp(s / FloatMath.Sqrt(len2), upA, halfA, upB, halfB, dy);
    }

    /// <summary><see cref="Separates"/> along the axis (0, u, 0) for two upright boxes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SeparatesAlongUp(float u, float upA, float halfA, float upB, float halfB, float dy)
        => FloatMath.Abs(upA * u) * halfA + FloatMath.Abs(upB * u) * halfB - FloatMath.Abs(dy * u) < 0f;

    /// <summary>The same test along the up axis and the cross axes of the level axes, in the general form every turned box takes.</summary>
    internal static bool RestingSeparatesInGeneral(in WorldShape a, in WorldShape b, Vector3 between)
        => Separates(a, b, between, a.AxisY) || Separates(a, b, between, b.AxisY)
        || SeparatesIfAxis(a, b, between, Vector3.Cross(a.AxisX, b.AxisX))
        || SeparatesIfAxis(a, b, between, Vector3.Cross(a.AxisX, b.AxisZ))
        || SeparatesIfAxis(a, b, between, Vector3.Cross(a.AxisZ, b.AxisX))
        || SeparatesIfAxis(a, b, between, Vector3.Cross(a.AxisZ, b.AxisZ));

    /// <summary>1 when the extents clearly cover the distance along an axis, -1 when they clearly fall short, 0 when it is too close to call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clear(float extents, float distance, float span)
    {
        var overlap = extents - FloatMath.Abs(distance);
        var margin = 1e-5f * (extents + span);
        if (overlap > margin)
            return 1;
        return overlap < -margin ? -1 : 0;
    }

    private static bool SeparatesCross(in WorldShape a, in WorldShape b, Vector3 between, Vector3 axis)
        => SeparatesIfAxis(a, b, between, Vector3.Cross(axis, b.AxisX))
        || SeparatesIfAxis(a, b, between, Vector3.Cross(axis, b.AxisY))
        || SeparatesIfAxis(a, b, between, Vector3.Cross(axis, b.AxisZ));

    /// <summary>A cross axis counts only when its edges are not parallel (as <see cref="AddAxis"/> decides).</summary>
    private static bool SeparatesIfAxis(in WorldShape a, in WorldShape b, Vector3 between, Vector3 axis)
    {
        var len2 = axis.LengthSquared();
        return len2 > 1e-6f && Separates(a, b, between, axis / FloatMath.Sqrt(len2));
    }

    private static bool Separates(in WorldShape a, in WorldShape b, Vector3 between, Vector3 ax)
        => BoxExtentAlong(a, ax) + BoxExtentAlong(b, ax) - FloatMath.Abs(Vector3.Dot(between, ax)) < 0f;

    private static void AddCross(Span<Vector3> axes, ref int n, Vector3 axis, in WorldShape b)
    {
        AddAxis(axes, ref n, Vector3.Cross(axis, b.AxisX));
        AddAxis(axes, ref n, Vector3.Cross(axis, b.AxisY));
        AddAxis(axes, ref n, Vector3.Cross(axis, b.AxisZ));
    }

    // ----- rays -----

    /// <summary>
    /// First hit of a ray (unit direction) on a shape within maxDistance. A ray that starts
    /// inside the shape does not hit it, so a caster standing in its own shape is not in its way.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0f;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return RayBox(s, origin, dir, maxDistance, out distance);
            case ShapeKind.Sphere:
                return RaySphere(s.P0, s.Radius, origin, dir, maxDistance, out distance) == 1;
            default:
                return RayCapsule(s, origin, dir, maxDistance, out distance);
        }
    }

    /// <summary>1 for a hit from outside, 0 for none, -1 when the origin is inside.</summary>
    private static int RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float max, out float t)
    {
        t = 0f;
        var m = o - c;
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f)
            return -1;
        var b = Vector3.Dot(m, d);
        if (b > 0f)
            return 0;
        var disc = b * b - cc;
        if (disc < 0f)
            return 0;
        t = -b - FloatMath.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t <= max ? 1 : 0;
    }

    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float max, out float distance)
    {
        distance = 0f;
        var o = s.ToBoxLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        var h = s.Half;
        if (FloatMath.Abs(o.X) < h.X && FloatMath.Abs(o.Y) < h.Y && FloatMath.Abs(o.Z) < h.Z)
            return false;
        var tmin = 0f;
        var tmax = max;
        if (!Slab(o.X, d.X, h.X, ref tmin, ref tmax)) return false;
        if (!Slab(o.Y, d.Y, h.Y, ref tmin, ref tmax)) return false;
        if (!Slab(o.Z, d.Z, h.Z, ref tmin, ref tmax)) return false;
        distance = tmin;
        return true;
    }

    private static bool Slab(float o, float d, float h, ref float tmin, ref float tmax)
    {
        if (FloatMath.Abs(d) < 1e-12f)
            return o >= -h && o <= h;
        var inv = 1f / d;
        var t1 = (-h - o) * inv;
        var t2 = (h - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 origin, Vector3 dir, float max, out float distance)
    {
        distance = 0f;
        var r = s.Radius;
        // Inside: no hit.
        ClosestSegmentSegment(s.P0, s.P1, origin, origin, out var onAxis, out _);
        if (Vector3.DistanceSquared(onAxis, origin) < r * r)
            return false;
        var best = float.MaxValue;
        if (RaySphere(s.P0, r, origin, dir, max, out var t0) == 1) best = FloatMath.Min(best, t0);
        if (RaySphere(s.P1, r, origin, dir, max, out var t1) == 1) best = FloatMath.Min(best, t1);
        var axis = s.P1 - s.P0;
        var len = axis.Length();
        if (len > Epsilon)
        {
            var u = axis / len;
            var m = origin - s.P0;
            var dPerp = dir - u * Vector3.Dot(dir, u);
            var mPerp = m - u * Vector3.Dot(m, u);
            var a = Vector3.Dot(dPerp, dPerp);
            if (a > 1e-12f)
            {
                var b = Vector3.Dot(mPerp, dPerp);
                var c = Vector3.Dot(mPerp, mPerp) - r * r;
                var disc = b * b - a * c;
                if (disc >= 0f)
                {
                    var t = (-b - FloatMath.Sqrt(disc)) / a;
                    if (t >= 0f && t <= max)
                    {
                        var along = Vector3.Dot(m + dir * t, u);
                        if (along >= 0f && along <= len)
                            best = FloatMath.Min(best, t);
                    }
                }
            }
        }
        if (best > max)
            return false;
        distance = best;
        return true;
    }
}
