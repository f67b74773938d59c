/*
 * Checks the doors and covers of scene 15: a right door that opens by animation and then asks for
 * another place, a roller and a seat cover that hide or lock other units, and a bar that needs
 * nothing but its row. Each test places units with inline templates and rows, loads the scene,
 * then taps at screen points and steps the host's clock, so timing is exact. Rows and assets must
 * be in place before the load, because that is when the controllers are built.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Xunit;

namespace Game.Tests.Controllers;

public class GarageControllerTests : IDisposable
{
    private readonly HangarWorld _h = new();
    /// <summary>
    /// HangarWorld owns this world, so disposing _h is enough.
    /// </summary>
    private ControllerWorld W => _h.W;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The open clip lasts one second and moves the first leaf from x 0 to -1; the tests' waits are
    /// chosen around that second.
    /// </summary>
    private const string DoorAnim = """
    { "name": "door", "defaultState": "idle", "states": [
        { "name": "idle", "length": 1, "loop": true },
        { "name": "open", "length": 1, "tracks": [ { "path": "1", "property": "x", "keys": [[0, 0], [1, -1]] } ] } ],
      "transitions": [ { "from": "any", "to": "open", "trigger": "open" }, { "from": "any", "to": "idle", "trigger": "idle" } ] }
    """;

    /// <summary>
    /// The background's box covers y -0.5 to 0.5 and the cover's 1.5 to 2.5, so a tap hits one or
    /// the other and not both.
    /// </summary>
    private const string RightDoorTemplate = """
    { "name": "rdoor", "components": [ { "type": "SortingGroup" }, { "type": "SpriteMask" } ], "children": [
        { "name": "bg", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] },
        { "name": "cover", "position": [0, 2, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] },
        { "name": "door", "components": [ { "type": "SpriteAnimator", "controller": "test/anim|rdoor.controller" } ], "children": [
          { "name": "1", "components": [ { "type": "SpriteRenderer" } ] }, { "name": "2", "components": [ { "type": "SpriteRenderer" } ] } ] } ] }
    """;

    private GarageRightDoor_CB RightDoor()
    {
        // The template names this bundle and controller, so the entry has to be stored before the
        // unit is loaded.
        W.F.AssetStore.Items[("test/anim", "rdoor.controller")] = AnimatorController.Parse(DoorAnim);
        W.Unit(15, 15070, "1;0", new() { _h.Row(ECustomType.Garage_RightDoor) }, RightDoorTemplate);
        W.Load(15);
        return W.Layer<GarageRightDoor_CB>(15070);
    }

    [Fact]
    public void TheRightDoorOpensOnceForTwoQuickTapsAndOnceOpenAnyTapOnItAsksForTheHeadquarters()
    {
        var door = RightDoor();
        var cover = W.Screen(door.Nodes.spCover.Transform.Position);
        W.Tap(cover);                                        // closed: only the door leaf opens it
        Assert.False(door.ifDoorOpening);
        // The unit stands at x 1, which is the middle of the screen, so a centre tap lands on the
        // leaf.
        W.Tap(ControllerWorld.Centre);
        W.Tap(ControllerWorld.Centre);
        Assert.True(door.ifDoorOpening);
        W.F.Host.StepSeconds(0.5f);
        // Half a second into the one-second clip the door still counts as closed, although it is
        // already opening, and has asked for nothing.
        Assert.Equal(GarageRightDoor_CB.EDoorState.CLose, door.DoorState);
        Assert.Equal(0, W.Count(19));
        // 1.2 seconds in total, past the end of the clip.
        W.F.Host.StepSeconds(0.7f);
        Assert.Equal(GarageRightDoor_CB.EDoorState.Open, door.DoorState);

        // The same point that did nothing while the door was closed now raises event 19, with 11
        // and the door's own unit index.
        W.Tap(cover);
        var ask = Assert.IsType<DKValue<int, VunuIndex>>(W.Raised.Single(r => r.id == 19).data);
        Assert.Equal((11, door.UnitIndex), (ask.key, ask.value));
    }

    /// <summary>
    /// The completion of a started opening must not survive a reset: were it still pending, the
    /// door would turn open during the two seconds after it.
    /// </summary>
    [Fact]
    public void AResetDuringTheOpeningLeavesTheRightDoorClosedForGood()
    {
        var door = RightDoor();
        W.Tap(ControllerWorld.Centre);
        W.F.Host.StepSeconds(0.5f);
        W.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, W.F.Manager.CurScene);
        W.F.Host.StepSeconds(2);
        Assert.Equal(GarageRightDoor_CB.EDoorState.CLose, door.DoorState);
        Assert.False(door.ifDoorOpening);
        Assert.Equal("idle", door.Nodes.amt_door.CurrentStateName);
        W.Tap(ControllerWorld.Centre);                       // opens again from the start
        W.F.Host.StepSeconds(1.2f);
        Assert.Equal(GarageRightDoor_CB.EDoorState.Open, door.DoorState);
    }

    /// <summary>
    /// Both buttons lie at the same spot, so which one a tap reaches depends on which object is
    /// active.
    /// </summary>
    private const string RollerTemplate = """
    { "name": "roller", "components": [ { "type": "SortingGroup" }, { "type": "SpriteMask" } ], "children": [
        { "name": "coveredshow", "components": [ { "type": "SpriteRenderer" } ], "children": [
          { "name": "on", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider2D", "size": [0.6, 0.6] } ] },
          { "name": "off", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider2D", "size": [0.6, 0.6] } ] } ] } ] }
    """;

    [Fact]
    public void TheRollerShowsItsUnitsFromTheStartOfOpeningUntilTheEndOfClosingAndIgnoresTapsWhileRolling()
    {
        W.Unit(15, 15061, "-3;3", new());
        W.Unit(15, 15062, "-4;3", new());
        // Unit 15099 is named by the row but not placed in the scene, so only two of the three ids
        // end up in InfluencedDict.
        W.Unit(15, 15080, "1;0", new() { _h.Row(ECustomType.Truck_r3_Holder_Cover, 15061, 15062, 15099) }, RollerTemplate);
        W.Load(15);
        var roller = W.Layer<TruckR3HolderCover_CB>(15080);
        // True only when both covered units are active.
        bool Shown() => W.UnitOf(15061).UnitView.TrsVunu!.SceneObject.ActiveSelf && W.UnitOf(15062).UnitView.TrsVunu!.SceneObject.ActiveSelf;
        var button = W.Screen(roller.offCollider.Transform.Position);
        Assert.Equal(2, roller.InfluencedDict.Count);
        Assert.False(Shown());
        Assert.True(roller.goOff.ActiveSelf);
        Assert.False(roller.goOn.ActiveSelf);

        W.Tap(button);
        W.F.Host.Step();
        // The units appear within a frame of the tap, well before the shutter is up, so that
        // nothing is missing behind the rising edge.
        Assert.True(Shown());
        Assert.Equal(TruckR3HolderCover_CB.EDoorState.Open, roller.DoorState);
        W.F.Host.StepSeconds(0.4f);
        W.Tap(button);                                       // rolling: ignored
        // A process other than 0 marks a roll under way; it drops back to 0 when the roll ends,
        // and only then does the button swap.
        Assert.Equal(4, roller.process);
        W.F.Host.StepSeconds(0.5f);
        Assert.Equal(0, roller.process);
        Assert.Equal(4.3f, roller.rtsDoor.LocalPosition.Y, 3);
        Assert.True(roller.goOn.ActiveSelf);
        Assert.False(roller.goOff.ActiveSelf);

        W.Tap(W.Screen(roller.onCollider.Transform.Position));
        W.F.Host.StepSeconds(0.4f);
        // While closing, the units stay visible until the shutter is fully down: still shown at
        // 0.4 seconds, hidden by 0.9.
        Assert.True(Shown());
        W.F.Host.StepSeconds(0.5f);
        Assert.False(Shown());
        Assert.Equal(0f, roller.rtsDoor.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheSeatCoverStartsOffWithItsUnitsUntouchableAndSwitchesOnItsButtons()
    {
        W.Unit(15, 15016, "-3;3", new());
        W.Unit(15, 15090, "1;0", new() { _h.Row(ECustomType.Truck_Front_Seat_Cover, 15016) }, HangarWorld.Node("seat", "",
            HangarWorld.Collider("on", "-0.5, 0") + ", " + HangarWorld.Collider("off", "0.5, 0")));
        W.Load(15);
        var seat = W.Layer<TruckSeatCover_CB>(15090);
        // Keeps the one collider of unit 15016, so the later checks see the same object being
        // switched off and on.
        var covered = Assert.Single(seat.ValidColliderDict.Values.SelectMany(c => c));
        Assert.Equal(TruckSeatCover_CB.EOpenState.Off, seat.OpenState);
        Assert.False(covered.Enabled);
        Assert.False(seat.goOn.ActiveSelf);

        W.Tap(W.Screen(seat.onCollider.Transform.Position));    // the inactive button: nothing
        Assert.Equal(TruckSeatCover_CB.EOpenState.Off, seat.OpenState);
        // Pressing the off button turns the cover on: each button shows the current state and a
        // tap leaves it.
        W.Tap(W.Screen(seat.offCollider.Transform.Position));
        Assert.Equal(TruckSeatCover_CB.EOpenState.On, seat.OpenState);
        Assert.True(covered.Enabled);
        W.Tap(W.Screen(seat.onCollider.Transform.Position));
        Assert.False(covered.Enabled);
    }

    /// <summary>
    /// The row number 99 is never registered, so the lookup fails. The load has to carry on without
    /// the unit and report it in exactly one error line that carries its id.
    /// </summary>
    [Theory]
    [InlineData(ECustomType.Truck_r3_Holder_Cover)]
    [InlineData(ECustomType.Truck_Front_Seat_Cover)]
    public void ACoverWithoutItsRowIsNotBuiltAndOneLineNamesTheUnit(ECustomType kind)
    {
        W.Unit(15, 15095, "1;0", new() { 70000 + (int)kind * 100 + 99 }, RollerTemplate);
        W.Load(15);
        Assert.DoesNotContain(W.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 15095);
        Assert.Single(W.F.Errors, e => e.Contains("15095"));
    }

    /// <summary>
    /// The row names no other units and the view is a bare collider, so this kind must build
    /// without either.
    /// </summary>
    [Fact]
    public void TheVerticalBarIsBuiltFromItsRowAlone()
    {
        W.Unit(15, 15100, "1;0", new() { _h.Row(ECustomType.Garage_VerticalBar) }, HangarWorld.Collider("bar"));
        W.Load(15);
        Assert.Equal(ECustomType.Garage_VerticalBar, W.Layer<GarageVeticalBar_CB>(15100).CustomType);
    }
}
