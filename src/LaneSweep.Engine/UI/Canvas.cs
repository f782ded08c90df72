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
