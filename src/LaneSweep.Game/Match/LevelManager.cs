using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>
/// Decides which level is played and loads it. The one in the start scene at launch survives
/// every later load of the start scene; each reload brings a duplicate that loads the stored
/// level and then goes.
/// </summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>The surviving level manager of the world the calling code runs in.</summary>
    public static LevelManager? Instance => WorldInstances.InCurrent<LevelManager>();

    public LevelsList LevelsData = new();
    public int levelSelected;
    public int levelAnalytics;
    public List<SceneLoad> scenesToLoad = new();

    protected override void OnCreate()
    {
        Singleton();
        var settings = LiveWorld.Settings;
        levelSelected = settings.GetInt(StoredKeys.LevelIndex, 0);
        levelAnalytics = settings.GetInt(StoredKeys.LevelIndexAnalytics, 0);

        // A stored index outside the list (the list got shorter since) starts over at the first level.
        if (levelSelected < 0 || levelSelected >= LevelsData.Levels.Count)
        {
            if (LevelsData.Levels.Count == 0)
            {
                LiveWorld.Log.Error("the level list is empty: no level can be loaded");
                return;
            }
            LiveWorld.Log.Log($"stored level index {levelSelected} is outside the level list; starting at level 1");
            levelSelected = 0;
        }
        LoadSceneAdditive(LevelsData.Levels[levelSelected].levelScene);
    }

    protected override void OnDestroyed()
    {
        WorldInstances.Release(this);
    }

    private void Singleton()
    {
        // Looked up in this manager's own world: another world's manager never counts.
        if (WorldInstances.Of(LiveWorld).Get<LevelManager>() is null)
            WorldInstances.Register(this);
        else
            LiveWorld.Destroy(Owner);
        LiveWorld.KeepAlive(Owner);
    }

    public void LoadSceneAdditive(string index)
    {
        scenesToLoad.Add(LiveWorld.LoadScene(index, LoadMode.Additive));
    }

    public void UnloadSceneAdditive(string index)
    {
        LiveWorld.UnloadScene(index);
    }

    private void SetActiveScene(SceneField scene)
    {
        var loaded = LiveWorld.GetScene(scene);
        if (loaded is not null)
            LiveWorld.SetActiveScene(loaded);
    }

    public void LoadMain()
    {
        LiveWorld.LoadScene(GameInfo.StartScene, LoadMode.Single);
    }

    public void ExitGame()
    {
        LiveWorld.Application.Quit();
    }
}
