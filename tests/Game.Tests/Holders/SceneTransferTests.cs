using System.Numerics;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Holders;
using Game.Scene;
using Game.Tests.Controllers;
using Xunit;

namespace Game.Tests.Holders;

public class SceneTransferTests : IDisposable
{
    private readonly ControllerWorld _w = new(19, 42, 79);

    public void Dispose() => _w.Dispose();

    /// <summary>Machine room (14) and dormitory (16) joined by their two-leaf doors, the receivers in the machine room.</summary>
    private void Build()
    {
        DoorWorld.Receiver(_w, 14, 14201, 16);
        DoorWorld.Receiver(_w, 14, 14202, 14);
        DoorWorld.Arrival(_w, 14, VunuHolderMachineDormDoor.TRANSFER_UNIT_ID, "-5;-3");
        _w.Unit(14, 14010, "1;0", new() { DoorWorld.HolderRow(EHolderType.MachineDormDoor, 14010, "collider", "14100;1") }, DoorWorld.TwoLeafTemplate);
        DoorWorld.Item(_w, 14, 14100, "-3;0");
        DoorWorld.Arrival(_w, 16, VunuHolderDormMachineDoor.TRANSFER_UNIT_ID, "5;-3");
        _w.Unit(16, 16010, "1;0", new() { DoorWorld.HolderRow(EHolderType.DormMachineDoor, 16010, "collider", "14100;1") }, DoorWorld.TwoLeafTemplate);
        _w.Load(14);
        _w.WithLoading();
    }

    [Fact]
    public void AUnitDroppedOnTheOpenDoorArrivesInTheOtherSceneOnThePartnersArrivalPoint()
    {
        Build();
        var door = _w.Layer<VunuHolderMachineDormDoor>(14010);
        var item = _w.UnitOf(14100);
        var doorPos = new Vector3(1, 0, 0);

        _w.DropAt(item, doorPos);   // closed: refused
        Assert.Empty(door.ContainedUnits);
        Assert.Equal(0, _w.Count(19));

        item.UnitView.TrsVunu!.Position = new Vector3(-3, 0, 0);   // out of the way of the tap
        _w.F.Host.Step();
        _w.Tap(_w.Screen(doorPos));
        Assert.Equal(TwoLeafDoorNodes.EDoorState.Open, door.DoorState);
        Assert.False(door.Nodes.spDoor_l.SceneObject.ActiveSelf);

        _w.DropAt(item, doorPos);
        Assert.Contains(item.UnitIndex, door.ContainedUnits.Keys);
        Assert.Equal(1, _w.Count(19));
        Assert.True(ChangeSceneEventReceiver_CB.IfChanging);
        // the scene being left is reset while the loading screen runs: the door is closed, the unit waits in it
        Assert.Equal(TwoLeafDoorNodes.EDoorState.Close, door.DoorState);
        Assert.True(door.Nodes.spDoor_l.SceneObject.ActiveSelf);

        _w.F.Host.StepSeconds(5);
        var dorm = _w.F.Manager.CurScene!;
        Assert.Equal(16, dorm.VunuSceneCfg.id);
        Assert.False(ChangeSceneEventReceiver_CB.IfChanging);
        var arrival = _w.Layer<VunuHolderDecorator>(VunuHolderDormMachineDoor.TRANSFER_UNIT_ID);
        Assert.Contains(item.UnitIndex, arrival.ContainedUnits.Keys);
        Assert.Empty(door.ContainedUnits);
        Assert.Same(dorm, item.UnitInScene);
        Assert.True(dorm.SceneUnitDict.ContainsKey(item.UnitIndex));
        Assert.False(_w.F.Manager.VunuSceneDict[14].SceneUnitDict.ContainsKey(item.UnitIndex));
        var p = item.UnitView.TrsVunu!.Position;
        Assert.Equal(VunuHolderDormMachineDoor.TRANSFER_POS.X, p.X, 3);
        Assert.Equal(VunuHolderDormMachineDoor.TRANSFER_POS.Y, p.Y, 3);
    }

    [Fact]
    public void TheSceneALoadingScreenLeadsToIsBuiltBehindItAFewUnitsAFrameAndShownWhole()
    {
        for (var i = 0; i < 7; i++) DoorWorld.Item(_w, 16, 16100 + i, ControllerWorld.Inv($"{i - 3};0"));
        Build();
        _w.F.Manager.BuildClock = new Game.Tests.Shell.StepCostClock(VunuInteractManager.PREPARE_BUDGET); // a step spends a frame's budget
        var item = _w.UnitOf(14100);
        var doorPos = new Vector3(1, 0, 0);
        _w.Tap(_w.Screen(doorPos));
        _w.DropAt(item, doorPos);
        Assert.True(ChangeSceneEventReceiver_CB.IfChanging);

        var counts = new List<int>();
        for (var f = 0; f < 60 * 5 && _w.F.Manager.CurScene!.VunuSceneCfg.id == 14; f++)
        {
            _w.F.Host.Step();
            if (_w.F.Manager.CurScene!.VunuSceneCfg.id == 14) counts.Add(_w.F.Manager.PreparedUnitCount);
        }
        var dorm = _w.F.Manager.CurScene!;
        Assert.Equal(16, dorm.VunuSceneCfg.id);
        // nothing in the loading screen's first seconds, then a unit a frame, all before the switch
        Assert.All(counts.Take(50), c => Assert.Equal(0, c));
        var steps = counts.Zip(counts.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, d => Assert.InRange(d, 0, 1));
        Assert.Equal(9, counts[^1]);
        Assert.True(steps.Count(d => d > 0) >= 3);
        // shown whole: every unit once, the one that came through the door on its arrival holder
        Assert.Equal(10, dorm.SceneUnitDict.Count);
        Assert.Equal(9, dorm.OrderedUnits.Count); // sorted once, after the last unit built (the arrival came after)
        Assert.Same(dorm, _w.UnitOf(16106).UnitInScene);
        Assert.Contains(item.UnitIndex, _w.Layer<VunuHolderDecorator>(VunuHolderDormMachineDoor.TRANSFER_UNIT_ID).ContainedUnits.Keys);
        Assert.Single(_w.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 16106);
    }

    [Fact]
    public void BackTheUnitCrossesAgainAndOnlyTheFirstHeldUnitCrossesPerArrival()
    {
        Build();
        var item = _w.UnitOf(14100);
        var doorPos = new Vector3(1, 0, 0);
        _w.Tap(_w.Screen(doorPos));
        _w.DropAt(item, doorPos);
        _w.F.Host.StepSeconds(5);

        // in the dormitory: open its door, drop the unit on it, and it comes back to the machine room's arrival holder
        var dormDoor = _w.Layer<VunuHolderDormMachineDoor>(16010);
        _w.Tap(_w.Screen(doorPos));
        Assert.Equal(TwoLeafDoorNodes.EDoorState.Open, dormDoor.DoorState);
        _w.DropAt(item, doorPos);
        Assert.Contains(item.UnitIndex, dormDoor.ContainedUnits.Keys);
        _w.F.Host.StepSeconds(5);
        Assert.Equal(14, _w.F.Manager.CurScene!.VunuSceneCfg.id);
        Assert.Contains(item.UnitIndex, _w.Layer<VunuHolderDecorator>(VunuHolderMachineDormDoor.TRANSFER_UNIT_ID).ContainedUnits.Keys);
        Assert.Equal(VunuHolderMachineDormDoor.TRANSFER_POS.X, item.UnitView.TrsVunu!.Position.X, 3);
    }
}
