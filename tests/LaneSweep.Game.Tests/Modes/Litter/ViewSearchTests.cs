/*
 * Compares two ways of finding litter by running the same scene or match once with searchWholeView
 * on and once with it off. Small hand-made cases are built twice through Play, which turns what
 * the vacuums saw and hold into a text log, and the logs must be equal. A separate test checks the
 * index alone against a filter over all the items. The last test steps two equally seeded matches
 * side by side and stops at the first frame whose racers differ.
 */
using System.Numerics;
using System.Text;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

/// <summary>
/// The vacuum's quick search (the litter index, then the physics for the few items within reach)
/// must take exactly what the plain search of the whole view sphere takes, in the same order.
/// </summary>
public class ViewSearchTests
{
    /// <summary>A small scene: builds vacuums and litter, and may act before given steps.</summary>
    private sealed record ViewCase(string Name, int Steps, int Taken, Func<LitterScene, Action<int>?> Build);

    /// <summary>
    /// One unit in front of a vacuum at the origin, well within its eating distance of 1.5.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 0f, 1f);

    /// <summary>
    /// Taken is the sum over all vacuums of a case. It pins the result itself, since two searches
    /// that both found nothing would also agree.
    /// </summary>
    private static readonly ViewCase[] All =
    {
        new ViewCase("edge of reach", 3, 2, s =>
        {
            // The distances are 1.49, 1.5, about 1.492 and about 1.508. Two are expected, so an
            // item at exactly 1.5 is left lying.
            s.Vacuum(Vector3.Zero); // eating distance 1.5
            s.Item(new Vector3(0f, 0f, 1.49f));
            s.Item(new Vector3(0f, 0f, 1.5f));
            s.Item(new Vector3(0.9f, 0f, 1.19f));
            s.Item(new Vector3(0.9f, 0f, 1.21f));
            return null;
        }),
        new ViewCase("view sphere smaller than the reach", 3, 1, s =>
        {
            s.Vacuum(Vector3.Zero, viewRadius: 1f);
            s.Item(new Vector3(0f, 0f, 1.4f)); // its shape ends beyond the sphere
            // Its centre is about 1.14 away, outside the sphere of radius 1, but its shape reaches
            // in, so this is the one item taken.
            s.Item(new Vector3(0.3f, 0f, 1.1f));
            return null;
        }),
        new ViewCase("behind a wall", 3, 1, s =>
        {
            s.Vacuum(Vector3.Zero);
            var wall = s.Scene.Create("Wall");
            wall.Layer = LaneSweep.Game.Modes.Litter.LitterLayers.LitterObstacle;
            wall.Node.Position = new Vector3(0f, 0.5f, 0.85f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.1f);
            s.Item(new Vector3(0f, 0f, 1.3f));
            // About 1.43 away and 65 degrees aside, just inside the cone. The line to it stays
            // below z 0.6 and so passes in front of the wall.
            s.Item(new Vector3(1.3f, 0f, 0.6f));
            return null;
        }),
        new ViewCase("neighbouring lanes share an item", 3, 3, s =>
        {
            s.Vacuum(Vector3.Zero, lane: "Red");
            s.Vacuum(new Vector3(2.4f, 0f, 0f), lane: "Blue");
            s.Item(new Vector3(1.2f, 0f, 0.8f)); // within reach of both: the first vacuum takes it
            s.Item(new Vector3(2.4f, 0f, 1f));
            s.Item(new Vector3(-0.2f, 0f, 1f));
            s.Item(new Vector3(4.5f, 0f, 1f)); // the next lane over's
            return null;
        }),
        new ViewCase("an item comes back to its field", 60, 4, s =>
        {
            // The item lies at z 1. 60 steps are 1.2 s, enough for the first taking and three more
            // after waits of 0.3 s.
            s.Field(new Vector3(0f, 0f, 2f), length: 1, line: 1, respawn: 0.3f);
            s.Vacuum(Vector3.Zero);
            return null;
        }),
        new ViewCase("items dropped by a knocked-down racer", 6, 5, s =>
        {
            var down = s.Vacuum(new Vector3(0f, 0f, 1.6f), lane: "Blue");
            s.Vacuum(Vector3.Zero);
            return step =>
            {
                if (step != 1)
                    return;
                // Loads the bag by hand. The count and isEmpty have to change together, or the
                // tool would hold six units and still call itself empty.
                down.currentVacuum = 6;
                down.isEmpty = false;
                down.Node.LookAt(new Vector3(0f, 0f, 10f));
                down.HitPlayer();
            };
        }),
        new ViewCase("the bag fills up in the middle of the search", 3, 3, s =>
        {
            // All six items are within reach, so the search order alone decides which three fit in
            // the bag.
            s.Vacuum(Vector3.Zero, capacity: 3, eatDistance: 3f, viewRadius: 4f);
            // Made right to left across the index's squares, so its order is not the physics' order.
            for (var i = 0; i < 6; i++)
                s.Item(new Vector3(1.5f - i * 0.6f, 0f, 1.5f));
            return null;
        }),
        new ViewCase("hidden and shown again", 6, 1, s =>
        {
            s.Vacuum(new Vector3(0f, 0f, -3f));
            var item = s.Item(Ahead);
            item.Owner.SetActive(false);
            var tool = s.World.FindAll<CleaningMechanics>()[0];
            return step =>
            {
                // The vacuum reaches the hidden item two steps before it is shown, so a search
                // that picks up hidden litter would take it too early and the logs would differ.
                if (step == 1)
                    tool.Node.Position = Vector3.Zero;
                if (step == 3)
                    item.Owner.SetActive(true);
            };
        }),
    };

