using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Timing;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// A litter field: lays out <see cref="length"/> items in rows of <see cref="line"/> when the
/// scene starts and puts each taken item back at its place <see cref="durationRespawn"/> seconds
/// after a vacuum reports it.
/// </summary>
public sealed class TrashGenerator : Behaviour
{
    /// <summary>One place of the field and the item that belongs there.</summary>
    public sealed class SpawnedTrash
    {
        public Vector3 position;
        public bool removed;
        public SceneObject? trashObject;
    }

    public AreaType areaType = AreaType.Area_1;
    public TrashList? TrashData;
    public Vector3 startPoint;
    public Vector3 position;
    public SceneNode? centerPosition;
    public int length = 24;
    public int line = 6;
    public int xOrder;
    public float zPosition;
    public float xPosition;
    public bool isTrashListEmpty;
    public SpawnedTrash[] spawnedTrash = Array.Empty<SpawnedTrash>();
    public float durationRespawn;

    // Removals waiting for their respawn: one routine walks the queue, and taking litter allocates nothing.
    private RespawnQueue pending = new(0);

    // The routine walking the queue; it sleeps while the queue is empty.
    private Sequence? respawns;

    protected override void OnStart()
    {
        var own = Node.Position;
        zPosition = own.Z;
        xPosition = own.X;
        spawnedTrash = new SpawnedTrash[length];
        // Room for every slot waiting at once, so the race itself never grows the queue.
        pending = new RespawnQueue(length);
        LayOut();
        CheckIfListOfTrashEmpty();
        respawns = StartSequence(pending.Drain(Time, PutBack, laterFrame: false), "Respawn");
    }

    private void LayOut()
    {
        var world = LiveWorld;
        var models = TrashData!.Trashs;
        for (var i = 0; i < length; i++)
        {
            xOrder += 1;
            if (i % line != 0)
            {
                position = new Vector3(xPosition + xOrder, startPoint.Y, zPosition);
            }
            else
            {
                xOrder = 0;
                zPosition -= 1;
                position = new Vector3(xPosition, startPoint.Y, zPosition);
            }
            var k = world.Random.Range(0, models.Count);
            var model = models[k].trashObject!;
            var copy = world.Instantiate(model.Owner, position, model.Rotation, Node);
            var trash = copy.Get<Trash>()!;
            trash.trashNumber = i;
            trash.trashGenerator = this;
            spawnedTrash[i] = new SpawnedTrash { position = copy.Node.Position, removed = false, trashObject = copy };
        }
    }

    /// <summary>A vacuum took the item of slot <paramref name="trashNumber"/>: mark it and bring it back later.</summary>
    public void MakeRemoved(int trashNumber)
    {
        spawnedTrash[trashNumber].removed = true;
        GenerateRemovedTrash(trashNumber);
    }

    /// <summary>Starts the respawn of a slot without marking it.</summary>
    public void GenerateRemovedTrash(int trashNumber)
    {
        pending.Add(trashNumber, Time.Time + durationRespawn, Time.FrameCount);
        respawns?.Wake();
    }

    /// <summary>True when every slot is removed (also with no slots); the answer is kept in <see cref="isTrashListEmpty"/>.</summary>
    public bool CheckIfListOfTrashEmpty()
    {
        for (var i = 0; i < spawnedTrash.Length; i++)
        {
            if (!spawnedTrash[i].removed)
            {
                isTrashListEmpty = false;
                return false;
            }
        }
        isTrashListEmpty = true;
        return true;
    }

    private void PutBack(int n)
    {
        var slot = spawnedTrash[n];
        if (!slot.removed)
            return;
        var item = slot.trashObject!;
        item.SetActive(true);
        item.Node.Position = slot.position;
        var trash = item.Get<Trash>()!;
        trash.trashNumber = n;
        trash.isMoved = false;
        // Taken, it left the vacuums' index; back at its place, it is filed there again.
        LitterIndex.Of(LiveWorld).Add(trash);
        slot.removed = false;
        isTrashListEmpty = false;
    }
}
