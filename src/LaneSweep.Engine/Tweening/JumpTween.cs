using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>
/// Moves a node to a position along one or more arcs. The ground track follows the ease; each
/// arc is a parabola over raw time whose apex is <c>height</c> above the straight line, reached
/// half-way through each jump. With rounding, every coordinate is rounded to whole units.
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly SceneNode node;
    private Vector3 from, to;
    private float height;
    private int jumps;
    private bool local, round;

    internal JumpTween(SceneNode node, Vector3 to, float height, int jumps, float duration, bool local, bool round)
        : base(node.Owner, duration)
    {
        this.node = node;
        this.to = to;
        this.height = height;
        this.jumps = Math.Max(1, jumps);
        this.local = local;
        this.round = round;
        from = local ? node.LocalPosition : node.Position;
    }

    /// <summary>The node this tween moves.</summary>
    public SceneNode Node => node;

    /// <summary>Starts again from where the node is now, as a new tween of the same node would.</summary>
    internal void Restart(Vector3 newTo, float newHeight, int newJumps, float duration, bool newLocal, bool newRound)
    {
        to = newTo;
        height = newHeight;
        jumps = Math.Max(1, newJumps);
        local = newLocal;
        round = newRound;
        from = local ? node.LocalPosition : node.Position;
        Rewind(duration);
    }

    /// <summary>The position at raw progress t with the given eased progress.</summary>
    public static Vector3 Evaluate(Vector3 from, Vector3 to, float height, int jumps, float raw, float eased)
    {
        var p = Vector3.Lerp(from, to, eased);
        if (raw < 1f)
        {
            var f = raw * jumps;
            f -= FloatMath.Floor(f);
            p.Y += height * 4f * f * (1f - f);
        }
        return p;
    }

    protected override void Apply(float raw, float eased)
    {
        var p = Evaluate(from, to, height, jumps, raw, eased);
        if (round)
            p = new Vector3(FloatMath.Round(p.X), FloatMath.Round(p.Y), FloatMath.Round(p.Z));
        if (local)
            node.LocalPosition = p;
        else
            node.Position = p;
    }
}
