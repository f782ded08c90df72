/*
 * Runs UI elements in a test world without a real screen or device: the input helpers write to the
 * input snapshot and then step the world by one TestWorld.Frame. The constructor creates the
 * world, scene and canvas and steps once, after which Add hangs elements under the canvas. The
 * helpers leave pointer and key state in the snapshot, so a press lasts until a later call ends
 * it.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;
using LaneSweep.Engine.UI;

namespace LaneSweep.Engine.Tests.UI;

/// <summary>A world with one screen-space canvas whose reference resolution matches the screen (1 pixel = 1 unit).</summary>
internal sealed class UiFixture
{
    public readonly World World;
    public readonly Scene Scene;
    public readonly Canvas Canvas;

    public UiFixture(float width = 1080f, float height = 1920f)
    {
        World = TestWorld.Create(out Scene);
        // Must equal the canvas reference resolution below, because tests pass canvas coordinates
        // straight to Tap.
        World.Input.Snapshot.ScreenSize = new Vector2(width, height);
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(width, height);
        Scene.Add(canvasObject);
        World.Step(TestWorld.Frame);
    }

    /// <summary>Adds an element of type T on a new child of <paramref name="parent"/> (the canvas by default) at a rectangle.</summary>
    public T Add<T>(string name, UiRectangle rect, SceneObject? parent = null) where T : UiElement, new()
    {
        var obj = new SceneObject(name, parent ?? Canvas.Owner);
        obj.AddComponent<UiRect>().Anchor(Vector2.Zero, rect.Size, rect.Position, Vector2.Zero);
        return obj.AddComponent<T>();
    }

    public void Frame() => World.Step(TestWorld.Frame);

    public void PointerDown(Vector2 at)
    {
        World.Input.Snapshot.PointerPosition = at;
        World.Input.Snapshot.PointerDown = true;
        Frame();
    }

    public void PointerUp()
    {
        World.Input.Snapshot.PointerDown = false;
        Frame();
    }

    /// <summary>
    /// Press and release take a frame each, so an element sees both.
    /// </summary>
    public void Tap(Vector2 at)
    {
        PointerDown(at);
        PointerUp();
    }

    public void Type(string text)
    {
        // The whole string goes into a single frame, however long it is.
        World.Input.Snapshot.TypedText.Append(text);
        Frame();
    }

    public void Keys(params LaneSweep.Engine.Input.Key[] keys)
    {
        // Keys from the previous call are released first, so a call without arguments is a frame
        // with nothing held.
        World.Input.Snapshot.KeysDown.Clear();
        foreach (var k in keys)
            World.Input.Snapshot.KeysDown.Add(k);
        Frame();
    }
}
