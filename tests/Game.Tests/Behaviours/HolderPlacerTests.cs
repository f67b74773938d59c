/*
 * Checks how units are put on holders, refused, released, ordered for drawing, saved, disposed and
 * rolled back. A test first writes holder and item rows through HolderWorld, may adjust the
 * returned rows, and then calls Load, which generates the units. It next plays drags or asks a
 * holder directly whether it accepts a placer. Outcomes are read from both sides of the link, the
 * placer's PlacerHolder and the holder's ContainedUnits, and from the recorded events: 52 when
 * placed, 25 when released from a holder, 56 when a drop finds no place.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

public class HolderPlacerTests : IDisposable
{
    private readonly HolderWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Vector3 World(IVunuUnit u) => u.UnitView.TrsVunu!.Position;

    [Fact]
    public void ADefaultUnitDraggedFromOneSeatToAnotherLandsOnTheSecondAndIsDrawnBetweenItsSprites()
    {
        var a = _w.Holder(11001, "-3;0");
        // An entry is the unit id, a colon and the hold area; area 0 is the seat point and area 2
        // the polygon.
        a.defaultHoldedPlacers = new() { "11003:0" };
        _w.Holder(11002, "3;0");
        // Kept out of the scene's own list because the holder brings this unit in; otherwise there
        // could be two units with id 11003.
        _w.ItemRow(11003, inScene: false);
        _w.Load();
        var seatA = _w.HolderOf(11001);
        var seatB = _w.HolderOf(11002);
        var item = _w.Unit(11003);
        var placer = _w.PlacerOf(11003);

        Assert.Same(seatA, placer.PlacerHolder);
        Assert.Equal(0, placer.CurHoldedId);
        Assert.Same(seatA.UsedHoldRootDict[0], item.UnitView.TrsVunu!.Parent);
        // A held unit is still a member of the scene, although its transform now hangs under the
        // seat.
        Assert.True(_w.Scene.SceneUnitDict.ContainsKey(item.UnitIndex));
        Assert.Contains(_w.Raised, r => r.id == 52 && r.data is DKValue<VunuIndex, VunuIndex> d && d.key == item.UnitIndex && d.value == seatA.UnitIndex);

        // Holder 11002 stands at x = 3 and its trigger box is 2 × 1, so it covers x from 2 to 4
        // and y from -0.5 to 0.5. The drop lies inside but off the seat, which lets the zero local
        // position below prove that the item snaps to it.
        _w.Drag(item, new Vector3(3.2f, 0.1f, 10));

        // The release names the holder that was left, not the one the item lands on.
        Assert.Contains(_w.Raised, r => r.id == 25 && r.data is DKValue<VunuIndex, VunuIndex> d && d.key == item.UnitIndex && d.value == seatA.UnitIndex);
        Assert.Empty(seatA.ContainedUnits);
        Assert.Same(seatB, placer.PlacerHolder);
        Assert.Same(item, seatB.ContainedUnits[item.UnitIndex]);
        Assert.Same(seatB.UsedHoldRootDict[0], item.UnitView.TrsVunu!.Parent);
        Assert.Equal(Vector3.Zero, item.UnitView.TrsVunu.LocalPosition);
        Assert.Equal(0, _w.Count(56));
        // back sprite, the held item, front sprite
        var view = seatB.UnitView.TrsVunu!;
        var back = view.Find("back")!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        var front = view.Find("front")!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        var held = item.UnitView.TrsVunu.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        // Both comparisons are strict, since equal numbers would not settle which sprite is in
        // front.
        Assert.True(back < held && held < front, $"back {back}, item {held}, front {front}");
        Assert.Equal(front, seatB.RenderOrder.OrderMax);
    }

    [Fact]
    public void APolygonAreaKeepsTheDropPositionAndDraggingOffUndoesTheScaleRatio()
    {
        // With area 2 alone the holder offers no seat to snap to, so the position of the drop has
        // to survive the change of parent.
        var row = _w.Holder(11001, "0;0", areas: new() { 2 });
        row.scaleRatio = "0.8";
        _w.ItemRow(11003, pos: "-5;2");
        _w.Load();
        var item = _w.Unit(11003);
        var drop = new Vector3(0.6f, -0.2f, 10);

        _w.Drag(item, drop);

        Assert.Same(_w.HolderOf(11001).UsedHoldRootDict[2], item.UnitView.TrsVunu!.Parent);
        Assert.Equal(drop.X, World(item).X, 4);
        Assert.Equal(drop.Y, World(item).Y, 4);
        Assert.Equal(0.8f, item.UnitView.TrsVunu.LocalScale.X, 4);

        // This point is outside the trigger box, so the item goes back under the scene root and
        // its scale returns from 0.8 to 1.
        _w.Drag(item, new Vector3(-6, 3, 10));

        Assert.Same(_w.Scene.VunuScene, item.UnitView.TrsVunu.Parent);
        Assert.Equal(1f, item.UnitView.TrsVunu.LocalScale.X, 4);
        // The count covers the whole test: the accepted first drop added nothing and the drop on
        // the ground added one.
        Assert.Equal(1, _w.Count(56));
        Assert.Null(_w.PlacerOf(11003).PlacerHolder);
    }

    [Fact]
    public void OfTwoHoldersUnderTheFingerTheFrontOneIsAskedFirstAndWhenFullTheOneBehind()
    {
        var back = _w.Holder(11001, "0;0", sortOrder: 0);
        var front = _w.Holder(11002, "0;0", sortOrder: 5);
        // One place only: 11003 fills the front holder, so 11004, dropped on the same spot, has to
        // go to the one behind.
        front.containedNum = 1;
        _w.ItemRow(11003, pos: "-5;0");
        _w.ItemRow(11004, pos: "-6;0");
        _w.Load();

        _w.Drag(_w.Unit(11003), new Vector3(0, 0, 10));
        _w.Drag(_w.Unit(11004), new Vector3(0, 0, 10));

        Assert.Same(_w.HolderOf(11002), _w.PlacerOf(11003).PlacerHolder);
        Assert.Same(_w.HolderOf(11001), _w.PlacerOf(11004).PlacerHolder);
        Assert.Equal(0, _w.Count(56));
        _ = back;
    }

    /// <summary>
    /// A capacity of -1 means no limit and a holder height of 0 means no height check. Both limits
    /// are inclusive: the second unit still fits into a capacity of 2, and an item of height 3 fits
    /// a holder of height 3 while one of height 4 does not.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> AcceptanceCases => new()
    {
        // case, containedNum, units held before, holderHeight, item assetHeight, accepted
        { "room left", 2, 1, 0, 0, true },
        { "full", 2, 2, 0, 0, false },
        { "unlimited", -1, 3, 0, 0, true },
        { "equal height", -1, 0, 3, 3, true },
        { "one taller", -1, 0, 3, 4, false },
        { "no height limit", -1, 0, 0, 99, true },
    };

    [Theory]
    [MemberData(nameof(AcceptanceCases))]
    public void CapacityAndHeightLimits(string name, int capacity, int held, int holderHeight, int itemHeight, bool accepted)
    {
        var row = _w.Holder(11001, "0;0");
        row.containedNum = capacity;
        row.holderHeight = holderHeight;
        for (var i = 0; i < held; i++) _w.ItemRow(11010 + i, pos: "-5;0");
        _w.ItemRow(11003, height: itemHeight, pos: "-5;0");
        _w.Load();
        for (var i = 0; i < held; i++) _w.Drag(_w.Unit(11010 + i), new Vector3(0, 0, 10));
        // Proves that the preparing drags really filled the holder, so that a refusal below is due
        // to the limit under test.
        Assert.Equal(held, _w.HolderOf(11001).ContainedUnits.Count);

        _w.Drag(_w.Unit(11003), new Vector3(0, 0, 10));

        Assert.True(accepted == (_w.PlacerOf(11003).PlacerHolder is not null), name);
        // Since the count runs from the start of the test, this also shows that none of the
        // preparing drags fell.
        Assert.Equal(accepted ? 0 : 1, _w.Count(56));
    }

    [Theory]
    [InlineData(new[] { 2, 0 }, new[] { 0, 2 }, 2)]
    [InlineData(new[] { 0, 2 }, new[] { 2, 0 }, 0)]
    [InlineData(new[] { 0 }, new[] { 2 }, -1)]
    public void TheHoldersOrderOfAreasChoosesTheArea(int[] holderAreas, int[] itemAreas, int chosen)
    {
        // The holder's list is walked in its own order and the first area the item also lists
        // wins: 2 then 0 against 0 then 2 gives 2. With nothing in common the answer is false and
        // the area is -1.
        _w.Holder(11001, "0;0", areas: holderAreas.ToList());
        _w.ItemRow(11003, areas: itemAreas.ToList(), pos: "0;0");
        _w.Load();

        var ok = _w.HolderOf(11001).CanPlacerPutOnThisHolder(_w.PlacerOf(11003), out var area);

        Assert.Equal(chosen != -1, ok);
        Assert.Equal(chosen, area);
    }

    [Fact]
    public void InvalidAndSpecificUnitIdsAreRefused()
    {
        _w.Holder(11001, "-3;0").InvalidUnitIds = new() { 11003 };
        // A Specific holder takes only the listed units, and the number before the semicolon is
        // the unit id. The other holder works the opposite way and takes whatever is not on its
        // invalid list.
        _w.Holder(11002, "3;0", kind: EHolderType.Specific).validUnitIds = new() { "11004;0" };
        _w.ItemRow(11003, pos: "0;3");
        _w.ItemRow(11004, pos: "0;3");
        _w.Load();
        var invalid = _w.HolderOf(11001);
        var specific = _w.HolderOf(11002);

        Assert.False(invalid.CanPlacerPutOnThisHolder(_w.PlacerOf(11003), out _));
        Assert.True(invalid.CanPlacerPutOnThisHolder(_w.PlacerOf(11004), out _));
        Assert.False(specific.CanPlacerPutOnThisHolder(_w.PlacerOf(11003), out _));
        Assert.True(specific.CanPlacerPutOnThisHolder(_w.PlacerOf(11004), out _));
        Assert.False(specific.CanBeSelected(default, new()));
    }

    /// <summary>
    /// The item is dropped at the origin, so its point offsets are also world positions. The box
    /// reaches from -1 to 1 in x: 0.5 rests on it and 1.5 does not, and that one point is enough to
    /// refuse the item.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)] // one of three points hangs over the edge of the 2-wide trigger box
    public void EveryTriggerPointMustRestOnTheTrigger(float third, bool accepted)
    {
        _w.Holder(11001, "0;0", areas: new() { 2 });
        _w.ItemRow(11003, areas: new() { 2 }, points: new[] { new Vector2(-0.3f, 0), new Vector2(0.3f, 0), new Vector2(third, 0) }, pos: "-5;0");
        _w.Load();

        _w.Drag(_w.Unit(11003), new Vector3(0, 0, 10));

        Assert.Equal(accepted, _w.PlacerOf(11003).PlacerHolder is not null);
    }

    [Theory]
    [InlineData(999, "trigger")]   // the trigger area has no row
    [InlineData(0, "elsewhere")]   // the row names a node the template lacks
    public void AHolderWithAMissingTriggerAreaOrNodeLogsOnceAndAcceptsNothing(int triggerArea, string triggerNode)
    {
        // Zero is a marker of this test for an area keyed by the holder's own id, whose row is
        // written just below. With 999 no row is written at all.
        var area = triggerArea == 0 ? 11001 : triggerArea;
        if (triggerArea == 0)
            DataManager.Instance.p_vunuTriggerArea.Dict[area] = new vunuTriggerAreaItem { id = area, polygonAreas = new() { "trigger" } };
        // Passing the area explicitly keeps HolderWorld from adding a matching row of its own,
        // which would hide the missing one.
        _w.Holder(11001, "0;0", triggerArea: area, template: HolderWorld.HolderTemplate(triggerNode));
        _w.ItemRow(11003, pos: "-5;0");
        _w.Load();
        var holder = _w.HolderOf(11001);

        _w.Drag(_w.Unit(11003), new Vector3(0, 0, 10));
        // A second drop shows that the error is logged once while each refused drop still raises
        // its own fall.
        _w.Drag(_w.Unit(11003), new Vector3(0.2f, 0, 10));

        Assert.Single(_w.F.Errors, e => e.Contains("accepts nothing"));
        Assert.False(holder.CanPlacerPutOnThisHolder(_w.PlacerOf(11003), out _));
        Assert.Null(_w.PlacerOf(11003).PlacerHolder);
        Assert.Equal(2, _w.Count(56));
    }

    [Fact]
    public void ADropOverEmptyGroundRaisesOneFallAndAUnitOnNoHolderRaisesNoRelease()
    {
        _w.Holder(11001, "0;0");
        _w.ItemRow(11003, pos: "-5;0");
        _w.Load();

        // The point is 5 to the left of the holder and 3 above it, well outside the trigger box.
        _w.Drag(_w.Unit(11003), new Vector3(-5, 3, 10));

        Assert.Equal(1, _w.Count(56));
        Assert.Equal(0, _w.Count(25));
        Assert.Null(_w.PlacerOf(11003).PlacerHolder);
        // An unheld placer reports -1, because 0 is a real area, the seat point.
        Assert.Equal(-1, _w.PlacerOf(11003).CurHoldedId);
    }

    [Fact]
    public void HeldUnitsAreNumberedFromTheHighestDown()
    {
        // The part after the bar is the local position in the area. The heights 3, 1 and 2 are out
        // of order on purpose, so neither the order of entries nor that of ids can give the
        // expected result.
        _w.Holder(11001, "0;0", areas: new() { 2 }).defaultHoldedPlacers = new() { "11003:2|0;3;0", "11004:2|0;1;0", "11005:2|0;2;0" };
        foreach (var id in new[] { 11003, 11004, 11005 }) _w.ItemRow(id, areas: new() { 2 }, inScene: false);
        _w.Load();
        var holder = _w.HolderOf(11001);

        var ordered = holder.GetOrderedPlacers().Select(u => u.VunuUnitCfg.id).ToArray();

        Assert.Equal(new[] { 11003, 11005, 11004 }, ordered);
        Assert.Equal(new Vector3(0, 1, 0), _w.Unit(11004).UnitView.TrsVunu!.LocalPosition);
        var o = ordered.Select(id => _w.Unit(id).RenderOrder).ToArray();
        // The ranges follow each other without gap or overlap, so a unit lower in the area is
        // drawn in front of a higher one.
        Assert.Equal(o[0].OrderMax + 1, o[1].OrderMin);
        Assert.Equal(o[1].OrderMax + 1, o[2].OrderMin);
    }

    [Fact]
    public void SavedStateReplacesTheDefaultContents()
    {
        _w.Holder(11001, "0;0").defaultHoldedPlacers = new() { "11003:0" };
        _w.ItemRow(11003, inScene: false);
        // The scene is put together by hand instead of through Load, because it has to be
        // constructed with save data.
        _w.F.SceneRow(HolderWorld.SceneId, 11001);
        _w.F.Manager.Init();
        // The saved entry names the holder but nothing held by it, so an empty holder is the state
        // to restore.
        var scene = new NormalVunuScene(_w.F.Manager.SceneRoot, new QVVunuSaveData { Datas = new[] { new VunuUnitSaveData { UnitID = 11001, SceneID = 11 } } },
            DataManager.Instance.GetVunuSceneItemByID(11)!);
        _w.F.Manager.CurScene = scene;

        scene.LoadSceneData();

        Assert.Empty(_w.HolderOf(11001).ContainedUnits);
        // The default unit must not be generated at all; an empty holder alone would not show
        // that.
        Assert.DoesNotContain(_w.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 11003);
    }

    [Fact]
    public void DisposingAHolderDisposesWhatItHoldsAndDisposingAPlacedUnitLeavesItsHolder()
    {
        _w.Holder(11001, "-3;0", areas: new() { 2 }).defaultHoldedPlacers = new() { "11003:2|0;0;0", "11004:2|0.5;0;0" };
        foreach (var id in new[] { 11003, 11004 }) _w.ItemRow(id, areas: new() { 2 }, inScene: false);
        _w.Load();
        var holder = _w.HolderOf(11001);

        _w.F.Manager.DisposeUnit(_w.Unit(11004).UnitIndex);
        Assert.Single(holder.ContainedUnits);

        // Taken before the disposal, since Unit searches the manager's dictionary and throws once
        // the unit is gone from it.
        var held = _w.Unit(11003).UnitIndex;
        _w.F.Manager.DisposeUnit(_w.Unit(11001).UnitIndex);
        Assert.False(_w.F.Manager.AllUnitDict.ContainsKey(held));
        Assert.Empty(holder.ContainedUnits);
    }

    [Fact]
    public void ARolledBackDefaultUnitDropsInFromAboveWithItsOwnScaleAndAPickUpStopsTheSlide()
    {
        var row = _w.Holder(11001, "0;0", areas: new() { 2 });
        row.defaultHoldedPlacers = new() { "11003:2|1.5;-0.2;0" };
        _w.ItemRow(11003, areas: new() { 2 }, inScene: false);
        // The holder is scaled to 2 so that the item's local scale of 1 after the rollback can be
        // told from one that makes up for its parent.
        Tables.Unit(11001).unitScale = "2;2;2";
        _w.Load();
        var holder = _w.HolderOf(11001);
        var item = _w.Unit(11003);
        var t = item.UnitView.TrsVunu!;
        Assert.Equal(new Vector3(1.5f, -0.2f, 0), t.LocalPosition);
        _w.Drag(item, new Vector3(-6, 3, 10));

        // The result is false even though the unit does go back, as the checks below show, so
        // callers can't take false for a failure.
        Assert.False(holder.RollbackDefaultUnit(item));

        Assert.Same(holder.UsedHoldRootDict[2], t.Parent);
        // The slide starts 1 above the unit's place: -0.2 + 1 = 0.8. After the 33 steps below it
        // has come down to -0.2.
        Assert.Equal(new Vector3(1.5f, 0.8f, 0), t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
        for (var i = 0; i < 33; i++) _w.F.Host.Step();
        Assert.Equal(new Vector3(1.5f, -0.2f, 0), t.LocalPosition);

        holder.RollbackDefaultUnit(item);
        // The pick-up comes after 5 steps, and the position is then watched for 40, more than the
        // 33 that covered a whole slide above. A slide still running would move the unit in that
        // time.
        for (var i = 0; i < 5; i++) _w.F.Host.Step();
        _w.F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, item.UnitIndex);
        var at = t.Position;
        for (var i = 0; i < 40; i++) _w.F.Host.Step();
        Assert.Equal(at, t.Position);
    }

    [Fact]
    public void ADefaultUnitRolledBackFromAnotherSceneRejoinsItsHoldersScene()
    {
        _w.Holder(11001, "0;0", areas: new() { 2 }).defaultHoldedPlacers = new() { "11003:2|0.5;0;0" };
        _w.ItemRow(11003, areas: new() { 2 }, inScene: false);
        var hq = _w.Load();
        var item = _w.Unit(11003);
        _w.F.SceneRow(12);
        // The units of scene 11 stay in the manager's dictionary after the change, which is why
        // HolderOf still finds the holder below.
        _w.F.Manager.ChangeToScene(12);
        var other = _w.Scene;
        // carried over in a character's hand, as scenes let characters do
        hq.SceneUnitDict.Remove(item.UnitIndex);
        other.SceneUnitDict.Add(item.UnitIndex, item);
        item.UnitInScene = other;

        _w.HolderOf(11001).RollbackDefaultUnit(item);

        Assert.Same(hq, item.UnitInScene);
        Assert.True(hq.SceneUnitDict.ContainsKey(item.UnitIndex));
        Assert.False(other.SceneUnitDict.ContainsKey(item.UnitIndex));
    }

    [Fact]
    public void AUnitThatIsAlsoAHolderNeverGoesOnItself()
    {
        var holder = _w.Holder(11001, "0;0");
        var placer = _w.PlacerRow(EPlacerType.Normal);
        // The holder row gets a placer as a second layer, and the result list grows with it so
        // that both stay the same length.
        Tables.Unit(11001).behaviourID.Add(placer.id);
        Tables.Unit(11001).behaviourResId.Add(10100);
        _w.Holder(11002, "0;0");
        _w.Load();
        var both = _w.Unit(11001);

        Assert.False(_w.HolderOf(11001).CanPlacerPutOnThisHolder(_w.PlacerOf(11001), out _));
        // The unit's own trigger box lies under the drop point as well, so the search has to pass
        // over it and go on to 11002.
        _w.Drag(both, new Vector3(0, 0, 10));
        Assert.Same(_w.HolderOf(11002), _w.PlacerOf(11001).PlacerHolder);
        _ = holder;
    }

    /// <summary>
    /// The area is required and the position optional: without one it is zero, and a missing third
    /// part leaves z at 0. A part that is no number fails the whole entry.
    /// </summary>
    [Theory]
    [InlineData("11003:0", true, 0f, 0f, 0f)]
    [InlineData("11003:2|1.5;-0.2;0", true, 1.5f, -0.2f, 0f)]
    [InlineData("11003:2", true, 0f, 0f, 0f)]
    [InlineData("11003", false, 0f, 0f, 0f)]
    [InlineData("x:0", false, 0f, 0f, 0f)]
    [InlineData("11003:2|1,5;0", true, 1f, 5f, 0f)] // vector parts may be split by "," as well
    [InlineData("11003:2|1;x;0", false, 0f, 0f, 0f)]
    public void DefaultEntriesParse(string entry, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, VunuHolderDecorator.TryParseDefaultEntry(entry, out var unit, out _, out var pos));
        // After a failed parse the out values are not checked, so nothing here promises what they
        // hold.
        if (!ok) return;
        Assert.Equal(11003, unit);
        Assert.Equal(new Vector3(x, y, z), pos);
    }
}
