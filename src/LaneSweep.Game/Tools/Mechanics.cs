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

    // Asked on every cut and every unit deposited. The answer changes only when a Human is
    // created on this object (it tells its tools, see HumanCreated) or the one found is destroyed.
    private Human? human;
    private bool knownNotHuman;

    /// <summary>Whether this tool belongs to the human racer (only the human's tool is heard and felt).</summary>
    protected internal bool IsHuman
    {
        get
        {
            if (human is { IsDestroyed: false })
                return true;
            if (knownNotHuman)
                return false;
            human = Owner.Get<Human>();
            // Kept only once live: until then the object may still be given its parts.
            knownNotHuman = human is null && IsLive;
            return human is not null;
        }
    }

    /// <summary>A Human was created on this tool's object: the next ask looks again.</summary>
    internal void HumanCreated() => knownNotHuman = false;
}
