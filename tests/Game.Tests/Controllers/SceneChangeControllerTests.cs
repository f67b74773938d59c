/*
 * Follows a scene switch from a request or a door tap to the new current scene. Requests reach
 * receiver units over the bus or go straight to VunuSceneTransfer, and an accepted one raises
 * events 79 and 42, sets the static IfChanging flag and runs the loading screen until the scene
 * has changed. The tests load a scene, enable the loading screen with WithLoading, act, and step
 * about five seconds to let the switch finish. Several of them make the loading screen refuse
 * first and check that no state is left behind to block a later try.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Shell;
using Game.Tests.Holders;
using Xunit;

namespace Game.Tests.Controllers;

public class SceneChangeControllerTests : IDisposable
{
    /// <summary>
    /// Event ids to record: 19 carries the request with its target scene and asking unit, while 79
    /// and 42 are raised when a switch is accepted.
    /// </summary>
    private readonly ControllerWorld _w = new(19, 42, 79);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The opening clip lasts 1 second, which the waits below rely on: 0.5 seconds is mid-opening
    /// and 1.5 seconds is past its end. The track path "door/l" must match the node names in the
    /// template.
    /// </summary>
    private const string AnimatedDoorController = """
    { "name": "door", "defaultState": "idle", "states": [
        { "name": "idle", "length": 1, "loop": true, "tracks": [ { "path": "door/l", "property": "x", "keys": [[0, 0]] } ] },
        { "name": "open", "length": 1, "tracks": [ { "path": "door/l", "property": "x", "keys": [[0, 0], [1, -1]] } ] } ],
      "transitions": [ { "from": "any", "to": "open", "trigger": "open" }, { "from": "any", "to": "idle", "trigger": "idle" } ] }
    """;

    private const string HQGarageTemplate = """
    { "name": "door", "components": [ { "type": "SpriteAnimator", "controller": "test/anim|door.controller" } ], "children": [
        { "name": "base", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "door", "components": [ { "type": "SortingGroup" }, { "type": "SpriteMask" } ], "children": [
          { "name": "l", "components": [ { "type": "SpriteRenderer" } ] }, { "name": "r", "components": [ { "type": "SpriteRenderer" } ] } ] },
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [2, 3] } ] } ] }
    """;

    /// <summary>The headquarters with its animated garage door, the loading screen able to run.</summary>
    private HQGarageDoor_CB HeadquartersGarageDoor()
    {
        // The key pair must equal the "test/anim|door.controller" reference in the template, and
        // it is stored before the load so that the animator can find it.
        _w.F.AssetStore.Items[("test/anim", "door.controller")] = AnimatorController.Parse(AnimatedDoorController);
        _w.Row(ECustomType.HQ_Garage_Door);
        _w.Unit(11, 11020, "1;0", new() { 70000 + (int)ECustomType.HQ_Garage_Door * 100 }, HQGarageTemplate);
        _w.Load(11);
        _w.WithLoading();
        return _w.Layer<HQGarageDoor_CB>(11020);
    }

    /// <summary>
    /// Gives each receiver an id made from scene and target: scene 11 with target 13 becomes 11213,
    /// clear of the other ids used here, such as 11001.
    /// </summary>
    private void Receivers(int sceneId, params int[] targets)
    {
        foreach (var t in targets) DoorWorld.Receiver(_w, sceneId, sceneId * 1000 + 200 + t, t);
    }

    private void Ask(int target, IVunuUnit asking) =>
        _w.F.Bus.dispatchEvent((int)EGameEvent.CHANGE_VUNUSCENE, new DKValue<int, VunuIndex>(target, asking.UnitIndex));

    [Fact]
    public void TheReceiverSwitchesOnceAndIgnoresRequestsWhileItsSwitchRuns()
    {
        Receivers(11, 13, 12);
        // This unit has no behaviours; it serves as the asking unit whose index goes into the
        // requests.
        _w.Unit(11, 11001, "30;0", new());
        _w.Load(11);
        _w.WithLoading();
        var unit = _w.UnitOf(11001);

        Ask(11, unit);   // the shown scene: nothing happens
        // The request itself is recorded as event 19, so it is left out and anything else would be
        // a reaction.
        Assert.DoesNotContain(_w.Raised, r => r.id != 19);

        Ask(13, unit);
        Ask(12, unit);
        Ask(13, unit);
        // Three requests arrive without a frame between them. The first sets the shared flag, so
        // the ones for 12 and 13 after it add no events.
        Assert.Equal(1, _w.Count(42));
        Assert.Equal(1, _w.Count(79));
        Assert.True(ChangeSceneEventReceiver_CB.IfChanging);

        _w.F.Host.StepSeconds(5);
        Assert.Equal(13, _w.F.Manager.CurScene!.VunuSceneCfg.id);
        Assert.False(ChangeSceneEventReceiver_CB.IfChanging);

        // the receivers of the hidden headquarters serve the shown scene, but only for its own units
        Ask(12, unit);
        // The asking unit belongs to scene 11, which is no longer shown, so the count stays at 1.
        Assert.Equal(1, _w.Count(79));
    }

    [Fact]
    public void ARequestTheLoadingScreenRefusesNeverLocksTheReceivers()
    {
        Receivers(11, 13);
        _w.Unit(11, 11001, "30;0", new());
        _w.Load(11);
        var unit = _w.UnitOf(11001);

        Ask(13, unit);   // no panel manager yet: the loading screen refuses
        // If a refused request left this flag set, the repeated request below would be ignored as
        // though a switch were running.
        Assert.False(ChangeSceneEventReceiver_CB.IfChanging);
        Assert.Equal(11, _w.F.Manager.CurScene!.VunuSceneCfg.id);

        _w.WithLoading();
        Ask(13, unit);
        Assert.True(ChangeSceneEventReceiver_CB.IfChanging);
        _w.F.Host.StepSeconds(5);
        Assert.Equal(13, _w.F.Manager.CurScene!.VunuSceneCfg.id);
    }

    [Fact]
    public void ARequestRefusedWhileALoadingScreenIsUpFiresNothingAndIsAcceptedLater()
    {
        Receivers(11, 13);
        _w.Unit(11, 11001, "30;0", new());
        _w.Load(11);
        _w.WithLoading();
        var unit = _w.UnitOf(11001);
        // FakeLoad returns true when it gets the loading screen, so the screen is now taken and
        // the request that follows has to be refused.
        Assert.True(UILoading.FakeLoad(null));   // a task's loading screen

        Assert.False(VunuSceneTransfer.Request(13, unit.UnitIndex));
        Assert.Equal(0, _w.Count(42));
        Assert.Equal(0, _w.Count(79));
        Assert.False(ChangeSceneEventReceiver_CB.IfChanging);

        _w.F.Host.StepSeconds(5);
        // The screen must be down again before the second request, or its success would prove
        // nothing about recovery.
        Assert.False(UILoading.IsUp);
        Assert.True(VunuSceneTransfer.Request(13, unit.UnitIndex));
        Assert.Equal(1, _w.Count(42));
        Assert.Equal(1, _w.Count(79));
        _w.F.Host.StepSeconds(5);
        Assert.Equal(13, _w.F.Manager.CurScene!.VunuSceneCfg.id);
    }

    [Fact]
    public void TheOpenHeadquartersGarageDoorStaysOpenWhenTheLoadingScreenRefusesItsSwitch()
    {
        var door = HeadquartersGarageDoor();
        _w.Tap(ControllerWorld.Centre);
        _w.F.Host.StepSeconds(1.5f);
        // Stage 4 is the open door at rest, the stage in which a tap asks for the switch.
        Assert.Equal(4, door.Motion.process);
        Assert.True(UILoading.FakeLoad(null));
        // Clearing the record lets the next check cover the refused tap alone.
        _w.Raised.Clear();

        _w.Tap(ControllerWorld.Centre);
        Assert.Empty(_w.Raised);
        Assert.Equal(HQGarageDoorMotion.EDoorState.Open, door.DoorState);
        Assert.Equal(4, door.Motion.process);

        _w.F.Host.StepSeconds(5);
        _w.Tap(ControllerWorld.Centre);
        // The order matters as well as the ids: 79 comes before 42.
        Assert.Equal(new[] { 79, 42 }, _w.Raised.Select(r => r.id));
        _w.F.Host.StepSeconds(5);
        Assert.Equal(15, _w.F.Manager.CurScene!.VunuSceneCfg.id);
    }

    [Fact]
    public void TheTwoLeafControllerOpensOnATapAndThenAsksForItsFixedScene()
    {
        // The row says 99, yet the request below names scene 14: this door's target is fixed and
        // does not come from the row.
        _w.Row(ECustomType.Dorm_MachineRoom_Door, relatedIntVal: 99);
        _w.Unit(16, 16010, "1;0", new() { 70000 + (int)ECustomType.Dorm_MachineRoom_Door * 100 }, DoorWorld.TwoLeafTemplate);
        _w.Load(16);
        var door = _w.Layer<DormMachineRoomDoor_CB>(16010);

        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(TwoLeafDoorNodes.EDoorState.Open, door.DoorState);
        Assert.False(door.Nodes.spDoor_r.SceneObject.ActiveSelf);
        // The first tap just opens the door; the request has to wait for the second.
        Assert.Equal(0, _w.Count(19));

        _w.Tap(ControllerWorld.Centre);
        var ask = Assert.IsType<DKValue<int, VunuIndex>>(_w.Raised.Single(r => r.id == 19).data);
        Assert.Equal(14, ask.key);
        Assert.Equal(door.UnitIndex, ask.value);

        // The reset event carries the current scene as its data, and the door answers by closing
        // and showing its right leaf again.
        _w.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _w.F.Manager.CurScene);
        Assert.Equal(TwoLeafDoorNodes.EDoorState.Close, door.DoorState);
        Assert.True(door.Nodes.spDoor_r.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheHeadquartersGarageDoorOpensOnceThenSwitchesItselfAndItsResetStopsTheOpening()
    {
        var door = HeadquartersGarageDoor();

        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(HQGarageDoorMotion.EDoorState.Open, door.DoorState);
        _w.F.Host.StepSeconds(0.5f);
        _w.Tap(ControllerWorld.Centre);             // still opening: nothing
        Assert.Equal(0, _w.Count(79));

        // a reset in the middle of the opening closes it for good
        _w.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _w.F.Manager.CurScene);
        // Two seconds outlast what was left of the opening, so an opening that survived the reset
        // would have reached stage 4 by now.
        _w.F.Host.StepSeconds(2);
        Assert.Equal(HQGarageDoorMotion.EDoorState.Close, door.DoorState);
        Assert.Equal(1, door.Motion.process);
        Assert.Equal("idle", door.Motion.amt_door.CurrentStateName);

        _w.Raised.Clear();
        _w.Tap(ControllerWorld.Centre);
        _w.F.Host.StepSeconds(1.5f);
        Assert.Equal(4, door.Motion.process);
        _w.Tap(ControllerWorld.Centre);             // open and still: straight to the garage, no request
        // Event 19 is recorded too, so its absence shows that the door switches without sending a
        // request to the receivers.
        Assert.Equal(new[] { 79, 42 }, _w.Raised.Select(r => r.id));
        _w.F.Host.StepSeconds(5);
        Assert.Equal(15, _w.F.Manager.CurScene!.VunuSceneCfg.id);
    }
}
