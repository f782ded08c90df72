/*
 * Checks what a player sees of a race: the place, level line and lane markers during play, the
 * wording of a defeat, and the confetti and podium at the finish. Two tests call RaceResult and
 * LaneProgress directly; the others run a LitterMatch without autoplay, place racers by hand and
 * step the world so the display catches up. Racers are switched off wherever their order matters,
 * since their own logic would move them between the placing and the check. A position or door set
 * by a test shows on the HUD only after the next step.
 */
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Presentation;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Presentation;

public class RaceHudTests
{
    /// <summary>
    /// The defaults describe a human in second place with both doors closed. Place is fixed at 2
    /// because no other losing place can count as close, so each row varies only what it is about.
    /// </summary>
    private static RacerProgress Progress(int finish = 0, int open = 0, int doors = 2, float fill = 0f, float left = 10f)
        => new() { FinishOrder = finish, DoorsOpen = open, Doors = doors, NextDoorFill = fill, DistanceLeft = left, Place = 2 };

    /// <summary>
    /// Each row holds a label, the human's progress, the seconds behind the winner and the expected
    /// answer. Infinity stands for a human who had not finished. The test passes a lane length of
    /// 40, so 3 units left is 7.5% of the lane and close, while 20 units is half of it and not.
    /// </summary>
    public static TheoryData<string, RacerProgress, float, bool> Closeness() => new()
    {
        { "finished 1 s after the winner", Progress(finish: 2, open: 2, left: 0f), 1f, true },
        { "finished 5 s after the winner", Progress(finish: 2, open: 2, left: 0f), 5f, false },
        { "every door open, 3 of 40 units left to run", Progress(open: 2, left: 3f), float.PositiveInfinity, true },
        { "every door open, half the lane left", Progress(open: 2, left: 20f), float.PositiveInfinity, false },
        { "last door 90% full", Progress(open: 1, fill: 0.9f), float.PositiveInfinity, true },
        { "last door half full", Progress(open: 1, fill: 0.5f), float.PositiveInfinity, false },
        { "two doors still closed", Progress(open: 0, fill: 0.95f), float.PositiveInfinity, false },
    };

    [Theory]
    [MemberData(nameof(Closeness))]
    public void A_lost_race_is_close_only_when_the_human_was_second_and_nearly_there(string _, RacerProgress human, float behind, bool close)
    {
        Assert.Equal(close, RaceResult.WasClose(human, 40f, behind));
        // Third or worse is never close, however far the human got.
        Assert.False(RaceResult.WasClose(human with { Place = 3 }, 40f, behind));
    }

    /// <summary>
    /// The row for 11 guards the exception to the last-digit rule, which would otherwise give 11ST;
    /// 22 does follow its last digit.
    /// </summary>
    [Theory]
    [InlineData(1, "1ST")]
    [InlineData(2, "2ND")]
    [InlineData(3, "3RD")]
    [InlineData(4, "4TH")]
    [InlineData(11, "11TH")]
    [InlineData(22, "22ND")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, LaneProgress.Ordinal(place));

    private static UIManager Ui(LitterMatch m) => WorldInstances.Of(m.World).Get<UIManager>()!;

