using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// The litter models, composed from primitives: a can, a bottle, a box, a paper ball, a bag and a
/// cup. Each is a template with its <see cref="Trash"/> component and a trigger sphere on the
/// litter layer, so the vacuums' view search finds it.
/// </summary>
public static class LitterModels
{
    /// <summary>Radius of every item's trigger sphere.</summary>
    public const float PickRadius = 0.35f;

    public static readonly string[] Names = { "Can", "Bottle", "Box", "PaperBall", "Bag", "Cup" };

    private static Mesh[]? meshes;
    private static Mesh[]? farMeshes;
    private static Mesh[]? veryFarMeshes;
    private static readonly object gate = new();

    /// <summary>
    /// How far from the camera an item is drawn with its far mesh: about a dozen pixels across
    /// by then, where the facets and the smallest parts no longer show.
    /// </summary>
    public const float FarDetailDistance = 20f;

    /// <summary>
    /// Where each model in the order of <see cref="Meshes"/> switches to its far mesh. Those
    /// whose far mesh keeps every part that shows switch nearer; the paper ball (its lumps) and
    /// the cup (its rim) keep <see cref="FarDetailDistance"/>.
    /// </summary>
    public static readonly float[] FarDetailDistances = { 16f, 16f, 16f, 16f, 16f, FarDetailDistance };

    /// <summary>The six meshes, built once and shared by every level (meshes are assets).</summary>
    public static IReadOnlyList<Mesh> Meshes
    {
        get
        {
            lock (gate)
                return meshes ??= new[] { Can(), Bottle(), CardboardBox(), PaperBall(), Bag(), Cup() };
        }
    }

    /// <summary>
    /// The six meshes as drawn beyond <see cref="FarDetailDistance"/>, in the order of
    /// <see cref="Meshes"/>: the same shapes and colours in the same box, with fewer sides and
    /// without the parts too small to see.
    /// </summary>
    public static IReadOnlyList<Mesh> FarMeshes
    {
        get
        {
            lock (gate)
                return farMeshes ??= new[] { FarCan(), FarBottle(), FarCardboardBox(), FarPaperBall(), FarBag(), FarCup() };
        }
    }

    /// <summary>
    /// How far from the camera an item is drawn with its very far mesh: under a dozen pixels
    /// across, where only its outline and main colours show.
    /// </summary>
    public const float VeryFarDetailDistance = 26f;

    /// <summary>
    /// The six meshes as drawn beyond <see cref="VeryFarDetailDistance"/>, in the order of
    /// <see cref="Meshes"/>: a few sides each in the body's colours, in the same box.
    /// </summary>
    public static IReadOnlyList<Mesh> VeryFarMeshes
    {
        get
        {
            lock (gate)
                return veryFarMeshes ??= new[] { VeryFarCan(), VeryFarBottle(), VeryFarCardboardBox(), VeryFarPaperBall(), VeryFarBag(), VeryFarCup() };
        }
    }

    /// <summary>Makes the six templates and a list that names them.</summary>
    public static TrashList CreateList(Material material)
    {
        var list = new TrashList();
        var all = Meshes;
        for (var i = 0; i < all.Count; i++)
        {
            var template = CreateTemplate(Names[i], all[i], material, Tilt(i));
            list.Trashs.Add(new TrashList._ListOfTrashs { trashObject = template.Node });
        }
        return list;
    }

    /// <summary>A litter template: mesh, <see cref="Trash"/>, trigger sphere on the litter layer.</summary>
    public static SceneObject CreateTemplate(string name, Mesh mesh, Material material, Quaternion rotation)
    {
        var o = new SceneObject("Litter " + name) { Tag = "Trash", Layer = LitterLayers.Litter };
        o.Node.LocalRotation = rotation;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        o.AddComponent<Trash>();
        o.AddComponent<ItemFlight>().Enabled = false;
        var shape = o.AddComponent<SphereCollider>();
        shape.Radius = PickRadius;
        shape.Center = new Vector3(0f, 0.15f, 0f);
        shape.IsTrigger = true;
        return o;
    }

