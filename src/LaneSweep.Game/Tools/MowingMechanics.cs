using System.Numerics;
using LaneSweep.Engine.Audio;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Timing;
using LaneSweep.Engine.Tweening;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Tools;

/// <summary>
/// The mower pushed in front of the racer, with a cart behind. Its blade (<see cref="CollectGrass"/>)
/// cuts the grass it touches; every cut is one unit of load, every 30 units a hay bale jumps onto
/// the cart, and a full mower cuts nothing until it has emptied at its lane's recycler, one unit
/// per physics step, throwing a hay into the machine every <see cref="grassToRecycler"/> units.
/// The label, markers and ring are drawn by its <see cref="LoadDisplay"/>; the thrown hay comes
/// from its <see cref="ThrownItemPool"/>.
/// </summary>
public class MowingMechanics : Mechanics
{
    /// <summary>Cuts per hay bale on the cart.</summary>
    public const int CutsPerBale = 30;

    /// <summary>How long the mowing effect stays on after a cut.</summary>
    public const float FxSeconds = 0.5f;

    public Color selectedColor;
    public string selectedColorName = "";
    public int vacuumSizeMax = LevelKeys.MowerCapacity.Value;
    public int currentVacuum;
    public bool isFull;
    public bool isEmpty;
    public SceneNode? vacuumPoint;
    public int grassToRecycler = LevelKeys.HayBatch.Value;
    public float duration;
    public SceneObject? grassObject;
    public SceneObject? fxMowing;
    public UiText? vacuumCapacity;
    public FillImage? radialFill;
    public SceneNode? Mower;
    public SceneNode? MowerCart;
    public SceneObject? objectToRepresentStackRef;
    public SceneNode? pointToStack;
    public SceneNode? localStackPoint;
    public SceneNode? pointToInstanceateStack;
    private readonly List<SceneNode> stackedContent = new();
    public int indexToAddStack;
    public Color colorGrassCollect = Color.White;

    // Counted per racer for the match report.
    internal int cuts;
    internal int unitsDeposited;

    private readonly LoadDisplay display = new();
    private readonly ThrownItemPool thrown = new();

    // Bales taken off the cart wait here, hidden, for the next time the stack grows.
    private readonly List<SceneObject> spareBales = new();
    private readonly List<double> spareFreeAt = new();
    private readonly List<double> stackedAt = new();

    // Each bale's jump and turn onto the cart, made with the bale and started again whenever it is
    // stacked (it is only taken again once both have ended).
    private readonly Dictionary<SceneNode, (JumpTween Jump, RotateTween Turn)> baleTweens = new();

    private const float BaleJumpSeconds = 0.5f;

    // The mowing effect goes out this long after the latest cut; one watcher serves every cut.
    private double fxOffAt = double.NegativeInfinity;
    private bool fxWatching;
    private Sequence? fxWatcher;

    /// <summary>The bales on the cart, the first stacked first.</summary>
    public IReadOnlyList<SceneNode> StackedContent => stackedContent;

    private LoadDisplay Display => display.Bind(this, vacuumCapacity, radialFill);

    protected override void OnStart()
    {
        Display.ShowCount(currentVacuum, vacuumSizeMax);
        fxMowing?.SetActive(false);
        // The stack's lists get room for a full cart, and every hay a field can hand this mower
        // is made ready, so neither stacking nor a deposit makes anything in play.
        var mostBales = vacuumSizeMax / CutsPerBale + 1;
        stackedContent.Capacity = Math.Max(stackedContent.Capacity, mostBales);
        stackedAt.Capacity = Math.Max(stackedAt.Capacity, mostBales);
        spareBales.Capacity = Math.Max(spareBales.Capacity, mostBales);
        spareFreeAt.Capacity = Math.Max(spareFreeAt.Capacity, mostBales);
        baleTweens.EnsureCapacity(2 * mostBales);
        if (vacuumPoint is null)
            return;
        var stock = ThrownItemPool.StockPerModel(grassToRecycler);
        var fields = new List<GrassGenerator>();
        LevelSections<GrassGenerator>.FindAll(this, fields, includeInactive: true);
        foreach (var field in fields)
        {
            var hay = field.grassToRecycler;
            if (hay is not null && thrown.MadeOf(hay) == 0)
                thrown.Prepare(LiveWorld, hay, vacuumPoint.Position, stock);
        }
    }

