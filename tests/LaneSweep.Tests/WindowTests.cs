/*
 * Draws real frames through the shared window and checks the result against the live scene. The
 * picture tests build a world, delete any older PNG, let FrameLoop.RunWindowed draw a few frames
 * and save one, then load it as a Picture and sample pixels at points taken from the camera's
 * projection or from UI rectangles. One test saves nothing and compares the graphics library's
 * global shape texture before and after drawing. Both test classes belong to the window
 * collection, so they use the same WindowFixture and its single window.
 */
using System.Numerics;
using LaneSweep.Hosting;
using Raylib_cs;
using EngineColor = LaneSweep.Engine.Rendering.Color;

namespace LaneSweep.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture fixture)
{
    private static string ShotPath(string name) => TestPictures.PathOf(name);

    [WindowFact]
    public void The_showcase_draws_where_the_scene_put_things()
    {
        var parts = Showcase.Build();
        var host = fixture.Host;
        // The sparks and the blend shape are set only so that they take part in the drawn frames;
        // no assertion below looks at them.
        parts.Sparks.Emit(30);
        parts.Racer.SetBlendShapeWeight(0, 60f);
        var path = ShotPath("showcase.png");
        // A picture left by an earlier run would otherwise be read as this run's result. With it
        // gone, a frame that is not saved fails in Picture.Load.
        File.Delete(path);
        FrameLoop.RunWindowed(host, parts.World, frames: 5, screenshot: path);

        using var shot = Picture.Load(path);
        // The fixed pixel positions and the half-size canvas scale below hold only at this window
        // size, so it is checked first.
        Assert.Equal(GameWindow.DefaultWidth, shot.Width);
        Assert.Equal(GameWindow.DefaultHeight, shot.Height);

        // Between the top bar and the horizon nothing is drawn: the camera's clear colour.
        AssertNear(Showcase.Sky, shot.At(new Vector2(20, 150)));

        // The screen-space UI: the 1080 x 1920 canvas is drawn at half size in the 540 x 960 window.
        const float canvasToScreen = 0.5f;
        AssertNear(Showcase.PanelColor, shot.At(new Vector2(8, 8)));
        var button = Showcase.ButtonCentre * canvasToScreen;
        // Half the button's extent in window pixels: a button 400 canvas units wide is drawn 200
        // pixels wide, which gives 100 here.
        var halfButton = Showcase.ButtonSize * canvasToScreen / 2;
        // Inside the button, away from its caption.
        AssertNear(Showcase.ButtonColor, shot.At(button + new Vector2(-halfButton.X + 20, 0)));
        AssertNear(Showcase.ButtonColor, shot.At(button + new Vector2(halfButton.X - 20, halfButton.Y - 12)));
        // Just outside it, the ground is not the button's colour.
        Assert.NotEqual(ToRgb(Showcase.ButtonColor), shot.At(button + new Vector2(halfButton.X + 6, 0)));

        // The red block stands at +X and must show on the right of the screen, the blue one on the left.
        var size = new Vector2(shot.Width, shot.Height);
        // Projecting with the picture's own size gives points that can be sampled in it directly.
        Assert.True(parts.Camera.WorldToScreen(Showcase.RedBlock, size, out var red));
        Assert.True(parts.Camera.WorldToScreen(Showcase.BlueBlock, size, out var blue));
        // This line tests the camera's projection alone, so a mirrored X axis fails here. The two
        // colour checks after it then show that the renderer put the blocks where the projection
        // says.
        Assert.True(red.X > size.X / 2 && blue.X < size.X / 2);
        Assert.True(shot.At(red).IsReddish, $"expected red at {red}, found {shot.At(red)}");
        Assert.True(shot.At(blue).IsBluish, $"expected blue at {blue}, found {shot.At(blue)}");
    }

    [WindowFact]
    public void After_the_ui_shapes_are_drawn_from_the_library_s_own_texture_again()
    {
        // The UI draws its panels from the glyph atlas; anything drawn after it (or after the font
        // is let go of) must not.
        var before = Raylib.GetShapesTexture();
        // The source rectangle is compared as well as the texture, because shapes sample that part
        // of it: the right texture with a wrong rectangle would still draw wrong texels.
        var beforeSource = Raylib.GetShapesTextureRectangle();
        var parts = Showcase.Build();
        FrameLoop.RunWindowed(fixture.Host, parts.World, frames: 2, screenshot: null);
        Assert.Equal(before.Id, Raylib.GetShapesTexture().Id);
        Assert.Equal(beforeSource, Raylib.GetShapesTextureRectangle());
    }

