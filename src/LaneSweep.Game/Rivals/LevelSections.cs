using System.Runtime.CompilerServices;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Rivals;

/// <summary>
/// The litter or grass sections of the level being raced, searched for once a match instead of
/// once per rival and per area. Sections are laid out with the level and stay for its life, as
/// its match manager does, so the level's whole list (switched-off objects too) is kept with the
/// manager; each ask then passes on those still there and active, in creation order: what a
/// search of the world would find at that moment.
/// </summary>
internal static class LevelSections<T> where T : Behaviour
{
    private static readonly ConditionalWeakTable<GameManager, List<T>> perMatch = new();

    /// <summary>Adds the live sections on active objects to <paramref name="into"/>, in creation order.</summary>
    public static void FindAll(Behaviour asker, List<T> into)
    {
        var world = asker.World ?? throw new InvalidOperationException($"{asker} is not in a world");
        var gm = WorldInstances.Of(world).Get<GameManager>();
        if (gm is null || gm.IsDestroyed || gm.World != world)
        {
            // No match to keep them with (a bare scene): search as before.
            world.FindAll(into);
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
            if (!s.IsDestroyed && s.Owner.ActiveInHierarchy)
                into.Add(s);
        }
    }
}
