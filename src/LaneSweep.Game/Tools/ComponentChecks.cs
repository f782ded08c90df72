using System.Runtime.CompilerServices;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tools;

/// <summary>
/// The tools' look-ups that run on every cut and every vacuum step, written for their sealed
/// types: the same answers as <see cref="SceneObject.Get{T}"/> and <see cref="SceneObject.GetInParents{T}"/>,
/// but each component is checked with one type compare instead of the shared generic cast.
/// </summary>
internal static class ComponentChecks
{
    /// <summary>True when the object carries a Human that is not destroyed.</summary>
    public static bool HasHuman(SceneObject o)
    {
        foreach (var c in ComponentsOf(o))
        {
            if (c is Human && !c.IsDestroyed)
                return true;
        }
        return false;
    }

    /// <summary>The first live Grass on the object or the nearest parent that has one.</summary>
    public static Grass? GrassInParents(SceneObject piece)
    {
        for (var o = piece; o is not null; o = o.Parent)
        {
            foreach (var c in ComponentsOf(o))
            {
                if (c is Grass g && !c.IsDestroyed)
                    return g;
            }
        }
        return null;
    }

    /// <summary>The object's first live Trash, or null.</summary>
    public static Trash? TrashOf(SceneObject o)
    {
        foreach (var c in ComponentsOf(o))
        {
            if (c is Trash t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReadOnlySpan<Component> ComponentsOf(SceneObject o)
        => o.ComponentSpan;
}
