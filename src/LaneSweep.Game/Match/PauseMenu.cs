using LaneSweep.Engine.Input;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;

namespace LaneSweep.Game.Match;

/// <summary>
/// Pauses play and shows the pause panel: Resume, Restart, Main menu and the player's switches
/// for sound, music and vibration. Esc or P toggles it during play (Esc first closes an open
/// how-to-play page), and the window losing the focus pauses. While it is open the world's game
/// time stands still; this behaviour keeps answering keys and the panel's buttons.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject? pausePanel;
    public UiText? soundLabel;
    public UiText? musicLabel;
    public UiText? vibrationLabel;

    public override bool RunsWhilePaused => true;

    /// <summary>Whether the pause panel is open (and the world paused by it).</summary>
    public bool IsPaused { get; private set; }

    protected override void OnStart() => ShowSwitches();

    protected override void OnDisabled() => Resume();

    protected override void OnDestroyed() => Resume();

    protected override void OnFrame()
    {
        var world = LiveWorld;
        // The own world's: the current one during its step, read without the thread's ambient world.
        var match = WorldInstances.Of(world).Get<GameManager>();
        if (match is null || match.myGame != GameManager.GameState.StartGame)
        {
            Resume(); // the match ended or went back to the menu: nothing is left to hold
            return;
        }
        var input = world.Input;
        if (!IsPaused && input.FocusLost)
        {
            Pause();
            return;
        }
        if (world.Ui.Focused is not null)
            return;
        var escape = input.WasKeyPressed(Key.Escape);
        if (!escape && !input.WasKeyPressed(Key.P))
        {
            if (IsPaused)
                SwitchKeys(input);
            return;
        }
        // Esc closes the how-to-play page first, like any page laid over play.
        var tutorial = UIManager.Instance?.tutoPlayer;
        if (escape && !IsPaused && tutorial is not null && tutorial.ActiveInHierarchy)
            return;
        if (IsPaused)
            Resume();
        else
            Pause();
    }

    private void SwitchKeys(InputState input)
    {
        if (input.WasKeyPressed(Key.R))
            RestartButton();
        else if (input.WasKeyPressed(Key.M))
            MainMenuButton();
        // Digits, not letters: S and the other steering letters would also push the stick on resume.
        else if (input.WasKeyPressed(Key.Digit1))
            ToggleSound();
        else if (input.WasKeyPressed(Key.Digit2))
            ToggleMusic();
        else if (input.WasKeyPressed(Key.Digit3))
            ToggleVibration();
    }

    /// <summary>Stops game time and opens the panel; only during play.</summary>
    public void Pause()
    {
        if (IsPaused || GameManager.Instance?.myGame != GameManager.GameState.StartGame)
            return;
        IsPaused = true;
        LiveWorld.Paused = true;
        ShowSwitches();
        pausePanel?.SetActive(true);
    }

    /// <summary>Closes the panel and lets game time go on from where it stood.</summary>
    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        if (World is { } world)
            world.Paused = false;
        if (pausePanel is not null && !pausePanel.IsDestroyed)
            pausePanel.SetActive(false);
    }

    /// <summary>Plays the level again from its main menu, as Replay does.</summary>
    public void RestartButton()
    {
        Resume();
        UIManager.Instance?.ReplayButton();
    }

    public void MainMenuButton()
    {
        Resume();
        UIManager.Instance?.MainMenuButton();
    }

    public void ToggleSound()
    {
        PlayerSettings.SetSound(LiveWorld, !PlayerSettings.SoundOn(LiveWorld));
        ShowSwitches();
    }

    public void ToggleMusic()
    {
        PlayerSettings.SetMusic(LiveWorld, !PlayerSettings.MusicOn(LiveWorld));
        ShowSwitches();
    }

    public void ToggleVibration()
    {
        PlayerSettings.SetVibration(LiveWorld, !PlayerSettings.VibrationOn(LiveWorld));
        ShowSwitches();
    }

    private void ShowSwitches()
    {
        var world = LiveWorld;
        Label(soundLabel, "SOUND", PlayerSettings.SoundOn(world));
        Label(musicLabel, "MUSIC", PlayerSettings.MusicOn(world));
        Label(vibrationLabel, "VIBRATION", PlayerSettings.VibrationOn(world));
    }

    private static void Label(UiText? label, string name, bool on)
    {
        if (label is not null)
            label.Text = name + (on ? ": ON" : ": OFF");
    }
}
