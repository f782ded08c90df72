/*
 * Turns a clip's event into reflection calls on the behaviours beside the component that played
 * it. Fire visits the owner's components in order and asks FindHandlers for a method matching the
 * event's handler name. Results go into a static cache shared by all sinks, so each type and name
 * pair is normally searched once.
 */
using System.Collections.Concurrent;
using System.Reflection;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Animation;

/// <summary>Delivers animation events to the handler methods of an object's behaviours.</summary>
internal sealed class EventSink
{
    /// <summary>
    /// Keyed by runtime type and handler name; an empty array records that the type has no match,
    /// sparing another search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Handlers = new();

    private readonly record struct Handler(MethodInfo Method, bool TakesEvent);
    private readonly Hosting.World world;
    /// <summary>
    /// Reused for each call that passes the event, so firing allocates no argument array.
    /// </summary>
    private readonly object?[] oneArgument = new object?[1];

    public EventSink(Hosting.World world) => this.world = world;

    public void Fire(Component source, AnimationEvent e)
    {
        var components = source.Owner.Components;
        var delivered = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed)
                continue;
            var methods = Handlers.GetOrAdd((b.GetType(), e.HandlerName), static key => FindHandlers(key.Item1, key.Item2));
            for (var k = 0; k < methods.Length; k++)
            {
                var m = methods[k];
                // Set before the call, so a handler that throws still counts as a receiver.
                delivered = true;
                try
                {
                    if (!m.TakesEvent)
                    {
                        m.Method.Invoke(b, null);
                    }
                    else
                    {
                        oneArgument[0] = e;
                        m.Method.Invoke(b, oneArgument);
                    }
                }
                catch (TargetInvocationException tie) when (tie.InnerException is not null)
                {
                    // Rethrowing the inner exception through ExceptionDispatchInfo keeps its stack
                    // trace; otherwise it is logged and the next behaviour still gets the event.
                    if (world.ThrowBehaviourErrors)
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
                    world.Log.Error($"animation event '{e.HandlerName}' on {b} failed: {tie.InnerException}");
                }
            }
        }
        if (!delivered)
            world.Log.Error($"animation event '{e.HandlerName}' at {e.Time:0.###} s on '{source.Owner.Name}' has no receiver: no behaviour there has a method of that name");
    }

    private static Handler[] FindHandlers(Type type, string name)
    {
        // The most derived method of that name, public or not; a base class's private one too
        // when the derived class has none.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // DeclaredOnly keeps each pass to one class, which makes the derived-first order hold
            // and reaches private base methods that reflection on the derived type leaves out.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name)
                    continue;
                var ps = m.GetParameters();
                // A same-named method with other parameters is passed over, and the search goes on
                // into the base classes.
                if (ps.Length == 0 || ps.Length == 1 && ps[0].ParameterType == typeof(AnimationEvent))
                    return new[] { new Handler(m, ps.Length == 1) };
            }
        }
        return Array.Empty<Handler>();
    }
}
