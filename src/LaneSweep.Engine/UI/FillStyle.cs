namespace LaneSweep.Engine.UI;

public enum FillStyle
{
    /// <summary>A ring or disc filled clockwise from the top.</summary>
    Radial,
    /// <summary>A bar filled from the left.</summary>
    Horizontal,
    /// <summary>A bar filled from the bottom.</summary>
    Vertical,
}
