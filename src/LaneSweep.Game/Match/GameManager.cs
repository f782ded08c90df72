/*
 * Runs a match from menu to result as a small state machine held in myGame. OnStart collects the
 * racers, shows the menu and spreads them over the spawn points; StartGame then gives out names
 * and lanes and lets the rivals move. GameOver starts a timed sequence that ranks the racers,
 * stops them and reports the result, after which NextGame or InistGame loads the main scene
 * through LevelManager. Spawn points and lane colours are used up as they are drawn, so those
 * steps serve one match per instance.
 */
using LaneSweep.Engine.Analytics;
using LaneSweep.Engine.Audio;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Settings;
using LaneSweep.Engine.Timing;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Match;

/// <summary>
/// Owns one match: finds the racers, puts them on spawn points, hands out names and lanes when
/// play begins, keeps the ranking and runs the end of the match. One per loaded level.
/// </summary>
public sealed class GameManager : Behaviour
{
    public enum GameState
    {
        Menu = 0,
        StartGame = 1,
        GameOver = 2,
        Rematch = 3,
    }

    /// <summary>The match manager of the world the calling code runs in.</summary>
    public static GameManager? Instance => WorldInstances.InCurrent<GameManager>();

    public GameState myGame;
    public List<Player> players = new();
    public SceneObject? player;
    public List<_PlayerList> PlayersList = new();
    public bool playerIsDead;
    public bool isRematch;
    public NicknameGenerator? nickname;
    public List<_ColorList> colors = new();
    public int randomPos;
    public bool isGameStarted;
    public int GameCount;
    public string SavedName = "";
    public bool checkLevelComplete;
    public List<SceneNode> playersSpawnPos = new();
    public SceneNode? winPos;

    protected override void OnCreate()
    {
        WorldInstances.Register(this);
        LiveWorld.Log.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        WorldInstances.Release(this);
    }

    protected override void OnStart()
    {
        var world = LiveWorld;
        // The list must be filled before MainMenu and SetStartingPosition below, which both walk
        // it.
        players.Clear();
        world.FindAll(players);
        player = world.FindWithTag("Player");
        SavedName = world.Settings.GetText(StoredKeys.PlayerUsername, StoredKeys.PlayerUsernameDefault);
        world.Application.SleepTimeout = Application.NeverSleep;
        GameCount = world.Settings.GetInt(StoredKeys.GameCount, StoredKeys.GameCountDefault);
        PlayerSettings.Apply(world);
        MainMenu();
        SetStartingPosition();
    }

    public void MainMenu()
    {
        myGame = GameState.Menu;
        LiveWorld.Audio.Music = MusicLoop.Menu;
        UIManager.Instance!.MainMenuUI();
        // Entries from index 1 on stay disabled until StartGame enables them; index 0 is left as
        // it is.
        for (var i = 1; i < players.Count; i++)
            players[i].Enabled = false;
    }

    private void SetStartingPosition()
    {
        for (var i = 0; i < players.Count; i++)
        {
            var racer = players[i];
            // Drawing without replacement keeps two racers off the same point, so there must be at
            // least as many spawn points as racers.
            var k = LiveWorld.Random.Range(0, playersSpawnPos.Count);
            var spawn = playersSpawnPos[k].Position;
            // Only X and Z come from the spawn point; the racer keeps its own height.
            racer.Node.Position = new System.Numerics.Vector3(spawn.X, racer.Node.Position.Y, spawn.Z);
            playersSpawnPos.RemoveAt(k);
        }
    }

    public void StartGame()
    {
        isGameStarted = true;
        var human = player?.Get<Player>();
        for (var i = 0; i < players.Count; i++)
        {
            var racer = players[i];
            // Compares components, not list positions: the racer on the player object gets the
            // saved name, the others a generated one.
            racer.playerName = racer != human ? nickname!.NicknameGenerate() : SavedName;
            racer.playerNameText!.Text = racer.playerName;
        }
        for (var i = 1; i < players.Count; i++)
            players[i].Enabled = true;

        // Pairs entry i with racer i and a random lane, so PlayersList must be no longer than
        // players or colors. The lane's values go both to the entry and to the racer itself.
        for (var i = 0; i < PlayersList.Count; i++)
        {
            var entry = PlayersList[i];
            var racer = players[i];
            entry.playerNum = i + 1;
            entry.playerName = racer.playerName;
            var k = LiveWorld.Random.Range(0, colors.Count);
            var lane = colors[k];
            var slot = entry.playerColor;
            slot.colorName = lane.colorName;
            slot.Color = lane.Color;
            slot.ColorAcc = lane.ColorAcc;
            slot.doorRecycle = lane.doorRecycle;
            slot.doorGate = lane.doorGate;
            slot.recycleDirections = lane.recycleDirections;
            slot.areaNavMesh = lane.areaNavMesh;
            // Removing the drawn lane keeps it from being given to a second racer.
            colors.RemoveAt(k);
            entry.playerScript = racer;
            var tool = racer.Owner.Get<Mechanics>();
            entry.playerMechanic = tool;
            racer.selectedColor = lane.Color;
            racer.selectedColorName = lane.colorName;
            racer.trashDoor = lane.doorRecycle;
            racer.recycleDirections = lane.recycleDirections;
            racer.doorGate = lane.doorGate;
            racer.navMeshAreas = lane.areaNavMesh;
            tool!.colorAcc = lane.ColorAcc;
            // Comes after the racer's colour and the tool's accent colour have been set.
            tool.SelectColor();
        }
        UIManager.Instance!.StartGameUI();
        myGame = GameState.StartGame;
        LiveWorld.Audio.Music = MusicLoop.Play;
        // The stored number starts at zero, so a value of 0 is reported as "Level 1".
        LiveWorld.Analytics.SendProgressionEvent(ProgressionStatus.Start, "Level " + Saturating.Add(LevelManager.Instance!.levelAnalytics, 1));
    }

