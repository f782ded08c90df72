using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// A barrel rolling back and forth across a lane. A racer it touches during play is knocked
/// down: its fall starts and it is marked hit, so its vacuum drops its load.
/// </summary>
public sealed class RollingBarrel : Behaviour
{
    /// <summary>How far from the lane's centre line the barrel rolls each way.</summary>
    public float travel = 1.6f;

    /// <summary>Crossings of the lane per second.</summary>
    public float sweepsPerSecond = LevelKeys.HazardSpeed.Value;

    /// <summary>The barrel's model, turned as it rolls.</summary>
    public SceneNode? visual;

    public float radius = 0.42f;

    private float centerX;
    private float phase;

    protected override void OnStart()
    {
        centerX = Node.LocalPosition.X;
    }

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.myGame != GameManager.GameState.StartGame)
            return;
        var before = Offset();
        phase += Time.DeltaTime * sweepsPerSecond * FloatMath.PI;
        var after = Offset();
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(centerX + after, p.Y, p.Z);
        if (visual is not null && radius > 0f)
            visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(after - before) / radius) * visual.LocalRotation;
    }

    private float Offset() => travel * FloatMath.Sin(phase);

    protected override void OnTriggerEntered(Collider other)
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.myGame != GameManager.GameState.StartGame)
            return;
        var racer = other.Owner.Get<Player>();
        if (racer is null || racer.isHit)
            return;
        racer.isHit = true;
        racer.FallPlayer();
    }
}
