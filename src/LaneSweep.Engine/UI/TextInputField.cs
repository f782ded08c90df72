namespace LaneSweep.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the focus; typed characters go in at the
/// caret, Backspace and Delete remove, Left, Right, Home and End move the caret, Enter ends the
/// edit. <see cref="ValueChanged"/> passes the new text every time the text changes — by typing
/// or by setting <see cref="Text"/> from code — and never when it is set to the text it already
/// has. A handler may set the text again; that raises the event once more, inside the first.
/// </summary>
public sealed class TextInputField : UiImage
{
    private string text = "";
    private int caret;
    private int maxLength;

    public TextInputField() => Shape = ImageShape.RoundedRectangle;

    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter ends the edit.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised with the text whenever the field loses the focus.</summary>
    public event Action<string>? FocusLost;

    public string Text
    {
        get => text;
        set => Change(value ?? "", caretAfter: -1);
    }

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the text may hold; 0 for no limit. Longer text set from code is cut.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = Math.Max(0, value);
            if (maxLength > 0 && text.Length > maxLength)
                Text = text[..maxLength];
        }
    }

    public bool IsInteractive { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>Characters before the caret, 0 to the text's length.</summary>
    public int CaretIndex
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public Rendering.Color TextColor { get; set; } = Rendering.Color.Black;
    public Rendering.Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public bool ShowsPlaceholder => text.Length == 0;

    /// <summary>Takes the focus (the caret goes to the end); the world's UI gives typed text to the focused field.</summary>
    public void Focus()
    {
        if (!IsInteractive || !IsOnAndActive)
            return;
        if (World is { } w)
            w.Ui.SetFocus(this);
        else
            SetFocused(true);
    }

    /// <summary>Gives up the focus.</summary>
    public void Blur()
    {
        if (World is { } w && w.Ui.Focused == this)
            w.Ui.SetFocus(null);
        else
            SetFocused(false);
    }

    internal void SetFocused(bool value)
    {
        if (IsFocused == value)
            return;
        IsFocused = value;
        if (value)
            caret = text.Length;
        else
            FocusLost?.Invoke(text);
    }

    /// <summary>Types characters at the caret: '\b' removes before it, '\r' or '\n' ends the edit; one event per change.</summary>
    public void Type(string characters)
    {
        foreach (var ch in characters)
        {
            if (!IsFocused)
                return;
            switch (ch)
            {
                case '\b':
                    Backspace();
                    break;
                case '\r':
                case '\n':
                    Submit();
                    break;
                default:
                    if (char.IsControl(ch) || maxLength > 0 && text.Length >= maxLength)
                        break;
                    Change(text.Insert(caret, ch.ToString()), caret + 1);
                    break;
            }
        }
    }

    public void Backspace()
    {
        if (caret > 0)
            Change(text.Remove(caret - 1, 1), caret - 1);
    }

    public void DeleteForward()
    {
        if (caret < text.Length)
            Change(text.Remove(caret, 1), caret);
    }

    /// <summary>Ends the edit as Enter does: raises <see cref="Submitted"/> and gives up the focus.</summary>
    public void Submit()
    {
        Submitted?.Invoke(text);
        Blur();
    }

    private void Change(string value, int caretAfter)
    {
        if (maxLength > 0 && value.Length > maxLength)
            value = value[..maxLength];
        if (string.Equals(value, text, StringComparison.Ordinal))
            return;
        var wasAtEnd = caret == text.Length;
        text = value;
        caret = caretAfter >= 0 ? Math.Min(caretAfter, text.Length) : wasAtEnd ? text.Length : Math.Min(caret, text.Length);
        ValueChanged?.Invoke(text);
    }

    internal override void OnAndActiveChanged()
    {
        if (!IsOnAndActive && IsFocused)
            Blur();
    }

    internal override void ResetAfterCopy() => IsFocused = false;
}
