using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Tools;

/// <summary>
/// Feeds the vacuum's suction effect: every frame its own position goes into the materials'
/// "_BlackHolePosition", as long as the watched vacuum is not full (then the effect stays put).
/// </summary>
[VisualOnly]
public sealed class BlackHoleScript : Behaviour
{
    public const string PositionProperty = "_BlackHolePosition";

    public List<Material> materialsBlackHole = new();
    public CleaningMechanics? cleanMech;

    protected override void OnFrame()
    {
        if (cleanMech is null)
            return;
        if (cleanMech.isFull)
            return;
        var p = Node.Position;
        var value = new Vector4(p.X, p.Y, p.Z, 0f);
        for (var i = 0; i < materialsBlackHole.Count; i++)
            materialsBlackHole[i].SetVector(PositionProperty, value);
    }
}
