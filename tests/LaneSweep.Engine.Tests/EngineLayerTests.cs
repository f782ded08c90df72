/*
 * Guards the layering of the engine by reflection: its assembly may not reference the game, the
 * host or the window library. ReferencesTo collects offences from two sources, the assembly's
 * reference list and the types in its members' signatures, which Signature lists and Unwrap takes
 * apart. One test expects no finding for the engine; the other runs the same search where findings
 * are certain, so that an empty result means something.
 */
using System.Reflection;
using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Tests;

/// <summary>The engine knows nothing of the game above it nor of the window library beside the host.</summary>
public class EngineLayerTests
{
    /// <summary>
    /// Compared as whole assembly names, so "LaneSweep" does not match "LaneSweep.Engine".
    /// </summary>
    private static readonly string[] Above = { "LaneSweep.Game", "LaneSweep", "Raylib-cs" };

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type the assembly's own types name in their signatures, from an assembly called one of <paramref name="names"/>.</summary>
    private static List<string> ReferencesTo(Assembly assembly, string[] names)
    {
        var found = new List<string>();
        // The reference list also covers types used only inside method bodies, which the
        // signatures below do not show.
        foreach (var r in assembly.GetReferencedAssemblies())
        {
            if (names.Contains(r.Name))
                found.Add("assembly reference " + r.Name);
        }
        foreach (var type in assembly.GetTypes())
        {
            foreach (var used in Signature(type))
            {
                foreach (var t in Unwrap(used))
                {
                    if (names.Contains(t.Assembly.GetName().Name))
                        found.Add($"{type.FullName} uses {t.FullName}");
                }
            }
        }
        return found;
    }

    private static IEnumerable<Type> Signature(Type type)
    {
        if (type.BaseType is { } b) yield return b;
        foreach (var i in type.GetInterfaces()) yield return i;
        // DeclaredOnly leaves inherited members out, so a finding is reported on the type that
        // declares the member, private ones included.
        foreach (var f in type.GetFields(Declared)) yield return f.FieldType;
        foreach (var p in type.GetProperties(Declared)) yield return p.PropertyType;
        foreach (var e in type.GetEvents(Declared)) if (e.EventHandlerType is { } h) yield return h;
        foreach (var m in type.GetMethods(Declared))
        {
            yield return m.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
        }
        foreach (var c in type.GetConstructors(Declared))
        {
            foreach (var p in c.GetParameters()) yield return p.ParameterType;
        }
    }

    /// <summary>A type with its element type and generic arguments, all the way down.</summary>
    private static IEnumerable<Type> Unwrap(Type t)
    {
        if (t.IsGenericParameter)
            yield break;
        // Arrays, by-ref and pointer types are replaced by what they hold, so World[] gives World.
        if (t.HasElementType && t.GetElementType() is { } element)
        {
            foreach (var inner in Unwrap(element)) yield return inner;
            yield break;
        }
        // The generic type itself comes first, then its arguments: Dictionary<string, World[]>
        // gives the dictionary, string and World.
        yield return t;
        if (t.IsGenericType)
        {
            foreach (var a in t.GetGenericArguments())
                foreach (var inner in Unwrap(a)) yield return inner;
        }
    }

    [Fact]
    public void No_engine_type_refers_to_the_game_the_host_or_the_window_library()
    {
        var engine = typeof(World).Assembly;
        Assert.Empty(ReferencesTo(engine, Above));
        // Catches a type compiled into the engine but placed in another LaneSweep namespace, which
        // no assembly reference would reveal. Types without a namespace, or under another root,
        // are passed over.
        Assert.DoesNotContain(engine.GetTypes(), t => t.Namespace is { } ns && !ns.StartsWith("LaneSweep.Engine", StringComparison.Ordinal) && ns.StartsWith("LaneSweep", StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_sees_a_layer_that_does_refer_to_another()
    {
        // These tests refer to the engine everywhere: the same search must say so.
        var found = ReferencesTo(typeof(EngineLayerTests).Assembly, new[] { "LaneSweep.Engine" });
        Assert.Contains("assembly reference LaneSweep.Engine", found);
        // World appears in signatures here both directly and inside tuples, so this also exercises
        // the signature search, not just the reference list.
        Assert.Contains(found, f => f.Contains("uses LaneSweep.Engine.Hosting.World", StringComparison.Ordinal));
    }
}
