using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// The physics keeps each collider's placed shape and body between steps and refreshes only
/// what moved. These cases change the hierarchy, the bodies and the colliders in the ways play
/// does and check after every step that what was kept matches what a fresh look would find.
/// </summary>
public class SyncTests
{
    public enum Script
    {
        ReparentedUnderOtherBody,
        ParentReparentedUnderOtherBody,
        MovingColliderTakenUpByBody,
        MovingColliderLetGo,
        BodyAddedAbove,
        BodySwitchedOffAbove,
        BodyDestroyedAbove,
        ColliderAddedToMovingNode,
        ColliderOffAndOnWhileMoving,
        TakenUpByBodyWhileOff,
        BodyAddedAboveWhileOff,
        BodyDestroyedAboveWhileOff,
        TwoCollidersOnOneNode,
        ChildMovedByParent,
    }

    public static TheoryData<Script> Scripts => new(Enum.GetValues<Script>());

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Kept_shapes_and_bodies_match_a_fresh_look_every_step(Script script)
    {
        var world = TestWorld.Create(out var scene);
        // Two racers driving along X, far enough apart that they never touch.
        var red = scene.Racer("red", new Vector3(0, 1, 0));
        var blue = scene.Racer("blue", new Vector3(0, 1, 10));
        red.Get<Body>()!.Velocity = new Vector3(5, 0, 0);
        blue.Get<Body>()!.Velocity = new Vector3(5, 0, 0);
        // A loose blade (no body) hung under a plain holder object, beside red.
        var holder = scene.Create("holder");
        holder.Node.Position = new Vector3(0, 1, 3);
        var blade = scene.Box("blade", new Vector3(0, 1, 4), new Vector3(1, 0.2f, 1), trigger: true, parent: holder);
        var second = new SceneObject("second", red);
        var carrier = scene.Create("carrier");

        for (var step = 0; step < 8; step++)
        {
            // Code moves the holder a little every step, so its blade's node is always moving.
            holder.Node.Position += new Vector3(0.1f, 0, 0);
            switch (script, step)
            {
                case (Script.ReparentedUnderOtherBody, 0):
                    blade.Node.SetParent(red.Node);
                    break;
                case (Script.ReparentedUnderOtherBody, 3):
                    blade.Node.SetParent(blue.Node, keepWorldPlacement: false);
                    break;
                case (Script.ParentReparentedUnderOtherBody, 0):
                    holder.Node.SetParent(red.Node);
                    break;
                case (Script.ParentReparentedUnderOtherBody, 3):
                    // The blade's own parent is unchanged: only the change higher up tells.
                    holder.Node.SetParent(blue.Node);
                    break;
                case (Script.MovingColliderTakenUpByBody, 3):
                    holder.Node.SetParent(red.Node);
                    break;
                case (Script.MovingColliderLetGo, 0):
                    holder.Node.SetParent(red.Node);
                    break;
                case (Script.MovingColliderLetGo, 3):
                    holder.Node.SetParent(null);
                    break;
                case (Script.BodyAddedAbove, 3):
                    holder.AddComponent<Body>().IsKinematic = true;
                    break;
                case (Script.BodySwitchedOffAbove, 0):
                    holder.Node.SetParent(red.Node);
                    break;
                case (Script.BodySwitchedOffAbove, 3):
                    // A switched-off body keeps its colliders.
                    red.Get<Body>()!.Enabled = false;
                    break;
                case (Script.BodySwitchedOffAbove, 5):
                    red.Get<Body>()!.Enabled = true;
                    break;
                case (Script.BodyDestroyedAbove, 0):
                    carrier.AddComponent<Body>().IsKinematic = true;
                    holder.Node.SetParent(carrier.Node);
                    break;
                case (Script.BodyDestroyedAbove, 3):
                    // The carrier goes with its body; the holder is taken off it first and stays with red.
                    holder.Node.SetParent(red.Node);
                    carrier.Destroy();
                    break;
                case (Script.ColliderAddedToMovingNode, 3):
                    second.AddComponent<SphereCollider>().Radius = 0.3f;
                    break;
                case (Script.ColliderOffAndOnWhileMoving, 0):
                    holder.Node.SetParent(red.Node);
                    break;
                case (Script.ColliderOffAndOnWhileMoving, 2):
                    blade.Get<BoxCollider>()!.Enabled = false;
                    break;
                case (Script.ColliderOffAndOnWhileMoving, 4):
                    blade.Get<BoxCollider>()!.Enabled = true;
                    break;
                case (Script.TakenUpByBodyWhileOff, 1):
                case (Script.BodyAddedAboveWhileOff, 1):
                case (Script.BodyDestroyedAboveWhileOff, 1):
                    blade.Get<BoxCollider>()!.Enabled = false;
                    break;
                case (Script.TakenUpByBodyWhileOff, 2):
                    holder.Node.SetParent(red.Node);
                    break;
                case (Script.BodyAddedAboveWhileOff, 2):
                    holder.AddComponent<Body>().IsKinematic = true;
                    break;
                case (Script.BodyDestroyedAboveWhileOff, 0):
                    blade.Node.SetParent(carrier.Node);
                    holder.Node.SetParent(carrier.Node);
                    carrier.AddComponent<Body>().IsKinematic = true;
                    holder.AddComponent<Body>().IsKinematic = true;
                    break;
                case (Script.BodyDestroyedAboveWhileOff, 2):
                    // Off, the blade is hung under the holder's body, then under the carrier's as the holder goes.
                    blade.Node.SetParent(holder.Node);
                    break;
                case (Script.BodyDestroyedAboveWhileOff, 3):
                    blade.Node.SetParent(carrier.Node);
                    holder.Destroy();
                    break;
                case (Script.TakenUpByBodyWhileOff, 4):
                case (Script.BodyAddedAboveWhileOff, 4):
                case (Script.BodyDestroyedAboveWhileOff, 5):
                    blade.Get<BoxCollider>()!.Enabled = true;
                    break;
                case (Script.TwoCollidersOnOneNode, 0):
                    blade.AddComponent<SphereCollider>().Radius = 0.4f;
                    break;
                case (Script.TwoCollidersOnOneNode, 3):
                    blade.Node.SetParent(red.Node);
                    break;
                case (Script.ChildMovedByParent, 2):
                    // A turn of the holder swings the blade round it.
                    holder.Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, 1f);
                    break;
            }
            world.Step(0.02f);
            AssertKeptMatchesFresh(world.Physics, scene, $"{script}, step {step}");
        }
    }

    private static void AssertKeptMatchesFresh(PhysicsWorld physics, Scene scene, string when)
    {
        var colliders = new List<Collider>();
        foreach (var root in scene.Roots)
            root.GetAllInChildren(colliders);
        var found = new Collider[16];
        foreach (var c in colliders)
        {
            if (!c.IsOnAndActive)
                continue;
            var fresh = c.Bounds;
            // A query brings the physics up to date first, so it comes before reading what it kept.
            var n = physics.OverlapSphere((fresh.Min + fresh.Max) * 0.5f, 0.01f, LayerMask.Everything, found);
            Assert.True(Array.IndexOf(found, c, 0, n) >= 0, $"{when}: {c} is not found where it is");
            Assert.True(c.shape.Min == fresh.Min && c.shape.Max == fresh.Max, $"{when}: {c} is kept at {c.shape.Min}..{c.shape.Max}, placed at {fresh.Min}..{fresh.Max}");
            Assert.True(ReferenceEquals(c.body, c.Body), $"{when}: {c} is kept with body {c.body}, belongs to {c.Body}");
            if (c.Body is { } b)
                Assert.True(b.state!.Colliders.Contains(c), $"{when}: {b} does not list {c}");
        }
    }
}

