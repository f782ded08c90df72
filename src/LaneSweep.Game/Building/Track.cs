using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Building;

/// <summary>Scenery helpers: coloured blocks with or without a solid collider.</summary>
public static class Track
{
    private static readonly Mesh UnitBox = Primitives.Cube(1f);

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>; solid when asked.</summary>
    public static SceneObject Block(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, bool solid, bool castShadows = true)
    {
        var obj = new SceneObject(name, parent);
        obj.Node.LocalPosition = center;
        var visual = new SceneObject("Visual", obj);
        visual.Node.LocalScale = size;
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = UnitBox;
        renderer.Material = material;
        renderer.CastShadows = castShadows;
        if (solid)
            obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>An invisible trigger box with a tag.</summary>
    public static SceneObject Volume(SceneObject parent, string name, string tag, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name, parent) { Tag = tag };
        obj.Node.LocalPosition = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>A solid, invisible box (keeps racers in bounds).</summary>
    public static SceneObject Barrier(SceneObject parent, string name, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Node.LocalPosition = center;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}
