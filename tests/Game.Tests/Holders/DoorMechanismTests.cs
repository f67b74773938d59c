/*
 * Drives two door holders, the garage door and the machine room's sliding door, through taps,
 * simulated time and a scene reset. The tests follow one path: store the animator controller, add
 * a unit built from a JSON template, load the scene, then tap and step the host clock. A first tap
 * starts the opening, and only a tap on the finished open door raises event 19. The reset event is
 * sent over the same bus the doors listen to, once midway through an opening and once on a fully
 * open door.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Controllers;
using Xunit;

namespace Game.Tests.Holders;

public class DoorMechanismTests : IDisposable
{
    /// <summary>
    /// The id given here is the event the tests later read back through Count(19) and Raised.
    /// </summary>
    private readonly ControllerWorld _w = new(19);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The open clip runs once for 1 second, sliding node "1" from x 0 to -1. The waits below are
    /// chosen around that length: 0.5 s falls inside it and 1.5 s outlasts it. Both states can be
    /// entered from any state, so a reset can cut the opening short.
    /// </summary>
    private const string DoorController = """
    { "name": "door", "defaultState": "idle", "states": [
        { "name": "idle", "length": 1, "loop": true, "tracks": [ { "path": "1", "property": "x", "keys": [[0, 0]] } ] },
        { "name": "open", "length": 1, "tracks": [ { "path": "1", "property": "x", "keys": [[0, 0], [1, -1]] } ] } ],
      "transitions": [ { "from": "any", "to": "open", "trigger": "open" }, { "from": "any", "to": "idle", "trigger": "idle" } ] }
    """;

    /// <summary>
    /// The tapped collider sits on "bg", which is why the holder row names "bg" as its trigger. The
    /// animator sits on "door", whose child "1" is the node the controller's track moves.
    /// </summary>
    private const string GarageTemplate = """
    { "name": "garage_door", "components": [ { "type": "SortingGroup" }, { "type": "SpriteMask" } ], "children": [
        { "name": "bg", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 3] } ] },
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "door", "components": [ { "type": "SpriteAnimator", "controller": "test/anim|door.controller" } ], "children": [
          { "name": "1", "components": [ { "type": "SpriteRenderer" } ] }, { "name": "2", "components": [ { "type": "SpriteRenderer" } ] } ] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """;

    /// <summary>
    /// Button and doorway have separate colliders that do not overlap: "collider" spans x -1 to 1,
    /// while "btn" is centred on x 3 and spans 2.5 to 3.5. A tap therefore hits one or the other.
    /// </summary>
    private const string MachineTemplate = """
    { "name": "hangar_door", "children": [
        { "name": "img", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "btn", "position": [3, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] },
            { "type": "SpriteAnimator", "controller": "test/anim|door.controller" } ], "children": [
          { "name": "light", "components": [ { "type": "SpriteRenderer" } ] } ] },
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [2, 3] } ] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """;

    [Fact]
    public void TheGarageDoorOpensWhenItsAnimationEndsAndAResetMidwayKeepsItClosed()
    {
        // The key must match the "test/anim|door.controller" reference in the template, and the
        // entry is stored before the unit that refers to it is added and loaded.
        _w.F.AssetStore.Items[("test/anim", "door.controller")] = AnimatorController.Parse(DoorController);
        _w.Unit(15, 15020, "1;0", new() { DoorWorld.HolderRow(EHolderType.GarageHQDoor, 15020, "bg") }, GarageTemplate);
        _w.Load(15);
        var door = _w.Layer<VunuHolderGarageHQDoor>(15020);

        _w.Tap(ControllerWorld.Centre);
        Assert.True(door.ifDoorOpening);
        // Half of the 1 second clip has played when the reset arrives. The 2 seconds stepped
        // afterwards exceed the remaining half, so an opening that survived the reset would have
        // finished and shown Open below.
        _w.F.Host.StepSeconds(0.5f);
        _w.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _w.F.Manager.CurScene);
        _w.F.Host.StepSeconds(2);
        Assert.Equal(VunuHolderGarageHQDoor.EDoorState.CLose, door.DoorState);
        Assert.False(door.ifDoorOpening);

        _w.Tap(ControllerWorld.Centre);
        _w.F.Host.StepSeconds(1.5f);
        Assert.Equal(VunuHolderGarageHQDoor.EDoorState.Open, door.DoorState);
        Assert.False(door.ifDoorOpening);
        // The taps so far have only started openings, so no request has been raised yet. The next
        // tap finds the door open and raises exactly one, which Single() relies on.
        Assert.Equal(0, _w.Count(19));
        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(11, Assert.IsType<DKValue<int, VunuIndex>>(_w.Raised.Single().data).key);
    }

    [Fact]
    public void TheMachineRoomSlidingDoorOpensFromItsButtonAndOnlyTheOpenDoorRequests()
    {
        _w.F.AssetStore.Items[("test/anim", "door.controller")] = AnimatorController.Parse(DoorController);
        _w.Unit(14, 14020, "1;0", new() { DoorWorld.HolderRow(EHolderType.MachineAeroplaneDoor, 14020, "collider") }, MachineTemplate);
        _w.Load(14);
        var door = _w.Layer<VunuHolderMachineAeroplaneDoor>(14020);
        // The button lies 3 units right of the unit's centre in the template, and 300 screen
        // pixels reach it, so one unit is 100 pixels here.
        var button = ControllerWorld.Centre + new Vector2(300, 0);

        _w.Tap(ControllerWorld.Centre);   // the closed door itself does nothing
        Assert.False(door.ifDoorOpening);
        _w.Tap(button);
        Assert.True(door.ifDoorOpening);
        _w.F.Host.StepSeconds(1);
        // One second after the button tap the leaf has risen 5.2 units. The comparison uses one
        // decimal place, which leaves room for the size of a simulation step.
        Assert.Equal(5.2f, door.UnitView.TrsVunu!.Find("img")!.LocalPosition.Y, 1);
        // Another press after the leaf has risen must not send it back: the state is still
        // expected to be Open 1.2 seconds later, with no request raised.
        _w.Tap(button);
        _w.F.Host.StepSeconds(1.2f);
        Assert.Equal(VunuSlidingDoorHolder.EDoorState.Open, door.DoorState);
        Assert.Equal(0, _w.Count(19));
        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(1, _w.Count(19));

        // No time is stepped between the reset and the checks, so closing and putting the leaf
        // back at zero have to happen inside the event dispatch, without an animation.
        _w.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _w.F.Manager.CurScene);
        Assert.Equal(VunuSlidingDoorHolder.EDoorState.CLose, door.DoorState);
        Assert.Equal(Vector3.Zero, door.UnitView.TrsVunu!.Find("img")!.LocalPosition);
    }
}
