using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Presentation;
using LaneSweep.Hosting;

namespace LaneSweep.Tests;

/// <summary>The grass shader bends the field round what the game's trample pass tracks, and nothing else.</summary>
[Collection(WindowCollection.Name)]
public sealed class GrassBendTests(WindowFixture fixture)
{
    private sealed class Field
    {
        public required World World;
        public required Camera Camera;
        public required GrassTrampleObject Tracker;
    }

    /// <summary>A 9 by 9 field seen from above and behind, and an invisible tracker in its middle, switched off.</summary>
    private static Field Build()
    {
        var world = new World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("grass bend");
        var cam = scene.Create("camera");
        cam.Node.Position = new Vector3(0f, 4.5f, -4.5f);
        cam.Node.LookAt(Vector3.Zero);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.1f, 0.1f);
        scene.Create("sun").AddComponent<DirectionalLight>();

        var blades = GrassLook.BladesMaterial(new Color(0.3f, 0.75f, 0.25f));
        var stubble = GrassLook.StubbleMaterial(new Color(0.3f, 0.75f, 0.25f));
        for (var x = -4; x <= 4; x++)
        {
            for (var z = -4; z <= 4; z++)
            {
                var piece = scene.Create($"grass {x} {z}");
                piece.Node.Position = new Vector3(x, 0f, z);
                GrassLook.AddStubble(piece, stubble);
                GrassLook.AddBlades(scene.Create("blades", piece), blades);
            }
        }

        var tracked = scene.Create("tracked");
        var tracker = tracked.AddComponent<GrassTrampleObject>();
        tracker.Enabled = false;
        tracker.rendererSettings = GameRendererData.Of(world);
        return new Field { World = world, Camera = camera, Tracker = tracker };
    }

    private string Shot(Field f, string name)
    {
        var path = TestPictures.PathOf(name);
        File.Delete(path);
        // Drawn without stepping the world: the sway stands still, so only the trample can differ.
        fixture.Host.Draw(f.World, path);
        return path;
    }

    /// <summary>How many pixels of the square of half side <paramref name="half"/> round <paramref name="centre"/> differ.</summary>
    private static int Differing(Picture a, Picture b, Vector2 centre, int half)
    {
        var n = 0;
        for (var y = -half; y <= half; y++)
        {
            for (var x = -half; x <= half; x++)
            {
                var p = centre + new Vector2(x, y);
                var ca = a.At(p);
                var cb = b.At(p);
                if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 12)
                    n++;
            }
        }
        return n;
    }

    private Vector2 OnScreen(Field f, Vector3 world)
    {
        Assert.True(f.Camera.WorldToScreen(world, new Vector2(GameWindow.DefaultWidth, GameWindow.DefaultHeight), out var s));
        return s;
    }

    [WindowFact]
    public void Grass_bends_round_a_tracked_object_and_stands_again_when_it_goes()
    {
        var f = Build();
        var untouched = Shot(f, "grass-untouched.png");

        f.Tracker.Enabled = true;
        var trampled = Shot(f, "grass-trampled.png");

        f.Tracker.Node.Position = new Vector3(30f, 0f, 0f);
        var left = Shot(f, "grass-left.png");

        using var a = Picture.Load(untouched);
        using var b = Picture.Load(trampled);
        using var c = Picture.Load(left);
        var near = OnScreen(f, new Vector3(0f, 0.3f, 0f));
        var far = OnScreen(f, new Vector3(-3.5f, 0.3f, 3.5f));
        const int half = 25;
        var area = (2 * half + 1) * (2 * half + 1);

        Assert.True(Differing(a, b, near, half) > area / 10, $"only {Differing(a, b, near, half)} of {area} pixels near the tracker changed");
        Assert.Equal(0, Differing(a, b, far, half));
        // The shader keeps nothing: with the tracker gone the field is as it was.
        Assert.Equal(0, Differing(a, c, near, half));
    }
}
