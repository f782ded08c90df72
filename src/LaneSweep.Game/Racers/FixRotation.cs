using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Racers;

/// <summary>Keeps a child's world rotation fixed while its racer turns (the name tag).</summary>
[VisualOnly]
public sealed class FixRotation : Behaviour
{
    public Human? controller;
    public Quaternion initRot = Quaternion.Identity;

    protected override void OnCreate()
    {
        initRot = Node.Rotation;
    }

    protected override void OnLateFrame()
    {
        Node.Rotation = initRot;
    }
}
