using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Modes.Litter;
using Renderer = LaneSweep.Rendering.Renderer;

namespace LaneSweep.Tests;

/// <summary>
/// Objects wholly under opaque UI are left out of the 3D draw; nothing that would show may be.
/// Each case draws the same frame with and without the saving and wants the same picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiCoverTests(WindowFixture fixture)
{

    public enum Panel { Opaque, SeeThrough, RoundedCornerOverItem, SquareCornerOverItem, SwitchedOffButton, PressedButton }

    // The panel covers the left half of the screen; the item stands at x on a line across the view.
    private static readonly (string What, Panel Panel, float X, bool Covered)[] Cases =
    {
        ("wholly under an opaque panel", Panel.Opaque, -1.2f, true),
        ("partly under the panel, its middle under it", Panel.Opaque, -0.1f, false),
        ("partly under the panel, its middle on the edge", Panel.Opaque, 0f, false),
        ("just past the panel's edge", Panel.Opaque, 0.15f, false),
        ("beside the panel", Panel.Opaque, 1.2f, false),
        ("under a see-through panel", Panel.SeeThrough, -1.2f, false),
        ("in a rounded panel's corner", Panel.RoundedCornerOverItem, -1.2f, false),
        ("in the same panel's corner, square", Panel.SquareCornerOverItem, -1.2f, true),
        ("under a switched-off button, drawn see-through", Panel.SwitchedOffButton, -1.2f, false),
        ("under a pressed button, still opaque", Panel.PressedButton, -1.2f, true),
    };

    private static World Stage(Panel panel, float x)
    {
        var world = new World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("cover");
        var cam = scene.Create("camera");
        cam.Node.Position = new Vector3(0f, 1f, -6f);
        cam.Node.LookAt(new Vector3(0f, 0.2f, 0f));
        cam.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.1f, 0.1f);
        scene.Create("sun").AddComponent<DirectionalLight>();

        var item = scene.Create("item");
        item.Node.Position = new Vector3(x, 0f, 0f);
        var r = item.AddComponent<MeshRenderer>();
        r.Mesh = LitterModels.Meshes[2];
        r.Material = new Material("Litter", Material.DefaultShader, Color.White);

        var canvas = scene.Create("canvas");
        canvas.AddComponent<Canvas>();
        var o = scene.Create("panel", canvas);
        // The left half of the reference screen, full height; the corner ones are a box whose
        // top-left corner lies just above and left of the item.
        var rect = o.AddComponent<UiRect>();
        if (panel is Panel.RoundedCornerOverItem or Panel.SquareCornerOverItem)
            rect.Anchor(Vector2.Zero, new Vector2(1000f, 1000f), new Vector2(100f, 850f));
        else
            rect.Anchor(new Vector2(0f, 0.5f), new Vector2(540f, 1920f));
        var blue = new Color(0.2f, 0.5f, 0.9f);
        switch (panel)
        {
            case Panel.SwitchedOffButton or Panel.PressedButton:
                var b = o.AddComponent<Button>();
                b.Color = blue;
                b.IsInteractive = panel == Panel.PressedButton;
                break;
            default:
                var image = o.AddComponent<UiImage>();
                image.Color = panel == Panel.SeeThrough ? blue with { A = 0.9f } : blue;
                image.Shape = panel == Panel.RoundedCornerOverItem ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
                // 200 pixels: the item lies in the corner's curve.
                image.CornerRadius = 400f;
                break;
        }
        return world;
    }


    [WindowFact]
    public void Only_what_opaque_UI_hides_wholly_is_left_out_and_the_picture_stays_the_same()
    {
        var failures = new List<string>();
        for (var i = 0; i < Cases.Length; i++)
        {
            var (what, panel, x, covered) = Cases[i];
            var world = Stage(panel, x);
            // Drawn one object at a time, nothing is left out: the picture to match.
            var whole = File.ReadAllBytes(fixture.Shot(world, $"cover-{i}-all.png", naive: true));
            var saved = File.ReadAllBytes(fixture.Shot(world, $"cover-{i}.png", naive: false));
            var left = fixture.Host.Renderer.ObjectsCovered;
            if (left != (covered ? 1 : 0))
                failures.Add($"{what}: {left} objects left out");
            if (!whole.AsSpan().SequenceEqual(saved))
                failures.Add($"{what}: the picture changed");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Fact]
    public void A_box_reaching_behind_the_eye_or_past_a_cover_is_not_covered()
    {
        // Looking down +Z from the origin onto a 100 x 100 screen, covered everywhere but its edge.
        var viewProjection = Renderer.ViewProjection(Vector3.Zero, Vector3.UnitZ, Axes.Up, 60f, 0.1f, 100f, new Vector2(100f, 100f));
        ReadOnlySpan<Vector4> cover = [new Vector4(5f, 5f, 95f, 95f)];
        var screen = new Vector2(100f, 100f);
        var cases = new (string What, Vector3 Min, Vector3 Max, bool Covered)[]
        {
            ("a small box ahead", new Vector3(-0.1f, -0.1f, 4.9f), new Vector3(0.1f, 0.1f, 5.1f), true),
            ("a box reaching behind the eye", new Vector3(-0.1f, -0.1f, -1f), new Vector3(0.1f, 0.1f, 5f), false),
            ("a box wider than the cover", new Vector3(-4f, -0.1f, 4.9f), new Vector3(4f, 0.1f, 5.1f), false),
            ("a box behind the eye", new Vector3(-0.1f, -0.1f, -5.1f), new Vector3(0.1f, 0.1f, -4.9f), false),
        };
        foreach (var (what, min, max, covered) in cases)
            Assert.True(Renderer.Covered(min, max, Matrix4x4.Identity, viewProjection, screen, cover) == covered, what);
    }
}
