/*
 * Drives the fixture's window host with small worlds and checks the renderer's counters, the
 * world's log, the camera offset and, for blending, the pixels of a saved frame. Most tests build
 * the Showcase scene, run it for a few frames through Frames and then read Host.Renderer; the
 * others fill a bare world and call Host.Draw, with a path when they need a picture. The host and
 * its renderer are shared state, so a setting changed by one test must be put back, and a running
 * total such as MeshUploads is compared with a value read earlier in the same test.
 */
using System.Numerics;
using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Hosting;
using LaneSweep.Rendering;
using EngineColor = LaneSweep.Engine.Rendering.Color;

namespace LaneSweep.Tests;

/// <summary>What the renderer promises beyond the picture: uploads, draw calls, shader fallback, the shake.</summary>
[Collection(WindowCollection.Name)]
public sealed class RendererTests(WindowFixture fixture)
{
    private DesktopHost Host => fixture.Host;

    private void Frames(Showcase.Parts parts, int n)
    {
        for (var i = 0; i < n; i++)
            Host.Frame(parts.World);
    }

    [WindowFact]
    public void A_mesh_is_uploaded_once_and_again_only_when_its_blend_weights_change()
    {
        var parts = Showcase.Build();
        Frames(parts, 2);
        // The total is read after two frames, when the scene's first uploads are already counted,
        // so three more frames must add nothing.
        var uploads = Host.Renderer.MeshUploads;
        Frames(parts, 3);
        Assert.Equal(uploads, Host.Renderer.MeshUploads);

        parts.Racer.SetBlendShapeWeight(0, 80f);
        Frames(parts, 3);
        // One weight change followed by three frames must add 1, not 3: the upload belongs to the
        // change, not to the frame.
        Assert.Equal(uploads + 1, Host.Renderer.MeshUploads);
    }

    [WindowFact]
    public void Draw_calls_grow_with_the_kinds_of_mesh_not_with_the_number_of_objects()
    {
        var few = Showcase.Build(litter: 20, grass: 20);
        Frames(few, 2);
        var callsForFew = Host.Renderer.DrawCalls;
        var objectsForFew = Host.Renderer.ObjectsDrawn;

        var many = Showcase.Build(litter: 400, grass: 400);
        Frames(many, 2);
        // Guards the next check, since equal draw calls would prove nothing if the extra objects
        // were not drawn. Litter and grass go from 20 + 20 = 40 objects to 400 + 400 = 800, which
        // leaves ample room above three times the first count even with the rest of the scene
        // added to both.
        Assert.True(Host.Renderer.ObjectsDrawn > 3 * objectsForFew, $"{Host.Renderer.ObjectsDrawn} objects drawn, {objectsForFew} before");
        Assert.Equal(callsForFew, Host.Renderer.DrawCalls);
    }

