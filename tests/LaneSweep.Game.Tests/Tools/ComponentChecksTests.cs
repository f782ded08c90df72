/*
 * Holds the tools' typed look-ups to the answers of the engine's generic ones, and to allocating
 * nothing. A chain of four objects, top, middle, piece and child, is built, the components are put
 * on one of them or none, and in two layouts piece is then destroyed. Every object in the chain is
 * asked both ways, so the look-ups are tried from above, at and below the holder.
 */
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Tools;

public class ComponentChecksTests
{
    /// <summary>
    /// Places are named as seen from piece. OnChildOnly shows that a search through parents does
    /// not look downwards. The two destroyed layouts differ only in whether a frame ends after the
    /// call to Destroy.
    /// </summary>
    public enum Layout { Nothing, OnItself, OnParent, OnGrandparent, OnChildOnly, DestroyedThenFrameEnds, DestroyedSameFrame }

    // The tools' typed look-ups must answer exactly as the generic ones do, destroyed objects included.
    [Theory]
    [InlineData(Layout.Nothing)]
    [InlineData(Layout.OnItself)]
    [InlineData(Layout.OnParent)]
    [InlineData(Layout.OnGrandparent)]
    [InlineData(Layout.OnChildOnly)]
    [InlineData(Layout.DestroyedThenFrameEnds)]
    [InlineData(Layout.DestroyedSameFrame)]
    public void The_typed_look_ups_agree_with_the_generic_ones(Layout layout)
    {
        var world = new World(seed: 3) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("checks");
        var top = scene.Create("top");
        var middle = scene.Create("middle");
        middle.Node.SetParent(top.Node);
        var piece = scene.Create("piece");
        piece.Node.SetParent(middle.Node);
        var child = scene.Create("child");
        child.Node.SetParent(piece.Node);
        // OnItself and both destroyed layouts fall through to piece; Nothing leaves all four
        // objects bare.
        var holder = layout switch
        {
            Layout.Nothing => null,
            Layout.OnParent => middle,
            Layout.OnGrandparent => top,
            Layout.OnChildOnly => child,
            _ => piece,
        };
        if (holder is not null)
        {
            holder.AddComponent<Grass>();
            holder.AddComponent<Trash>();
            // Switched off: it only has to be found, not to race.
            holder.AddComponent<Human>().Enabled = false;
        }
        world.Step(1f / 60f);
        if (layout is Layout.DestroyedThenFrameEnds or Layout.DestroyedSameFrame)
        {
            world.Destroy(piece);
            if (layout == Layout.DestroyedThenFrameEnds)
                world.Step(1f / 60f);
        }

        foreach (var o in new[] { top, middle, piece, child })
        {
            Assert.Same(o.GetInParents<Grass>(), ComponentChecks.GrassInParents(o));
            Assert.Same(o.Get<Trash>(), ComponentChecks.TrashOf(o));
            Assert.Equal(o.Get<Human>() is not null, ComponentChecks.HasHuman(o));
        }
        // Agreement alone would also hold if both look-ups were wrong together, so the expected
        // answer is stated as well. An object destroyed in this frame is still found, and is gone
        // once the frame has ended.
        var expectFound = layout is Layout.OnItself or Layout.OnParent or Layout.OnGrandparent or Layout.DestroyedSameFrame;
        Assert.Equal(expectFound, ComponentChecks.GrassInParents(piece) is not null);

        // They run on every cut and every vacuum step, so they must not allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            ComponentChecks.GrassInParents(child);
            ComponentChecks.TrashOf(piece);
            ComponentChecks.HasHuman(piece);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
