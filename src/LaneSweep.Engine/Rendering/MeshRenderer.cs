namespace LaneSweep.Engine.Rendering;

/// <summary>Draws a mesh at its scene node with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}
