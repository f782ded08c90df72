using System.Runtime.CompilerServices;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Rivals;

/// <summary>
/// Parts laid out with the level being raced (its litter or grass sections, doors and lanes),
/// searched for once a match instead of once per racer, tool and area. They stay for the level's
/// life, as its match manager does, so the level's whole list (switched-off objects too) is kept
/// with the manager; each ask then passes on those still there (and active, unless asked for the
/// switched-off ones too), in creation order: what a search of the world would find at that moment.
/// </summary>
internal static class LevelSections<T> where T : Component
{
    private static readonly ConditionalWeakTable<GameManager, List<T>> perMatch = new();

    /// <summary>Adds the live parts (on active objects only, unless <paramref name="includeInactive"/>) to <paramref name="into"/>, in creation order.</summary>
    public static void FindAll(Component asker, List<T> into, bool includeInactive = false)
    {
        var world = asker.World ?? throw new InvalidOperationException($"{asker} is not in a world");
        var gm = WorldInstances.Of(world).Get<GameManager>();
        if (gm is null || gm.IsDestroyed || gm.World != world)
        {
            // No match to keep them with (a bare scene): search as before.
            world.FindAll(into, includeInactive);
            return;
        }
        var all = perMatch.GetValue(gm, static m =>
        {
            var list = new List<T>();
            m.World!.FindAll(list, includeInactive: true);
            return list;
        });
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.IsDestroyed && (includeInactive || s.Owner.ActiveInHierarchy))
                into.Add(s);
        }
    }
}
