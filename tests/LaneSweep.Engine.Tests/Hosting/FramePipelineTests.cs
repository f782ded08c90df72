/*
 * Proves the order of phases within a frame by having probes write to one shared Journal. The main
 * test runs two steps: a set-up frame that gets objects started, then a recorded frame for which
 * one event per phase has been arranged. Events are requested between the two steps, so they all
 * fall due in the second, and the entries must equal WholeFrame exactly. A second test reads the
 * world's Phase from inside callbacks. The settings file lives in a temporary folder that the
 * constructor creates and Dispose deletes.
 */
using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Settings;
using LaneSweep.Engine.Tests.Physics;
using LaneSweep.Engine.Timing;
using LaneSweep.Engine.UI;

namespace LaneSweep.Engine.Tests.Hosting;

/// <summary>The order of the frame's phases is the engine's contract: one frame with a probe in every phase.</summary>
public sealed class FramePipelineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so with the Guid in the name each
    /// test has a folder of its own and tests running side by side can't delete one another's.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lanesweep-pipeline-" + Guid.NewGuid().ToString("N"));

    public FramePipelineTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The shared journal. Navigation and the settings save call nothing back, so their entries
    /// are written by whichever probe first sees their effect (the agent has moved, the
    /// settings have been written); the probes of later phases are that witness.
    /// </summary>
    private sealed class Journal
    {
        public readonly List<string> Entries = new();
        public bool Recording;
        public NavigationAgent? Agent;
        public Vector3 AgentStart;
        public StoredSettings? Settings;

        public void Note(string entry)
        {
            // The set-up frame drives the same probes, and its entries would spoil the list, so
            // nothing is kept until Recording is set.
            if (!Recording)
                return;
            // Witnessing comes before the new entry, so an effect is placed ahead of the phase
            // that noticed it. When the late frame probe finds the agent moved, "navigation move"
            // is added first and "late frame" after it.
            Witness();
            Entries.Add(entry);
        }

        public void Witness()
        {
            // The agent stays away from its start once it has moved, so the Contains check is what
            // limits this to a single entry.
            if (Agent is not null && Agent.Node.Position != AgentStart && !Entries.Contains("navigation move"))
                Entries.Add("navigation move");
            // The property pattern is also false while Settings is null, which covers the time
            // before the test has handed the store over.
            if (Settings is { HasUnsavedChanges: false } && !Entries.Contains("settings save"))
                Entries.Add("settings save");
        }
    }

    private sealed class WorkProbe : Behaviour
    {
        public Journal Journal = null!;
        protected override void OnPhysicsStep() => Journal.Note("physics-step work");
        protected override void OnFrame() => Journal.Note("frame");
        protected override void OnLateFrame() => Journal.Note("late frame");
    }

    private sealed class StartProbe : Behaviour
    {
        public Journal Journal = null!;
        protected override void OnStart() => Journal.Note("start");
    }

    private sealed class TriggerProbe : Behaviour
    {
        public Journal Journal = null!;
        protected override void OnTriggerEntered(Collider other) => Journal.Note("trigger");
    }

    private sealed class DestroyProbe : Behaviour
    {
        public Journal Journal = null!;
        protected override void OnDestroyed() => Journal.Note("destroy");
    }

    private sealed class AnimationProbe : Behaviour
    {
        public Journal Journal = null!;
        /// <summary>
        /// Called by name: the clip's event carries nameof(Footstep), so the method sits on the
        /// same object as the ClipPlayer.
        /// </summary>
        public void Footstep() => Journal.Note("animation event");
    }

    private sealed class SequenceProbe : Behaviour
    {
        public Journal Journal = null!;

        public IEnumerator<Wait> OneFrameLater()
        {
            // The sequence is begun between frames, so this one wait ends in the recorded frame.
            yield return Wait.NextFrame;
            Journal.Note("sequence");
        }
    }

    /// <summary>
    /// One entry for each arranged event, in the order the phases must run. A new phase needs both
    /// an entry here and an event set up in the test.
    /// </summary>
    private static readonly string[] WholeFrame =
    {
        "UI handler", "start", "physics-step work", "trigger", "frame", "sequence", "tween callback",
        "animation event", "navigation move", "late frame", "destroy", "scene load", "settings save",
    };

    [Fact]
    public void One_frame_runs_every_phase_in_the_order_of_the_frame_loop()
    {
        var settings = new StoredSettings(Path.Combine(folder, "settings.json"));
        // Built directly and not through TestWorld, which has no way to pass in a settings store.
        var world = new World(1, settings) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("pipeline");
        var journal = new Journal();
        const float dt = 0.02f; // one physics step a frame

        // The set-up frame: a button held down, the steady probes started, an agent on a floor.
        world.Input.Snapshot.ScreenSize = new Vector2(100, 100);
        var canvasObject = scene.Create("canvas");
        // The reference resolution equals the screen size of 100 by 100, and the pointer is later
        // put at its middle, over the button.
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(100, 100);
        var buttonObject = new SceneObject("button", canvasObject);
        buttonObject.AddComponent<UiRect>().Anchor(Vector2.Zero, new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
        var button = buttonObject.AddComponent<Button>();
        button.Click += () => journal.Note("UI handler");
        world.Input.Snapshot.PointerPosition = new Vector2(50, 50);
        // A click needs a press and a release. The press is seen in the set-up frame and the
        // release in the recorded one, so the handler runs there.
        world.Input.Snapshot.PointerDown = true;

        scene.Create("work").AddComponent(new WorkProbe { Journal = journal });
        scene.Racer("racer", new Vector3(0, 1, 0));
        var sequences = scene.Create("sequences").AddComponent(new SequenceProbe { Journal = journal });
        var doomed = scene.Create("doomed");
        doomed.AddComponent(new DestroyProbe { Journal = journal });
        var dancer = scene.Create("dancer");
        dancer.AddComponent(new AnimationProbe { Journal = journal });
        var clip = new AnimationClip("step") { Length = 1f };
        // At 0.005 s the event lies inside the first 0.02 s of play, so a single frame passes it.
        clip.AddEvent(0.005f, nameof(AnimationProbe.Footstep));
        var player = dancer.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        // The floor reaches from -10 to 10 on both axes, which takes in the agent's start at (-5,
        // -5) and its goal at (5, 5).
        world.Navigation.Mesh = new NavigationMeshBuilder().AddWalkable(new Vector3(-10, 0, -10), new Vector3(10, 0, 10)).Build(0.25f, 0.5f);
        var walker = scene.Create("walker");
        walker.Node.Position = new Vector3(-5, 0, -5);
        var agent = walker.AddComponent<NavigationAgent>();
        world.RegisterScene("extra", _ => journal.Note("scene load"));
        world.Step(dt);

        // Everything the journaled frame will see happen, asked for between frames.
        world.Input.Snapshot.PointerDown = false;
        scene.Create("late starter").AddComponent(new StartProbe { Journal = journal });
        // Centred on the spot where the racer was placed, so their overlap is first found by the
        // recorded frame's physics step.
        var zone = scene.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent(new TriggerProbe { Journal = journal });
        sequences.StartSequence(sequences.OneFrameLater());
        // A tween of 0.01 s is shorter than the frame of 0.02 s, so it finishes, and calls back,
        // within that frame.
        world.Tweens.Float(0f, 1f, _ => { }, 0.01f).WhenDone(() => journal.Note("tween callback"));
        player.Play("step");
        Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));
        journal.Agent = agent;
        // Taken just before the step, so any difference from it is movement made in the recorded
        // frame.
        journal.AgentStart = walker.Node.Position;
        world.Destroy(doomed);
        world.LoadScene("extra", LoadMode.Additive);
        // Leaves a change unsaved, which the save must clear. Without it HasUnsavedChanges could
        // already be false, and the first probe to write would report a save that had not
        // happened.
        settings.SetInt("probe", 1);
        journal.Settings = settings;

        journal.Recording = true;
        world.Step(dt);
        // The save comes after the last probe has written, so nothing in the frame is left to
        // notice it and the journal is asked once more by hand.
        journal.Witness();

        Assert.Equal(WholeFrame, journal.Entries);
        // Shows that the store was really written to disk, beyond its flag being cleared.
        Assert.True(File.Exists(settings.FilePath));
    }

    [Fact]
    public void The_world_reports_the_phase_it_is_in()
    {
        var world = TestWorld.Create(out var scene);
        var seen = new List<FramePhase>();
        var probe = scene.Create("p").AddComponent(new PhaseProbe { Seen = seen });
        world.Step(0.02f);

        // A step of 0.02 s gives one physics step, hence four entries; after Step returns the
        // phase is back to None.
        Assert.Equal(new[] { FramePhase.Starts, FramePhase.Physics, FramePhase.FrameWork, FramePhase.LateFrame }, seen);
        Assert.Equal(FramePhase.None, world.Phase);
    }

    private sealed class PhaseProbe : Behaviour
    {
        /// <summary>
        /// Filled by the object initializer before the component is added, so no callback can meet
        /// it as null.
        /// </summary>
        public List<FramePhase> Seen = null!;
        protected override void OnStart() => Seen.Add(LiveWorld.Phase);
        protected override void OnPhysicsStep() => Seen.Add(LiveWorld.Phase);
        protected override void OnFrame() => Seen.Add(LiveWorld.Phase);
        protected override void OnLateFrame() => Seen.Add(LiveWorld.Phase);
    }
}
