using LaneSweep.Audio;
using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Rendering;
using Raylib_cs;

namespace LaneSweep.Hosting;

/// <summary>The window with what hangs off it: the renderer, the input adapter, the speakers and the desktop's haptics.</summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GameWindow window;
    private readonly Renderer renderer;
    private readonly InputAdapter input;
    private readonly CameraShakeHapticsDevice shake = new();
    private readonly AudioOutput? audio;

    private DesktopHost(GameWindow window)
    {
        this.window = window;
        renderer = new Renderer();
        if (GameWindow.IsSoftwareRenderer(GameWindow.RendererName()))
            renderer.SubmitEveryTriangles = Renderer.SoftwareSubmitTriangles;
        input = new InputAdapter();
        audio = AudioOutput.TryOpen(line => Console.Error.WriteLine($"lanesweep: {line}"));
    }

    /// <summary>Opens the window; throws <see cref="HostError"/> when there is none to open.</summary>
    public static DesktopHost Open(int width = GameWindow.DefaultWidth, int height = GameWindow.DefaultHeight, bool resizable = true, bool probe = false)
    {
        var window = GameWindow.Open(width, height, resizable, probe);
        try
        {
            return new DesktopHost(window);
        }
        catch (InvalidOperationException e)
        {
            window.Dispose();
            throw new HostError($"The graphics driver could not prepare the game's drawing ({e.Message}); check the graphics drivers, or play without a window: {Options.HeadlessExample}.");
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    public GameWindow Window => window;
    public Renderer Renderer => renderer;
    public bool CloseRequested => window.CloseRequested;

    /// <summary>The desktop's haptics: a pulse shakes the view a little.</summary>
    public CameraShakeHapticsDevice Haptics => shake;

    /// <summary>Hands the world this desktop's haptics device (before the game starts, so it plays on it).</summary>
    public void Attach(World world)
    {
        world.Haptics = shake;
        audio?.Tune(world.Audio);
        // This world is drawn: poses, particles and visual-only behaviours run.
        world.Drawing = true;
    }

    /// <summary>Whether sounds are heard (false where there is no audio device).</summary>
    public bool HasAudio => audio is not null;

    /// <summary>One real-time frame: input into the world, a step of the world, then the picture.</summary>
    public void Frame(World world)
    {
        window.ApplyFrameRate(world.Application.TargetFrameRate);
        window.HandleFullScreenKey();
        input.Fill(world, window.Width, window.Height);
        var dt = GameWindow.FrameSeconds();
        world.Step(dt);
        audio?.Update(world);
        shake.Advance(dt);
        Draw(world, null);
    }

    /// <summary>Draws the world's current state; with a path, saves the picture as PNG before presenting it.</summary>
    public void Draw(World world, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        renderer.CameraOffset = ReferenceEquals(world.Haptics, shake) ? shake.Offset : System.Numerics.Vector3.Zero;
        renderer.Draw(world, window.Width, window.Height);
        if (screenshotPath is not null)
            GameWindow.SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        audio?.Dispose();
        input.Dispose();
        renderer.Dispose();
        window.Dispose();
    }
}
