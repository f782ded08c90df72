using System.Numerics;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Presentation;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Building;

/// <summary>
/// The screen: main menu (title, name entry, Play, How to play), the play panel, the tutorial,
/// the joystick, and the win and defeat panels, wired to the menus' operations. Every button
/// also answers a key, so the game can be played from the keyboard.
/// </summary>
public static class MenuBuilder
{
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    public static void Build(LevelBuildContext ctx)
    {
        var root = ctx.Scene.Create(PanelNames.Canvas);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.ScaleBalance = 0.5f;
        canvas.DrawOrder = 10;
        var ui = root.AddComponent<UIManager>();
        ctx.UIManager = ui;

        // The stick takes presses anywhere the buttons do not; it sits first so every panel draws over it.
        var stickObj = new SceneObject(PanelNames.Joystick, root);
        stickObj.AddComponent<UiRect>().Stretch();
        var stick = stickObj.AddComponent<Joystick>();
        stick.Radius = 140f;
        ctx.Joystick = stick;
        ui.Joystick = stickObj;

        ui.mainMenuPanel = MainMenu(ctx, root, ui);
        ui.inGamePanel = InGame(ctx, root);
        ui.tutoPlayer = Tutorial(root, ui);
        ui.winPanel = Win(root, ui);
        ui.defeatPanel = Defeat(root, ui);
        HudBuilder.Build(ctx, root, ui.inGamePanel, ui.winPanel, ui.defeatPanel);

        ui.inGamePanel.SetActive(false);
        ui.tutoPlayer.SetActive(false);
        ui.winPanel.SetActive(false);
        ui.defeatPanel.SetActive(false);
    }

    private static SceneObject MainMenu(LevelBuildContext ctx, SceneObject root, UIManager ui)
    {
        var panel = UiKit.Panel(root, PanelNames.MainMenu);
        UiKit.Card(panel, "TitleBand", Top, new Vector2(1000f, 300f), new Vector2(0f, 70f), UiKit.Shade, 60f);
        UiKit.Text(panel, "Title", GameInfo.Title.ToUpperInvariant(), 150f, Top, new Vector2(1000f, 180f), new Vector2(0f, 90f), UiKit.Paper, bold: true, outline: true);
        UiKit.Text(panel, "LevelLabel", ctx.Level.Title.ToUpperInvariant(), 58f, Top, new Vector2(1000f, 80f), new Vector2(0f, 265f), UiKit.Accent, bold: true, outline: true);

        var card = UiKit.Card(panel, "NameCard", Bottom, new Vector2(820f, 250f), new Vector2(0f, -520f), UiKit.Shade, 50f).Owner;
        UiKit.Text(card, "NameLabel", "YOUR NAME", 44f, Top, new Vector2(760f, 60f), new Vector2(0f, 24f), UiKit.Paper, bold: true);
        var inputObj = new SceneObject(PanelNames.NameInput, card);
        UiKit.Place(inputObj, Top, new Vector2(740f, 120f), new Vector2(0f, 100f));
        var input = inputObj.AddComponent<TextInputField>();
        input.Color = UiKit.Paper;
        input.TextColor = UiKit.Ink;
        input.FontSize = 64f;
        input.MaxLength = 16;
        input.Placeholder = "TYPE YOUR NAME";
        input.CornerRadius = 30f;
        ui.inputPlayerName = input;

        var play = UiKit.Button(panel, PanelNames.Play, "PLAY", Bottom, new Vector2(600f, 170f), new Vector2(0f, -300f), UiKit.Go, 88f);
        play.Click += ui.PlayButton;
        // Play also swings the camera behind the human.
        play.Click += () => CameraController.Instance?.ChangeCameraState();
        var howTo = UiKit.Button(panel, PanelNames.HowToPlay, "HOW TO PLAY", Bottom, new Vector2(460f, 110f), new Vector2(0f, -150f), UiKit.Accent, 50f);
        howTo.Click += () => ui.HowToPlay(true);
        UiKit.Text(panel, "KeysHint", "ENTER: PLAY   TAB: NAME   H: HOW TO PLAY", 32f, Bottom, new Vector2(1000f, 50f), new Vector2(0f, -55f), UiKit.Paper, outline: true);

        Shortcut(panel, play, Key.Enter);
        Shortcut(panel, howTo, Key.H);
        var focus = panel.AddComponent<KeyShortcut>();
        focus.Key = Key.Tab;
        focus.FocusField = input;
        return panel;
    }

    private static SceneObject InGame(LevelBuildContext ctx, SceneObject root)
    {
        var panel = UiKit.Panel(root, PanelNames.InGame);
        // The band's level line, place card and lane bar are the race panel's (HudBuilder).
        UiKit.Card(panel, PanelNames.TopBand, Top, new Vector2(HudBuilder.BandWidth, HudBuilder.BandHeight), new Vector2(0f, HudBuilder.BandTop), UiKit.Shade, 50f);
        var chip = UiKit.Card(panel, "LaneChip", Top, new Vector2(54f, 54f), new Vector2(HudBuilder.RowsX - 250f, HudBuilder.BandTop + 100f), Color.White, 27f);
        var label = UiKit.Text(panel, "LaneLabel", "", 44f, Top, new Vector2(560f, 64f), new Vector2(HudBuilder.RowsX + 40f, HudBuilder.BandTop + 95f), UiKit.Paper, bold: true, outline: true);
        var hint = panel.AddComponent<LaneHint>();
        hint.Chip = chip;
        hint.Label = label;
        return panel;
    }

