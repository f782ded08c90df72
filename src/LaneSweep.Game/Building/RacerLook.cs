using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Building;

/// <summary>Tints a racer's body, hands and name tag with its lane colour once it has one.</summary>
[VisualOnly]
public sealed class RacerLook : Behaviour
{
    public Material? BodyMaterial;
    public Material? AccentMaterial;
    public UiText? NameText;

    private Player? racer;
    private Color shown;

    protected override void OnCreate()
    {
        // Every racer shows its own colour: the materials built with the model are this racer's alone,
        // but a copy of a racer must not paint its original.
        BodyMaterial = BodyMaterial?.Clone();
        AccentMaterial = AccentMaterial?.Clone();
        if (BodyMaterial is not null || AccentMaterial is not null)
            Repaint();
        racer = Owner.Get<Player>();
        shown = Palette.Unassigned;
    }

    private void Repaint()
    {
        // Put the racer's own materials on the model parts that use the shared originals.
        var renderers = new List<Renderer>();
        Owner.GetAllInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.Material?.Name == "RacerBody" && BodyMaterial is not null)
                r.Material = BodyMaterial;
            else if (r.Material?.Name == "RacerAccent" && AccentMaterial is not null)
                r.Material = AccentMaterial;
        }
    }

    protected override void OnFrame()
    {
        if (racer is null || racer.selectedColorName.Length == 0 || racer.selectedColor == shown)
            return;
        shown = racer.selectedColor;
        if (BodyMaterial is not null)
            BodyMaterial.Color = shown;
        if (AccentMaterial is not null)
            AccentMaterial.Color = Palette.Dark(shown, 0.3f);
        if (NameText is not null)
            NameText.Color = Palette.Light(shown, 0.45f);
    }
}
