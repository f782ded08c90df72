/*
 * Draws small scenes through the window fixture and checks that the renderer's savings keep the
 * picture much the same. Stage builds a world with a camera and a sun, a test adds its objects,
 * Shot saves a picture and Count samples it for a colour. Where cheap and full drawing are
 * compared, one scene is drawn twice, the second time with naive set, and the two counts must lie
 * close together. Other tests ask the renderer directly, through MeshDrawnAt, TrianglesDrawn or
 * DriverMilliseconds. The renderer is shared through the fixture, so a setting changed on it
 * outlasts the scene it was changed for.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Presentation;
using LaneSweep.Hosting;
using LaneSweep.Rendering;

namespace LaneSweep.Tests;

/// <summary>Cheaper drawing that must not show: two-sided grass cards, far meshes, and the driver clock.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderDetailTests(WindowFixture fixture)
{

    private static (World World, Scene Scene) Stage(Vector3 eye, Vector3 target)
    {
        var world = new World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("detail");
        var cam = scene.Create("camera");
        cam.Node.Position = eye;
        cam.Node.LookAt(target);
        // The background has equal channels, so it does not pass IsGreen or IsWarm, which need one
        // channel to lead another.
        cam.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.1f, 0.1f);
        scene.Create("sun").AddComponent<DirectionalLight>();
        return (world, scene);
    }


    private static int Count(string path, Func<Picture.Rgb, bool> match)
    {
        // Looks at every second pixel in both directions, a quarter of the picture. The limits in
        // the tests are in samples: 500 of them stand for about 2000 pixels.
        using var p = Picture.Load(path);
        var n = 0;
        for (var y = 0; y < p.Height; y += 2)
        {
            for (var x = 0; x < p.Width; x += 2)
            {
                if (match(p.At(new Vector2(x, y))))
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Green must lead both other channels by more than 20, so grey never counts however bright it
    /// is: (40, 75, 30) passes, (90, 90, 90) does not.
    /// </summary>
    private static bool IsGreen(Picture.Rgb c) => c.G > 60 && c.G > c.R + 20 && c.G > c.B + 20;

    /// <summary>A square card standing across the view, wound one way or the other.</summary>
    private static Mesh Card(bool reversed)
    {
        var v = new[] { new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 2f, 0f), new Vector3(-1f, 2f, 0f) };
        var n = new[] { Axes.Up, Axes.Up, Axes.Up, Axes.Up };
        var c = new[] { Color.White, Color.White, Color.White, Color.White };
        // Both orders cover the same square, with two corners of each triangle swapped. The
        // normals point up either way, so the light falls alike and only the winding differs.
        int[] idx = reversed ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        return new Mesh("card", v, n, c, idx);
    }

    [WindowFact]
    public void A_grass_card_shows_from_either_side()
    {
        // Grass blades are single cards: whichever way one is wound, it must show.
        var counts = new int[2];
        for (var side = 0; side < 2; side++)
        {
            var (world, scene) = Stage(new Vector3(0f, 1f, -5f), new Vector3(0f, 1f, 0f));
            var card = scene.Create("card");
            var r = card.AddComponent<MeshRenderer>();
            r.Mesh = Card(reversed: side == 1);
            r.Material = GrassLook.BladesMaterial(new Color(0.3f, 0.75f, 0.25f));
            counts[side] = Count(fixture.Shot(world, $"grass-card-{side}.png"), IsGreen);
        }
        // The floor comes first because two blank pictures would agree perfectly. After it, the
        // sides may differ by a tenth: 1000 samples on one allow 900 to 1100 on the other.
        Assert.True(counts[0] > 500 && counts[1] > 500, $"green pixels: {counts[0]} and {counts[1]}");
        Assert.InRange(counts[1], counts[0] * 0.9, counts[0] * 1.1);
    }

    /// <summary>
    /// The limit has to fall between the pole and the small triangle. The pole's first two corners
    /// are about 1.2e-8 apart and its doubled area is near 9e-10; the small triangle's is 1e-6, and
    /// it must still be drawn.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Triangles => new()
    {
        { "a point", Vector3.One, Vector3.One, Vector3.One, true },
        { "a line", Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f), true },
        // A sphere's lower pole: its corners meet only as nearly as sin(pi) reaches 0 in floats.
        { "a pole of a sphere", new Vector3(-8.7e-9f, -0.17f, 0f), new Vector3(0f, -0.17f, -8.7e-9f), new Vector3(0.05f, -0.16f, 0.05f), true },
        { "a thin sliver", Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(0.5f, 1e-3f, 0f), false },
        { "a small triangle", Vector3.Zero, new Vector3(1e-3f, 0f, 0f), new Vector3(0f, 1e-3f, 0f), false },
        { "an ordinary triangle", Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 1f), false },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void Only_a_triangle_no_pixel_can_see_counts_as_flat(string what, Vector3 a, Vector3 b, Vector3 c, bool flat)
    {
        Assert.True(MeshCache.Flat(a, b, c) == flat, what);
        // The same triangle starting from another corner: the answer must not depend on which
        // corner comes first.
        Assert.True(MeshCache.Flat(c, a, b) == flat, what + ", its corners turned");
    }

    [WindowFact]
    public void Triangles_without_area_are_left_out_of_a_fixed_mesh_but_kept_in_one_that_changes()
    {
        // A sphere's poles are rows of triangles with no area: one per segment at each end.
        const int segments = 6;
        var ball = Primitives.Sphere(1f, segments, 4);
        var (world, scene) = Stage(Vector3.Zero, new Vector3(0f, 0f, 1f));
        var o = scene.Create("ball");
        o.Node.Position = new Vector3(0f, 0f, 6f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = ball;
        r.Material = new Material("white", Material.DefaultShader, Color.White);
        fixture.Host.Draw(world, null);
        // With 6 segments, each pole has 6 flat triangles, so 12 are missing from the count.
        Assert.Equal(ball.TriangleCount - 2 * segments, fixture.Host.Renderer.TrianglesDrawn);

        // Once its shape changes, a mesh's vertices go up again without its triangles: a blend
        // shape may open a flat one, so all of them stay.
        o.Destroy();
        // With the ball destroyed, the body is the only mesh left in the scene, so the count below
        // can be compared with a single sphere.
        var body = scene.Create("body");
        body.Node.Position = new Vector3(0f, 0f, 6f);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.BaseMesh = ball;
        skin.AddBlendShape(BlendShape.Swell("full", ball, 0.2f));
        skin.Material = new Material("white", Material.DefaultShader, Color.White);
        world.Step(1f / 60f);
        // Two draws at different weights are needed: the first puts the mesh up, the second meets
        // it with a changed shape. The count read afterwards belongs to the second.
        skin.SetBlendShapeWeight(0, 50f);
        fixture.Host.Draw(world, null);
        skin.SetBlendShapeWeight(0, 100f);
        fixture.Host.Draw(world, null);
        Assert.Equal(ball.TriangleCount, fixture.Host.Renderer.TrianglesDrawn);
    }

    [WindowFact]
    public void A_far_object_is_drawn_with_its_far_mesh()
    {
        var near = Primitives.Cube(2f, new Color(0.95f, 0.1f, 0.1f));
        var far = Primitives.Cube(2f, new Color(0.1f, 0.1f, 0.95f));
        fixture.Host.Renderer.SetDistanceDetail(near, far, 20f);
        (float Distance, bool Naive, bool FarShows)[] cases =
        [
            (10f, false, false),
            (30f, false, true),
            (30f, true, false), // the one-call-per-object baseline draws everything in full
        ];
        foreach (var (distance, naive, farShows) in cases)
        {
            // The camera sits at the origin and looks along Z, so the box's Z position is its
            // distance. 10 lies before the switch at 20, and 30 beyond it.
            var (world, scene) = Stage(Vector3.Zero, new Vector3(0f, 0f, 1f));
            var box = scene.Create("box");
            box.Node.Position = new Vector3(0f, 0f, distance);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = near;
            r.Material = new Material("white", Material.DefaultShader, Color.White);
            var path = fixture.Shot(world, $"detail-{distance}-{naive}.png", naive);
            var red = Count(path, c => c.IsReddish);
            var blue = Count(path, c => c.IsBluish);
            // The other colour must be entirely absent, so drawing both meshes at once fails as
            // surely as drawing the wrong one.
            Assert.True(farShows ? blue > 20 && red == 0 : red > 20 && blue == 0, $"at {distance}, naive {naive}: red {red}, blue {blue}");
        }
    }

    [WindowFact]
    public void A_very_far_object_takes_the_second_step_of_the_chain()
    {
        var near = Primitives.Cube(2f, new Color(0.95f, 0.1f, 0.1f));
        var far = Primitives.Cube(2f, new Color(0.1f, 0.1f, 0.95f));
        var veryFar = Primitives.Cube(2f, new Color(0.1f, 0.95f, 0.1f));
        var renderer = fixture.Host.Renderer;
        renderer.SetDistanceDetail(near, far, 20f);
        // The second step is registered on the far mesh, not on the near one, which makes a chain:
        // near up to 20, far up to 30, veryFar after that. The cases at 10, 25 and 40 fall one in
        // each stretch.
        renderer.SetDistanceDetail(far, veryFar, 30f);
        (float Distance, string Shows)[] cases = [(10f, "red"), (25f, "blue"), (40f, "green")];
        foreach (var (distance, shows) in cases)
        {
            var (world, scene) = Stage(Vector3.Zero, new Vector3(0f, 0f, 1f));
            var box = scene.Create("box");
            box.Node.Position = new Vector3(0f, 0f, distance);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = near;
            r.Material = new Material("white", Material.DefaultShader, Color.White);
            var path = fixture.Shot(world, $"chain-{distance}.png");
            var red = Count(path, c => c.IsReddish);
            var blue = Count(path, c => c.IsBluish);
            var green = Count(path, IsGreen);
            // The names are joined, so two colours seen together give a word such as "redblue",
            // and an empty picture gives an empty one. Neither equals the expected name.
            var seen = (red > 10 ? "red" : "") + (blue > 10 ? "blue" : "") + (green > 10 ? "green" : "");
            Assert.True(seen == shows, $"at {distance}: red {red}, blue {blue}, green {green}");
        }
        // A second step nearer than the first is ignored, not drawn in the first's place.
        renderer.SetDistanceDetail(far, veryFar, 10f);
        // 15 is past the ignored step at 10 but short of the first at 20, so the near mesh stays.
        // 25 is past both and still gives the far mesh, not veryFar.
        Assert.Same(near, renderer.MeshDrawnAt(near, 15f));
        Assert.Same(far, renderer.MeshDrawnAt(near, 25f));
    }

    [WindowFact]
    public void Far_litter_is_drawn_cheaper_and_covers_about_as_much_as_the_full_models()
    {
        var renderer = fixture.Host.Renderer;
        var near = LitterModels.Meshes;
        var far = LitterModels.FarMeshes;
        var veryFar = LitterModels.VeryFarMeshes;
        var secondSwitchAt = LitterModels.VeryFarDetailDistance;
        // The lists run in parallel: index i is the same item in the three mesh lists and in the
        // first switch distances. The second switch is one distance shared by all items.
        for (var i = 0; i < near.Count; i++)
        {
            var switchAt = LitterModels.FarDetailDistances[i];
            Assert.Same(near[i], renderer.MeshDrawnAt(near[i], switchAt - 1f));
            Assert.Same(far[i], renderer.MeshDrawnAt(near[i], switchAt + 1f));
            Assert.Same(veryFar[i], renderer.MeshDrawnAt(near[i], secondSwitchAt + 1f));
        }

        // A row of every model just past the switch, turned as litter lies: the far meshes must
        // neither shrink nor grow the items' cover, nor change their colours.
        var (world, scene) = Stage(new Vector3(0f, 7.5f, -8f), new Vector3(0f, 0f, 14f));
        var material = new Material("litter", Material.DefaultShader, Color.White);
        for (var i = 0; i < near.Count; i++)
        {
            for (var k = 0; k < 3; k++)
            {
                var item = scene.Create($"litter {i} {k}");
                item.Node.Position = new Vector3(-3f + 1.2f * i, 0f, 14f + 1.5f * k);
                // The yaw differs from item to item, and the middle one of each three is rolled a
                // quarter turn onto its side, so the meshes are compared from several directions.
                item.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f * k + i, 0f, k == 1 ? FloatMath.PI / 2f : 0f);
                var r = item.AddComponent<MeshRenderer>();
                r.Mesh = near[i];
                r.Material = material;
            }
        }
        var detailedShot = fixture.Shot(world, "litter-far-detail.png");
        var fullShot = fixture.Shot(world, "litter-far-full.png", naive: true);
        var full = Count(fullShot, IsLitter);
        // Without this floor, two empty pictures would pass the range check below, since 0 lies
        // between 0 and 0.
        Assert.True(full > 100, $"the full models show {full} pixels");
        Assert.InRange(Count(detailedShot, IsLitter), full * 0.85, full * 1.15);
        // Red cans, cardboard, orange bands and purple bags against the white and green ones.
        var warm = Count(fullShot, IsWarm);
        Assert.True(warm > 30, $"the full models show {warm} warm pixels");
        Assert.InRange(Count(detailedShot, IsWarm), warm * 0.8, warm * 1.2);
    }

    /// <summary>
    /// White and grey have nearly equal red and blue and fall out here, so this count can reveal a
    /// change of colour that IsLitter would miss.
    /// </summary>
    private static bool IsWarm(Picture.Rgb c) => c.R > c.B + 40;

    // Anything but the dark clear colour is an item.
    private static bool IsLitter(Picture.Rgb c) => c.R + c.G + c.B > 120;

    [WindowFact]
    public void A_far_grass_field_covers_about_as_much_as_the_full_tufts()
    {
        // The far tuft has half the blades: the field must neither thin out nor thicken where it switches.
        var (world, scene) = Stage(new Vector3(0f, 4f, -8f), new Vector3(0f, 0f, 30f));
        var blades = GrassLook.BladesMaterial(new Color(0.3f, 0.75f, 0.25f));
        // Pieces two units apart, so tufts do not hide one another and each one's cover counts.
        for (var x = -4; x <= 4; x++)
        {
            for (var z = 12; z <= 20; z++)
            {
                // Nine by nine pieces, from -8 to 8 across and from 24 to 40 in depth.
                var piece = scene.Create($"grass {x} {z}");
                piece.Node.Position = new Vector3(2f * x, 0f, 2f * z);
                GrassLook.AddBlades(piece, blades);
            }
        }
        var detailed = Count(fixture.Shot(world, "grass-far-detail.png"), IsGreen);
        var full = Count(fixture.Shot(world, "grass-far-full.png", naive: true), IsGreen);
        Assert.True(full > 500, $"the full field shows {full} green pixels");
        Assert.InRange(detailed, full * 0.9, full * 1.1);
    }

    [WindowFact]
    public void Driver_time_is_measured_only_when_asked()
    {
        var (world, scene) = Stage(new Vector3(0f, 1f, -5f), new Vector3(0f, 1f, 0f));
        var r = scene.Create("box").AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cube(1f);
        r.Material = new Material("white", Material.DefaultShader, Color.White);
        var renderer = fixture.Host.Renderer;
        try
        {
            renderer.MeasureDriver = true;
            fixture.Host.Draw(world, null);
            Assert.True(renderer.DriverMilliseconds > 0.0, "a drawn frame spent no time in the driver");
            // With measuring off, the next frame must report exactly 0, not the time left over
            // from the frame before.
            renderer.MeasureDriver = false;
            fixture.Host.Draw(world, null);
            Assert.Equal(0.0, renderer.DriverMilliseconds);
        }
        finally
        {
            // The renderer is shared with other tests, so the setting is put back even when a
            // check above fails.
            renderer.MeasureDriver = false;
        }
    }
}
