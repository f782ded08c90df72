using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Settings;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Building;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests;

/// <summary>A whole game in a world, started the way the program starts it, on small test levels.</summary>
public sealed class TestGame
{
    public const float Frame = 1f / 60f;

    public static string ShortLevel(string name, int lanes = 4, float length = 12f, int? rivals = null)
    {
        string[] names = { "Red", "Green", "Yellow", "Blue" };
        string[] colours = { "#E8453C", "#3DBB5A", "#F7C531", "#2F80ED" };
        var laneJson = new List<string>();
        for (var i = 0; i < lanes; i++)
            laneJson.Add($"{{ \"colorName\": \"{names[i]}\", \"color\": \"{colours[i]}\", \"area\": \"{names[i]}\" }}");
        var r = rivals ?? lanes - 1;
        return $$"""
            { "name": "{{name}}", "mode": "run", "laneLength": {{length}},
              "lanes": [ {{string.Join(", ", laneJson)}} ],
              "racers": { "rivals": {{r}}, "humanSpeed": 8 } }
            """;
    }

    /// <summary>A catalog of <paramref name="levels"/> short levels named Test_0, Test_1, ...</summary>
    public static LevelCatalog Catalog(int levels = 2, int lanes = 4)
    {
        var files = new Dictionary<string, string>();
        var list = new List<string>();
        for (var i = 0; i < levels; i++)
        {
            files[$"t{i}.json"] = ShortLevel("Test_" + i, lanes);
            list.Add($"{{ \"file\": \"t{i}.json\" }}");
        }
        files[LevelCatalog.ListFile] = $"{{ \"levels\": [ {string.Join(", ", list)} ] }}";
        return LevelCatalog.Load(f => files.TryGetValue(f, out var t) ? t : null);
    }

    public World World { get; }
    public GameSession Session { get; }

    /// <param name="drawing">As if a window drew the game: poses, particles and visual-only work run.</param>
    public TestGame(int seed = 1, StoredSettings? settings = null, LevelCatalog? catalog = null, GameStartOptions? options = null, bool drawing = false)
    {
        World = new World(seed, settings ?? new StoredSettings()) { ThrowBehaviourErrors = true, Drawing = drawing };
        Session = GameBootstrap.Install(World, options ?? new GameStartOptions { Seed = seed }, catalog ?? Catalog());
        // Frame 1 loads the start scene and the level; frame 2 starts them.
        Step(2);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void StepUntil(Func<bool> done, float maxSeconds = 60f)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (done())
                return;
            World.Step(Frame);
        }
        Assert.True(done(), $"not reached within {maxSeconds} s of game time");
    }

    public GameManager Manager => WorldInstances.Of(World).Get<GameManager>()!;
    public UIManager Ui => WorldInstances.Of(World).Get<UIManager>()!;
    public Human Human => Manager.player!.Get<Human>()!;

    public Button ButtonOn(Engine.Scenes.SceneObject panel, string name)
        => panel.FindChild(name)?.Get<Button>() ?? throw new InvalidOperationException($"no button {name} on {panel.Name}");

    public void PressPlay() => Assert.True(ButtonOn(Ui.mainMenuPanel!, PanelNames.Play).PerformClick());

    /// <summary>Pushes the on-screen stick through its gamepad input, as a player with a pad would.</summary>
    public void Stick(float h, float v)
    {
        World.Input.Snapshot.GamepadConnected = true;
        World.Input.Snapshot.GamepadLeftStick = new Vector2(h, v);
    }

    /// <summary>Puts a racer just before the finish line of its lane and lets physics carry it in.</summary>
    public void PutInFinish(Player racer)
    {
        var finishZ = World.FindFirst<LaneInfo>()!.FinishZ;
        var p = racer.Node.Position;
        racer.Node.Position = new Vector3(p.X, p.Y, finishZ + 0.5f);
    }
}
