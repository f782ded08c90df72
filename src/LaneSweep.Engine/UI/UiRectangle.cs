using System.Numerics;

namespace LaneSweep.Engine.UI;

/// <summary>An axis-aligned rectangle, origin top-left, y down (canvas units or pixels).</summary>
public readonly record struct UiRectangle(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inside or on the edge; a rectangle of negative size contains nothing.</summary>
    public bool Contains(Vector2 p) => Width >= 0f && Height >= 0f && p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiRectangle Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}
