/*
 * Steps a world of 1,000 spinning nodes at a fixed 1/60 s and prints the mean time and mean
 * allocation per step, neither with a goal.
 */
using System.Diagnostics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Bench;

/// <summary>The frame loop with 1,000 behaviours that each do a little per-frame and physics-step work.</summary>
public sealed class LoopBench : IBenchGroup
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        public int Ticks;

        protected override void OnFrame()
        {
            Angle += 90f * Time.DeltaTime;
            Node.LocalEulerAngles = new System.Numerics.Vector3(0, Angle, 0);
        }

        protected override void OnPhysicsStep() => Ticks++;
    }

    public string Name => "loop";

    public void Run()
    {
        var world = new World(seed: 1);
        var scene = world.CreateScene("bench");
        for (var i = 0; i < 1000; i++)
            scene.Create("spinner " + i).AddComponent<Spinner>();

        // These 600 untimed steps (10 simulated seconds) keep first-call compilation and one-time
        // set-up out of the averages below.
        const float dt = 1f / 60f;
        for (var i = 0; i < 600; i++)
            world.Step(dt);

        const int frames = 6000;
        var watch = new Stopwatch();
        // Read after the stopwatch is created, so that object isn't counted; allocations made on
        // other threads aren't either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < frames; i++)
            world.Step(dt);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A mean over 6,000 steps, so a single long pause raises it by a 6,000th of its length.
        Figure.Print("loop.frame_ns", watch.Elapsed.TotalNanoseconds / frames, "ns");
        Figure.Print("loop.alloc_bytes_per_frame", (double)allocated / frames, "bytes");
    }
}
