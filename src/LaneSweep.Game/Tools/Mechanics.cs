using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tools;

/// <summary>
/// The collecting tool every racer carries on its own scene object. The base does nothing;
/// the vacuum and the mower give its operations their behaviour. Callers that only know the
/// base (the roster, the racer) still reach the real tool through these.
/// </summary>
public class Mechanics : Behaviour
{
    public Player? player;
    public SceneObject? isFullImage;
    public SceneObject? isNextArea;
    public SceneObject? myArrow;
    public Material? colorAcc;

    protected override void OnCreate()
    {
        player = Owner.Get<Player>();
    }

    public virtual void Execute() { }
    public virtual void PlayerAnimation() { }
    public virtual void AddVacuum() { }
    public virtual void RemoveVacuum() { }
    public virtual void AddScore() { }
    public virtual void RemoveScore() { }
    public virtual void HitPlayer() { }
    public virtual void SelectColor() { }

    /// <summary>Whether this tool belongs to the human racer (only the human's tool is heard and felt).</summary>
    protected bool IsHuman => Owner.Get<Human>() is not null;
}
