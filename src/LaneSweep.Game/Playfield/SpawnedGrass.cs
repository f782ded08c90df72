using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Playfield;

/// <summary>One cell of a grass field: where its piece was placed, whether it is cut, and the piece.</summary>
public sealed class SpawnedGrass
{
    public Vector3 position;
    public bool removed;
    public SceneObject? GrassObject;
}
