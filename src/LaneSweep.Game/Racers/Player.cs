using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Audio;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Timing;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Racers;

/// <summary>
/// What every racer shares: name and tag, lane colour and lane lists, movement flags, animation
/// triggers, score and rank. Reacts to the finish volume and the finish-effect volume, holds a
/// rival at its recycler while its load drains, and can fall.
/// </summary>
public partial class Player : Behaviour
{
    public Color selectedColor;
    public string selectedColorName = "";
    public string playerName = "";
    public List<SceneNode> recycleDirections = new();
    public List<SceneNode> doorGate = new();
    public NavMeshAreas navMeshAreas;
    public Vector3 Direction;
    public float Speed;
    public bool stopMove;
    public Animator? MyAnim;
    public int directionState;
    public float durationHit = 5f;
    public float y;
    public Vector3 temp;
    public bool isHit;
    public ParticleEffect? fxHit;
    public int rank;
    public int scoreAmount;
    public UiText? playerNameText;
    public List<SceneNode> trashDoor = new();
    public List<SceneObject> winDisabledObject = new();
    public List<SceneObject> winEnabledObject = new();
    public bool isTest;
    public Mechanics? mechanics;
    public float timeToEmptyTrash = 1f;

    protected override void OnStart()
    {
        mechanics = Owner.Get<Mechanics>();
    }

    public virtual void StopPlayer()
    {
        stopMove = true;
    }

