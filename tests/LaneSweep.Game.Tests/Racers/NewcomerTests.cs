/*
 * Checks what a player sees on first starting a mode: the how-to-play page, the goal text on it,
 * and the lane pointer that leads the human to its lane. The tests that play build their own
 * TestGame, which has already loaded and started a level, then press play and step 1/60 s frames.
 * Whether the page opens depends on a flag kept in the settings store, so a test that cares about
 * it must hold on to that store.
 */
using System.Numerics;
using LaneSweep.Engine.Settings;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Racers;

public class NewcomerTests
{
    [Fact]
    public void The_how_to_play_page_opens_by_itself_on_the_first_match_of_a_mode_only()
    {
        // Made here rather than left to TestGame so that the stored flag can be read back. The
        // replay below runs against the same store, so the second press of play finds the flag
        // already at 1.
        var settings = new StoredSettings();
        var game = new TestGame(settings: settings);
        game.PressPlay();
        Assert.True(game.Ui.tutoPlayer!.ActiveSelf);
        Assert.Equal(1, settings.GetInt(StoredKeys.HowToPlaySeen("run")));

        // Closed first: otherwise the last check could not tell a page that stayed open from one
        // that opened again.
        Assert.True(game.ButtonOn(game.Ui.tutoPlayer, PanelNames.CloseTutorial).PerformClick());
        game.Ui.ReplayButton();
        game.Step(3);
        game.PressPlay();
        Assert.False(game.Ui.tutoPlayer!.ActiveSelf);
        // It still opens when asked for.
        game.Ui.HowToPlay(true);
        Assert.True(game.Ui.tutoPlayer.ActiveSelf);
    }

    [Fact]
    public void A_page_never_closed_goes_when_the_result_panel_comes()
    {
        var game = new TestGame();
        game.PressPlay();
        Assert.True(game.Ui.tutoPlayer!.ActiveSelf);
        game.PutInFinish(game.Human);
        game.StepUntil(() => game.Ui.winPanel!.ActiveSelf, 4f);
        // Asks for ActiveInHierarchy, so the page counts as gone whether it or a panel above it
        // was switched off.
        Assert.False(game.Ui.tutoPlayer.ActiveInHierarchy);
    }

    [Fact]
    public void Each_mode_explains_its_own_goal()
    {
        var litter = new LitterMode().HowToPlay;
        Assert.Contains("SUCK UP THE LITTER IN YOUR LANE", litter);
        Assert.Contains("EMPTY THE FULL BAG AT YOUR RECYCLER", litter);
        Assert.Contains("THE DOOR OPENS THE WAY TO THE NEXT AREA", litter);
        var game = new TestGame();
        var texts = game.Ui.tutoPlayer!.Node.Find("Card")!.Owner.FindChild("Goal1")!.Get<Engine.UI.UiText>()!;
        Assert.Equal("RUN DOWN YOUR LANE TO THE FINISH!", texts.Text);
    }

    [Fact]
    public void The_lane_pointer_shows_the_humans_own_lane_from_the_first_frame_of_play_and_fades_once_inside()
    {
        var game = new TestGame(seed: 4, drawing: true);
        var pointer = game.World.FindFirst<LanePointer>()!;
        Assert.False(pointer.Showing);

        game.PressPlay();
        game.Step();
        Assert.True(pointer.Showing);
        Assert.Equal(game.Human.selectedColorName, pointer.Lane!.colorName);
        // The path ends inside the lane, and begins at the human.
        var into = pointer.inside!.Node;
        Assert.Equal(pointer.Lane.CenterX, into.Position.X, 3);
        Assert.True(into.Position.Z > pointer.Lane.StartZ);
        // A strip's position is its middle, so half its length back along its forward gives the
        // end where it begins: a strip 6 long centred at Z 0 and facing +Z begins at Z -3.
        var start = pointer.approach!.Node.Position - pointer.approach.Node.Forward * (pointer.approach.Node.LocalScale.Z / 2f);
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(game.Human.Node.Position.X, game.Human.Node.Position.Z)) < pointer.pathWidth);

        // One unit past the start line counts as inside. Ten frames later the board is partly
        // faded; after 70 frames, a little over a second, it must be gone.
        game.Human.Node.Position = new Vector3(pointer.Lane.CenterX, game.Human.Node.Position.Y, pointer.Lane.StartZ + 1f);
        game.Step(10);
        Assert.True(pointer.Showing); // fading, not yet gone
        Assert.True(pointer.board!.Color.A < 1f);
        game.Step(60);
        Assert.False(pointer.Showing);
    }
}
