using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// A racer that moves every step, but only a fiftieth of a unit, while code changes what is near
/// it in every way play can: the notifications must follow each change at once (a search that
/// leaned on what it found near the racer in earlier steps would miss them).
/// </summary>
public class TriggerCreepingRacerTests
{
    public enum Change
    {
        PieceSwitchedOnUnderRacer,
        PieceSwitchedOffAndOnUnderRacer,
        NearPieceMovedOntoRacer,
        FarPieceMovedOntoRacer,
        PieceMovedOffRacer,
        PieceResizedToReachRacer,
        PieceHungUnderRacerAndLetGo,
        RunnerDrivesThroughRacer,
        RacerSpeedsOffItsPiece,
        PieceBroughtInThenMovedBack,
    }

    // Per step, what the piece heard; "-" for nothing. Changes are made before steps 2 and 4.
    public static TheoryData<Change, string[]> Cases => new()
    {
        { Change.PieceSwitchedOnUnderRacer, new[] { "-", "-", "piece:entered:racer", "piece:staying:racer", "piece:staying:racer", "piece:staying:racer" } },
        { Change.PieceSwitchedOffAndOnUnderRacer, new[] { "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-", "piece:entered:racer", "piece:staying:racer" } },
        { Change.NearPieceMovedOntoRacer, new[] { "-", "-", "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-" } },
        { Change.FarPieceMovedOntoRacer, new[] { "-", "-", "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-" } },
        { Change.PieceMovedOffRacer, new[] { "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-", "piece:entered:racer", "piece:staying:racer" } },
        { Change.PieceResizedToReachRacer, new[] { "-", "-", "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-" } },
        // Under the racer it is part of its body: the pair ends, and comes back when let go.
        { Change.PieceHungUnderRacerAndLetGo, new[] { "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-", "piece:entered:racer", "piece:staying:racer" } },
        // Another moving racer passes through the piece hung in front of the creeping one.
        { Change.RunnerDrivesThroughRacer, new[] { "-", "-", "piece:entered:runner", "piece:staying:runner", "piece:staying:runner", "piece:left:runner" } },
        { Change.RacerSpeedsOffItsPiece, new[] { "piece:entered:racer", "piece:staying:racer", "piece:left:racer", "-", "-", "-" } },
        // Moved in and back out within one step: nothing to hear.
        { Change.PieceBroughtInThenMovedBack, new[] { "-", "-", "-", "-", "-", "-" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notifications_follow_changes_near_a_creeping_racer(Change change, string[] expected)
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var racer = scene.Racer("racer", new Vector3(0, 1, 0), radius: 0.25f);
        var body = racer.Get<Body>()!;
        body.Velocity = new Vector3(0, 0, 1);
        var under = new Vector3(0, 1, 0.3f);
        var start = change switch
        {
            Change.PieceSwitchedOnUnderRacer or Change.PieceSwitchedOffAndOnUnderRacer or Change.PieceMovedOffRacer
                or Change.PieceHungUnderRacerAndLetGo or Change.RacerSpeedsOffItsPiece => under,
            // Close to the racer, but not touching it.
            Change.NearPieceMovedOntoRacer or Change.PieceResizedToReachRacer => new Vector3(0, 1, 1.2f),
            // Hung out in front, clear of the racer's capsule, so the runner does not bump into it.
            Change.RunnerDrivesThroughRacer => new Vector3(0, 1, 1f),
            _ => new Vector3(0, 1, 20f),
        };
        var piece = scene.Box("piece", start, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var pieceCollider = piece.Get<BoxCollider>()!;
        piece.Log(journal);
        if (change == Change.PieceSwitchedOnUnderRacer)
            pieceCollider.Enabled = false;
        Body? runner = null;
        if (change == Change.RunnerDrivesThroughRacer)
        {
            piece.Node.SetParent(racer.Node);
            // 1.1 across from the piece at 0.25 a step, passing it over steps 2 and 3.
            runner = scene.Racer("runner", new Vector3(-1.1f, 1, 1f), radius: 0.1f).Get<Body>()!;
            runner.Velocity = new Vector3(12.5f, 0, 0);
        }

        var heard = new List<string>();
        for (var step = 0; step < expected.Length; step++)
        {
            journal.Clear();
            switch (change, step)
            {
                case (Change.PieceSwitchedOnUnderRacer, 2):
                case (Change.PieceSwitchedOffAndOnUnderRacer, 4):
                    pieceCollider.Enabled = true;
                    break;
                case (Change.PieceSwitchedOffAndOnUnderRacer, 2):
                    pieceCollider.Enabled = false;
                    break;
                case (Change.NearPieceMovedOntoRacer or Change.FarPieceMovedOntoRacer, 2):
                case (Change.PieceMovedOffRacer, 4):
                    piece.Node.Position = under;
                    break;
                case (Change.NearPieceMovedOntoRacer or Change.FarPieceMovedOntoRacer, 4):
                case (Change.PieceMovedOffRacer, 2):
                    piece.Node.Position = new Vector3(0, 1, 20f);
                    break;
                case (Change.PieceResizedToReachRacer, 2):
                    pieceCollider.Size = new Vector3(0.5f, 0.5f, 2f);
                    break;
                case (Change.PieceResizedToReachRacer, 4):
                    pieceCollider.Size = new Vector3(0.5f, 0.5f, 0.5f);
                    break;
                case (Change.PieceHungUnderRacerAndLetGo, 2):
                    piece.Node.SetParent(racer.Node);
                    break;
                case (Change.PieceHungUnderRacerAndLetGo, 4):
                    piece.Node.SetParent(null);
                    break;
                case (Change.RacerSpeedsOffItsPiece, 2):
                    body.Velocity = new Vector3(0, 0, 50);
                    break;
                case (Change.PieceBroughtInThenMovedBack, 2):
                    piece.Node.Position = under;
                    piece.Node.Position = new Vector3(0, 1, 20f);
                    break;
            }
            world.Step(0.02f);
            heard.Add(journal.Count == 0 ? "-" : string.Join(",", journal));
        }

        Assert.Equal(expected, heard);
    }
}
