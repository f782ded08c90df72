/*
 * Puts bodies and walls into a fresh world, advances it in steps of 0.02 and checks where the
 * bodies end up. Tests take a scene from TestWorld.Create, fill it with the fixture's Box and
 * Racer helpers or with Mover, then compare node positions with values worked out from wall faces
 * and radii. Where a test runs many steps, it sets the velocity again before each one, so a step
 * starts at full speed whatever the last contact did to it. Nothing is shared between tests, as
 * each builds its own world.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

public class ContactTests
{
    public enum Shape { Capsule, Sphere, Box }

    /// <summary>
    /// Whatever the shape, the body reaches exactly radius ahead of its centre along z, so one
    /// formula gives the stopping place for all three. Height and turning are locked, which keeps
    /// the box's front face square to the wall.
    /// </summary>
    private static SceneObject Mover(Scene scene, Shape shape, Vector3 at, float radius)
    {
        var o = scene.Create("mover");
        o.Node.Position = at;
        var body = o.AddComponent<Body>();
        body.Locks = BodyLocks.PositionY | BodyLocks.Rotation;
        switch (shape)
        {
            case Shape.Capsule:
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = radius;
                cap.Height = 2f;
                break;
            case Shape.Sphere:
                o.AddComponent<SphereCollider>().Radius = radius;
                break;
            default:
                // Size is the full extent, so twice the radius puts the faces one radius from the
                // centre.
                o.AddComponent<BoxCollider>().Size = new Vector3(radius * 2f);
                break;
        }
        return o;
    }

    /// <summary>
    /// The wall fills z from 2.9 to 3.1. At speed 15 a step covers 0.3 and at 40 it covers 0.8,
    /// more than the wall's 0.2, so a body checked only where its steps end could land beyond the
    /// wall without touching it.
    /// </summary>
    [Theory]
    [InlineData(Shape.Capsule, 15f, 0.5f)]
    [InlineData(Shape.Capsule, 15f, 0.05f)]
    [InlineData(Shape.Sphere, 15f, 0.05f)]
    [InlineData(Shape.Box, 15f, 0.05f)]
    [InlineData(Shape.Sphere, 40f, 0.1f)]
    public void A_fast_body_does_not_pass_through_a_thin_wall(Shape shape, float speed, float radius)
    {
        var world = TestWorld.Create(out var scene);
        scene.Box("wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.2f));
        var mover = Mover(scene, shape, new Vector3(0, 1, 0), radius);
        var body = mover.Get<Body>()!;

        // Unhindered, 50 steps at speed 15 would cover 15 units, so the body has ample time to
        // arrive and keep pressing.
        for (var i = 0; i < 50; i++)
        {
            body.Velocity = new Vector3(0, 0, speed);
            world.Step(0.02f);
        }

        var z = mover.Node.Position.Z;
        // The centre should rest one radius short of the near face. For radius 0.05 that is 2.85,
        // and the two checks accept 2.80 to 2.851: hardly any sinking in, but a small gap.
        Assert.True(z <= 2.9f - radius + 1e-3f, $"the body got to z = {z}");
        Assert.True(z >= 2.9f - radius - 0.05f, $"the body stopped early at z = {z}");
    }

    [Fact]
    public void A_blocker_made_a_trigger_lets_a_steering_body_through_on_the_next_step()
    {
        var world = TestWorld.Create(out var scene);
        var blocker = scene.Box("blocker", new Vector3(0, 1, 2), new Vector3(4, 2, 0.5f));
        var racer = scene.Racer("racer", new Vector3(0, 1, 0));
        var body = racer.Get<Body>()!;
        for (var i = 0; i < 30; i++)
        {
            body.Velocity = new Vector3(0, 0, 5);
            world.Step(0.02f);
        }
        var held = racer.Node.Position.Z;
        // The blocker's near face is at 2 - 0.25 = 1.75 and the racer's radius is 0.5, so it is
        // held at 1.25, although 30 free steps of 0.1 would have taken it to 3.
        Assert.Equal(1.75f - 0.5f, held, 2);

        blocker.Get<BoxCollider>()!.IsTrigger = true;
        body.Velocity = new Vector3(0, 0, 5);
        world.Step(0.02f);

        // One full step of 5 * 0.02 = 0.1 must come through at once; a contact still remembered
        // from the step before would shorten it.
        Assert.Equal(held + 0.1f, racer.Node.Position.Z, 4);
    }

    /// <summary>
    /// Speed 50 for one step of 0.02 is exactly 1 unit, so each expected value reads as 1 for a
    /// free axis and 0 for a locked one.
    /// </summary>
    [Theory]
    [InlineData(BodyLocks.None, 1f, 1f, 1f)]
    [InlineData(BodyLocks.PositionX, 0f, 1f, 1f)]
    [InlineData(BodyLocks.PositionY | BodyLocks.Rotation, 1f, 0f, 1f)]
    [InlineData(BodyLocks.PositionZ, 1f, 1f, 0f)]
    [InlineData(BodyLocks.Position, 0f, 0f, 0f)]
    public void Locked_axes_do_not_move(BodyLocks locks, float x, float y, float z)
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("b");
        var body = o.AddComponent<Body>();
        body.Locks = locks;
        o.AddComponent<SphereCollider>();
        body.Velocity = new Vector3(50, 50, 50);

        world.Step(0.02f);

        var p = o.Node.Position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
        // Locks hold back the movement only: the stored velocity keeps its parts along locked
        // axes.
        Assert.Equal(new Vector3(50, 50, 50), body.Velocity);
    }

    [Fact]
    public void A_frozen_body_stays_put_and_is_solid_to_others()
    {
        var world = TestWorld.Create(out var scene);
        var frozen = scene.Racer("frozen", new Vector3(0, 1, 2));
        var fb = frozen.Get<Body>()!;
        fb.IsKinematic = true;
        fb.Locks = BodyLocks.All;
        // This velocity must have no effect; if it did, the frozen racer would move 0.2 towards
        // the other in each step.
        fb.Velocity = new Vector3(0, 0, -10);
        var racer = scene.Racer("racer", new Vector3(0, 1, 0));
        var rb = racer.Get<Body>()!;

        for (var i = 0; i < 20; i++)
        {
            rb.Velocity = new Vector3(0, 0, 5);
            world.Step(0.02f);
        }

        Assert.Equal(new Vector3(0, 1, 2), frozen.Node.Position);
        // Two radii of 0.5 keep the centres 1 apart, so the racer stops at 2 - 1 = 1, where 20
        // free steps would have reached 2.
        Assert.Equal(1f, racer.Node.Position.Z, 2);
    }

    [Fact]
    public void Push_out_respects_locks()
    {
        var world = TestWorld.Create(out var scene);
        // The wall overlaps the body along x; x is locked, so it may only be pushed along z.
        scene.Box("wall", new Vector3(0.6f, 1, 0), new Vector3(0.5f, 2, 0.5f));
        var o = scene.Create("b");
        o.Node.Position = new Vector3(0, 1, 0);
        var body = o.AddComponent<Body>();
        body.Locks = BodyLocks.PositionX | BodyLocks.PositionY;
        o.AddComponent<SphereCollider>().Radius = 0.5f;

        world.Step(0.02f);

        // Compared without tolerance, since a locked axis may not take even a rounding-sized share
        // of the push.
        Assert.Equal(0f, o.Node.Position.X);
        Assert.Equal(1f, o.Node.Position.Y);
    }

    [Fact]
    public void Racers_bump_each_other_apart_half_each()
    {
        var world = TestWorld.Create(out var scene);
        var a = scene.Racer("a", new Vector3(-0.4f, 1, 0));
        var b = scene.Racer("b", new Vector3(0.4f, 1, 0));

        world.Step(0.02f);

        // The centres start 0.8 apart and the radii add up to 1, so the overlap is 0.2. Each body
        // gives way by 0.1 within the single step, from 0.4 to 0.5 either side.
        Assert.Equal(-0.5f, a.Node.Position.X, 3);
        Assert.Equal(0.5f, b.Node.Position.X, 3);
        Assert.Equal(1f, a.Node.Position.Y);
    }

    [Fact]
    public void A_trigger_child_does_not_push_and_a_body_ignores_its_own_colliders()
    {
        var world = TestWorld.Create(out var scene);
        var racer = scene.Racer("racer", new Vector3(0, 1, 0));
        // A solid child overlapping the racer's own capsule, and a trigger one overlapping a wall.
        scene.Box("bumper", new Vector3(0, 1, 0.3f), Vector3.One, parent: racer);
        scene.Box("blade", new Vector3(0, 1, 1.5f), Vector3.One, trigger: true, parent: racer);
        scene.Box("wall", new Vector3(0, 1, 2.2f), new Vector3(4, 2, 0.2f));

        world.Step(0.02f);

        // The racer has no velocity, so any change here could only come from a push.
        Assert.Equal(new Vector3(0, 1, 0), racer.Node.Position);
    }

    [Fact]
    public void A_moving_body_slides_along_a_wall()
    {
        var world = TestWorld.Create(out var scene);
        scene.Box("wall", new Vector3(0, 1, 1), new Vector3(20, 2, 0.2f));
        var racer = scene.Racer("racer", new Vector3(0, 1, 0.3f), radius: 0.5f);
        var body = racer.Get<Body>()!;

        for (var i = 0; i < 10; i++)
        {
            body.Velocity = new Vector3(3, 0, 3);
            world.Step(0.02f);
        }

        // The near face is at 0.9, so the centre stops at 0.4. Along x nothing is lost to the
        // contact: 10 steps of 3 * 0.02 give the full 0.6.
        Assert.Equal(0.4f, racer.Node.Position.Z, 2);
        Assert.Equal(0.6f, racer.Node.Position.X, 2);
    }

    /// <summary>
    /// A racer put down where two walls overlap, one of them turned: pushed out of either first,
    /// it ends at a different place. Whether the walls' listings are baked, the first was set in
    /// place again by code (and listed afresh) or many far colliders force a bake, it ends at the
    /// same place, bit for bit: contacts resolve in the order the colliders joined, not the grid's.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 300)]
    [InlineData(true, 300)]
    public void Contacts_resolve_in_the_same_order_whatever_the_grid_holds(bool firstWallPlacedAgain, int filler)
    {
        // The plain run is the yardstick, and the comparison has no tolerance. With false and 0
        // both runs are alike, which checks that the result repeats.
        Assert.Equal(CornerEnd(false, 0), CornerEnd(firstWallPlacedAgain, filler));
    }

    /// <summary>
    /// The walls go through one step before the racer exists, so they are already known to the
    /// world when it is put down. Only the second step can move it.
    /// </summary>
    private static Vector3 CornerEnd(bool firstWallPlacedAgain, int filler)
    {
        var world = TestWorld.Create(out var scene);
        var first = scene.Box("wall a", new Vector3(1, 1, 0), new Vector3(1, 2, 4));
        var second = scene.Box("wall b", new Vector3(0, 1, 1.2f), new Vector3(4, 2, 1));
        second.Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, 0.5f);
        // The far boxes stand 3 apart in rows of 20, starting at x = z = 100. Being 1 wide, they
        // touch neither each other nor the racer and only add to the number of colliders.
        for (var i = 0; i < filler; i++)
            scene.Box($"far {i}", new Vector3(100 + (i % 20) * 3, 1, 100 + i / 20 * 3), new Vector3(1, 1, 1));
        world.Step(0.02f);
        if (firstWallPlacedAgain)
            first.Node.Position = first.Node.Position;
        var racer = scene.Racer("racer", new Vector3(0.6f, 1, 0.2f), radius: 0.5f);
        world.Step(0.02f);
        return racer.Node.Position;
    }

    [Fact]
    public void Rotated_walls_block_too()
    {
        var world = TestWorld.Create(out var scene);
        var wall = scene.Box("wall", new Vector3(0, 1, 3), new Vector3(40, 2, 0.2f));
        wall.Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, FloatMath.PI / 4f);
        var racer = scene.Racer("racer", new Vector3(0, 1, 0), radius: 0.3f);
        var body = racer.Get<Body>()!;

        for (var i = 0; i < 60; i++)
        {
            body.Velocity = new Vector3(0, 0, 15);
            world.Step(0.02f);
        }

        // The wall's centre line is z = 3 - x; the racer slides along its near side.
        var p = racer.Node.Position;
        // Being past the centre line would mean having got through. Held properly, the racer stays
        // well short of it: half the thickness plus the radius is 0.4, so x + z stays near 3 - 0.4
        // * 1.414 = 2.43.
        Assert.True(p.Z + p.X < 3f, $"got through to {p}");
        // The push is straight along z, so x can only fall if the turned face deflects the racer;
        // one that merely stuck would stay near x = 0.
        Assert.True(p.X < -1f, $"did not slide: {p}");
    }
}