    /// <summary>
    /// Cases are passed by name because a public test method cannot have a parameter of the private
    /// type ViewCase. Names must be unique, as the test looks them up with Single.
    /// </summary>
    public static TheoryData<string> Cases => new(All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_quick_search_takes_what_the_whole_view_search_takes_in_the_same_order(string name)
    {
        var c = All.Single(x => x.Name == name);
        var plain = Play(c, wholeView: true, out var plainTaken);
        var quick = Play(c, wholeView: false, out var quickTaken);

        Assert.Equal(c.Taken, plainTaken);
        Assert.Equal(plain, quick);
        Assert.Equal(plainTaken, quickTaken);
    }

    [Theory]
    [InlineData(0f, 0f, 1.5f)]
    [InlineData(0f, 0f, 40f)]     // wider than the squares a search walks
    [InlineData(-7f, 3f, 2.5f)]
    [InlineData(3e9f, 0f, 1.5f)]  // far out, where squares are coarse
    [InlineData(0f, 0f, 0f)]
    public void The_index_names_every_shown_item_within_reach_on_the_ground(float x, float z, float reach)
    {
        var s = new LitterScene();
        var items = new List<Trash>();
        for (var i = 0; i < 40; i++)
            items.Add(s.Item(new Vector3((i % 8) * 1.3f - 5f, i * 0.1f, (i / 8) * 1.7f - 3f)));
        // One hidden and one already taken item must be left out. Only the reach of 40 covers
        // them, and there 38 of the 40 items are expected.
        items[3].Owner.SetActive(false);
        items[5].isMoved = true;
        var here = new Vector3(x, 2f, z);
        var found = new List<Collider>();

        LitterIndex.Of(s.World).CollectWithinReach(here, reach, found);

        var expected = items.Where(t => t.Owner.ActiveSelf && !t.isMoved && t.LiesWithin(here, reach)).Select(t => t.Owner.Get<Collider>()!);
        Assert.Equal(expected.ToHashSet(), found.ToHashSet());
        // The sets above hide duplicates, so this count catches an item that was named twice.
        Assert.Equal(found.Count, found.Distinct().Count());
    }

    [Fact]
    public void A_shipped_level_plays_frame_for_frame_the_same_with_either_search()
    {
        var level = LitterMatch.LitterLevels().First();
        // The same level and seed make the two matches start alike, so a difference can only come
        // from the search.
        var plain = new LitterMatch(level, seed: 2);
        var quick = new LitterMatch(level, seed: 2);
        var frames = (int)(240f / LitterMatch.Frame);
        var sawAny = false;
        for (var frame = 0; frame < frames && plain.Manager.myGame != LaneSweep.Game.Match.GameManager.GameState.GameOver; frame++)
        {
            // Set before each step, so a vacuum that has appeared since the last frame is switched
            // as well.
            foreach (var t in plain.World.FindAll<CleaningMechanics>())
                t.searchWholeView = true;
            plain.World.Step(LitterMatch.Frame);
            quick.World.Step(LitterMatch.Frame);
            var a = Racers(plain);
            var b = Racers(quick);
            if (a != b)
                Assert.Fail($"frame {frame}: the searches part ways\nwhole view: {a}\nquick:      {b}");
            // The text also matches counts of 10 to 19. It only has to prove that the equal frames
            // were not equal for want of litter.
            sawAny |= a.Contains("saw 1", StringComparison.Ordinal);
        }
        // Without this, a match that merely ran out of its 240 s would pass.
        Assert.Equal(LaneSweep.Game.Match.GameManager.GameState.GameOver, plain.Manager.myGame);
        Assert.True(sawAny, "no vacuum ever saw litter");
    }

    private static string Racers(LitterMatch m)
    {
        var sb = new StringBuilder();
        foreach (var p in m.Manager.players)
        {
            var tool = p.Owner.Get<CleaningMechanics>()!;
            sb.Append($"{p.Node.Position} saw {tool.visibleTargets.Count} holds {tool.currentVacuum} taken {tool.itemsCollected}; ");
        }
        return sb.ToString();
    }

    /// <summary>What every vacuum saw and took, step by step; items are named by the order they came into the world.</summary>
    private static string Play(ViewCase c, bool wholeView, out int taken)
    {
        var s = new LitterScene();
        var act = c.Build(s);
        var tools = s.World.FindAll<CleaningMechanics>();
        // Must come before the first step, or that step would run with the default search.
        foreach (var t in tools)
            t.searchWholeView = wholeView;
        // The two runs have different nodes, so the logs can be compared only through numbers.
        var names = new Dictionary<SceneNode, int>();
        var log = new StringBuilder();
        for (var step = 0; step < c.Steps; step++)
        {
            act?.Invoke(step);
            // A dropped item can be destroyed in the very step that takes it, so it needs its
            // number beforehand for the log to find.
            Name(s, names);
            s.Step();
            // Fields lay their items out in the first step.
            Name(s, names);
            for (var k = 0; k < tools.Count; k++)
                log.Append($"{step}/{k}: saw [{string.Join(",", tools[k].visibleTargets.Select(n => names[n]))}] holds {tools[k].currentVacuum}\n");
        }
        taken = tools.Sum(t => t.itemsCollected);
        return log.ToString();
    }

    private static void Name(LitterScene s, Dictionary<SceneNode, int> names)
    {
        // Hidden items get numbers too. TryAdd leaves known ones alone, so the numbers run on
        // without gaps.
        foreach (var item in s.World.FindAll<Trash>(includeInactive: true))
            names.TryAdd(item.Node, names.Count);
    }
}
