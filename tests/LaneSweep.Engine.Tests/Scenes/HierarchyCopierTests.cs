/*
 * Checks what a world's Instantiate makes of a template hierarchy, with small private component
 * types whose fields cover the shapes a copy has to handle. The tests build a template outside any
 * scene, fill its fields, instantiate it, then find the copied parts by name and compare them with
 * the originals. The expected rule is that references into the template turn into references into
 * the copy, references to anything else are kept, and arrays, lists and by-value records are made
 * anew. The last test instead copies from inside a creation step, and passes its inputs and
 * results through static fields that it must set up and reset itself.
 */
using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Scenes;

/// <summary>
/// What a copy must point at, however the copier keeps what it learnt about a type: fields read
/// through a base type, fields only a subclass has, values whose kind only shows at run time.
/// </summary>
public class HierarchyCopierTests
{
    /// <summary>A plain shared asset: a sealed class that is none of the copied kinds.</summary>
    private sealed class Asset
    {
    }

    /// <summary>
    /// The attribute sets this apart from Asset: a copy is expected to get its own Waypoint with At
    /// remapped, while an Asset is expected to be the same instance in original and copy.
    /// </summary>
    [CopiedByValue]
    private sealed class Waypoint
    {
        public SceneNode? At;
    }

    /// <summary>
    /// Left unsealed because FancyHolder derives from it. The collections start empty, not null, so
    /// a test fills just the fields it cares about and the others are still copied as empty ones.
    /// </summary>
    private class Holder : Behaviour
    {
        public SceneNode? Near;
        public SceneNode?[] Nodes = Array.Empty<SceneNode?>();
        public Component[] Parts = Array.Empty<Component>();
        public int[] Counts = Array.Empty<int>();
        public object?[] Mixed = Array.Empty<object?>();
        public List<Vector3> Points = new();
        /// <summary>
        /// Being readonly, this field cannot be assigned by ordinary code after construction, yet
        /// the copy must still end up with a list of its own holding remapped entries.
        /// </summary>
        public readonly List<SceneObject> Kept = new();
        /// <summary>
        /// This field and SharedB are made to hold the same list instance, to show that the copier
        /// keeps such sharing within the copy instead of making two lists.
        /// </summary>
        public List<SceneNode>? SharedA;
        public List<SceneNode>? SharedB;
        /// <summary>
        /// The declared type says nothing about the content, so the decision to remap, duplicate or
        /// share has to be made from the value found at copy time.
        /// </summary>
        public object? Anything;
        public Asset? Look;
        public Asset[] Looks = Array.Empty<Asset>();
        public List<Asset> LookList = new();
    }

    // Only a subclass has this field; it must be remapped whether the base was copied first or not.
    private sealed class FancyHolder : Holder
    {
        public SceneNode? Extra;
    }

    // Never copied by any other test: its first copy comes after other types were copied.
    private sealed class LateComer : Behaviour
    {
        public SceneObject? Back;
        public List<SceneNode> Trail = new();
    }

    /// <summary>
    /// Returns a two-level template that belongs to no scene. The name "child" matters: tests reach
    /// the copied child through FindChild("child"), so renaming it here breaks them.
    /// </summary>
    private static (SceneObject template, SceneObject child) Pair(string name)
    {
        var template = new SceneObject(name);
        var child = new SceneObject("child", template);
        return (template, child);
    }

