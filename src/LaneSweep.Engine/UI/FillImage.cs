namespace LaneSweep.Engine.UI;

/// <summary>
/// A gauge: the part <see cref="FillAmount"/> (0 to 1) of its shape is drawn in the colour, the
/// rest in <see cref="BackgroundColor"/>. Radial gauges are rings of <see cref="RingThickness"/>
/// (a fraction of the radius; 1 is a full disc).
/// </summary>
public sealed class FillImage : UiImage
{
    private float fillAmount = 1f;

    public FillImage() => BlocksPointer = false;

    /// <summary>0 to 1; other values are kept within that range.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillStyle Style { get; set; } = FillStyle.Radial;

    /// <summary>Radial fills run clockwise unless this is false.</summary>
    public bool Clockwise { get; set; } = true;

    public float RingThickness { get; set; } = 0.25f;

    public Rendering.Color BackgroundColor { get; set; } = Rendering.Color.Clear;
}
