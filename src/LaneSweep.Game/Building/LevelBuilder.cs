using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Presentation;

namespace LaneSweep.Game.Building;

/// <summary>
/// Turns a level definition into a level scene: the match manager, the menus, the camera, the
/// track with its coloured lanes, the finish with its podium, the racers, and then whatever the
/// level's mode lays out in the lanes. The match manager comes first and the human before the
/// rivals, because components start in creation order and the racers are found in that order.
/// </summary>
public static class LevelBuilder
{
    public const float WallThickness = 0.4f;
    public const float WallHeight = 0.9f;

    /// <summary>Depth of the open area past the finish line where the podium stands.</summary>
    public const float FinishAreaDepth = 11f;

    /// <summary>How far past the finish line the podium's top step is.</summary>
    public const float PodiumDistance = 6f;

    public const float PodiumHeight = 1.1f;

    /// <summary>Side of a navigation cell: a quarter of a unit keeps paths close to the walls.</summary>
    public const float NavigationCellSize = 0.25f;

    public static LevelBuildContext Build(Scene scene, LevelDefinition level)
    {
        var ctx = new LevelBuildContext(scene, level, new Palette());

        var managerObj = scene.Create("GameManager");
        ctx.GameManager = managerObj.AddComponent<GameManager>();
        ctx.GameManager.nickname = managerObj.AddComponent<NicknameGenerator>();

        MenuBuilder.Build(ctx);
        BuildLanes(ctx);
        CameraRig.Build(ctx);
        BuildRacers(ctx);
        BuildEnvironment(ctx);
        BuildFinish(ctx);
        BuildSpawnPoints(ctx);
        BuildLanePointer(ctx);
        BuildRoster(ctx);
        level.Mode.Build(ctx);
        ctx.World.Navigation.Mesh = ctx.Navigation.Build(NavigationCellSize, RacerTemplate.Radius);
        BuildLabelLayout(ctx);
        return ctx;
    }

    private static void BuildLanes(LevelBuildContext ctx)
    {
        var level = ctx.Level;
        var n = level.Lanes.Count;
        ctx.TrackWidth = n * level.LaneWidth + (n + 1) * WallThickness;
        var lanesRoot = ctx.Scene.Create("Lanes");
        for (var i = 0; i < n; i++)
        {
            var def = level.Lanes[i];
            var x = ctx.LeftX + WallThickness + level.LaneWidth / 2f + i * (level.LaneWidth + WallThickness);
            var root = new SceneObject("Lane_" + def.ColorName, lanesRoot);
            root.Node.LocalPosition = new Vector3(x, 0f, 0f);
            var floor = new Material("LaneFloor_" + def.ColorName, color: Palette.Light(def.Color, 0.38f));
            var accent = new Material("LaneAccent_" + def.ColorName, color: def.Color);
            var record = new _ColorList
            {
                colorName = def.ColorName,
                Color = def.Color,
                areaNavMesh = def.Area,
                ColorAcc = accent,
            };
            var info = root.AddComponent<LaneInfo>();
            info.colorName = def.ColorName;
            info.Color = def.Color;
            info.StartZ = ctx.StartZ;
            info.FinishZ = ctx.FinishZ;
            info.Width = level.LaneWidth;
            ctx.Lanes.Add(new LaneSlot(i, def, record, x, root, floor, accent));
        }
    }

