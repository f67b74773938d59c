/*
 * Pins down draw order: a SortingKey compares by the rank of its layer first and by its order
 * second, and sprites, groups and canvases all keep a key under the same rules. One test compares
 * pairs of keys both ways round; the other runs the same assertions over three component types,
 * which Sorter wraps in delegates of one shape. Both define their layer by name before a key or
 * setter uses it.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class SortingKeyTests
{
    /// <summary>
    /// An unknown layer compares as Default, and 40000 is held at short.MaxValue, 32767, where a
    /// plain cast would wrap to -25536.
    /// </summary>
    [Theory]
    [InlineData("Default", 5, "KeyTestsFront", -5, -1)]
    [InlineData("KeyTestsFront", 1, "KeyTestsFront", 2, -1)]
    [InlineData("KeyTestsFront", 3, "KeyTestsFront", 3, 0)]
    [InlineData("no such layer", 3, "Default", 3, 0)]
    [InlineData("Default", 40000, "Default", short.MaxValue, 0)]
    public void KeysCompareByLayerRankThenOrder(string layerA, int orderA, string layerB, int orderB, int expected)
    {
        SortingLayers.Define("KeyTestsFront");
        var a = new SortingKey(layerA, orderA);
        var b = new SortingKey(layerB, orderB);
        Assert.Equal(expected, Math.Sign(a.CompareTo(b)));
        Assert.Equal(-expected, Math.Sign(b.CompareTo(a)));
    }

    [Fact]
    public void RenderersGroupsAndCanvasesKeepTheirKeyTheSameWay()
    {
        SortingLayers.Define("KeyTestsBack");
        _ = new HeadlessHost();
        var o = new SceneObject("sorted");
        var sorters = new (Func<SortingKey> Key, Action<string?> Layer, Action<int> Order, Func<int> Rank)[]
        {
            Sorter(o.AddComponent<SpriteRenderer>(), r => r.Sorting, (r, v) => r.SortingLayerName = v!, (r, v) => r.SortingOrder = v, r => r.SortingLayerRank),
            Sorter(o.AddComponent<SortingGroup>(), g => g.Sorting, (g, v) => g.SortingLayerName = v!, (g, v) => g.SortingOrder = v, g => g.SortingLayerRank),
            Sorter(o.AddComponent<Canvas>(), c => c.Sorting, (c, v) => c.SortingLayerName = v!, (c, v) => c.SortingOrder = v, c => c.SortingLayerRank),
        };
        foreach (var s in sorters)
        {
            Assert.Equal(new SortingKey("Default", 0), s.Key());
            Assert.Equal("Default", s.Key().LayerName);
            s.Layer("KeyTestsBack");
            s.Order(-70000);
            Assert.Equal(short.MinValue, s.Key().Order);
            Assert.Equal(SortingLayers.Rank("KeyTestsBack"), s.Rank());
            // Null puts the layer back to Default but leaves the order, still clamped from -70000
            // to -32768.
            s.Layer(null);
            Assert.Equal(new SortingKey("Default", short.MinValue), s.Key());
        }
    }

    private static (Func<SortingKey>, Action<string?>, Action<int>, Func<int>) Sorter<T>(
        T c, Func<T, SortingKey> key, Action<T, string?> layer, Action<T, int> order, Func<T, int> rank) =>
        (() => key(c), v => layer(c, v), v => order(c, v), () => rank(c));
}
