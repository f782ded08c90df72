/*
 * Checks the life of particles in a ParticleEffect: birth by Emit or by rate, movement, death,
 * limits and reserved room. Effect builds a world with one configured effect, and the tests then
 * advance it with Run or Step and read ParticleCount, Particles and ParticleRoom. Two further
 * themes are repeatability, with random numbers kept apart from the world's shared ones, and
 * headless worlds, where an effect keeps no particles or room until drawing is switched on.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>
    /// The setup runs before the effect joins the scene, so settings such as PlayOnStart and
    /// ReservedParticles are in place when the world first sees it. Passing false for drawing gives
    /// a headless world.
    /// </summary>
    private static (LaneSweep.Engine.Hosting.World, ParticleEffect) Effect(Action<ParticleEffect>? setup = null, bool drawing = true)
    {
        var world = TestWorld.Create(out var scene, drawing: drawing);
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        setup?.Invoke(fx);
        scene.Add(fx.Owner);
        return (world, fx);
    }

    [Fact]
    public void Emit_births_particles_in_the_start_colour_that_die_after_their_lifetime()
    {
        var (world, fx) = Effect(f =>
        {
            f.StartColor = Color.Yellow;
            f.Lifetime = 0.5f;
            f.FadeOut = false;
        });
        fx.Emit(3);
        Assert.Equal(3, fx.ParticleCount);
        Assert.Equal(Color.Yellow, fx.Particles[0].Color);
        // A frame of Run lasts 1/60 s, so 20 frames are 0.33 s and all three particles live on; 12
        // more make 0.53 s, past the lifetime of 0.5 s.
        world.Run(20);
        Assert.Equal(3, fx.ParticleCount);
        world.Run(12);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Particles_fly_at_their_speed_and_fall_with_gravity()
    {
        var (world, fx) = Effect(f =>
        {
            f.Speed = 2f;
            // Without spread the particle flies straight along X, which makes its path
            // predictable: after one second x = 2 * 1 = 2 and y = 10 - 0.5 * 9.81, about 5.1. The
            // wider tolerance on Y allows for gravity being added frame by frame.
            f.SpreadAngle = 0f;
            f.Direction = Vector3.UnitX;
            f.Gravity = 1f;
            f.Lifetime = 5f;
        });
        fx.Node.Position = new Vector3(0, 10, 0);
        fx.Emit(1);
        world.Run(60);
        var p = fx.Particles[0];
        Assert.Equal(2f, p.Position.X, 0.05f);
        Assert.Equal(10f - 0.5f * 9.81f, p.Position.Y, 0.2f);
    }

    /// <summary>The room reserved for a rate-only effect must hold all it ever keeps alive, or playing would grow the list.</summary>
    [Theory]
    [InlineData(40f, 0.45f, 60)]
    [InlineData(45f, 3.2f, 60)]
    [InlineData(70f, 2.2f, 60)]
    [InlineData(60f, 0.5f, 60)]   // a whole number of particles a lifetime
    [InlineData(40f, 0.45f, 20)]  // slow frames
    [InlineData(200f, 0.04f, 30)] // a lifetime shorter than a frame and a half
    public void Playing_at_its_rate_never_keeps_more_alive_than_its_room(float rate, float lifetime, int framesPerSecond)
    {
        var (world, fx) = Effect(f =>
        {
            f.RatePerSecond = rate;
            f.Lifetime = lifetime;
            f.Looping = true;
            f.PlayOnStart = true;
            // Set far above what these rates can reach, so births skipped at the limit can't hide
            // a room that is too small.
            f.ParticleLimit = 100_000;
            // RoomAtRate is read last, after the rate and lifetime of this case have been set.
            f.ReservedParticles = f.RoomAtRate;
        });
        var room = fx.ParticleRoom;
        // The room may be larger than asked for, but not more than double.
        Assert.InRange(room, fx.RoomAtRate, 2 * fx.RoomAtRate);
        var most = 0;
        // Ten seconds at each frame rate, many lifetimes over, so births and deaths have long
        // settled into balance.
        for (var i = 0; i < 10 * framesPerSecond; i++)
        {
            world.Step(1f / framesPerSecond);
            most = Math.Max(most, fx.ParticleCount);
        }
        // Guards against an empty pass: an effect that never played would also leave the room
        // unchanged.
        Assert.True(most > 0);
        // Births join the list before the old particles leave it: the list itself must not have grown.
        Assert.Equal(room, fx.ParticleRoom);
    }

    [Fact]
    public void Playing_emits_at_its_rate_until_stopped()
    {
        var (world, fx) = Effect(f =>
        {
            f.RatePerSecond = 60f;
            f.Looping = true;
            f.Lifetime = 10f;
        });
        fx.Play();
        world.Run(30);
        // 30 frames are half a second, so 60 a second gives about 30 births, one more or less for
        // where a frame falls. The lifetime of 10 s keeps deaths out of the count.
        Assert.InRange(fx.ParticleCount, 29, 31);
        fx.Stop();
        world.Run(30);
        // Stop ends the births but leaves living particles alone; only Clear removes them.
        Assert.InRange(fx.ParticleCount, 29, 31);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Births_beyond_the_limit_are_skipped_and_an_inactive_effect_stands_still()
    {
        // With a limit of 5, a burst of 10 yields the first five and drops the rest without an
        // error.
        var (world, fx) = Effect(f => f.ParticleLimit = 5);
        fx.Emit(10);
        Assert.Equal(5, fx.ParticleCount);
        var before = fx.Particles[0].Position;
        fx.Owner.SetActive(false);
        world.Run(10);
        Assert.Equal(before, fx.Particles[0].Position);
    }

    [Fact]
    public void A_copy_starts_without_the_original_particles_and_leaves_them_alone()
    {
        var (world, fx) = Effect();
        fx.Lifetime = 10f;
        fx.Emit(4);
        var copy = world.Instantiate(fx.Owner, Vector3.Zero, Quaternion.Identity).Get<ParticleEffect>()!;
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(4, fx.ParticleCount);
    }

    [Fact]
    public void The_same_scene_emits_the_same_particles_and_leaves_the_shared_random_numbers_alone()
    {
        Vector3[] Run(out uint shared)
        {
            // Spread and radius bring random numbers into play; without them the five particles
            // could coincide and the comparison of two runs would prove little.
            var (world, fx) = Effect(f => { f.SpreadAngle = 90f; f.ShapeRadius = 1f; });
            fx.Emit(5);
            world.Run(3);
            // Takes the next number from the world's shared source after the effect has emitted.
            // Below it must equal the first number of a fresh World(1), so the effect can't have
            // drawn from that source.
            shared = world.Random.NextUInt();
            var result = new Vector3[fx.ParticleCount];
            for (var i = 0; i < result.Length; i++)
                result[i] = fx.Particles[i].Position;
            return result;
        }
        var a = Run(out var sharedA);
        var b = Run(out var sharedB);
        Assert.Equal(a, b);
        // Makes sure the particles really differ from one another, so that equal runs mean
        // repeated randomness.
        Assert.NotEqual(a[0], a[1]);
        Assert.Equal(new LaneSweep.Engine.Hosting.World(1).Random.NextUInt(), sharedA);
        Assert.Equal(sharedA, sharedB);
    }

    /// <summary>Headless an effect keeps no room and no particles, and a burst allocates nothing.</summary>
    [Fact]
    public void Headless_an_effect_reserves_nothing_and_a_burst_keeps_nothing_without_allocating()
    {
        var (world, fx) = Effect(f => f.ReservedParticles = 40, drawing: false);
        Assert.Equal(0, fx.ParticleRoom);
        // A first burst outside the measurement, so that one-time costs of the first call don't
        // count as allocations of the second.
        fx.Emit(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        fx.Emit(30);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(0, fx.ParticleCount);
        world.Run(3);
        Assert.Equal(0, fx.ParticleCount);
    }

    /// <summary>
    /// A host that starts drawing after the level is built gets the room made at load while
    /// drawing, and the same particles as a world that drew from the start, bursts fired while
    /// headless included (they draw the same random numbers).
    /// </summary>
    [Theory]
    [InlineData(0, 512)]
    [InlineData(40, 40)]
    public void Drawing_switched_on_later_makes_the_room_and_the_same_particles(int reserved, int room)
    {
        Vector3[] Run(bool drawnFromStart, out int roomSeen)
        {
            // Both runs use the same settings and calls and differ only in when drawing starts.
            // The long lifetime keeps deaths out of the comparison.
            var (world, fx) = Effect(f => { f.ReservedParticles = reserved; f.SpreadAngle = 90f; f.ShapeRadius = 1f; f.Lifetime = 10f; }, drawnFromStart);
            world.Run(1);
            // This burst is thrown away by Clear in both runs. It matters only for the random
            // numbers it uses up, which decide where the later four particles go.
            fx.Emit(3);
            if (!drawnFromStart)
            {
                fx.Clear();
                world.Drawing = true;
            }
            else
            {
                fx.Clear();
            }
            // Read before the next burst, so in the late run the room must come from switching
            // drawing on and not from emitting.
            roomSeen = fx.ParticleRoom;
            fx.Emit(4);
            world.Run(2);
            var result = new Vector3[fx.ParticleCount];
            for (var i = 0; i < result.Length; i++)
                result[i] = fx.Particles[i].Position;
            return result;
        }
        var late = Run(false, out var lateRoom);
        var always = Run(true, out var alwaysRoom);
        // With nothing reserved the room is 512; a reservation of 40 gives exactly 40, whether
        // drawing started early or late.
        Assert.Equal(room, alwaysRoom);
        Assert.Equal(room, lateRoom);
        Assert.Equal(4, late.Length);
        // Equal positions need both runs to have used up the same random numbers, including those
        // of the burst fired while headless.
        Assert.Equal(always, late);
    }
}
