using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// A view into the world from its scene node, looking along the node's forward (+Z) with +Y up.
/// The host draws every switched-on camera in order of <see cref="DrawOrder"/> (lowest first).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearPlane { get; set; } = 0.3f;
    public float FarPlane { get; set; } = 1000f;

    /// <summary>What the screen is cleared to before this camera draws.</summary>
    public Color ClearColor { get; set; } = new(0.45f, 0.7f, 0.95f);

    /// <summary>When false the camera draws over what earlier cameras drew, without clearing.</summary>
    public bool ClearsScreen { get; set; } = true;

    /// <summary>Order among cameras; the lowest draws first and is the main camera.</summary>
    public int DrawOrder { get; set; }

    /// <summary>Where the camera is drawn from this frame, after any shake the host adds.</summary>
    public Vector3 Position => Node.Position;

    public Vector3 Forward => Node.Forward;
    public Vector3 Up => Node.Up;

    /// <summary>
    /// The screen point (pixels, origin top-left, y down) of a world point, and whether it lies in
    /// front of the camera. Used for world-space labels and by the host.
    /// </summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var rel = world - Position;
        var forward = Forward;
        var right = Node.Right;
        var up = Up;
        var z = Vector3.Dot(rel, forward);
        var x = Vector3.Dot(rel, right);
        var y = Vector3.Dot(rel, up);
        if (z <= 1e-5f)
        {
            screen = default;
            return false;
        }
        var tanHalf = FloatMath.Tan(Angles.ToRadians(FieldOfView * 0.5f));
        var aspect = screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;
        var ndcX = x / (z * tanHalf * aspect);
        var ndcY = y / (z * tanHalf);
        screen = new Vector2((ndcX * 0.5f + 0.5f) * screenSize.X, (0.5f - ndcY * 0.5f) * screenSize.Y);
        return true;
    }

    internal override void Attach(World world) => world.Rendering.Add(this);

    internal override void Detach(World world) => world.Rendering.Remove(this);
}