    private static void BuildEnvironment(LevelBuildContext ctx)
    {
        var level = ctx.Level;
        var p = ctx.Palette;
        var env = ctx.Scene.Create("Environment");
        ctx.Environment = env;

        var light = new SceneObject("Sun", env);
        light.Node.LocalEulerAngles = new Vector3(52f, -35f, 0f);
        var sun = light.AddComponent<DirectionalLight>();
        sun.Intensity = 1.05f;
        sun.AmbientColor = new Color(0.5f, 0.52f, 0.6f);

        var startBack = -level.StartAreaDepth;
        var endFront = ctx.FinishZ + FinishAreaDepth;
        var length = endFront - startBack;
        var midZ = (startBack + endFront) / 2f;
        var w = ctx.TrackWidth;

        // The floor everyone stands on, and grass all around.
        Track.Block(env, "Floor", new Vector3(0f, -0.5f, midZ), new Vector3(w, 1f, length), p.StartArea, solid: true);
        Track.Block(env, "Grass", new Vector3(0f, -0.52f, midZ), new Vector3(w + 80f, 1f, length + 80f), p.Ground, solid: false, castShadows: false);

        // Lane floors with a strong stripe of the lane colour at each edge.
        foreach (var lane in ctx.Lanes)
        {
            var laneLength = ctx.FinishZ - ctx.StartZ;
            Track.Block(lane.Root, "LaneFloor", new Vector3(0f, 0.01f, laneLength / 2f), new Vector3(level.LaneWidth, 0.02f, laneLength), lane.Floor, solid: false, castShadows: false);
            var stripe = 0.22f;
            Track.Block(lane.Root, "StripeL", new Vector3(-level.LaneWidth / 2f + stripe / 2f, 0.025f, laneLength / 2f), new Vector3(stripe, 0.02f, laneLength), lane.Accent, solid: false, castShadows: false);
            Track.Block(lane.Root, "StripeR", new Vector3(level.LaneWidth / 2f - stripe / 2f, 0.025f, laneLength / 2f), new Vector3(stripe, 0.02f, laneLength), lane.Accent, solid: false, castShadows: false);
            // The lane's colour painted on the start area in front of its entrance.
            Track.Block(lane.Root, "Entrance", new Vector3(0f, 0.015f, -level.StartAreaDepth / 2f), new Vector3(level.LaneWidth - 0.6f, 0.02f, level.StartAreaDepth - 1.2f), lane.Floor, solid: false, castShadows: false);
            Track.Block(lane.Root, "EntranceMark", new Vector3(0f, 0.03f, -0.6f), new Vector3(level.LaneWidth - 0.6f, 0.02f, 0.5f), lane.Accent, solid: false, castShadows: false);
        }

        // Walls between the lanes (lanes stay apart up to the finish line), with a dark cap.
        var wallLength = ctx.FinishZ - ctx.StartZ;
        for (var i = 0; i <= ctx.Lanes.Count; i++)
        {
            var x = ctx.LeftX + WallThickness / 2f + i * (level.LaneWidth + WallThickness);
            var wall = Track.Block(env, "Wall_" + i, new Vector3(x, WallHeight / 2f, wallLength / 2f), new Vector3(WallThickness, WallHeight, wallLength), p.Wall, solid: true);
            Track.Block(wall, "Cap", new Vector3(0f, WallHeight / 2f + 0.04f, 0f), new Vector3(WallThickness + 0.06f, 0.08f, wallLength), p.WallTop, solid: false);
            ctx.Walls.Add(wall);
        }

        // Where the racers may walk: the start and finish areas are shared, each lane has its colour.
        var nav = ctx.Navigation;
        nav.AddWalkable(new Vector3(ctx.LeftX, 0f, startBack), new Vector3(ctx.RightX, 0f, ctx.StartZ), (int)NavMeshAreas.Walkable);
        nav.AddWalkable(new Vector3(ctx.LeftX, 0f, ctx.FinishZ), new Vector3(ctx.RightX, 0f, endFront), (int)NavMeshAreas.Walkable);
        foreach (var lane in ctx.Lanes)
        {
            var half = level.LaneWidth / 2f;
            nav.AddWalkable(new Vector3(lane.CenterX - half, 0f, ctx.StartZ), new Vector3(lane.CenterX + half, 0f, ctx.FinishZ), (int)lane.Definition.Area);
        }
        for (var i = 0; i <= ctx.Lanes.Count; i++)
        {
            var x = ctx.LeftX + WallThickness / 2f + i * (level.LaneWidth + WallThickness);
            nav.AddObstacle(new Vector3(x - WallThickness / 2f, 0f, ctx.StartZ), new Vector3(x + WallThickness / 2f, WallHeight, ctx.FinishZ));
        }

        // Edges of the start and finish areas: low kerbs you can see, high barriers you cannot pass.
        var kerb = 0.35f;
        Track.Block(env, "KerbBack", new Vector3(0f, kerb / 2f, startBack - WallThickness / 2f), new Vector3(w, kerb, WallThickness), p.WallTop, solid: false);
        Track.Block(env, "KerbStartL", new Vector3(ctx.LeftX + WallThickness / 2f, kerb / 2f, startBack / 2f), new Vector3(WallThickness, kerb, -startBack), p.WallTop, solid: false);
        Track.Block(env, "KerbStartR", new Vector3(ctx.RightX - WallThickness / 2f, kerb / 2f, startBack / 2f), new Vector3(WallThickness, kerb, -startBack), p.WallTop, solid: false);
        Track.Block(env, "KerbFront", new Vector3(0f, kerb / 2f, endFront + WallThickness / 2f), new Vector3(w, kerb, WallThickness), p.WallTop, solid: false);
        Track.Block(env, "KerbFinishL", new Vector3(ctx.LeftX + WallThickness / 2f, kerb / 2f, ctx.FinishZ + FinishAreaDepth / 2f), new Vector3(WallThickness, kerb, FinishAreaDepth), p.WallTop, solid: false);
        Track.Block(env, "KerbFinishR", new Vector3(ctx.RightX - WallThickness / 2f, kerb / 2f, ctx.FinishZ + FinishAreaDepth / 2f), new Vector3(WallThickness, kerb, FinishAreaDepth), p.WallTop, solid: false);
        var high = 4f;
        Track.Barrier(env, "BarrierBack", new Vector3(0f, high / 2f, startBack - WallThickness / 2f), new Vector3(w, high, WallThickness));
        Track.Barrier(env, "BarrierFront", new Vector3(0f, high / 2f, endFront + WallThickness / 2f), new Vector3(w, high, WallThickness));
        Track.Barrier(env, "BarrierLeft", new Vector3(ctx.LeftX - WallThickness / 2f, high / 2f, midZ), new Vector3(WallThickness, high, length));
        Track.Barrier(env, "BarrierRight", new Vector3(ctx.RightX + WallThickness / 2f, high / 2f, midZ), new Vector3(WallThickness, high, length));

        // Start line.
        Track.Block(env, "StartLine", new Vector3(0f, 0.035f, ctx.StartZ + 0.15f), new Vector3(w - 2f * WallThickness, 0.02f, 0.3f), p.LineWhite, solid: false, castShadows: false);

        // A few trees along the sides, placed by a fixed rule so every load looks the same.
        Scenery.Trees(env, ctx.LeftX - 4f, ctx.RightX + 4f, startBack, endFront, p);
    }