    private static Picture.Rgb ToRgb(EngineColor c)
    {
        var (r, g, b, _) = c.ToBytes();
        return new Picture.Rgb(r, g, b);
    }

    /// <summary>
    /// The tolerance applies to each channel by itself: with 6, an expected 128 accepts 122 to 134.
    /// Alpha is ignored.
    /// </summary>
    private static void AssertNear(EngineColor expected, Picture.Rgb actual, int tolerance = 6)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"expected about ({r}, {g}, {b}), found {actual}");
    }
}

/// <summary>A saved PNG read back through the graphics library's decoder, for looking at pixels.</summary>
public sealed class Picture : IDisposable
{
    /// <summary>
    /// Holds native pixel memory owned by this object. It is not readonly because Dispose clears
    /// it.
    /// </summary>
    private Image image;

    private Picture(Image image) => this.image = image;

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var image = Raylib.LoadImage(path);
        // The library reports a failed load by returning an empty image, not by throwing, so the
        // width tells whether decoding worked.
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        return new Picture(image);
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public readonly record struct Rgb(int R, int G, int B)
    {
        /// <summary>
        /// Tests the balance of channels, not an exact shade, so a lit or shaded block still
        /// passes: (200, 60, 50) is reddish, (120, 70, 20) is not, as 120 is below 2 x 70.
        /// </summary>
        public bool IsReddish => R > 90 && R > 2 * G && R > 2 * B;
        /// <summary>
        /// Green is held to a looser ratio than red: (60, 110, 180) passes, since 180 exceeds both
        /// 120 and 165.
        /// </summary>
        public bool IsBluish => B > 90 && B > 2 * R && B > G * 1.5;
        public override string ToString() => $"({R}, {G}, {B})";
    }

    public Rgb At(Vector2 p)
    {
        // The casts drop the fraction, so (270.9, 12.4) reads pixel (270, 12). Callers pass points
        // inside the picture.
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return new Rgb(c.R, c.G, c.B);
    }

    public void Dispose()
    {
        Raylib.UnloadImage(image);
        // Clears the freed pointer, so a second Dispose does not free the same memory again.
        image = default;
    }
}

[Collection(WindowCollection.Name)]
public sealed class RacePanelWindowTests(WindowFixture fixture)
{
    [WindowFact]
    public void The_race_panel_is_drawn_over_play_with_the_place_card_in_its_place_colour()
    {
        var world = new Engine.Hosting.World(seed: 4) { ThrowBehaviourErrors = true, Drawing = true };
        var catalog = Game.Levels.LevelCatalog.LoadShipped();
        // The level is looked up by its mode, so the test does not depend on the order of the
        // catalog.
        var litter = catalog.Levels.ToList().FindIndex(l => l.Mode is Game.Modes.Litter.LitterMode);
        Game.GameBootstrap.Install(world, new Game.GameStartOptions { Seed = 4, Level = litter }, catalog);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Game.Match.WorldInstances.Of(world).Get<Game.Match.GameManager>()!.StartGame();
        var path = TestPictures.PathOf("race-panel.png");
        File.Delete(path);
        FrameLoop.RunWindowed(fixture.Host, world, frames: 8, screenshot: path);

        var hud = world.FindFirst<Game.Presentation.RaceHud>()!;
        // The test does not fix the human's place. Whichever of the four it is after the drawn
        // frames, the card's text must be its ordinal, as checked at the end.
        Assert.InRange(hud.HumanPlace, 1, 4);
        var card = Game.Match.WorldInstances.Of(world).Get<Game.Match.UIManager>()!.inGamePanel!.FindChild("PlaceCard")!.Get<Engine.UI.UiImage>()!;
        using var shot = Picture.Load(path);
        // The card just under its top edge, above its text.
        var rect = card.GetScreenRect(new Vector2(shot.Width, shot.Height));
        // The expected colour is read from the live card, so a match shows that the card was drawn
        // and that nothing covers it at that point.
        var (r, g, b, _) = card.Color.ToBytes();
        var seen = shot.At(new Vector2(rect.Center.X, rect.Y + 7f));
        Assert.True(Math.Abs(seen.R - r) <= 6 && Math.Abs(seen.G - g) <= 6 && Math.Abs(seen.B - b) <= 6, $"expected the place card's {card.Color} at {rect}, found {seen}");
        Assert.Equal(Game.Presentation.LaneProgress.Ordinal(hud.HumanPlace), card.Owner.FindChild("Place")!.Get<Engine.UI.UiText>()!.Text);
    }

