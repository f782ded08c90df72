/*
 * Moves colliders about a small hierarchy over several world steps and compares the body each live
 * collider has stored with the one its Body property reports. A Move value selects a script, and
 * the switch on move and step plays one part of it before the world steps. AssertKeptBodies then
 * checks the whole scene, and a table at the end names the body the script must lead to. That last
 * check matters because the stored and the reported body could agree and still both be wrong.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;
using LaneSweep.Engine.Tests.Physics;

namespace LaneSweep.Engine.Tests.Scenes;

/// <summary>
/// A collider keeps the body it found until a move in the hierarchy could change the answer.
/// Moves of objects without a live collider below them do not count as such; these cases move
/// colliders in the ways that must still count and check the body kept after every step.
/// </summary>
public class BodyAfterMoveTests
{
    /// <summary>
    /// The names tell what is moved and in which state. The switched-off cases move a collider
    /// while it isn't live, so the change has to be noticed when it is switched on again.
    /// </summary>
    public enum Move
    {
        GrandchildCarriedUnderBody,
        SwitchedOffChildCarriedUnderBody,
        SwitchedOffChildCarriedOffBody,
        CopyOfLiveColliderPutUnderOtherBody,
        CopyOfLiveColliderPutAtTopLevel,
        PlainObjectsMovedAboveCollider,
        BodySwitchedOffThenOneGivenAboveABodilessCollider,
    }

    public static TheoryData<Move> Moves => new(Enum.GetValues<Move>());

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_collider_keeps_the_body_a_fresh_look_finds(Move move)
    {
        var world = TestWorld.Create(out var scene);
        var red = scene.Racer("red", new Vector3(0, 1, 0));
        var blue = scene.Racer("blue", new Vector3(0, 1, 10));
        // holder > middle > blade: only the blade has a collider.
        var holder = scene.Create("holder");
        var middle = new SceneObject("middle", holder);
        var blade = scene.Box("blade", new Vector3(0, 1, 4), Vector3.One, trigger: true, parent: middle);
        // Starts out under red, so copies and moves of it begin from a collider that has already
        // found a body.
        var carried = scene.Box("carried", new Vector3(0, 1, 6), Vector3.One, trigger: true, parent: red);
        var copies = new List<SceneObject>();

        // No script acts in step 0, so colliders have found their first bodies before anything
        // moves. Step 4 is free as well and checks that the last answer holds without a further
        // change.
        for (var step = 0; step < 5; step++)
        {
            switch (move, step)
            {
                case (Move.GrandchildCarriedUnderBody, 1):
                    holder.Node.SetParent(red.Node);
                    break;
                case (Move.GrandchildCarriedUnderBody, 3):
                    // Keeps the local placement instead of the world one, so the blade is shifted
                    // in the world as well as given another body.
                    holder.Node.SetParent(blue.Node, keepWorldPlacement: false);
                    break;
                case (Move.SwitchedOffChildCarriedUnderBody, 1):
                    middle.SetActive(false);
                    break;
                case (Move.SwitchedOffChildCarriedUnderBody, 2):
                    // The blade is off through its parent, so at this moment holder has no live
                    // collider below it. Step 3 must still find red.
                    holder.Node.SetParent(red.Node);
                    break;
                case (Move.SwitchedOffChildCarriedUnderBody, 3):
                    middle.SetActive(true);
                    break;
                case (Move.SwitchedOffChildCarriedOffBody, 1):
                    carried.SetActive(false);
                    break;
                case (Move.SwitchedOffChildCarriedOffBody, 2):
                    carried.Node.SetParent(null);
                    break;
                case (Move.SwitchedOffChildCarriedOffBody, 3):
                    carried.SetActive(true);
                    break;
                case (Move.CopyOfLiveColliderPutUnderOtherBody, 1):
                    // The source collider belongs to red. A copy that carried over that answer
                    // would be wrong here, where blue is the parent, and also at top level, where
                    // there is no body.
                    copies.Add(world.Instantiate(carried, new Vector3(0, 1, 12), Quaternion.Identity, blue.Node));
                    break;
                case (Move.CopyOfLiveColliderPutAtTopLevel, 1):
                    copies.Add(world.Instantiate(carried, new Vector3(0, 1, 12), Quaternion.Identity));
                    break;
                case (Move.PlainObjectsMovedAboveCollider, 1):
                    // Objects without colliders change parents above and beside the blade; then the
                    // blade's own parent goes under a body, which must still tell.
                    var plain = scene.Create("plain");
                    plain.Node.SetParent(red.Node);
                    plain.Node.SetParent(blue.Node);
                    break;
                case (Move.PlainObjectsMovedAboveCollider, 2):
                    middle.Node.SetParent(blue.Node);
                    break;
                case (Move.BodySwitchedOffThenOneGivenAboveABodilessCollider, 1):
                    // The world's bodies change: the carried collider loses red's, the blade had none.
                    red.Get<Body>()!.Enabled = false;
                    break;
                case (Move.BodySwitchedOffThenOneGivenAboveABodilessCollider, 2):
                    // The blade had found no body, and that empty answer must be given up too when
                    // one appears above it.
                    holder.AddComponent<Body>();
                    break;
                case (Move.BodySwitchedOffThenOneGivenAboveABodilessCollider, 3):
                    holder.Node.Position += new Vector3(1, 0, 0);
                    break;
            }
            world.Step(0.02f);
            AssertKeptBodies(scene, $"{move}, step {step}");
        }

        // Pairs the collider's object with the object whose body it must end up with, or null for
        // no body. GrandchildCarriedUnderBody, for example, goes under red in step 1 and blue in
        // step 3, so blue is expected.
        var expected = move switch
        {
            Move.GrandchildCarriedUnderBody => (blade, blue),
            Move.SwitchedOffChildCarriedUnderBody => (blade, red),
            Move.SwitchedOffChildCarriedOffBody => (carried, null),
            Move.CopyOfLiveColliderPutUnderOtherBody => (copies[0], blue),
            Move.CopyOfLiveColliderPutAtTopLevel => (copies[0], null),
            Move.PlainObjectsMovedAboveCollider => (blade, blue),
            Move.BodySwitchedOffThenOneGivenAboveABodilessCollider => (blade, holder),
            _ => throw new ArgumentOutOfRangeException(nameof(move)),
        };
        // Reads the stored field and not the Body property, so the check concerns what the
        // collider has kept.
        var kept = expected.Item1.Get<BoxCollider>()!.body;
        Assert.Same(expected.Item2?.Get<Body>(), kept);
    }

    /// <summary>
    /// Checks both directions of the link: the collider must hold the right body, and that body
    /// must list the collider.
    /// </summary>
    private static void AssertKeptBodies(Scene scene, string when)
    {
        var colliders = new List<Collider>();
        foreach (var root in scene.Roots)
            root.GetAllInChildren(colliders);
        foreach (var c in colliders)
        {
            // Colliders that are off are not held to the rule, such as the blade in steps 1 and 2
            // while its parent is inactive.
            if (!c.IsOnAndActive)
                continue;
            // The field is evaluated before the property, so nothing the property does can change
            // the stored value that is compared.
            Assert.True(ReferenceEquals(c.body, c.Body), $"{when}: {c} is kept with body {c.body}, belongs to {c.Body}");
            if (c.Body is { } b)
                Assert.True(b.state!.Colliders.Contains(c), $"{when}: {b} does not list {c}");
        }
    }
}
