using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// The root of a grass piece: its cell in the field that made it. The root stays active; its
/// second child (the blades with the "Grass" trigger) is what a cut hides and the regrow shows.
/// </summary>
public sealed class Grass : Behaviour
{
    public int grassNumber;
    public bool isMoved;
    public GrassGenerator? grassGenerator;

    /// <summary>The part a cut hides: the root's child at index 1.</summary>
    public SceneObject Blades => Node.GetChild(1).Owner;
}
