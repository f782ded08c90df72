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

    // A respawn routine per slot, re-armed on each removal, so taking litter does not allocate.
    private RespawnRoutine[] respawns = Array.Empty<RespawnRoutine>();

    protected override void OnStart()
    {
        var own = Node.Position;
        zPosition = own.Z;
        xPosition = own.X;
        spawnedTrash = new SpawnedTrash[length];
        respawns = new RespawnRoutine[length];
        LayOut();
        CheckIfListOfTrashEmpty();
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
        var routine = respawns[trashNumber];
        if (routine is null || routine.IsRunning)
        {
            // A slot whose routine is still waiting gets a second one, as each removal has its own wait.
            routine = new RespawnRoutine(this, trashNumber);
            if (respawns[trashNumber] is null)
                respawns[trashNumber] = routine;
        }
        routine.Arm();
        StartSequence(routine);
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
        slot.removed = false;
        isTrashListEmpty = false;
    }

    /// <summary>Waits the respawn time, then puts the slot's item back if it is still removed.</summary>
    private sealed class RespawnRoutine : IEnumerator<Wait>
    {
        private readonly TrashGenerator owner;
        private readonly int slot;
        private int state;

        public RespawnRoutine(TrashGenerator owner, int slot)
        {
            this.owner = owner;
            this.slot = slot;
        }

        public bool IsRunning => state == 1;

        public void Arm() => state = 0;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                Current = Wait.ForSeconds(owner.durationRespawn);
                return true;
            }
            if (state == 1)
            {
                state = 2;
                owner.PutBack(slot);
            }
            return false;
        }

        public void Reset() => state = 0;

        public void Dispose()
        {
            // A sequence stopped with its owner leaves the routine idle for the next removal.
            if (state == 1)
                state = 2;
        }
    }
}
