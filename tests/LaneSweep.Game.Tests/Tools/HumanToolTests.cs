using System.Numerics;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tests.Modes.Grass;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Tools;

public class HumanToolTests
{
    public enum Racer { Plain, Rival, Human }

    private static LitterScene.Kind KindOf(Racer r) => r switch
    {
        Racer.Human => LitterScene.Kind.Human,
        Racer.Rival => LitterScene.Kind.Rival,
        _ => LitterScene.Kind.Plain,
    };

    /// <summary>Whether a tool is the human's is kept between asks: it must follow the racer's parts.</summary>
    [Theory]
    [InlineData(Racer.Plain, false, false)]
    [InlineData(Racer.Rival, false, false)]
    [InlineData(Racer.Human, false, true)]
    // Asked (and found not to be) before a Human joins the live racer: the next ask sees it.
    [InlineData(Racer.Plain, true, true)]
    [InlineData(Racer.Rival, true, true)]
    public void A_tool_knows_whether_it_is_the_humans(Racer racer, bool humanJoinsLater, bool expected)
    {
        var s = new GrassScene();
        var tool = s.Mower(new Vector3(0f, 0f, 0f), KindOf(racer));
        s.Step();
        Assert.Equal(racer == Racer.Human, tool.IsHuman);
        // Asked twice: the kept answer is the same.
        Assert.Equal(racer == Racer.Human, tool.IsHuman);
        if (humanJoinsLater)
            tool.Owner.AddComponent<Human>().Enabled = false;
        Assert.Equal(expected, tool.IsHuman);
    }

    [Fact]
    public void A_tool_whose_racer_is_destroyed_is_no_longer_the_humans()
    {
        var s = new GrassScene();
        var tool = s.Mower(new Vector3(0f, 0f, 0f), LitterScene.Kind.Human);
        s.Step();
        Assert.True(tool.IsHuman);
        s.World.Destroy(tool.Owner);
        s.Step();
        Assert.False(tool.IsHuman);
    }
}
