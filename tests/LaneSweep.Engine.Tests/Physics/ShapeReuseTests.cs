using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// Boxes and capsules keep what they worked out from their last turn (a box's axes, a capsule's
/// up) and reuse it while the turn stays the same bit for bit, and every shape is placed over the
/// one kept from before. After any history of moves, turns, resizes, new parents and switching off
/// and on, the placed shape (and the grid's copy of it) must equal, bit for bit, the one a
/// collider placed afresh there has.
/// </summary>
public class ShapeReuseTests
{
    public enum Step { Move, Turn, TurnBack, Grow, MinusZeroTurn, ParentTurn, ParentMove, ParentGrow, SetWhereItIs, NewParent, Off, On, OffMovedOn }

    public static TheoryData<string, Step[]> Histories => new()
    {
        { "moved only", new[] { Step.Move, Step.Move, Step.Move } },
        { "turned then moved", new[] { Step.Turn, Step.Move } },
        { "moved then turned", new[] { Step.Move, Step.Turn } },
        { "turned back to its first turn", new[] { Step.Turn, Step.TurnBack, Step.Move } },
        { "grown while still", new[] { Step.Grow, Step.Move } },
        // -0 and 0 are the same turn but not the same bits: the axes are worked out again.
        { "a turn that differs only in a zero's sign", new[] { Step.MinusZeroTurn, Step.Move } },
        { "turned by its parent", new[] { Step.ParentTurn, Step.Move } },
        { "carried by its parent", new[] { Step.ParentMove, Step.ParentMove } },
        { "grown by its parent", new[] { Step.ParentGrow, Step.Move } },
        // Told it moved, but every bit is where it was: nothing to change, in the grid either.
        { "set where it already is", new[] { Step.SetWhereItIs, Step.Move, Step.SetWhereItIs } },
        { "given a new parent", new[] { Step.NewParent, Step.Move, Step.ParentMove } },
        { "switched off and on where it was", new[] { Step.Off, Step.On, Step.Move } },
        { "switched off, moved and turned, and on", new[] { Step.Move, Step.OffMovedOn, Step.Move } },
        { "switched off and on after a turn", new[] { Step.Turn, Step.Off, Step.TurnBack, Step.On } },
    };

