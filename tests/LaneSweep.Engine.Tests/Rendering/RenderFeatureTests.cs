/*
 * Drives the rendering features of a world without drawing anything, and reads back what their
 * passes leave behind. Assigning a RendererData runs a feature's Create; running the features then
 * calls QueuePasses for a camera, and the queued passes run in timing order with a context for
 * that camera. PositionsFeature and its pass publish global shader properties through a pooled
 * command list, while OrderFeature queues ready-made passes that write to a journal. Counters on
 * the features and the pool show how often these stages happened.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Rendering;

public class RenderFeatureTests
{
    /// <summary>Marks an object whose position the test feature sends to the shaders.</summary>
    private sealed class Tracked : Behaviour { }

    /// <summary>A feature in the manner of the grass trample one: positions of tracked nodes, published by a pass.</summary>
    private sealed class PositionsFeature : RenderFeature
    {
        /// <summary>
        /// Read in Create only, so a new value takes effect when the creation hook runs again.
        /// </summary>
        public int Max = 4;
        public int Creations;
        public int Gathers;
        public List<SceneNode> Nodes = new();
        public Vector4[] Positions = Array.Empty<Vector4>();
        public PositionsPass Pass = null!;

        protected override void Create(World world)
        {
            Creations++;
            Nodes = new List<SceneNode>();
            foreach (var t in world.FindAll<Tracked>())
                Nodes.Add(t.Node);
            // The feature and its pass share this array: QueuePasses fills it and the pass records
            // it later. Both are replaced together, since a pass with the old array would publish
            // stale positions.
            Positions = new Vector4[Max];
            Pass = new PositionsPass(Positions);
        }

        protected override void QueuePasses(CameraRenderer renderer)
        {
            Gathers++;
            // Clears the slots beyond the current count, which would otherwise keep positions from
            // an earlier gather.
            Array.Clear(Positions);
            // Nodes that don't fit are dropped: six tracked nodes with room for four give n = 4.
            var n = Math.Min(Nodes.Count, Positions.Length);
            for (var i = 0; i < n; i++)
                Positions[i] = new Vector4(Nodes[i].Position, 1f);
            Pass.Count = n;
            renderer.QueuePass(Pass);
        }
    }

    private sealed class PositionsPass(Vector4[] positions) : RenderPass
    {
        public int Count;

        protected override void Run(RenderContext context)
        {
            // The list is released only after it has been executed. Giving it back here is what
            // lets the next camera or frame reuse it instead of creating another.
            var list = context.CommandLists.Get("Positions");
            list.RecordVectorArray("_Positions", positions);
            list.RecordInteger("_NumPositions", Count);
            context.Execute(list);
            context.CommandLists.Release(list);
        }
    }

    private sealed class OrderPass(List<string> journal, string name, RenderPassTiming timing) : RenderPass
    {
        private readonly string label = name;

        /// <summary>
        /// Copies the constructor's timing to the pass. Without this call that argument has no
        /// effect; returning the pass lets the call sit inside a list initialiser.
        /// </summary>
        public OrderPass Timed()
        {
            Timing = timing;
            return this;
        }

        protected override void Run(RenderContext context) => journal.Add($"{label}:{context.Camera.Owner.Name}");
    }

    private sealed class OrderFeature(List<RenderPass> passes) : RenderFeature
    {
        protected override void Create(World world) { }

        protected override void QueuePasses(CameraRenderer renderer)
        {
            foreach (var p in passes)
                renderer.QueuePass(p);
        }
    }

    /// <summary>
    /// Makes the cameras in the order of the names, so scene.Roots[i] holds the camera of name i.
    /// With no names it makes a single one called "camera".
    /// </summary>
    private static World WithCamera(out Scene scene, params string[] cameraNames)
    {
        var world = TestWorld.Create(out scene);
        foreach (var name in cameraNames.Length == 0 ? new[] { "camera" } : cameraNames)
            scene.Add(new SceneObject(name)).AddComponent<Camera>();
        return world;
    }

    [Fact]
    public void The_creation_hook_finds_what_is_live_and_the_pass_publishes_global_properties()
    {
        var world = WithCamera(out var scene);
        for (var i = 0; i < 6; i++)
            scene.Add(new SceneObject($"t{i}")).AddComponent<Tracked>().Node.Position = new Vector3(i, 0, 0);
        var data = new RendererData();
        var feature = data.AddFeature(new PositionsFeature());
        world.Rendering.RendererData = data;
        // The hook has run on assignment, before a step or a camera run.
        Assert.Equal(1, feature.Creations);

        world.Step(TestWorld.Frame);
        world.Rendering.RunFeaturesForAllCameras();

        var globals = world.Rendering.GlobalProperties;
        // The six objects exceed the feature's default room of four, so t0 to t3 are sent and t4
        // and t5 are left out.
        Assert.Equal(4, globals.GetInt("_NumPositions"));
        var sent = globals.GetVectorArray("_Positions").ToArray();
        Assert.Equal(new[] { new Vector4(0, 0, 0, 1), new Vector4(1, 0, 0, 1), new Vector4(2, 0, 0, 1), new Vector4(3, 0, 0, 1) }, sent);
    }

    [Fact]
    public void Command_lists_record_copies_and_come_back_to_the_pool()
    {
        var world = WithCamera(out var scene);
        var data = new RendererData();
        data.AddFeature(new PositionsFeature());
        world.Rendering.RendererData = data;
        for (var frame = 0; frame < 5; frame++)
            world.Rendering.RunFeaturesForAllCameras();
        // Five frames with one camera execute five lists, yet one list object serves them because
        // the pass releases it before the next frame asks.
        Assert.Equal(1, world.Rendering.CommandLists.CreatedCount);
        Assert.Equal(0, world.Rendering.CommandLists.InUseCount);
        Assert.Equal(5, world.Rendering.ExecutedCommandLists);

        var pool = world.Rendering.CommandLists;
        var list = pool.Get("x");
        var values = new[] { new Vector4(1, 2, 3, 4) };
        list.RecordVectorArray("_Copied", values);
        values[0] = Vector4.Zero; // changing the caller's array after recording changes nothing
        new RenderContextProbe(world).Execute(list);
        Assert.Equal(new Vector4(1, 2, 3, 4), world.Rendering.GlobalProperties.GetVectorArray("_Copied")[0]);
        pool.Release(list);
        // A second release must throw, since a list that entered the pool twice could be handed to
        // two users at once.
        Assert.Throws<InvalidOperationException>(() => pool.Release(list));
        _ = scene;
    }

    /// <summary>Runs a command list the way a pass would, outside a camera.</summary>
    private sealed class RenderContextProbe(World world)
    {
        public void Execute(CommandList list)
        {
            // A RenderContext reaches a pass only through Run, so the list is wrapped in a pass of
            // a temporary RendererData and run for the main camera. The earlier data is put back
            // afterwards. The world needs a camera for this.
            var data = new RendererData();
            data.AddFeature(new OrderFeature(new List<RenderPass> { new ExecutePass(list) }));
            var before = world.Rendering.RendererData;
            world.Rendering.RendererData = data;
            world.Rendering.RunFeatures(world.Rendering.MainCamera!);
            world.Rendering.RendererData = before;
        }
    }

    private sealed class ExecutePass(CommandList list) : RenderPass
    {
        protected override void Run(RenderContext context) => context.Execute(list);
    }

    [Fact]
    public void Each_camera_gathers_in_depth_order_and_passes_run_by_timing_then_queue_order()
    {
        var world = WithCamera(out var scene, "main", "overlay");
        var overlay = scene.Roots[1].Get<Camera>()!;
        var main = scene.Roots[0].Get<Camera>()!;
        overlay.DrawOrder = -1; // drawn first despite being made second
        var journal = new List<string>();
        // The late pass is queued first but must run last, which shows that timing outranks queue
        // order. The two early passes share a timing, so only their queue order separates them.
        var passes = new List<RenderPass>
        {
            new OrderPass(journal, "late", RenderPassTiming.AfterRendering).Timed(),
            new OrderPass(journal, "early-a", RenderPassTiming.BeforeRendering).Timed(),
            new OrderPass(journal, "early-b", RenderPassTiming.BeforeRendering).Timed(),
        };
        var data = new RendererData();
        data.AddFeature(new OrderFeature(passes));
        world.Rendering.RendererData = data;
        world.Rendering.RunFeaturesForAllCameras();
        Assert.Equal(new[]
        {
            "early-a:overlay", "early-b:overlay", "late:overlay",
            "early-a:main", "early-b:main", "late:main",
        }, journal.ToArray());
        // The main camera is the one first in draw order, not the one made first or the one named
        // "main".
        Assert.Same(overlay, world.Rendering.MainCamera);
        _ = main;
    }

    [Fact]
    public void Changing_the_asset_runs_the_creation_hook_again_before_the_next_camera()
    {
        var world = WithCamera(out var scene);
        var data = new RendererData();
        var feature = data.AddFeature(new PositionsFeature());
        world.Rendering.RendererData = data;
        world.Rendering.RunFeaturesForAllCameras();
        Assert.Equal(1, feature.Creations);

        scene.Add(new SceneObject("late")).AddComponent<Tracked>();
        feature.Max = 8;
        // The new object and the larger Max are both read in Create, so they stay unseen until the
        // data is marked as changed. Afterwards the published array has eight slots, of which one
        // is counted.
        data.MarkChanged();
        world.Rendering.RunFeaturesForAllCameras();
        Assert.Equal(2, feature.Creations);
        Assert.Equal(8, world.Rendering.GlobalProperties.GetVectorArray("_Positions").Length);
        Assert.Equal(1, world.Rendering.GlobalProperties.GetInt("_NumPositions"));
    }

    [Fact]
    public void An_inactive_feature_queues_nothing_and_a_switched_off_camera_is_skipped()
    {
        var world = WithCamera(out var scene, "a", "b");
        scene.Roots[1].Get<Camera>()!.Enabled = false;
        var data = new RendererData();
        var feature = data.AddFeature(new PositionsFeature());
        world.Rendering.RendererData = data;
        world.Rendering.RunFeaturesForAllCameras();
        // Two cameras exist, but the one on "b" is off, so the run gathers once.
        Assert.Equal(1, feature.Gathers);
        feature.IsActive = false;
        world.Rendering.RunFeaturesForAllCameras();
        Assert.Equal(1, feature.Gathers);
        // An inactive feature can still be looked up; being inactive only stops it from queueing.
        Assert.True(data.TryGetFeature<PositionsFeature>(out var found));
        Assert.Same(feature, found);
        Assert.False(new RendererData().TryGetFeature<PositionsFeature>(out _));
    }
}
