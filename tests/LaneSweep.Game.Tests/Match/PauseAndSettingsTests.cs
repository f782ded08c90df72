/*
 * Checks that pausing freezes a match completely, which inputs pause it, and that the pause
 * panel's buttons and switches work. The exactness test steps two identically seeded litter
 * matches, pauses one of them and expects both to end in the same state, so the number of frames
 * each has played must be kept equal. The other tests drive a TestGame through its keys, buttons
 * and window focus. The switch test goes through a real settings file, since its values have to
 * survive into a second game.
 */
using System.Numerics;
using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Settings;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Match;

public class PauseAndSettingsTests
{
    /// <summary>
    /// Takes two steps, one with the key down and one with it up. When the key resumes a paused
    /// game, the first step is still a paused frame and only the second one plays, which matters
    /// wherever frames are counted.
    /// </summary>
    private static void PressKey(World world, Key key)
    {
        world.Input.Snapshot.KeysDown.Add(key);
        world.Step(TestGame.Frame);
        world.Input.Snapshot.KeysDown.Remove(key);
        world.Step(TestGame.Frame);
    }

    private static PauseMenu Menu(World world) => world.FindFirst<PauseMenu>()!;

    /// <summary>A litter match two seconds into play with a rival knocked down: a jump tween and a timed respawn are under way, the other rivals walk.</summary>
    private static LitterMatch KnockedDownMatch(out IA knocked)
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 3);
        var frames = 0;
        // The frame limit keeps a match that never starts from hanging the test.
        while (m.Manager.myGame != GameManager.GameState.StartGame && frames++ < 600)
            m.World.Step(LitterMatch.Frame);
        for (var i = 0; i < 120; i++)
            m.World.Step(LitterMatch.Frame);
        knocked = m.World.FindAll<IA>()[0];
        // The knock-down is staged directly instead of waiting for a racer to cause one, and the
        // step after it gets the fall under way.
        knocked.isHit = true;
        knocked.FallPlayer();
        m.World.Step(LitterMatch.Frame);
        return m;
    }

    /// <summary>
    /// Makes this match's world the current one before stepping it, because the test switches
    /// between two matches on one thread.
    /// </summary>
    private static void Run(LitterMatch m, int frames)
    {
        WorldInstances.Enter(m.World);
        for (var i = 0; i < frames; i++)
            m.World.Step(LitterMatch.Frame);
    }

    /// <summary>
    /// Sorted by name, so that the same index means the same racer in both matches. The array holds
    /// copies of the vectors, so later movement does not change an earlier snapshot.
    /// </summary>
    private static Vector3[] Positions(LitterMatch m) => m.Manager.players.OrderBy(p => p.Owner.Name).Select(p => p.Node.Position).ToArray();

    [Fact]
    public void Pausing_holds_a_tween_a_respawn_and_the_rivals_walk_and_resuming_goes_on_exactly_as_if_never_paused()
    {
        var m = KnockedDownMatch(out var knocked);
        // Built the same way with the same seed but never paused, so that a difference at the end
        // can only come from the pause.
        var reference = KnockedDownMatch(out var referenceKnocked);

        WorldInstances.Enter(m.World); // two games stepped in turn on one thread
        // The key is pressed by hand because PressKey would take a second step; here exactly one
        // frame passes before the positions are taken.
        m.World.Input.Snapshot.KeysDown.Add(Key.P);
        m.World.Step(LitterMatch.Frame);
        m.World.Input.Snapshot.KeysDown.Remove(Key.P);
        Assert.True(m.World.Paused);
        Assert.True(Menu(m.World).pausePanel!.ActiveInHierarchy);
        var atPause = Positions(m);
        var tweensAtPause = m.World.Tweens.Count;
        // Without a running tween, the check that tweens are held would prove nothing.
        Assert.True(tweensAtPause > 0);

        // Far longer than the knock-down lasts.
        for (var i = 0; i < 300; i++)
            m.World.Step(LitterMatch.Frame);
        Assert.Equal(atPause, Positions(m));
        Assert.True(knocked.isHit);
        Assert.Equal(tweensAtPause, m.World.Tweens.Count);

        PressKey(m.World, Key.P);
        Assert.False(m.World.Paused);
        Assert.False(Menu(m.World).pausePanel!.ActiveInHierarchy);
        // Play frames so far: the one in which P paused (it runs to its end) and the one after the
        // paused frame that resumed; the reference plays the same two.
        Run(reference, 2);
        Run(m, 200);
        Run(reference, 200);
        // The comparison needs no tolerance: both matches have played the same number of equally
        // long frames from the same seed.
        Assert.Equal(Positions(reference), Positions(m));
        Assert.Equal(referenceKnocked.isHit, knocked.isHit);

        // The knocked-down rival gets up on time, counted in game time only.
        var getUp = (int)(knocked.durationHit / LitterMatch.Frame);
        Run(m, getUp);
        Run(reference, getUp);
        Assert.False(knocked.isHit);
        Assert.False(referenceKnocked.isHit);
        Assert.Equal(Positions(reference), Positions(m));
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("button")]
    [InlineData("escape")]
    public void Play_pauses_on_escape_the_pause_button_or_a_lost_focus_and_never_in_the_menu(string how)
    {
        var game = new TestGame();
        // Performs the pause in the way under test. It is called once in the menu, where it must
        // do nothing, and once in play.
        void Pause()
        {
            switch (how)
            {
                case "focus":
                    // The focus is lost for one frame and then comes back. The game must still be
                    // paused afterwards, so regaining the focus does not resume it.
                    game.World.Input.Snapshot.WindowFocused = false;
                    game.Step();
                    game.World.Input.Snapshot.WindowFocused = true;
                    game.Step();
                    break;
                case "button":
                    // A button that cannot be found is passed over without an error; in play, the
                    // missing pause then fails the test.
                    var button = game.Ui.inGamePanel!.FindChild(PanelNames.PauseButton)?.Get<Engine.UI.Button>();
                    button?.PerformClick();
                    game.Step();
                    break;
                default:
                    PressKey(game.World, Key.Escape);
                    break;
            }
        }

        Pause();
        Assert.False(game.World.Paused); // the main menu is not play

        game.PressPlay();
        game.Step();
        // Play opens the how-to-play page, and Escape would only close that page instead of
        // pausing.
        game.Ui.HowToPlay(false);
        Pause();
        Assert.True(game.World.Paused);
        Assert.True(Menu(game.World).IsPaused);
    }

    [Fact]
    public void Escape_first_closes_an_open_how_to_play_page_and_p_pauses_over_it()
    {
        var game = new TestGame();
        game.PressPlay();
        game.Step();
        Assert.True(game.Ui.tutoPlayer!.ActiveSelf);
        PressKey(game.World, Key.Escape);
        Assert.False(game.World.Paused);
        Assert.False(game.Ui.tutoPlayer.ActiveSelf);

        game.Ui.HowToPlay(true);
        PressKey(game.World, Key.P);
        Assert.True(game.World.Paused);
    }

    /// <summary>
    /// Both buttons leave the new level in the Menu state, so the stored StartGame number is what
    /// tells them apart: 1 after Restart, 0 after the main menu button.
    /// </summary>
    [Theory]
    [InlineData(PanelNames.Restart, 1)]
    [InlineData(PanelNames.PauseMainMenu, 0)]
    public void Restart_and_main_menu_reload_the_level_unpaused_through_the_menus_own_paths(string buttonName, int storedStartGame)
    {
        var game = new TestGame();
        game.PressPlay();
        game.Step();
        var before = game.Manager;
        PressKey(game.World, Key.P);
        var panel = Menu(game.World).pausePanel!;
        Assert.True(game.ButtonOn(panel, buttonName).PerformClick());
        // Gives the reload a few frames to replace the level before the new manager is looked up.
        game.Step(3);

        Assert.NotSame(before, game.Manager);
        Assert.False(game.World.Paused);
        Assert.Equal(GameManager.GameState.Menu, game.Manager.myGame);
        Assert.Equal(storedStartGame, game.World.Settings.GetInt(StoredKeys.StartGame, -1));
        // Time moves again in the fresh level.
        var t = game.World.Time.Time;
        game.Step();
        Assert.True(game.World.Time.Time > t);
    }

    [Fact]
    public void The_switches_are_stored_kept_across_starts_and_take_effect()
    {
        // A folder of its own keeps the file away from other tests, and the finally block deletes
        // it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("lanesweep-pause-").FullName;
        var path = Path.Combine(folder, "settings.json");
        try
        {
            var first = new TestGame(settings: new StoredSettings(path));
            var haptics = new RecordingHapticsDevice();
            first.World.Haptics = haptics;
            first.PressPlay();
            first.Step();
            // Shows that pulses reach the device before the switch is used. The same call further
            // down must leave the count at one.
            HapticManager.HapticLight();
            Assert.Single(haptics.Played);
            PressKey(first.World, Key.P);
            var panel = Menu(first.World).pausePanel!;
            foreach (var name in new[] { PanelNames.SoundSwitch, PanelNames.MusicSwitch, PanelNames.VibrationSwitch })
                Assert.True(first.ButtonOn(panel, name).PerformClick());
            first.Step();
            Assert.False(first.World.Audio.SoundOn);
            Assert.False(first.World.Audio.MusicOn);
            HapticManager.HapticLight();
            Assert.Single(haptics.Played);
            Assert.Equal("VIBRATION: OFF", Caption(first, panel, PanelNames.VibrationSwitch));

            // A new start reads the file: every switch is still off, shown so, and in effect.
            var second = new TestGame(settings: new StoredSettings(path));
            Assert.False(second.World.Audio.SoundOn);
            Assert.False(second.World.Audio.MusicOn);
            var secondPanel = Menu(second.World).pausePanel!;
            Assert.Equal("SOUND: OFF", Caption(second, secondPanel, PanelNames.SoundSwitch));
            Assert.Equal("MUSIC: OFF", Caption(second, secondPanel, PanelNames.MusicSwitch));

            // And back on, by key this time.
            second.PressPlay();
            second.Step();
            PressKey(second.World, Key.P);
            PressKey(second.World, Key.Digit1);
            Assert.True(second.World.Audio.SoundOn);
            Assert.Equal("SOUND: ON", Caption(second, secondPanel, PanelNames.SoundSwitch));
            // Reads the file once more through a fresh object, with -1 standing for a missing key,
            // so the value must really have been written to disk.
            Assert.Equal(1, new StoredSettings(path).GetInt(StoredKeys.SoundOn, -1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Caption(TestGame game, Engine.Scenes.SceneObject panel, string button)
        => game.ButtonOn(panel, button).Owner.FindChild("Caption")!.Get<Engine.UI.UiText>()!.Text;
}