    /// <summary>
    /// Starts a match and runs one frame, so the HUD and its panels have been updated once before a
    /// test reads them. Rivals keep the order of the manager's player list with the human left out.
    /// </summary>
    private static (LitterMatch m, RaceHud hud, Player human, List<Player> rivals, LaneInfo[] lanes) Started()
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 5, autoplay: false, drawing: true);
        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var hud = m.World.FindFirst<RaceHud>()!;
        var human = m.Manager.player!.Get<Player>()!;
        var rivals = m.Manager.players.Where(p => p != human).ToList();
        return (m, hud, human, rivals, m.World.FindAll<LaneInfo>().ToArray());
    }

    /// <summary>Rivals held where the script puts them: their own logic and their agents off.</summary>
    private static void Freeze(List<Player> rivals)
    {
        foreach (var r in rivals)
        {
            r.Enabled = false;
            if (r.Owner.Get<NavigationAgent>() is { } agent)
                agent.Enabled = false;
        }
    }

    /// <summary>
    /// Sets a racer on the middle of its own lane, with the distance measured from the lane's start
    /// and the height kept. Single throws unless exactly one lane has the racer's colour.
    /// </summary>
    private static void Put(LitterMatch m, Player racer, float along)
    {
        var lane = m.World.FindAll<LaneInfo>().Single(l => l.colorName == racer.selectedColorName);
        racer.Node.Position = new Vector3(lane.CenterX, racer.Node.Position.Y, lane.StartZ + along);
    }

    /// <summary>
    /// Fills the racer's nearest door, the one with the lowest Z, to exactly what it needs and lets
    /// CheckDoor open it. A second call for the same racer would pick the same door again, since
    /// open doors are not filtered out.
    /// </summary>
    private static void OpenFirstDoor(LitterMatch m, Player racer)
    {
        var door = m.World.FindAll<Door>().Where(d => d.colorName == racer.selectedColorName).OrderBy(d => d.Node.Position.Z).First();
        door.currentRecycler = door.recyclerNeeded;
        door.CheckDoor();
    }

    [Fact]
    public void The_place_on_the_panel_follows_the_standings_as_racers_pass_each_other()
    {
        var (m, hud, human, rivals, _) = Started();
        var placeText = Ui(m).inGamePanel!.FindChild("PlaceCard")!.FindChild("Place")!.Get<UiText>()!;
        // Rivals frozen in place so only the script moves them.
        Freeze(rivals);
        // Rivals stand at 6, 5 and 4 and the human at 1, which makes the human fourth.
        Put(m, rivals[0], 6f);
        Put(m, rivals[1], 5f);
        Put(m, rivals[2], 4f);
        Put(m, human, 1f);
        m.World.Step(LitterMatch.Frame);
        Assert.Equal(4, hud.HumanPlace);
        Assert.Equal("4TH", placeText.Text);

        // 4.5 passes only the rival at 4, so the human moves up a single place.
        Put(m, human, 4.5f);
        m.World.Step(LitterMatch.Frame);
        Assert.Equal("3RD", placeText.Text);

        // An open door counts for more than distance: a rival through its first door goes ahead of the human.
        Put(m, human, 7f);
        m.World.Step(LitterMatch.Frame);
        Assert.Equal("1ST", placeText.Text);
        // This rival is still at 4, behind the human at 7, so only the door can explain the change
        // of place.
        OpenFirstDoor(m, rivals[2]);
        m.World.Step(LitterMatch.Frame);
        Assert.Equal(2, hud.HumanPlace);
        Assert.Equal("2ND", placeText.Text);
    }

    [Fact]
    public void The_level_number_and_lane_markers_show_during_play()
    {
        var (m, hud, human, _, _) = Started();
        var levelText = Ui(m).inGamePanel!.FindChild("LevelNumber")!.Get<UiText>()!;
        Assert.StartsWith("LEVEL 1", levelText.Text);
        Put(m, human, 10f);
        m.World.Step(LitterMatch.Frame);
        var bar = Ui(m).inGamePanel!.FindChild("LaneBar")!;
        // Markers that are not in use stay in the list switched off, so only the active ones are
        // counted.
        var shown = hud.Markers.Where(mk => mk.Owner.ActiveSelf).ToList();
        Assert.Equal(m.Manager.players.Count, shown.Count);
        var length = hud.FinishZ - hud.StartZ;
        var ring = bar.FindChild("HumanRing")!.Get<UiRect>()!;
        // Positions on the bar are measured from its centre, hence the shift by one half: the
        // start of the lane falls at minus half the bar's width and the finish at plus half. The
        // last argument compares to two decimals.
        Assert.Equal((10f / length - 0.5f) * bar.Get<UiRect>()!.Size.X, ring.Position.X, 2);
    }

    [Theory]
    [InlineData(540f, 960f)]    // the phone's own shape
    [InlineData(1080f, 1920f)]
    [InlineData(1280f, 720f)]   // a wide desktop window
    [InlineData(800f, 800f)]
    public void The_level_line_runs_between_the_place_card_and_the_pause_button_and_shrinks_to_stay_there(float width, float height)
    {
        var (m, _, _, _, _) = Started();
        var panel = Ui(m).inGamePanel!;
        var screen = new Vector2(width, height);
        var title = panel.FindChild("LevelNumber")!;
        // The rectangles are worked out for the screen size passed in, so one running match serves
        // for every shape of window.
        var line = UiLayout.GetScreenRect(title, screen);
        var pause = UiLayout.GetScreenRect(panel.FindChild(PanelNames.PauseButton)!, screen);
        var card = UiLayout.GetScreenRect(panel.FindChild("PlaceCard")!, screen);
        // On the same band: the rows overlap in height, so only the widths keep them apart.
        Assert.True(line.Top < pause.Bottom && pause.Top < line.Bottom, $"{line} and {pause} are not side by side");
        Assert.True(line.Right <= pause.Left, $"the level line {line} runs into the pause button {pause}");
        Assert.True(line.Left >= card.Right, $"the level line {line} runs into the place card {card}");
        // Its text may be longer than the line (a level's file names its title): it is drawn smaller, not over the button.
        Assert.True(title.Get<UiText>()!.ShrinkToFit);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_defeat_panel_says_so_close_only_when_it_was(bool nearlyThere)
    {
        var (m, hud, human, rivals, _) = Started();
        Freeze(rivals);
        var winner = rivals[0];
        // The other rivals stay at 2 and 1, behind the human in both cases, so the human is second
        // either way and only the closeness differs.
        Put(m, rivals[1], 2f);
        Put(m, rivals[2], 1f);
        // Nearly there: every door open and a short way to the line; otherwise still at the start.
        if (nearlyThere)
        {
            // Every door has to be opened here: with two still closed a defeat is not close,
            // whatever the distance.
            foreach (var d in m.World.FindAll<Door>().Where(d => d.colorName == human.selectedColorName))
            {
                d.currentRecycler = d.recyclerNeeded;
                d.CheckDoor();
            }
            Put(m, human, hud.FinishZ - hud.StartZ - 2f);
        }
        else
        {
            Put(m, human, 3f);
        }
        m.World.Step(LitterMatch.Frame);
        // Into the finish volume: the end sequence runs and the result panel shows 2 s later.
        Put(m, winner, hud.FinishZ - hud.StartZ + 0.5f);
        // The frames have to outlast the delay before the result panel, or the defeat panel would
        // still be hidden.
        for (var i = 0; i < 150; i++)
            m.World.Step(LitterMatch.Frame);
        Assert.True(Ui(m).defeatPanel!.ActiveSelf);
        Assert.Equal(nearlyThere, hud.WasClose);
        var line = Ui(m).defeatPanel!.FindChild("Sub")!.Get<UiText>()!.Text;
        Assert.Equal(nearlyThere ? RaceResult.CloseDefeat : RaceResult.PlainDefeat, line);
        // The same summary is expected in both cases, because it gives the place and not how close
        // the race was.
        Assert.Equal("LEVEL 1 - 2ND PLACE", Ui(m).defeatPanel!.FindChild("Summary")!.Get<UiText>()!.Text);
    }
}

