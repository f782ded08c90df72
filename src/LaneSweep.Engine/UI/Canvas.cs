using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.UI;

/// <summary>
/// The root of a UI hierarchy. A screen-space canvas lays its children out in canvas units: the
/// reference resolution scaled to the screen by a factor that blends the width and height ratios
/// (<see cref="ScaleBalance"/>: 0 follows the width, 1 the height). A canvas point times
/// <see cref="GetScaleFactor"/> is a screen pixel; both have the origin top-left, y down.
/// A world-space canvas is a board <see cref="ReferenceResolution"/> canvas units big, centred on
/// its node (or on <see cref="FollowTarget"/> plus <see cref="FollowOffset"/>), with
/// <see cref="WorldUnitsPerCanvasUnit"/> world units per canvas unit, turned to face the camera
/// when <see cref="FaceCamera"/> is set.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public float ScaleBalance { get; set; } = 0.5f;

    /// <summary>
    /// Never scale up so far that the reference area no longer fits on screen: a layout made for
    /// a tall screen keeps all its parts apart in a wide window (smaller, not overlapping).
    /// </summary>
    public bool FitReference { get; set; }

    /// <summary>Screen-space canvases draw in this order (lowest first); the highest gets presses first.</summary>
    public int DrawOrder { get; set; }

    /// <summary>World space: the node to hover over, or null to sit at the canvas's own node.</summary>
    public SceneNode? FollowTarget { get; set; }

    /// <summary>World space: offset from the followed node, in world units.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>World space: turn to face the camera every frame.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>World space: size of one canvas unit in the world.</summary>
    public float WorldUnitsPerCanvasUnit { get; set; } = 0.01f;

    /// <summary>
    /// World space: bounds on the board's height on screen, as fractions of the screen's height
    /// (0 for no bound), so a board close to the camera does not grow huge nor a far one vanish.
    /// </summary>
    public float MinScreenHeight { get; set; }

    /// <inheritdoc cref="MinScreenHeight"/>
    public float MaxScreenHeight { get; set; }

    /// <summary>World space: screen pixels the board is moved by after projection (label layout sets it).</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>World space: not drawn while set (label layout hides a board it has no room for).</summary>
    public bool Hidden { get; set; }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        if (Mode == CanvasMode.WorldSpace)
            return 1f;
        var rw = FloatMath.Max(1f, ReferenceResolution.X);
        var rh = FloatMath.Max(1f, ReferenceResolution.Y);
        var sw = FloatMath.Max(1f, screenSize.X);
        var sh = FloatMath.Max(1f, screenSize.Y);
        var m = Math.Clamp(ScaleBalance, 0f, 1f);
        // Blend in log space so that doubling the width and halving the height cancel out.
        var logScale = FloatMath.Log2(sw / rw) * (1f - m) + FloatMath.Log2(sh / rh) * m;
        var scale = FloatMath.Pow(2f, logScale);
        return FitReference ? FloatMath.Min(scale, FloatMath.Min(sw / rw, sh / rh)) : scale;
    }

    /// <summary>The canvas's own rectangle in canvas units (origin top-left).</summary>
    public UiRectangle GetCanvasArea(Vector2 screenSize)
    {
        if (Mode == CanvasMode.WorldSpace)
            return new UiRectangle(0f, 0f, ReferenceResolution.X, ReferenceResolution.Y);
        var s = GetScaleFactor(screenSize);
        return new UiRectangle(0f, 0f, screenSize.X / s, screenSize.Y / s);
    }

    /// <summary>A screen pixel as a canvas point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, Vector2 screenSize) => screen / GetScaleFactor(screenSize);

    /// <summary>A canvas point as a screen pixel.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas, Vector2 screenSize) => canvas * GetScaleFactor(screenSize);

    /// <summary>
    /// World space: where the board's centre is and how it is turned (its +Z facing away from the
    /// viewer, so its front faces <paramref name="camera"/>).
    /// </summary>
    public void GetWorldPlacement(Camera? camera, out Vector3 centre, out Quaternion rotation)
    {
        centre = FollowTarget is { } target ? target.Position + FollowOffset : Node.Position + FollowOffset;
        if (FaceCamera && camera is not null)
            rotation = camera.Node.Rotation; // a board parallel to the screen reads straight on
        else
            rotation = Node.Rotation;
    }

    /// <summary>
    /// World space: where the board lands on a screen of <paramref name="screenSize"/> seen through
    /// <paramref name="camera"/>: the screen pixel of canvas point (0, 0) and the pixels per canvas
    /// unit sideways and downwards, with the size bounds and the screen offset applied. False when
    /// the board is behind the camera or seen edge on.
    /// </summary>
    public bool TryGetScreenPlacement(Camera camera, Vector2 screenSize, out Vector2 origin, out Vector2 scale)
    {
        origin = default;
        scale = default;
        GetWorldPlacement(camera, out var centre, out var rotation);
        if (Vector3.Dot(centre - camera.Position, camera.Forward) <= camera.NearPlane)
            return false;
        if (!camera.WorldToScreen(centre, screenSize, out var middle))
            return false;
        // Pixels per canvas unit near the board's centre, as the projection sees it.
        var k = WorldUnitsPerCanvasUnit;
        var right = Vector3.Transform(Vector3.UnitX, rotation) * k;
        var up = Vector3.Transform(Axes.Up, rotation) * k;
        if (!camera.WorldToScreen(centre + right * 10f, screenSize, out var r) || !camera.WorldToScreen(centre + up * 10f, screenSize, out var u))
            return false;
        var sx = Vector2.Distance(r, middle) / 10f;
        var sy = Vector2.Distance(u, middle) / 10f;
        if (sx < 1e-4f || sy < 1e-4f)
            return false;
        var size = ReferenceResolution;
        var height = size.Y * sy;
        var low = MinScreenHeight * screenSize.Y;
        var high = MaxScreenHeight * screenSize.Y;
        var factor = 1f;
        if (high > 0f && height > high)
            factor = high / height;
        else if (low > 0f && height < low)
            factor = low / height;
        sx *= factor;
        sy *= factor;
        scale = new Vector2(sx, sy);
        origin = middle + ScreenOffset - new Vector2(size.X * sx, size.Y * sy) * 0.5f;
        return true;
    }

    /// <summary>World space: the board's rectangle on screen, in pixels; false where <see cref="TryGetScreenPlacement"/> is.</summary>
    public bool TryGetScreenRect(Camera camera, Vector2 screenSize, out UiRectangle rect)
    {
        if (!TryGetScreenPlacement(camera, screenSize, out var origin, out var scale))
        {
            rect = default;
            return false;
        }
        rect = new UiRectangle(origin.X, origin.Y, ReferenceResolution.X * scale.X, ReferenceResolution.Y * scale.Y);
        return true;
    }

    /// <summary>World space: a canvas point as a world point.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint, Camera? camera)
    {
        GetWorldPlacement(camera, out var centre, out var rotation);
        var k = WorldUnitsPerCanvasUnit;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Axes.Up, rotation);
        var dx = (canvasPoint.X - ReferenceResolution.X * 0.5f) * k;
        var dy = (canvasPoint.Y - ReferenceResolution.Y * 0.5f) * k;
        return centre + right * dx - up * dy;
    }

    internal override void Attach(World world) => world.Ui.Add(this);

    internal override void Detach(World world) => world.Ui.Remove(this);
}
