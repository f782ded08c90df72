using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Presentation;
using LaneSweep.Hosting;

namespace LaneSweep.Tests;

/// <summary>Grass out of every trample point's reach is drawn without the bending work, and looks the same.</summary>
[Collection(WindowCollection.Name)]
public sealed class GrassReachTests(WindowFixture fixture)
{

    [WindowFact]
    public void A_field_partly_trampled_looks_the_same_drawn_in_one_call_per_piece()
    {
        var world = new World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("grass reach");
        var cam = scene.Create("camera");
        cam.Node.Position = new Vector3(0f, 5f, -5f);
        cam.Node.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.1f, 0.1f);
        scene.Create("sun").AddComponent<DirectionalLight>();
        var blades = GrassLook.BladesMaterial(new Color(0.3f, 0.75f, 0.25f));
        for (var x = -5; x <= 5; x++)
        {
            for (var z = -5; z <= 5; z++)
            {
                var piece = scene.Create($"grass {x} {z}");
                piece.Node.Position = new Vector3(x, 0f, z);
                // Some pieces scaled up: their blades reach further from their roots.
                piece.Node.LocalScale = new Vector3((x + z) % 3 == 0 ? 1.6f : 1f);
                GrassLook.AddBlades(scene.Create("blades", piece), blades);
            }
        }
        // Off the middle, so the pieces near it and those just out of its reach both show.
        var tracked = scene.Create("tracked");
        tracked.Node.Position = new Vector3(1.3f, 0f, -0.7f);
        tracked.AddComponent<GrassTrampleObject>().rendererSettings = GameRendererData.Of(world);

        var split = fixture.Shot(world, "grass-reach-split.png", naive: false);
        var whole = fixture.Shot(world, "grass-reach-whole.png", naive: true);

        using var a = Picture.Load(split);
        using var b = Picture.Load(whole);
        var differing = 0;
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                if (a.At(new Vector2(x, y)) != b.At(new Vector2(x, y)))
                    differing++;
            }
        }
        Assert.Equal(0, differing);
    }

}
