using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// A fixed number of ready-made copies of an item, made once, hidden, handed out on request and
/// taken back when an item retires itself. The pool never grows.
/// </summary>
public sealed class Pool<T> where T : PooledItem
{
    private readonly Queue<T> available;
    private int numTimesUnavailableWhenRequested;

    public Pool(T template, int count, SceneObject _parent)
    {
        available = new Queue<T>();
        var world = _parent.World ?? throw new InvalidOperationException($"pool parent '{_parent.Name}' is not in a world");
        var scene = _parent.Scene!;
        Holder = scene.Create(string.Format("Pool ({0})", typeof(T).FullName));
        Holder.Node.Position = _parent.Node.Position;
        Holder.Node.SetParent(_parent.Node, keepWorldPlacement: true);

        for (var i = 0; i < count; i++)
        {
            // The copy keeps the template's world placement under the holder.
            var copy = world.Instantiate(template.Owner, template.Owner.Node.Position, template.Owner.Node.Rotation, Holder.Node);
            var item = copy.Get<T>()!;
            item.OnDestroy += ReturnToPool;
            available.Enqueue(item);
            copy.SetActive(false);
        }
    }

    /// <summary>The object every copy lives under.</summary>
    public SceneObject Holder { get; }

    /// <summary>Requests that found the pool empty; only counted, for inspection.</summary>
    public int NumTimesUnavailableWhenRequested => numTimesUnavailableWhenRequested;

    public bool IsAvailable() => available.Count >= 1;

    public bool TryInstantiate(out T? instantiateEntity) => TryInstantiate(out instantiateEntity, Vector3.Zero, Quaternion.Identity);

    public bool TryInstantiate(out T? instantiateEntity, Vector3 position, Quaternion rotation)
    {
        if (available.Count < 1)
        {
            numTimesUnavailableWhenRequested++;
            instantiateEntity = null;
            return false;
        }
        instantiateEntity = available.Dequeue();
        instantiateEntity.Node.SetWorldPlacement(position, rotation);
        instantiateEntity.Owner.SetActive(true);
        return true;
    }

    private void ReturnToPool(PooledItem item) => available.Enqueue((T)item);
}
