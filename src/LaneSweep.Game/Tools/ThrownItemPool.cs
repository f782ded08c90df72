using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Tools;

/// <summary>
/// The items a tool throws into its recycler: copies of a template, kept per template and reused
/// once they have landed (a landed item is hidden), so a long deposit makes no new objects. The
/// copies are off the raycast layers, so no tool sees them on their way into the machine.
/// </summary>
public sealed class ThrownItemPool
{
    /// <summary>How long a thrown item is in the air.</summary>
    public const float FlightSeconds = 0.5f;

    // Enough copies for the longest a pool would ever need, however long the deposits go on.
    private const int MostPerModel = 32;

    private readonly Dictionary<SceneObject, List<SceneObject>> stock = new();
    private readonly Action<SceneObject>? made;

    /// <param name="made">Called once on every new copy (a tool marks its copies as its own there).</param>
    public ThrownItemPool(Action<SceneObject>? made = null)
    {
        this.made = made;
    }

    /// <summary>Makes <paramref name="count"/> hidden copies of <paramref name="template"/> ready, so the first throws make none.</summary>
    public void Prepare(World world, SceneObject template, Vector3 at, int count)
    {
        for (var i = 0; i < count; i++)
            Make(world, template, at).SetActive(false);
    }

    /// <summary>
    /// The copies of one model a tool needs so that a deposit never makes one: every copy thrown
    /// within one flight (a throw each <paramref name="unitsPerThrow"/> physics steps, the
    /// landing seen up to a frame late) may be of the same model and still in the air.
    /// </summary>
    public static int StockPerModel(int unitsPerThrow)
    {
        var throwEvery = Math.Max(1, unitsPerThrow) * Engine.Timing.GameTime.PhysicsStep;
        var inAir = (int)FloatMath.Ceiling((FlightSeconds + 1f / 60f) / throwEvery) + 1;
        return Math.Clamp(inAir, 1, MostPerModel);
    }

    /// <summary>A landed copy of <paramref name="template"/> if one is free, else a new one made at <paramref name="at"/>.</summary>
    public SceneObject Take(World world, SceneObject template, Vector3 at)
    {
        if (stock.TryGetValue(template, out var copies))
        {
            for (var i = 0; i < copies.Count; i++)
            {
                var o = copies[i];
                if (!o.IsDestroyed && !o.ActiveSelf)
                    return o;
            }
        }
        return Make(world, template, at);
    }

    /// <summary>
    /// Throws a copy of <paramref name="template"/> from <paramref name="from"/> onto
    /// <paramref name="landing"/>: one jump of height 2 over <see cref="FlightSeconds"/>. The copy is hidden on landing
    /// (or removed, when the template cannot fly by itself).
    /// </summary>
    public SceneObject Throw(World world, SceneObject template, Vector3 from, Quaternion rotation, Vector3 landing)
    {
        var copy = Take(world, template, from);
        copy.Node.SetWorldPlacement(from, rotation);
        copy.SetActive(true);
        var flight = copy.Get<ItemFlight>();
        if (flight is not null)
            flight.Fly(landing, 2f, FlightSeconds, roundToWholeUnits: false);
        else
            JumpAndRemove(world, copy, landing);
        return copy;
    }

    // Apart from Throw so that only a template without a flight pays for the closure: a lambda
    // capturing Throw's own parameters would be made on every throw.
    private static void JumpAndRemove(World world, SceneObject copy, Vector3 landing)
        => world.Tweens.Jump(copy.Node, landing, 2f, 1, FlightSeconds).WhenDone(() => world.Destroy(copy));

    /// <summary>How many copies of <paramref name="template"/> have been made so far.</summary>
    public int MadeOf(SceneObject template) => stock.TryGetValue(template, out var copies) ? copies.Count : 0;

    private SceneObject Make(World world, SceneObject template, Vector3 at)
    {
        var copy = world.Instantiate(template, at, template.Node.Rotation);
        copy.Layer = Engine.Scenes.Layers.IgnoreRaycast;
        if (!stock.TryGetValue(template, out var copies))
        {
            copies = new List<SceneObject>();
            stock.Add(template, copies);
        }
        copies.Add(copy);
        made?.Invoke(copy);
        return copy;
    }
}
