using System.Numerics;
using System.Text;

namespace LaneSweep.Engine.Input;

/// <summary>One finger on the screen, in pixels (origin top-left, y down).</summary>
public readonly record struct Touch(int Id, Vector2 Position);