    [WindowFact]
    public void The_win_panel_draws_its_summary_over_the_podium() => ResultPanel(humanWins: true);

    [WindowFact]
    public void The_defeat_panel_draws_its_summary_over_the_podium() => ResultPanel(humanWins: false);

    /// <summary>
    /// Puts the chosen winner past the finish line, steps the world until a result panel opens,
    /// then checks that panel's summary both as text and as drawn pixels.
    /// </summary>
    private void ResultPanel(bool humanWins)
    {
        var world = new Engine.Hosting.World(seed: 4) { ThrowBehaviourErrors = true, Drawing = true };
        var catalog = Game.Levels.LevelCatalog.LoadShipped();
        Game.GameBootstrap.Install(world, new Game.GameStartOptions { Seed = 4, Level = 0 }, catalog);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        var instances = Game.Match.WorldInstances.Of(world);
        var gm = instances.Get<Game.Match.GameManager>()!;
        gm.StartGame();
        world.Step(1f / 60f);
        // Without a human win, the winner is the first racer in the list that is not the human's
        // object.
        var winner = humanWins ? gm.player!.Get<Game.Racers.Player>()! : gm.players.First(p => p.Owner != gm.player);
        var finishZ = world.FindFirst<Game.Playfield.LaneInfo>()!.FinishZ;
        winner.Node.Position = winner.Node.Position with { Z = finishZ + 0.5f };
        if (!humanWins)
        {
            // A step ahead of the other two, so the human's place is 2nd by progress, not by a tie.
            var human = gm.player!.Node;
            human.Position = human.Position with { Z = human.Position.Z + 1f };
        }
        var ui = instances.Get<Game.Match.UIManager>()!;
        ui.HowToPlay(false);
        // Gives up after 200 steps, about 3.3 seconds of game time. Either panel ends the loop, so
        // the wrong one fails at the assertion below without using up the remaining steps.
        for (var i = 0; i < 200 && !(ui.winPanel!.ActiveSelf || ui.defeatPanel!.ActiveSelf); i++)
            world.Step(1f / 60f);
        var panel = humanWins ? ui.winPanel! : ui.defeatPanel!;
        Assert.True(panel.ActiveSelf);
        var path = TestPictures.PathOf(humanWins ? "result-win.png" : "result-defeat.png");
        File.Delete(path);
        FrameLoop.RunWindowed(fixture.Host, world, frames: 40, screenshot: path);

        var summary = panel.FindChild("Summary")!.Get<Engine.UI.UiText>()!;
        // Level index 0 is shown as level 1. The 2nd place relies on the one-unit lead given to
        // the human above.
        Assert.Equal(humanWins ? "LEVEL 1 - 1ST PLACE" : "LEVEL 1 - 2ND PLACE", summary.Text);
        using var shot = Picture.Load(path);
        // The summary line is drawn: its middle row holds light text pixels over the darker scene.
        var rect = summary.GetScreenRect(new Vector2(shot.Width, shot.Height));
        var bright = 0;
        for (var x = (int)rect.X; x < (int)rect.Right; x++)
        {
            var c = shot.At(new Vector2(x, rect.Center.Y));
            // Blue is not tested, so white and warm yellow text both count: (255, 220, 80) is
            // bright, (190, 190, 190) is not.
            if (c.R > 200 && c.G > 180)
                bright++;
        }
        // More than 20 pixels are required in the row, so a few stray highlights from the scene
        // behind do not pass for text.
        Assert.True(bright > 20, $"the summary line shows only {bright} bright pixels");
    }
}

