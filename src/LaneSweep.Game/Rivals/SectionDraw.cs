using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Timing;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Rivals;

/// <summary>The rivals' choice of their next section, the same for litter and grass.</summary>
internal static class SectionDraw
{
    /// <summary>Redraws of a section before the pick gives up on luck and takes the first other one.</summary>
    public const int MaxRedraws = 32;

    /// <summary>
    /// Draws sections until one differs from <paramref name="previous"/>. An area whose only
    /// section is the reference would keep drawing for ever, so the draw is bounded: after
    /// <see cref="MaxRedraws"/> misses it takes the first other section in list order, and with
    /// none at all it stays with the one section there is. The list must not be empty.
    /// </summary>
    public static T OtherThan<T>(List<T> sections, T? previous, SharedRandom random) where T : class
    {
        var count = sections.Count;
        for (var attempt = 0; attempt < MaxRedraws; attempt++)
        {
            var k = random.Range(0, count);
            if (!ReferenceEquals(sections[k], previous))
                return sections[k];
        }
        for (var i = 0; i < count; i++)
        {
            if (!ReferenceEquals(sections[i], previous))
                return sections[i];
        }
        return sections[0];
    }

    /// <summary>
    /// Whether a section lies in the lane named <paramref name="colorName"/> (or the racer has no
    /// lane yet, or the section belongs to no lane). A section of another lane is beyond a wall:
    /// walking at it only presses the rival against the wall, and how much time that costs would
    /// depend on where its lane lies.
    /// </summary>
    public static bool InLane(Component section, string colorName)
    {
        if (colorName.Length == 0)
            return true;
        var lane = section.Node.Parent?.Owner.Get<LaneInfo>();
        return lane is null || lane.colorName == colorName;
    }
}
