using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// Pairs between colliders that did not change are carried over from the step before; these
/// cases change one side in every way play can and check that the notifications still follow.
/// </summary>
public class TriggerCarryOverTests
{
    public enum Script { BodyRunsIntoStillPiece, BodyStopsInsidePiece, PieceOffAndOnWhileStill, PieceMovedByCode, PieceResizedByCode, PieceMadeTriggerUnderStillBody, StillBladeEnteredByOtherRacer, LooseBoxTakenUpByStillRacer, LooseBoxGivenItsOwnBody, PiecePlacedAgainWhereItIs, PiecePlacedAgainThenMovedOff }

    // Per step, what the piece (or the second racer's blade) heard; "-" for nothing.
    public static TheoryData<Script, string[]> Scripts => new()
    {
        { Script.BodyRunsIntoStillPiece, new[] { "-", "piece:entered:racer", "piece:staying:racer", "piece:staying:racer" } },
        { Script.BodyStopsInsidePiece, new[] { "piece:entered:racer", "piece:staying:racer", "piece:staying:racer", "piece:staying:racer" } },
        { Script.PieceOffAndOnWhileStill, new[] { "piece:entered:racer", "piece:left:racer", "-", "piece:entered:racer" } },
        { Script.PieceMovedByCode, new[] { "-", "piece:entered:racer", "piece:staying:racer", "piece:left:racer" } },
        { Script.PieceResizedByCode, new[] { "-", "piece:entered:racer", "piece:staying:racer", "piece:left:racer" } },
        { Script.PieceMadeTriggerUnderStillBody, new[] { "-", "piece:entered:racer", "piece:staying:racer", "piece:left:racer" } },
        { Script.StillBladeEnteredByOtherRacer, new[] { "-", "-", "blade:entered:runner", "blade:staying:runner" } },
        // Two loose triggers do not pair; hung under a body, one does, and let go it stops again.
        { Script.LooseBoxTakenUpByStillRacer, new[] { "-", "piece:entered:loose", "piece:staying:loose", "piece:left:loose" } },
        { Script.LooseBoxGivenItsOwnBody, new[] { "-", "piece:entered:loose", "piece:staying:loose" } },
        // Set to the place and size it already has: the pair goes on as it was.
        { Script.PiecePlacedAgainWhereItIs, new[] { "piece:entered:racer", "piece:staying:racer", "piece:staying:racer", "piece:staying:racer" } },
        // Set in place, then moved off in the next step: the move still counts.
        { Script.PiecePlacedAgainThenMovedOff, new[] { "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-" } },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Still_pairs_carry_over_and_changed_ones_are_found_again(Script script, string[] expected)
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var racer = scene.Racer("racer", new Vector3(0, 1, 0), radius: 0.25f);
        var piece = scene.Box("piece", new Vector3(0, 1, 3), new Vector3(1, 1, 1), trigger: true);
        var pieceCollider = piece.Get<BoxCollider>()!;
        var body = racer.Get<Body>()!;
        SceneObject? runner = null;
        SceneObject? loose = null;
        switch (script)
        {
            case Script.BodyRunsIntoStillPiece:
                // A long piece 0.75 away, at half a unit a step: inside from the second step on.
                pieceCollider.Size = new Vector3(1, 1, 4);
                body.Velocity = new Vector3(0, 0, 25);
                break;
            case Script.BodyStopsInsidePiece:
            case Script.PieceOffAndOnWhileStill:
            case Script.PiecePlacedAgainWhereItIs:
            case Script.PiecePlacedAgainThenMovedOff:
                racer.Node.Position = new Vector3(0, 1, 2.9f);
                break;
            case Script.PieceMadeTriggerUnderStillBody:
                pieceCollider.IsTrigger = false;
                piece.Node.Position = new Vector3(0, 1, 0.2f);
                break;
            case Script.LooseBoxTakenUpByStillRacer:
            case Script.LooseBoxGivenItsOwnBody:
                loose = scene.Box("loose", new Vector3(0, 1, 2.7f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
                break;
            case Script.StillBladeEnteredByOtherRacer:
            {
                // A parked racer's blade is still; the runner comes to it.
                var parked = scene.Racer("parked", new Vector3(5, 1, -2));
                scene.Box("blade", new Vector3(5, 1, 3), new Vector3(1, 1, 1), trigger: true, parent: parked).Log(journal);
                // 2.25 away at a unit a step: inside on the third step, then it stops there.
                runner = scene.Racer("runner", new Vector3(5, 1, 0), radius: 0.25f);
                runner.Get<Body>()!.Velocity = new Vector3(0, 0, 50);
                break;
            }
        }
        piece.Log(journal);

        var heard = new List<string>();
        for (var step = 0; step < expected.Length; step++)
        {
            journal.Clear();
            switch (script, step)
            {
                case (Script.BodyStopsInsidePiece, 1):
                    body.Velocity = Vector3.Zero;
                    break;
                case (Script.PieceOffAndOnWhileStill, 1):
                    pieceCollider.Enabled = false;
                    break;
                case (Script.PieceOffAndOnWhileStill, 3):
                    pieceCollider.Enabled = true;
                    break;
                case (Script.PieceMovedByCode, 1):
                    piece.Node.Position = new Vector3(0, 1, 0.3f);
                    break;
                case (Script.PieceMovedByCode, 3):
                    piece.Node.Position = new Vector3(0, 1, -3f);
                    break;
                case (Script.PieceResizedByCode, 1):
                    pieceCollider.Size = new Vector3(1, 1, 6);
                    break;
                case (Script.PieceResizedByCode, 3):
                    pieceCollider.Size = new Vector3(1, 1, 1);
                    break;
                case (Script.PieceMadeTriggerUnderStillBody, 1):
                    pieceCollider.IsTrigger = true;
                    break;
                case (Script.PieceMadeTriggerUnderStillBody, 3):
                    pieceCollider.IsTrigger = false;
                    break;
                case (Script.LooseBoxTakenUpByStillRacer, 1):
                    loose!.Node.SetParent(racer.Node);
                    break;
                case (Script.LooseBoxGivenItsOwnBody, 1):
                    loose!.AddComponent<Body>().IsKinematic = true;
                    break;
                case (Script.LooseBoxTakenUpByStillRacer, 3):
                    loose!.Node.SetParent(null);
                    break;
                case (Script.PiecePlacedAgainWhereItIs, >= 1):
                case (Script.PiecePlacedAgainThenMovedOff, 1):
                    piece.Node.Position = piece.Node.Position;
                    pieceCollider.Size = pieceCollider.Size;
                    break;
                case (Script.PiecePlacedAgainThenMovedOff, 2):
                    piece.Node.Position = new Vector3(0, 1, 6f);
                    break;
                case (Script.StillBladeEnteredByOtherRacer, 3):
                    runner!.Get<Body>()!.Velocity = Vector3.Zero;
                    break;
            }
            world.Step(0.02f);
            heard.Add(journal.Count == 0 ? "-" : string.Join(",", journal));
        }

        Assert.Equal(expected, heard);
    }

    /// <summary>
    /// A field of pieces that are moved, resized, switched and flipped between trigger and solid
    /// by code while racers with blades drive over it, checked every step against every pair
    /// worked out from scratch.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Notifications_match_pairs_worked_out_from_scratch_every_step(int seed)
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var random = new Random(seed);
        var colliders = new List<Collider>();
        var pieces = new List<BoxCollider>();
        for (var x = 0; x < 8; x++)
        {
            for (var z = 0; z < 8; z++)
            {
                var piece = scene.Box($"p{x}.{z}", new Vector3(x * 0.8f, 0.2f, z * 0.8f), new Vector3(0.3f, 0.4f, 0.3f), trigger: true);
                piece.Log(journal);
                pieces.Add(piece.Get<BoxCollider>()!);
            }
        }
        var bodies = new List<Body>();
        for (var r = 0; r < 3; r++)
        {
            var racer = scene.Racer($"r{r}", new Vector3(1 + r * 2f, 1, 1 + r * 1.5f), radius: 0.3f);
            var blade = scene.Box($"b{r}", new Vector3(1 + r * 2f, 0.2f, 2 + r * 1.5f), new Vector3(0.8f, 0.2f, 0.5f), trigger: true, parent: racer);
            blade.Log(journal);
            bodies.Add(racer.Get<Body>()!);
            colliders.Add(racer.Get<CapsuleCollider>()!);
            colliders.Add(blade.Get<BoxCollider>()!);
        }
        colliders.AddRange(pieces);

        var previous = new HashSet<(Collider, Collider)>();
        for (var step = 0; step < 250; step++)
        {
            foreach (var b in bodies)
            {
                var p = b.Node.Position;
                if (random.Next(4) == 0 || p.X < -1 || p.X > 7 || p.Z < -1 || p.Z > 7)
                {
                    // Now and then a racer stops; one that wanders off heads back into the field.
                    var toField = new Vector3(3 - p.X, 0, 3 - p.Z);
                    b.Velocity = random.Next(3) == 0 ? Vector3.Zero : Vector3.Normalize(toField + new Vector3(random.NextSingle() * 4 - 2, 0, random.NextSingle() * 4 - 2)) * 6f;
                }
            }
            var changed = pieces[random.Next(pieces.Count)];
            switch (random.Next(7))
            {
                case 0: changed.Node.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f); break;
                case 1: changed.Enabled = !changed.Enabled; break;
                case 2: changed.IsTrigger = !changed.IsTrigger; break;
                case 3: changed.Size = new Vector3(0.2f + random.NextSingle(), 0.4f, 0.2f + random.NextSingle()); break;
                case 4: colliders[1 + 2 * random.Next(3)].Enabled ^= random.Next(4) == 0; break; // a blade now and then
                case 5: changed.Node.Position = changed.Node.Position; break; // set where it is
                default: break; // a step where no piece changes
            }
            journal.Clear();
            world.Step(0.02f);

            var current = PairsFromScratch(colliders);
            var expected = new List<string>();
            foreach (var pair in current)
                Hear(expected, pair, previous.Contains(pair) ? "staying" : "entered");
            foreach (var pair in previous)
            {
                if (!current.Contains(pair))
                    Hear(expected, pair, "left");
            }
            Assert.True(expected.OrderBy(s => s, StringComparer.Ordinal).SequenceEqual(journal.OrderBy(s => s, StringComparer.Ordinal)),
                $"step {step}: expected [{string.Join(", ", expected.Order(StringComparer.Ordinal))}] heard [{string.Join(", ", journal.Order(StringComparer.Ordinal))}]");
            Assert.Equal(current.Count, world.Physics.TriggerPairCount);
            previous = current;
        }
    }

    /// <summary>Every pair there should be: different bodies (at least one), at least one trigger, shapes touching.</summary>
    private static HashSet<(Collider, Collider)> PairsFromScratch(List<Collider> colliders)
    {
        var pairs = new HashSet<(Collider, Collider)>();
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var k = i + 1; k < colliders.Count; k++)
            {
                var a = colliders[i];
                var b = colliders[k];
                if (!a.Enabled || !b.Enabled || ReferenceEquals(a.Body, b.Body) || (!a.IsTrigger && !b.IsTrigger))
                    continue;
                // Tested from the side with a body, as the physics does, so touching edges agree.
                var (from, to) = a.Body is null ? (b, a) : (a, b);
                if (ShapeMath.Overlap(from.ComputeShape(), to.ComputeShape()))
                    pairs.Add((a, b));
            }
        }
        return pairs;
    }

    // Only the pieces and blades keep a journal; a racer's own capsule does not.
    private static void Hear(List<string> into, (Collider A, Collider B) pair, string kind)
    {
        foreach (var (self, other) in new[] { (pair.A, pair.B), (pair.B, pair.A) })
        {
            if (self is BoxCollider)
                into.Add($"{self.Owner.Name}:{kind}:{other.Owner.Name}");
        }
    }
}
