using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tools;

/// <summary>
/// How a tool shows its load: the count label, the full marker, the fill ring, the swelling
/// backpack, the objective arrow and the next-area marker. Every tool owns one and binds its own
/// fields to it before each use (the fields stay the tool's, so the scene can change them at any
/// time); the tool decides when each step happens, the display only knows how.
/// </summary>
public sealed class LoadDisplay
{
    private Mechanics? tool;
    private UiText? label;
    private FillImage? ring;
    private SceneNode? backpack;

    // The ring is set on every cut and every unit deposited.
    private FillEase.Kept ringEase;

    /// <summary>Points the display at the tool's current references; returns itself for chaining.</summary>
    public LoadDisplay Bind(Mechanics owner, UiText? loadLabel, FillImage? fillRing, SceneNode? backpackNode = null)
    {
        tool = owner;
        label = loadLabel;
        ring = fillRing;
        backpack = backpackNode;
        return this;
    }

    private SceneObject? FullMarker => tool!.isFullImage;
    private SceneObject? NextArea => tool!.isNextArea;
    private SceneObject? Arrow => tool!.myArrow;

    public bool HasLabel => label is not null;

    /// <summary>The label reads load "/" capacity.</summary>
    public void ShowCount(int load, int capacity)
    {
        if (label is not null)
            label.Text = CounterText.Format(load, capacity);
    }

    /// <summary>The ring eases to load / capacity over 0.1 s.</summary>
    public void EaseRing(int load, int capacity)
    {
        if (ring is not null)
            FillEase.To(ref ringEase, ring, (float)load / capacity, 0.1f);
    }

    /// <summary>Adds <paramref name="change"/> to the backpack's first shape weight.</summary>
    public void SwellBackpack(float change)
    {
        var r = BackpackRenderer;
        if (r is null || r.BlendShapeCount == 0)
            return;
        r.SetBlendShapeWeight(0, r.GetBlendShapeWeight(0) + change);
    }

    public SkinnedMeshRenderer? BackpackRenderer => backpack?.Owner.Get<SkinnedMeshRenderer>();

    /// <summary>
    /// The load has reached capacity: the label gives way to the full marker and the arrow turns
    /// to the recycler, unless the next-area marker is showing (then the racer should go on first).
    /// </summary>
    public void ShowFull()
    {
        var nextAreaShowing = (NextArea is not null && NextArea.ActiveSelf) || Arrow?.Get<ArrowMission>() is { gatePending: true };
        if (label is not null)
        {
            label.Owner.SetActive(false);
            if (!nextAreaShowing)
                FullMarker?.SetActive(true);
        }
        var arrowObject = Arrow;
        if (arrowObject is not null)
        {
            arrowObject.SetActive(true);
            var arrow = arrowObject.Get<ArrowMission>();
            if (arrow is not null)
            {
                if (!nextAreaShowing)
                    arrow.currentDirection = arrow.recycleDirections[arrow.indexRecycler];
                arrow.checkRecycle = true;
            }
        }
    }

    /// <summary>A full load has started to go: the label is back, the full marker and the arrow go.</summary>
    public void ShowNoLongerFull()
    {
        if (label is not null)
        {
            label.Owner.SetActive(true);
            FullMarker?.SetActive(false);
        }
        HideArrow(onlyIfShowing: false);
    }

    /// <summary>The load was knocked out: the label reads the empty load again and a showing arrow goes.</summary>
    public void ShowKnockedOut(int load, int capacity)
    {
        if (label is null)
            return;
        label.Owner.SetActive(true);
        FullMarker?.SetActive(false);
        label.Text = CounterText.Format(load, capacity);
        HideArrow(onlyIfShowing: true);
    }

    private void HideArrow(bool onlyIfShowing)
    {
        var arrowObject = Arrow;
        if (arrowObject is null)
            return;
        var arrow = arrowObject.Get<ArrowMission>();
        if (arrow is not null)
            arrow.PutAway(onlyIfShowing);
        else if (!onlyIfShowing || arrowObject.ActiveSelf)
            arrowObject.SetActive(false);
    }

    /// <summary>
    /// The human went through a gate: the arrow's targets move on to the next area (if its gate
    /// was pending or the arrow showing) and the arrow and the next-area marker go; a full load
    /// brings the full marker back and aims at the new recycler.
    /// </summary>
    public void PassGate(int load, int capacity, bool human)
    {
        var arrow = ArrowMission.instance;
        var arrowObject = arrow?.Owner;
        if (arrowObject is null || Arrow is null || !human || !arrow!.PassGate())
            return;
        NextArea?.SetActive(false);
        if (load >= capacity && label is not null)
        {
            label.Owner.SetActive(false);
            FullMarker?.SetActive(true);
            Arrow.SetActive(true);
            arrow.currentDirection = arrow.recycleDirections[arrow.indexRecycler];
            arrow.checkRecycle = true;
        }
    }

    /// <summary>The lane's colour on the ring and the arrow; the arrow takes the racer's targets and this tool.</summary>
    public void Paint(Color color, Player racer)
    {
        if (ring is not null)
            ring.Color = color;
        var arrowObject = Arrow;
        if (arrowObject is null)
            return;
        var arrow = arrowObject.Get<ArrowMission>();
        if (arrow is null)
            return;
        var first = arrow.ArrowRenderer?.Material;
        if (first is not null)
            first.Color = color;
        arrow.gateDirections = racer.doorGate;
        arrow.recycleDirections = racer.recycleDirections;
        arrow.mechanics = tool;
    }
}