    public override void AddVacuum()
    {
        var display = Display;
        currentVacuum += 1;
        display.ShowCount(currentVacuum, vacuumSizeMax);
        display.EaseRing(currentVacuum, vacuumSizeMax);
        isEmpty = false;
        // Asked once: a cut comes many times a second, and the answer cannot change within one.
        var human = IsHuman;
        if (human)
            LiveWorld.Audio.Play(SoundId.GrassCut);
        if (currentVacuum < vacuumSizeMax)
        {
            StackObjects();
            if (human)
                HapticManager.TimedHaptic(LiveWorld);
            return;
        }
        if (human && !isFull)
            LiveWorld.Audio.Play(SoundId.BagFull);
        display.ShowFull();
        isFull = true;
        currentVacuum = vacuumSizeMax;
        fxMowing?.SetActive(false);
    }

    public override void RemoveVacuum()
    {
        fxMowing?.SetActive(false);
        var display = Display;
        if (currentVacuum == vacuumSizeMax)
            display.ShowNoLongerFull();
        currentVacuum -= 1;
        if (IsHuman)
            HapticManager.TimedHaptic(LiveWorld);
        display.EaseRing(currentVacuum, vacuumSizeMax);
        display.ShowCount(currentVacuum, vacuumSizeMax);
        isFull = false;
        if (currentVacuum > 0)
        {
            UnStackObjects();
        }
        else
        {
            isEmpty = true;
            currentVacuum = 0;
        }
    }

    public override void SelectColor()
    {
        selectedColor = player!.selectedColor;
        selectedColorName = player.selectedColorName;
        radialFill!.Color = selectedColor;
        Display.Paint(selectedColor, player);
        if (colorAcc is null)
            return;
        var body = Mower!.Owner.Get<MeshRenderer>()!;
        var slots = body.Materials;
        slots[0] = colorAcc;
        slots[1] = colorAcc;
        body.Materials = slots;
        var cart = MowerCart!.Owner.Get<MeshRenderer>()!;
        slots = cart.Materials;
        slots[2] = colorAcc;
        cart.Materials = slots;
    }

    /// <summary>Remembers the cut grass's colour and keeps the mowing effect on for another half second.</summary>
    public void FxMowing(Color color)
    {
        colorGrassCollect = color;
        if (fxMowing is null)
            return;
        var effect = fxMowing.Get<ParticleEffect>();
        if (effect is not null)
            effect.StartColor = color;
        fxMowing.SetActive(true);
        fxOffAt = Time.Time + FxSeconds;
        if (!fxWatching)
        {
            fxWatching = true;
            fxWatcher = StartSequence(c_FxMowing(), "c_FxMowing");
        }
        else
        {
            fxWatcher?.Wake();
        }
    }

    /// <summary>
    /// Puts the mowing effect out half a second after the latest cut. Started by the first cut
    /// and kept for the mower's life, so the many cuts of a match start no new sequences. With
    /// nothing to put out it sleeps; only a cut (<see cref="FxMowing"/>) lights the effect and
    /// sets the time again, and it wakes the watcher.
    /// </summary>
    private IEnumerator<Wait> c_FxMowing()
    {
        while (true)
        {
            if (fxMowing is null || !fxMowing.ActiveSelf || double.IsNegativeInfinity(fxOffAt))
            {
                yield return Wait.UntilWoken;
                continue;
            }
            if (Time.Time < fxOffAt - 1e-6)
            {
                yield return Wait.ForSeconds((float)(fxOffAt - Time.Time));
                continue;
            }
            fxOffAt = double.NegativeInfinity;
            fxMowing.SetActive(false);
        }
    }

    /// <summary>Tints every material of the bale's renderer with the latest grass colour.</summary>
    public void ChangeHayColor(SceneObject hayObject)
    {
        var renderer = hayObject.Get<MeshRenderer>();
        if (renderer is null)
            return;
        for (var i = 0; i < renderer.MaterialCount; i++)
            renderer.GetMaterial(i).Color = colorGrassCollect;
    }

    private void StackObjects()
    {
        if (objectToRepresentStackRef is null)
            return;
        indexToAddStack += 1;
        if (indexToAddStack < CutsPerBale)
            return;
        indexToAddStack = 0;
        var from = pointToInstanceateStack!;
        var bale = TakeBale(from.Position, from.Rotation);
        ChangeHayColor(bale);
        bale.Node.SetParent(pointToStack, keepWorldPlacement: true);
        var tweens = LiveWorld.Tweens;
        baleTweens.TryGetValue(bale.Node, out var own);
        var jump = tweens.JumpLocal(bale.Node, localStackPoint!.LocalPosition, 10f, 1, BaleJumpSeconds, own.Jump);
        // The bale turns over onto the cart; the small y and z of its rotation ride along unchanged.
        var q = bale.Node.Rotation;
        var turn = tweens.RotateLocal(bale.Node, new Vector3(180f, q.Y, q.Z), BaleJumpSeconds, own.Turn);
        if (!ReferenceEquals(jump, own.Jump) || !ReferenceEquals(turn, own.Turn))
            baleTweens[bale.Node] = (jump, turn);
        stackedContent.Add(bale.Node);
        stackedAt.Add(Time.Time);
        UpperNewPosFoStacking();
    }

