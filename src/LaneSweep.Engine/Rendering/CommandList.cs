using System.Numerics;
using System.Runtime.InteropServices;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Recorded renderer work, run when a <see cref="RenderContext"/> executes it. The values are
/// copied when recorded, so the caller may reuse its arrays at once. Take lists from the
/// <see cref="CommandListPool"/> and give them back, so that no frame allocates.
/// </summary>
public sealed class CommandList
{
    private enum Kind { Int, Float, Vector, VectorArray }

    private readonly struct Command
    {
        public readonly Kind Kind;
        public readonly string Name;
        public readonly int Int;
        public readonly float Float;
        public readonly Vector4 Vector;
        public readonly int Start;
        public readonly int Length;

        public Command(Kind kind, string name, int i = 0, float f = 0f, Vector4 v = default, int start = 0, int length = 0)
        {
            Kind = kind;
            Name = name;
            Int = i;
            Float = f;
            Vector = v;
            Start = start;
            Length = length;
        }
    }

    private readonly List<Command> commands = new();
    private readonly List<Vector4> payload = new();

    internal CommandList(string name) => Name = name;

    /// <summary>The name the work shows under when profiling.</summary>
    public string Name { get; internal set; }

    public int CommandCount => commands.Count;

    /// <summary>Records setting a global vector array to the values of <paramref name="values"/> (all of them).</summary>
    public void RecordVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        var start = payload.Count;
        for (var i = 0; i < values.Length; i++)
            payload.Add(values[i]);
        commands.Add(new Command(Kind.VectorArray, name, start: start, length: values.Length));
    }

    public void RecordVectorArray(string name, Vector4[] values) => RecordVectorArray(name, (ReadOnlySpan<Vector4>)values);

    public void RecordInteger(string name, int value) => commands.Add(new Command(Kind.Int, name, i: value));

    public void RecordFloat(string name, float value) => commands.Add(new Command(Kind.Float, name, f: value));

    public void RecordVector(string name, Vector4 value) => commands.Add(new Command(Kind.Vector, name, v: value));

    /// <summary>Forgets every recorded command.</summary>
    public void Clear()
    {
        commands.Clear();
        payload.Clear();
    }

    internal void ExecuteInto(GlobalShaderProperties globals)
    {
        var data = CollectionsMarshal.AsSpan(payload);
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case Kind.Int: globals.SetInt(c.Name, c.Int); break;
                case Kind.Float: globals.SetFloat(c.Name, c.Float); break;
                case Kind.Vector: globals.SetVector(c.Name, c.Vector); break;
                default: globals.SetVectorArray(c.Name, data.Slice(c.Start, c.Length)); break;
            }
        }
    }

    public override string ToString() => $"{Name} ({commands.Count} commands)";
}
