using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Rendering;

/// <summary>Light from far away (the sun) shining along its node's forward direction.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface from all around.</summary>
    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>The direction the light travels.</summary>
    public Vector3 Direction => Node.Forward;

    internal override void Attach(World world) => world.Rendering.Add(this);

    internal override void Detach(World world) => world.Rendering.Remove(this);
}