    public virtual void ResetPlayer()
    {
        stopMove = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag == "WinChecker")
        {
            // The first racer through decides the race: that crossing is the one to hear.
            if (GameManager.Instance?.myGame == GameManager.GameState.StartGame)
                LiveWorld.Audio.Play(SoundId.Finish);
            RankPlayers();
            HapticManager.HapticWinLose();
        }
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Owner.Tag == "fxWin")
        {
            var parent = other.Node.Parent;
            if (parent is not null && parent.ChildCount > 0)
                parent.GetChild(0).Owner.SetActive(true);
            if (Owner.Get<Human>() is not null)
                HapticManager.HapticLight();
        }
    }

    private void RankPlayers()
    {
        scoreAmount += 1;
        RaceStandings.RecordFinish(this);
        var winPos = GameManager.Instance!.winPos!;
        var tweens = LiveWorld.Tweens;
        tweens.Move(Node, winPos.Position, 0.2f);
        tweens.Rotate(Node, winPos.EulerAnglesDegrees, 0.2f);
        playerNameText!.Owner.SetActive(false);
        MyAnim!.SetBool("walk", false);
        GameManager.Instance.GameOver();
    }

    public void WinAnimation()
    {
        MyAnim!.SetTrigger("isWin");
    }

    public void LoseAnimation()
    {
        MyAnim!.SetTrigger("isLose");
    }

    /// <summary>
    /// The empty-bag hold: keeps a rival standing at its recycler until its tool is empty or the
    /// door needs no more. The tools reach it through <c>EmptyTrashBag(mechMowing, mechClean, door)</c>,
    /// which lives beside the tools and the door that it takes; it hands over "is the mower empty",
    /// "is the vacuum empty" (exactly one given) and "is the door complete". The human is never held.
    /// </summary>
    internal void StartEmptyBagHold(Func<bool>? mowingEmpty, Func<bool>? cleanEmpty, Func<bool> doorComplete)
    {
        if (Owner.Get<Human>() is not null)
            return;
        // Every deposit holds the rival again: one routine and its sequence serve them all,
        // unless the last hold is somehow still running, when this one gets its own.
        if (emptyBagHold is null || emptyBagSequence is { CanRestart: false })
            emptyBagHold = new EmptyBagHoldRoutine();
        emptyBagHold.Begin(this, mowingEmpty, cleanEmpty, doorComplete);
        emptyBagSequence = RestartSequence(emptyBagSequence, emptyBagHold, "EmptyTrashBag");
    }

    private EmptyBagHoldRoutine? emptyBagHold;
    private Sequence? emptyBagSequence;

    /// <summary>
    /// The hold, step by step: stop; wait for the mower to empty (or the door to need no more);
    /// then for the vacuum likewise and one more frame, or just one frame without a vacuum; go on.
    /// </summary>
    private sealed class EmptyBagHoldRoutine : IEnumerator<Wait>
    {
        private Player? player;
        private Func<bool>? mowingEmpty;
        private Func<bool>? cleanEmpty;
        private Func<bool> doorComplete = static () => true;
        private int state;

        public void Begin(Player who, Func<bool>? mowing, Func<bool>? clean, Func<bool> door)
        {
            player = who;
            mowingEmpty = mowing;
            cleanEmpty = clean;
            doorComplete = door;
            state = 0;
        }

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (true)
            {
                switch (state)
                {
                    case 0:
                        player!.stopMove = true;
                        state = mowingEmpty is null ? 2 : 1;
                        continue;
                    case 1:
                        if (!mowingEmpty!() && !doorComplete())
                            return true;
                        state = 2;
                        continue;
                    case 2:
                        if (cleanEmpty is null)
                        {
                            state = 4;
                            return true;
                        }
                        state = 3;
                        continue;
                    case 3:
                        if (!cleanEmpty!() && !doorComplete())
                            return true;
                        state = 4;
                        return true;
                    case 4:
                        player!.stopMove = false;
                        state = 5;
                        return false;
                    default:
                        return false;
                }
            }
        }

        public void Reset() => state = 0;

        public void Dispose()
        {
        }
    }

    /// <summary>Knocks the racer down: a hop sideways, a puff, the fall animation, and up again after <see cref="durationHit"/>.</summary>
    internal void FallPlayer()
    {
        if (this is Human)
            LiveWorld.Audio.Play(SoundId.KnockDown);
        StartSequence(FallTimer(), "FallPlayer");
        var p = Node.Position;
        p.Y = fallGround ??= p.Y;
        LiveWorld.Tweens.Jump(Node, HopLanding(p, new Vector3(p.X + y / -20f, p.Y, p.Z)), 2f, 1, 0.5f);
        fxHit?.Emit(1);
        MyAnim!.SetTrigger("isFall");
    }

    /// <summary>
    /// Where a hop from <paramref name="from"/> towards <paramref name="wanted"/> lands: the
    /// nearest point to <paramref name="wanted"/> that the racer could stand on in the lane it
    /// is in (its own colour's ground, or the shared ground when it stands there). The hop is a
    /// tween that ignores the walls, so an unchecked one could leave the racer in a neighbour's
    /// lane or off the track, where it can never finish. Without a navigation mesh the hop lands
    /// where it was aimed; with no ground at all the racer hops on the spot.
    /// </summary>
    internal Vector3 HopLanding(Vector3 from, Vector3 wanted)
    {
        var mesh = LiveWorld.Navigation.Mesh;
        if (mesh is null)
            return wanted;
        var mask = (int)navMeshAreas & ~(int)NavMeshAreas.Walkable;
        if (mask == 0 || mesh.AreaAt(from) == (int)NavMeshAreas.Walkable)
            mask |= (int)NavMeshAreas.Walkable;
        if (!mesh.TryFindNearest(wanted, mask, out var ground))
            return from;
        return new Vector3(ground.X, from.Y, ground.Z);
    }

    private IEnumerator<Wait> FallTimer()
    {
        var currentTag = Owner.Tag;
        yield return Wait.ForSeconds(durationHit);
        Owner.Tag = currentTag;
        isHit = false;
        fallGround = null;
    }

    // The height a fall began at, which its hop lands on again; null while the racer is up.
    private float? fallGround;

    /// <summary>The height of the ground the racer stands on: during a fall, where the fall began.</summary>
    internal float GroundHeight => fallGround ?? Node.Position.Y;
}
