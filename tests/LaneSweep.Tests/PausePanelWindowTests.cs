/*
 * Plays the game in a test world up to a running match, draws it, pauses it with the P key and
 * draws it again, then compares pixels of the two pictures. The order matters: Play can be pressed
 * only once the menu exists, and the first picture must be taken before the pause, because it is
 * the measure for the dimming. The fixture's host does the drawing.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Settings;
using LaneSweep.Game;
using LaneSweep.Game.Building;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Hosting;

namespace LaneSweep.Tests;

[Collection(WindowCollection.Name)]
public sealed class PausePanelWindowTests(WindowFixture fixture)
{
    [WindowFact]
    public void The_pause_panel_is_drawn_over_a_dimmed_match_with_its_resume_button_where_the_layout_puts_it()
    {
        var settings = new StoredSettings();
        foreach (var mode in LevelMode.All.Keys)
            settings.SetInt(StoredKeys.HowToPlaySeen(mode), 1);
        using var world = new World(seed: 2, settings) { ThrowBehaviourErrors = true };
        GameBootstrap.Install(world, new GameStartOptions { Seed = 2, Level = 0 });
        for (var i = 0; i < 3; i++)
            world.Step(FrameLoop.HeadlessStep);
        var ui = WorldInstances.Of(world).Get<UIManager>()!;
        Assert.True(ui.mainMenuPanel!.FindChild(PanelNames.Play)!.Get<Engine.UI.Button>()!.PerformClick());
        for (var i = 0; i < 30; i++)
            world.Step(FrameLoop.HeadlessStep);

        var playing = TestPictures.PathOf("playing.png");
        var paused = TestPictures.PathOf("pause-panel.png");
        fixture.Host.Draw(world, playing);
        // P is down for one step and up for the next, so the check below sees a pause that lasts
        // after the key is let go.
        world.Input.Snapshot.KeysDown.Add(Key.P);
        world.Step(FrameLoop.HeadlessStep);
        world.Input.Snapshot.KeysDown.Clear();
        world.Step(FrameLoop.HeadlessStep);
        Assert.True(world.Paused);
        fixture.Host.Draw(world, paused);

        using var before = Picture.Load(playing);
        using var after = Picture.Load(paused);
        // The canvas is 1080 x 1920 drawn at half size: the Resume button's left part, clear of its caption.
        var resume = new Vector2(260f, 645f) * 0.5f;
        var (r, g, b, _) = UiKit.Go.ToBytes();
        // Canvas point (260, 645) is (130, 322.5) in the picture. Each channel may differ by up to
        // 8 of 255 from the button's colour.
        var seen = after.At(resume);
        Assert.True(Math.Abs(seen.R - r) <= 8 && Math.Abs(seen.G - g) <= 8 && Math.Abs(seen.B - b) <= 8, $"expected the resume button's green at {resume}, found {seen}");
        // Outside the card the match shows through, dimmed.
        var edge = new Vector2(8f, 900f);
        Assert.True(Brightness(after.At(edge)) < 0.7f * Brightness(before.At(edge)), $"{after.At(edge)} is not a dimmed {before.At(edge)}");
    }

    /// <summary>
    /// A plain sum is enough because it is used only in a ratio: a pixel that sums to 300 before
    /// the pause must fall below 210.
    /// </summary>
    private static float Brightness(Picture.Rgb c) => c.R + c.G + c.B;
}
