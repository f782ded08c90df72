/*
 * Checks that the kept list of a level's sections gives the same answer as a fresh search of the
 * world, after sections are switched off or on, reparented under a switched-off object or
 * destroyed. The test lays four fields, compares both ways once so the list exists, applies one
 * change and compares again. Search asks the world and serves as the reference, while Kept asks
 * LevelSections on behalf of a behaviour in the level.
 */
using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class LevelSectionsTests
{
    /// <summary>What happens to the sections after the level's list was first made.</summary>
    public enum Change { None, SwitchedOff, SwitchedBackOn, ParentSwitchedOff, Destroyed, DestroyedThenFrameEnds }

    [Theory]
    [InlineData(Change.None, false)]
    [InlineData(Change.SwitchedOff, false)]
    [InlineData(Change.SwitchedBackOn, false)]
    [InlineData(Change.ParentSwitchedOff, false)]
    [InlineData(Change.Destroyed, false)]
    [InlineData(Change.DestroyedThenFrameEnds, false)]
    [InlineData(Change.None, true)]
    [InlineData(Change.SwitchedOff, true)]
    [InlineData(Change.ParentSwitchedOff, true)]
    [InlineData(Change.Destroyed, true)]
    [InlineData(Change.DestroyedThenFrameEnds, true)]
    public void The_level_s_list_gives_what_a_search_of_the_world_gives(Change change, bool includeInactive)
    {
        // With fields[1] off, a search for active sections starts at 3 (0, 2 and 3) and one that
        // includes inactive ones at 4.
        var s = new LitterScene();
        var holder = s.Scene.Create("Holder");
        var fields = new List<TrashGenerator>();
        for (var i = 0; i < 4; i++)
            fields.Add(s.Field(new Vector3(i * 6f, 0f, 0f), length: 2, line: 2, area: i % 2 == 0 ? AreaType.Area_1 : AreaType.Area_2));
        // One section starts switched off and one sits under an object that can be switched off.
        fields[1].Owner.SetActive(false);
        fields[2].Owner.Node.SetParent(holder.Node);
        s.Step();
        var asker = s.Manager;
        // This comparison must come before the change: it makes the list early, so the later one
        // shows whether an existing list keeps up.
        Assert.Equal(Search(s, includeInactive), Kept(asker, includeInactive));

        switch (change)
        {
            case Change.SwitchedOff: fields[3].Owner.SetActive(false); break;
            case Change.SwitchedBackOn: fields[1].Owner.SetActive(true); break;
            case Change.ParentSwitchedOff: holder.SetActive(false); break;
            case Change.Destroyed: s.World.Destroy(fields[0].Owner); break;
            case Change.DestroyedThenFrameEnds: s.World.Destroy(fields[0].Owner); s.Step(); break;
        }
        var expected = Search(s, includeInactive);
        // Lists compare element by element, so the order must agree as well as the members.
        Assert.Equal(expected, Kept(asker, includeInactive));
        // The fixed counts keep two equally wrong answers from passing. ParentSwitchedOff leaves 0
        // and 3, hence 2.
        Assert.Equal(includeInactive ? (change == Change.DestroyedThenFrameEnds ? 3 : 4) : change switch
        {
            Change.None => 3,
            // Destruction waits for the end of the frame.
            Change.Destroyed => 3,
            Change.SwitchedBackOn => 4,
            _ => 2,
        }, expected.Count);
    }

    private static List<TrashGenerator> Search(LitterScene s, bool includeInactive)
    {
        var found = new List<TrashGenerator>();
        s.World.FindAll(found, includeInactive);
        return found;
    }

    private static List<TrashGenerator> Kept(Behaviour asker, bool includeInactive)
    {
        var found = new List<TrashGenerator>();
        LevelSections<TrashGenerator>.FindAll(asker, found, includeInactive);
        return found;
    }
}
