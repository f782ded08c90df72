using System.Numerics;
using System.Runtime.InteropServices;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Small bits shot out from the node (sparks, confetti, dust), simulated on the CPU in world
/// space: each flies at its start speed in a cone around <see cref="Direction"/>, falls with
/// gravity and dies after its lifetime. Bursts come from <see cref="Emit"/>; while playing the
/// effect also emits <see cref="RatePerSecond"/> particles a second. The host draws each live
/// particle as a small square of its colour and size.
/// </summary>
public sealed class ParticleEffect : Component
{
    private List<Particle> particles = new();
    private float emitDebt;
    private float playTime;
    private bool startedOnce;
    private uint rng = 0x9E3779B9u;
    private int seed;
    private bool seeded;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>World units a second at birth.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Edge length in world units at birth.</summary>
    public float Size { get; set; } = 0.15f;

    /// <summary>Size at death as a fraction of the start size (1 keeps the size).</summary>
    public float EndSizeFraction { get; set; } = 1f;

    /// <summary>Whether particles fade to transparent as they age.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Multiplier of the fall acceleration (9.81 units/s² downward); 0 floats.</summary>
    public float Gravity { get; set; } = 1f;

    /// <summary>Local direction (on the node) the particles fly in.</summary>
    public Vector3 Direction { get; set; } = Axes.Up;

    /// <summary>Full opening in degrees of the cone around <see cref="Direction"/>.</summary>
    public float SpreadAngle { get; set; } = 30f;

    /// <summary>Radius of the sphere around the node where particles are born.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Particles a second while playing; 0 for bursts only.</summary>
    public float RatePerSecond { get; set; }

