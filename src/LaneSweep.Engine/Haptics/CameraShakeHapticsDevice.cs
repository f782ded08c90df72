using System.Numerics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Haptics;

/// <summary>
/// The desktop's stand-in for a phone's motor: a pulse becomes a brief shake of the view. The
/// host calls <see cref="Advance"/> once per frame and adds <see cref="Offset"/> to the camera's
/// position while drawing (never to the camera's node, so the game never sees it).
/// <see cref="Enabled"/> switches the shake off (a player setting).
/// </summary>
public sealed class CameraShakeHapticsDevice : IHapticsDevice
{
    private float remaining;
    private float duration;
    private float strength;
    private float time;

    public bool Enabled { get; set; } = true;

    /// <summary>Seconds and world units of the shake of a soft impact.</summary>
    public float SoftImpactDuration { get; set; } = 0.12f;
    public float SoftImpactStrength { get; set; } = 0.04f;

    /// <summary>Seconds and world units of the shake of a success.</summary>
    public float SuccessDuration { get; set; } = 0.35f;
    public float SuccessStrength { get; set; } = 0.1f;

    public bool IsShaking => remaining > 0f;

    /// <summary>The displacement to add to the camera this frame (zero when still).</summary>
    public Vector3 Offset { get; private set; }

    public void StopAll()
    {
        remaining = 0f;
        Offset = Vector3.Zero;
    }

    public void Play(HapticPattern pattern)
    {
        if (!Enabled)
            return;
        (duration, strength) = pattern == HapticPattern.Success
            ? (SuccessDuration, SuccessStrength)
            : (SoftImpactDuration, SoftImpactStrength);
        remaining = duration;
    }

    /// <summary>Moves the shake on by a frame.</summary>
    public void Advance(float dt)
    {
        time += dt;
        if (!Enabled || remaining <= 0f)
        {
            remaining = 0f;
            Offset = Vector3.Zero;
            return;
        }
        remaining = FloatMath.Max(0f, remaining - dt);
        var fade = duration > 0f ? remaining / duration : 0f;
        // A few incommensurate sines: irregular enough to feel like a bump, and deterministic.
        var a = strength * fade;
        Offset = new Vector3(FloatMath.Sin(time * 71f) * a, FloatMath.Sin(time * 53f + 1.3f) * a, FloatMath.Sin(time * 61f + 2.1f) * a * 0.5f);
    }
}