/// <summary>A refreshed shape counts as unchanged (its pairs carry over) only when every bit of it is the same.</summary>
public class SameShapeTests
{
    private static WorldShape Sample() => new()
    {
        Kind = ShapeKind.Box,
        Center = new Vector3(1, 2, 3),
        AxisX = Vector3.UnitX,
        AxisY = Axes.Up,
        AxisZ = Vector3.UnitZ,
        Half = new Vector3(0.5f, 0.25f, 0.75f),
        Rotation = Quaternion.Identity,
        P0 = new Vector3(4, 5, 6),
        P1 = new Vector3(7, 8, 9),
        Radius = 0.5f,
        Min = new Vector3(0.5f, 1.75f, 2.25f),
        Max = new Vector3(1.5f, 2.25f, 3.75f),
    };

    public static TheoryData<string> Changes => new("Kind", "Center", "AxisX", "AxisY", "AxisZ", "Half", "Rotation", "P0", "P1", "Radius", "Min", "Max.Z", "Minus zero");

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_changed_bit_makes_a_different_shape(string change)
    {
        var a = Sample();
        var b = Sample();
        Assert.True(PhysicsWorld.SameShape(a, b));
        switch (change)
        {
            case "Kind": b.Kind = ShapeKind.Sphere; break;
            case "Center": b.Center.X += 1e-6f; break;
            case "AxisX": b.AxisX.Y = 1e-7f; break;
            case "AxisY": b.AxisY.Z = 1e-7f; break;
            case "AxisZ": b.AxisZ.X = 1e-7f; break;
            case "Half": b.Half.Y = 0.3f; break;
            case "Rotation": b.Rotation.W = 0.999f; break;
            case "P0": b.P0.Z = 6.5f; break;
            case "P1": b.P1.X = 7.5f; break;
            case "Radius": b.Radius = 0.51f; break;
            case "Min": b.Min.X = 0.4f; break;
            // The very last float of the shape.
            case "Max.Z": b.Max.Z = 3.7500002f; break;
            case "Minus zero": a.P0.X = 0f; b.P0.X = -0f; break;
        }
        Assert.False(PhysicsWorld.SameShape(a, b));
    }

    [Fact]
    public void A_NaN_equals_itself()
    {
        var a = Sample();
        a.Center = new Vector3(float.NaN, 0, 0);
        var b = a;
        Assert.True(PhysicsWorld.SameShape(a, b));
    }
}
