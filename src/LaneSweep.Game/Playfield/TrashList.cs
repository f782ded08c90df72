using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Playfield;

/// <summary>A list of litter models to choose from; the fields lay them out, the vacuum throws and drops them.</summary>
public sealed class TrashList
{
    public List<_ListOfTrashs> Trashs = new();

    /// <summary>One litter model.</summary>
    public sealed class _ListOfTrashs
    {
        public SceneNode? trashObject;
    }
}
