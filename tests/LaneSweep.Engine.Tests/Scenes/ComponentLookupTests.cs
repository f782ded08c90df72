/*
 * Asks for components by sealed class, open base class and interface, since an object, its parents
 * and a whole world must answer alike for these kinds of type. Look-ups are made before a change
 * and repeated after it, so an answer remembered from earlier would show up as wrong. Other tests
 * hold a component view or run a loop while components are added, and expect the growth to be
 * visible. Destruction is followed by a world step where its effect is wanted, because it waits
 * for the end of the frame.
 */
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Scenes;

/// <summary>Component look-ups keep answering the first live match while components come and go.</summary>
public class ComponentLookupTests
{
    /// <summary>
    /// Implemented by two sealed classes that share no base of their own below Behaviour, so a
    /// search for it must go by interface and can't rely on one concrete type.
    /// </summary>
    private interface IMarked { }

    /// <summary>
    /// Left open so that Derived also matches a search for Base, while a plain Base doesn't match a
    /// search for Derived.
    /// </summary>
    private class Base : Behaviour { }
    private sealed class Derived : Base, IMarked { }
    private sealed class Other : Behaviour, IMarked { }
    private sealed class Plain : Component { }

    public enum Change { None, AddBase, AddOther, DestroyObject, AddPlainThenDestroyObject }

    // What each look-up answers after the change, on an object that starts with [Derived, Plain]:
    // the index into the object's components, or -1 for none.
    [Theory]
    [InlineData(Change.None, 0, 0, 0, -1, 1)]
    [InlineData(Change.AddBase, 0, 0, 0, -1, 1)]
    [InlineData(Change.AddOther, 0, 0, 0, 2, 1)]
    [InlineData(Change.DestroyObject, -1, -1, -1, -1, -1)]
    [InlineData(Change.AddPlainThenDestroyObject, -1, -1, -1, -1, -1)]
    public void Look_ups_asked_before_and_after_a_change_answer_the_first_live_match(
        Change change, int baseAt, int derivedAt, int markedAt, int otherAt, int plainAt)
    {
        var world = TestWorld.Create(out var scene);
        var obj = new SceneObject("thing");
        obj.AddComponent<Derived>();
        obj.AddComponent<Plain>();
        scene.Add(obj);

        // Ask every kind first, so any remembered answer would be stale after the change.
        for (var round = 0; round < 2; round++)
        {
            Assert.IsType<Derived>(obj.Get<Base>());
            Assert.IsType<Derived>(obj.Get<IMarked>());
            // A miss is asked for as well: after AddOther a remembered "none" would be as wrong as
            // a remembered component.
            Assert.Null(obj.Get<Other>());
            Assert.NotNull(obj.Get<Plain>());
            Assert.NotNull(obj.Get<Derived>());
        }

        switch (change)
        {
            case Change.AddBase:
                // Lands at index 2, behind the Derived at 0 that is also a Base, so the expected
                // answer for Base stays 0.
                obj.AddComponent<Base>();
                break;
            case Change.AddOther:
                // The new component is the first Other at index 2, but IMarked keeps answering 0
                // because Derived comes earlier.
                obj.AddComponent<Other>();
                break;
            case Change.DestroyObject:
                obj.Destroy();
                world.Step(TestWorld.Frame);
                break;
            case Change.AddPlainThenDestroyObject:
                // The list of components changes and the object then goes in the same frame, so
                // both changes have to be taken into account.
                obj.AddComponent<Plain>();
                obj.Destroy();
                world.Step(TestWorld.Frame);
                break;
        }

        // Turns an expected index into the instance itself. A negative index gives null, which
        // Assert.Same accepts only if the look-up found nothing.
        Component? At(int i) => i < 0 ? null : obj.Components[i];
        // The second round repeats the questions, so an answer remembered during the first is
        // checked too.
        for (var round = 0; round < 2; round++)
        {
            Assert.Same(At(plainAt), obj.Get<Plain>());
            Assert.Same(At(baseAt), obj.Get<Base>());
            Assert.Same(At(otherAt), obj.Get<Other>());
            Assert.Same(At(markedAt), obj.Get<IMarked>());
            Assert.Same(At(derivedAt), obj.Get<Derived>());
        }
    }

