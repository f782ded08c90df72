/*
 * Checks the haptics devices a world can hold: one that records calls, a silent default, and one
 * that turns pulses into a camera offset. The recording device is given a clock reading the
 * world's time, so its entries can be matched against frames run. The camera shake device needs no
 * world here: a test calls Play, moves it on with Advance in seconds, and reads IsShaking and
 * Offset.
 */
using System.Numerics;
using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Haptics;

public class HapticsDeviceTests
{
    [Fact]
    public void The_recording_device_keeps_every_call_in_order_with_its_time()
    {
        var world = TestWorld.Create(out _);
        var device = new RecordingHapticsDevice(() => world.Time.Time);
        world.Haptics = device;
        world.Haptics.StopAll();
        world.Haptics.Play(HapticPattern.SoftImpact);
        world.Run(30);
        world.Haptics.StopAll();
        world.Haptics.Play(HapticPattern.Success);

        Assert.Equal(new[] { "StopAll", "Play SoftImpact", "StopAll", "Play Success" }, device.Calls.Select(c => c.ToString()).ToArray());
        Assert.Equal(new[] { HapticPattern.SoftImpact, HapticPattern.Success }, device.Played.ToArray());
        // Entry 2 is the second StopAll, made after 30 frames of 1/60 s, hence 0.5 s; the first
        // two entries were made before the first frame.
        Assert.Equal(0.5, device.Calls[2].Time, 3);
        device.Clear();
        Assert.Empty(device.Calls);
    }

    [Fact]
    public void A_new_world_has_a_silent_device()
    {
        var world = TestWorld.Create(out _);
        Assert.IsType<SilentHapticsDevice>(world.Haptics);
        world.Haptics.Play(HapticPattern.Success);
    }

    [Theory]
    [InlineData(HapticPattern.SoftImpact)]
    [InlineData(HapticPattern.Success)]
    public void A_pulse_shakes_the_camera_briefly_then_settles(HapticPattern pattern)
    {
        var shake = new CameraShakeHapticsDevice();
        shake.Play(pattern);
        Assert.True(shake.IsShaking);
        var moved = false;
        // Sixty frames make one second, within which both patterns must have run out.
        for (var i = 0; i < 60; i++)
        {
            shake.Advance(1f / 60f);
            // One non-zero offset in the whole run is enough, so a frame that happens to sit at
            // zero does not fail the test.
            moved |= shake.Offset != Vector3.Zero;
        }
        Assert.True(moved);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, shake.Offset);
    }

    [Fact]
    public void Success_shakes_longer_than_a_soft_impact()
    {
        static int FramesShaking(HapticPattern p)
        {
            var d = new CameraShakeHapticsDevice();
            d.Play(p);
            var n = 0;
            // The cap of 1000 frames ends the count even if the shake never settles.
            while (d.IsShaking && n < 1000)
            {
                d.Advance(1f / 60f);
                n++;
            }
            return n;
        }
        Assert.True(FramesShaking(HapticPattern.Success) > FramesShaking(HapticPattern.SoftImpact));
    }

    [Fact]
    public void Switched_off_or_stopped_there_is_no_shake()
    {
        var off = new CameraShakeHapticsDevice { Enabled = false };
        off.Play(HapticPattern.Success);
        // Advancing gives a wrongly accepted pulse the chance to produce an offset before the
        // checks.
        off.Advance(0.01f);
        Assert.False(off.IsShaking);
        Assert.Equal(Vector3.Zero, off.Offset);

        var stopped = new CameraShakeHapticsDevice();
        stopped.Play(HapticPattern.Success);
        stopped.Advance(0.01f);
        stopped.StopAll();
        Assert.False(stopped.IsShaking);
        Assert.Equal(Vector3.Zero, stopped.Offset);
    }
}