    private void UnStackObjects()
    {
        if (objectToRepresentStackRef is null)
            return;
        indexToAddStack = Math.Max(0, indexToAddStack - 1);
        if (currentVacuum > CutsPerBale * stackedContent.Count || stackedContent.Count == 0)
            return;
        var last = stackedContent[^1];
        stackedContent.RemoveAt(stackedContent.Count - 1);
        var landedBy = stackedAt[^1] + BaleJumpSeconds;
        stackedAt.RemoveAt(stackedAt.Count - 1);
        last.Owner.SetActive(false);
        spareBales.Add(last.Owner);
        spareFreeAt.Add(landedBy);
        LowerNewPosFoStacking();
    }

    private SceneObject TakeBale(Vector3 at, Quaternion rotation)
    {
        SceneObject bale;
        // A spare whose jump onto the cart has not ended yet still has tweens on it: leave it.
        if (spareBales.Count > 0 && spareFreeAt[^1] <= Time.Time)
        {
            bale = spareBales[^1];
            spareBales.RemoveAt(spareBales.Count - 1);
            spareFreeAt.RemoveAt(spareFreeAt.Count - 1);
            bale.Node.SetParent(null, keepWorldPlacement: false);
            bale.Node.SetWorldPlacement(at, rotation);
            bale.SetActive(true);
        }
        else
        {
            bale = LiveWorld.Instantiate(objectToRepresentStackRef!, at, rotation);
            // Every bale tints its own materials, so the template's stay as they are.
            var renderer = bale.Get<MeshRenderer>();
            if (renderer is not null)
            {
                var own = renderer.Materials;
                for (var i = 0; i < own.Length; i++)
                    own[i] = own[i].Clone();
                renderer.Materials = own;
            }
        }
        return bale;
    }

    private void UpperNewPosFoStacking() => localStackPoint!.Position += new Vector3(0f, 1f, 0f);

    private void LowerNewPosFoStacking() => localStackPoint!.Position -= new Vector3(0f, 1f, 0f);

    private void ShowMSgStackedContentAndIndexStacking()
    {
        var log = LiveWorld.Log;
        log.Log("stacked content list is : " + stackedContent.Count);
        log.Log("total grass stacked is : " + indexToAddStack);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var tag = other.Owner.Tag;
        if (tag == CleaningMechanics.GateTag)
        {
            Display.PassGate(currentVacuum, vacuumSizeMax, IsHuman);
        }
        else if (tag == CleaningMechanics.RecyclerTag)
        {
            // Step A of the deposit: a rival is held at its door until its load has gone in.
            var door = other.Owner.Get<Door>();
            if (door is not null && door.Takes(selectedColorName, isEmpty))
                player!.EmptyTrashBag(this, null, door);
        }
    }

    protected override void OnTriggerStaying(Collider other)
    {
        if (other.Owner.Tag != CleaningMechanics.RecyclerTag)
            return;
        var door = other.Owner.Get<Door>();
        if (door is null)
            return;
        Recycler(door);
        // Step C: the lane's rival moves on in the same physics step its door opens.
        if (door.OpenedAwaitingRival(selectedColorName) && Owner.Get<IA_GamePlay_2>() is { } rival)
            rival.CheckDoor(door);
    }

    /// <summary>One step of the deposit at a door: at most one unit leaves the mower.</summary>
    private void Recycler(Door door)
    {
        door.MeetTool(selectedColorName, myArrow);
        if (!door.Takes(selectedColorName, isEmpty))
            return;

        door.Receive();
        unitsDeposited++;
        RemoveVacuum();

        if (currentVacuum >= 1 && currentVacuum % grassToRecycler == 0)
        {
            if (IsHuman)
                HapticManager.TimedHaptic(LiveWorld);
            thrown.Throw(LiveWorld, grassObject!, vacuumPoint!.Position, Quaternion.Identity, door.LandingPoint.Position);
            door.TakeThrownItem();
            if (IsHuman)
                LiveWorld.Audio.Play(SoundId.Deposit);
        }
        WorldInstances.Of(LiveWorld).Get<GameManager>()?.RankUp();
    }

    /// <summary>Hays of <paramref name="template"/> thrown so far that the pool made.</summary>
    internal int HaysMadeOf(SceneObject template) => thrown.MadeOf(template);

    private Func<bool>? emptyCheck;

    /// <summary>"Is the mower empty", made once, for the empty-bag hold that polls it every frame.</summary>
    internal Func<bool> EmptyCheck => emptyCheck ??= () => isEmpty;
}
