/*
 * Builds the game's 2D interface as a tree of scene objects under one canvas, and joins button
 * clicks and keys to the operations of UIManager and PauseMenu. Build is the entry point: it makes
 * the canvas and the stick, has a private method make each panel, passes three of them to
 * HudBuilder, and then hides all but the main menu. The panel methods share no static state; they
 * work through the root object, the UIManager and the build context. Order matters in Build,
 * because creation order decides what draws on top and HudBuilder needs finished panels.
 */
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
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so 0 is the top edge and 1 the
    /// bottom. Offsets from Bottom are therefore negative to move a control up into view.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>The menus' and the race panel's canvas, in canvas units.</summary>
    public const float CanvasWidth = 1080f;
    /// <summary>
    /// With the width this gives a portrait 9:16 reference; the sizes and offsets below are laid
    /// out in these units, not in screen pixels.
    /// </summary>
    public const float CanvasHeight = 1920f;

    /// <summary>
    /// Needs the scene and the level in the context, and leaves the UIManager and the Joystick
    /// there for later build steps.
    /// </summary>
    public static void Build(LevelBuildContext ctx)
    {
        var root = ctx.Scene.Create(PanelNames.Canvas);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(CanvasWidth, CanvasHeight);
        canvas.ScaleBalance = 0.5f;
        canvas.FitReference = true; // a landscape window keeps the title clear of the name card
        canvas.DrawOrder = 10;
        var ui = root.AddComponent<UIManager>();
        ctx.UIManager = ui;

        // The stick takes presses anywhere the buttons do not; it sits first so every panel draws over it.
        var stickObj = new SceneObject(PanelNames.Joystick, root);
        stickObj.AddComponent<UiRect>().Stretch();
        var stick = stickObj.AddComponent<Joystick>();
        stick.Radius = 140f;
        ctx.Joystick = stick;
        // The manager gets the whole object, while the context above gets the component.
        ui.Joystick = stickObj;

        // Siblings draw in creation order, so the in-game panel covers the main menu, the tutorial
        // covers both, and the win and defeat panels come above those.
        ui.mainMenuPanel = MainMenu(ctx, root, ui);
        ui.inGamePanel = InGame(ctx, root);
        ui.tutoPlayer = Tutorial(ctx, root, ui);
        // The key is made from the mode's name, not the level's, so levels that share a mode share
        // one key.
        ui.howToPlaySeenKey = StoredKeys.HowToPlaySeen(ctx.Level.Mode.Name);
        ui.winPanel = Win(root, ui);
        ui.defeatPanel = Defeat(root, ui);
        // Takes the three panels as arguments, so it has to run after they are assigned above.
        HudBuilder.Build(ctx, root, ui.inGamePanel, ui.winPanel, ui.defeatPanel);
        // Made after the HUD, so the pause panel draws over it.
        var pause = Pause(root, ui);

        // The main menu is left out on purpose: it is the one panel that is showing when the build
        // ends.
        ui.inGamePanel.SetActive(false);
        ui.tutoPlayer.SetActive(false);
        ui.winPanel.SetActive(false);
        ui.defeatPanel.SetActive(false);
        // Pause has just assigned pausePanel, so it cannot be null here.
        pause.pausePanel!.SetActive(false);
    }

    private static SceneObject MainMenu(LevelBuildContext ctx, SceneObject root, UIManager ui)
    {
        var panel = UiKit.Panel(root, PanelNames.MainMenu);
        UiKit.Card(panel, "TitleBand", Top, new Vector2(1000f, 300f), new Vector2(0f, 70f), UiKit.Shade, 60f);
        UiKit.Text(panel, "Title", GameInfo.Title.ToUpperInvariant(), 150f, Top, new Vector2(1000f, 180f), new Vector2(0f, 90f), UiKit.Paper, bold: true, outline: true);
        UiKit.Text(panel, "LevelLabel", ctx.Level.Title.ToUpperInvariant(), 58f, Top, new Vector2(1000f, 80f), new Vector2(0f, 265f), UiKit.Accent, bold: true, outline: true);

        // Card returns a component; its Owner is the object that the label and the input field
        // hang under, which makes their offsets count from the card and not from the screen.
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
        // Click handlers run in the order they were added, so the manager's PlayButton comes
        // before the camera change. The camera controller is looked up at the click, and the
        // change is skipped if there is none.
        play.Click += ui.PlayButton;
        // Play also swings the camera behind the human.
        play.Click += () => CameraController.Instance?.ChangeCameraState();
        var howTo = UiKit.Button(panel, PanelNames.HowToPlay, "HOW TO PLAY", Bottom, new Vector2(460f, 110f), new Vector2(0f, -150f), UiKit.Accent, 50f);
        howTo.Click += () => ui.HowToPlay(true);
        UiKit.Text(panel, "KeysHint", "ENTER: PLAY   TAB: NAME   H: HOW TO PLAY", 32f, Bottom, new Vector2(1000f, 50f), new Vector2(0f, -55f), UiKit.Paper, outline: true);

        Shortcut(panel, play, Key.Enter);
        Shortcut(panel, howTo, Key.H);
        // Set up by hand because Shortcut takes a Button, while Tab has a text field to focus.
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
        // Chip and label differ in height but share a centre line: 100 + 54/2 and 95 + 64/2 are
        // both 127 below the band's top.
        var chip = UiKit.Card(panel, "LaneChip", Top, new Vector2(54f, 54f), new Vector2(HudBuilder.RowsX - 250f, HudBuilder.BandTop + 100f), Color.White, 27f);
        var label = UiKit.Text(panel, "LaneLabel", "", 44f, Top, new Vector2(560f, 64f), new Vector2(HudBuilder.RowsX + 40f, HudBuilder.BandTop + 95f), UiKit.Paper, bold: true, outline: true);
        // The label is created empty; LaneHint receives it and the chip, so both must exist before
        // this point.
        var hint = panel.AddComponent<LaneHint>();
        hint.Chip = chip;
        hint.Label = label;
        // A touch screen has no Esc key: the pause button is the way in.
        var pause = UiKit.Button(panel, PanelNames.PauseButton, "II", new Vector2(1f, 0f), new Vector2(120f, 120f), new Vector2(-30f, 50f), UiKit.Shade, 60f);
        // Looked up at the click, not now: Build adds the PauseMenu to the root only after this
        // panel is made. Without one the press does nothing.
        pause.Click += () => root.Get<PauseMenu>()?.Pause();
        return panel;
    }

    /// <summary>
    /// The how-to-play page: how to steer, then the level's mode says what the race asks of the
    /// player. It sits low on the screen, so the human and the way into its lane stay in sight.
    /// </summary>
    private static SceneObject Tutorial(LevelBuildContext ctx, SceneObject root, UIManager ui)
    {
        const float firstGoalLine = 280f;
        const float goalLineStep = 54f;
        var goal = ctx.Level.Mode.HowToPlay;
        // The card grows with the mode's text. Three goal lines give 280 + 3 * 54 + 160 = 602; the
        // last line then ends at 442, and the remaining 160 holds the 100 high button, its 30
        // offset from the bottom and 30 of air. With no goal lines the height is 440 and just the
        // steering help shows.
        var height = firstGoalLine + goal.Count * goalLineStep + 160f;
        var panel = UiKit.Panel(root, PanelNames.Tutorial);
        var card = UiKit.Card(panel, "Card", Bottom, new Vector2(980f, height), new Vector2(0f, -40f), new Color(0.05f, 0.07f, 0.14f, 0.82f), 60f).Owner;
        UiKit.Text(card, "Heading", "HOW TO PLAY", 70f, Top, new Vector2(900f, 90f), new Vector2(0f, 30f), UiKit.Accent, bold: true, outline: true);
        UiKit.Text(card, "Line1", "DRAG ANYWHERE TO STEER", 46f, Top, new Vector2(900f, 64f), new Vector2(0f, 135f), UiKit.Paper, bold: true);
        UiKit.Text(card, "Line2", "OR USE THE ARROW KEYS / WASD", 36f, Top, new Vector2(900f, 54f), new Vector2(0f, 200f), UiKit.Paper);
        for (var i = 0; i < goal.Count; i++)
            UiKit.Text(card, "Goal" + (i + 1), goal[i], 36f, Top, new Vector2(940f, 54f), new Vector2(0f, firstGoalLine + i * goalLineStep), UiKit.Paper, bold: true);
        var close = UiKit.Button(card, PanelNames.CloseTutorial, "GOT IT", Bottom, new Vector2(340f, 100f), new Vector2(0f, -30f), UiKit.Go, 50f);
        close.Click += () => ui.HowToPlay(false);
        Shortcut(panel, close, Key.Escape, Key.Space);
        return panel;
    }

    /// <summary>The pause panel over a dimmed, untouchable screen: resume, restart, main menu and the three switches.</summary>
    private static PauseMenu Pause(SceneObject root, UIManager ui)
    {
        // The component goes on the root and not on the panel, so hiding the panel does not
        // deactivate the object that has to open it again. The in-game pause button also looks for
        // it on the root.
        var menu = root.AddComponent<PauseMenu>();
        var panel = UiKit.Panel(root, PanelNames.Pause);
        var dim = panel.AddComponent<UiImage>();
        dim.Color = new Color(0.02f, 0.03f, 0.08f, 0.6f); // takes every press, so the stick under it stays still
        menu.pausePanel = panel;

        var card = UiKit.Card(panel, "Card", Centre, new Vector2(860f, 1240f), Vector2.Zero, new Color(0.05f, 0.07f, 0.14f, 0.9f), 60f).Owner;
        UiKit.Text(card, "Heading", "PAUSED", 110f, Top, new Vector2(800f, 140f), new Vector2(0f, 50f), UiKit.Accent, bold: true, outline: true);
        var resume = UiKit.Button(card, PanelNames.Resume, "RESUME", Top, new Vector2(620f, 150f), new Vector2(0f, 230f), UiKit.Go, 76f);
        resume.Click += menu.Resume;
        var restart = UiKit.Button(card, PanelNames.Restart, "RESTART", Top, new Vector2(620f, 120f), new Vector2(0f, 410f), UiKit.Accent, 60f);
        restart.Click += menu.RestartButton;
        var toMenu = UiKit.Button(card, PanelNames.PauseMainMenu, "MAIN MENU", Top, new Vector2(620f, 120f), new Vector2(0f, 560f), UiKit.Accent, 60f);
        toMenu.Click += menu.MainMenuButton;

        var switchColour = new Color(0.22f, 0.3f, 0.5f);
        // The three switches start with an empty caption; their text objects are handed to the
        // menu below as its labels.
        var sound = UiKit.Button(card, PanelNames.SoundSwitch, "", Top, new Vector2(620f, 110f), new Vector2(0f, 740f), switchColour, 52f);
        sound.Click += menu.ToggleSound;
        var music = UiKit.Button(card, PanelNames.MusicSwitch, "", Top, new Vector2(620f, 110f), new Vector2(0f, 875f), switchColour, 52f);
        music.Click += menu.ToggleMusic;
        var vibration = UiKit.Button(card, PanelNames.VibrationSwitch, "", Top, new Vector2(620f, 110f), new Vector2(0f, 1010f), switchColour, 52f);
        vibration.Click += menu.ToggleVibration;
        menu.soundLabel = Caption(sound);
        menu.musicLabel = Caption(music);
        menu.vibrationLabel = Caption(vibration);
        // Unlike the main menu, tutorial, win and defeat panels, this one adds no KeyShortcut; the
        // two hints are plain text and bind nothing. They fit in the 120 left under the last
        // switch (1010 + 110 = 1120 of 1240): the lower takes 18 to 62 from the bottom, the upper
        // 62 to 106.
        UiKit.Text(card, "KeysHint", "ESC/P: RESUME   R: RESTART   M: MENU", 30f, Bottom, new Vector2(820f, 44f), new Vector2(0f, -62f), UiKit.Paper);
        UiKit.Text(card, "SwitchKeys", "1: SOUND   2: MUSIC   3: VIBRATION", 30f, Bottom, new Vector2(820f, 44f), new Vector2(0f, -18f), UiKit.Paper);
        return menu;
    }

    /// <summary>
    /// Relies on UiKit.Button giving the button a child named "Caption" that carries a UiText. If
    /// that name changes, the build stops here with a null reference.
    /// </summary>
    private static UiText Caption(Button button) => button.Owner.FindChild("Caption")!.Get<UiText>()!;

    private static SceneObject Win(SceneObject root, UIManager ui)
    {
        var panel = UiKit.Panel(root, PanelNames.Win, new Color(0.1f, 0.35f, 0.15f, 0.35f));
        UiKit.Text(panel, "Heading", "YOU WIN!", 150f, Centre, new Vector2(1000f, 200f), new Vector2(0f, -420f), new Color(1f, 0.88f, 0.2f), bold: true, outline: true);
        UiKit.Text(panel, "Sub", "LEVEL COMPLETE", 64f, Centre, new Vector2(1000f, 90f), new Vector2(0f, -285f), UiKit.Paper, bold: true, outline: true);
        var next = UiKit.Button(panel, PanelNames.Next, "NEXT", Bottom, new Vector2(600f, 170f), new Vector2(0f, -300f), UiKit.Go, 88f);
        next.Click += ui.NextButton;
        UiKit.Text(panel, "KeysHint", "ENTER: NEXT", 32f, Bottom, new Vector2(1000f, 50f), new Vector2(0f, -55f), UiKit.Paper, outline: true);
        // Enter is bound on the main menu, win and defeat panels alike; the shortcut is held by
        // the panel object, not by the button.
        Shortcut(panel, next, Key.Enter, Key.N);
        return panel;
    }

    private static SceneObject Defeat(SceneObject root, UIManager ui)
    {
        var panel = UiKit.Panel(root, PanelNames.Defeat, new Color(0.35f, 0.08f, 0.08f, 0.35f));
        UiKit.Text(panel, "Heading", "YOU LOSE", 150f, Centre, new Vector2(1000f, 200f), new Vector2(0f, -420f), UiKit.Danger, bold: true, outline: true);
        // The plain wording is what the panel starts with; the panel is then passed to HudBuilder.
        UiKit.Text(panel, "Sub", RaceResult.PlainDefeat, 60f, Centre, new Vector2(1000f, 90f), new Vector2(0f, -285f), UiKit.Paper, bold: true, outline: true);
        // Sits higher than the win panel's button to make room for a second one: MAIN MENU takes
        // 250 to 370 from the bottom, and this starts at 420.
        var replay = UiKit.Button(panel, PanelNames.Replay, "REPLAY", Bottom, new Vector2(600f, 170f), new Vector2(0f, -420f), UiKit.Go, 88f);
        replay.Click += ui.ReplayButton;
        var menu = UiKit.Button(panel, PanelNames.MainMenuButton, "MAIN MENU", Bottom, new Vector2(460f, 120f), new Vector2(0f, -250f), UiKit.Accent, 54f);
        menu.Click += ui.MainMenuButton;
        UiKit.Text(panel, "KeysHint", "ENTER: REPLAY   M: MAIN MENU", 32f, Bottom, new Vector2(1000f, 50f), new Vector2(0f, -55f), UiKit.Paper, outline: true);
        Shortcut(panel, replay, Key.Enter, Key.R);
        Shortcut(panel, menu, Key.M, Key.Escape);
        return panel;
    }

    /// <summary>
    /// Adds a new KeyShortcut per call, so one panel can hold several. Leaving out the last
    /// argument stores Key.None, which means there is no second key.
    /// </summary>
    private static void Shortcut(SceneObject holder, Button target, Key key, Key other = Key.None)
    {
        var s = holder.AddComponent<KeyShortcut>();
        s.Target = target;
        s.Key = key;
        s.OtherKey = other;
    }
}
