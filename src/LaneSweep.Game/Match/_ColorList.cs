using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>A colour lane: its name, colour, per-area door lists, navigation area and accent material.</summary>
[CopiedByValue]
public sealed class _ColorList
{
    public string colorName = "";
    public Color Color;
    public List<SceneNode> doorRecycle = new();
    public List<SceneNode> recycleDirections = new();
    public List<SceneNode> doorGate = new();
    public NavMeshAreas areaNavMesh;
    public Material? ColorAcc;
}
