using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>Which behaviours of an object hear a trigger notification, and in what order.</summary>
public class TriggerDeliveryTests
{
    /// <summary>Hears entered notifications only.</summary>
    private sealed class EnteredOnly : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "";
        protected override void OnTriggerEntered(Collider other) => Journal.Add($"{Label}:entered");
    }

    /// <summary>Hears staying and left notifications only.</summary>
    private sealed class StayingAndLeft : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "";
        protected override void OnTriggerStaying(Collider other) => Journal.Add($"{Label}:staying");
        protected override void OnTriggerLeft(Collider other) => Journal.Add($"{Label}:left");
    }

    /// <summary>Handles nothing of triggers, only frames.</summary>
    private sealed class FramesOnly : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>A subclass inherits its base class's handler.</summary>
    private class LoggingBase : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "";
        protected override void OnTriggerEntered(Collider other) => Journal.Add($"{Label}:entered");
    }

    private sealed class InheritsHandler : LoggingBase { }

    /// <summary>On its first entered notification does one thing to its object.</summary>
    private sealed class Meddler : Behaviour
    {
        public Action<SceneObject>? Act;
        protected override void OnTriggerEntered(Collider other)
        {
            var act = Act;
            Act = null;
            act?.Invoke(Owner);
        }
    }

    private static (Scene scene, List<string> journal, Action step) Zone(out SceneObject zone)
    {
        var world = TestWorld.Create(out var scene);
        zone = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        scene.Racer("racer", Vector3.Zero);
        return (scene, new List<string>(), () => world.Step(0.02f));
    }

    [Fact]
    public void Several_behaviours_on_one_object_hear_in_component_order_each_only_its_kinds()
    {
        var (_, journal, step) = Zone(out var zone);
        zone.AddComponent(new StayingAndLeft { Journal = journal, Label = "a" });
        zone.AddComponent<FramesOnly>();
        zone.AddComponent(new EnteredOnly { Journal = journal, Label = "b" });
        zone.AddComponent(new InheritsHandler { Journal = journal, Label = "c" });
        zone.Log(journal, "d");

        step();
        Assert.Equal(new[] { "b:entered", "c:entered", "d:entered:racer" }, journal);

        journal.Clear();
        step();
        Assert.Equal(new[] { "a:staying", "d:staying:racer" }, journal);

        journal.Clear();
        zone.Node.Position = new Vector3(50, 0, 0);
        step();
        Assert.Equal(new[] { "a:left", "d:left:racer" }, journal);
    }

    public enum Meddling { AddsAHandler, SwitchesOffTheNext, HidesTheObject, DestroysTheObject }

    public static TheoryData<Meddling, string[], string[]> MeddlingCases => new()
    {
        // A behaviour added during a notification hears from the next one on.
        { Meddling.AddsAHandler, new[] { "before:entered" }, new[] { "before:staying", "added:staying" } },
        // Switched off, a behaviour still hears of triggers.
        { Meddling.SwitchesOffTheNext, new[] { "before:entered" }, new[] { "before:staying" } },
        // Once the object is inactive nothing more on it hears, and its pair ends unheard.
        { Meddling.HidesTheObject, Array.Empty<string>(), Array.Empty<string>() },
        // Destruction waits for the end of the frame: the rest of this notification is still heard.
        { Meddling.DestroysTheObject, new[] { "before:entered" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(MeddlingCases))]
    public void A_handler_changing_its_object_mid_notification(Meddling meddling, string[] first, string[] second)
    {
        var (_, journal, step) = Zone(out var zone);
        var meddler = zone.AddComponent<Meddler>();
        var before = zone.AddComponent(new EnteredOnly { Journal = journal, Label = "before" });
        zone.AddComponent(new StayingAndLeft { Journal = journal, Label = "before" });
        meddler.Act = meddling switch
        {
            Meddling.AddsAHandler => o => o.AddComponent(new StayingAndLeft { Journal = journal, Label = "added" }),
            Meddling.SwitchesOffTheNext => _ => before.Enabled = false,
            Meddling.HidesTheObject => o => o.SetActive(false),
            _ => o => o.Destroy(),
        };

        step();
        Assert.Equal(first, journal);
        journal.Clear();
        step();
        Assert.Equal(second, journal);
    }

    [Fact]
    public void A_copied_object_hears_with_the_handlers_of_its_original()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var template = new SceneObject("zone");
        template.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        template.Get<BoxCollider>()!.IsTrigger = true;
        template.AddComponent<FramesOnly>();
        template.AddComponent(new EnteredOnly { Journal = journal, Label = "copy" });
        scene.Racer("racer", Vector3.Zero);

        var copy = world.Instantiate(template);
        world.Step(0.02f);

        // The copy's lists are its own: its journal is a copy too.
        Assert.Equal(new[] { "copy:entered" }, copy.Get<EnteredOnly>()!.Journal);
        Assert.Empty(journal);
    }

    [Fact]
    public void The_body_object_of_a_child_collider_hears_after_the_collider_object()
    {
        var (scene, journal, step) = Zone(out var zone);
        var rider = scene.Racer("rider", new Vector3(0, 0, 20));
        rider.AddComponent(new EnteredOnly { Journal = journal, Label = "body" });
        var blade = scene.Box("blade", new Vector3(0, 0, 21.5f), Vector3.One, trigger: true, parent: rider);
        blade.AddComponent(new EnteredOnly { Journal = journal, Label = "blade" });
        scene.Box("grass", new Vector3(0, 0, 21.5f), new Vector3(0.3f, 0.3f, 0.3f), trigger: true);

        step();

        Assert.Equal(new[] { "blade:entered", "body:entered" }, journal);
    }

    [Fact]
    public void Carried_and_found_pairs_are_heard_in_one_order_by_the_colliders_joining_order()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        // Joining order sets the order: (a, x) is found again each step as a moves, (s, y) carries
        // over as neither moves, and (c, z) is found again; they are heard in that order.
        var a = scene.Racer("a", new Vector3(0, 0, 0));
        var s = scene.Racer("s", new Vector3(10, 0, 0));
        scene.Box("y", new Vector3(10, 0, 0), Vector3.One, trigger: true);
        scene.Box("x", new Vector3(0, 0, 0), Vector3.One, trigger: true);
        var c = scene.Racer("c", new Vector3(20, 0, 0));
        scene.Box("z", new Vector3(20, 0, 0), Vector3.One, trigger: true);
        a.Log(journal);
        s.Log(journal);
        c.Log(journal);
        a.Get<Body>()!.Velocity = new Vector3(0, 0, 0.5f);
        c.Get<Body>()!.Velocity = new Vector3(0, 0, 0.5f);

        world.Step(0.02f);
        Assert.Equal(new[] { "a:entered:x", "s:entered:y", "c:entered:z" }, journal);
        for (var i = 0; i < 3; i++)
        {
            journal.Clear();
            world.Step(0.02f);
            Assert.Equal(new[] { "a:staying:x", "s:staying:y", "c:staying:z" }, journal);
        }
        Assert.Equal(3, world.Physics.TriggerPairCount);
    }

    [Fact]
    public void Many_pairs_found_at_once_are_heard_in_joining_order()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var racer = scene.Racer("racer", Vector3.Zero, radius: 7f);
        racer.Log(journal);
        // Pieces spread over many grid cells, joining in an order the grid's cells do not follow.
        var expected = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            var x = (i * 7 % 11) - 5f;
            var z = (i * 5 % 9) - 4f;
            scene.Box($"p{i}", new Vector3(x, 0, z), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
            expected.Add($"racer:entered:p{i}");
        }

        world.Step(0.02f);

        Assert.Equal(expected, journal);
    }
}
