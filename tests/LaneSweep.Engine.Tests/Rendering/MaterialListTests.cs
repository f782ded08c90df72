/*
 * Checks the rules of ownership for a renderer's materials. The list belongs to each renderer and
 * is copied when read and when written, while the Material objects in it are shared by reference
 * between renderers and copies. So replacing an entry affects one renderer, but changing a
 * property of a material shows on each renderer that uses it, unless it was cloned first. The last
 * test covers the named values stored in a material itself.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Rendering;

public class MaterialListTests
{
    /// <summary>
    /// Builds a renderer outside any world. Called without arguments it assigns an empty list,
    /// which one test relies on.
    /// </summary>
    private static MeshRenderer WithMaterials(params Material[] materials)
    {
        var r = new SceneObject("backpack").AddComponent<MeshRenderer>();
        r.Materials = materials;
        return r;
    }

    [Fact]
    public void Changing_the_list_read_does_nothing_until_it_is_written_back()
    {
        var body = new Material("body");
        var accent = new Material("accent");
        var lane = new Material("lane red", color: Color.Red);
        var r = WithMaterials(body, accent);

        var list = r.Materials;
        // Changes only the array that the getter handed out; the renderer takes notice when the
        // array is assigned again below.
        list[0] = lane;
        Assert.Same(body, r.Material);
        Assert.Same(body, r.GetMaterial(0));

        r.Materials = list;
        Assert.Same(lane, r.Material);
        Assert.Same(accent, r.GetMaterial(1));

        // The renderer keeps its own list: the caller's array may change afterwards.
        list[1] = body;
        Assert.Same(accent, r.GetMaterial(1));
    }

    [Fact]
    public void Materials_are_shared_assets_so_a_colour_change_shows_on_every_user()
    {
        var shared = new Material("lane", color: Color.White);
        var a = WithMaterials(shared);
        var b = WithMaterials(shared);
        // The colour is set through one renderer and read through the other, so it can only pass
        // if both hold the same Material.
        a.Material!.Color = Color.Blue;
        Assert.Equal(Color.Blue, b.Material!.Color);

        // Clone is the way to a private variation: turning the clone green leaves the shared
        // material blue.
        var own = shared.Clone();
        own.Color = Color.Green;
        Assert.Equal(Color.Blue, shared.Color);
    }

    [Fact]
    public void Setting_the_first_material_keeps_the_rest_and_an_empty_list_gets_one()
    {
        var r = WithMaterials();
        // Material stands for the first entry, so with an empty list it reads as null, and setting
        // it adds an entry instead of failing.
        Assert.Null(r.Material);
        var m = new Material("m");
        r.Material = m;
        Assert.Equal(1, r.MaterialCount);

        var second = new Material("second");
        r.Materials = new[] { m, second };
        var third = new Material("third");
        // Only index 0 is replaced; the second entry must survive, as the whole-list comparison
        // shows.
        r.Material = third;
        Assert.Equal(new[] { third, second }, r.Materials);
    }

    [Fact]
    public void A_null_entry_is_refused_with_its_index()
    {
        var r = WithMaterials(new Material());
        // The first entry is valid and the second is null, so the message must name the zero-based
        // index 1.
        var e = Assert.Throws<ArgumentException>(() => r.Materials = new Material[] { new(), null! });
        Assert.Contains("material 1", e.Message);
    }

    [Fact]
    public void A_copied_renderer_has_its_own_list_but_shares_the_materials()
    {
        var world = TestWorld.Create(out _);
        var shared = new Material("lane");
        var template = new SceneObject("t");
        template.AddComponent<MeshRenderer>().Materials = new[] { shared };
        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var r = copy.Get<MeshRenderer>()!;
        Assert.Same(shared, r.Material);
        // The copy started with the same material as its template. Replacing it on the copy must
        // not reach the template's list.
        r.Material = new Material("other");
        Assert.Same(shared, template.Get<MeshRenderer>()!.Material);
    }

    /// <summary>
    /// The three ways for a caller to swap a material: assign a new list, set the first entry, or
    /// read the list, edit it and write it back.
    /// </summary>
    public enum Replacement
    {
        WholeList,
        FirstMaterial,
        ListReadChangedAndWrittenBack,
    }

    /// <summary>
    /// The number says which renderer is changed. With 0 the template changes after its copies were
    /// made, which must not reach them; with 1 or 2 a copy changes and must leave both the template
    /// and its sibling alone.
    /// </summary>
    [Theory]
    [InlineData(Replacement.WholeList, 0)]
    [InlineData(Replacement.FirstMaterial, 0)]
    [InlineData(Replacement.ListReadChangedAndWrittenBack, 0)]
    [InlineData(Replacement.WholeList, 1)]
    [InlineData(Replacement.FirstMaterial, 2)]
    [InlineData(Replacement.ListReadChangedAndWrittenBack, 2)]
    public void Replacing_the_materials_of_one_copy_leaves_the_template_and_the_other_copies(Replacement how, int changed)
    {
        var world = TestWorld.Create(out _);
        var body = new Material("body");
        var accent = new Material("accent");
        var template = new SceneObject("can");
        template.AddComponent<MeshRenderer>().Materials = new[] { body, accent };
        // 0 is the template, 1 and 2 its copies.
        var renderers = new[]
        {
            template.Get<MeshRenderer>()!,
            world.Instantiate(template, Vector3.Zero, Quaternion.Identity).Get<MeshRenderer>()!,
            world.Instantiate(template, Vector3.One, Quaternion.Identity).Get<MeshRenderer>()!,
        };

        var lane = new Material("lane blue", color: Color.Blue);
        var r = renderers[changed];
        switch (how)
        {
            case Replacement.WholeList:
                // The lane material fills both slots here, while the other two ways touch only the
                // first. The checks below therefore look at index 0 on the changed renderer.
                r.Materials = new[] { lane, lane };
                break;
            case Replacement.FirstMaterial:
                r.Material = lane;
                break;
            case Replacement.ListReadChangedAndWrittenBack:
                var list = r.Materials;
                list[0] = lane;
                r.Materials = list;
                break;
        }

        Assert.Same(lane, r.GetMaterial(0));
        // Each other renderer must still hold both of the first materials, in order.
        for (var i = 0; i < renderers.Length; i++)
        {
            if (i == changed)
                continue;
            Assert.Equal(new[] { body, accent }, renderers[i].Materials);
        }
    }

    [Fact]
    public void Named_floats_and_vectors_are_kept_per_material()
    {
        var m = new Material("vacuum", "BlackHole");
        m.SetVector("_BlackHolePosition", new Vector4(1, 2, 3, 1));
        m.SetFloat("_Strength", 0.5f);
        // Taken after both values were set, so the rise checked below comes from overwriting an
        // existing name and not from adding one.
        var v0 = m.Version;
        m.SetVector("_BlackHolePosition", new Vector4(4, 5, 6, 1));
        Assert.True(m.Version > v0);
        Assert.Equal(new Vector4(4, 5, 6, 1), m.GetVector("_BlackHolePosition"));
        Assert.Equal(0.5f, m.GetFloat("_Strength"));
        // Reading a name that was never set gives a zero vector instead of throwing; HasProperty
        // tells a missing value from a stored one.
        Assert.Equal(Vector4.Zero, m.GetVector("_Missing"));
        Assert.True(m.HasProperty("_Strength"));
        Assert.Equal(new Vector4(4, 5, 6, 1), m.Clone().GetVector("_BlackHolePosition"));
    }
}
