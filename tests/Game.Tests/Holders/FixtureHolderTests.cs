/*
 * Exercises three fixture holders in a kitchen scene: a vending machine that serves tapped items,
 * a dustbin that shrinks what is dropped in, and a wall whose hooks take tools. Each test writes
 * item and holder rows first, loads scene 17, and then acts through taps and drops at world
 * positions. Results are read from the holder's own state, from the items' transforms and from
 * counts of raised events. Event 56 rises when a drop is refused, and event 53 when the dustbin
 * has finished with an item.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Holders;
using Game.Scene;

namespace Game.Tests.Holders;

public class FixtureHolderTests : IDisposable
{
    private readonly KitchenWorld _k = new(15, 16, 53, 56);

    public void Dispose() => _k.Dispose();

    private const string Sprite = """{ "type": "SpriteRenderer" }""";

    /// <summary>
    /// A rollback of 0 means the item gets no rollback layer, the case the dustbin refuses. Each
    /// call creates a new placer row, so two items do not share one.
    /// </summary>
    private List<int> ItemLayers(int rollback = 0)
    {
        var layers = new List<int> { _k.PlacerRow(), KitchenWorld.DraggerNormal };
        if (rollback != 0) layers.Add(rollback);
        return layers;
    }

    /// <summary>An item made by a holder (not listed in the scene).</summary>
    private void DraggableItem(int id, int rollback = 0)
    {
        // The second list passed to SpriteUnitRow needs one entry per layer, so it is built from
        // the layer list and stays the same length with or without a rollback.
        var layers = ItemLayers(rollback);
        _k.W.F.SpriteUnitRow(id, "0;0", 40, layers, layers.Select(_ => 10100).ToList(), KitchenWorld.Item());
    }

    /// <summary>An item lying in the scene.</summary>
    private void SceneItem(int id, string pos, int rollback = 0) => _k.Unit(id, pos, ItemLayers(rollback), KitchenWorld.Item(), sortOrder: 40);

    private bool Draggable(int id) => _k.Layer<VunuDraggerDecorator>(id).CanBeDragged;

    [Fact]
    public void ATappedItemOfTheVendingMachineDropsToTheOutputAndOnlyThenCanBeTaken()
    {
        DraggableItem(17070);
        DraggableItem(17071);
        var row = _k.HolderRow(EHolderType.Vending_Machine, new() { 2 });
        // Both items share x 0 and y 0.5 and differ only in depth, so a single tap at that point
        // hits both. This is what makes the test show that one tap serves one item.
        row.defaultHoldedPlacers = new() { "17070:2|0;0.5;0", "17071:2|0;0.5;-0.1" };
        _k.Unit(17003, "0;0", new() { row.id }, KitchenWorld.HolderView(Nodes(
            "bg", "bg (1)", "cover", "eye") + """, { "name": "output", "position": [0, -0.8, 0] }""",
            """{ "type": "BoxCollider2D", "size": [3, 3] }"""));
        _k.W.Load(17);
        var machine = _k.Layer<VunuHolderVendingMachine>(17003);
        Assert.False(Draggable(17070));
        Assert.False(Draggable(17071));

        // only the machine under the finger: nothing is served
        _k.W.Tap(_k.W.Screen(new Vector3(1.3f, -1.3f, 0)));
        Assert.Equal(2, _k.W.Count(16));

        // both items under the finger: the first in hit order is served
        _k.W.Tap(_k.W.Screen(new Vector3(0, 0.5f, 0)));
        // Single throws if neither item or both have moved under the output, so this line also
        // asserts that exactly one was served. Which one is left open, and the rest of the test
        // works with either.
        var served = new[] { 17070, 17071 }.Single(id => _k.U(id).UnitView.TrsVunu!.Parent == machine.trsOutput);
        var other = served == 17070 ? 17071 : 17070;
        var t = _k.U(served).UnitView.TrsVunu!;
        var startY = t.LocalPosition.Y;
        _k.W.F.Host.StepSeconds(0.2f);
        // The drop starts with a hop: after 0.2 seconds the item is half a unit above its starting
        // height, and only then does it fall to the output's origin.
        Assert.Equal(startY + 0.5f, t.LocalPosition.Y, 3);
        _k.W.Tap(_k.W.Screen(new Vector3(0, 0.5f, 0)));   // a second tap does not restart its drop
        _k.W.F.Host.StepSeconds(0.25f);
        // By now 0.45 seconds have passed since the serving tap and the item is still in the air,
        // so it must not be draggable. The next step brings the total to 0.75 seconds, by which
        // time it has landed.
        Assert.False(Draggable(served));
        _k.W.F.Host.StepSeconds(0.3f);
        Assert.Equal(0f, t.LocalPosition.Y, 3);
        Assert.True(Draggable(served));
        Assert.False(Draggable(other));

        // landed in the output or still on the shelf, both are drawn behind the glass
        _k.W.F.Host.Step();
        var order = _k.W.F.Host.LastDrawList.RenderersInOrder.ToList();
        // The lower bound of 0 matters as much as the upper one: IndexOf returns -1 for a renderer
        // missing from the draw list, which would otherwise pass as being behind the cover.
        foreach (var id in new[] { served, other })
            Assert.InRange(order.IndexOf(_k.U(id).UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!), 0, order.IndexOf(machine.spCover) - 1);

        // nothing goes back in
        _k.W.DropAt(_k.U(served), new Vector3(0, 0.5f, 0));
        Assert.False(machine.ContainedUnits.ContainsKey(_k.U(served).UnitIndex));
        Assert.Equal(1, _k.W.Count(56));
    }

    /// <summary>
    /// The hooks are unevenly spaced, so for a drop near "a" the next choice is clear: "b" is 1.2
    /// units from "a" and "c" is 1.9.
    /// </summary>
    private const string Hooks = """
        , { "name": "points", "children": [
            { "name": "a", "position": [-1, 0.8, 0] }, { "name": "b", "position": [0.2, 0.8, 0] }, { "name": "c", "position": [0.9, 0.8, 0] } ] }
        """;

    /// <summary>
    /// Every node text begins with a comma because it is appended to children already present in
    /// the KitchenWorld template.
    /// </summary>
    private static string Nodes(params string[] names) => string.Concat(names.Select(n => ", { \"name\": \"" + n + "\", \"components\": [ " + Sprite + " ] }"));

    /// <summary>
    /// The lid starts inactive, so finding it active later shows that the dustbin switched it on.
    /// </summary>
    private const string LidNode = """, { "name": "cover", "active": false, "components": [ { "type": "SpriteRenderer" } ] }""";

    [Fact]
    public void TheDustbinShrinksOneUnitAtATimeAndSendsItHomeOrAway()
    {
        // The three items differ only in what they can roll back to. This one has a home, the
        // shelf that holds it by default, the next is disposed of, and the third has no rollback.
        DraggableItem(15070, KitchenWorld.RollbackHome);
        var shelf = _k.HolderRow(EHolderType.Normal, new() { 2 });
        shelf.defaultHoldedPlacers = new() { "15070:2|0;0;0" };
        _k.Unit(15060, "-4;0", new() { shelf.id }, KitchenWorld.HolderView());
        SceneItem(15071, "-6;2", KitchenWorld.RollbackDispose);
        SceneItem(15072, "-6;-2");
        var bin = _k.HolderRow(EHolderType.Dustbin_Holder, new() { 2 });
        _k.Unit(15080, "3;0", new() { bin.id }, KitchenWorld.HolderView(Nodes("img") + LidNode));
        _k.W.Load(17);
        var dustbin = _k.Layer<VunuHolderDustbin>(15080);
        var home = _k.U(15070);
        var away = _k.U(15071);

        _k.W.DropAt(_k.U(15072), new Vector3(3, 0, 0));   // no rollback layer: refused
        Assert.Equal(1, _k.W.Count(56));

        _k.W.DropAt(home, new Vector3(3.2f, 0.2f, 0));
        _k.W.DropAt(away, new Vector3(3, 0, 0));          // the bin is busy
        Assert.Equal(2, _k.W.Count(56));
        Assert.Same(home, _k.W.F.Manager.AllUnitDict[home.UnitIndex]);
        _k.W.F.Host.Step();
        Assert.True(dustbin.goCover.ActiveSelf);
        Assert.False(Draggable(15070));                     // it cannot be pulled out while it shrinks
        // Shrinking is gradual, so 0.4 seconds in, the scale must lie near the middle between full
        // size and nothing. The wide range avoids depending on the exact curve.
        _k.W.F.Host.StepSeconds(0.4f);
        Assert.InRange(home.UnitView.TrsVunu!.LocalScale.X, 0.3f, 0.7f);
        // Stepping stops as soon as event 53 has risen, so the lid and drag checks that follow
        // describe that moment, before the item has had time to settle at home. The limit of 60
        // steps turns a stuck shrink into a failure.
        Assert.True(_k.W.F.Host.StepUntil(() => _k.W.Count(53) == 1, 60));
        Assert.False(dustbin.goCover.ActiveSelf);
        Assert.True(Draggable(15070));
        _k.W.F.Host.StepSeconds(0.6f);
        Assert.Same(_k.Layer<VunuHolderDecorator>(15060), _k.Layer<VunuPlacerDecoratorBase>(15070).PlacerHolder);
        Assert.Equal(Vector3.One, home.UnitView.TrsVunu.LocalScale);

        // The same item was refused earlier while the bin was busy. Being accepted now shows that
        // finishing the first item frees the bin.
        _k.W.DropAt(away, new Vector3(3, 0, 0));
        Assert.True(_k.W.F.Host.StepUntil(() => _k.W.Count(53) == 2, 90));
        Assert.False(_k.W.F.Manager.AllUnitDict.ContainsKey(away.UnitIndex));
        Assert.False(_k.W.F.Manager.CurScene!.SceneUnitDict.ContainsKey(away.UnitIndex));
    }

    /// <summary>
    /// Each row gives a tool and its offset from its hook. Tool 15057 ends up on hook "b" at (0.2,
    /// 0.8), so it hangs at (0.35, 0.58).
    /// </summary>
    [Theory]
    [InlineData(15050, 0f, -0.89f)]
    [InlineData(15057, 0.15f, -0.22f)]
    [InlineData(15056, 0f, -0.47f)]
    public void AToolHangsFromTheNearestFreeHookByItsOwnOffset(int tool, float dx, float dy)
    {
        DraggableItem(15050);
        if (tool != 15050) SceneItem(tool, "-6;0");
        var row = _k.HolderRow(EHolderType.GarageBackWallHolder, new() { 2 });
        row.validUnitIds = new() { "15050;2", "15056;2", "15057;2" };
        // The default position lies 0.1 above hook "a", so loading the scene already gives that
        // hook to tool 15050. The other tools then find it taken.
        row.defaultHoldedPlacers = new() { "15050:2|-1;0.9;0" };
        _k.Unit(15002, "0;0", new() { row.id }, KitchenWorld.HolderView(Hooks));
        _k.W.Load(17);
        var wall = _k.Layer<VunuHolderGarageBackWall>(15002);
        var hookA = wall.setPoints[0];
        var first = _k.U(15050);
        Assert.Same(hookA, wall.SetPosDict[first.UnitIndex]);

        // hook a is nearer but taken: the next free one is used
        var item = tool == 15050 ? first : _k.U(tool);
        if (tool == 15050)
        {
            _k.W.DropAt(first, new Vector3(-0.9f, 0.6f, 0));  // taken off and hung again, it may take its own hook
            Assert.Same(hookA, wall.SetPosDict[first.UnitIndex]);
        }
        else
        {
            // The drop is about 0.2 from hook "a" and about 1.17 from "b", so choosing by distance
            // alone would pick "a". Landing on "b" shows that taken hooks are skipped before
            // distances are compared.
            _k.W.DropAt(item, new Vector3(-0.95f, 0.6f, 0));
            Assert.Same(wall.setPoints[1], wall.SetPosDict[item.UnitIndex]);
        }
        var hook = wall.SetPosDict[item.UnitIndex].Position;
        var at = item.UnitView.TrsVunu!.Position;
        Assert.Equal(hook.X + dx, at.X, 3);
        Assert.Equal(hook.Y + dy, at.Y, 3);

        // taking a tool off frees its hook
        _k.W.DropAt(first, new Vector3(-8, 3, 0));
        // Only hook "a" has to be free. In the cases with a second tool, that tool stays
        // registered on its own hook, so the dictionary is not expected to be empty.
        Assert.DoesNotContain(hookA, wall.SetPosDict.Values);
    }
}
