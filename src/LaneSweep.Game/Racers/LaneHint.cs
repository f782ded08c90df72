using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Racers;

/// <summary>Tells the player which lane is theirs once play begins: a chip in the lane colour with its name.</summary>
[VisualOnly]
public sealed class LaneHint : Behaviour
{
    public UiImage? Chip;
    public UiText? Label;

    private string shown = "";

    protected override void OnFrame()
    {
        var human = GameManager.Instance?.player?.Get<Player>();
        if (human is null || human.selectedColorName == shown)
            return;
        shown = human.selectedColorName;
        if (Label is not null)
            Label.Text = shown.Length == 0 ? "" : "YOUR LANE: " + shown.ToUpperInvariant();
        if (Chip is not null)
            Chip.Color = human.selectedColor;
    }
}
