using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Match;

/// <summary>Switches the panels for the moments of a match, owns the name entry and turns the panels' controls into calls on the match manager.</summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The menus of the world the calling code runs in.</summary>
    public static UIManager? Instance => WorldInstances.InCurrent<UIManager>();

    public TextInputField? inputPlayerName;
    public SceneObject? mainMenuPanel;
    public SceneObject? inGamePanel;
    public SceneObject? defeatPanel;
    public SceneObject? winPanel;
    public List<Player> playersRank = new();
    public SceneObject? tutoPlayer;
    public SceneObject? Joystick;

    /// <summary>The stored key that remembers the level's mode page was shown; the page opens by itself on a player's first match of the mode.</summary>
    public string howToPlaySeenKey = "";

    protected override void OnCreate()
    {
        WorldInstances.Register(this);
    }

    protected override void OnStart()
    {
        playersRank = GameManager.Instance!.players;
        inputPlayerName!.ValueChanged += OnNameChanged;
        inputPlayerName.Text = GameManager.Instance.SavedName;
    }

    protected override void OnDestroyed()
    {
        if (inputPlayerName is not null)
            inputPlayerName.ValueChanged -= OnNameChanged;
        WorldInstances.Release(this);
    }

    // The event's text is not used: the field is read again.
    private void OnNameChanged(string _) => valideInputButton();

    public void MainMenuUI()
    {
        mainMenuPanel!.SetActive(true);
        inGamePanel!.SetActive(false);
        Joystick!.SetActive(false);
    }

    public void StartGameUI()
    {
        mainMenuPanel!.SetActive(false);
        inGamePanel!.SetActive(true);
        Joystick!.SetActive(true);
        var settings = LiveWorld.Settings;
        var firstOfMode = howToPlaySeenKey.Length == 0 || settings.GetInt(howToPlaySeenKey, 0) == 0;
        tutoPlayer!.SetActive(firstOfMode);
        if (firstOfMode && howToPlaySeenKey.Length > 0)
            settings.SetInt(howToPlaySeenKey, 1);
    }

    public void WinGameOverUI()
    {
        inGamePanel!.SetActive(false);
        tutoPlayer!.SetActive(false); // a page never closed must not sit over the result
        winPanel!.SetActive(true);
    }

    public void DefeatGameOverUI()
    {
        inGamePanel!.SetActive(false);
        tutoPlayer!.SetActive(false);
        defeatPanel!.SetActive(true);
    }

    public void HowToPlay(bool _active)
    {
        tutoPlayer!.SetActive(_active);
    }

    public void PlayButton()
    {
        valideInputButton();
        GameManager.Instance!.StartGame();
    }

    public void NextButton()
    {
        GameManager.Instance!.NextGame();
    }

    public void ReplayButton()
    {
        LiveWorld.Settings.SetInt(StoredKeys.StartGame, 1);
        GameManager.Instance!.InistGame();
    }

    public void MainMenuButton()
    {
        LiveWorld.Settings.SetInt(StoredKeys.StartGame, 0);
        GameManager.Instance!.InistGame();
    }

    public void valideInputButton()
    {
        var field = inputPlayerName!;
        field.Text = field.Text.ToUpperInvariant();
        GameManager.Instance!.SavedName = field.Text.ToUpperInvariant();
        LiveWorld.Settings.SetText(StoredKeys.PlayerUsername, GameManager.Instance.SavedName);
    }
}
