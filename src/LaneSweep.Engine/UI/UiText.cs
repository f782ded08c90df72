namespace LaneSweep.Engine.UI;

/// <summary>A text label drawn in its rectangle.</summary>
public sealed class UiText : UiElement
{
    public UiText() => BlocksPointer = false;

    public string Text { get; set; } = "";

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }

    /// <summary>A dark edge around the letters, so a name tag reads over any background.</summary>
    public bool Outline { get; set; }

    /// <summary>
    /// Letters drawn smaller than <see cref="FontSize"/> when the text would be wider than its
    /// rectangle, so it never runs into what lies beside it (a title a level's file may make long).
    /// </summary>
    public bool ShrinkToFit { get; set; }

    public override string ToString() => $"{base.ToString()} \"{Text}\"";
}