    private static (SceneObject parent, SceneObject box, SceneObject capsule, SceneObject sphere) Build(Scene scene)
    {
        var parent = scene.Create("parent");
        parent.Node.Position = new Vector3(0.3f, 0f, -0.7f);
        var box = new SceneObject("box", parent);
        box.Node.LocalPosition = new Vector3(1.1f, 0.5f, 2.3f);
        box.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, 0.37f);
        var b = box.AddComponent<BoxCollider>();
        b.Size = new Vector3(0.7f, 0.3f, 1.9f);
        b.Center = new Vector3(0.1f, 0.05f, -0.2f);
        var capsule = new SceneObject("capsule", parent);
        capsule.Node.LocalPosition = new Vector3(-1.3f, 1f, 0.9f);
        capsule.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f)), 0.9f);
        var c = capsule.AddComponent<CapsuleCollider>();
        c.Radius = 0.45f;
        c.Height = 1.8f;
        c.Center = new Vector3(0f, 0.2f, 0.1f);
        var sphere = new SceneObject("sphere", parent);
        sphere.Node.LocalPosition = new Vector3(2.1f, 0.3f, -1.7f);
        sphere.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var s = sphere.AddComponent<SphereCollider>();
        s.Radius = 0.35f;
        s.Center = new Vector3(0.2f, 0f, -0.1f);
        // Enough still colliders far off that the first step bakes the grid: the first move of
        // each collider then takes it out of the bake, and later ones move it within the hash.
        for (var i = 0; i < 64; i++)
            scene.Sphere("still " + i, new Vector3(100f + i, 0f, 100f), 0.25f);
        return (parent, box, capsule, sphere);
    }

    private static void Apply(Step step, Scene scene, SceneObject parent, SceneObject o, Quaternion first, int n)
    {
        var node = o.Node;
        var collider = ColliderOf(o);
        switch (step)
        {
            case Step.Move: node.LocalPosition += new Vector3(0.0137f * n, 0f, -0.0291f); break;
            case Step.Turn: node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, 1.234f + n); break;
            case Step.TurnBack: node.LocalRotation = first; break;
            case Step.Grow: node.LocalScale = new Vector3(1.5f, 0.75f, 1.25f); break;
            case Step.MinusZeroTurn: node.LocalRotation = new Quaternion(-0f, 0f, -0f, 1f); break;
            case Step.ParentTurn: parent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, 0.61f); break;
            case Step.ParentMove: parent.Node.LocalPosition += new Vector3(0.25f, 0f, 0.125f); break;
            case Step.ParentGrow: parent.Node.LocalScale = new Vector3(1.25f, 2f, 0.5f); break;
            case Step.SetWhereItIs: node.LocalPosition = node.LocalPosition; break;
            case Step.NewParent:
                var other = scene.Create($"other parent of {o.Name}");
                other.Node.Position = new Vector3(-2.5f, 0.75f, 4f);
                other.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, -0.45f);
                node.SetParent(other.Node);
                break;
            case Step.Off: collider.Enabled = false; break;
            case Step.On: collider.Enabled = true; break;
            case Step.OffMovedOn:
                collider.Enabled = false;
                node.LocalPosition += new Vector3(0.5f, 0f, 0.25f);
                node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, 2.5f);
                collider.Enabled = true;
                break;
        }
    }

    private static Collider ColliderOf(SceneObject o)
        => (Collider?)o.Get<BoxCollider>() ?? (Collider?)o.Get<CapsuleCollider>() ?? o.Get<SphereCollider>()!;

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_kept_shape_equals_one_placed_afresh(string history, Step[] steps)
    {
        var world = TestWorld.Create(out var scene);
        var (parent, box, capsule, sphere) = Build(scene);
        var objects = new[] { box, capsule, sphere };
        var first = objects.Select(o => o.Node.LocalRotation).ToArray();
        world.Step(0.02f);
        for (var n = 0; n < steps.Length; n++)
        {
            for (var i = 0; i < objects.Length; i++)
                Apply(steps[n], scene, parent, objects[i], first[i], n);
            world.Step(0.02f);
            foreach (var o in objects)
            {
                var c = ColliderOf(o);
                if (c.Enabled)
                    AssertSameAsFresh(scene, c, $"{history}, {o.Name} after step {n}");
            }
        }
    }

    /// <summary>The kept shape against a twin collider made now on the same node (it has nothing kept to reuse).</summary>
    private static void AssertSameAsFresh(Scene scene, Collider kept, string when)
    {
        Collider twin = kept switch
        {
            BoxCollider b => new BoxCollider { Size = b.Size, Center = b.Center },
            CapsuleCollider c => new CapsuleCollider { Radius = c.Radius, Height = c.Height, Center = c.Center },
            SphereCollider s => new SphereCollider { Radius = s.Radius, Center = s.Center },
            _ => throw new InvalidOperationException(),
        };
        var holder = new SceneObject("twin", kept.Owner.Node.Parent!.Owner);
        holder.Node.LocalPosition = kept.Owner.Node.LocalPosition;
        holder.Node.LocalRotation = kept.Owner.Node.LocalRotation;
        holder.Node.LocalScale = kept.Owner.Node.LocalScale;
        var placedTwin = holder.AddComponent(twin);
        Assert.True(PhysicsWorld.SameShape(kept.shape, placedTwin.ComputeShape()), when);
        // Queries read the grid's own copy.
        Assert.True(PhysicsWorld.SameShape(kept.shape, kept.World!.Physics.ListedShape(kept)), when);
        // And asking the kept collider again changes nothing.
        Assert.True(PhysicsWorld.SameShape(kept.shape, kept.ComputeShape()), when);
        // Off at once (destroying waits for the frame's end); the kept collider's pairs never meet it.
        holder.SetActive(false);
    }
}
