/*
 * Draws a small scene, changes one thing, draws it again and compares the picture with that of a
 * newly built scene given the same change. Build makes the same scene each time, and Changes lists
 * the changes by name. The test runs each change on two scenes, one already drawn and one not, and
 * passes if their final pictures agree and the change can be seen at all. Failures are collected,
 * so one run reports on all the cases.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Presentation;

namespace LaneSweep.Tests;

/// <summary>
/// The renderer keeps what it worked out for each object from one frame to the next; whatever
/// changes after that must show exactly as it does on a scene drawn for the first time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawCacheTests(WindowFixture fixture)
{

    // Shared by every scene built here, as a level's meshes and materials are by its objects.
    private static readonly Mesh Box = Primitives.Cube(1f);
    private static readonly Mesh Ball = Primitives.Sphere(0.6f, 12, 8);
    /// <summary>
    /// Changes swap these materials for others and do not edit them: they are static, so an edit
    /// would carry over into the scenes of later cases.
    /// </summary>
    private static readonly Material Red = new("red", Material.DefaultShader, new Color(0.9f, 0.15f, 0.15f));
    private static readonly Material Blue = new("blue", Material.DefaultShader, new Color(0.15f, 0.3f, 0.95f));
    private static readonly Material Blades = GrassLook.BladesMaterial(new Color(0.3f, 0.75f, 0.25f));

    private sealed class Parts
    {
        public required World World;
        public required Scene Scene;
        public required SceneObject Stand;
        public required SceneObject Crate;
        public required MeshRenderer CrateRenderer;
        public required SceneObject Ball;
        public required Mesh EditableMesh;
        public required SceneObject Trampler;

        /// <summary>A frame drawn in the middle of a change (nothing on the scene drawn afresh).</summary>
        public Action Between = () => { };
    }

    private static Parts Build()
    {
        // The fixed seed gives both scenes of a case the same start, which a comparison pixel by
        // pixel needs.
        var world = new World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("draw cache");
        var cam = scene.Create("camera");
        cam.Node.Position = new Vector3(0f, 6f, -7f);
        cam.Node.LookAt(new Vector3(0f, 0f, 1f));
        cam.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.1f, 0.1f);
        scene.Create("sun").AddComponent<DirectionalLight>();

        // A crate on a stand: moving the stand must carry the crate with it.
        var stand = scene.Create("stand");
        stand.Node.Position = new Vector3(-2f, 0.5f, 0f);
        var crate = scene.Create("crate", stand);
        // Local to the stand: 0.5 above the stand's own 0.5 puts the crate at height 1.
        crate.Node.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var crateRenderer = crate.AddComponent<MeshRenderer>();
        crateRenderer.Mesh = Box;
        crateRenderer.Material = Red;
        // A moving caster throws a shadow that a scene drawn afresh has no reason to: none here.
        crateRenderer.CastShadows = false;

        var ball = scene.Create("ball");
        ball.Node.Position = new Vector3(1.5f, 0.6f, 0f);
        // A clone for each scene, because one change edits its vertices. Done on the shared Ball,
        // the edit would reach every scene built afterwards.
        var editable = Ball.Clone("editable ball");
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = editable;
        ballRenderer.Material = Blue;
        ballRenderer.CastShadows = false;

        for (var x = -3; x <= 3; x++)
        {
            var piece = scene.Create($"grass {x}");
            piece.Node.Position = new Vector3(x, 0f, 3f);
            GrassLook.AddBlades(scene.Create("blades", piece), Blades);
        }
        var trampler = scene.Create("trampler");
        // Starts 5 units to the right of the last grass piece, at x = 3. The trample change brings
        // it to x = 0.4, between the pieces at 0 and 1, so grass first drawn untouched has to
        // bend.
        trampler.Node.Position = new Vector3(8f, 0f, 3f);
        trampler.AddComponent<GrassTrampleObject>().rendererSettings = GameRendererData.Of(world);
        return new Parts
        {
            World = world, Scene = scene, Stand = stand, Crate = crate, CrateRenderer = crateRenderer, Ball = ball,
            EditableMesh = editable, Trampler = trampler,
        };
    }

    /// <summary>
    /// Each change runs on two separate scenes, so it works through the Parts it is given and must
    /// do the same to both.
    /// </summary>
    private static readonly (string Name, Action<Parts> Change)[] Changes =
    {
        ("the object moves", p => p.Ball.Node.Position += new Vector3(-0.8f, 0f, 1f)),
        ("the object's parent moves", p => p.Stand.Node.Position += new Vector3(0f, 0f, 1.5f)),
        ("the object turns", p => p.Crate.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f)),
        ("the object grows", p => p.Crate.Node.LocalScale = new Vector3(1.6f)),
        ("another mesh", p => p.CrateRenderer.Mesh = Ball),
        ("another material", p => p.CrateRenderer.Material = Blue),
        ("the material's colour", p => p.CrateRenderer.Material = new Material("see-through", Material.DefaultShader, new Color(0.9f, 0.15f, 0.15f, 0.4f))),
        ("the mesh edited in place", p =>
        {
            var v = p.EditableMesh.Vertices;
            for (var i = 0; i < v.Length; i++)
                v[i] = new Vector3(v[i].X * 2f, v[i].Y, v[i].Z);
            // The renderer still holds the same Mesh object, so its reference gives no sign of the
            // edit; this call announces it.
            p.EditableMesh.MarkChanged();
        }),
        ("the renderer switched off", p => p.CrateRenderer.Enabled = false),
        ("the object copied", p => p.World.Instantiate(p.Crate, new Vector3(0f, 0.5f, -1.5f), Quaternion.Identity)),
        ("a trample point comes into reach", p => p.Trampler.Node.Position = new Vector3(0.4f, 0f, 3f)),
        ("an object destroyed, then another made", p =>
        {
            // The crate is the stand's child and goes with it. The step comes before the frame in
            // between, so that the removal has been carried out when that frame is drawn.
            p.World.Destroy(p.Stand);
            p.World.Step(1f / 60f);
            // A frame without the crate, then a new one in the same group, somewhere else.
            p.Between();
            var o = p.Scene.Create("new crate");
            o.Node.Position = new Vector3(1f, 0.5f, -1.5f);
            // Same mesh, material and shadow setting as the old crate, so results wrongly carried
            // over from it would show in the old place.
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Box;
            r.Material = Red;
            r.CastShadows = false;
        }),
    };

    [WindowFact]
    public void Whatever_changes_after_a_frame_shows_as_on_a_scene_drawn_afresh()
    {
        var failures = new List<string>();
        foreach (var (name, change) in Changes)
        {
            var drawn = Build();
            var before = fixture.Shot(drawn.World, "draw-cache-before.png");
            // A second frame of the unchanged scene lets the renderer draw from what it kept of
            // the first before anything changes.
            fixture.Shot(drawn.World, "draw-cache-before.png");
            // Set on the drawn scene only. The fresh one keeps the empty default, so the picture
            // taken of it below is its first frame.
            drawn.Between = () => fixture.Shot(drawn.World, "draw-cache-between.png");
            change(drawn);
            var after = fixture.Shot(drawn.World, "draw-cache-after.png");

            var fresh = Build();
            change(fresh);
            var expected = fixture.Shot(fresh.World, "draw-cache-fresh.png");

            using var a = Picture.Load(after);
            using var e = Picture.Load(expected);
            using var b = Picture.Load(before);
            var wrong = Differing(a, e);
            if (wrong > 0)
                failures.Add($"{name}: {wrong} pixels differ from the scene drawn afresh");
            // Otherwise the case would show nothing about the cache.
            if (Differing(b, e) == 0)
                failures.Add($"{name}: the change does not show at all");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Looks at every other pixel in both directions, about a quarter of the picture, and counts
    /// any difference in colour, however small. The bounds come from the first picture, so the
    /// second must be at least as large.
    /// </summary>
    private static int Differing(Picture a, Picture b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                if (a.At(new Vector2(x, y)) != b.At(new Vector2(x, y)))
                    n++;
            }
        }
        return n;
    }

}
