/*
 * Checks how interface elements are placed, scaled, hit by the pointer and drawn. Layout tests set
 * anchors or canvas settings and compare rectangles and scale factors worked out by hand. Input
 * tests use `UiFixture`, a world with a canvas, to press, move and release a pointer, and count
 * the clicks that reach the buttons. The remaining tests cover draw order between canvases, fill
 * images, and a board that hangs in the 3D scene and turns with the camera. Coordinates run right
 * and down from the top-left corner.
 */
using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;

namespace LaneSweep.Engine.Tests.UI;

public class LayoutAndButtonTests
{
    /// <summary>
    /// The size is added to the span between the anchors, and the pivot is the point of the
    /// rectangle that the position places. In the third case the pivot sits at (1000 - 10, 2000 -
    /// 10) = (990, 1990), and taking off 200 x 100 gives (790, 1890). In the fourth the anchors
    /// span the whole parent, so -40 shrinks it to 960 x 1960, with 20 left on each side.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRectangle> Placements() => new()
    {
        // anchor min, anchor max, pivot, size, position -> rectangle in a 1000 x 2000 parent
        { new(0, 0), new(0, 0), new(0, 0), new(200, 100), new(10, 20), new UiRectangle(10, 20, 200, 100) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, new UiRectangle(400, 950, 200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(200, 100), new(-10, -10), new UiRectangle(790, 1890, 200, 100) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -40), Vector2.Zero, new UiRectangle(20, 20, 960, 1960) },
        { new(0, 1), new(1, 1), new(0.5f, 1f), new(0, 300), Vector2.Zero, new UiRectangle(0, 1700, 1000, 300) },
    };

    /// <summary>
    /// `Place` is given the parent rectangle directly, so this needs no scene or canvas.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 position, UiRectangle expected)
    {
        var rect = new SceneObject("r").AddComponent<UiRect>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.Size = size;
        rect.Position = position;
        Assert.Equal(expected, rect.Place(new UiRectangle(0, 0, 1000, 2000)));
    }