    /// <summary>Seconds a play lasts unless <see cref="Looping"/>.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Starts playing the first frame the effect is active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Births beyond this many live particles are skipped.</summary>
    public int ParticleLimit { get; set; } = 1000;

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Live particles to make room for when the effect comes to life in a world that draws (or when
    /// its world starts drawing), so that playing never grows the list; 0 (the default) makes room
    /// for a full burst, up to 512. An effect that only plays at its rate needs <see cref="RoomAtRate"/>.
    /// </summary>
    public int ReservedParticles { get; set; }

    /// <summary>
    /// The most particles playing at <see cref="RatePerSecond"/> keeps alive at once with frames of
    /// up to a twentieth of a second (a frame's births join before the old ones die).
    /// </summary>
    public int RoomAtRate => RatePerSecond > 0f ? (int)FloatMath.Ceiling(RatePerSecond * (FloatMath.Max(0.0001f, Lifetime) + 0.05f)) + 2 : 0;

    /// <summary>Seeds this effect's own random numbers, so effects never disturb the game's shared generator.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            seeded = true;
            rng = (uint)value * 2654435761u | 1u;
        }
    }

    public int ParticleCount => particles.Count;

    /// <summary>How many particles the list holds without growing.</summary>
    internal int ParticleRoom => particles.Capacity;

    /// <summary>The live particles, for the host to draw.</summary>
    public ReadOnlySpan<Particle> Particles => CollectionsMarshal.AsSpan(particles);

    /// <summary>Starts emitting at <see cref="RatePerSecond"/> (from the beginning of its duration).</summary>
    public void Play()
    {
        IsPlaying = true;
        startedOnce = true;
        playTime = 0f;
        emitDebt = 0f;
    }

    /// <summary>Stops emitting; live particles fly on until they die.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every live particle.</summary>
    public void Clear()
    {
        IsPlaying = false;
        particles.Clear();
    }

    /// <summary>
    /// Births <paramref name="count"/> particles at once, whether playing or not. While its world
    /// does not draw, none is kept: headless, particles are neither moved nor shown.
    /// </summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        var origin = Node.Position;
        var rotation = Node.Rotation;
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Axes.Up;
        var worldDir = Vector3.Transform(dir, rotation);
        // Nothing draws or moves particles headless, so none is kept there (and the list has no
        // room to grow into); the same random numbers are drawn, so the effect births the same
        // particles once a host starts drawing.
        var kept = World?.Drawing ?? true;
        for (var i = 0; i < count && particles.Count < ParticleLimit; i++)
        {
            if (!kept)
            {
                if (ShapeRadius > 0f)
                    RandomInUnitSphere();
                RandomInCone(worldDir, SpreadAngle);
                continue;
            }
            var p = new Particle
            {
                Position = origin + (ShapeRadius > 0f ? RandomInUnitSphere() * ShapeRadius : Vector3.Zero),
                Velocity = RandomInCone(worldDir, SpreadAngle) * Speed,
                Color = StartColor,
                Size = Size,
                Age = 0f,
                Lifetime = FloatMath.Max(0.0001f, Lifetime),
            };
            particles.Add(p);
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (phase 8 of the frame, <see cref="Hosting.FramePhase.Animation"/>).</summary>
    internal void Simulate(float dt)
    {
        if (PlayOnStart && !startedOnce)
            Play();
        if (IsPlaying)
        {
            playTime += dt;
            if (RatePerSecond > 0f)
            {
                emitDebt += RatePerSecond * dt;
                var n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (!Looping && playTime >= Duration)
                IsPlaying = false;
        }
        if (particles.Count == 0)
            return;
        var fall = new Vector3(0f, -9.81f * Gravity * dt, 0f);
        var span = CollectionsMarshal.AsSpan(particles);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            var f = p.LifeFraction;
            p.Size = Size * (1f + (EndSizeFraction - 1f) * f);
            p.Color = FadeOut ? StartColor.WithAlpha(StartColor.A * (1f - f)) : StartColor;
            span[kept++] = p;
        }
        particles.RemoveRange(kept, particles.Count - kept);
    }

    private float NextFloat()
    {
        // xorshift32: cheap, and private to this effect.
        var x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomInUnitSphere()
    {
        for (var tries = 0; tries < 16; tries++)
        {
            var v = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
                return v;
        }
        return Vector3.Zero;
    }

    private Vector3 RandomInCone(Vector3 axis, float fullAngleDegrees)
    {
        var half = Angles.ToRadians(Math.Clamp(fullAngleDegrees, 0f, 360f) * 0.5f);
        var cosMax = FloatMath.Cos(half);
        var cos = 1f - NextFloat() * (1f - cosMax);
        var sin = FloatMath.Sqrt(FloatMath.Max(0f, 1f - cos * cos));
        var phi = NextFloat() * 2f * FloatMath.PI;
        // Any two axes perpendicular to the cone's axis.
        var helper = FloatMath.Abs(axis.Y) < 0.99f ? Axes.Up : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return axis * cos + (u * FloatMath.Cos(phi) + w * FloatMath.Sin(phi)) * sin;
    }

    internal override void Attach(World world)
    {
        // Unseeded effects take their place in the creation order: the same every run.
        if (!seeded)
            Seed = (int)CreationIndex;
        world.Rendering.Add(this);
        world.Animation.Add(this);
        // Room now, while the level loads, so that playing never grows the list; headless none is
        // needed until a host starts drawing (the world makes the room then).
        if (world.Drawing)
            ReserveRoom();
    }

    /// <summary>Makes room for the particles this effect keeps alive at most, so that playing never grows the list.</summary>
    internal void ReserveRoom()
    {
        var room = ReservedParticles > 0 ? ReservedParticles : 512;
        particles.EnsureCapacity(Math.Min(Math.Max(ParticleLimit, 0), room));
    }

    internal override void Detach(World world)
    {
        world.Rendering.Remove(this);
        world.Animation.Remove(this);
    }

    internal override void ResetAfterCopy()
    {
        // The clone still points at the original's list here: give it its own, never clear the original's.
        particles = new List<Particle>();
        IsPlaying = false;
        startedOnce = false;
        emitDebt = 0f;
        playTime = 0f;
        seeded = false;
    }
}
