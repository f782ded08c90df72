using System.Runtime.InteropServices;

namespace LaneSweep.Engine.Scenes;

/// <summary>Appending to the engine's own lists of components.</summary>
internal static class ComponentLists
{
    /// <summary>
    /// Appends <paramref name="c"/> as <see cref="List{T}.Add"/> would, without the runtime's
    /// check that the item may be stored in the list's array: for an array of the base class it
    /// takes a slow path for every renderer, collider and behaviour, and a level adds thousands.
    /// </summary>
    public static void Append(List<Component> list, Component c)
    {
        var n = list.Count;
        CollectionsMarshal.SetCount(list, n + 1);
        CollectionsMarshal.AsSpan(list)[n] = c;
    }
}
