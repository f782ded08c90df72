/*
 * Holds the object names that MenuBuilder gives to panels and controls, kept in one place so that
 * creating and finding them use the same string. The values differ from one another, while labels
 * such as "Heading" and "Card" repeat across panels and are not listed. Being constants, they are
 * copied into calling assemblies, which need a rebuild after a change.
 */
namespace LaneSweep.Game.Building;

/// <summary>Names of the panels and controls, so that tools (the autopilot, tests) find them.</summary>
public static class PanelNames
{
    public const string Canvas = "UI";
    public const string MainMenu = "MainMenuPanel";
    public const string InGame = "InGamePanel";
    public const string Tutorial = "TutorialPanel";
    public const string Win = "WinPanel";
    public const string Defeat = "DefeatPanel";
    public const string Joystick = "Joystick";
    public const string Pause = "PausePanel";
    public const string TopBand = "TopBand";

    public const string NameInput = "NameInput";
    public const string Play = "PlayButton";
    public const string HowToPlay = "HowToPlayButton";
    public const string CloseTutorial = "GotItButton";
    public const string Next = "NextButton";
    public const string Replay = "ReplayButton";
    public const string MainMenuButton = "MainMenuButton";
    public const string PauseButton = "PauseButton";
    public const string Resume = "ResumeButton";
    public const string Restart = "RestartButton";
    /// <summary>
    /// Differs from the defeat panel's MainMenuButton, so a search by name can tell the two apart.
    /// </summary>
    public const string PauseMainMenu = "PauseMainMenuButton";
    public const string SoundSwitch = "SoundSwitch";
    public const string MusicSwitch = "MusicSwitch";
    public const string VibrationSwitch = "VibrationSwitch";
}