    // Some models lie on their side, as litter does; each keeps its own rotation when copied.
    private static Quaternion Tilt(int i) => i switch
    {
        0 => Quaternion.CreateFromYawPitchRoll(0.6f, 0f, FloatMath.PI / 2f),
        1 => Quaternion.CreateFromYawPitchRoll(-0.9f, 0f, FloatMath.PI / 2f),
        2 => Quaternion.CreateFromYawPitchRoll(0.35f, 0f, 0f),
        4 => Quaternion.CreateFromYawPitchRoll(1.2f, 0f, 0f),
        5 => Quaternion.CreateFromYawPitchRoll(-0.4f, 0f, FloatMath.PI / 2f),
        _ => Quaternion.Identity,
    };

    private static readonly Color CanRed = new(0.86f, 0.16f, 0.18f);
    private static readonly Color Silver = new(0.82f, 0.84f, 0.88f);
    private static readonly Color BottleGreen = new(0.25f, 0.72f, 0.45f);
    private static readonly Color CapBlue = new(0.18f, 0.38f, 0.86f);
    private static readonly Color Cardboard = new(0.74f, 0.55f, 0.33f);
    private static readonly Color Tape = new(0.92f, 0.84f, 0.6f);
    private static readonly Color Paper = new(0.97f, 0.96f, 0.9f);
    private static readonly Color PaperLine = new(0.62f, 0.74f, 0.92f);
    private static readonly Color BagPurple = new(0.58f, 0.32f, 0.78f);
    private static readonly Color BagKnot = new(0.42f, 0.2f, 0.6f);
    private static readonly Color CupWhite = new(0.98f, 0.98f, 1f);
    private static readonly Color CupBand = new(0.98f, 0.62f, 0.12f);
    private static readonly Color Straw = new(0.95f, 0.3f, 0.5f);

    // Each model rests on y = 0 when upright (before its tilt), about half a unit big.

    // Sides round a model's body and round its thin parts (necks, caps, straws). An item is a few
    // dozen pixels across from the game's camera and lit smoothly, so more facets would only cost
    // vertices: a level has a couple of hundred items.
    private const int Round = 8;
    private const int Thin = 5;

    // The paper ball's lumps are a few pixels wide: only their bulge shows, not their sides.
    private const int Lump = 4;

    // The bag is the biggest round outline seen from above: with fewer sides its rim shows corners.
    private const int BagRound = 10;

    private static Mesh Can()
    {
        var b = new MeshBuilder();
        b.Add(Post(0.14f, 0.34f, Round), new Vector3(0f, 0.17f, 0f), CanRed);
        b.Add(Band(0.142f, 0.05f, Round), new Vector3(0f, 0.2f, 0f), Silver);
        // The lid's underside lies on the can's top.
        b.Add(Post(0.12f, 0.03f, Round, Ends.Top), new Vector3(0f, 0.355f, 0f), Silver);
        return b.Build("Litter Can");
    }

    private static Mesh Bottle()
    {
        var b = new MeshBuilder();
        // Body and shoulder meet in one circle, the neck's top is inside the cap: ends nobody sees.
        b.Add(Post(0.12f, 0.32f, Round, Ends.Bottom), new Vector3(0f, 0.16f, 0f), BottleGreen);
        b.Add(Spike(0.12f, 0.14f, Round, withBase: false), new Vector3(0f, 0.39f, 0f), BottleGreen);
        b.Add(Post(0.045f, 0.1f, Thin, Ends.Bottom), new Vector3(0f, 0.47f, 0f), BottleGreen);
        b.Add(Post(0.055f, 0.05f, Thin), new Vector3(0f, 0.53f, 0f), CapBlue);
        b.Add(Band(0.125f, 0.1f, Round), new Vector3(0f, 0.18f, 0f), Paper);
        return b.Build("Litter Bottle");
    }

