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
