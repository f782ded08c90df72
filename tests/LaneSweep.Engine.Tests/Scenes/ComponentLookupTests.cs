using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Scenes;

/// <summary>Component look-ups keep answering the first live match while components come and go.</summary>
public class ComponentLookupTests
{
    private interface IMarked { }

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
            Assert.Null(obj.Get<Other>());
            Assert.NotNull(obj.Get<Plain>());
            Assert.NotNull(obj.Get<Derived>());
        }

        switch (change)
        {
            case Change.AddBase:
                obj.AddComponent<Base>();
                break;
            case Change.AddOther:
                obj.AddComponent<Other>();
                break;
            case Change.DestroyObject:
                obj.Destroy();
                world.Step(TestWorld.Frame);
                break;
            case Change.AddPlainThenDestroyObject:
                obj.AddComponent<Plain>();
                obj.Destroy();
                world.Step(TestWorld.Frame);
                break;
        }

        Component? At(int i) => i < 0 ? null : obj.Components[i];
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
        Assert.NotNull(original.Get<Base>());
        Assert.Null(original.Get<Other>());

        var copy = world.Instantiate(original);
        Assert.NotSame(original.Get<Base>(), copy.Get<Base>());
        Assert.Same(copy.Components[0], copy.Get<Base>());
        Assert.Null(copy.Get<Other>());
        copy.AddComponent<Other>();
        Assert.Same(copy.Components[0], copy.Get<IMarked>());
        Assert.Same(copy.Components[1], copy.Get<Other>());
        Assert.Null(original.Get<Other>());
    }
}