    private static Mesh CardboardBox()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(0.42f, 0.3f, 0.34f)), new Vector3(0f, 0.15f, 0f), Cardboard);
        b.Add(Primitives.Box(new Vector3(0.43f, 0.02f, 0.08f)), new Vector3(0f, 0.305f, 0f), Tape);
        b.Add(Primitives.Box(new Vector3(0.2f, 0.02f, 0.3f)), Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(0f, 0.34f, -0.12f), Cardboard);
        return b.Build("Litter Box");
    }

    private static Mesh PaperBall()
    {
        var b = new MeshBuilder();
        b.Add(Ball(0.17f, 8, 5), new Vector3(0f, 0.17f, 0f), Paper);
        // Crumples: small lumps around the ball, some with a ruled line colour.
        b.Add(Ball(0.08f, Lump, 3), new Vector3(0.12f, 0.24f, 0.04f), Paper);
        b.Add(Ball(0.07f, Lump, 3), new Vector3(-0.1f, 0.12f, 0.1f), PaperLine);
        b.Add(Ball(0.075f, Lump, 3), new Vector3(0.02f, 0.3f, -0.1f), Paper);
        b.Add(Ball(0.06f, Lump, 3), new Vector3(-0.08f, 0.26f, -0.06f), PaperLine);
        return b.Build("Litter PaperBall");
    }

    private static Mesh Bag()
    {
        var b = new MeshBuilder();
        b.Add(Ball(0.22f, BagRound, 6), Matrix4x4.CreateScale(1.1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(0f, 0.19f, 0f), BagPurple);
        b.Add(Spike(0.08f, 0.14f, Thin), Matrix4x4.CreateRotationX(FloatMath.PI) * Matrix4x4.CreateTranslation(0f, 0.42f, 0f), BagKnot);
        b.Add(Primitives.Box(new Vector3(0.05f, 0.1f, 0.02f)), Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(0.05f, 0.49f, 0f), BagKnot);
        b.Add(Primitives.Box(new Vector3(0.05f, 0.1f, 0.02f)), Matrix4x4.CreateRotationZ(-0.6f) * Matrix4x4.CreateTranslation(-0.05f, 0.49f, 0f), BagKnot);
        return b.Build("Litter Bag");
    }

    private static Mesh Cup()
    {
        var b = new MeshBuilder();
        // A paper cup is wider at the top: a cone cut by its own band, turned over.
        // Its top is inside the rim, and the straw's foot inside the cup.
        b.Add(Post(0.11f, 0.3f, Round, Ends.Bottom), Matrix4x4.CreateScale(1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0.15f, 0f), CupWhite);
        b.Add(Band(0.125f, 0.08f, Round), new Vector3(0f, 0.17f, 0f), CupBand);
        b.Add(Post(0.13f, 0.03f, Round), new Vector3(0f, 0.31f, 0f), CupWhite);
        b.Add(Post(0.015f, 0.22f, 4, Ends.Top), Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(0.03f, 0.4f, 0f), Straw);
        return b.Build("Litter Cup");
    }

    // The far meshes. A hexagon reads as round at a dozen pixels; caps inside a body and parts a
    // pixel or two wide are left out, and a part that must keep its colour keeps its place.
    private const int FarRound = 6;
    private const int FarThin = 4;

    private static Mesh FarCan()
    {
        var b = new MeshBuilder();
        // The lid's sides are a pixel high from here: the can's top is silver instead, so the
        // silver end still shows.
        b.Add(Post(0.14f, 0.37f, FarRound, Ends.Bottom), new Vector3(0f, 0.185f, 0f), CanRed);
        b.Add(Disc(0.14f, FarRound), new Vector3(0f, 0.37f, 0f), Silver);
        b.Add(Band(0.142f, 0.05f, FarRound), new Vector3(0f, 0.2f, 0f), Silver);
        return b.Build("Litter Can Far");
    }

    private static Mesh FarBottle()
    {
        var b = new MeshBuilder();
        b.Add(Post(0.12f, 0.32f, FarRound, Ends.Bottom), new Vector3(0f, 0.16f, 0f), BottleGreen);
        b.Add(Spike(0.12f, 0.14f, FarRound, withBase: false), new Vector3(0f, 0.39f, 0f), BottleGreen);
        // A green neck under a blue cap, as near, with fewer sides.
        b.Add(Post(0.045f, 0.1f, FarThin, Ends.None), new Vector3(0f, 0.47f, 0f), BottleGreen);
        b.Add(Post(0.055f, 0.05f, FarThin, Ends.Top), new Vector3(0f, 0.53f, 0f), CapBlue);
        b.Add(Band(0.125f, 0.1f, FarRound), new Vector3(0f, 0.18f, 0f), Paper);
        return b.Build("Litter Bottle Far");
    }

    private static Mesh FarCardboardBox()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(0.42f, 0.3f, 0.34f)), new Vector3(0f, 0.15f, 0f), Cardboard);
        // The tape's top and its ends, which stand out of the box: its sides are under a pixel high.
        b.Add(Strip(0.43f, 0.08f, 0.015f), new Vector3(0f, 0.3f, 0f), Tape);
        b.Add(Slab(new Vector3(0.2f, 0.02f, 0.3f)), Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(0f, 0.34f, -0.12f), Cardboard);
        return b.Build("Litter Box Far");
    }

    private static Mesh FarPaperBall()
    {
        var b = new MeshBuilder();
        b.Add(Ball(0.17f, FarRound, 4), new Vector3(0f, 0.17f, 0f), Paper);
        // Every lump where it is near, in its own colour, with fewer sides: the crumples and the
        // ruled lines are what make it paper.
        b.Add(Ball(0.08f, 4, 2), new Vector3(0.12f, 0.24f, 0.04f), Paper);
        b.Add(Ball(0.07f, 4, 2), new Vector3(-0.1f, 0.12f, 0.1f), PaperLine);
        b.Add(Ball(0.075f, 4, 2), new Vector3(0.02f, 0.3f, -0.1f), Paper);
        b.Add(Ball(0.06f, 4, 2), new Vector3(-0.08f, 0.26f, -0.06f), PaperLine);
        return b.Build("Litter PaperBall Far");
    }

    private static Mesh FarBag()
    {
        var b = new MeshBuilder();
        // The biggest round outline: a hexagon's corners would show where it switches.
        b.Add(Ball(0.22f, 8, 4), Matrix4x4.CreateScale(1.1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(0f, 0.19f, 0f), BagPurple);
        b.Add(Spike(0.08f, 0.14f, FarThin), Matrix4x4.CreateRotationX(FloatMath.PI) * Matrix4x4.CreateTranslation(0f, 0.42f, 0f), BagKnot);
        // The two ears where they are near: their V is what makes it a tied bag.
        b.Add(Slab(new Vector3(0.05f, 0.1f, 0.02f)), Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(0.05f, 0.49f, 0f), BagKnot);
        b.Add(Slab(new Vector3(0.05f, 0.1f, 0.02f)), Matrix4x4.CreateRotationZ(-0.6f) * Matrix4x4.CreateTranslation(-0.05f, 0.49f, 0f), BagKnot);
        return b.Build("Litter Bag Far");
    }

    // The rim is a sliver of the same white as the body from here.
    private static Mesh FarCup()
    {
        var b = new MeshBuilder();
        b.Add(Post(0.11f, 0.3f, FarRound), new Vector3(0f, 0.15f, 0f), CupWhite);
        b.Add(Band(0.125f, 0.08f, FarRound), new Vector3(0f, 0.17f, 0f), CupBand);
        // The straw as a three-sided stick, a touch thicker so it covers as much as the round one.
        b.Add(Post(0.018f, 0.22f, 3, Ends.Top), Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(0.03f, 0.4f, 0f), Straw);
        return b.Build("Litter Cup Far");
    }

    // The very far meshes: a pentagon body, slightly wider so its cover matches the round one,
    // and only the parts big enough to give an item its colours.
    private const int VeryFarRound = 5;

    private static Mesh VeryFarCan()
    {
        var b = new MeshBuilder();
        b.Add(Post(0.15f, 0.37f, VeryFarRound), new Vector3(0f, 0.185f, 0f), CanRed);
        return b.Build("Litter Can Very Far");
    }

    private static Mesh VeryFarBottle()
    {
        var b = new MeshBuilder();
        b.Add(Post(0.13f, 0.32f, VeryFarRound), new Vector3(0f, 0.16f, 0f), BottleGreen);
        // Shoulder and neck as one steep cone up to where the cap ends.
        b.Add(Spike(0.12f, 0.235f, 4), new Vector3(0f, 0.4375f, 0f), BottleGreen);
        b.Add(Band(0.135f, 0.1f, VeryFarRound), new Vector3(0f, 0.18f, 0f), Paper);
        return b.Build("Litter Bottle Very Far");
    }

    private static Mesh VeryFarCardboardBox()
    {
        var b = new MeshBuilder();
        // A little taller, standing in for the flap.
        b.Add(Primitives.Box(new Vector3(0.42f, 0.33f, 0.34f)), new Vector3(0f, 0.165f, 0f), Cardboard);
        return b.Build("Litter Box Very Far");
    }

    private static Mesh VeryFarPaperBall()
    {
        var b = new MeshBuilder();
        // The lumps make the ball bigger and rounder; one wider ball covers them.
        b.Add(Ball(0.19f, VeryFarRound, 3), new Vector3(0f, 0.18f, 0f), Paper);
        return b.Build("Litter PaperBall Very Far");
    }

    private static Mesh VeryFarBag()
    {
        var b = new MeshBuilder();
        b.Add(Ball(0.23f, VeryFarRound, 3), Matrix4x4.CreateScale(1.1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(0f, 0.19f, 0f), BagPurple);
        // Knot and ears as one tall three-sided cone.
        b.Add(Spike(0.08f, 0.2f, 3), Matrix4x4.CreateRotationX(FloatMath.PI) * Matrix4x4.CreateTranslation(0f, 0.44f, 0f), BagKnot);
        return b.Build("Litter Bag Very Far");
    }

    private static Mesh VeryFarCup()
    {
        var b = new MeshBuilder();
        b.Add(Post(0.12f, 0.3f, VeryFarRound), new Vector3(0f, 0.15f, 0f), CupWhite);
        b.Add(Band(0.135f, 0.08f, VeryFarRound), new Vector3(0f, 0.17f, 0f), CupBand);
        b.Add(Post(0.018f, 0.22f, 3, Ends.Top), Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(0.03f, 0.4f, 0f), Straw);
        return b.Build("Litter Cup Very Far");
    }

    /// <summary>Which flat ends a post or a spike is closed with.</summary>
    [Flags]
    private enum Ends
    {
        None = 0,
        Bottom = 1,
        Top = 2,
        Both = Bottom | Top,
    }

    /// <summary>
    /// A cylinder along Y, centred on the origin, shaded as the engine's own: smooth round the
    /// side, flat on the ends. Each end is a polygon of its rim's corners (two triangles fewer
    /// than a fan round a centre point), and an end another part covers is left out.
    /// </summary>
    private static Mesh Post(float radius, float height, int segments, Ends ends = Ends.Both)
        => Frustum(radius, radius, height, segments, ends);

    /// <summary>A cone with its base at -height/2 and its point at +height/2, without the point's triangles of no area.</summary>
    private static Mesh Spike(float radius, float height, int segments, bool withBase = true)
        => Frustum(radius, 0f, height, segments, withBase ? Ends.Bottom : Ends.None);

    private static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, Ends ends)
    {
        var h = height * 0.5f;
        var rims = ((ends & Ends.Bottom) != 0 ? segments : 0) + ((ends & Ends.Top) != 0 && topRadius > 0f ? segments : 0);
        // One pair of side corners per segment: the seam closes on the first pair again.
        var v = new Vector3[2 * segments + rims];
        var n = new Vector3[v.Length];
        var idx = new List<int>(6 * segments);
        // The side's normal leans up by the slope of the wall.
        var slope = FloatMath.Atan2(bottomRadius - topRadius, height);
        for (var s = 0; s < segments; s++)
        {
            var around = Around(s, segments);
            var normal = Vector3.Normalize(around * FloatMath.Cos(slope) + Axes.Up * FloatMath.Sin(slope));
            v[2 * s] = around * topRadius + new Vector3(0f, h, 0f);
            v[2 * s + 1] = around * bottomRadius - new Vector3(0f, h, 0f);
            n[2 * s] = n[2 * s + 1] = normal;
        }
        for (var s = 0; s < segments; s++)
        {
            var top0 = s * 2;
            var top1 = (s + 1) % segments * 2;
            idx.AddRange([top0, top0 + 1, top1 + 1]);
            if (topRadius > 0f)
                idx.AddRange([top0, top1 + 1, top1]);
        }
        var next = 2 * segments;
        if ((ends & Ends.Bottom) != 0)
            next = End(next, -h, bottomRadius, -Axes.Up);
        if ((ends & Ends.Top) != 0 && topRadius > 0f)
            End(next, h, topRadius, Axes.Up);
        var c = new Color[v.Length];
        Array.Fill(c, Color.White);
        return new Mesh("Post", v, n, c, idx.ToArray());

        int End(int first, float y, float radius, Vector3 normal)
        {
            for (var s = 0; s < segments; s++)
            {
                v[first + s] = Around(s, segments) * radius + new Vector3(0f, y, 0f);
                n[first + s] = normal;
            }
            for (var s = 1; s + 1 < segments; s++)
            {
                if (normal.Y > 0f)
                    idx.AddRange([first, first + s, first + s + 1]);
                else
                    idx.AddRange([first, first + s + 1, first + s]);
            }
            return first + segments;
        }
    }

    /// <summary>
    /// A sphere of latitude rings and longitude segments, shaded as the engine's own, without
    /// the triangles of no area that a grid of quads has at each pole.
    /// </summary>
    private static Mesh Ball(float radius, int segments, int rings)
    {
        // A corner at each pole and one per segment on each ring between: the seam closes on the
        // ring's first corner, so nothing is shaded twice.
        var v = new Vector3[2 + (rings - 1) * segments];
        var n = new Vector3[v.Length];
        var idx = new List<int>(6 * segments * rings);
        var bottom = v.Length - 1;
        v[0] = new Vector3(0f, radius, 0f);
        n[0] = Axes.Up;
        v[bottom] = new Vector3(0f, -radius, 0f);
        n[bottom] = -Axes.Up;
        for (var r = 1; r < rings; r++)
        {
            var phi = FloatMath.PI * r / rings; // 0 at the top
            for (var s = 0; s < segments; s++)
            {
                var theta = 2f * FloatMath.PI * s / segments;
                var dir = new Vector3(FloatMath.Sin(phi) * FloatMath.Sin(theta), FloatMath.Cos(phi), FloatMath.Sin(phi) * FloatMath.Cos(theta));
                v[Corner(r, s)] = dir * radius;
                n[Corner(r, s)] = dir;
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = Corner(r, s), b = Corner(r, s + 1), c = Corner(r + 1, s), d = Corner(r + 1, s + 1);
                if (r + 1 < rings)
                    idx.AddRange([a, c, d]);
                if (r > 0)
                    idx.AddRange([a, d, b]);
            }
        }
        var colours = new Color[v.Length];
        Array.Fill(colours, Color.White);
        return new Mesh("Ball", v, n, colours, idx.ToArray());

        int Corner(int r, int s) => r == 0 ? 0 : r == rings ? bottom : 1 + (r - 1) * segments + s % segments;
    }

    /// <summary>A flat polygon facing up at y = 0: a coloured end laid on a post that has none.</summary>
    private static Mesh Disc(float radius, int segments)
    {
        var v = new Vector3[segments];
        var n = new Vector3[segments];
        var idx = new List<int>(3 * segments);
        for (var s = 0; s < segments; s++)
        {
            v[s] = Around(s, segments) * radius;
            n[s] = Axes.Up;
        }
        for (var s = 1; s + 1 < segments; s++)
            idx.AddRange([0, s, s + 1]);
        var c = new Color[segments];
        Array.Fill(c, Color.White);
        return new Mesh("Disc", v, n, c, idx.ToArray());
    }

    /// <summary>
    /// A thin board (a flap, an ear) as a card: its two broad faces back to back in its middle
    /// plane, without the edges. From far off the board is under a pixel thick, and one of the
    /// two faces looks at the eye from either side (the other is culled, so they never fight).
    /// </summary>
    private static Mesh Slab(Vector3 size)
    {
        var box = Primitives.Box(size);
        var thin = size.X <= size.Y && size.X <= size.Z ? Vector3.UnitX : size.Y <= size.Z ? Axes.Up : Vector3.UnitZ;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        var kept = new Dictionary<int, int>();
        var source = box.Indices;
        for (var t = 0; t < source.Length; t += 3)
        {
            if (FloatMath.Abs(Vector3.Dot(box.Normals[source[t]], thin)) < 0.5f)
                continue;
            for (var k = 0; k < 3; k++)
            {
                var i = source[t + k];
                if (!kept.TryGetValue(i, out var at))
                {
                    at = v.Count;
                    kept[i] = at;
                    var corner = box.Vertices[i];
                    v.Add(corner - thin * Vector3.Dot(corner, thin));
                    n.Add(box.Normals[i]);
                }
                idx.Add(at);
            }
        }
        var c = new Color[v.Count];
        Array.Fill(c, Color.White);
        return new Mesh("Slab", v.ToArray(), n.ToArray(), c, idx.ToArray());
    }

    /// <summary>
    /// A strip lying on y = 0, <paramref name="length"/> along X: its top at
    /// <paramref name="height"/> and its two short ends, without the bottom and the long sides.
    /// </summary>
    private static Mesh Strip(float length, float width, float height)
    {
        float x = length * 0.5f, z = width * 0.5f, y = height;
        var v = new[]
        {
            // Top, then the +X end, then the -X end.
            new Vector3(-x, y, -z), new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(x, y, -z),
            new Vector3(x, 0f, -z), new Vector3(x, y, -z), new Vector3(x, y, z), new Vector3(x, 0f, z),
            new Vector3(-x, 0f, z), new Vector3(-x, y, z), new Vector3(-x, y, -z), new Vector3(-x, 0f, -z),
        };
        var up = Axes.Up;
        var right = new Vector3(1f, 0f, 0f);
        var n = new[] { up, up, up, up, right, right, right, right, -right, -right, -right, -right };
        var c = new Color[v.Length];
        Array.Fill(c, Color.White);
        return new Mesh("Strip", v, n, c, [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11]);
    }

    private static Vector3 Around(int s, int segments)
    {
        var theta = 2f * FloatMath.PI * s / segments;
        return new Vector3(FloatMath.Sin(theta), 0f, FloatMath.Cos(theta));
    }

    /// <summary>
    /// An open tube: a stripe round a body just inside it (a can's band, a label). Its ends would
    /// be rings a hair wide, so they are left out.
    /// </summary>
    private static Mesh Band(float radius, float height, int segments) => Frustum(radius, radius, height, segments, Ends.None);
}