    /// <summary>
    /// A balance of 0 takes the width ratio and 1 the height ratio: 1920 x 1080 gives 1920/1080 =
    /// 1.778 or 1080/1920 = 0.5625. In the first two cases both ratios are equal, so the blend must
    /// return that same number.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 0.5f, 1f)]
    [InlineData(540f, 960f, 0.5f, 0.5f)]
    [InlineData(1920f, 1080f, 0f, 1920f / 1080f)]
    [InlineData(1920f, 1080f, 1f, 1080f / 1920f)]
    public void The_scale_factor_blends_the_width_and_height_ratios(float w, float h, float match, float expected)
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScaleBalance = match;
        Assert.Equal(expected, canvas.GetScaleFactor(new Vector2(w, h)), 4);
    }

    /// <summary>
    /// Fitting takes the smaller ratio whatever the balance would give. 1280 x 720 has ratios 1.185
    /// and 0.375; at 0.375 the 1920 units of height just fill 720 pixels, with width to spare,
    /// whereas 1.185 would push most of the height off the screen.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0.5f)] // the reference shape: fitting changes nothing
    [InlineData(1280f, 720f, 720f / 1920f)] // wide: the height decides
    [InlineData(400f, 960f, 400f / 1080f)] // narrower than the reference shape: the width decides
    [InlineData(1080f, 2400f, 1f)]
    public void A_fitted_canvas_always_holds_its_whole_reference_area(float w, float h, float expected)
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.FitReference = true;
        Assert.Equal(expected, canvas.GetScaleFactor(new Vector2(w, h)), 4);
        var area = canvas.GetCanvasArea(new Vector2(w, h));
        // The 0.1 allows for float rounding where one side fits exactly.
        Assert.True(area.Width >= 1080f - 0.1f && area.Height >= 1920f - 0.1f);
    }

    [Fact]
    public void Screen_rectangles_scale_with_the_canvas_and_nest_in_parents()
    {
        var ui = new UiFixture(540, 960); // half the reference size: everything at half scale
        ui.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        var panel = ui.Add<UiImage>("panel", new UiRectangle(100, 200, 800, 600));
        var label = ui.Add<UiText>("label", new UiRectangle(50, 50, 200, 100), panel.Owner);
        var screen = new Vector2(540, 960);
        Assert.Equal(new UiRectangle(50, 100, 400, 300), panel.GetScreenRect(screen));
        // The label's offset adds to the panel's before scaling: (100 + 50, 200 + 50) at half
        // scale is (75, 125), and its 200 x 100 becomes 100 x 50.
        Assert.Equal(new UiRectangle(75, 125, 100, 50), label.GetScreenRect(screen));
    }

    /// <summary>
    /// The click belongs to the release, not the press, and the extra frame at the end shows that
    /// an idle frame does not repeat it.
    /// </summary>
    [Fact]
    public void A_press_released_over_the_button_clicks_it_once()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("Play", new UiRectangle(340, 1500, 400, 150));
        var clicks = 0;
        button.Click += () => clicks++;

        ui.PointerDown(new Vector2(500, 1550));
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);
        ui.PointerUp();
        Assert.Equal(1, clicks);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(500f, 1550f, 1)] // on the button
    [InlineData(500f, 300f, 0)] // on the open screen
    public void A_press_and_release_between_two_frames_still_clicks_once(float x, float y, int expected)
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("Play", new UiRectangle(340, 1500, 400, 150));
        var clicks = 0;
        button.Click += () => clicks++;

        // The host saw the button go down and up again before this frame: it is not held now.
        ui.World.Input.Snapshot.PointerPosition = new Vector2(x, y);
        ui.World.Input.Snapshot.PointerPressedSinceLastFrame = true;
        // Press and release are both handled in this one frame, so the click is already counted
        // while the button ends up not pressed.
        ui.Frame();
        Assert.Equal(expected, clicks);
        Assert.False(button.IsPressed);
        Assert.False(ui.World.Input.Snapshot.PointerPressedSinceLastFrame); // an event, taken once

        ui.Frame();
        ui.Frame();
        Assert.Equal(expected, clicks);
        // The brief press must not leave a pointer behind, since one still listed would look like
        // a finger on the screen.
        Assert.Empty(ui.World.Input.Pointers);
    }

    [Fact]
    public void A_quick_press_reported_while_the_button_is_held_is_the_same_press()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("Play", new UiRectangle(340, 1500, 400, 150));
        var clicks = 0;
        button.Click += () => clicks++;
        // The flag and the held pointer now describe one press. Handling them separately would
        // click once for the flag and again at the release, giving two.
        ui.World.Input.Snapshot.PointerPressedSinceLastFrame = true; // the host reports the press it sees held
        ui.PointerDown(new Vector2(500, 1550));
        Assert.True(button.IsPressed);
        ui.PointerUp();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)] // sound switched off
    [InlineData(true, true, 0)] // a button made quiet
    public void A_click_asks_for_the_button_sound(bool soundOn, bool quiet, int expected)
    {
        var ui = new UiFixture();
        ui.World.Audio.SoundOn = soundOn;
        var button = ui.Add<Button>("Play", new UiRectangle(340, 1500, 400, 150));
        if (quiet)
            button.ClickSound = null;
        ui.Tap(new Vector2(500, 1550));
        ui.Tap(new Vector2(500, 300)); // a press beside it is silent
        // The button covers Y from 1500 to 1650, so only the first tap is on it, and a count of 2
        // would mean that the tap beside it made a sound as well.
        Assert.Equal(expected, ui.World.Audio.RaisedCount(LaneSweep.Engine.Audio.SoundId.ButtonPress));
    }

    [Fact]
    public void Dragging_off_the_button_before_release_cancels_the_click()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("Play", new UiRectangle(340, 1500, 400, 150));
        var clicks = 0;
        button.Click += () => clicks++;
        ui.PointerDown(new Vector2(500, 1550));
        // A second down without an up between moves the held pointer. The release then happens at
        // Y = 300, outside the button, and it is the place of release that decides the click.
        ui.PointerDown(new Vector2(500, 300));
        ui.PointerUp();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// Within one canvas, elements added later lie on top, so `front` covers `back` and the label
    /// covers `front`. Once `front` is inactive, the same point has to reach `back`, and its own
    /// count stays at 1.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_press_and_hidden_or_see_through_ones_do_not()
    {
        var ui = new UiFixture();
        var back = ui.Add<Button>("back", new UiRectangle(0, 0, 1080, 1920));
        var front = ui.Add<Button>("front", new UiRectangle(100, 100, 200, 200));
        var label = ui.Add<UiText>("label", new UiRectangle(100, 100, 200, 200));
        var backClicks = 0;
        var frontClicks = 0;
        back.Click += () => backClicks++;
        front.Click += () => frontClicks++;

        Assert.Same(front, ui.World.Ui.HitTest(new Vector2(150, 150))); // the label on top lets presses through
        ui.Tap(new Vector2(150, 150));
        Assert.Equal((0, 1), (backClicks, frontClicks));

        front.Owner.SetActive(false);
        ui.Tap(new Vector2(150, 150));
        Assert.Equal((1, 1), (backClicks, frontClicks));
        _ = label;
    }

    /// <summary>
    /// Both buttons cover the same area, so the canvas order alone decides. The overlay loses at 10
    /// against 20 and wins at 30; the change is made after it joined the scene, so the order must
    /// not be fixed at that time.
    /// </summary>
    [Fact]
    public void Canvases_with_a_higher_draw_order_are_on_top()
    {
        var ui = new UiFixture();
        var low = ui.Add<Button>("low", new UiRectangle(0, 0, 500, 500));
        var overlayObject = new SceneObject("Overlay");
        var overlay = overlayObject.AddComponent<Canvas>();
        overlay.ReferenceResolution = new Vector2(1080, 1920);
        overlay.DrawOrder = 10;
        ui.Scene.Add(overlayObject);
        ui.Canvas.DrawOrder = 20;
        var high = ui.Add<Button>("high", new UiRectangle(0, 0, 500, 500), overlayObject);
        Assert.Same(low, ui.World.Ui.HitTest(new Vector2(10, 10)));
        overlay.DrawOrder = 30;
        Assert.Same(high, ui.World.Ui.HitTest(new Vector2(10, 10)));

        var drawn = new List<UiElement>();
        ui.World.Ui.GetDrawList(drawn);
        // The list runs from back to front, so what is drawn last is the element that the hit test
        // finds first.
        Assert.Equal(new UiElement[] { low, high }, drawn.ToArray());
    }

    /// <summary>
    /// The button still counts as hit, so it shields whatever lies behind it. `PerformClick`
    /// reports false when the click is refused, so clicking from code does not get round the
    /// setting either.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_takes_the_press_but_never_clicks()
    {
        var ui = new UiFixture();
        var button = ui.Add<Button>("b", new UiRectangle(0, 0, 500, 500));
        button.IsInteractive = false;
        var clicks = 0;
        button.Click += () => clicks++;
        ui.Tap(new Vector2(10, 10));
        Assert.False(button.PerformClick());
        Assert.Equal(0, clicks);
        Assert.Same(button, ui.World.Ui.HitTest(new Vector2(10, 10)));
    }

    [Fact]
    public void Fill_images_keep_their_amount_within_0_and_1_and_tween_to_a_target()
    {
        var ui = new UiFixture();
        var ring = ui.Add<FillImage>("ring", new UiRectangle(0, 0, 100, 100));
        ring.FillAmount = 1.5f;
        Assert.Equal(1f, ring.FillAmount);
        ring.FillAmount = -1f;
        Assert.Equal(0f, ring.FillAmount);
        ring.FillAmount = 0f;
        // 12f / 20f is 0.6, within the allowed range, so the tween's end is not clamped.
        ui.World.Tweens.Fill(ring, 12f / 20f, 0.1f);
        for (var i = 0; i < 10; i++)
            ui.Frame();
        Assert.Equal(0.6f, ring.FillAmount, 5);
    }

    [Fact]
    public void A_world_space_board_follows_its_node_and_faces_the_camera()
    {
        var ui = new UiFixture();
        var racer = ui.Scene.Add(new SceneObject("racer"));
        racer.Node.Position = new Vector3(5, 0, 5);
        var boardObject = new SceneObject("tag");
        var board = boardObject.AddComponent<Canvas>();
        board.Mode = CanvasMode.WorldSpace;
        board.ReferenceResolution = new Vector2(200, 50);
        board.FollowTarget = racer.Node;
        board.FollowOffset = new Vector3(0, 2, 0);
        ui.Scene.Add(boardObject);
        var label = new SceneObject("name", boardObject).AddComponent<UiText>();
        label.Text = "BOB";
        var boards = new List<Canvas>();
        ui.World.Ui.GetWorldSpaceCanvases(boards);
        Assert.Equal(new[] { board }, boards.ToArray());
        var onBoard = new List<UiElement>();
        ui.World.Ui.GetDrawList(board, onBoard);
        Assert.Equal(new UiElement[] { label }, onBoard.ToArray());
        var onScreen = new List<UiElement>();
        ui.World.Ui.GetDrawList(onScreen);
        // The label has a draw list through its board only; if it were in the screen list too, it
        // would be drawn twice.
        Assert.Empty(onScreen); // boards are drawn in the 3D view, not over it
        var camObject = ui.Scene.Add(new SceneObject("camera"));
        var camera = camObject.AddComponent<LaneSweep.Engine.Rendering.Camera>();
        // The position is set before `LookAt`, because the turn depends on where the camera
        // stands.
        camObject.Node.Position = new Vector3(5, 10, -10);
        camObject.Node.LookAt(new Vector3(5, 0, 5));

        board.GetWorldPlacement(camera, out var centre, out var rotation);
        // The centre is the racer's (5, 0, 5) plus the offset (0, 2, 0). The rotation is a copy of
        // the camera's, which keeps the board parallel to the view instead of turning it towards
        // the camera's position.
        Assert.Equal(new Vector3(5, 2, 5), centre);
        Assert.Equal(camObject.Node.Rotation, rotation);
        // The board's top-left corner lies up and to the left as the camera sees it.
        var corner = board.CanvasToWorld(Vector2.Zero, camera);
        Assert.True(camera.WorldToScreen(corner, new Vector2(1080, 1920), out var cs));
        Assert.True(camera.WorldToScreen(centre, new Vector2(1080, 1920), out var cc));
        // Screen Y grows downwards, so a smaller Y means higher up. A board that was mirrored or
        // upside down would fail one of the two comparisons.
        Assert.True(cs.X < cc.X && cs.Y < cc.Y);
    }
}