public class FinishCelebrationTests
{
    [Fact]
    public void At_the_finish_confetti_falls_and_once_the_result_shows_second_and_third_stand_on_the_lower_steps()
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 6, autoplay: false, drawing: true);
        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var celebration = m.World.FindFirst<FinishCelebration>()!;
        var hud = m.World.FindFirst<RaceHud>()!;
        var lanes = m.World.FindAll<LaneInfo>();
        var racers = m.Manager.players.ToList();
        foreach (var r in racers)
        {
            // Unlike Freeze this stops the human's racer too, so all four stay where they are put.
            r.Enabled = false;
            if (r.Owner.Get<NavigationAgent>() is { } agent)
                agent.Enabled = false;
        }
        // Three racers spread along their lanes, the fourth through the finish.
        var along = new[] { 0f, 9f, 5f, 2f };
        for (var i = 0; i < racers.Count; i++)
        {
            var lane = lanes.Single(l => l.colorName == racers[i].selectedColorName);
            // The first racer goes half a unit past the line and wins, which leaves its entry in
            // the distances unused. The others stand at 9, 5 and 2 and so come second, third and
            // fourth.
            var z = i == 0 ? lane.FinishZ + 0.5f : lane.StartZ + along[i];
            racers[i].Node.Position = new Vector3(lane.CenterX, racers[i].Node.Position.Y, z);
        }
        m.World.Step(LitterMatch.Frame);
        Assert.True(celebration.Confetti!.ActiveSelf);
        // Confetti starts at once, but the podium has to wait for the result, so the runner-up
        // must not be on it yet.
        Assert.False(celebration.StandsOnStep(racers[1], 0));
        for (var i = 0; i < 150; i++)
            m.World.Step(LitterMatch.Frame);
        Assert.True(m.Manager.checkLevelComplete);
        // Step indexes start below the winner: 0 is second place and 1 is third.
        Assert.True(celebration.StandsOnStep(racers[1], 0), "second place is not on the second step");
        Assert.True(celebration.StandsOnStep(racers[2], 1), "third place is not on the third step");
        Assert.False(celebration.StandsOnStep(racers[3], 0) || celebration.StandsOnStep(racers[3], 1));
        // An active confetti object alone is not enough; one effect directly under it must still
        // have live particles after the wait.
        Assert.Contains(m.World.FindAll<ParticleEffect>(), e => e.Owner.Node.Parent == celebration.Confetti.Node && e.ParticleCount > 0);
    }
}
