using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Audio;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tweening;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// A recycler's door: counts the units its lane's racer hands over, shows the count on a label
/// and a fill image, grows the bridge, plays the machine and, once it has what it needs, opens
/// the gate, makes the next area's blockers passable and turns the human's arrow to the gate.
/// The scene object also carries the "Recycler" deposit zone; its third child is where thrown
/// items land.
/// </summary>
public sealed class Door : Behaviour
{
    public const string GateClip = "GateDoors";
    public const string CloseClip = "CloseDoor";
    public const string MachineClip = "Recyclers";

    public string colorName = "";
    public int recyclerNeeded;
    public int currentRecycler;
    public bool isOpen;
    public float percentage;
    public ClipPlayer? doorAnimation;
    public ClipPlayer? closeDoorAnimation;
    public ClipPlayer? machineAnimation;
    public Collider[] colliderBlockArea = Array.Empty<Collider>();
    public UiText? recycleCapacity;
    public FillImage? recycleFilled;
    public SceneObject? arrow;
    public SceneObject? bridgeScale;
    public bool firstTimeRunAfterDoorOpen;
    public Action? OnDoorOpen;
    public bool onlyCloseOnce;

    protected override void OnStart()
    {
        if (recycleCapacity is not null)
            recycleCapacity.Text = CounterText.Format(currentRecycler, recyclerNeeded);
        if (recycleFilled is not null)
            FillEase.For(recycleFilled);
        // What every deposit uses, made before the race: the counter's texts, the bridge's tween
        // and the hold's check.
        CounterText.Prepare(recyclerNeeded);
        if (bridgeScale is not null)
            bridgeTween ??= LiveWorld.Tweens.ReadyScale(bridgeScale.Node);
        _ = CompleteCheck;
    }

    /// <summary>Opens the door once its count is complete.</summary>
    public void CheckDoor()
    {
        if (currentRecycler < recyclerNeeded)
            return;
        if (isOpen)
            return;
        if (arrow is not null)
        {
            var mission = arrow.Get<ArrowMission>();
            if (mission is not null && mission.human is not null)
                mission.ShowOpenedGate();
        }
        isOpen = true;
        if (GameManager.Instance?.player?.Get<Player>()?.selectedColorName == colorName)
            LiveWorld.Audio.Play(SoundId.DoorOpen);
        doorAnimation?.Play(GateClip);
        for (var i = 0; i < colliderBlockArea.Length; i++)
            colliderBlockArea[i].IsTrigger = true;
    }

    // The door's side of the deposit, the same for every tool. A tool's own deposit step calls
    // these in this order: MeetTool, Takes, Receive, then (on a thrown item) TakeThrownItem.

    /// <summary>
    /// A tool of lane <paramref name="toolColorName"/> takes its turn in the zone: while nothing
    /// is counted yet, the lane's tool that carries the arrow hands it to the door, even when empty.
    /// </summary>
    public void MeetTool(string toolColorName, SceneObject? toolArrow)
    {
        if (currentRecycler == 0 && toolArrow is not null && colorName == toolColorName)
            arrow = toolArrow;
    }

    /// <summary>Whether a tool of lane <paramref name="toolColorName"/> may hand over a unit now.</summary>
    public bool Takes(string toolColorName, bool toolEmpty)
        => currentRecycler < recyclerNeeded && colorName == toolColorName && !toolEmpty && !isOpen;

    // Set on every unit received.
    private FillEase.Kept gaugeEase;

    /// <summary>Counts one handed-over unit: the label and the fill follow, and the door opens once complete.</summary>
    public void Receive()
    {
        currentRecycler += 1;
        if (recycleCapacity is not null)
            recycleCapacity.Text = CounterText.Format(currentRecycler, recyclerNeeded);
        if (recycleFilled is not null)
            FillEase.To(ref gaugeEase, recycleFilled, (float)currentRecycler / recyclerNeeded, 0.5f);
        CheckDoor();
    }

    /// <summary>A tool threw an item into the machine: the machine plays and the bridge grows to the count.</summary>
    public void TakeThrownItem()
    {
        PlayMachine();
        BridgeToScale();
    }

    /// <summary>Whether the door has just opened for lane <paramref name="toolColorName"/> and its rival has not moved on yet.</summary>
    public bool OpenedAwaitingRival(string toolColorName)
        => !firstTimeRunAfterDoorOpen && currentRecycler == recyclerNeeded && colorName == toolColorName && isOpen;

    public void PlayMachine()
    {
        machineAnimation?.Play(MachineClip, restart: true);
    }

    public void BridgeToScale()
    {
        if (bridgeScale is null)
            return;
        bridgeTween = LiveWorld.Tweens.Scale(bridgeScale.Node, new Vector3(1f, 1f, (float)currentRecycler / recyclerNeeded), 0.5f, bridgeTween);
    }

    // The bridge grows on every thrown item: one tween, started again each time.
    private ScaleTween? bridgeTween;

    /// <summary>Plays the closing clip and makes the blockers passable; for events bound to the door.</summary>
    public void CloseDoor()
    {
        doorAnimation?.Play(CloseClip);
        for (var i = 0; i < colliderBlockArea.Length; i++)
            colliderBlockArea[i].IsTrigger = true;
    }

    private Func<bool>? completeCheck;

    /// <summary>"Does the door need no more", made once, for the empty-bag hold that polls it every frame.</summary>
    internal Func<bool> CompleteCheck => completeCheck ??= () => recyclerNeeded == currentRecycler;

    /// <summary>Where items thrown into the recycler land: the door's third child.</summary>
    public SceneNode LandingPoint => Node.GetChild(2);
}
