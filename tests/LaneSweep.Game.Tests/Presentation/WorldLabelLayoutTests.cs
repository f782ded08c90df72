/*
 * Checks that labels floating in the world stay readable: they must not cover the human or each
 * other, and a name tag keeps a bounded size inside the picture. Each test sets the screen size,
 * starts a LitterMatch, moves a racer by hand and steps one frame, then takes the camera from
 * WorldLabelLayout and compares screen rectangles. The racer's own rectangle comes from
 * BodyOnScreen, so a mistake in the layout's measuring cannot hide itself.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Presentation;
using LaneSweep.Game.Tests.Modes.Litter;
using Xunit.Abstractions;

namespace LaneSweep.Game.Tests.Presentation;

public class WorldLabelLayoutTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pairs each litter level with a tall and a wide screen, so a level added to the list is
    /// covered in both shapes.
    /// </summary>
    public static TheoryData<int, float, float> LevelsAndScreens()
    {
        var data = new TheoryData<int, float, float>();
        foreach (var level in LitterMatch.LitterLevels())
        {
            data.Add(level, 540f, 960f);
            data.Add(level, 1280f, 720f);
        }
        return data;
    }

    /// <summary>
    /// The human's body on screen, worked out here from the collision capsule's bounding box
    /// (not with the layout's own helper), a little larger for safety.
    /// </summary>
    private static bool BodyOnScreen(Vector3 feet, Camera camera, Vector2 screen, out UiRectangle rect)
    {
        // The bounds start inside out, so the first corner replaces both of them.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The three loops visit the eight corners of a box 1 wide, 1.95 high and 1 deep, standing
        // on the feet position.
        foreach (var dx in new[] { -0.5f, 0.5f })
        foreach (var dy in new[] { 0f, 1.95f })
        foreach (var dz in new[] { -0.5f, 0.5f })
        {
            // One corner that cannot be projected makes the whole result false, since a rectangle
            // from the remaining corners would be too small. The rectangle is then empty, so
            // callers must check the return value first.
            if (!camera.WorldToScreen(feet + new Vector3(dx, dy, dz), screen, out var p))
            {
                rect = default;
                return false;
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        rect = new UiRectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X =
    /// 100 and one starting there are apart.
    /// </summary>
    private static bool Overlap(UiRectangle a, UiRectangle b)
        => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void Walking_through_an_opening_door_no_label_covers_the_human_or_another_label(int level, float width, float height)
    {
        var m = new LitterMatch(level, seed: 3, autoplay: false, drawing: true);
        var screen = new Vector2(width, height);
        // Set before the first step, so no frame is laid out for another screen size.
        m.World.Input.Snapshot.ScreenSize = screen;
        m.World.Step(LitterMatch.Frame);
        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var human = m.Manager.player!;
        var lane = m.World.FindAll<LaneInfo>().Single(l => l.colorName == human.Get<LaneSweep.Game.Racers.Player>()!.selectedColorName);
        var door = m.World.FindAll<Door>().Where(d => d.colorName == lane.colorName).OrderBy(d => d.Node.Position.Z).First();
        var doorZ = door.Node.Position.Z;
        var layout = m.World.FindFirst<WorldLabelLayout>()!;
        var faults = new List<string>();
        var checkedFrames = 0;
        var hiddenAtSomePoint = 0;
        // Walk the lane's middle from well before the door to well past it; the door opens as the human arrives.
        for (var z = doorZ - 8f; z <= doorZ + 6f; z += 0.1f)
        {
            // Opens the door 1.5 units ahead of the human, so the walk covers the labels before,
            // during and after the opening. The isOpen check keeps this from being repeated on
            // later frames.
            if (!door.isOpen && z >= doorZ - 1.5f)
            {
                door.currentRecycler = door.recyclerNeeded;
                door.CheckDoor();
            }
            human.Node.Position = new Vector3(lane.CenterX, human.Node.Position.Y, z);
            m.World.Step(LitterMatch.Frame);
            // Camera and body are read after the step, so they belong to the same frame as the
            // labels they are compared with.
            var camera = layout.FindCamera()!;
            Assert.True(BodyOnScreen(human.Node.Position, camera, screen, out var body), "the human is off screen");
            checkedFrames++;
            var shown = new List<(string, UiRectangle)>();
            foreach (var b in m.World.FindAll<Canvas>())
            {
                // Canvases drawn flat on the screen are left out, as are those switched off.
                if (b.Mode != CanvasMode.WorldSpace || !b.IsOnAndActive)
                    continue;
                // Hiding a label is an allowed way to avoid an overlap, so a hidden one is not
                // checked.
                if (b.Hidden)
                {
                    hiddenAtSomePoint++;
                    continue;
                }
                // A label wholly outside the picture cannot cover anything the player sees.
                if (!b.TryGetScreenRect(camera, screen, out var r) || !Overlap(r, new UiRectangle(0f, 0f, width, height)))
                    continue;
                var name = b.Owner.Node.Parent!.Owner.Name + "/" + b.Owner.Name;
                if (Overlap(r, body))
                    faults.Add($"z {z:0.0}: {name} at {r} covers the human at {body}");
                // Compares only with labels already accepted in this frame, which checks each pair
                // once.
                foreach (var (other, o) in shown)
                {
                    if (Overlap(r, o))
                        faults.Add($"z {z:0.0}: {name} at {r} overlaps {other} at {o}");
                }
                shown.Add((name, r));
            }
        }
        foreach (var f in faults.Take(20))
            output.WriteLine(f);
        Assert.True(door.isOpen);
        // The walk covers 14 units in steps of 0.1, about 140 frames. This bound keeps the test
        // from passing on a walk that was cut short.
        Assert.True(checkedFrames > 100);
        Assert.Empty(faults);
    }

    [Fact]
    public void Name_tags_keep_a_bounded_size_and_stay_on_screen_however_close_the_camera_comes()
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 2, autoplay: false, drawing: true);
        var screen = new Vector2(540f, 960f);
        m.World.Input.Snapshot.ScreenSize = screen;
        m.World.Step(LitterMatch.Frame);
        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var layout = m.World.FindFirst<WorldLabelLayout>()!;
        var human = m.Manager.player!;
        // A rival right next to the human, half out of the picture at the side.
        var rival = m.Manager.players.First(p => p.Owner != human);
        var seen = 0;
        // Tries both sides of the human, from 1.2 to 2.6 units away, so the tag is pushed towards
        // the left edge as well as the right.
        foreach (var side in new[] { -2.6f, -1.8f, -1.2f, 1.2f, 1.8f, 2.6f })
        {
            rival.Node.Position = human.Node.Position + new Vector3(side, 0f, -1.5f);
            m.World.Step(LitterMatch.Frame);
            var camera = layout.FindCamera()!;
            var tag = rival.playerNameText!.Owner.Get<Canvas>()!;
            // Only a racer in the picture needs its tag in the picture.
            if (!BodyOnScreen(rival.Node.Position, camera, screen, out var body) || !Overlap(body, new UiRectangle(0f, 0f, screen.X, screen.Y)) || tag.Hidden)
                continue;
            seen++;
            Assert.True(tag.TryGetScreenRect(camera, screen, out var r));
            // The height may lie between 2.8% and 4.8% of the screen's. At 960 high that is 26.88
            // to 46.08, with half a unit of slack at each end.
            Assert.InRange(r.Height, 0.028f * screen.Y - 0.5f, 0.048f * screen.Y + 0.5f);
            // The left edge may go no further than the screen's width less the tag's own, which
            // keeps the whole tag inside and not just its corner.
            Assert.InRange(r.X, -0.5f, screen.X - r.Width + 0.5f);
            Assert.InRange(r.Y, -0.5f, screen.Y - r.Height + 0.5f);
        }
        // Positions can be skipped above, so without this bound the test would pass even if none
        // of the six had been checked.
        Assert.True(seen >= 2, $"the rival's tag was in the picture only {seen} times");
    }
}