    [WindowFact]
    public void Each_camera_draws_every_group_again()
    {
        var world = new LaneSweep.Engine.Hosting.World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("two cameras");
        var meshes = new[] { Primitives.Cube(1f), Primitives.Sphere(0.5f), Primitives.Cylinder(0.5f, 1f) };
        for (var i = 0; i < meshes.Length; i++)
        {
            var o = scene.Create("thing " + i);
            // i = 0, 1, 2 gives x = -2, 0, 2, side by side and 6 units ahead of the cameras, which
            // stay where they are created.
            o.Node.Position = new Vector3(-2f + 2f * i, 0f, 6f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = new Material("thing");
        }
        var first = scene.Create("first camera").AddComponent<Camera>();
        Host.Draw(world, null);
        // Three different meshes make three groups, one call each. An exact 3 on a shared renderer
        // needs the count to start afresh with each Draw, so the 6 below is 2 cameras x 3 groups
        // and not a running total.
        Assert.Equal(3, Host.Renderer.DrawCalls);

        var second = scene.Create("second camera").AddComponent<Camera>();
        second.DrawOrder = 1;
        second.ClearsScreen = false;
        Host.Draw(world, null);
        Assert.Equal(6, Host.Renderer.DrawCalls);
        Assert.NotSame(first, second);
    }

    [WindowFact]
    public void Opaque_groups_cover_what_is_behind_and_see_through_colours_still_blend()
    {
        // A white block in front of a red sky: opaque it hides the sky, and once its vertex
        // colours turn half see-through the sky shows through again, although its material is
        // still opaque and it is drawn with the opaque groups.
        var world = new LaneSweep.Engine.Hosting.World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("blend");
        var camera = scene.Create("camera").AddComponent<Camera>();
        camera.ClearColor = new EngineColor(0.8f, 0f, 0f);
        var mesh = Primitives.Cube(1f);
        var block = scene.Create("block");
        block.Node.Position = new Vector3(0f, 0f, 4f);
        var r = block.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("block", ShaderLibrary.Unlit, EngineColor.White);
        var size = new Vector2(Host.Window.Width, Host.Window.Height);
        // The pixel to sample is projected from the block's centre at the window's real size, and
        // the test stops here if the block is out of view.
        Assert.True(camera.WorldToScreen(block.Node.Position, size, out var centre));

        // Draws the world to a file and returns the pixel at the block's centre. The old file is
        // deleted first, so if no picture is written the load fails instead of reading an earlier
        // one.
        Picture.Rgb Shot(string name)
        {
            var path = TestPictures.PathOf("blend-" + name + ".png");
            File.Delete(path);
            Host.Draw(world, path);
            using var picture = Picture.Load(path);
            return picture.At(centre);
        }

        var opaque = Shot("opaque");
        Assert.True(opaque.R > 240 && opaque.G > 240 && opaque.B > 240, $"the opaque block shows {opaque}");

        mesh.SetColor(new EngineColor(1f, 1f, 1f, 0.5f));
        var halfMesh = Shot("half-mesh");
        // Plain half-and-half blending of white over the red (0.8, 0, 0) gives about R 230, G 128,
        // a difference of 102. A block still opaque would fail the first condition with a
        // difference of 0, and one not drawn at all would fail the second with G = 0.
        Assert.True(halfMesh.R - halfMesh.G > 60 && halfMesh.G > 90, $"the half see-through mesh shows {halfMesh}");

        // Going back to full alpha checks that the mesh does not stay blended once it has been
        // see-through.
        mesh.SetColor(EngineColor.White);
        var again = Shot("opaque-again");
        Assert.True(again.G > 240, $"the block made opaque again shows {again}");
    }

    [WindowFact]
    public void The_naive_baseline_draws_each_object_on_its_own()
    {
        var parts = Showcase.Build(litter: 50, grass: 50);
        try
        {
            Host.Renderer.Naive = true;
            Frames(parts, 1);
            // Grouped, the 50 litter cubes share one mesh and material, as do the 50 grass
            // objects, so calls would fall well below objects. With a call for each object they
            // cannot.
            Assert.True(Host.Renderer.DrawCalls >= Host.Renderer.ObjectsDrawn);
        }
        finally
        {
            // Put back even when the assertion throws, because the renderer outlives this test and
            // the draw call counts of the others rely on grouping.
            Host.Renderer.Naive = false;
        }
    }

    [WindowFact]
    public void A_material_asking_for_an_unknown_shader_is_drawn_lit_and_reported_once()
    {
        var parts = Showcase.Build(litter: 5, grass: 5);
        var odd = parts.World.CreateScene("odd").Create("odd block");
        odd.Node.Position = new Vector3(0f, 0.5f, 3f);
        var r = odd.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cube(0.5f);
        r.Material = new Material("odd", "Sparkly", Color.White);
        Frames(parts, 3);
        // The log is searched after three frames, so a report repeated on each frame would count 3
        // here.
        var reports = 0;
        foreach (var line in parts.World.Log.Lines)
        {
            if (line.Contains("no shader named 'Sparkly'", StringComparison.Ordinal))
                reports++;
        }
        Assert.Equal(1, reports);
    }

    [WindowFact]
    public void Text_is_drawn_with_the_system_font_that_fontconfig_names()
    {
        // CI installs fontconfig and its default fonts, so a scalable font must be found there.
        var expected = FontFinder.FindSansSerif();
        Assert.NotNull(expected);
        // The finder is asked again here and its answer compared with the file the renderer holds,
        // so the two must agree on whichever machine runs the test.
        Assert.Equal(expected, Host.Renderer.FontFile);
        Assert.True(FontFinder.IsScalableFont(expected!));
    }

    [WindowFact]
    public void A_mesh_too_big_to_draw_is_left_out_with_one_error_instead_of_stopping_the_game()
    {
        var parts = Showcase.Build(litter: 5, grass: 5);
        // 70,000 vertices are more than a 16-bit index can reach (65,535), and the mesh's single
        // triangle uses the last one, 69,999.
        var vertices = new Vector3[70_000];
        var normals = new Vector3[vertices.Length];
        var colours = new Color[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            // Lays the vertices out in rows of 100: i = 69,999 is column 99 of row 699, at (0.99,
            // 6.99). The division is between integers, so y stays the same along a row.
            vertices[i] = new Vector3(i % 100 * 0.01f, i / 100 * 0.01f, 0f);
            normals[i] = Axes.Up;
            colours[i] = Color.White;
        }
        var huge = parts.World.CreateScene("huge").Create("huge");
        var r = huge.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh("huge", vertices, normals, colours, [0, 1, 69_999]);
        r.Material = new Material("huge");
        // Read before the first frame, so that exactly one more after three frames means one error
        // for the mesh and not one for each frame.
        var errors = parts.World.Log.ErrorCount;
        Frames(parts, 3);
        Assert.Equal(errors + 1, parts.World.Log.ErrorCount);
        Assert.True(Host.Renderer.ObjectsDrawn > 0);
    }

    [WindowFact]
    public void A_haptic_pulse_shakes_the_view_briefly_and_never_moves_the_camera_node()
    {
        var parts = Showcase.Build(litter: 5, grass: 5);
        // The pulse is played before any frame has run for this world, so the host is attached to
        // it first.
        Host.Attach(parts.World);
        var before = parts.Camera.Node.Position;
        parts.World.Haptics.Play(HapticPattern.Success);
        Frames(parts, 2);
        // The shake lives in the renderer's offset, while the node keeps the position that was set
        // on it.
        Assert.NotEqual(Vector3.Zero, Host.Renderer.CameraOffset);
        Assert.Equal(before, parts.Camera.Node.Position);

        // Real time passes between frames; after the pulse has run out the view is still.
        var end = DateTime.UtcNow.AddSeconds(2);
        // The two-second limit lets a pulse that never ends fail the last assertion instead of
        // hanging the run.
        while (Host.Haptics.IsShaking && DateTime.UtcNow < end)
            Frames(parts, 1);
        // IsShaking can turn false after the last frame was drawn, with the offset still left from
        // it; one more frame brings the offset up to date.
        Frames(parts, 1);
        Assert.Equal(Vector3.Zero, Host.Renderer.CameraOffset);
    }
}
