using Engine;
using Game;
using Game.Scene;
using Game.Tests.Scene;

namespace Game.Tests.Behaviours;

/// <summary>The night pictures of the real content and what they are drawn over.</summary>
public class NightContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private VunuInteractManager M => VunuInteractManager.Instance;

    public void Dispose() => _w.Dispose();

    private IVunuUnit Unit(int id) => M.AllUnitDict.Values.First(u => u.VunuUnitCfg.id == id && u.UnitInScene is not null);

    private Renderer Node(int unit, string path) =>
        Unit(unit).UnitView!.TrsVunu!.Find(path)!.SceneObject.GetComponent<Renderer>()!;

    [Theory]
    // the training field's doorway to the headquarters stands in front of both pieces of the night sky
    [InlineData(13, 13036, "img", 13162, "night")]
    [InlineData(13, 13036, "img", 13163, "night")]
    // the headquarters' night view through the doorway to the field lies over the doorway's day picture
    [InlineData(11, 11165, "night", 11037, "img")]
    // the hangar's helicopter, its rotor and the cabin with the rotor's mast stand in front of the night outside the window
    [InlineData(12, 12002, "body/main", 12162, "night")]
    [InlineData(12, 12002, "jiyi", 12162, "night")]
    [InlineData(12, 12002, "feiji_x", 12162, "night")]
    [InlineData(12, 12002, "body/weibu", 12162, "night")]
    public void A_picture_is_drawn_over_the_one_behind_it(int scene, int front, string frontNode, int back, string backNode)
    {
        M.Init();
        M.LoadScene(scene);
        Assert.True(Node(front, frontNode).SortingOrder > Node(back, backNode).SortingOrder,
            $"unit {front} {frontNode} at {Node(front, frontNode).SortingOrder}, unit {back} {backNode} at {Node(back, backNode).SortingOrder}");
    }
}
