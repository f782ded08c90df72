using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a scene node and a list of
/// components. An object made with <c>new</c> belongs to no world: it is a template (or a
/// hierarchy being built) until it is added to a scene or copied into one.
/// </summary>
public sealed class SceneObject : IReadOnlyList<Component>
{
    // The components in order, held here rather than in a list object of their own: a level
    // makes thousands of objects, and the object itself serves as the read-only view.
    private Component[] components;
    private int componentCount;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    // Its behaviours that handle trigger notifications; null while it has none.
    internal TriggerHandlers? triggerHandlers;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        components = Array.Empty<Component>();
        Name = name;
        Node = new SceneNode(this);
        if (parent is not null)
        {
            Node.SetParent(parent.Node, keepWorldPlacement: false);
        }
    }

    /// <summary>A copy's object: room for exactly the components it will get, and the original's tag and layer.</summary>
    internal SceneObject(string name, string tag, int layer, int components)
    {
        this.components = components == 0 ? Array.Empty<Component>() : new Component[components];
        Name = name;
        Tag = tag;
        this.layer = layer;
        Node = new SceneNode(this);
    }

    public string Name { get; set; }

    /// <summary>A label used to find objects; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            if (layer == value)
                return;
            layer = value;
            // The physics keeps each collider's layer with its shape, for fast masked queries.
            Scene?.World.Physics.ObjectLayerChanged(this);
        }
    }

    private int layer;

    public SceneNode Node { get; }

    /// <summary>The scene the object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public World? World => Scene?.World;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once <see cref="World.Destroy"/> was asked for it (it goes at the end of the frame).</summary>
    public bool IsDestroyQueued { get; internal set; }

    /// <summary>The components in order; a live view that shows components added later.</summary>
    public IReadOnlyList<Component> Components => this;

    int IReadOnlyCollection<Component>.Count => componentCount;

    Component IReadOnlyList<Component>.this[int index]
    {
        get
        {
            if ((uint)index >= (uint)componentCount)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {componentCount} component(s)");
            return components[index];
        }
    }

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator()
    {
        // By index, so that a component added meanwhile is still visited rather than failing the loop.
        for (var i = 0; i < componentCount; i++)
            yield return components[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<Component>)this).GetEnumerator();

    /// <summary>The components in order, for engine loops (read only; a component added meanwhile is not in it).</summary>
    internal ReadOnlySpan<Component> ComponentSpan => new(components, 0, componentCount);

    /// <summary>Appends a component, growing the store when full.</summary>
    internal void AppendComponent(Component component)
    {
        if (componentCount == components.Length)
            Array.Resize(ref components, Math.Max(4, componentCount * 2));
        // The store is only ever made as a Component[] here, so the runtime's check that a
        // renderer may go into it (a slow path for every derived class) is not needed.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(components), componentCount++) = component;
    }


    public SceneObject? Parent => Node.Parent?.Owner;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and under active parents all the way up.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component; on a live object its creation step runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsLive || component.CreationIndex != 0)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to an object");
        component.SetOwner(this);
        AppendComponent(component);
        if (component is Physics.Body)
            SceneNode.BumpHierarchyVersion();
        if (World is { } world && Scene!.IsLoaded && !IsDestroyed)
            world.BringToLife(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        // Called all the time by play code: a span read skips the list's checks on every item.
        var span = ComponentSpan;
        if (ExactClass<T>.Only)
        {
            for (var i = 0; i < span.Length; i++)
            {
                var c = span[i];
                if (c.GetType() == typeof(T) && !c.IsDestroyed)
                    return Unsafe.As<T>(c);
            }
            return null;
        }
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>Every component of type T on this object, appended to <paramref name="into"/>.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        for (var i = 0; i < componentCount; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
                into.Add(t);
        }
    }

    /// <summary>The first T on this object or the nearest parent that has one.</summary>
    public T? GetInParents<T>() where T : class
    {
        // The physics asks this for every collider that switches on: the class test and its
        // type are worked out once for the whole walk rather than again at every parent.
        if (ExactClass<T>.Only)
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                var span = n.Owner.ComponentSpan;
                for (var i = 0; i < span.Length; i++)
                {
                    var c = span[i];
                    if (c.GetType() == typeof(T) && !c.IsDestroyed)
                        return Unsafe.As<T>(c);
                }
            }
            return null;
        }
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = Get<T>();
        if (own is not null)
            return own;
        foreach (var child in Node.ChildList)
        {
            var c = child.Owner.GetInChildren<T>(includeInactive);
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        GetAll(into);
        foreach (var child in Node.ChildList)
            child.Owner.GetAllInChildren(into, includeInactive);
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public void Walk(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in Node.ChildList)
            child.Owner.Walk(into);
    }

    /// <summary>The first descendant with this name, or null.</summary>
    public SceneObject? FindChild(string name) => Node.Find(name)?.Owner;

    /// <summary>Asks for this object to be destroyed at the end of the frame.</summary>
    public void Destroy()
    {
        if (World is { } world)
            world.Destroy(this);
        else
            IsDestroyed = true;
    }

    internal void OnParentChanged()
    {
        var parentScene = Parent?.Scene;
        if (parentScene is not null && Scene != parentScene)
        {
            if (Scene is null)
            {
                // A new object placed under a live one joins its scene (and comes to life there).
                SetSceneRecursive(parentScene);
                if (parentScene.IsLoaded)
                    parentScene.World.BringToLife(this);
            }
            else
            {
                MoveToScene(parentScene);
            }
        }
        RefreshActiveInHierarchy();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Parent is null)
        {
            Scene?.RemoveRoot(this);
            scene.AddRootSilently(this);
        }
        SetSceneRecursive(scene);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Node.ChildList)
            child.Owner.SetSceneRecursive(scene);
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Node.Parent;
        var now = activeSelf && (parent is null || parent.Owner.activeInHierarchy);
        if (now == activeInHierarchy)
            return;
        // Flip the flag down the whole hierarchy first, then tell the components, so that
        // every handler sees the final state. Below a flipped object, exactly the children
        // whose own flag is set flip with it.
        SetActiveRecursive(now);
        NotifyActiveChanged();
    }

    private void SetActiveRecursive(bool now)
    {
        activeInHierarchy = now;
        foreach (var child in Node.ChildList)
        {
            if (child.Owner.activeSelf)
                child.Owner.SetActiveRecursive(now);
        }
    }

    private void NotifyActiveChanged()
    {
        if (IsDestroyed)
            return;
        var count = componentCount;
        for (var i = 0; i < count && i < componentCount; i++)
        {
            var c = components[i];
            if (c.Enabled && c.CreationIndex != 0)
                c.OnAndActiveChanged();
        }
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Owner.activeSelf)
                children[i].Owner.NotifyActiveChanged();
        }
    }

    internal void SetActiveFlagsForCopy(bool self) => activeSelf = self;

    internal void RecomputeActiveWithoutEvents()
    {
        activeInHierarchy = activeSelf && (Parent?.activeInHierarchy ?? true);
        foreach (var child in Node.ChildList)
            child.Owner.RecomputeActiveWithoutEvents();
    }


    public override string ToString() => Name;
}