    public void RankUp()
    {
        // Sorts ascending and numbers from the end, so the highest score gets rank 1: scores 3, 9,
        // 5 become 3, 5, 9 with ranks 3, 2, 1. This reorders players itself, so earlier indexes no
        // longer point to the same racer. Equal scores still get different ranks, in no guaranteed
        // order.
        players.Sort(SortByScore);
        var n = players.Count;
        for (var i = 0; i < n; i++)
            players[i].rank = n - i;
    }

    private static int SortByScore(Player p1, Player p2) => p1.scoreAmount.CompareTo(p2.scoreAmount);

    /// <summary>Starts one run of the end sequence; every call starts another.</summary>
    public void GameOver()
    {
        StartSequence(c_GameOver(), "c_GameOver");
    }

    private IEnumerator<Wait> c_GameOver()
    {
        myGame = GameState.GameOver;
        CameraController.Instance!.ChangeCameraWinState();
        // Ranks must be fresh here, since the win and lose animations are chosen by them.
        RankUp();
        WinAnimationPlayers();
        for (var i = 0; i < players.Count; i++)
        {
            var racer = players[i];
            racer.playerNameText!.Owner.SetActive(false);
            var tool = racer.Owner.Get<Mechanics>();
            if (tool is not null)
                tool.Enabled = false;
            var agent = racer.Owner.Get<NavigationAgent>();
            if (agent is not null)
                agent.Enabled = false;
        }

        // Racers are already stopped and posed; the result screen waits two seconds, and
        // isGameStarted stays true until then.
        yield return Wait.ForSeconds(2f);

        isGameStarted = false;
        var h = player!.Get<Player>()!;
        var world = LiveWorld;
        // A run that finds the result already reported only adds to the game count and ends, so
        // screen, sound and progression event come once.
        if (checkLevelComplete)
        {
            GameCount = Saturating.Add(GameCount, 1);
            world.Settings.SetInt(StoredKeys.GameCount, GameCount);
            yield break;
        }

        ProgressionStatus status;
        checkLevelComplete = true;
        world.Audio.Music = MusicLoop.Menu;
        if (h.rank == 1)
        {
            world.Audio.Play(SoundId.Win);
            UIManager.Instance!.WinGameOverUI();
            world.Log.Log("Win");
            status = ProgressionStatus.Complete;
        }
        else
        {
            world.Audio.Play(SoundId.Lose);
            UIManager.Instance!.DefeatGameOverUI();
            world.Log.Log("Fail");
            status = ProgressionStatus.Fail;
        }
        var levels = LevelManager.Instance!;
        world.Log.Log("Level" + (levels.levelSelected + 1));
        world.Analytics.SendProgressionEvent(status, "Level " + Saturating.Add(levels.levelAnalytics, 1));
        GameCount = Saturating.Add(GameCount, 1);
        world.Settings.SetInt(StoredKeys.GameCount, GameCount);
    }

    public void WinAnimationPlayers()
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].rank == 1)
                players[i].WinAnimation();
            else
                players[i].LoseAnimation();
        }
    }

    public void NextGame()
    {
        var levels = LevelManager.Instance!;
        var settings = LiveWorld.Settings;
        var c = levels.LevelsData.Levels.Count;
        // After the last level the selection wraps to 0 while the analytics number keeps rising:
        // with 3 levels, index 2 is followed by index 0 but number 2 by 3.
        if (levels.levelSelected < c - 1)
        {
            levels.levelSelected += 1;
            levels.levelAnalytics = Saturating.Add(levels.levelAnalytics, 1);
            settings.SetInt(StoredKeys.LevelIndex, levels.levelSelected);
        }
        else
        {
            levels.levelSelected = 0;
            settings.SetInt(StoredKeys.LevelIndex, 0);
            levels.levelAnalytics = Saturating.Add(levels.levelAnalytics, 1);
        }
        // Both numbers are stored before the main scene is loaded.
        settings.SetInt(StoredKeys.LevelIndexAnalytics, levels.levelAnalytics);
        levels.LoadMain();
    }

    public void InistGame()
    {
        LevelManager.Instance!.LoadMain();
    }
}
