using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tweening;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// Carries a litter item along a jump arc (height 0 is a straight pull) and hides it when it
/// arrives, moving it as a jump tween with the same ease would. Every litter item carries one,
/// switched off until it flies, so the many pulls and throws of a match need no new objects.
/// </summary>
public sealed class ItemFlight : Behaviour
{
    private Vector3 from;
    private Vector3 to;
    private float height;
    private float duration;
    private float elapsed;
    private bool round;

    // The parent's world-to-local matrix, kept while the parent stays put (an inversion per
    // frame otherwise).
    private SceneNode? placedUnder;
    private int placedUnderStamp;
    private Matrix4x4 toParent;

    /// <summary>True while the item is on its way.</summary>
    public bool IsFlying => Enabled;

    /// <summary>Starts the flight from where the item is to <paramref name="target"/>; the item is hidden on arrival.</summary>
    public void Fly(Vector3 target, float jumpHeight, float seconds, bool roundToWholeUnits)
    {
        from = Node.Position;
        to = target;
        height = jumpHeight;
        duration = seconds;
        elapsed = 0f;
        round = roundToWholeUnits;
        Enabled = true;
        if (seconds <= 0f)
            Arrive();
    }

    protected override void OnFrame()
    {
        elapsed += Time.DeltaTime;
        if (elapsed >= duration)
        {
            Arrive();
            return;
        }
        var raw = elapsed / duration;
        Place(JumpTween.Evaluate(from, to, height, 1, raw, TweenEasing.Evaluate(TweenEase.OutQuad, raw)));
    }

    private void Arrive()
    {
        Place(to);
        Enabled = false;
        Owner.SetActive(false);
    }

    private void Place(Vector3 p)
    {
        if (round)
            p = new Vector3(FloatMath.Round(p.X), FloatMath.Round(p.Y), FloatMath.Round(p.Z));
        var node = Node;
        var parent = node.Parent;
        if (parent is null)
        {
            node.Position = p;
            return;
        }
        var stamp = parent.ChangeStamp;
        if (!ReferenceEquals(parent, placedUnder) || stamp != placedUnderStamp)
        {
            placedUnder = parent;
            placedUnderStamp = stamp;
            toParent = parent.WorldToLocal;
        }
        node.LocalPosition = Vector3.Transform(p, toParent);
    }
}
