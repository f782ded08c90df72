/*
 * Checks how LoadDisplay moves between its full, no longer full and knocked-out states, on a racer
 * whose label, marker and arrow are put together by hand. Each test builds its own Fixture, which
 * binds the display once, then calls the Show methods and reads the outcome from the objects'
 * active flags, the label's text and the arrow's fields.
 */
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Tools;

/// <summary>The load display on a tool that is not the vacuum: what the mower will get.</summary>
public class LoadDisplayTests
{
    private sealed class Fixture
    {
        public readonly Mechanics Tool;
        public readonly UiText Label;
        public readonly ArrowMission Arrow;
        public readonly LoadDisplay Display = new();

        public Fixture(bool nextAreaShowing)
        {
            var racer = new SceneObject("racer");
            Tool = racer.AddComponent<Mechanics>();
            Label = new SceneObject("label", racer).AddComponent<UiText>();
            Tool.isFullImage = new SceneObject("full", racer);
            // Marker and arrow start switched off, so one found active later was switched on by
            // the display.
            Tool.isFullImage.SetActive(false);
            Tool.isNextArea = new SceneObject("next", racer);
            Tool.isNextArea.SetActive(nextAreaShowing);
            Tool.myArrow = new SceneObject("arrow", racer);
            Arrow = Tool.myArrow.AddComponent<ArrowMission>();
            Arrow.recycleDirections = new List<SceneNode> { new SceneObject("recycler").Node };
            Tool.myArrow.SetActive(false);
            Display.Bind(Tool, Label, fillRing: null);
        }
    }

    /// <summary>
    /// With the next area showing, the marker stays off and the arrow gets no direction, yet the
    /// arrow is still switched on with checkRecycle set.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void Full_shows_the_marker_and_aims_the_arrow_unless_the_next_area_is_showing(bool nextArea, bool marker, bool aimed)
    {
        var f = new Fixture(nextArea);
        f.Display.ShowFull();
        Assert.False(f.Label.Owner.ActiveSelf);
        Assert.Equal(marker, f.Tool.isFullImage!.ActiveSelf);
        Assert.True(f.Tool.myArrow!.ActiveSelf);
        Assert.True(f.Arrow.checkRecycle);
        Assert.Equal(aimed, f.Arrow.currentDirection is not null);
    }

    [Fact]
    public void Leaving_full_and_a_knock_out_bring_the_label_back_and_put_the_arrow_away()
    {
        var f = new Fixture(nextAreaShowing: false);
        f.Display.ShowFull();
        f.Display.ShowNoLongerFull();
        Assert.True(f.Label.Owner.ActiveSelf);
        Assert.False(f.Tool.isFullImage!.ActiveSelf);
        Assert.False(f.Tool.myArrow!.ActiveSelf);
        Assert.False(f.Arrow.checkRecycle);

        // Full again first, so that the knock-out has a hidden label and a showing arrow to undo.
        f.Display.ShowFull();
        f.Display.ShowKnockedOut(0, 12);
        Assert.Equal("0/12", f.Label.Text);
        Assert.True(f.Label.Owner.ActiveSelf);
        Assert.False(f.Tool.myArrow.ActiveSelf);
        Assert.False(f.Arrow.checkRecycle);
    }
}
