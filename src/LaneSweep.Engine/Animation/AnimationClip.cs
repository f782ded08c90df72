using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Animation;

/// <summary>
/// A named motion: keyframe tracks of nodes below the animated object, or a procedural pose
/// computed from the time, plus events at times within it. A clip either loops or plays once
/// and holds its last pose. Clips are assets shared by every player that lists them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<NodeTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds one play lasts: as set, or else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length is { } l)
                return l;
            var end = 0f;
            foreach (var t in tracks)
                end = FloatMath.Max(end, t.EndTime);
            foreach (var e in events)
                end = FloatMath.Max(end, e.Time);
            return end;
        }
        set => length = FloatMath.Max(0f, value);
    }

    /// <summary>
    /// A pose computed each frame instead of (or on top of) keyframes: called with the animated
    /// object's node and the time within the clip.
    /// </summary>
    public Action<SceneNode, float>? Pose { get; set; }

    public IReadOnlyList<NodeTrack> Tracks => tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds a track and returns it for its keys.</summary>
    public NodeTrack AddTrack(string path, NodeProperty property)
    {
        var t = new NodeTrack(path, property);
        tracks.Add(t);
        return t;
    }

    /// <summary>Adds an event calling <paramref name="handlerName"/> when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string handlerName, string? text = null, int number = 0)
    {
        var e = new AnimationEvent(time, handlerName, text, number);
        var i = events.Count;
        while (i > 0 && events[i - 1].Time > time)
            i--;
        events.Insert(i, e);
        return this;
    }

    public override string ToString() => Name;
}
