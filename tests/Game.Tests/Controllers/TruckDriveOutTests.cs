/*
 * Runs the drive-out from the closed door to the loading screen, and checks where the truck's
 * stage panel leads. Build adds the rows and units of scene 15, loads it and hands back the three
 * controllers; Tap turns a world point into a screen touch. The long test depends on its order:
 * the door has to be open before the start button can be tapped, and each time step puts the
 * sequence into a known phase. Raised and Count read back events by the ids given to the world's
 * constructor. The stage test swaps in a recording panel and calls the handlers it was opened
 * with.
 */
using System.Numerics;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace Game.Tests.Controllers;

/// <summary>The garage's roller door, drive-out truck and cones, built from rows and tapped through the scene manager.</summary>
public sealed class TruckDriveOutTests : IDisposable
{
    private readonly ControllerWorld _w = new(33, 17, 79, 42);

    /// <summary>
    /// The button is 3 to the left of the door's root. With the door unit at 1;0 its world point is
    /// (1 - 3, 0) = (-2, 0), the value in DoorButton, so a change to either position needs the
    /// other changed too.
    /// </summary>
    private const string DoorTemplate = """
        { "name": "door", "children": [
            { "name": "door", "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "cover2", "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "button", "position": [-3, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
        """;
    /// <summary>
    /// The collider is a sibling of truckroot, so moving truckroot carries the art but not the tap
    /// target. It has no offset, so the target is at the unit's position 4;2, as StartButton says.
    /// </summary>
    private const string TruckTemplate = """
        { "name": "truck", "components": [ { "type": "SpriteRenderer" } ], "children": [
            { "name": "collider", "components": [ { "type": "CircleCollider2D", "radius": 0.5 } ] },
            { "name": "truckroot", "children": [ { "name": "art", "components": [ { "type": "SpriteRenderer" } ] } ] } ] }
        """;
    private const string ConesTemplate = """
        { "name": "cones", "children": [ { "name": "1", "components": [ { "type": "SpriteRenderer" } ] }, { "name": "2", "components": [ { "type": "SpriteRenderer" } ] } ] }
        """;

    private static readonly Vector3 DoorButton = new(-2, 0, 0);
    private static readonly Vector3 StartButton = new(4, 2, 0);

    public void Dispose() => _w.Dispose();

    private (GarageLeftDoor_CB Door, FireTruckMove_CB Truck, GarageTruckObstacle_CB Cones) Build()
    {
        foreach (var kind in new[] { ECustomType.Garage_LeftDoor, ECustomType.FireTruckMove, ECustomType.Garage_TruckObstacle }) _w.Row(kind);
        _w.Unit(15, 15002, "4;-2", new(), sortOrder: 1);  // rides along: built before the truck
        _w.Unit(15, 15071, "1;0", new() { 71200 }, DoorTemplate, 5);
        _w.Unit(15, 15072, "4;2", new() { 72900 }, TruckTemplate, 4);
        _w.Unit(15, 15003, "7;-2", new(), sortOrder: 1);  // rides along too: built after the truck
        _w.Unit(15, 15073, "1;-3", new() { 71600 }, ConesTemplate, 6);
        _w.Load(15);
        _w.WithLoading();
        return (_w.Layer<GarageLeftDoor_CB>(15071), _w.Layer<FireTruckMove_CB>(15072), _w.Layer<GarageTruckObstacle_CB>(15073));
    }

    private void Tap(Vector3 world) => _w.Tap(_w.Screen(world));

