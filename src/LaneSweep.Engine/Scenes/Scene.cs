using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// A named set of top-level scene objects. A scene is built by its builder when it is loaded;
/// its objects get their creation steps once the whole scene is built.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public string Name { get; }
    public World World { get; }

    /// <summary>True once the scene has been built and its objects brought to life.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True once the scene has been unloaded.</summary>
    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Adds an object (with its whole hierarchy) at the top level of this scene. In a scene that
    /// is already loaded, its components' creation steps run at once.
    /// </summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene is not null)
            throw new InvalidOperationException($"'{root.Name}' is already in scene '{root.Scene.Name}'");
        if (root.Parent is not null)
            throw new InvalidOperationException($"'{root.Name}' has a parent; add its top-level object instead");
        roots.Add(root);
        root.SetSceneRecursive(this);
        if (IsLoaded)
            World.BringToLife(root);
        return root;
    }

    /// <summary>Makes a new empty object in this scene, optionally under a parent.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is null)
        {
            Add(o);
        }
        else
        {
            if (parent.Scene != this)
                throw new InvalidOperationException($"parent '{parent.Name}' is not in scene '{Name}'");
            o.Scene = this;
            o.Node.SetParent(parent.Node, keepWorldPlacement: false);
            if (IsLoaded)
                World.BringToLife(o);
        }
        return o;
    }

    internal void AddRootSilently(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    internal List<SceneObject> MutableRoots => roots;

    public override string ToString() => Name;
}