    private static void BuildFinish(LevelBuildContext ctx)
    {
        var p = ctx.Palette;
        var w = ctx.TrackWidth;
        var inner = w - 2f * WallThickness;
        var finish = ctx.Scene.Create("Finish");

        // Chequered finish line across every lane.
        var squares = (int)FloatMath.Max(8f, FloatMath.Round(inner / 0.5f));
        var size = inner / squares;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < squares; i++)
            {
                var dark = (i + row) % 2 == 0;
                Track.Block(finish, $"Check_{row}_{i}", new Vector3(ctx.LeftX + WallThickness + size * (i + 0.5f), 0.035f, ctx.FinishZ + size * (row + 0.5f)),
                    new Vector3(size, 0.02f, size), dark ? p.LineDark : p.LineWhite, solid: false, castShadows: false);
            }
        }

        // The finish arch over the line.
        var postHeight = 4.2f;
        Track.Block(finish, "ArchPostL", new Vector3(ctx.LeftX + 0.2f, postHeight / 2f, ctx.FinishZ + 0.5f), new Vector3(0.4f, postHeight, 0.4f), p.WallTop, solid: false);
        Track.Block(finish, "ArchPostR", new Vector3(ctx.RightX - 0.2f, postHeight / 2f, ctx.FinishZ + 0.5f), new Vector3(0.4f, postHeight, 0.4f), p.WallTop, solid: false);
        var banner = Track.Block(finish, "ArchBanner", new Vector3(0f, postHeight - 0.35f, ctx.FinishZ + 0.5f), new Vector3(w, 0.7f, 0.25f), p.LineDark, solid: false);
        for (var i = 0; i < 12; i++)
        {
            var cell = w / 12f;
            Track.Block(banner, "BannerCheck_" + i, new Vector3(-w / 2f + cell * (i + 0.5f), (i % 2 == 0 ? 0.17f : -0.17f), -0.14f), new Vector3(cell, 0.35f, 0.02f), p.LineWhite, solid: false, castShadows: false);
        }

        // The finish volume across all lanes.
        Track.Volume(finish, "WinChecker", "WinChecker", new Vector3(0f, 1.5f, ctx.FinishZ + 0.5f), new Vector3(inner, 3f, 1f));

        // The finish effect: leaving the volume before the line switches on its parent's first child, the confetti.
        var effect = new SceneObject("FinishEffect", finish);
        effect.Node.LocalPosition = new Vector3(0f, 0f, ctx.FinishZ - ctx.Level.FinishEffectDistance);
        var confetti = new SceneObject("Confetti", effect);
        confetti.Node.LocalPosition = new Vector3(0f, 0f, ctx.Level.FinishEffectDistance);
        Scenery.Confetti(confetti, inner, postHeight, ctx.Lanes.ConvertAll(l => l.Definition.Color));
        confetti.SetActive(false);
        Track.Volume(effect, "FxWinVolume", "fxWin", new Vector3(0f, 1.5f, 0f), new Vector3(inner, 3f, 1f));

        // Podium: first place in the middle, second and third beside it.
        var podiumZ = ctx.FinishZ + PodiumDistance;
        Track.Block(finish, "PodiumBase", new Vector3(0f, 0.1f, podiumZ), new Vector3(6.6f, 0.2f, 2.6f), p.PodiumBase, solid: false);
        Track.Block(finish, "Podium1", new Vector3(0f, PodiumHeight / 2f, podiumZ), new Vector3(2f, PodiumHeight, 2f), p.Podium, solid: false);
        Track.Block(finish, "Podium2", new Vector3(-2.1f, PodiumHeight * 0.35f, podiumZ), new Vector3(2f, PodiumHeight * 0.7f, 2f), p.Podium, solid: false);
        Track.Block(finish, "Podium3", new Vector3(2.1f, PodiumHeight * 0.22f, podiumZ), new Vector3(2f, PodiumHeight * 0.45f, 2f), p.Podium, solid: false);

        // The winner stands on top facing back down the lanes, towards the final camera.
        var winPos = new SceneObject("winPos", finish);
        winPos.Node.LocalPosition = new Vector3(0f, PodiumHeight, podiumZ);
        winPos.Node.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        ctx.GameManager.winPos = winPos.Node;
        CelebrationBuilder.Build(ctx, finish, podiumZ, PodiumHeight).OutOfShot.Add(banner);
    }

    /// <summary>Made last, so it places the labels after the camera rig has followed the human.</summary>
    private static void BuildLabelLayout(LevelBuildContext ctx)
    {
        var layout = ctx.Scene.Create("WorldLabels").AddComponent<WorldLabelLayout>();
        if (ctx.UIManager.inGamePanel?.FindChild(PanelNames.TopBand) is { } band)
            layout.ScreenAreas.Add(band);
    }

    /// <summary>The newcomer's path to its own lane and the "YOUR LANE" board; no collider, so play is untouched.</summary>
    private static void BuildLanePointer(LevelBuildContext ctx)
    {
        var holder = ctx.Scene.Create("LanePointer");
        var pointer = holder.AddComponent<LanePointer>();
        var shown = new SceneObject("Shown", holder);
        var strip = Primitives.Plane(1f, 1f);
        pointer.approachEdge = PathStrip(shown, "ApproachEdge", strip);
        pointer.insideEdge = PathStrip(shown, "IntoLaneEdge", strip);
        pointer.approach = PathStrip(shown, "Approach", strip);
        pointer.inside = PathStrip(shown, "IntoLane", strip);

        var boardObj = new SceneObject("Board", shown);
        var canvas = boardObj.AddComponent<Engine.UI.Canvas>();
        canvas.Mode = Engine.UI.CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(560f, 110f);
        canvas.WorldUnitsPerCanvasUnit = 0.0065f;
        canvas.FaceCamera = true;
        var label = boardObj.AddComponent<Engine.UI.UiText>();
        label.Text = LanePointer.Caption;
        label.FontSize = 92f;
        label.Bold = true;
        label.Outline = true;
        pointer.board = label;
        shown.SetActive(false);
    }

    private static MeshRenderer PathStrip(SceneObject parent, string name, Mesh strip)
    {
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = strip;
        r.Material = new Material("LanePointer_" + name, "Unlit", new Color(1f, 1f, 1f, 0.85f));
        r.CastShadows = false;
        return r;
    }

    private static void BuildSpawnPoints(LevelBuildContext ctx)
    {
        var spawns = ctx.Scene.Create("SpawnPoints");
        foreach (var lane in ctx.Lanes)
        {
            var spawn = new SceneObject("Spawn_" + lane.Definition.ColorName, spawns);
            spawn.Node.LocalPosition = new Vector3(lane.CenterX, 0f, -ctx.Level.StartAreaDepth / 2f);
            ctx.GameManager.playersSpawnPos.Add(spawn.Node);
        }
    }

    private static void BuildRacers(LevelBuildContext ctx)
    {
        var human = RacerTemplate.BuildHuman(ctx);
        ctx.Racers.Add(human);
        for (var i = 0; i < ctx.Level.Racers.Rivals; i++)
            ctx.Racers.Add(RacerTemplate.BuildRival(ctx, i + 1));
    }

    private static void BuildRoster(LevelBuildContext ctx)
    {
        var gm = ctx.GameManager;
        for (var i = 0; i < ctx.Racers.Count; i++)
            gm.PlayersList.Add(new _PlayerList());
        foreach (var lane in ctx.Lanes)
            gm.colors.Add(lane.Record);
    }
}
