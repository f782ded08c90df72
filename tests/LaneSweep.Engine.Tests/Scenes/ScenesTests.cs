/*
 * Drives a World through scene loads and object copies and checks which objects exist afterwards,
 * where they stand and what they refer to. A scene test registers builder callbacks, asks for a
 * load or unload and then calls Step, because the change takes effect at the end of the frame. The
 * copy tests build a template with the SceneObject constructor, which keeps it outside the world,
 * or take a live object, and hand it to Instantiate. Two private behaviours, OneOnly and Spawner,
 * record into static fields that outlive a world, so a test that relies on them resets them first.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Scenes;

public class ScenesTests
{
    /// <summary>A stand-in for a manager that must exist once: the newcomer from a reloaded scene removes itself.</summary>
    private sealed class OneOnly : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the world that set it. A test that depends on it must set it to
        /// null first, or a manager left from another world makes the new one destroy itself.
        /// </summary>
        public static OneOnly? Instance;
        public static int Created;

        protected override void OnCreate()
        {
            Created++;
            // A destroyed holder counts as no holder, so the next manager created takes its place.
            // A live holder makes the newcomer destroy its own object.
            if (Instance is null || Instance.IsDestroyed)
                Instance = this;
            else
                Owner.Destroy();
            // Runs for the newcomer as well as for the holder. For the holder it is what moves the
            // object out of "Menu", so that replacing that scene does not take the manager with
            // it.
            LiveWorld.KeepAlive(Owner);
        }
    }

    /// <summary>
    /// Builds a world that knows two scenes but has loaded neither. When a list is passed, a
    /// scene's name is added each time its builder runs, which lets a test tell a fresh build from
    /// a reuse.
    /// </summary>
    private static World MenuWorld(List<string>? built = null)
    {
        var world = new World { ThrowBehaviourErrors = true };
        world.RegisterScene("Menu", s =>
        {
            built?.Add("Menu");
            s.Create("manager").AddComponent<OneOnly>();
            s.Create("menu thing");
        });
        world.RegisterScene("Level", s =>
        {
            built?.Add("Level");
            s.Create("level thing");
        });
        return world;
    }

    [Fact]
    public void Only_one_kept_manager_survives_any_number_of_reloads()
    {
        // Other tests here load "Menu" too and may have left a live manager from their own world
        // in the static field.
        OneOnly.Instance = null;
        var world = MenuWorld();
        world.LoadScene("Menu");
        world.Step(TestWorld.Frame);
        var first = OneOnly.Instance;

        for (var i = 0; i < 5; i++)
        {
            world.LoadScene("Menu");
            world.Step(TestWorld.Frame);
            // Once the frame of the reload has ended, the newcomer is already gone.
            Assert.Single(world.FindAll<OneOnly>(includeInactive: true));
            Assert.Same(first, OneOnly.Instance);
        }
        // The survivor belongs to the kept-alive scene and no longer to "Menu", which is why five
        // replacements of "Menu" left it in place.
        Assert.Equal(world.KeptAliveScene, first!.Owner.Scene);
    }

    [Fact]
    public void Single_load_replaces_scenes_and_additive_load_adds_one()
    {
        // Receives one entry per run of a builder, in the order of the runs.
        var built = new List<string>();
        var world = MenuWorld(built);
        var menu = world.LoadScene("Menu");
        var level = world.LoadScene("Level", LoadMode.Additive);
        Assert.False(menu.IsDone);   // loads complete at the end of the frame
        world.Step(TestWorld.Frame);
        Assert.True(menu.IsDone && level.IsDone);
        Assert.Equal(new[] { "Menu", "Level" }, world.LoadedScenes.Select(s => s.Name));
        // The additive load leaves the active scene as it was, although "Level" was built last.
        Assert.Equal("Menu", world.ActiveScene!.Name);
        // Held across the next load to show that the old "Level" really goes, since the new scene
        // has the same name and the list of names alone could not tell them apart.
        var levelThing = level.Scene!.Roots.Single();

        world.LoadScene("Level");
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Level" }, world.LoadedScenes.Select(s => s.Name));
        Assert.True(levelThing.IsDestroyed);
        // The second "Level" entry shows that loading a scene again runs its builder again.
        Assert.Equal(new[] { "Menu", "Level", "Level" }, built);
    }

    /// <summary>
    /// Both behaviours count their kind from inside OnCreate. If "a" were created as soon as it was
    /// added, it would see 1 and "b" would see 2; the expected 2 and 2 need both objects in place
    /// first.
    /// </summary>
    [Fact]
    public void Objects_of_a_loaded_scene_are_created_once_the_whole_scene_is_built()
    {
        var world = new World { ThrowBehaviourErrors = true };
        var seen = new List<int>();
        world.RegisterScene("S", s =>
        {
            s.Create("a").AddComponent(new CountsSiblings { Seen = seen });
            s.Create("b").AddComponent(new CountsSiblings { Seen = seen });
        });
        world.LoadScene("S");
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { 2, 2 }, seen);
    }

    /// <summary>Notes its creation; with a template, makes copies of it under itself while being created.</summary>
    private sealed class Spawner : Behaviour
    {
        // Shared by every copy (a copy gets its own lists); only the test below makes spawners.
        public static readonly List<string> Created = new();
        /// <summary>
        /// Must be set when Copies is above zero. With Copies at 0 the loop does not run and null
        /// is fine.
        /// </summary>
        public SceneObject? Template;
        public int Copies;

        protected override void OnCreate()
        {
            // Noted before the copies are made, so a parent's name comes ahead of those of its
            // copies.
            Created.Add(Owner.Name);
            for (var i = 0; i < Copies; i++)
            {
                // The index is the world x position, so copy i stands at x = i. The copy's own
                // OnCreate has run by the time this returns, which is how nested copies come out
                // depth first.
                var copy = LiveWorld.Instantiate(Template!, new Vector3(i, 0, 0), Quaternion.Identity, Node);
                // Comes after the copy's creation, so in Created the copy appears under its
                // template's name. The copies of "a" become "a.0" and "a.1", but their leaves are
                // called "inner.0" and "inner.1", as they were named while their parent was still
                // "inner".
                copy.Name = $"{Owner.Name}.{i}";
            }
        }
    }

    [Fact]
    public void Copies_made_during_creation_come_to_life_once_each_in_order_with_their_colliders()
    {
        var world = new World { ThrowBehaviourErrors = true };
        var created = Spawner.Created;
        // The list is static and may still hold names from the other test that uses spawners.
        created.Clear();
        world.RegisterScene("S", s =>
        {
            // The template copies a spawner too: copies made inside a copy's creation nest a level deeper.
            var leaf = new SceneObject("leaf");
            leaf.AddComponent(new Spawner());
            leaf.AddComponent<LaneSweep.Engine.Physics.BoxCollider>();
            var inner = new SceneObject("inner");
            inner.AddComponent(new Spawner { Template = leaf, Copies = 2 });
            inner.AddComponent<LaneSweep.Engine.Physics.BoxCollider>();
            // Gives one "a", two inner copies, two leaves under each of those and one "b": 1 + 2 +
            // 4 + 1 = 8 spawners. The templates themselves stay out of the world and add neither
            // spawners nor colliders.
            s.Create("a").AddComponent(new Spawner { Template = inner, Copies = 2 });
            s.Create("b").AddComponent(new Spawner());
        });
        world.LoadScene("S");
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "a", "inner", "leaf", "leaf", "inner", "leaf", "leaf", "b" }, created.Select(n => n.Split('.')[0]));
        var spawners = world.FindAll<Spawner>();
        Assert.Equal(8, spawners.Count);
        // A spawner created twice or sharing an index with another would make the distinct count
        // smaller than 8.
        Assert.Equal(spawners.Count, spawners.Select(sp => sp.CreationIndex).Distinct().Count());
        // Two inner copies and four leaves, each with its collider in the physics world.
        Assert.Equal(6, world.Physics.ColliderCount);
    }

    // Either side of the tables' first sizes, so a level both fits and outgrows them.
    [Theory]
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(300)]
    public void A_level_replaced_by_itself_has_exactly_its_objects_in_order_and_every_collider_found(int copies)
    {
        var world = new World { ThrowBehaviourErrors = true };
        Spawner.Created.Clear();
        world.RegisterScene("Field", s =>
        {
            var piece = new SceneObject("piece");
            piece.AddComponent<LaneSweep.Engine.Physics.BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            // A child at the piece's own origin, so the two boxes of a copy lie on top of each
            // other and one small sphere touches both.
            new SceneObject("stalk", piece).AddComponent<LaneSweep.Engine.Physics.BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            s.Create("field").AddComponent(new Spawner { Template = piece, Copies = copies });
        });
        // Has room for more than the two expected hits, so that a stray third collider raises the
        // count instead of being cut off.
        var found = new LaneSweep.Engine.Physics.Collider[4];
        // The second pass replaces the level with itself. Objects or colliders left from the first
        // pass would then show up as extra names or a doubled count.
        for (var load = 0; load < 2; load++)
        {
            world.LoadScene("Field");
            world.Step(TestWorld.Frame);

            var names = world.LiveObjects.Where(o => !o.IsDestroyed && o.Scene?.Name == "Field").Select(o => o.Name).ToList();
            // The parent comes first, then each copy followed by its child. Two copies give field,
            // field.0, stalk, field.1, stalk.
            var expected = new List<string> { "field" };
            for (var i = 0; i < copies; i++)
                expected.AddRange(new[] { $"field.{i}", "stalk" });
            Assert.Equal(expected, names);
            Assert.Equal(2 * copies, world.Physics.ColliderCount);
            // Each copy stands at x = i: both of its boxes, and nothing else, are found there.
            for (var i = 0; i < copies; i++)
                Assert.Equal(2, world.Physics.OverlapSphere(new Vector3(i, 0, 0), 0.1f, LayerMask.Everything, found));
        }
    }

    private sealed class CountsSiblings : Behaviour
    {
        public List<int> Seen = new();
        /// <summary>
        /// Searches the world from inside creation, so the number shows how many siblings could
        /// already be found at that moment.
        /// </summary>
        protected override void OnCreate() => Seen.Add(LiveWorld.FindAll<CountsSiblings>().Count);
    }

    /// <summary>
    /// The failure is reported through the load handle and the log, not by an exception. "Menu"
    /// stays loaded even though a successful load in this mode would have replaced it.
    /// </summary>
    [Fact]
    public void Loading_an_unregistered_scene_is_logged_and_loads_nothing()
    {
        var world = MenuWorld();
        world.LoadScene("Menu");
        world.Step(TestWorld.Frame);
        var load = world.LoadScene("Nowhere");
        world.Step(TestWorld.Frame);
        Assert.True(load.IsDone);
        Assert.Contains("Nowhere", load.Error);
        Assert.True(world.Log.Contains("cannot load scene 'Nowhere'"));
        Assert.Equal(new[] { "Menu" }, world.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Unload_removes_one_scene()
    {
        var world = MenuWorld();
        world.LoadScene("Menu");
        world.LoadScene("Level", LoadMode.Additive);
        world.Step(TestWorld.Frame);
        world.UnloadScene("Level");
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "Menu" }, world.LoadedScenes.Select(s => s.Name));
    }

    // ----- copies -----

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// The fields cover the kinds of reference a copy has to deal with: into the template's own
        /// tree, to things outside it, inside a list, inside a nested record and inside a delegate.
        /// </summary>
        public SceneObject? Self;
        public SceneNode? ChildNode;
        public Holder? Sibling;
        /// <summary>
        /// Points at an object that is not part of the template, so the copy keeps the same
        /// reference.
        /// </summary>
        public SceneObject? Outside;
        public object? Asset;
        public List<SceneNode> Nodes = new();
        public Record Data = new();
        /// <summary>
        /// Set to the holder's own Hit method. The copy's delegate must be bound to the copy, or
        /// calling it would raise the template's counter.
        /// </summary>
        public Action? Callback;
        public int Calls;

        public void Hit() => Calls++;
    }

    /// <summary>
    /// The attribute is what sets this class apart from the plain object in Asset: a copy gets its
    /// own Record with the references inside redirected, while Asset stays shared.
    /// </summary>
    [CopiedByValue]
    private sealed class Record
    {
        public SceneNode? Point;
        public List<SceneNode> Points = new();
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_shares_everything_else()
    {
        var world = TestWorld.Create(out var scene);
        var outside = scene.Create("outside");
        var asset = new object();

        var template = new SceneObject("racer");
        var child = new SceneObject("hat", template);
        child.Node.LocalPosition = new Vector3(0, 2, 0);
        var holder = template.AddComponent(new Holder());
        var sibling = child.AddComponent(new Holder());
        holder.Self = template;
        holder.ChildNode = child.Node;
        holder.Sibling = sibling;
        holder.Outside = outside;
        holder.Asset = asset;
        holder.Nodes.Add(child.Node);
        holder.Nodes.Add(outside.Node);
        holder.Data.Point = child.Node;
        holder.Data.Points.Add(child.Node);
        holder.Callback = holder.Hit;

        var copy = world.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var h = copy.Get<Holder>()!;
        var copiedChild = copy.FindChild("hat")!;

        Assert.NotSame(holder, h);
        Assert.Same(copy, h.Self);
        Assert.Same(copiedChild.Node, h.ChildNode);
        Assert.Same(copiedChild.Get<Holder>(), h.Sibling);
        Assert.Same(outside, h.Outside);
        Assert.Same(asset, h.Asset);
        Assert.NotSame(holder.Nodes, h.Nodes);
        // One list mixes both rules: the entry for the hat is redirected to the copied hat, and
        // the entry for the outside node is kept.
        Assert.Equal(new[] { copiedChild.Node, outside.Node }, h.Nodes);
        Assert.NotSame(holder.Data, h.Data);
        Assert.Same(copiedChild.Node, h.Data.Point);
        Assert.Same(copiedChild.Node, h.Data.Points[0]);
        h.Callback!();
        Assert.Equal((0, 1), (holder.Calls, h.Calls));

        // The template itself is untouched and still outside the world.
        Assert.Same(template, holder.Self);
        Assert.Null(template.Scene);
        // The copy's root stands at (10, 0, 0) and the hat keeps its local offset (0, 2, 0), which
        // adds up to (10, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), copiedChild.Node.Position);
    }

    [Fact]
    public void A_copy_can_go_under_a_parent_at_a_world_placement()
    {
        var world = TestWorld.Create(out var scene);
        var parent = scene.Create("parent");
        parent.Node.Position = new Vector3(5, 0, 0);
        var template = new SceneObject("item");
        // The placement is given in world space. With the parent at (5, 0, 0), a copy asked for at
        // (6, 1, 0) gets the local position (1, 1, 0).
        var copy = world.Instantiate(template, new Vector3(6, 1, 0), EulerAngles.ToQuaternion(0, 90, 0), parent.Node);
        Assert.Same(parent, copy.Parent);
        Assert.Same(scene, copy.Scene);
        AssertClose(new Vector3(1, 1, 0), copy.Node.LocalPosition);
        AssertClose(new Vector3(0, 90, 0), copy.Node.EulerAnglesDegrees);
    }

    /// <summary>What happens between two copies put under a parent.</summary>
    public enum BetweenCopies
    {
        Nothing,
        ParentMoved,
        ParentTurnedAndScaled,
        GrandparentMoved,
        ParentMovedAndBack,
        OtherParent,
    }

    /// <summary>
    /// The first copy is made before the change and the second after it, both for the same world
    /// placement. Anything worked out from the parent's old placement and used again would put the
    /// second copy in the wrong spot.
    /// </summary>
    [Theory]
    [InlineData(BetweenCopies.Nothing)]
    [InlineData(BetweenCopies.ParentMoved)]
    [InlineData(BetweenCopies.ParentTurnedAndScaled)]
    [InlineData(BetweenCopies.GrandparentMoved)]
    [InlineData(BetweenCopies.ParentMovedAndBack)]
    [InlineData(BetweenCopies.OtherParent)]
    public void Each_copy_under_a_parent_lands_where_asked_after_any_move_of_the_parent(BetweenCopies between)
    {
        var world = TestWorld.Create(out var scene);
        var grandparent = scene.Create("row");
        var parent = scene.Create("strip");
        parent.Node.SetParent(grandparent.Node);
        parent.Node.Position = new Vector3(3, 0, 1);
        parent.Node.EulerAnglesDegrees = new Vector3(0, 30, 0);
        var other = scene.Create("other strip");
        other.Node.Position = new Vector3(-7, 2, 0);
        var template = new SceneObject("tuft");
        var at = new Vector3(4.25f, 0.5f, -2f);
        var facing = EulerAngles.ToQuaternion(0, 75, 0);

        var first = world.Instantiate(template, at, facing, parent.Node);
        var under = parent.Node;
        switch (between)
        {
            case BetweenCopies.ParentMoved:
                parent.Node.LocalPosition += new Vector3(0.5f, 0, 0);
                break;
            case BetweenCopies.ParentTurnedAndScaled:
                parent.Node.LocalEulerAngles = new Vector3(0, 120, 0);
                parent.Node.LocalScale = new Vector3(2, 1, 0.5f);
                break;
            case BetweenCopies.GrandparentMoved:
                grandparent.Node.LocalPosition = new Vector3(0, 0, 9);
                break;
            case BetweenCopies.ParentMovedAndBack:
                var was = parent.Node.LocalPosition;
                parent.Node.LocalPosition = was + new Vector3(1, 0, 0);
                // Reads the world matrix between the two moves, so that it is asked for while the
                // parent stands one unit along. The parent ends two units along, where that matrix
                // no longer holds.
                _ = parent.Node.LocalToWorld;
                parent.Node.LocalPosition = was + new Vector3(2, 0, 0);
                break;
            case BetweenCopies.OtherParent:
                under = other.Node;
                break;
        }
        var second = world.Instantiate(template, at, facing, under);

        // Bit for bit what the world placement setters give a plain child of the same parent.
        var plain = scene.Create("plain");
        // Keeps the local values as they are, because the next line sets the placement anyway.
        plain.Node.SetParent(under, keepWorldPlacement: false);
        plain.Node.SetWorldPlacement(at, facing);
        Assert.Equal(plain.Node.LocalPosition, second.Node.LocalPosition);
        Assert.Equal(plain.Node.LocalRotation, second.Node.LocalRotation);
        AssertClose(at, second.Node.Position);
        // In these cases the first copy was carried along with its parent and has left the
        // requested spot, which the second copy now holds. In the two excluded cases the first
        // copy's parent did not move, so both copies share the spot.
        if (between != BetweenCopies.Nothing && between != BetweenCopies.OtherParent)
            Assert.NotEqual(first.Node.Position, second.Node.Position);
    }

    [Fact]
    public void Copying_a_live_object_starts_the_copy_afresh()
    {
        var world = TestWorld.Create(out var scene);
        var original = scene.Create("o");
        var r = original.AddComponent(new Recorder());
        world.Step(0.02f);
        // The copy's journal starts with the entries copied from the original. This count is used
        // to skip them and look at what the copy went through itself.
        var before = r.Journal.Count;
        var copy = world.Instantiate(original);
        var rc = copy.Get<Recorder>()!;
        Assert.NotSame(r.Journal, rc.Journal);
        world.Step(0.02f);
        // The copy keeps the copied values but lives its own life from creation on.
        Assert.Equal(new[] { "r.create", "r.enabled", "r.start", "r.physics" }, rc.Journal.Skip(before).Take(4));
        // Making and starting the copy must not start the original a second time.
        Assert.Single(r.Journal, "r.start");
    }

    /// <summary>
    /// Compares by distance, strictly below the tolerance, for results that pass through rotations
    /// and may be off by rounding. A NaN in either vector fails the check, since no comparison with
    /// NaN is true.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}
