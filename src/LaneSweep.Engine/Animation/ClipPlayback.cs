using System.Collections.Concurrent;
using System.Reflection;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Animation;

/// <summary>
/// Playing one clip on one object: the time within it, the nodes its tracks drive, and the
/// events passed as time goes on. Shared by animators and clip players.
/// </summary>
internal sealed class ClipPlayback
{
    private AnimationClip? clip;
    private SceneNode?[] nodes = Array.Empty<SceneNode?>();
    private int nodeCount;
    private float previous;

    public AnimationClip? Clip => clip;

    /// <summary>Seconds since the clip started (not wrapped for loops).</summary>
    public float Time { get; private set; }

    /// <summary>Raised on every start, so event firing can tell that a handler switched clips.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Makes room for a clip of <paramref name="tracks"/> tracks, so starting one later makes nothing.</summary>
    public void Reserve(int tracks)
    {
        if (nodes.Length < tracks)
            Array.Resize(ref nodes, tracks);
    }

    public void Start(AnimationClip? newClip, SceneNode root)
    {
        clip = newClip;
        Time = 0f;
        previous = -1f; // so that events at time 0 fire on the first advance
        PlayCount++;
        nodeCount = 0;
        if (newClip is null)
            return;
        var tracks = newClip.Tracks;
        // Grow only: switching between states must not allocate.
        if (nodes.Length < tracks.Count)
            nodes = new SceneNode?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
            nodes[i] = Resolve(root, tracks[i].Path);
        nodeCount = tracks.Count;
    }

    /// <summary>The time within one play of the clip (wrapped for loops, held at the end otherwise).</summary>
    public float LocalTime
    {
        get
        {
            if (clip is null)
                return Time;
            var len = clip.Length;
            if (len <= 0f)
                return 0f;
            if (clip.Loop)
                return Time % len;
            return FloatMath.Min(Time, len);
        }
    }

    /// <summary>Played fraction: 1 at the end of the first play (beyond 1 for loops).</summary>
    public float NormalizedTime => clip is null || clip.Length <= 0f ? 1f : Time / clip.Length;

    public bool IsFinished => clip is null || !clip.Loop && Time >= clip.Length;

    public void Advance(float dt) => Time += FloatMath.Max(0f, dt);

    /// <summary>Fires the events passed since the last call, in order; stops if a handler starts another clip.</summary>
    public void FireEvents(Component source, EventSink sink)
    {
        if (clip is null || clip.Events.Count == 0)
        {
            previous = Time;
            return;
        }
        var len = clip.Length;
        var from = previous;
        var to = Time;
        previous = Time;
        var playId = PlayCount;
        if (!clip.Loop || len <= 0f)
        {
            FireWindow(source, sink, from, FloatMath.Min(to, FloatMath.Max(len, 0f) + 1e-6f), playId);
            return;
        }
        // Loops: walk each cycle the step crossed (bounded, for a huge step).
        var cycleStart = FloatMath.Floor(FloatMath.Max(0f, from) / len) * len;
        for (var guard = 0; guard < 64 && cycleStart <= to; guard++)
        {
            var lo = from - cycleStart;
            var hi = FloatMath.Min(to - cycleStart, len);
            if (guard > 0)
                lo = -1f;
            if (!FireWindow(source, sink, lo, hi, playId))
                return;
            cycleStart += len;
            if (to - cycleStart < 0f)
                break;
        }
    }

    private bool FireWindow(Component source, EventSink sink, float lo, float hi, int playId)
    {
        var events = clip!.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > lo && e.Time <= hi)
            {
                sink.Fire(source, e);
                if (PlayCount != playId)
                    return false;
            }
        }
        return true;
    }

    /// <summary>Puts the driven nodes into the pose of the current time.</summary>
    public void ApplyPose(SceneNode root)
    {
        if (clip is null)
            return;
        var t = LocalTime;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count && i < nodeCount; i++)
        {
            if (nodes[i] is { } node)
                tracks[i].Apply(node, t);
        }
        clip.Pose?.Invoke(root, t);
    }

    private static SceneNode? Resolve(SceneNode root, string path)
    {
        var node = root;
        var rest = path.AsSpan();
        // Walk the path one name at a time without splitting it into new strings.
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0)
                continue;
            SceneNode? next = null;
            for (var i = 0; i < node.ChildCount; i++)
            {
                if (part.SequenceEqual(node.GetChild(i).Owner.Name))
                {
                    next = node.GetChild(i);
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }
}
