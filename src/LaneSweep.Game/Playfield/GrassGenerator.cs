using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Timing;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// A grass field: lays copies of one grass piece out in rows of <see cref="line"/> when the scene
/// starts and shows each cut piece again at its cell <see cref="durationRespawn"/> seconds after
/// a mower reports the cut. It also carries what a mower takes from it (the grass colour and the
/// hay it throws into the recycler) and what a mowing rival walks to (the centre).
/// </summary>
public sealed class GrassGenerator : Behaviour
{
    public AreaType areaType = AreaType.Area_1;
    public SceneObject? GrassObject;
    public Vector3 startPoint;
    public Vector3 position;
    public SceneNode? centerPosition;
    public int length = 24;
    public int line = 6;
    public int xOrder;
    public float zPosition;
    public float xPosition;
    public bool isGrassListEmpty;
    public SceneObject? grassToRecycler;
    public Color grassColor;
    public SpawnedGrass[] spawnedGrass = Array.Empty<SpawnedGrass>();
    public float durationRespawn;

    // Cuts waiting to regrow: one routine walks the queue, and a cut allocates nothing.
    private RespawnQueue pending = new(0);

    // The routine walking the queue; it sleeps while the queue is empty.
    private Sequence? regrowth;

    // Each piece's grass and blades, side by side: a regrow reaches them without going through
    // the piece's components and children, which by then have mostly left the cache.
    private Grass[] pieces = Array.Empty<Grass>();
    private SceneObject[] blades = Array.Empty<SceneObject>();

    protected override void OnStart()
    {
        var own = Node.Position;
        xPosition = own.X;
        zPosition = own.Z;
        spawnedGrass = new SpawnedGrass[Math.Max(0, length)];
        pieces = new Grass[spawnedGrass.Length];
        blades = new SceneObject[spawnedGrass.Length];
        // A piece waits to regrow at most once at a time, so the queue never needs to grow in play.
        pending = new RespawnQueue(length);
        // A copy of a field brings its original's cache along; its own node starts it afresh.
        invertedNode = null;
        CreateGrass();
        CheckIfListOfGrassEmpty();
        regrowth = StartSequence(pending.Drain(Time, Regrow, laterFrame: true), "c_GenerateRemovedGrass");
    }

    private void CreateGrass()
    {
        var world = LiveWorld;
        for (var i = 0; i < length; i++)
        {
            xOrder += 1;
            Vector3 cell;
            if (i % line != 0)
            {
                cell = new Vector3(xPosition + xOrder, startPoint.Y, zPosition);
            }
            else
            {
                zPosition -= 1;
                cell = new Vector3(xPosition, startPoint.Y, zPosition);
                xOrder = 0;
            }
            position = cell;
            var copy = world.Instantiate(GrassObject!, cell, Quaternion.Identity, Node);
            var grass = copy.Get<Grass>()!;
            grass.grassNumber = i;
            grass.grassGenerator = this;
            pieces[i] = grass;
            blades[i] = grass.Blades;
            spawnedGrass[i] = new SpawnedGrass { position = copy.Node.Position, removed = false, GrassObject = copy };
        }
    }

    /// <summary>A mower cut piece <paramref name="GrassNumber"/>: mark it and let it regrow later. The mower hides it.</summary>
    public void MakeRemoved(int GrassNumber)
    {
        spawnedGrass[GrassNumber].removed = true;
        GenerateRemovedGrass(GrassNumber);
    }

    /// <summary>Starts the regrow of a piece without marking it.</summary>
    public void GenerateRemovedGrass(int GrassNumber)
    {
        pending.Add(GrassNumber, Time.Time + durationRespawn, Time.FrameCount);
        regrowth?.Wake();
    }

    private void Regrow(int n)
    {
        var entry = spawnedGrass[n];
        if (!entry.removed)
            return;
        var grass = pieces[n];
        blades[n].SetActive(true);
        PutBack(grass.Node, entry.position);
        grass.grassNumber = n;
        grass.isMoved = false;
        entry.removed = false;
        isGrassListEmpty = false;
    }

    // Grass never leaves its cell, so the write back would mostly mark a node moved that has not
    // moved, and the physics would look at its trigger again for nothing. The local position is
    // worked out as the write would, and written only when it differs.
    private void PutBack(SceneNode node, Vector3 position)
    {
        var parent = node.Parent;
        var local = parent is null ? position : Vector3.Transform(position, InverseOf(parent));
        var now = node.LocalPosition;
        if (BitConverter.SingleToInt32Bits(local.X) != BitConverter.SingleToInt32Bits(now.X)
            || BitConverter.SingleToInt32Bits(local.Y) != BitConverter.SingleToInt32Bits(now.Y)
            || BitConverter.SingleToInt32Bits(local.Z) != BitConverter.SingleToInt32Bits(now.Z))
            node.LocalPosition = local;
    }

    // The pieces all stand under the field's own node, which does not move: its inverse
    // placement is worked out again only when that node (or the parent asked about) changes.
    private SceneNode? invertedNode;
    private int invertedStamp;
    private Matrix4x4 inverted;

    private Matrix4x4 InverseOf(SceneNode parent)
    {
        var stamp = parent.ChangeStamp;
        if (!ReferenceEquals(parent, invertedNode) || stamp != invertedStamp)
        {
            inverted = parent.WorldToLocal;
            invertedNode = parent;
            invertedStamp = stamp;
        }
        return inverted;
    }

    /// <summary>True when every piece is cut (also with none); the answer is kept in <see cref="isGrassListEmpty"/>.</summary>
    public bool CheckIfListOfGrassEmpty()
    {
        for (var i = 0; i < spawnedGrass.Length; i++)
        {
            if (!spawnedGrass[i].removed)
            {
                isGrassListEmpty = false;
                return false;
            }
        }
        isGrassListEmpty = true;
        return true;
    }

    /// <summary>Pieces standing now (not cut).</summary>
    public int Standing
    {
        get
        {
            var n = 0;
            for (var i = 0; i < spawnedGrass.Length; i++)
            {
                if (!spawnedGrass[i].removed)
                    n++;
            }
            return n;
        }
    }
}
