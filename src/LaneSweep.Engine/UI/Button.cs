using LaneSweep.Engine.Audio;

namespace LaneSweep.Engine.UI;

/// <summary>
/// A control that raises <see cref="Click"/> when a press that began on it is released over it.
/// Its look is an image (its colour, darkened while held); put a <see cref="UiText"/> on a child
/// for its caption.
/// </summary>
public sealed class Button : UiImage
{
    public Button() => Shape = ImageShape.RoundedRectangle;

    public event Action? Click;

    /// <summary>A button that is not interactable takes presses but never clicks.</summary>
    public bool IsInteractive { get; set; } = true;

    /// <summary>The sound a click asks for; null keeps the button quiet.</summary>
    public SoundId? ClickSound { get; set; } = SoundId.ButtonPress;

    /// <summary>True while a press that began on the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button from code (the autopilot, tests), as a player would.</summary>
    public bool PerformClick()
    {
        if (!IsInteractive || !IsOnAndActive)
            return false;
        if (ClickSound is { } sound)
            World?.Audio.Play(sound);
        Click?.Invoke();
        return true;
    }

    internal override void OnAndActiveChanged()
    {
        if (!IsOnAndActive)
            IsPressed = false;
    }
}
