/*
 * Checks how the physics step of a World pairs trigger colliders and tells behaviours about them.
 * Each test builds a small scene, lets logging behaviours write notes of the form
 * listener:kind:other into a shared journal, steps the world by hand and compares the journal with
 * the expected notes. A pair gives entered on its first step, staying while it lasts and left once
 * when it ends. Most tests clear the journal between steps, so what remains belongs to the latest
 * step. Small private behaviours hide objects or throw from inside a handler, to test changes made
 * while a step is still reporting.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Each value selects one scene in the switch of the routing test, and its row in RoutingCases
    /// gives the full set of notes which that scene must produce in one step.
    /// </summary>
    public enum Routing { TriggerChildUnderBody, TwoStaticTriggers, SwitchedOffBehaviour, InactiveObject, SolidBodyInStaticTrigger }

    public static TheoryData<Routing, string[]> RoutingCases => new()
    {
        // The blade (a trigger child) reports to itself and to the racer's object; the grass hears of the blade.
        { Routing.TriggerChildUnderBody, new[] { "grass:entered:blade", "blade:entered:grass", "racer:entered:grass" } },
        // No body on either side: not a pair.
        { Routing.TwoStaticTriggers, Array.Empty<string>() },
        // A switched-off behaviour still hears of triggers.
        { Routing.SwitchedOffBehaviour, new[] { "zone:entered:racer", "racer:entered:zone" } },
        // A behaviour on an inactive object hears nothing, and its collider takes no part.
        { Routing.InactiveObject, Array.Empty<string>() },
        // A solid body collider inside a static trigger volume: both sides hear of it.
        { Routing.SolidBodyInStaticTrigger, new[] { "zone:entered:racer", "racer:entered:zone" } },
    };

    [Theory]
    [MemberData(nameof(RoutingCases))]
    public void Notifications_reach_the_collider_object_and_the_body_object(Routing routing, string[] expected)
    {
        // The scene is built anew for each case, so no pair survives from one row to the next and
        // a single step can only yield entered notes.
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        switch (routing)
        {
            case Routing.TriggerChildUnderBody:
            {
                var racer = scene.Racer("racer", new Vector3(0, 1, 0));
                racer.Log(journal);
                // The blade has no body of its own; it counts as part of the racer's body through
                // its parent. That is why the racer's logger hears of the grass although the
                // racer's own collider is nowhere near it.
                var blade = scene.Box("blade", new Vector3(0, 0.2f, 2f), new Vector3(1, 0.2f, 1), trigger: true, parent: racer);
                blade.Log(journal);
                scene.Box("grass", new Vector3(0, 0.2f, 2.2f), new Vector3(0.3f, 0.4f, 0.3f), trigger: true).Log(journal);
                break;
            }
            case Routing.TwoStaticTriggers:
                // The centres lie 0.5 apart and each box is one unit wide, so the two do overlap.
                // The empty journal therefore comes from neither side having a body, not from
                // distance.
                scene.Box("a", Vector3.Zero, Vector3.One, trigger: true).Log(journal);
                scene.Box("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true).Log(journal);
                break;
            case Routing.SwitchedOffBehaviour:
            {
                var zone = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
                // Log returns the logging behaviour, so this switches off the listener alone. The
                // zone's collider and object stay active, and the pair still forms.
                zone.Log(journal).Enabled = false;
                scene.Racer("racer", Vector3.Zero).Log(journal).Enabled = false;
                break;
            }
            case Routing.InactiveObject:
            {
                var zone = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
                zone.Log(journal);
                // The whole object goes inactive before the first step, collider included, so the
                // racer's logger must stay silent too.
                zone.SetActive(false);
                scene.Racer("racer", Vector3.Zero).Log(journal);
                break;
            }
            case Routing.SolidBodyInStaticTrigger:
                scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).Log(journal);
                scene.Racer("racer", Vector3.Zero).Log(journal);
                break;
        }

        world.Step(0.02f);

        // Both sides are sorted because this test is about who hears, not in which order. Sorting
        // keeps duplicates, so a note delivered twice would still fail.
        Assert.Equal(expected.OrderBy(s => s), journal.OrderBy(s => s));
    }

    [Fact]
    public void A_body_walking_through_a_trigger_gets_entered_staying_then_left()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        // The zone has no logger, so every note in the journal comes from the racer.
        scene.Box("zone", new Vector3(0, 1, 2), new Vector3(2, 2, 1), trigger: true);
        var racer = scene.Racer("racer", new Vector3(0, 1, 0), radius: 0.25f);
        racer.Log(journal);
        // At 5 units a second a step of 0.02 covers 0.1 units, so 60 steps make about 6 units:
        // enough to start clear of the zone at z = 2, cross it and come out behind it.
        racer.Get<Body>()!.Velocity = new Vector3(0, 0, 5);

        var perStep = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            // Clearing before each step makes an entry of perStep hold the news of that step
            // alone, with a dash for silence. Two notes in one step would be joined by a comma and
            // show up below as an unexpected run.
            journal.Clear();
            world.Step(0.02f);
            perStep.Add(journal.Count == 0 ? "-" : string.Join(",", journal));
        }

        // Collapse runs: nothing, entered once, staying for a while, left once, nothing.
        var runs = new List<string>();
        foreach (var s in perStep)
        {
            if (runs.Count == 0 || runs[^1] != s)
                runs.Add(s);
        }
        Assert.Equal(new[] { "-", "racer:entered:zone", "racer:staying:zone", "racer:left:zone", "-" }, runs);
        // The collapsed runs don't show how long a phase lasted, so this makes sure that staying
        // is repeated step after step and not sent just once.
        Assert.True(perStep.Count(s => s == "racer:staying:zone") > 5);
    }

    /// <summary>
    /// The ways in which a touching pair can stop counting without either piece moving: object
    /// inactive, collider off, object destroyed, or neither collider a trigger any more.
    /// </summary>
    public enum Ending { Hidden, SwitchedOff, Destroyed, MadeSolid }

    /// <summary>
    /// The grass hears its own left only while its object is still active. Switching off or
    /// changing the collider leaves its logger listening, so both sides report; hiding or
    /// destroying the object silences it and only the blade does. The last argument is false for
    /// Destroyed, as there is nothing left to bring back.
    /// </summary>
    [Theory]
    [InlineData(Ending.Hidden, new[] { "blade:left:grass" }, true)]
    [InlineData(Ending.SwitchedOff, new[] { "blade:left:grass", "grass:left:blade" }, true)]
    [InlineData(Ending.Destroyed, new[] { "blade:left:grass" }, false)]
    [InlineData(Ending.MadeSolid, new[] { "blade:left:grass", "grass:left:blade" }, true)]
    public void A_pair_ends_with_left_and_comes_back_with_a_fresh_entered(Ending ending, string[] leftNotes, bool canReturn)
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var racer = scene.Racer("racer", new Vector3(0, 1, 0));
        var blade = scene.Box("blade", new Vector3(0, 0.2f, 2f), new Vector3(1, 0.2f, 1), trigger: true, parent: racer);
        blade.Log(journal);
        var grass = scene.Box("grass", new Vector3(0, 0.2f, 2.2f), new Vector3(0.3f, 0.4f, 0.3f), trigger: true);
        grass.Log(journal);
        // The pair must exist before it can end, so this step sets it up and the next line
        // confirms it.
        world.Step(0.02f);
        Assert.Contains("blade:entered:grass", journal);

        // The blade is a trigger; make both solid for the "made solid" case so the pair no longer counts.
        switch (ending)
        {
            case Ending.Hidden: grass.SetActive(false); break;
            case Ending.SwitchedOff: grass.Get<BoxCollider>()!.Enabled = false; break;
            case Ending.Destroyed: world.Destroy(grass); world.Step(0f); break; // a frame with no physics step: only the destruction
            case Ending.MadeSolid:
                grass.Get<BoxCollider>()!.IsTrigger = false;
                blade.Get<BoxCollider>()!.IsTrigger = false;
                break;
        }
        // For Destroyed a zero-length frame has already run by now. Clearing here means the left
        // note has to arrive in the next real physics step; one sent during the destruction would
        // be lost and fail the test.
        journal.Clear();
        world.Step(0.02f);
        Assert.Equal(leftNotes.OrderBy(s => s), journal.Where(s => s.Contains(":left:")).OrderBy(s => s));
        Assert.DoesNotContain(journal, s => s.Contains(":staying:") || s.Contains(":entered:"));

        journal.Clear();
        // A second step after the end must be silent, which shows that left is sent once and the
        // pair is really forgotten.
        world.Step(0.02f);
        Assert.Empty(journal);
        if (!canReturn)
            return;

        switch (ending)
        {
            case Ending.Hidden: grass.SetActive(true); break;
            case Ending.SwitchedOff: grass.Get<BoxCollider>()!.Enabled = true; break;
            // Only the grass becomes a trigger again while the blade stays solid, so this case
            // also shows that one trigger of the two is enough for a pair.
            case Ending.MadeSolid: grass.Get<BoxCollider>()!.IsTrigger = true; break;
        }
        // The journal was found empty just above, so the entered notes checked next can only come
        // from this step.
        world.Step(0.02f);
        Assert.Contains("blade:entered:grass", journal);
        Assert.Contains("grass:entered:blade", journal);
    }

    [Fact]
    public void Hiding_and_showing_within_one_step_still_gives_left_then_entered()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        scene.Racer("racer", Vector3.Zero).Log(journal);
        var grass = scene.Box("grass", Vector3.Zero, Vector3.One, trigger: true);
        world.Step(0.02f);
        journal.Clear();

        // No step runs between the two calls, so the grass looks unchanged when physics next runs.
        // The pair must nevertheless restart: a plain staying note here would mean the hiding went
        // unnoticed.
        grass.SetActive(false);
        grass.SetActive(true);
        world.Step(0.02f);

        Assert.Equal(new[] { "racer:left:grass", "racer:entered:grass" }, journal);
    }

    [Fact]
    public void Pairs_follow_pieces_and_a_blade_switched_off_and_on_while_nothing_moves()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var racer = scene.Racer("racer", new Vector3(0, 1, 0));
        racer.Log(journal);
        // The blade is 2 wide and centred at x = 0, so it covers both pieces at x = -0.5 and 0.5.
        // Only the racer logs, and it hears of them through its child blade.
        var blade = scene.Box("blade", new Vector3(0, 0.2f, 2f), new Vector3(2, 0.2f, 1), trigger: true, parent: racer);
        var a = scene.Box("a", new Vector3(-0.5f, 0.2f, 2f), new Vector3(0.3f, 0.4f, 0.3f), trigger: true);
        var b = scene.Box("b", new Vector3(0.5f, 0.2f, 2f), new Vector3(0.3f, 0.4f, 0.3f), trigger: true);
        world.Step(0.02f);
        Assert.Equal(new[] { "racer:entered:a", "racer:entered:b" }, journal);

        // Static pieces coming and going leave the blade's own pair with the other piece alone.
        var steps = new (Action Change, string[] Heard)[]
        {
            (() => a.SetActive(false), new[] { "racer:left:a", "racer:staying:b" }),
            (() => { }, new[] { "racer:staying:b" }),
            (() => blade.SetActive(false), new[] { "racer:left:b" }),
            (() => a.SetActive(true), Array.Empty<string>()),
            (() => blade.SetActive(true), new[] { "racer:entered:a", "racer:entered:b" }),
            (() => b.SetActive(false), new[] { "racer:left:b", "racer:staying:a" }),
        };
        // The rows build on each other: each makes one change, runs one step and leaves its state
        // to the next. In the fourth row, for instance, a returns while the blade is still off, so
        // nothing is heard until the fifth row brings the blade back. The comparison is ordered,
        // so left must come before staying.
        foreach (var (change, heard) in steps)
        {
            journal.Clear();
            change();
            world.Step(0.02f);
            Assert.Equal(heard, journal);
        }
    }

    /// <summary>
    /// Hides its own object from inside the callback, while the step that found the pair is still
    /// delivering its notes.
    /// </summary>
    private sealed class HideOnEnter : Behaviour
    {
        protected override void OnTriggerEntered(Collider other) => Owner.SetActive(false);
    }

    [Fact]
    public void A_piece_hidden_by_its_own_entered_handler_ends_its_pair_on_the_next_step()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        scene.Racer("racer", Vector3.Zero).Log(journal);
        var grass = scene.Box("grass", Vector3.Zero, Vector3.One, trigger: true);
        grass.AddComponent<HideOnEnter>();

        world.Step(0.02f);
        world.Step(0.02f);
        world.Step(0.02f);

        // Three steps give just two notes: entered in the first, left in the second, nothing in
        // the third. The hidden piece never gets as far as staying, and the zero count below shows
        // that no pair is kept behind.
        Assert.Equal(new[] { "racer:entered:grass", "racer:left:grass" }, journal);
        Assert.Equal(0, world.Physics.TriggerPairCount);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        // With ThrowBehaviourErrors off, an exception from a behaviour ends up in the world's log
        // instead of coming out of Step, which is what lets the test look at the other listeners.
        var world = new World { ThrowBehaviourErrors = false };
        var scene = world.CreateScene("test");
        var journal = new List<string>();
        var zone = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Added ahead of the logger on the same object, so the zone's own note proves that one
        // failing behaviour doesn't cut off the next one on that object.
        zone.AddComponent<Thrower>();
        zone.Log(journal);

        scene.Racer("racer", Vector3.Zero).Log(journal);
        world.Step(0.02f);

        Assert.Contains("zone:entered:racer", journal);
        Assert.Contains("racer:entered:zone", journal);
        Assert.True(world.Log.Contains("boom"));
    }

    /// <summary>When the racer hears <see cref="Kind"/> of piece <see cref="At"/> (once), it hides <see cref="Hide"/>.</summary>
    private sealed class HideOthers : Behaviour
    {
        public string Kind = "", At = "";
        public SceneObject[] Hide = Array.Empty<SceneObject>();
        /// <summary>
        /// Keeps the hiding to a single occasion; without it a staying trigger would fire again on
        /// later steps.
        /// </summary>
        private bool done;

        private void Heard(string kind, Collider other)
        {
            if (done || kind != Kind || other.Owner.Name != At)
                return;
            done = true;
            foreach (var o in Hide)
                o.SetActive(false);
        }

        protected override void OnTriggerEntered(Collider other) => Heard("entered", other);
        protected override void OnTriggerStaying(Collider other) => Heard("staying", other);
    }

    /// <summary>
    /// A row gives the kind and piece that set off the hiding, the pieces to hide in order, and the
    /// notes with their step number in front. Within a pair the racer is told before the piece. So
    /// in the last row, where a is hidden by the racer's own staying note, the racer's note for a
    /// appears in step 2 but a's does not.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> HidingMidStepCases => new()
    {
        // The later pieces of the step are still heard entering (by the racer: they are hidden); on the
        // next step their lefts come first, in the order they were hidden, before the step's own news.
        { "entered", "a", new[] { "b", "c" }, new[] { "1 racer:entered:a", "1 a:entered:racer", "1 racer:entered:b", "1 racer:entered:c",
            "2 racer:left:b", "2 racer:left:c", "2 racer:staying:a", "2 a:staying:racer", "3 racer:staying:a", "3 a:staying:racer" } },
        // An earlier piece hidden by the last one's entered leaves on the next step; the others stay.
        { "entered", "c", new[] { "a" }, new[] { "1 racer:entered:a", "1 a:entered:racer", "1 racer:entered:b", "1 b:entered:racer", "1 racer:entered:c", "1 c:entered:racer",
            "2 racer:left:a", "2 racer:staying:b", "2 b:staying:racer", "2 racer:staying:c", "2 c:staying:racer",
            "3 racer:staying:b", "3 b:staying:racer", "3 racer:staying:c", "3 c:staying:racer" } },
        // Every piece hidden while the first one stays: the step's other staying notifications still
        // reach the racer, and the lefts follow in the order the pieces were hidden.
        { "staying", "a", new[] { "c", "a", "b" }, new[] { "1 racer:entered:a", "1 a:entered:racer", "1 racer:entered:b", "1 b:entered:racer", "1 racer:entered:c", "1 c:entered:racer",
            "2 racer:staying:a", "2 racer:staying:b", "2 racer:staying:c", "3 racer:left:c", "3 racer:left:a", "3 racer:left:b" } },
    };

    [Theory]
    [MemberData(nameof(HidingMidStepCases))]
    public void Pieces_hidden_by_a_handler_mid_step_leave_on_the_next_step_and_the_step_goes_on(string kind, string at, string[] hide, string[] expected)
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var racer = scene.Racer("racer", Vector3.Zero);
        racer.Log(journal);
        var pieces = new Dictionary<string, SceneObject>();
        // The pieces are 0.2 wide and 0.3 apart, so all touch the racer but none touches another.
        // They are created in the order a, b, c, which is the order the expected notes follow.
        foreach (var (name, x) in new[] { ("a", -0.3f), ("b", 0f), ("c", 0.3f) })
        {
            pieces[name] = scene.Box(name, new Vector3(x, 0, 0), new Vector3(0.2f, 0.5f, 0.2f), trigger: true);
            pieces[name].Log(journal);
        }
        var hider = racer.AddComponent<HideOthers>();
        hider.Kind = kind;
        hider.At = at;
        // Keeps the order of the names, because the left notes are expected in the order of
        // hiding: c, a, b in the last case.
        hider.Hide = hide.Select(n => pieces[n]).ToArray();

        var heard = new List<string>();
        for (var step = 1; step <= 3; step++)
        {
            journal.Clear();
            world.Step(0.02f);
            heard.AddRange(journal.Select(j => $"{step} {j}"));
        }

        // Unlike the routing test this compares without sorting, since the order of the notes is
        // the point here.
        Assert.Equal(expected, heard);
    }
}
