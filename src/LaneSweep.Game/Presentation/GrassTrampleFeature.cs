using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// Tells the grass shader where it is trampled. Trample trackers register their scene nodes
/// here; for every camera, before anything is drawn, the world positions of the first
/// <see cref="maxTrackedTransforms"/> of them are published as "_GrassTramplePositions"
/// (x, y, z, 1 per tracked node, zeros after) and their number as "_NumGrassTramplePositions".
/// </summary>
public sealed class GrassTrampleFeature : RenderFeature
{
    /// <summary>Names of the global shader properties the grass shader reads.</summary>
    public const string PositionsProperty = "_GrassTramplePositions";
    public const string CountProperty = "_NumGrassTramplePositions";

    /// <summary>How many positions are sent to the shader; a change takes effect at the next creation.</summary>
    public int maxTrackedTransforms = 8;

    public Pass pass = null!;

    /// <summary>The registered nodes in registration order; a node may stand in it more than once.</summary>
    public List<SceneNode> trackingTransforms = new();

    /// <summary>The positions sent; the same array as the pass's.</summary>
    public Vector4[] tramplePositions = Array.Empty<Vector4>();

    private readonly List<GrassTrampleObject> found = new();

    public GrassTrampleFeature()
        : base(nameof(GrassTrampleFeature))
    {
    }

    /// <summary>Appends a node (no duplicate test).</summary>
    public void AddTrackedTransform(SceneNode transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        trackingTransforms.Add(transform);
    }

    /// <summary>Removes the node's first occurrence, if any.</summary>
    public void RemoveTrackedTransform(SceneNode transform) => trackingTransforms.Remove(transform);

    protected override void Create(World world)
    {
        // Only trackers that are on: one switched off now registers when it is switched on, and
        // taking it here too would leave it listed, and pressing grass, after it is switched off or gone.
        trackingTransforms = new List<SceneNode>();
        found.Clear();
        world.FindAll(found);
        for (var i = 0; i < found.Count; i++)
        {
            if (found[i].IsOnAndActive)
                trackingTransforms.Add(found[i].Node);
        }
        found.Clear();
        tramplePositions = new Vector4[Math.Max(0, maxTrackedTransforms)];
        pass = new Pass(tramplePositions) { Timing = RenderPassTiming.BeforeRendering };
    }

    protected override void QueuePasses(CameraRenderer renderer)
    {
        Array.Clear(tramplePositions);
        var n = Math.Min(trackingTransforms.Count, tramplePositions.Length);
        for (var i = 0; i < n; i++)
            tramplePositions[i] = new Vector4(trackingTransforms[i].Position, 1f);
        pass.NumTramplePositions = n;
        renderer.QueuePass(pass);
    }

    /// <summary>Publishes the feature's positions and their count as global shader properties.</summary>
    public sealed class Pass : RenderPass
    {
        public readonly Vector4[] tramplePositions;
        private int numTramplePositions;

        public Pass(Vector4[] tramplePositions)
        {
            ArgumentNullException.ThrowIfNull(tramplePositions);
            this.tramplePositions = tramplePositions;
        }

        /// <summary>How many leading entries of the array are valid.</summary>
        public int NumTramplePositions
        {
            get => numTramplePositions;
            set => numTramplePositions = value;
        }

        protected override void Run(RenderContext context)
        {
            var list = context.CommandLists.Get(nameof(GrassTrampleFeature));
            list.RecordVectorArray(PositionsProperty, tramplePositions);
            list.RecordInteger(CountProperty, numTramplePositions);
            context.Execute(list);
            context.CommandLists.Release(list);
        }
    }
}
