/*
 * Each public shape method fills local lists of positions, normals and indices, then hands them to
 * Finish, which adds the colour and builds a new Mesh. Cube goes through Box, Cylinder and Cone
 * share Frustum, and Sphere and Capsule lay out rows of vertices that Grid joins into triangles.
 * No state is kept between calls, so the caller may edit a returned mesh without touching another.
 * Two rules hold throughout: positions and normals are added in step, and triangles are wound so
 * that cross(b - a, c - a) points out of the front.
 */
using System.Numerics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Generated meshes centred on the origin, in one colour: box, sphere, cylinder, capsule, cone
/// and plane. Round shapes stand along +Y.
/// </summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var c = color ?? Color.White;
        var h = size * 0.5f;
        // Four vertices for each of six faces, not eight shared corners: a corner needs a
        // different normal on each face it touches for the edges to look sharp. Six faces of two
        // triangles give the 36 indices.
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var idx = new List<int>(36);
        // Each face: its normal and two axes spanning it, chosen so that cross(u, w) = normal.
        Face(Vector3.UnitX, Axes.Up, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Axes.Up);
        Face(Axes.Up, Vector3.UnitZ, Vector3.UnitX);
        Face(-Axes.Up, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Axes.Up);
        Face(-Vector3.UnitZ, Axes.Up, Vector3.UnitX);
        return Finish("Box", v, n, c, idx);

        // Appends one face to the lists of the enclosing call. The axes are unit vectors, so
        // multiplying by h component by component picks the half size along each: with size (2, 4,
        // 6) the +X face has its centre at (1, 0, 0), du = (0, 2, 0) and dw = (0, 0, 3). Swapping
        // u and w would turn the face inside out.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var first = v.Count;
            var centre = normal * h;
            var du = u * h;
            var dw = w * h;
            v.Add(centre - du - dw);
            v.Add(centre + du - dw);
            v.Add(centre + du + dw);
            v.Add(centre - du + dw);
            for (var i = 0; i < 4; i++)
                n.Add(normal);
            idx.Add(first); idx.Add(first + 1); idx.Add(first + 2);
            idx.Add(first); idx.Add(first + 2); idx.Add(first + 3);
        }
    }

    public static Mesh Cube(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    /// <summary>A sphere of latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12, Color? color = null)
    {
        // Fewer than three segments, or a single ring between the poles, would enclose no volume,
        // so smaller values are raised instead of rejected.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = FloatMath.PI * r / rings; // 0 at the top
            // Runs to segments inclusive: the last column lies on the first again, so each row has
            // segments + 1 vertices, the stride Grid relies on. The defaults give 13 rows of 17,
            // or 221 vertices.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * FloatMath.PI * s / segments;
                var dir = new Vector3(FloatMath.Sin(phi) * FloatMath.Sin(theta), FloatMath.Cos(phi), FloatMath.Sin(phi) * FloatMath.Cos(theta));
                v.Add(dir * radius);
                n.Add(dir);
            }
        }
        Grid(idx, 0, rings, segments, outwardFromTop: true);
        return Finish("Sphere", v, n, color ?? Color.White, idx);
    }

    /// <summary>A cylinder of <paramref name="height"/> along Y with closed ends.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, Color? color = null)
        => Frustum("Cylinder", radius, radius, height, segments, color ?? Color.White);

    /// <summary>A cone with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16, Color? color = null)
        => Frustum("Cone", radius, 0f, height, segments, color ?? Color.White);

    /// <summary>A capsule: a cylinder with half-sphere ends; <paramref name="height"/> is the full length.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 6, Color? color = null)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. When height is
        // below twice the radius this stops at 0 and the result is a sphere, taller than the
        // height asked for.
        var half = FloatMath.Max(0f, height * 0.5f - radius);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        // Rings from the top pole down: top cap, then bottom cap shifted down by the straight part.
        var rows = 0;
        for (var part = 0; part < 2; part++)
        {
            for (var r = 0; r <= capRings; r++)
            {
                // The equator is produced twice, as the last row of the top cap and the first of
                // the bottom cap, with the same normals but different offsets. The band Grid puts
                // between those two rows is the straight wall.
                var phi = (part == 0 ? 0f : FloatMath.PI * 0.5f) + FloatMath.PI * 0.5f * r / capRings;
                var offset = part == 0 ? half : -half;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2f * FloatMath.PI * s / segments;
                    var dir = new Vector3(FloatMath.Sin(phi) * FloatMath.Sin(theta), FloatMath.Cos(phi), FloatMath.Sin(phi) * FloatMath.Cos(theta));
                    v.Add(dir * radius + new Vector3(0f, offset, 0f));
                    n.Add(dir);
                }
                rows++;
            }
        }
        // Grid wants the bands between rows, one fewer than the rows: 6 cap rings make 14 rows and
        // 13 bands.
        Grid(idx, 0, rows - 1, segments, outwardFromTop: true);
        return Finish("Capsule", v, n, color ?? Color.White, idx);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into <paramref name="divisions"/> squares a side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1, Color? color = null)
    {
        divisions = Math.Max(1, divisions);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (var z = 0; z <= divisions; z++)
        {
            for (var x = 0; x <= divisions; x++)
            {
                // The cast keeps the division from being a whole-number one, which would collapse
                // the inner vertices onto the edge. Width 10 with 2 divisions gives x = -5, 0 and
                // 5.
                v.Add(new Vector3(width * ((float)x / divisions - 0.5f), 0f, depth * ((float)z / divisions - 0.5f)));
                n.Add(Axes.Up);
            }
        }
        var row = divisions + 1;
        for (var z = 0; z < divisions; z++)
        {
            for (var x = 0; x < divisions; x++)
            {
                var a = z * row + x;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                // cross(c - a, b - a) = +Z x +X = +Y
                idx.Add(a); idx.Add(c); idx.Add(b);
                idx.Add(b); idx.Add(c); idx.Add(d);
            }
        }
        return Finish("Plane", v, n, color ?? Color.White, idx);
    }

    /// <summary>
    /// Wall vertices alternate top and bottom, so column s starts at index 2s. With a top radius of
    /// 0 the top vertices all meet at the tip but keep their own normals, and the second triangle
    /// of each wall quad has no area. For radius 0.5 and height 1 the cone's slope is about 26.6
    /// degrees, so its normals are about 0.89 outward and 0.45 up.
    /// </summary>
    private static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var h = height * 0.5f;
        // The side's normal leans up by the slope of the wall.
        var slope = FloatMath.Atan2(bottomRadius - topRadius, height);
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * FloatMath.PI * s / segments;
            var around = new Vector3(FloatMath.Sin(theta), 0f, FloatMath.Cos(theta));
            var normal = Vector3.Normalize(around * FloatMath.Cos(slope) + Axes.Up * FloatMath.Sin(slope));
            v.Add(around * topRadius + new Vector3(0f, h, 0f));
            n.Add(normal);
            v.Add(around * bottomRadius - new Vector3(0f, h, 0f));
            n.Add(normal);
        }
        for (var s = 0; s < segments; s++)
        {
            var top0 = s * 2;
            var bottom0 = top0 + 1;
            var top1 = top0 + 2;
            var bottom1 = top0 + 3;
            idx.Add(top0); idx.Add(bottom0); idx.Add(bottom1);
            idx.Add(top0); idx.Add(bottom1); idx.Add(top1);
        }
        Cap(-h, bottomRadius, -Axes.Up);
        if (topRadius > 0f)
            Cap(h, topRadius, Axes.Up);
        return Finish(name, v, n, color, idx);

        // Adds a fan of triangles with its own centre and rim vertices, since the wall's rim
        // vertices carry sideways normals. Angles grow from +Z towards +X, so centre, a, b faces
        // up and the bottom end needs the reverse order.
        void Cap(float y, float radius, Vector3 normal)
        {
            var centre = v.Count;
            v.Add(new Vector3(0f, y, 0f));
            n.Add(normal);
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * FloatMath.PI * s / segments;
                v.Add(new Vector3(FloatMath.Sin(theta) * radius, y, FloatMath.Cos(theta) * radius));
                n.Add(normal);
            }
            for (var s = 0; s < segments; s++)
            {
                var a = centre + 1 + s;
                var b = a + 1;
                if (normal.Y > 0f) { idx.Add(centre); idx.Add(a); idx.Add(b); }
                else { idx.Add(centre); idx.Add(b); idx.Add(a); }
            }
        }
    }

    // Quads between consecutive rows of (segments + 1) vertices, rows going from the top pole down.
    private static void Grid(List<int> idx, int first, int rowCount, int segments, bool outwardFromTop)
    {
        var row = segments + 1;
        for (var r = 0; r < rowCount; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // a and b are neighbours in the upper row, c and d lie below them. At a pole,
                // where a whole row shares one point, one triangle of each quad has no area.
                var a = first + r * row + s;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                if (outwardFromTop)
                {
                    idx.Add(a); idx.Add(c); idx.Add(d);
                    idx.Add(a); idx.Add(d); idx.Add(b);
                }
            }
        }
    }

    /// <summary>
    /// Gives every vertex the one colour and copies the lists into arrays the mesh owns. The Mesh
    /// constructor throws if the counts differ or an index is out of range, and works out the
    /// bounds.
    /// </summary>
    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, Color color, List<int> idx)
    {
        var colors = new Color[v.Count];
        Array.Fill(colors, color);
        return new Mesh(name, v.ToArray(), n.ToArray(), colors, idx.ToArray());
    }
}