    [Fact]
    public void A_copy_answers_with_its_own_components()
    {
        var world = TestWorld.Create(out var scene);
        var original = new SceneObject("original");
        original.AddComponent<Derived>();
        scene.Add(original);
        // Both a hit and a miss are asked of the original before it is copied, so that a copy
        // sharing the original's remembered answers would be caught.
        Assert.NotNull(original.Get<Base>());
        Assert.Null(original.Get<Other>());

        var copy = world.Instantiate(original);
        Assert.NotSame(original.Get<Base>(), copy.Get<Base>());
        Assert.Same(copy.Components[0], copy.Get<Base>());
        Assert.Null(copy.Get<Other>());
        copy.AddComponent<Other>();
        // Derived at index 0 is marked as well, so adding Other behind it doesn't change the first
        // match.
        Assert.Same(copy.Components[0], copy.Get<IMarked>());
        Assert.Same(copy.Components[1], copy.Get<Other>());
        Assert.Null(original.Get<Other>());
    }
    // A copy's store holds exactly its components, and an empty object has none at all: adding
    // grows it, and a view taken earlier sees the growth (loops take the view, then add).
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 6)]
    [InlineData(1, 1)]
    [InlineData(2, 5)]
    public void The_component_view_shows_components_added_after_it_was_taken(int copied, int added)
    {
        var world = TestWorld.Create(out var scene);
        var template = new SceneObject("template");
        for (var i = 0; i < copied; i++)
            template.AddComponent<Plain>();
        var obj = world.Instantiate(template);
        // Taken once, before the additions, and not fetched again: the assertions below depend on
        // this same view following the object.
        var view = obj.Components;
        Assert.Equal(copied, view.Count);

        // An independent list that is extended by hand, so the view is compared with something
        // that doesn't grow along with it.
        var expected = new List<Component>(view);
        for (var i = 0; i < added; i++)
        {
            // Alternates the types, starting with Other. With two copied and five added, the view
            // ends at seven: two Plain, then Other, Derived, Other, Derived, Other.
            Component c = i % 2 == 0 ? new Other() : new Derived();
            obj.AddComponent(c);
            expected.Add(c);
            Assert.Equal(expected.Count, view.Count);
        }
        Assert.Equal(expected, view);
        for (var i = 0; i < expected.Count; i++)
            Assert.Same(expected[i], view[i]);
        // The copied components are Plain and not marked, so the first marked one is the first
        // that was added. The first Derived follows it, if at least two were added.
        Assert.Same(expected[copied], obj.Get<IMarked>());
        if (added > 1)
            Assert.Same(expected[copied + 1], obj.Get<Derived>());
        // The bound must follow the growth: the first index past the current count fails, not the
        // first past the count at the time the view was taken.
        Assert.Throws<ArgumentOutOfRangeException>(() => view[expected.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => view[-1]);
        // Additions to the copy must not reach the template's components.
        Assert.Equal(copied, template.Components.Count);
    }

    [Fact]
    public void A_loop_over_the_components_visits_one_added_during_the_loop()
    {
        TestWorld.Create(out var scene);
        var obj = new SceneObject("thing");
        obj.AddComponent<Plain>();
        scene.Add(obj);
        var visited = new List<Component>();
        // An ordinary List enumerator would throw once the list changed, so the component view has
        // to allow growth during a loop.
        foreach (var c in obj.Components)
        {
            visited.Add(c);
            // Adds on the first visit only. Adding on each visit would give the loop a further
            // component every time and it would not end.
            if (visited.Count == 1)
                obj.AddComponent<Other>();
        }
        Assert.Equal(2, visited.Count);
        Assert.IsType<Other>(visited[1]);
    }

    public enum Holder { Nothing, Itself, Parent, Grandparent, ChildOnly, DestroyedThenFrameEnds, DestroyedSameFrame }

    // A chain top > middle > piece > child; one object holds a Derived (found as itself, as its
    // sealed class and through its base) and a Plain. Each look-up from the piece finds the holder
    // at or above it, never below, and not once its destruction has taken effect.
    [Theory]
    [InlineData(Holder.Nothing, null)]
    [InlineData(Holder.Itself, "piece")]
    [InlineData(Holder.Parent, "middle")]
    [InlineData(Holder.Grandparent, "top")]
    [InlineData(Holder.ChildOnly, null)]
    [InlineData(Holder.DestroyedThenFrameEnds, null)]
    [InlineData(Holder.DestroyedSameFrame, "piece")] // a destroy takes effect at the end of the frame
    public void Looking_up_through_the_parents_finds_the_nearest_live_holder_whatever_the_kind_of_type(Holder holder, string? expected)
    {
        var world = TestWorld.Create(out var scene);
        var top = scene.Create("top");
        var middle = scene.Create("middle");
        middle.Node.SetParent(top.Node);
        var piece = scene.Create("piece");
        piece.Node.SetParent(middle.Node);
        var child = scene.Create("child");
        child.Node.SetParent(piece.Node);
        // The default arm covers Itself and both destroyed cases, which start with the components
        // on the piece and differ only in what happens next.
        var holding = holder switch
        {
            Holder.Nothing => null,
            Holder.Parent => middle,
            Holder.Grandparent => top,
            Holder.ChildOnly => child,
            _ => piece,
        };
        holding?.AddComponent<Derived>();
        holding?.AddComponent<Plain>();
        world.Step(TestWorld.Frame);
        if (holder is Holder.DestroyedThenFrameEnds or Holder.DestroyedSameFrame)
        {
            // Without the step that follows in one of the cases, the piece is still found, as its
            // destruction has not yet taken effect.
            world.Destroy(piece);
            if (holder == Holder.DestroyedThenFrameEnds)
                world.Step(TestWorld.Frame);
        }

        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(expected, piece.GetInParents<Derived>()?.Owner.Name);
            Assert.Equal(expected, piece.GetInParents<Plain>()?.Owner.Name);
            Assert.Equal(expected, (piece.GetInParents<Base>() as Component)?.Owner.Name);
            // The interface has no Owner, so the match is cast to Component to reach the name. A
            // failed look-up stays null through the chain and equals a null expectation.
            Assert.Equal(expected, (piece.GetInParents<IMarked>() as Component)?.Owner.Name);
        }
    }

    public enum Query { Derived, Base, Marked, Other, Plain }

    // Objects a..f: a [Derived, Plain], b [Other], c [Base, Derived] (inactive), d [Derived] (destroyed,
    // and the end of its frame has taken it out), e [Other, Derived], then f [Derived] made after
    // that; each search lists the names of the matches' objects in creation order.
    [Theory]
    [InlineData(Query.Derived, false, "a e f")]
    [InlineData(Query.Derived, true, "a c e f")]
    [InlineData(Query.Base, false, "a e f")]
    [InlineData(Query.Base, true, "a c c e f")]
    [InlineData(Query.Marked, false, "a b e e f")]
    [InlineData(Query.Other, false, "b e")]
    [InlineData(Query.Plain, true, "a")]
    public void World_searches_list_every_live_match_in_creation_order_whatever_the_kind_of_type(Query query, bool includeInactive, string expected)
    {
        var world = TestWorld.Create(out var scene);
        // Adds the components before the object joins the scene, and hands them back so that the
        // caller can reach the object through the first one's Owner.
        Component[] Make(string name, params Component[] parts)
        {
            var o = new SceneObject(name);
            foreach (var p in parts)
                o.AddComponent(p);
            scene.Add(o);
            return parts;
        }
        Make("a", new Derived(), new Plain());
        Make("b", new Other());
        Make("c", new Base(), new Derived())[0].Owner.SetActive(false);
        var d = Make("d", new Derived())[0].Owner;
        Make("e", new Other(), new Derived());
        // The step completes the removal of d before f is made, so f must still be listed last
        // even if a place was freed in the middle.
        world.Destroy(d);
        world.Step(TestWorld.Frame);
        Make("f", new Derived());

        // The list passed in fixes the type searched for. An object is named once per matching
        // component: with inactive ones included, Base gives "a c c e f", as c holds a Base and a
        // Derived.
        var names = query switch
        {
            Query.Derived => Names(world.Objects, includeInactive, new List<Derived>()),
            Query.Base => Names(world.Objects, includeInactive, new List<Base>()),
            Query.Marked => Names(world.Objects, includeInactive, new List<IMarked>()),
            Query.Other => Names(world.Objects, includeInactive, new List<Other>()),
            _ => Names(world.Objects, includeInactive, new List<Plain>()),
        };
        Assert.Equal(expected, names);
    }

    private static string Names<T>(ObjectRegistry registry, bool includeInactive, List<T> into) where T : class
    {
        registry.FindAll(into, includeInactive);
        var first = registry.FindFirst<T>(includeInactive);
        // The single search must return the same instance as the head of the full list, or null
        // where that list is empty.
        Assert.Equal(into.FirstOrDefault(), first);
        // T is only known to be a class and may be an interface, so the cast to Component goes
        // through object.
        return string.Join(" ", into.Select(c => ((Component)(object)c).Owner.Name));
    }
}
