using System.Numerics;

namespace LaneSweep.Tests;

/// <summary>
/// Handing a software driver part of the frame early lets its threads start colouring sooner;
/// it must never change what is drawn, however often it happens.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DriverSubmitTests(WindowFixture fixture)
{
    [WindowFact]
    public void Handing_the_driver_part_of_the_frame_early_draws_the_same_picture()
    {
        var parts = Showcase.Build(litter: 60, grass: 60);
        parts.NameField.Blur(); // its caret blinks with the clock
        var renderer = fixture.Host.Renderer;
        var before = renderer.SubmitEveryTriangles;
        try
        {
            renderer.SubmitEveryTriangles = 0;
            fixture.Shot(parts.World, "submit-warm.png");
            var reference = fixture.Shot(parts.World, "submit-none.png");
            Assert.Equal(0, renderer.Submissions);
            var frameTriangles = renderer.TrianglesDrawn;
            Assert.True(frameTriangles > 1000, $"the scene sends only {frameTriangles} triangles");

            // Never; after every group (the showcase draws several); a few times a frame; once, before
            // the UI (more than the frame holds).
            (int Every, int AtLeast, int AtMost)[] cases =
            [
                (0, 0, 0),
                (1, 4, int.MaxValue),
                ((int)(frameTriangles / 3), 3, 4),
                ((int)(frameTriangles * 2), 1, 1),
            ];
            var failures = new List<string>();
            using var expected = Picture.Load(reference);
            foreach (var (every, atLeast, atMost) in cases)
            {
                renderer.SubmitEveryTriangles = every;
                var shot = fixture.Shot(parts.World, "submit-" + every + ".png");
                var made = renderer.Submissions;
                if (made < atLeast || made > atMost)
                    failures.Add($"every {every} triangles: {made} hand-overs, expected {atLeast} to {atMost}");
                using var actual = Picture.Load(shot);
                var differing = Differing(actual, expected);
                if (differing > 0)
                    failures.Add($"every {every} triangles: {differing} pixels differ from the frame handed over whole");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            renderer.SubmitEveryTriangles = before;
        }
    }

    [WindowFact]
    public void A_fixed_caret_clock_draws_the_same_frame_every_time_and_the_blink_follows_it()
    {
        var parts = Showcase.Build(litter: 0, grass: 0);
        var renderer = fixture.Host.Renderer;
        try
        {
            renderer.CaretClock = 0.0;
            using var shown = Picture.Load(fixture.Shot(parts.World, "caret-shown.png"));
            // Past half a second of the window's clock: on it, the caret would have blinked by now.
            Thread.Sleep(600);
            using var again = Picture.Load(fixture.Shot(parts.World, "caret-again.png"));
            renderer.CaretClock = 0.5;
            using var hidden = Picture.Load(fixture.Shot(parts.World, "caret-hidden.png"));
            Assert.Equal(0, Differing(again, shown));
            Assert.True(Differing(hidden, shown) > 0, "the caret shows half a second on as well");
        }
        finally
        {
            renderer.CaretClock = null;
        }
    }

    private static int Differing(Picture a, Picture b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (a.At(new Vector2(x, y)) != b.At(new Vector2(x, y)))
                    n++;
            }
        }
        return n;
    }
}
