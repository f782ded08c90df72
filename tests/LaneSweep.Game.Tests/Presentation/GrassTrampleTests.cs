/*
 * Checks which nodes the grass trample feature tracks and what it publishes to the global shader
 * properties for each camera. Most tests build a Fixture, which puts one GrassTrampleFeature into
 * a RendererData and hands that to the world, then switch trackers on or off, call Render and read
 * the published count and vectors back. A tracker reaches the feature through its own
 * rendererSettings, so the list changes when a tracker comes on or leaves, while the published
 * values change only on a render. The last test builds a whole level through TestGame instead.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Presentation;

namespace LaneSweep.Game.Tests.Presentation;

public sealed class GrassTrampleTests
{
    private sealed class Fixture
    {
        public readonly World World = new() { ThrowBehaviourErrors = true };
        public readonly Scene Scene;
        public readonly RendererData Data = new("test renderer");
        public readonly GrassTrampleFeature Feature;

        public Fixture(int cameras = 1, int? max = null)
        {
            Scene = World.CreateScene("trample");
            // DrawOrder follows the index, so camera 0 is handled before camera 1; the test with
            // two cameras relies on that order.
            for (var i = 0; i < cameras; i++)
                Scene.Create("camera " + i).AddComponent<Camera>().DrawOrder = i;
            Feature = new GrassTrampleFeature();
            // The limit has to be set before the feature is added, because a later change takes
            // effect only when the feature is created again.
            if (max is { } m)
                Feature.maxTrackedTransforms = m;
            Data.AddFeature(Feature);
            World.Rendering.RendererData = Data;
        }

        /// <summary>
        /// One number fixes all three coordinates: x = 2 gives (2, 0.5, -2). That lets a test name
        /// a tracker by its X alone while swapped or dropped components still show.
        /// </summary>
        public GrassTrampleObject Tracker(float x, RendererData? settings = null)
        {
            var obj = Scene.Create("tracker " + x);
            obj.Node.Position = new Vector3(x, 0.5f, -x);
            var t = obj.AddComponent<GrassTrampleObject>();
            t.rendererSettings = settings ?? Data;
            // The tracker registers when it comes on; a settings change after that needs a re-enable.
            t.Enabled = false;
            t.Enabled = true;
            return t;
        }

        public GlobalShaderProperties Globals => World.Rendering.GlobalProperties;

        /// <summary>
        /// The fallback of -1 keeps "never published" apart from a published count of zero.
        /// </summary>
        public int Count => Globals.GetInt(GrassTrampleFeature.CountProperty, -1);

        /// <summary>
        /// Reads only the first Count entries, since the published array keeps its full length and
        /// the rest is zero. Call Render first: with nothing published Count is -1 and the array
        /// allocation throws.
        /// </summary>
        public float[] SentX()
        {
            var sent = Globals.GetVectorArray(GrassTrampleFeature.PositionsProperty);
            var xs = new float[Count];
            for (var i = 0; i < xs.Length; i++)
                xs[i] = sent[i].X;
            return xs;
        }

        public void Render() => World.Rendering.RunFeaturesForAllCameras();
    }

    [Fact]
    public void Ten_trackers_send_the_first_eight_and_a_leaving_one_lets_the_ninth_in()
    {
        var f = new Fixture();
        var trackers = new List<GrassTrampleObject>();
        for (var i = 0; i < 10; i++)
            trackers.Add(f.Tracker(i));
        f.Render();

        Assert.Equal(8, f.Count);
        var sent = f.Globals.GetVectorArray(GrassTrampleFeature.PositionsProperty).ToArray();
        Assert.Equal(8, sent.Length);
        // W is 1 in a filled entry, while an unused entry is zero in all four components.
        for (var i = 0; i < 8; i++)
            Assert.Equal(new Vector4(i, 0.5f, -i, 1f), sent[i]);

        // Removing the fourth tracker closes the gap, so those behind it move up one place and the
        // one at x = 8 takes the last slot. The one at x = 9 is still over the limit of eight.
        trackers[3].Enabled = false;
        f.Render();
        Assert.Equal(new float[] { 0, 1, 2, 4, 5, 6, 7, 8 }, f.SentX());
    }

    [Fact]
    public void Without_trackers_the_count_is_zero_and_every_entry_is_zero_even_after_one_leaves()
    {
        var f = new Fixture();
        f.Render();
        Assert.Equal(0, f.Count);
        Assert.All(f.Globals.GetVectorArray(GrassTrampleFeature.PositionsProperty).ToArray(), v => Assert.Equal(Vector4.Zero, v));

        // A tracker that was sent and then left must not leave its last position behind.
        var t = f.Tracker(2f);
        f.Render();
        Assert.Equal(1, f.Count);
        // Switches off the owning object rather than the component, so leaving has to work by that
        // route too.
        t.Owner.SetActive(false);
        f.Render();
        Assert.Equal(0, f.Count);
        Assert.All(f.Globals.GetVectorArray(GrassTrampleFeature.PositionsProperty).ToArray(), v => Assert.Equal(Vector4.Zero, v));
    }

    [Fact]
    public void A_tracker_whose_settings_hold_no_trample_feature_registers_nowhere()
    {
        var f = new Fixture();
        var other = new RendererData("no trample");
        f.Tracker(1f, other);
        // This tracker comes on with no rendererSettings assigned at all, the second way of having
        // no feature to register with.
        var unset = f.Scene.Create("unset").AddComponent<GrassTrampleObject>();
        unset.Enabled = false; // leaving must not fail either
        unset.Enabled = true;
        f.Render();
        Assert.Empty(f.Feature.trackingTransforms);
        Assert.Equal(0, f.Count);
    }

    [Fact]
    public void A_tracker_switched_off_and_on_again_moves_to_the_end()
    {
        var f = new Fixture();
        var a = f.Tracker(1f);
        f.Tracker(2f);
        f.Tracker(3f);
        // The list goes from 1, 2, 3 to 2, 3 when the tracker leaves, and to 2, 3, 1 when it is
        // appended again.
        a.Enabled = false;
        a.Enabled = true;
        f.Render();
        Assert.Equal(new float[] { 2, 3, 1 }, f.SentX());
        Assert.Same(a.Node, f.Feature.trackingTransforms[^1]);
    }

    /// <summary>Records what the trample pass published to each camera, then moves the tracker on.</summary>
    private sealed class ProbeFeature(SceneNode moved, List<(string Camera, Vector4 First)> seen) : RenderFeature
    {
        /// <summary>
        /// The late timing puts the probe behind the trample pass within a camera, so it reads what
        /// was published for that same camera.
        /// </summary>
        private readonly ProbePass pass = new(moved, seen) { Timing = RenderPassTiming.AfterRendering };

        protected override void Create(World world) { }

        protected override void QueuePasses(CameraRenderer renderer) => renderer.QueuePass(pass);

        private sealed class ProbePass(SceneNode moved, List<(string Camera, Vector4 First)> seen) : RenderPass
        {
            protected override void Run(RenderContext context)
            {
                // Reads the published array and not the node, so the move below can show up only
                // if the positions are gathered again for the next camera.
                seen.Add((context.Camera.Owner.Name, context.World.Rendering.GlobalProperties.GetVectorArray(GrassTrampleFeature.PositionsProperty)[0]));
                moved.Position += new Vector3(10f, 0f, 0f);
            }
        }
    }

    [Fact]
    public void Each_camera_gets_the_positions_refilled_before_it_draws()
    {
        var f = new Fixture(cameras: 2);
        var t = f.Tracker(1f);
        var seen = new List<(string, Vector4)>();
        // Camera 0 sees X = 1, the probe then moves the node to 11, and camera 1 must see 11.
        // Positions gathered once per frame would give 1 both times.
        f.Data.AddFeature(new ProbeFeature(t.Node, seen));
        f.Render();
        Assert.Equal(new[] { ("camera 0", new Vector4(1f, 0.5f, -1f, 1f)), ("camera 1", new Vector4(11f, 0.5f, -1f, 1f)) }, seen);
    }

    [Fact]
    public void Creation_lists_the_trackers_that_are_on_in_find_order_and_a_new_limit_takes_effect_then()
    {
        var f = new Fixture(max: 2);
        var a = f.Tracker(1f);
        var off = f.Tracker(2f);
        off.Enabled = false;
        var b = f.Tracker(3f);
        // Leaves the registration order as b, a, the reverse of creation order, so the assertion
        // below can tell a rebuilt list from the old one.
        a.Enabled = false;
        a.Enabled = true; // now last in registration order

        f.Feature.maxTrackedTransforms = 4;
        // Without this the new limit would stay a bare field value; marking the data as changed
        // has the feature created again, with a fresh list and array.
        f.Data.MarkChanged();
        f.Render();
        // A fresh list in creation order, without the tracker that was off.
        Assert.Equal(new[] { a.Node, b.Node }, f.Feature.trackingTransforms);
        Assert.Equal(4, f.Feature.tramplePositions.Length);
        // Feature and pass must share one array after the rebuild, or the pass would go on
        // publishing from the old one of length two.
        Assert.Same(f.Feature.tramplePositions, f.Feature.pass.tramplePositions);

        // Switched on later it joins once, and switched off it is gone: it never presses grass while off.
        off.Enabled = true;
        off.Enabled = false;
        Assert.Equal(new[] { a.Node, b.Node }, f.Feature.trackingTransforms);
        // Destroying a tracker that has already left must not disturb the entries of the others.
        off.Owner.Destroy();
        f.World.Step(1f / 60f);
        Assert.Equal(new[] { a.Node, b.Node }, f.Feature.trackingTransforms);
    }

    [Fact]
    public void A_destroyed_tracker_leaves_the_list()
    {
        var f = new Fixture();
        var a = f.Tracker(1f);
        var b = f.Tracker(2f);
        a.Owner.Destroy();
        f.World.Step(1f / 60f);
        f.Render();
        Assert.Equal(new[] { b.Node }, f.Feature.trackingTransforms);
        Assert.Equal(new float[] { 2 }, f.SentX());
    }

    [Fact]
    public void Frames_reuse_one_pooled_command_list()
    {
        var f = new Fixture(cameras: 2);
        f.Tracker(1f);
        for (var i = 0; i < 5; i++)
            f.Render();
        // Five renders of two cameras make ten runs. One created list is enough only if each run
        // hands it back before the next one asks.
        Assert.Equal(1, f.World.Rendering.CommandLists.CreatedCount);
        Assert.Equal(0, f.World.Rendering.CommandLists.InUseCount);
    }

    [Fact]
    public void Every_racer_of_a_level_presses_the_grass()
    {
        var game = new TestGame();
        var data = game.World.Rendering.RendererData;
        Assert.NotNull(data);
        Assert.True(data.TryGetFeature<GrassTrampleFeature>(out var feature));
        var racers = game.World.FindAll<LaneSweep.Game.Racers.Player>();
        Assert.Equal(4, racers.Count);
        // Compares order as well as content: the list must match the order in which the racers are
        // found.
        Assert.Equal(racers.Select(r => r.Node), feature.trackingTransforms);
    }
}