    private static SceneObject Tutorial(SceneObject root, UIManager ui)
    {
        var panel = UiKit.Panel(root, PanelNames.Tutorial);
        var card = UiKit.Card(panel, "Card", Centre, new Vector2(900f, 620f), new Vector2(0f, 200f), new Color(0.05f, 0.07f, 0.14f, 0.78f), 60f).Owner;
        UiKit.Text(card, "Heading", "HOW TO PLAY", 76f, Top, new Vector2(860f, 100f), new Vector2(0f, 40f), UiKit.Accent, bold: true, outline: true);
        UiKit.Text(card, "Line1", "DRAG ANYWHERE TO STEER", 50f, Top, new Vector2(860f, 70f), new Vector2(0f, 180f), UiKit.Paper, bold: true);
        UiKit.Text(card, "Line2", "OR USE THE ARROW KEYS / WASD", 40f, Top, new Vector2(860f, 60f), new Vector2(0f, 255f), UiKit.Paper);
        UiKit.Text(card, "Line3", "RUN DOWN YOUR LANE TO THE FINISH!", 44f, Top, new Vector2(860f, 70f), new Vector2(0f, 340f), UiKit.Paper, bold: true);
        var close = UiKit.Button(card, PanelNames.CloseTutorial, "GOT IT", Bottom, new Vector2(360f, 110f), new Vector2(0f, -40f), UiKit.Go, 54f);
        close.Click += () => ui.HowToPlay(false);
        Shortcut(panel, close, Key.Escape, Key.Space);
        return panel;
    }

    private static SceneObject Win(SceneObject root, UIManager ui)
    {
        var panel = UiKit.Panel(root, PanelNames.Win, new Color(0.1f, 0.35f, 0.15f, 0.35f));
        UiKit.Text(panel, "Heading", "YOU WIN!", 150f, Centre, new Vector2(1000f, 200f), new Vector2(0f, -420f), new Color(1f, 0.88f, 0.2f), bold: true, outline: true);
        UiKit.Text(panel, "Sub", "LEVEL COMPLETE", 64f, Centre, new Vector2(1000f, 90f), new Vector2(0f, -285f), UiKit.Paper, bold: true, outline: true);
        var next = UiKit.Button(panel, PanelNames.Next, "NEXT", Bottom, new Vector2(600f, 170f), new Vector2(0f, -300f), UiKit.Go, 88f);
        next.Click += ui.NextButton;
        UiKit.Text(panel, "KeysHint", "ENTER: NEXT", 32f, Bottom, new Vector2(1000f, 50f), new Vector2(0f, -55f), UiKit.Paper, outline: true);
        Shortcut(panel, next, Key.Enter, Key.N);
        return panel;
    }

    private static SceneObject Defeat(SceneObject root, UIManager ui)
    {
        var panel = UiKit.Panel(root, PanelNames.Defeat, new Color(0.35f, 0.08f, 0.08f, 0.35f));
        UiKit.Text(panel, "Heading", "YOU LOSE", 150f, Centre, new Vector2(1000f, 200f), new Vector2(0f, -420f), UiKit.Danger, bold: true, outline: true);
        UiKit.Text(panel, "Sub", RaceResult.PlainDefeat, 60f, Centre, new Vector2(1000f, 90f), new Vector2(0f, -285f), UiKit.Paper, bold: true, outline: true);
        var replay = UiKit.Button(panel, PanelNames.Replay, "REPLAY", Bottom, new Vector2(600f, 170f), new Vector2(0f, -420f), UiKit.Go, 88f);
        replay.Click += ui.ReplayButton;
        var menu = UiKit.Button(panel, PanelNames.MainMenuButton, "MAIN MENU", Bottom, new Vector2(460f, 120f), new Vector2(0f, -250f), UiKit.Accent, 54f);
        menu.Click += ui.MainMenuButton;
        UiKit.Text(panel, "KeysHint", "ENTER: REPLAY   M: MAIN MENU", 32f, Bottom, new Vector2(1000f, 50f), new Vector2(0f, -55f), UiKit.Paper, outline: true);
        Shortcut(panel, replay, Key.Enter, Key.R);
        Shortcut(panel, menu, Key.M, Key.Escape);
        return panel;
    }

    private static void Shortcut(SceneObject holder, Button target, Key key, Key other = Key.None)
    {
        var s = holder.AddComponent<KeyShortcut>();
        s.Target = target;
        s.Key = key;
        s.OtherKey = other;
    }
}
