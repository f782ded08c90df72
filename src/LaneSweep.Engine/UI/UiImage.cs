namespace LaneSweep.Engine.UI;

/// <summary>A coloured shape (or a named picture the host knows) filling its rectangle.</summary>
public class UiImage : UiElement
{
    /// <summary>A picture the host looks up by name; null draws the plain shape in the colour.</summary>
    public string? ImageName { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;
}
