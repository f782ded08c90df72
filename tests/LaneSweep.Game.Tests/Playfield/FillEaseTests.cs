/*
 * Checks that a kept ease, reused from call to call, never drives the wrong gauge. One Kept value
 * is passed by reference through a run of calls that switches from gauge A to B and back.
 */
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Playfield;

public class FillEaseTests
{
    [Fact]
    public void A_kept_ease_follows_the_gauge_it_is_asked_for()
    {
        var s = new LitterScene();
        var a = new SceneObject("Gauge A").AddComponent<FillImage>();
        var b = new SceneObject("Gauge B").AddComponent<FillImage>();
        s.Scene.Add(a.Owner);
        s.Scene.Add(b.Owner);
        s.Step();
        a.FillAmount = 0f;
        b.FillAmount = 0f;
        var kept = new FillEase.Kept();

        // Each step: the gauge set, and the amount each gauge shows after it (headless: at once).
        var steps = new (FillImage Gauge, float To, float A, float B)[]
        {
            (a, 0.25f, 0.25f, 0f),
            (a, 0.5f, 0.5f, 0f),
            (b, 0.75f, 0.5f, 0.75f),
            (a, 1f, 1f, 0.75f),
        };
        foreach (var (gauge, to, showA, showB) in steps)
        {
            FillEase.To(ref kept, gauge, to, 0.1f);
            Assert.Equal(showA, a.FillAmount);
            Assert.Equal(showB, b.FillAmount);
            Assert.Same(FillEase.For(gauge), kept.For(gauge));
        }
        // One ease per gauge, however often it is set.
        Assert.Single(a.Owner.Components.OfType<FillEase>());
        Assert.Single(b.Owner.Components.OfType<FillEase>());
    }
}
