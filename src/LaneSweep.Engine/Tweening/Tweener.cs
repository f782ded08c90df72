using System.Numerics;
using LaneSweep.Engine.Diagnostics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>Runs the tweens of a world; they advance in phase 7 of the frame (<see cref="Hosting.FramePhase.Tweens"/>).</summary>
public sealed class Tweener
{
    // Room for the tweens a busy level plays at once, so play does not grow the list.
    private readonly List<Tween> playing = new(64);
    private readonly List<Tween> finished = new();
    private readonly DebugLog log;
    private readonly Func<bool> throwErrors;

    internal Tweener(DebugLog log, Func<bool> throwErrors)
    {
        this.log = log;
        this.throwErrors = throwErrors;
    }

    public int Count => playing.Count;

    public T Add<T>(T tween) where T : Tween
    {
        tween.Listed = true;
        playing.Add(tween);
        return tween;
    }

    public MoveTween Move(SceneNode node, Vector3 to, float duration) => Add(new MoveTween(node, to, duration, false));
    public MoveTween MoveLocal(SceneNode node, Vector3 to, float duration) => Add(new MoveTween(node, to, duration, true));

    /// <summary>Turns to world Euler angles in degrees.</summary>
    public RotateTween Rotate(SceneNode node, Vector3 eulerDegrees, float duration)
        => Add(new RotateTween(node, EulerAngles.ToQuaternion(eulerDegrees), duration, false));

    /// <summary>Turns to local Euler angles in degrees.</summary>
    public RotateTween RotateLocal(SceneNode node, Vector3 eulerDegrees, float duration)
        => Add(new RotateTween(node, EulerAngles.ToQuaternion(eulerDegrees), duration, true));

    public ScaleTween Scale(SceneNode node, Vector3 to, float duration) => Add(new ScaleTween(node, to, duration));

    /// <summary>
    /// Scales like <see cref="Scale(SceneNode, Vector3, float)"/>, but starts <paramref name="reuse"/>
    /// again when it is a tween of the same node (one still playing is taken over, and runs after
    /// every tween already playing, as a new one would): for something that rescales often.
    /// </summary>
    /// <summary>
    /// A scale tween of <paramref name="node"/> made now but not playing, for the reusing
    /// <see cref="Scale(SceneNode, Vector3, float, ScaleTween?)"/> to start later, so even the first
    /// rescale in play makes nothing.
    /// </summary>
    public ScaleTween ReadyScale(SceneNode node)
    {
        var tween = new ScaleTween(node, node.LocalScale, 0f);
        tween.Kill();
        return tween;
    }

    public ScaleTween Scale(SceneNode node, Vector3 to, float duration, ScaleTween? reuse)
    {
        if (reuse is null || reuse.Node != node)
            return Scale(node, to, duration);
        Unqueue(reuse);
        reuse.Restart(to, duration);
        return Add(reuse);
    }

    /// <summary>
    /// Turns like <see cref="RotateLocal(SceneNode, Vector3, float)"/>, but starts
    /// <paramref name="reuse"/> again when it is a tween of the same node (taken over as
    /// <see cref="Scale(SceneNode, Vector3, float, ScaleTween?)"/> does): for something turned often.
    /// </summary>
    public RotateTween RotateLocal(SceneNode node, Vector3 eulerDegrees, float duration, RotateTween? reuse)
    {
        if (reuse is null || reuse.Node != node)
            return RotateLocal(node, eulerDegrees, duration);
        Unqueue(reuse);
        reuse.Restart(EulerAngles.ToQuaternion(eulerDegrees), duration, true);
        return Add(reuse);
    }

    /// <summary>
    /// Jumps like <see cref="JumpLocal(SceneNode, Vector3, float, int, float, bool)"/>, but starts
    /// <paramref name="reuse"/> again when it is a tween of the same node (taken over as
    /// <see cref="Scale(SceneNode, Vector3, float, ScaleTween?)"/> does): for something that jumps often.
    /// </summary>
    public JumpTween JumpLocal(SceneNode node, Vector3 to, float height, int jumps, float duration, JumpTween? reuse, bool round = false)
    {
        if (reuse is null || reuse.Node != node)
            return JumpLocal(node, to, height, jumps, duration, round);
        Unqueue(reuse);
        reuse.Restart(to, height, jumps, duration, true, round);
        return Add(reuse);
    }

    // A tween taken over leaves its place (it runs after the ones already playing, as a new one
    // would). One killed this frame is still listed: left there, it would be advanced twice.
    private void Unqueue(Tween reuse)
    {
        if (reuse.Listed)
        {
            playing.Remove(reuse);
            reuse.Listed = false;
        }
    }

    public JumpTween Jump(SceneNode node, Vector3 to, float height, int jumps, float duration, bool round = false)
        => Add(new JumpTween(node, to, height, jumps, duration, false, round));

    public JumpTween JumpLocal(SceneNode node, Vector3 to, float height, int jumps, float duration, bool round = false)
        => Add(new JumpTween(node, to, height, jumps, duration, true, round));

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>; stops if <paramref name="target"/> is destroyed.</summary>
    public FloatTween Float(float from, float to, Action<float> setter, float duration, SceneObject? target = null)
        => Add(new FloatTween(from, to, setter, duration, target));

    internal void Advance(float dt)
    {
        var count = playing.Count;
        for (var i = 0; i < count; i++)
        {
            if (playing[i].Advance(dt))
                finished.Add(playing[i]);
        }
        var kept = 0;
        for (var i = 0; i < playing.Count; i++)
        {
            var t = playing[i];
            if (t.IsPlaying)
            {
                // Most frames nothing ends: no writes then.
                if (kept != i)
                    playing[kept] = t;
                kept++;
            }
            else
            {
                t.Listed = false;
            }
        }
        playing.RemoveRange(kept, playing.Count - kept);

        // Callbacks run after every tween of the frame has its value, and may start new tweens.
        for (var i = 0; i < finished.Count; i++)
        {
            try
            {
                finished[i].RunCallback();
            }
            catch (Exception e) when (!throwErrors())
            {
                log.Error($"tween callback failed: {e}");
            }
        }
        finished.Clear();
    }
}
