using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Building;

/// <summary>One lane of a level being built: its record, where it lies and its materials.</summary>
public sealed class LaneSlot
{
    internal LaneSlot(int index, LaneDefinition definition, _ColorList record, float centerX, SceneObject root, Material floor, Material accent)
    {
        Index = index;
        Definition = definition;
        Record = record;
        CenterX = centerX;
        Root = root;
        Floor = floor;
        Accent = accent;
    }

    /// <summary>Position from the left, 0 first.</summary>
    public int Index { get; }
    public LaneDefinition Definition { get; }

    /// <summary>The lane record the match manager hands out; a mode fills its door lists.</summary>
    public _ColorList Record { get; }

    public float CenterX { get; }

    /// <summary>Everything of the lane hangs under this object.</summary>
    public SceneObject Root { get; }

    public Material Floor { get; }

    /// <summary>The lane's accent material (the record's <c>ColorAcc</c>).</summary>
    public Material Accent { get; }
}
