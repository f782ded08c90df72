using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Match;

/// <summary>A roster slot: who races in it and on which lane.</summary>
[CopiedByValue]
public sealed class _PlayerList
{
    public int playerNum;
    public string playerName = "";
    public _ColorList playerColor = new();
    public Player? playerScript;
    public Mechanics? playerMechanic;
    public NavMeshAreas areaNavMesh;
}
