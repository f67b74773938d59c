/*
 * Checks two scene controllers in small scenes built from rows: the tyre stack, where moving a
 * tyre frees the one below, and the truck that stays under the camera. Tyres builds scene 13 and
 * Enabled reads back which drag colliders are on, so a test builds the stack, sends state events
 * or finger input, and compares flags. The truck test builds scene 17, then moves the camera and
 * sends scene events between host steps. Units, event bus and logged errors are all reached
 * through _w, and rows and units are added before Load builds the scene.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Controllers;

public class TruckAndTyreControllerTests : IDisposable
{
    private readonly ControllerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The collider sits on a child, not on the tyre itself, and the child's name must match the
    /// DragColliderNode set in Tyres. It has no offset, so a touch at the tyre's own position lands
    /// on it.
    /// </summary>
    private const string TyreView = """{ "name": "tyre", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "drag", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }""";

    private bool[] Tyres(params int[] present)
    {
        DataManager.Instance.p_vunuDraggerBehaviour.Dict[30701] = new vunuDraggerBehaviourItem { id = 30701, behaviourId = 30701, DragColliderNode = "drag" };
        foreach (var id in present) _w.Unit(13, id, "0;0", new() { 30701 }, TyreView);
        _w.Row(ECustomType.TrainningField_Tire_Controll, 1);
        _w.Unit(13, 13090, "5;0", new() { 71101 });
        _w.Load(13);
        // Fails early, with the logged errors as the message, when a tyre was not built, before
        // Enabled asks for its layer.
        Assert.True(present.All(id => _w.F.Manager.AllUnitDict.Values.Any(u => u.VunuUnitCfg.id == id)), string.Join("\n", _w.F.Errors));
        return Enabled(present);
    }

    /// <summary>
    /// Gives one flag per tyre in the order of OrderedTireUnits, top first: 13027, 13026, 13025,
    /// 13024. An absent tyre reads false, and the &amp;&amp; keeps its layer from being looked up.
    /// </summary>
    private bool[] Enabled(int[] present) => TrainningFieldTireCtrl_CB.OrderedTireUnits
        .Select(id => present.Contains(id) && _w.Layer<VunuDraggerTrainningTire>(id).DragCollider!.Enabled).ToArray();

    /// <summary>
    /// The digits run from the top tyre down, so "1000" is the untouched stack with just 13027
    /// free. Moving 13025 alone gives "1001": 13024 below it is freed, while 13026 and 13025 stay
    /// locked because the tyre above each has not moved.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "1000")]
    [InlineData(new[] { 13027 }, "1100")]
    [InlineData(new[] { 13027, 13026, 13025 }, "1111")]
    [InlineData(new[] { 13024 }, "1000")]                 // the bottom tyre frees nothing
    [InlineData(new[] { 13025 }, "1001")]                 // a freed tyre frees the one below it
    [InlineData(new[] { 13027, 13027, 13090 }, "1100")]   // a repeat and a unit that is no tyre change nothing
    public void MovingATyreFreesTheOneBelowItAndNothingIsLockedAgain(int[] dragged, string expected)
    {
        var all = new[] { 13024, 13025, 13026, 13027 };
        Tyres(all);
        foreach (var id in dragged) _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DRAGGER_STATE_DATA, id);
        Assert.Equal(expected, string.Concat(Enabled(all).Select(b => b ? "1" : "0")));
    }

    [Fact]
    public void AFingerThatPicksUpTheTopTyreFreesTheOneBelowIt()
    {
        var all = new[] { 13024, 13025, 13026, 13027 };
        Tyres(all);
        // The four tyres share one position, so the touch can only pick up 13027, the one whose
        // collider is enabled. The test sends no state event itself; the drag has to cause it.
        var at = _w.Screen(_w.UnitOf(13027).UnitView.TrsVunu!.Position);
        _w.Down(0, at);
        _w.DragStart(0, at);
        _w.DragTo(0, at + new Vector2(200, 0));
        _w.DragEnd(0, at + new Vector2(200, 0));
        Assert.Equal("1100", string.Concat(Enabled(all).Select(b => b ? "1" : "0")));
    }

    [Fact]
    public void AMissingTyreIsLoggedAndTheStackStillWorks()
    {
        var present = new[] { 13024, 13026, 13027 };
        Tyres(present);
        Assert.Contains(_w.F.Errors, e => e.Contains("13025"));
        _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DRAGGER_STATE_DATA, 13026);   // frees the missing one: nothing
        // 13025 was never built, yet its event still frees 13024. So 13027 is free from the start,
        // 13026 is locked because 13027 never moved, 13025 reads false because it is absent, and
        // 13024 is free.
        _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DRAGGER_STATE_DATA, 13025);
        Assert.Equal(new[] { true, false, false, true }, Enabled(present));
    }

    [Fact]
    public void TheTruckFollowsTheCameraWithItsRidersOnlyWhileItsSceneIsShown()
    {
        _w.Unit(17, 17035, "2;1", new());
        _w.Unit(17, 17041, "-3;0", new());
        _w.Row(ECustomType.Firehouse_Truck_Move, 1);
        _w.Unit(17, 17030, "1;-2", new() { 73201 });
        _w.Unit(17, 17061, "4;0", new());   // listed after the truck: boards once the scene is built
        _w.Load(17);
        var truck = _w.UnitOf(17030).UnitView.TrsVunu!;
        var rider = _w.UnitOf(17035).UnitView.TrsVunu!;
        Assert.Same(truck, rider.Parent);
        Assert.Same(truck, _w.UnitOf(17061).UnitView.TrsVunu!.Parent);
        Assert.Equal(0f, rider.LocalPosition.Z);
        // Kept as the rider's offset from the truck; added to the camera's position it gives the
        // place where the rider is expected later.
        var seat = rider.LocalPosition;
        var cam = _w.F.Manager.VunuCam!.Transform;
        var ctrl = _w.Layer<FireHouseTruckMove_CB>(17030);
        Assert.True(ctrl.IfMoveWithCamera);                       // shown at load

        cam.Position = new Vector3(6, 0.5f, -10);
        _w.F.Host.Step();
        var c = cam.Position;   // the camera glides on by itself; the truck stays under it
        Assert.Equal(new Vector2(c.X, c.Y), new Vector2(truck.Position.X, truck.Position.Y));
        Assert.Equal(new Vector2(c.X + seat.X, c.Y + seat.Y), new Vector2(rider.Position.X, rider.Position.Y));

        _w.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 11);          // another scene: no change
        // Hiding scene 17 ends the following, so the camera can jump to -4 and the truck keeps its
        // X through the next step.
        _w.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_START_TO_HIDE, new DKValue<int, int>(17, 11));
        cam.Position = new Vector3(-4, 0, -10);
        var stayed = truck.Position.X;
        _w.F.Host.Step();
        Assert.Equal(stayed, truck.Position.X, 3);
        _w.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 17);
        _w.F.Host.Step();
        Assert.Equal(cam.Position.X, truck.Position.X, 3);
        // Rules out a pass in which the truck never moved and the camera merely happened to be at
        // the old X.
        Assert.NotEqual(stayed, truck.Position.X, 3);
    }
}
