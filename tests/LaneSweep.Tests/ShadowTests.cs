/*
 * Checks the soft ground shadows at two levels: the grouping of casters into blobs as plain
 * arithmetic, and the shading itself in pictures drawn through the window fixture. The grouping
 * tests hand ShadowBlobs.Group casters and ground heights as parallel arrays, then read the blobs
 * back by index. The picture test draws one world with a lid just lifted and again after it has
 * stood still, and compares pixels at points projected from the world. Beside these are checks on
 * reading the driver's name and on the multisampling that depends on it.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Hosting;
using LaneSweep.Rendering;

namespace LaneSweep.Tests;

/// <summary>Casters (x, lowest y, z, radius) sorted into the blobs drawn on the ground.</summary>
public sealed class ShadowBlobGroupingTests
{
    private static Vector4 At(float x, float z, float r = 0.5f) => new(x, 0.05f, z, r);

    /// <summary>
    /// Each case gives the casters and the expected blob sizes. Two default casters meet when their
    /// centres are less than 0.5 + 0.5 = 1 apart, so 5 keeps them separate and 0.6 joins them. In
    /// the third case the outer two are 2 apart, but the middle one is 1 from each and reaches 0.5
    /// + 0.6 = 1.1. One caster over the limit starts a second blob, even in the same spot.
    /// </summary>
    public static TheoryData<string, Vector4[], int[]> Cases => new()
    {
        { "far apart", [At(0f, 0f), At(5f, 0f)], [1, 1] },
        { "overlapping", [At(0f, 0f), At(0.6f, 0f)], [2] },
        // The first and the last only meet through the middle one, which comes after both.
        { "joined by a later caster", [At(0f, 0f), At(2f, 0f), At(1f, 0f, 0.6f)], [3] },
        { "more than one blob holds", Enumerable.Repeat(At(0f, 0f), ShaderSources.MaxShadowsPerBlob + 1).ToArray(), [ShaderSources.MaxShadowsPerBlob, 1] },
        { "none", [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Casters_whose_shadows_meet_share_a_blob(string name, Vector4[] casters, int[] sizes)
    {
        // Every caster gets a different ground height (0, -0.1, -0.2 and so on), so grouping that
        // also split by height would fail the cases that expect a shared blob.
        var grounds = casters.Select((_, i) => -0.1f * i).ToArray();
        var blobs = new ShadowBlobs();
        blobs.Group(casters, grounds);

        var found = new List<int>();
        var seen = 0;
        // One buffer, as long as the fullest blob allowed, serves all blobs; only the first n
        // entries belong to the current one.
        var into = new Vector4[ShaderSources.MaxShadowsPerBlob];
        for (var b = 0; b < blobs.Count; b++)
        {
            var n = blobs.CastersOf(b, casters, into);
            Assert.Equal(blobs[b].Count, n);
            found.Add(n);
            seen += n;
            // The blob's square covers every one of its round shadows.
            for (var k = 0; k < n; k++)
            {
                var c = into[k];
                // The square lies flat on the ground: its X is the world's x, its Y is the world's
                // z, and W is the caster's radius.
                Assert.True(blobs[b].Min.X <= c.X - c.W && blobs[b].Max.X >= c.X + c.W, $"{name}: blob {b} is too narrow");
                Assert.True(blobs[b].Min.Y <= c.Z - c.W && blobs[b].Max.Y >= c.Z + c.W, $"{name}: blob {b} is too short");
            }
        }
        // Both sides are sorted because the order of the blobs is not part of what is checked.
        Assert.Equal(sizes.OrderBy(s => s), found.OrderBy(s => s));
        Assert.Equal(casters.Length, seen);
    }

    [Fact]
    public void A_blob_lies_on_the_lowest_ground_of_its_casters()
    {
        var blobs = new ShadowBlobs();
        // The first two are 0.5 apart and share a blob, which takes the lower of 0.8 and 0.1; the
        // third, at x = 9, stays alone and keeps 2.
        blobs.Group([At(0f, 0f), At(0.5f, 0f), At(9f, 0f)], [0.8f, 0.1f, 2f]);
        Assert.Equal(2, blobs.Count);
        var grounds = Enumerable.Range(0, blobs.Count).Select(b => blobs[b].Ground).OrderBy(g => g).ToArray();
        Assert.Equal([0.1f, 2f], grounds);
    }

    /// <summary>
    /// The telling word may stand inside a longer name with versions and widths. An empty or null
    /// name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Multisampling_is_dropped_only_on_a_software_rasteriser(string? renderer, bool software)
    {
        Assert.Equal(software, GameWindow.IsSoftwareRenderer(renderer));
    }

    /// <summary>
    /// The name is picked out from among other output lines and comes back without its line ending,
    /// \r included. A blank name gives null, the same as no line at all.
    /// </summary>
    [Theory]
    [InlineData("renderer: llvmpipe (LLVM 15.0.6, 256 bits)\n", "llvmpipe (LLVM 15.0.6, 256 bits)")]
    [InlineData("lanesweep: no audio device\r\nrenderer: NVIDIA GeForce\r\n", "NVIDIA GeForce")]
    [InlineData("renderer: \n", null)]
    [InlineData("", null)]
    public void The_probe_names_the_renderer_on_its_own_line(string output, string? renderer)
    {
        Assert.Equal(renderer, WindowProbe.RendererIn(output));
    }
}

/// <summary>The soft shadow under something that moves, drawn in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowBlobTests(WindowFixture fixture)
{

    [WindowFact]
    public void A_lifted_object_shades_the_floor_it_left_while_it_moves_and_nothing_else()
    {
        var world = new World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("shadow");
        var cam = scene.Create("camera");
        cam.Node.Position = new Vector3(0f, 4f, -4f);
        cam.Node.LookAt(Vector3.Zero);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.1f, 0.1f);
        var sun = scene.Create("sun");
        sun.Node.LookAt(new Vector3(0.3f, -1f, 0.4f)); // shining down, so the floor is lit by it
        sun.AddComponent<DirectionalLight>();

        var floor = scene.Create("floor").AddComponent<MeshRenderer>();
        floor.Mesh = Primitives.Plane(12f, 12f);
        floor.Material = new Material("floor", color: new Color(0.8f, 0.8f, 0.8f));
        // Leaves the lid as the only mesh here that can shade the floor.
        floor.CastShadows = false;

        var lid = scene.Create("lid");
        lid.Node.Position = new Vector3(0f, 0.1f, 0f);
        var lidRenderer = lid.AddComponent<MeshRenderer>();
        lidRenderer.Mesh = Primitives.Box(new Vector3(2f, 0.2f, 2f));
        lidRenderer.Material = new Material("lid", color: new Color(0.9f, 0.3f, 0.2f));

        // This draw has to come first: it shows the lid with its underside at 0.1 - 0.2 / 2 = 0,
        // so the next one sees it move up from the floor.
        fixture.Host.Draw(world, null); // resting on the floor
        lid.Node.Position = new Vector3(0f, 1.5f, 0f);
        var moving = fixture.Shot(world, "shadow-moving.png");
        // The lid keeps its lifted position for 70 more draws, long enough for the shadow of a
        // moving object to be gone. Both pictures then show the same pose and differ only by the
        // shadow.
        for (var i = 0; i < 70; i++)
            fixture.Host.Draw(world, null);
        var still = fixture.Shot(world, "shadow-still.png");

        using var a = Picture.Load(moving);
        using var b = Picture.Load(still);
        // This floor point is below the lid, which spans z from -1 to 1, yet still in view: the
        // line from the camera to it is at about z = -1.76 when it reaches the underside at y =
        // 1.4, clear of the front edge.
        var under = OnScreen(camera, new Vector3(0f, 0f, -0.55f));
        var far = OnScreen(camera, new Vector3(3.5f, 0f, 3f));
        var top = OnScreen(camera, new Vector3(0f, 1.6f, 0f));
        var shaded = a.At(under);
        var plain = b.At(under);
        Assert.True(shaded.R + shaded.G + shaded.B < 0.7f * (plain.R + plain.G + plain.B), $"the floor under the moving lid is {shaded}, unshaded {plain}");
        // Compared exactly, since a floor point well outside the lid's footprint must not change
        // at all.
        Assert.Equal(b.At(far), a.At(far));
        Assert.Equal(b.At(top), a.At(top)); // the lid's own top is not darkened by its shadow
    }

    [WindowFact]
    public void The_window_is_multisampled_only_on_a_graphics_card()
    {
        // Reaching for the host makes sure the window is there before the static calls below
        // question its driver.
        Assert.NotNull(fixture.Host);
        var name = GameWindow.RendererName();
        Assert.False(string.IsNullOrEmpty(name), "the driver's name could not be read");
        var samples = GameWindow.SampleCount();
        // A count of 0 or 1 both mean no multisampling, so the software branch accepts either.
        if (GameWindow.IsSoftwareRenderer(name))
            Assert.True(samples <= 1, $"{name} draws {samples} samples a pixel");
        else
            Assert.True(samples >= 2, $"{name} draws without multisampling");
    }


    /// <summary>
    /// Projects with the default window size, so the result matches a picture's pixels only while
    /// the window is that size. A point out of view fails the test here.
    /// </summary>
    private static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        Assert.True(camera.WorldToScreen(world, new Vector2(GameWindow.DefaultWidth, GameWindow.DefaultHeight), out var s));
        return s;
    }
}
