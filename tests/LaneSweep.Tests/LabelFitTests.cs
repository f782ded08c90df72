using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.UI;
using LaneSweep.Hosting;

namespace LaneSweep.Tests;

/// <summary>
/// A label that may not spill out of its rectangle is drawn smaller when its text is too long,
/// outline and bold stroke included; one that fits, and one without the setting, keep their size.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LabelFitTests(WindowFixture fixture)
{
    private static readonly Vector2 Screen = new(GameWindow.DefaultWidth, GameWindow.DefaultHeight);

    private static (World World, UiText Label) Stage(string text, bool shrink)
    {
        var world = new World(seed: 1) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("label");
        scene.Create("camera").AddComponent<Camera>().ClearColor = new Color(0f, 0f, 0f);
        var canvas = scene.Create("canvas");
        canvas.AddComponent<Canvas>();
        var o = scene.Create("label", canvas);
        o.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(500f, 90f));
        var label = o.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 60f;
        label.Color = new Color(1f, 1f, 1f);
        label.Outline = true;
        label.Bold = true;
        label.ShrinkToFit = shrink;
        return (world, label);
    }

    /// <summary>The leftmost and rightmost columns with a lit pixel, and the lit pixels counted.</summary>
    private static (int Left, int Right, int Lit) Ink(Picture p)
    {
        int left = int.MaxValue, right = -1, lit = 0;
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                var c = p.At(new Vector2(x, y));
                if (c.R + c.G + c.B < 150)
                    continue;
                lit++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        return (left, right, lit);
    }

    [WindowFact]
    public void A_label_too_long_for_its_rectangle_is_drawn_smaller_only_when_it_may_not_spill()
    {
        const string Long = "LEVEL 12: A VERY LONG MEADOW TITLE";
        const string Short = "LEVEL 1";
        (string What, string Text, bool Shrink, bool Inside)[] cases =
        [
            ("long, kept inside", Long, true, true),
            ("long, left to spill", Long, false, false),
            ("short, kept inside", Short, true, true),
        ];
        var failures = new List<string>();
        var widths = new Dictionary<string, int>();
        foreach (var (what, text, shrink, inside) in cases)
        {
            var (world, label) = Stage(text, shrink);
            using var picture = Picture.Load(fixture.Shot(world, $"label-fit-{what.Replace(", ", "-").Replace(' ', '-')}.png"));
            var rect = UiLayout.GetScreenRect(label.Owner, Screen);
            var (left, right, lit) = Ink(picture);
            if (lit == 0)
            {
                failures.Add($"{what}: nothing drawn");
                continue;
            }
            widths[what] = right - left;
            // One pixel of slack for the edge's antialiasing.
            var within = left >= rect.Left - 1f && right <= rect.Right + 1f;
            if (within != inside)
                failures.Add($"{what}: ink spans {left}..{right}, the rectangle {rect.Left}..{rect.Right}");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
        // A short text that fits is drawn at its own size: the same as without the setting.
        var (plainWorld, _) = Stage(Short, shrink: false);
        using var plain = Picture.Load(fixture.Shot(plainWorld, "label-fit-short-plain.png"));
        var (l, r, _) = Ink(plain);
        Assert.Equal(r - l, widths["short, kept inside"]);
    }
}
