/*
 * Checks the order in which sprites are drawn, which masks apply to them, and where their corners
 * land on screen. Nearly every test makes a host with a camera first, then the scene objects,
 * calls Step and reads LastDrawList, which reflects the scene as of that step. The last test skips
 * the scene and compares the packed sort keys directly.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class DrawOrderTests
{
    private static Sprite Square()
    {
        var t = new Texture2D(4, 4);
        t.Fill(Color.White);
        return Sprite.FromTexture(t, "sq");
    }

    private static SpriteRenderer Make(string name, string layer, int order, float z = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Square();
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The camera stands at z -10 and looks towards positive z, so a larger z is farther away: a
    /// sprite at z 1 is 11 units off, one at z -1 only 9. Farther sprites are drawn first when
    /// layer and order tie.
    /// </summary>
    private static HeadlessHost HostWithCamera()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        return host;
    }

    [Fact]
    public void LayersThenGroupsThenOrderThenTies()
    {
        var host = HostWithCamera();
        // The new layer ranks after Default, so ui-low is drawn last although its order of -5 is
        // below the 10 of def-high.
        SortingLayers.Define("Front");
        Make("ui-low", "Front", -5);
        Make("def-high", "Default", 10);
        var g = new SceneObject("group");
        var sg = g.AddComponent<SortingGroup>();
        // The group takes its place among outside sprites as one item of order 5. At z 0 it falls
        // between tie-far at z 1 and tie-near at z -1, which share that order. The 100 and -100 of
        // its members count only against each other.
        sg.SortingOrder = 5;
        Make("in-group-high", "Default", 100, parent: g.Transform);
        Make("in-group-low", "Default", -100, parent: g.Transform);
        Make("tie-near", "Default", 5, z: -1);
        Make("tie-far", "Default", 5, z: 1);
        Make("tie-first", "Default", 0);
        Make("tie-second", "Default", 0);
        host.Step();
        Assert.Equal(new[]
        {
            "tie-first", "tie-second", "tie-far", "in-group-low", "in-group-high", "tie-near", "def-high", "ui-low",
        }, host.LastDrawList.Names());
    }

    [Fact]
    public void OrderFollowsChangesBetweenFrames()
    {
        var host = HostWithCamera();
        var a = Make("a", "Default", 1);
        var b = Make("b", "Default", 2);
        var g = new SceneObject("group");
        // Left at its default order, the group precedes a and b, while the orders of c and d
        // matter only inside it.
        g.AddComponent<SortingGroup>();
        var c = Make("c", "Default", 1, parent: g.Transform);
        var d = Make("d", "Default", 2, parent: g.Transform);
        host.Step();
        Assert.Equal(new[] { "c", "d", "a", "b" }, host.LastDrawList.Names());

        // same entries, new keys: orders change inside and outside the group, then z breaks a tie
        a.SortingOrder = 3;
        d.SortingOrder = 0;
        host.Step();
        Assert.Equal(new[] { "d", "c", "b", "a" }, host.LastDrawList.Names());
        // Now b ties with a at 3, and being nearer at z -1 it is drawn after it.
        b.SortingOrder = 3;
        b.Transform.LocalPosition = new Vector3(0, 0, -1);
        host.Step();
        Assert.Equal(new[] { "d", "c", "a", "b" }, host.LastDrawList.Names());
        // same keys, other renderers: a tie, decided by hierarchy order, before and after b moves first
        a.SortingOrder = 5;
        b.SortingOrder = 5;
        // Back at z 0, b matches a in layer, order and depth, which leaves only their place in the
        // hierarchy: a was made first, until SetAsFirstSibling moves b ahead.
        b.Transform.LocalPosition = Vector3.Zero;
        host.Step();
        Assert.Equal(new[] { "d", "c", "a", "b" }, host.LastDrawList.Names());
        b.Transform.SetAsFirstSibling();
        host.Step();
        Assert.Equal(new[] { "d", "c", "b", "a" }, host.LastDrawList.Names());
    }

    [Fact]
    public void InactiveAndZeroScaleSubtreesAreSkipped()
    {
        var host = HostWithCamera();
        var hidden = Make("hidden", "Default", 0);
        hidden.SceneObject.SetActive(false);
        var zero = new SceneObject("zero");
        // A zero on one axis is enough to hide the subtree. The child keeps its own scale of 1, so
        // it can only be skipped through its parent.
        zero.Transform.LocalScale = new Vector3(0, 1, 1);
        Make("under-zero", "Default", 0, parent: zero.Transform);
        Make("shown", "Default", 0);
        host.Step();
        Assert.Equal(new[] { "shown" }, host.LastDrawList.Names());
    }

    [Fact]
    public void MaskRangeSelectsRenderers()
    {
        var host = HostWithCamera();
        var mask = new SceneObject("mask").AddComponent<SpriteMask>();
        mask.Sprite = Square();
        mask.IsCustomRangeActive = true;
        mask.BackSortingOrder = 0;
        mask.FrontSortingOrder = 10;
        // The back bound is exclusive and the front bound inclusive: with a range of 0 to 10,
        // orders 1 and 10 are masked while 0 and 11 are not.
        var inside = new[] { Make("at-front", "Default", 10), Make("mid", "Default", 1) };
        var outside = new[] { Make("at-back", "Default", 0), Make("above", "Default", 11) };
        foreach (var r in inside.Concat(outside)) r.MaskInteraction = MaskInteraction.VisibleInsideMask;
        host.Step();
        var quads = host.LastDrawList.Passes[0].Quads;
        foreach (var q in quads)
        {
            var expectMasked = inside.Contains(q.Source);
            // The scene's single mask has index 0 in the pass, so a masked quad carries the value
            // 1 and an unmasked one 0.
            Assert.Equal(expectMasked ? 1UL : 0UL, q.MaskBits);
        }
    }

    [Fact]
    public void MasksRevealOnlyTheSpritesOfTheirOwnSortingGroup()
    {
        // two doors side by side, each a sorting group with its own mask and masked leaf, plus a loose leaf
        var host = HostWithCamera();
        SpriteMask GroupMask(Transform parent)
        {
            var m = new SceneObject("mask", parent).AddComponent<SpriteMask>();
            m.Sprite = Square();
            return m;
        }
        SpriteRenderer Leaf(string name, int order, Transform? parent)
        {
            var r = Make(name, "Default", order, parent: parent);
            r.MaskInteraction = MaskInteraction.VisibleInsideMask;
            return r;
        }
        var doorA = new SceneObject("doorA");
        doorA.AddComponent<SortingGroup>().SortingOrder = 1;
        GroupMask(doorA.Transform);
        Leaf("leafA", 5, doorA.Transform);
        var doorB = new SceneObject("doorB");
        doorB.AddComponent<SortingGroup>().SortingOrder = 2;
        var maskB = GroupMask(doorB.Transform);
        // a range inside the group: only the group's own orders count
        maskB.IsCustomRangeActive = true;
        maskB.BackSortingOrder = 0;
        maskB.FrontSortingOrder = 5;
        // At order 5 this leaf sits on the inclusive front bound, and the next one at 6 is just
        // past it. The group's own order of 2 plays no part.
        Leaf("leafB", 5, doorB.Transform);
        Leaf("leafB-above", 6, doorB.Transform);
        var loose = new SceneObject("looseMask").AddComponent<SpriteMask>();
        loose.Sprite = Square();
        Leaf("loose", 5, null);
        host.Step();

        var pass = host.LastDrawList.Passes[0];
        Assert.Equal(3, pass.Masks.Count);
        // A mask's bit is its index in the pass's list, so index 2 gives the value 4. Looking the
        // index up keeps the test independent of the order in which masks are collected. Comparing
        // whole values below also proves that no other group's mask is set.
        ulong Bit(SpriteMask m) => 1UL << pass.Masks.FindIndex(s => s.Source == m);
        ulong BitsOf(string name) => pass.Quads.Single(q => q.Source!.SceneObject.Name == name).MaskBits;
        Assert.Equal(Bit(doorA.Transform.Find("mask")!.SceneObject.GetComponent<SpriteMask>()!), BitsOf("leafA"));
        Assert.Equal(Bit(maskB), BitsOf("leafB"));
        Assert.Equal(0UL, BitsOf("leafB-above"));
        Assert.Equal(Bit(loose), BitsOf("loose"));
    }

    [Fact]
    public void SpriteCornersFollowTheWorldTransformAndCamera()
    {
        var host = HostWithCamera();
        var r = Make("s", "Default", 0);
        r.Transform.LocalPosition = new Vector3(1, 0, 0);
        r.Transform.LocalScale = new Vector3(50, 25, 1); // 4 px sprite at 100 ppu = 0.04 units -> 2 x 1 units
        host.Step();
        var q = host.LastDrawList.Passes[0].Quads.Single();
        // 100 px per unit, centre of a 1920x1080 screen is (960, 540)
        Assert.Equal(new Vector2(960, 490), q.P0);
        // The sprite is centred at x 1, so it spans 0 to 2 units across and -0.5 to 0.5 in height.
        // At 100 px per unit that is 960 to 1160 and 490 to 590, with P0 the lower left corner and
        // P2 the opposite one.
        Assert.Equal(new Vector2(1160, 590), q.P2);
    }

    /// <summary>
    /// The cases cover depths on both sides of zero, infinity, and both ends of the 16-bit order
    /// range. A higher layer rank wins even with the lowest order against the highest, and a NaN
    /// depth still gets a defined place, after -3.
    /// </summary>
    [Theory]
    // (rank, order, z) pairs in drawing order: layer, then order, then farther z first
    [InlineData(0, 5, 2f, 0, 5, 1f)]
    [InlineData(0, 5, 0.5f, 0, 5, -0.5f)]
    [InlineData(0, 5, -1f, 0, 5, -2f)]
    [InlineData(0, 5, 1e30f, 0, 5, float.NegativeInfinity)]
    [InlineData(0, -32768, -100f, 0, -32767, 100f)]
    [InlineData(0, 32767, 100f, 1, -32768, -100f)]
    [InlineData(0, 5, -3f, 0, 5, float.NaN)]
    public void SortKeysOrderLikeTheComparison(int r1, int o1, float z1, int r2, int o2, float z2)
    {
        Assert.True(DrawListBuilder.PackKey(r1, o1, z1) < DrawListBuilder.PackKey(r2, o2, z2));
        // The two zeros are equal but differ in their bits. Unless they pack to the same key,
        // sprites at the same depth would be ordered by the sign of zero and not by the hierarchy.
        Assert.Equal(DrawListBuilder.PackKey(0, 1, 0f), DrawListBuilder.PackKey(0, 1, -0f));
    }
}