    [Fact]
    public void TheGateOpensThenTheStartButtonStartsTheEngineTheShakeAndTheDrive()
    {
        var (door, truck, cones) = Build();
        Assert.False(truck.btnCollider.SceneObject.ActiveSelf);

        Tap(StartButton); // before the door is open there is nothing to tap
        Assert.False(truck.ifAnimating);

        Tap(DoorButton);
        Assert.True(door.ifDoorOpening);
        Tap(DoorButton);  // a second tap while it rises changes nothing
        // The extra 0.1 s puts the checks past the end of the opening. Event 33 counted once shows
        // that the second tap did not start another opening.
        _w.F.Host.StepSeconds(GarageLeftDoor_CB.OPEN_DOOR_TIME + 0.1f);
        Assert.Equal(GarageLeftDoor_CB.EDoorState.Open, door.DoorState);
        Assert.Equal(GarageLeftDoor_CB.OPEN_DOOR_POS, door.trsDoor.LocalPosition.Y, 3);
        Assert.Equal(1, _w.Count(33));
        Assert.True(truck.btnCollider.SceneObject.ActiveSelf);

        Tap(StartButton);
        Assert.True(truck.ifAnimating);
        Assert.Equal(1, truck.process);
        Assert.Equal(new[] { 33, 17 }, _w.Raised.Select(r => r.id));
        Assert.False(cones.go_1.ActiveSelf);
        Assert.False(cones.go_2.ActiveSelf);
        var rider = _w.UnitOf(15002).UnitView.TrsVunu!;
        Assert.Same(truck.trsTruckRoot, rider.Parent);
        Assert.Same(truck.trsTruckRoot, _w.UnitOf(15003).UnitView.TrsVunu!.Parent);
        Assert.Equal(new[] { 15002, 15003 }, truck.TruckUnits.Values.Select(u => u.VunuUnitCfg.id).Order());
        // Boarding changes the parent but keeps the world position: the rider is still at its
        // row's 4;-2.
        Assert.Equal(new Vector2(4, -2), new Vector2(rider.Position.X, rider.Position.Y));

        // the shake runs alone for half a second, then the drive to the left begins
        _w.F.Host.StepSeconds(0.4f);
        Assert.Equal(1, truck.process);
        Assert.InRange(truck.trsTruckRoot.LocalPosition.X, -0.06f, 0.06f);
        Tap(StartButton); // ignored while animating
        // 0.4 s plus 0.2 s is 0.6 s after the tap, past the half second of shaking, so the process
        // has gone from 1 to 3.
        _w.F.Host.StepSeconds(0.2f);
        Assert.Equal(3, truck.process);
        _w.F.Host.StepSeconds(1.5f);
        // This is about 2.1 s after the tap, partway through the drive. The rider's range is the
        // truck root's shifted by the rider's starting X of 4: 4 - 1.9 = 2.1 and 4 - 0.3 = 3.7.
        Assert.InRange(truck.trsTruckRoot.LocalPosition.X, -1.9f, -0.3f);
        Assert.InRange(rider.Position.X, 2.1f, 3.7f);

        // at the end the garage is reset (the truck back in place, armed, behind a closed door) before the loading screen
        _w.F.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { 33, 17, 79, 42 }, _w.Raised.Select(r => r.id));
        Assert.False(truck.ifAnimating);
        Assert.Equal(-1, truck.process);
        // Compared to one decimal place, so a small remaining offset still passes.
        Assert.Equal(0f, truck.trsTruckRoot.LocalPosition.X, 1);
        Assert.Equal(GarageLeftDoor_CB.EDoorState.CLose, door.DoorState);
        Assert.Equal(Vector3.Zero, door.trsDoor.LocalPosition);
        Assert.Null(truck.truckClip);
        // Unlike after the first load, the start button's collider is on although the door is
        // closed.
        Assert.True(truck.btnCollider.SceneObject.ActiveSelf);
        Assert.Same(truck.trsTruckRoot, rider.Parent);
        Assert.Equal(UIPanelID.Loading, GameCore.Instance!.Modules!.GuiModule!.CurShowPanelID);
        // The reset does not bring the cones back.
        Assert.False(cones.go_1.ActiveSelf);
    }

    /// <summary>
    /// Takes the place of the real stage panel, so that the arguments it is opened with can be read
    /// from LastArgs.
    /// </summary>
    private sealed class RecFireTruck : Game.Tests.Shell.RecordingPanel
    {
        public override UIPanelID WindowID => UIPanelID.SaveHouse_FireTruck;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStageOpenerGoesOnToTheFirehouseOrBackToTheGarage(bool finish)
    {
        Build();
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        // Only the stage panel's type is replaced; other ids still go to GetPanelTypeByID. This
        // has to be set before StageOpener runs, because that call creates the panel.
        gui.PanelTypeOf = id => id == UIPanelID.SaveHouse_FireTruck ? typeof(RecFireTruck) : GUIModule.GetPanelTypeByID(id);
        // Two reads of StageOpener must give the same delegate instance, not merely an equal one.
        Assert.Same(FireTruckMove_CB.StageOpener, FireTruckMove_CB.StageOpener);
        FireTruckMove_CB.StageOpener();
        var panel = (RecFireTruck)gui.GetExistedPanel(UIPanelID.SaveHouse_FireTruck)!;
        var record = Assert.IsType<DSaveHouseFireTruck>(Assert.Single(panel.LastArgs!));

        if (finish) record.FinishHandle!();
        else record.BtnBackHandle!();
        Assert.Null(gui.GetExistedPanel(UIPanelID.SaveHouse_FireTruck));
        Assert.Equal(finish ? 1 : 0, _w.Count(42));
        // Five seconds leave time for a scene change to complete. After finishing, scene 17 is
        // current; after going back, 15 must still be, which also shows that no late change was
        // under way.
        _w.F.Host.StepSeconds(5f);
        Assert.Equal(finish ? 17 : 15, _w.F.Manager.CurScene!.VunuSceneCfg.id);
    }
}