    [Fact]
    public void Arrays_remap_elements_inside_the_copy_keep_the_rest_and_are_never_shared()
    {
        var world = TestWorld.Create(out var scene);
        var outside = scene.Create("outside");
        var (template, child) = Pair("t");
        var h = template.AddComponent(new Holder());
        var part = child.AddComponent(new Holder());
        var asset = new Asset();
        // One entry for each outcome: a node inside the template that must be remapped, a null
        // that must stay null in its place, and a node outside that must be kept as it is.
        h.Nodes = new[] { child.Node, null, outside.Node };
        // The second entry is the component that owns the array, so the copier must resolve a
        // reference to the very object it is filling.
        h.Parts = new Component[] { part, h };
        h.Counts = new[] { 3, 4 };
        // The third entry nests a list inside an object array, so remapping has to go on into a
        // collection that is itself just an element.
        h.Mixed = new object?[] { child, asset, new List<SceneNode> { child.Node } };
        h.Looks = new[] { asset };
        h.LookList.Add(asset);

        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var c = copy.Get<Holder>()!;
        var copiedChild = copy.FindChild("child")!;

        Assert.NotSame(h.Nodes, c.Nodes);
        Assert.Equal(new[] { copiedChild.Node, null, outside.Node }, c.Nodes);
        Assert.Equal(new Component[] { copiedChild.Get<Holder>()!, c }, c.Parts);
        Assert.NotSame(h.Counts, c.Counts);
        Assert.Equal(new[] { 3, 4 }, c.Counts);
        Assert.Same(copiedChild, c.Mixed[0]);
        Assert.Same(asset, c.Mixed[1]);
        var innerList = Assert.IsType<List<SceneNode>>(c.Mixed[2]);
        Assert.NotSame(h.Mixed[2], innerList);
        Assert.Same(copiedChild.Node, Assert.Single(innerList));
        // Shared assets stay shared, but the array and list holding them are the copy's own.
        Assert.NotSame(h.Looks, c.Looks);
        Assert.Same(asset, Assert.Single(c.Looks));
        Assert.NotSame(h.LookList, c.LookList);
        Assert.Same(asset, Assert.Single(c.LookList));
    }

    [Fact]
    public void Lists_are_fresh_even_when_read_only_and_one_list_held_twice_stays_one_list()
    {
        var world = TestWorld.Create(out var scene);
        var outside = scene.Create("outside");
        var (template, child) = Pair("t");
        var h = template.AddComponent(new Holder());
        h.Points.Add(new Vector3(1, 2, 3));
        h.Kept.Add(child);
        h.Kept.Add(outside);
        // One list goes into both fields, so the copy must hold one new list in both: different
        // from the original's, but the same for SharedA and SharedB.
        h.SharedA = h.SharedB = new List<SceneNode> { child.Node };

        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var c = copy.Get<Holder>()!;
        var copiedChild = copy.FindChild("child")!;

        Assert.NotSame(h.Points, c.Points);
        Assert.Equal(h.Points, c.Points);
        // Growing the copy's list and finding a single point still in the original shows that the
        // two do not share storage, which equal contents alone would not prove.
        c.Points.Add(Vector3.One);
        Assert.Single(h.Points);
        Assert.NotSame(h.Kept, c.Kept);
        Assert.Equal(new[] { copiedChild, outside }, c.Kept);
        Assert.NotSame(h.SharedA, c.SharedA);
        Assert.Same(c.SharedA, c.SharedB);
        Assert.Same(copiedChild.Node, Assert.Single(c.SharedA!));
    }

    /// <summary>
    /// These names are matched by two switches in the test below. A new name without its own arm in
    /// both falls through to the asset case and tests that again.
    /// </summary>
    public static TheoryData<string> Untyped => new() { "node inside", "node outside", "list", "record", "asset" };

