/*
 * Switches one grass piece off, does something to it or to the field, switches it on again and
 * checks what the physics reports. Build makes the world and steps it once; the theory then runs
 * once per WhileOff value. Answers are read in two ways: Found and RayHit query the world
 * directly, while the journal collects the blade's entered and left notes, which are compared
 * after a step. The journal is cleared before each phase, so each comparison sees only the notes
 * of that phase.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// Colliders switched off keep their grid place for coming back unchanged; whatever happens to
/// them while off, queries and notifications must be those of a collider removed and added afresh.
/// </summary>
public class SwitchBackTests
{
    private const int GrassLayer = 3;
    private const int OtherLayer = 4;

    /// <summary>
    /// A new value must also be listed in Cases, or the theory does not run it.
    /// </summary>
    public enum WhileOff { Nothing, Moved, Destroyed, OnInSameStep, LayerChanged, ResizedThenBack, FieldRebaked }

    private sealed class Field
    {
        public required World World;
        public required Scene Scene;
        public required SceneObject Blade;
        public required List<SceneObject> Pieces;
        public readonly List<string> Journal = new();
    }

    /// <summary>A field of 100 grass pieces (enough for the grid to bake them) and a blade over the first row.</summary>
    private static Field Build()
    {
        var world = TestWorld.Create(out var scene);
        var pieces = new List<SceneObject>();
        // Ten to a row, 1.5 apart: i = 3 gives x = 3 * 1.5 + 0.5 = 5 and z = 0.5, while i = 10
        // starts the second row at z = 2, clear of the blade.
        for (var i = 0; i < 100; i++)
        {
            var at = new Vector3(i % 10 * 1.5f + 0.5f, 0.2f, i / 10 * 1.5f + 0.5f);
            pieces.Add(scene.Box("g" + i, at, new Vector3(0.3f, 0.4f, 0.3f), trigger: true, layer: GrassLayer));
        }
        var racer = scene.Racer("racer", new Vector3(7f, 1, -2f));
        var blade = scene.Box("blade", new Vector3(7f, 0.2f, 0.5f), new Vector3(16, 0.2f, 1f), trigger: true, parent: racer);
        var field = new Field { World = world, Scene = scene, Blade = blade, Pieces = pieces };
        blade.Log(field.Journal);
        // The test relies on this step for the blade's first entered notes, which it checks before
        // switching anything off.
        world.Step(0.02f);
        return field;
    }

    private static string[] Found(World world, Vector3 center, float radius, int layer)
    {
        // The scene has 102 colliders, so 200 slots cannot cut the answer short.
        var results = new Collider[200];
        var n = world.Physics.OverlapSphere(center, radius, 1 << layer, results);
        return results.Take(n).Select(c => c.Owner.Name).ToArray();
    }

    /// <summary>
    /// The ray runs from 5 above the point to 5 below it. A miss gives null, which also satisfies
    /// the NotEqual checks.
    /// </summary>
    private static string? RayHit(World world, Vector3 at, int layer)
        => world.Physics.Raycast(at + new Vector3(0, 5, 0), -Axes.Up, 10f, 1 << layer, out var hit) ? hit.Collider.Owner.Name : null;

    public static TheoryData<WhileOff> Cases => new()
    {
        WhileOff.Nothing, WhileOff.Moved, WhileOff.Destroyed, WhileOff.OnInSameStep, WhileOff.LayerChanged,
        WhileOff.ResizedThenBack, WhileOff.FieldRebaked,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_piece_switched_off_and_on_is_found_exactly_where_and_as_it_is(WhileOff whileOff)
    {
        var f = Build();
        var piece = f.Pieces[3];
        var collider = piece.Get<BoxCollider>()!;
        var home = piece.Node.Position;
        Assert.True(f.Journal.Contains("blade:entered:g3"), string.Join(",", f.Journal));
        Assert.Equal("g3", RayHit(f.World, home, GrassLayer));

        f.Journal.Clear();
        piece.SetActive(false);
        // Kept in the grid, out of every query.
        Assert.True(collider.proxy >= 0, "the piece was not parked");
        // No step has run since the switch-off, so queries must drop the piece at once. Its
        // neighbours stand 1.5 away, beyond the 0.5 radius.
        Assert.DoesNotContain("g3", Found(f.World, home, 0.5f, GrassLayer));
        Assert.NotEqual("g3", RayHit(f.World, home, GrassLayer));

        var at = home;
        var layer = GrassLayer;
        var expectedNotes = new List<string> { "blade:left:g3" };
        switch (whileOff)
        {
            case WhileOff.Moved:
                // Out from under the blade, into a cell of its own.
                at = new Vector3(30f, 0.2f, 30f);
                piece.Node.Position = at;
                break;
            case WhileOff.Destroyed:
                f.World.Destroy(piece);
                break;
            // Off and on between two steps must still be noted as left, then entered, although the
            // piece stayed under the blade.
            case WhileOff.OnInSameStep:
                piece.SetActive(true);
                expectedNotes.Add("blade:entered:g3");
                break;
            case WhileOff.LayerChanged:
                piece.Layer = OtherLayer;
                layer = OtherLayer;
                break;
            case WhileOff.ResizedThenBack:
                collider.Size = new Vector3(0.6f, 0.4f, 0.6f);
                collider.Size = new Vector3(0.3f, 0.4f, 0.3f);
                break;
            // The first row stays put, and the others shift along X only, so none of them comes
            // under the blade or near the home of g3.
            case WhileOff.FieldRebaked:
                // Enough pieces leave their cells for the grid to bake again while this one is off.
                for (var i = 10; i < 100; i++)
                    f.Pieces[i].Node.Position += new Vector3(2.5f, 0, 0);
                break;
        }
        f.World.Step(0.02f);
        Assert.Equal(expectedNotes, f.Journal.Where(n => n.EndsWith(":g3")));
        if (whileOff == WhileOff.Destroyed)
        {
            f.World.Run(3, 0.02f);
            Assert.DoesNotContain("g3", Found(f.World, home, 40f, GrassLayer));
            // The 2 stands for the colliders of the racer and the blade, leaving 100 - 1 pieces.
            Assert.Equal(99, f.World.Physics.ColliderCount - 2);
            return;
        }

        f.Journal.Clear();
        if (whileOff != WhileOff.OnInSameStep)
        {
            piece.SetActive(true);
            f.World.Step(0.02f);
            // Unless the piece was moved, at is still the very value of home, so exact comparison
            // works. The moved piece comes back clear of the blade and must bring no note.
            Assert.Equal(at == home ? new[] { "blade:entered:g3" } : Array.Empty<string>(), f.Journal.Where(n => n.EndsWith(":g3")));
        }
        Assert.Contains("g3", Found(f.World, at, 0.5f, layer));
        Assert.Equal("g3", RayHit(f.World, at, layer));
        if (at != home)
        {
            Assert.DoesNotContain("g3", Found(f.World, home, 0.5f, layer));
            Assert.NotEqual("g3", RayHit(f.World, home, layer));
        }
        if (layer != GrassLayer)
            Assert.DoesNotContain("g3", Found(f.World, at, 0.5f, GrassLayer));
        // Found once only, among all its neighbours.
        Assert.Single(Found(f.World, at, 40f, layer), "g3");

        // Off and on again: the same answers.
        piece.SetActive(false);
        // Unlike OnInSameStep, a whole step passes here with the piece off.
        f.World.Step(0.02f);
        piece.SetActive(true);
        f.World.Step(0.02f);
        Assert.Single(Found(f.World, at, 40f, layer), "g3");
        Assert.Equal("g3", RayHit(f.World, at, layer));
    }
}
