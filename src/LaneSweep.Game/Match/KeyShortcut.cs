using LaneSweep.Engine.Input;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;

namespace LaneSweep.Game.Match;

/// <summary>Presses a button from the keyboard while the button is showing and no text is being typed.</summary>
public sealed class KeyShortcut : Behaviour
{
    public Button? Target;
    public Key Key = Key.Enter;
    public Key OtherKey = Key.None;

    /// <summary>Gives this text field the focus instead of pressing a button.</summary>
    public TextInputField? FocusField;

    protected override void OnFrame()
    {
        var world = LiveWorld;
        if (world.Ui.Focused is not null)
            return;
        var input = world.Input;
        if (!input.WasKeyPressed(Key) && (OtherKey == Key.None || !input.WasKeyPressed(OtherKey)))
            return;
        if (FocusField is not null)
        {
            if (FocusField.IsOnAndActive)
                FocusField.Focus();
            return;
        }
        if (Target is not null && Target.IsOnAndActive)
            Target.PerformClick();
    }
}