    // A field of type object: what it holds decides how it is copied.
    [Theory]
    [MemberData(nameof(Untyped))]
    public void A_field_of_a_general_type_is_copied_by_what_it_holds(string held)
    {
        var world = TestWorld.Create(out var scene);
        var outside = scene.Create("outside");
        var (template, child) = Pair("t");
        var h = template.AddComponent(new Holder());
        object value = held switch
        {
            "node inside" => child.Node,
            "node outside" => outside.Node,
            "list" => new List<SceneNode> { child.Node },
            "record" => new Waypoint { At = child.Node },
            _ => new Asset(),
        };
        h.Anything = value;
        // Null for every case but the asset, which is why Look is checked just in the default arm.
        // There the same instance sits in an untyped and a typed field.
        h.Look = value as Asset;

        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var c = copy.Get<Holder>()!;
        var copiedChild = copy.FindChild("child")!.Node;

        switch (held)
        {
            case "node inside":
                Assert.Same(copiedChild, c.Anything);
                break;
            case "node outside":
                Assert.Same(outside.Node, c.Anything);
                break;
            case "list":
                Assert.NotSame(value, c.Anything);
                Assert.Same(copiedChild, Assert.Single(Assert.IsType<List<SceneNode>>(c.Anything)));
                break;
            case "record":
                Assert.NotSame(value, c.Anything);
                Assert.Same(copiedChild, Assert.IsType<Waypoint>(c.Anything).At);
                // The original record must still point at the template's child, so remapping has
                // to be done on the new record and not on the one being read.
                Assert.Same(child.Node, ((Waypoint)value).At);
                break;
            default:
                Assert.Same(value, c.Anything);
                Assert.Same(value, c.Look);
                break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_subclass_field_is_remapped_whichever_type_was_copied_first(bool baseFirst)
    {
        var world = TestWorld.Create(out _);
        var (plain, plainChild) = Pair("plain");
        plain.AddComponent(new Holder()).Near = plainChild.Node;
        var (fancy, fancyChild) = Pair("fancy");
        var f = fancy.AddComponent(new FancyHolder());
        f.Near = fancyChild.Node;
        f.Extra = fancyChild.Node;

        var first = baseFirst ? plain : fancy;
        var second = baseFirst ? fancy : plain;
        // Array initialisers run from left to right, so the first type is copied before the
        // second. That order is what the two theory cases vary.
        var copies = new[] { world.Instantiate(first, Vector3.Zero, Quaternion.Identity), world.Instantiate(second, Vector3.Zero, Quaternion.Identity) };

        foreach (var copy in copies)
        {
            var node = copy.FindChild("child")!.Node;
            // Asking for the base type finds the FancyHolder as well. Both copies get the Near
            // check, and the type test below adds the Extra check for the fancy one.
            var h = copy.Get<Holder>()!;
            Assert.Same(node, h.Near);
            if (h is FancyHolder fh)
                Assert.Same(node, fh.Extra);
        }
    }

    [Fact]
    public void A_type_copied_for_the_first_time_after_others_is_remapped_too()
    {
        var world = TestWorld.Create(out _);
        var (before, beforeChild) = Pair("before");
        before.AddComponent(new Holder()).Near = beforeChild.Node;
        world.Instantiate(before, Vector3.Zero, Quaternion.Identity);

        var (template, child) = Pair("late");
        // The component sits on the child and its Back field points up at the root, so this covers
        // a reference to an ancestor as well as to the component's own node.
        var late = child.AddComponent(new LateComer());
        late.Back = template;
        late.Trail.Add(child.Node);
        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var copiedChild = copy.FindChild("child")!;
        var c = copiedChild.Get<LateComer>()!;

        Assert.Same(copy, c.Back);
        Assert.NotSame(late.Trail, c.Trail);
        Assert.Same(copiedChild.Node, Assert.Single(c.Trail));
    }
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Tells otherwise identical components apart, so that a swapped order shows: the root
        /// carries 1 then 2, the child carries 3.
        /// </summary>
        public int Value;
    }

    [Theory]
    [InlineData("Untagged", 0, true)]
    [InlineData("Grass", 9, false)]
    [InlineData("Player", 31, true)]
    public void Each_copied_object_keeps_name_tag_layer_own_flag_and_its_components_in_order(string tag, int layer, bool childActive)
    {
        var world = TestWorld.Create(out _);
        var template = new SceneObject("root") { Tag = tag, Layer = layer };
        var child = new SceneObject("child", template) { Tag = tag, Layer = layer };
        child.SetActive(childActive);
        template.AddComponent(new Marker { Value = 1 });
        template.AddComponent(new Marker { Value = 2 });
        child.AddComponent(new Marker { Value = 3 });

        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var copiedChild = copy.FindChild("child")!;

        foreach (var (original, copied) in new[] { (template, copy), (child, copiedChild) })
        {
            Assert.NotSame(original, copied);
            Assert.Equal(original.Name, copied.Name);
            Assert.Equal(tag, copied.Tag);
            Assert.Equal(layer, copied.Layer);
            Assert.Equal(original.ActiveSelf, copied.ActiveSelf);
            Assert.Equal(original.Components.Count, copied.Components.Count);
            // Components are paired by index, so a copy with the right set in the wrong order
            // fails on Value.
            for (var i = 0; i < original.Components.Count; i++)
            {
                var c = Assert.IsType<Marker>(copied.Components[i]);
                Assert.NotSame(original.Components[i], c);
                Assert.Same(copied, c.Owner);
                Assert.Equal(((Marker)original.Components[i]).Value, c.Value);
                // A positive index marks a component that was brought to life in the world. The
                // template's components must still have 0 after the copy, as checked at the end.
                Assert.True(c.CreationIndex > 0);
            }
        }
        // With the root active, the child's effective state equals its own flag, so the "Grass"
        // case must give an inactive child under an active root.
        Assert.Equal(childActive, copiedChild.ActiveInHierarchy);
        // The template itself stays a template.
        Assert.All(template.Components, c => Assert.Equal(0, c.CreationIndex));
    }

    // Small copies look their originals up along a short list, larger ones in a table, and a copy
    // that grows past the list's room moves over mid-copy: every size must remap the same way.
    // A chain of objects, each holding the root, its parent's holder, its own child's node and a
    // record that points back into the chain, plus copied arrays and lists along the way.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(30)]
    public void Copies_of_every_size_point_into_themselves(int length)
    {
        var world = TestWorld.Create(out var scene);
        var outside = scene.Create("outside");
        var chain = new List<SceneObject>();
        var holders = new List<Holder>();
        for (var i = 0; i < length; i++)
        {
            // Each link is the child of the one before it, giving a single line of the given
            // length with chain[0] as the root to instantiate.
            var o = new SceneObject("link" + i, i == 0 ? null : chain[i - 1]);
            chain.Add(o);
            holders.Add(o.AddComponent(new Holder()));
        }
        // A second pass is needed because links refer forward, to the next node and to holders
        // near the far end, which exist only once the whole chain is built.
        for (var i = 0; i < length; i++)
        {
            var h = holders[i];
            h.Anything = i == 0 ? outside : holders[i - 1];
            h.Near = i + 1 < length ? chain[i + 1].Node : outside.Node;
            h.Kept.Add(chain[0]);
            h.Kept.Add(outside);
            // The index is mirrored: with length 5, link 0 holds holder 4, link 4 holds holder 0,
            // and link 2 holds itself twice. References therefore run both up and down the chain.
            h.Parts = new Component[] { holders[length - 1 - i], h };
            // Integer division picks the middle link, for example 2 for length 5 and 0 for length
            // 1. Each link gets a record of its own, all pointing at that one node.
            h.Mixed = new object?[] { new Waypoint { At = chain[length / 2].Node } };
        }

        var copy = world.Instantiate(chain[0], Vector3.Zero, Quaternion.Identity);

        var copies = new List<SceneObject>();
        copy.Walk(copies);
        Assert.Equal(length, copies.Count);
        // Relies on Walk listing parents before children, so that index i here matches link i of
        // the original. The name check in the loop confirms it.
        var copied = copies.Select(o => (Holder)o.Components[0]).ToList();
        for (var i = 0; i < length; i++)
        {
            var h = copied[i];
            Assert.Equal("link" + i, copies[i].Name);
            Assert.Same(i == 0 ? outside : copied[i - 1], h.Anything);
            Assert.Same(i + 1 < length ? copies[i + 1].Node : outside.Node, h.Near);
            Assert.Equal(new[] { copy, outside }, h.Kept);
            Assert.NotSame(holders[i].Kept, h.Kept);
            Assert.Same(copied[length - 1 - i], h.Parts[0]);
            Assert.Same(h, h.Parts[1]);
            var waypoint = Assert.IsType<Waypoint>(h.Mixed[0]);
            Assert.NotSame(holders[i].Mixed[0], waypoint);
            Assert.Same(copies[length / 2].Node, waypoint.At);
        }
        // The originals are as they were.
        Assert.Same(chain[0], holders[length - 1].Kept[0]);
        // With a single link there is no holders[1], so both sides switch together to the first
        // holder, whose Anything is the outside object.
        Assert.Same(length > 1 ? holders[0] : outside, length > 1 ? holders[1].Anything : holders[0].Anything);
    }

    // Copies into another world from a creation step: both worlds bring objects to life on the
    // same thread at once, one inside the other, and neither may lose or take the other's objects.
    private sealed class CopiesElsewhere : Behaviour
    {
        /// <summary>
        /// Static because the components are created by type alone and get no arguments; the test
        /// sets this and Into before any of them comes to life.
        /// </summary>
        public static SceneObject? Template;
        public static SceneNode? Into;
        public static readonly List<SceneObject> Made = new();

        protected override void OnCreate()
        {
            // Into doubles as a switch: while it is null, this step does nothing. The target world
            // is found through the scene of Into's owner, so Into must be in a scene.
            if (Into is { } into)
                Made.Add(into.Owner.Scene!.World.Instantiate(Template!, Vector3.One, Quaternion.Identity, into));
        }
    }

    private sealed class Marked : Behaviour
    {
        /// <summary>
        /// A count, not a flag, so that a creation step run twice is caught as well as one that was
        /// skipped.
        /// </summary>
        public int Created;

        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void A_creation_step_that_copies_into_another_world_leaves_both_worlds_whole()
    {
        var first = TestWorld.Create(out var firstScene);
        var second = TestWorld.Create(out var secondScene, seed: 2);
        var into = secondScene.Create("into");
        var template = new SceneObject("piece");
        template.AddComponent<Marked>();
        new SceneObject("part", template).AddComponent<Marked>();
        CopiesElsewhere.Template = template;
        CopiesElsewhere.Into = into.Node;
        // The list is static and keeps its entries between runs, so it must be emptied before the
        // count of three below can hold.
        CopiesElsewhere.Made.Clear();
        try
        {
            // Three copiers among plain objects, brought to life together in the first world.
            var group = new SceneObject("group");
            // Even indices 0, 2 and 4 get a copier, while all six get a marked leaf. Copying and
            // plain objects alternate, so creation in the first world must carry on properly after
            // each nested copy.
            for (var i = 0; i < 6; i++)
            {
                var o = new SceneObject("root" + i, group);
                if (i % 2 == 0)
                    o.AddComponent<CopiesElsewhere>();
                new SceneObject("leaf", o).AddComponent<Marked>();
            }
            // Adding the group is what runs the creation steps, so the statics and the whole group
            // must be ready by now. The nested copies are complete when this call returns.
            firstScene.Add(group);

            Assert.Equal(3, CopiesElsewhere.Made.Count);
            foreach (var made in CopiesElsewhere.Made)
            {
                Assert.Same(second, made.World);
                Assert.All(new[] { made, made.FindChild("part")! }, o => Assert.Equal(1, o.Get<Marked>()!.Created));
            }
            Assert.Equal(6, first.FindAll<Marked>().Count);
            Assert.All(first.FindAll<Marked>(), m => Assert.Equal(1, m.Created));
            // Three copies with two marked objects each make six, the same number as the first
            // world's six leaves. The counts alone could hide a swap, so the name checks that
            // follow look for strays in each world.
            Assert.Equal(6, second.FindAll<Marked>().Count);
            Assert.DoesNotContain(second.LiveObjects, o => o.Name.StartsWith("root", StringComparison.Ordinal));
            Assert.DoesNotContain(first.LiveObjects, o => o.Name == "piece");
        }
        finally
        {
            // Turns the copying step off again, even when an assertion fails, so a CopiesElsewhere
            // created later does not copy into this test's world.
            CopiesElsewhere.Into = null;
        }
    }
}
