/*
 * Runs the same seeded match in two worlds, one drawn and one headless, and requires the racers to
 * agree after each step until both matches end. Headless play skips animation poses, so the test
 * also walks the headless world's clips once, through Check and Resolve, to prove that none moves
 * a collider. If a clip did, physics could differ between the two worlds. The worlds are stepped
 * in turn within one loop, and both must reach game over at the same frame.
 */
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Match;

/// <summary>Headless leaves out what only the picture needs; the race itself must not notice.</summary>
public sealed class DrawnAndHeadlessTests
{
    public static TheoryData<int, int> Matches()
    {
        var data = new TheoryData<int, int>();
        foreach (var level in LitterMatch.LitterLevels())
            data.Add(level, 3 + level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_seeded_match_plays_the_same_frame_for_frame_drawn_and_headless(int level, int seed)
    {
        var drawn = new LitterMatch(level, seed, drawing: true);
        var headless = new LitterMatch(level, seed, drawing: false);
        var checkedAnimated = false;
        // 18,000 steps, which is the 300 s named in the failure message at 60 steps a second; a
        // match that never ends fails instead of hanging.
        for (var frame = 0; frame < 60 * 300; frame++)
        {
            var over = drawn.Manager.myGame == GameManager.GameState.GameOver;
            Assert.Equal(over, headless.Manager.myGame == GameManager.GameState.GameOver);
            if (over)
            {
                // Without this guard a match that ended without StartGame being seen would pass
                // with the collider check never run.
                Assert.True(checkedAnimated, "the race never started");
                return;
            }
            // Two worlds stepped in turn on one thread: each step sees its own world's instances.
            drawn.World.Step(LitterMatch.Frame);
            headless.World.Step(LitterMatch.Frame);
            // Done once, at the first frame seen in play, because walking all clips on each frame
            // would only repeat the same work.
            if (!checkedAnimated && drawn.Manager.myGame == GameManager.GameState.StartGame)
            {
                NoColliderOnAnAnimatedNode(headless.World);
                checkedAnimated = true;
            }
            var a = drawn.Manager.players;
            var b = headless.Manager.players;
            Assert.Equal(a.Count, b.Count);
            for (var i = 0; i < a.Count; i++)
            {
                // Positions are compared exactly, with no tolerance: a tiny difference can grow
                // over later frames, and this reports the first frame where it appears.
                Assert.True(a[i].playerName == b[i].playerName && a[i].Node.Position == b[i].Node.Position && a[i].scoreAmount == b[i].scoreAmount,
                    $"frame {frame}: racer {i} drawn {a[i].playerName} at {a[i].Node.Position} with {a[i].scoreAmount}, headless {b[i].playerName} at {b[i].Node.Position} with {b[i].scoreAmount}");
            }
        }
        Assert.Fail("no finisher within 300 s of game time");
    }

    /// <summary>Headless skips poses, which is only sound while no clip moves a collider.</summary>
    private static void NoColliderOnAnAnimatedNode(Engine.Hosting.World world)
    {
        var colliders = new List<Collider>();
        // Inactive objects are included because they may be switched on later in the match.
        foreach (var animator in world.FindAll<Animator>(includeInactive: true))
        {
            foreach (var state in animator.Controller?.States ?? Array.Empty<AnimatorState>())
                Check(animator.Node, state.Clip, colliders);
        }
        foreach (var player in world.FindAll<ClipPlayer>(includeInactive: true))
        {
            foreach (var clip in player.Clips)
                Check(player.Node, clip, colliders);
        }
    }

    private static void Check(SceneNode root, AnimationClip? clip, List<Collider> colliders)
    {
        if (clip is null)
            return;
        // A pose written in code has no tracks to inspect, so there is no telling which nodes it
        // moves; it is refused outright.
        Assert.True(clip.Pose is null, $"clip '{clip.Name}' on '{root.Owner.Name}' poses nodes in code, which headless would skip");
        foreach (var track in clip.Tracks)
        {
            var node = Resolve(root, track.Path);
            // A track whose path leads to no node moves nothing, so it cannot move a collider.
            if (node is null)
                continue;
            colliders.Clear();
            // Children are searched as well, since a collider further down moves along with its
            // animated parent.
            node.Owner.GetAllInChildren(colliders, includeInactive: true);
            Assert.True(colliders.Count == 0, $"clip '{clip.Name}' on '{root.Owner.Name}' moves '{node.Owner.Name}', which carries a collider");
        }
    }

    /// <summary>
    /// Walks down one child name per path part, so "a/b" finds child a of the root and then child b
    /// of that. An empty path has no parts and gives the root itself; a missing part gives null.
    /// Among children of the same name the first one wins.
    /// </summary>
    private static SceneNode? Resolve(SceneNode root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneNode? next = null;
            for (var i = 0; i < node.ChildCount && next is null; i++)
            {
                if (node.GetChild(i).Owner.Name == part)
                    next = node.GetChild(i);
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }
}
