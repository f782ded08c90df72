using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Animation;

/// <summary>
/// Keyframes of one local placement value of one node, found by its path of child names below
/// the animated object ("" for the object itself, "Arm/Hand" for a grandchild). Values between
/// keys are interpolated linearly; before the first key and after the last the end key holds.
/// </summary>
public sealed class NodeTrack
{
    private readonly List<float> times = new();
    private readonly List<Vector3> values = new();
    private readonly List<Quaternion> rotations = new();

    public NodeTrack(string path, NodeProperty property)
    {
        Path = path ?? "";
        Property = property;
    }

    public string Path { get; }
    public NodeProperty Property { get; }
    public int KeyCount => times.Count;

    /// <summary>Time of the last key.</summary>
    public float EndTime => times.Count > 0 ? times[^1] : 0f;

    /// <summary>Adds a key; keys may be added in any order.</summary>
    public NodeTrack Key(float time, Vector3 value)
    {
        var i = times.Count;
        while (i > 0 && times[i - 1] > time)
            i--;
        times.Insert(i, time);
        values.Insert(i, value);
        rotations.Insert(i, Property == NodeProperty.Rotation ? EulerAngles.ToQuaternion(value) : Quaternion.Identity);
        return this;
    }

    /// <summary>Applies the track's value at <paramref name="time"/> to <paramref name="node"/>.</summary>
    internal void Apply(SceneNode node, float time)
    {
        if (times.Count == 0)
            return;
        FindSpan(time, out var a, out var b, out var f);
        switch (Property)
        {
            case NodeProperty.Position:
                node.LocalPosition = Vector3.Lerp(values[a], values[b], f);
                break;
            case NodeProperty.Scale:
                node.LocalScale = Vector3.Lerp(values[a], values[b], f);
                break;
            default:
                node.LocalRotation = Quaternion.Slerp(rotations[a], rotations[b], f);
                break;
        }
    }

    /// <summary>The value at a time (rotation tracks give Euler degrees of the interpolated turn).</summary>
    public Vector3 Evaluate(float time)
    {
        if (times.Count == 0)
            return Vector3.Zero;
        FindSpan(time, out var a, out var b, out var f);
        return Property == NodeProperty.Rotation
            ? EulerAngles.FromQuaternion(Quaternion.Slerp(rotations[a], rotations[b], f))
            : Vector3.Lerp(values[a], values[b], f);
    }

    private void FindSpan(float time, out int a, out int b, out float f)
    {
        var n = times.Count;
        if (time <= times[0])
        {
            a = b = 0;
            f = 0f;
            return;
        }
        if (time >= times[n - 1])
        {
            a = b = n - 1;
            f = 0f;
            return;
        }
        var i = 1;
        while (times[i] < time)
            i++;
        a = i - 1;
        b = i;
        var span = times[b] - times[a];
        f = span > 0f ? (time - times[a]) / span : 1f;
    }
}
