using System.Reflection;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Run;

/// <summary>The plain run: the lanes hold nothing but the way to the finish; rivals stand still.</summary>
public sealed class RunMode : LevelMode
{
    public override string Name => "run";
}
