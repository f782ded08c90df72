using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// A piece of data or behaviour attached to a scene object. Components can be switched on and
/// off; what "off" means is up to each kind (a switched-off collider takes no part in physics,
/// a switched-off behaviour does no per-frame work).
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The owner's scene node.</summary>
    public SceneNode Node => Owner.Node;

    /// <summary>The world the owner lives in; null on a template.</summary>
    public World? World => owner?.World;

    /// <summary>Position in the world's creation order; 0 until the component comes to life.</summary>
    public long CreationIndex { get; internal set; }

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            // A destroyed body is no longer found above its colliders.
            if (this is Physics.Body)
                SceneNode.BumpHierarchyVersion();
        }
    }

    private bool isDestroyed;

    /// <summary>The on/off switch.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            var wasActive = IsOnAndActive;
            enabled = value;
            if (wasActive != IsOnAndActive)
                OnAndActiveChanged();
        }
    }

    /// <summary>Switched on and on an object that is active in its hierarchy.</summary>
    public bool IsOnAndActive => enabled && owner is not null && owner.ActiveInHierarchy && !IsDestroyed;

    public bool IsLive => owner?.World is not null && CreationIndex != 0 && !IsDestroyed;

    public T? Get<T>() where T : class => Owner.Get<T>();

    internal void SetOwner(SceneObject o) => owner = o;

    /// <summary>A field-for-field copy, for the hierarchy copier (a direct call costs less than one through a delegate).</summary>
    internal Component CopyShallow() => (Component)MemberwiseClone();

    /// <summary>Engine hook: the component joins a world (before any creation step).</summary>
    internal virtual void Attach(World world) { }

    /// <summary>Engine hook: the component leaves its world for good.</summary>
    internal virtual void Detach(World world) { }

    /// <summary>Engine hook: being on and active changed (by the switch or by the object's active flag).</summary>
    internal virtual void OnAndActiveChanged() { }

    /// <summary>Engine hook: the component was made by copying another; forget run-time state.</summary>
    internal virtual void ResetAfterCopy() { }

    /// <summary>Engine hook: the component's creation step.</summary>
    internal virtual void RunCreate() { }

    /// <summary>Engine hook: the owner is about to be destroyed.</summary>
    internal virtual void RunDestroy() { }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
