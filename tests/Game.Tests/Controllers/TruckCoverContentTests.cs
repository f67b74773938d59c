/*
 * Plays scene 15 from its real content and checks how a cover controls the holder behind it. Each
 * test shows the scene, looks up the cover and holder units with their layers, taps the cover's
 * child nodes and steps the host so that motion can run. The roller decides whether its shelf is
 * shown, while the cab door switches the colliders that let the seat take a character. The static
 * flag IfChanging is cleared before and after each test.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Scene;
using Game.Tests.Scene;
using Xunit;
using static Game.Tests.Controllers.HangarContentTests;

namespace Game.Tests.Controllers;

/// <summary>The covers on the real garage's fire truck: the locker's roller over its shelf and the cab door over the driver's seat.</summary>
public class TruckCoverContentTests : IDisposable
{
    private readonly BundleWorld _w = new();

    /// <summary>
    /// The field initialiser has already built the world when this runs. The flag is static, so a
    /// value left by an earlier test could otherwise reach this one.
    /// </summary>
    public TruckCoverContentTests() => ChangeSceneEventReceiver_CB.IfChanging = false;

    public void Dispose()
    {
        ChangeSceneEventReceiver_CB.IfChanging = false;
        _w.Dispose();
    }

    [Fact]
    public void TheLockerRollerShowsItsShelfFromTheStartOfOpeningUntilTheEndOfClosing()
    {
        _w.ShowScene(15);
        var rollerUnit = UnitOf(15011);
        var roller = LayerOf<TruckR3HolderCover_CB>(15011);
        var shelfUnit = UnitOf(15010);
        var shelf = LayerOf<VunuHolderDecorator>(15010);
        Assert.Equal(2, shelf.ContainedUnits.Count);
        Assert.False(Shown(shelfUnit));
        Assert.Same(shelfUnit, Assert.Single(roller.InfluencedDict.Values));

        _w.Tap(At(rollerUnit, "coveredshow/off"));
        // The shelf has to be visible after just two frames, well before the further second that
        // is allowed for the roller to finish opening.
        _w.Host.Step(2);
        Assert.True(Shown(shelfUnit));
        _w.Host.StepSeconds(1f);
        Assert.Equal(TruckR3HolderCover_CB.EDoorState.Open, roller.DoorState);
        Assert.True(roller.goOn.ActiveSelf);
        Assert.False(roller.goOff.ActiveSelf);
        Assert.Equal(4.3f, roller.rtsDoor.LocalPosition.Y, 3);
        Assert.All(shelf.ContainedUnits.Values, u => Assert.True(Shown(u)));

        _w.Tap(At(rollerUnit, "coveredshow/on"));
        // At 0.4 s the roller is still on its way down and the shelf must stay visible; a second
        // later the door is closed and the shelf hidden.
        _w.Host.StepSeconds(0.4f);
        Assert.True(Shown(shelfUnit));
        _w.Host.StepSeconds(1f);
        Assert.Equal(TruckR3HolderCover_CB.EDoorState.Close, roller.DoorState);
        Assert.False(Shown(shelfUnit));
        Assert.True(roller.goOff.ActiveSelf);
    }

    [Fact]
    public void TheDriversSeatTakesACharacterOnlyWhileTheCabDoorIsOpen()
    {
        _w.ShowScene(15);
        var doorUnit = UnitOf(15016);
        var door = LayerOf<TruckSeatCover_CB>(15016);
        var seatUnit = UnitOf(15012);
        var seat = LayerOf<VunuHolderDecorator>(15012);
        Assert.Equal(TruckSeatCover_CB.EOpenState.Off, door.OpenState);
        var colliders = Assert.Single(door.ValidColliderDict.Values);
        // Assert.All passes on an empty collection, so this keeps the collider checks from passing
        // with nothing to check.
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        // Taken once and used for both drops, so the door's state is what differs between the
        // refusal and the acceptance.
        var inCab = At(seatUnit, "trigger");
        var role = _w.RoleInCurrentScene(new Vector3(6, -3, 0));

        _w.DropAt(role, inCab);
        _w.Host.StepSeconds(1f);
        Assert.DoesNotContain(role.UnitIndex, seat.ContainedUnits.Keys);
        role.UnitView.TrsVunu!.Position = new Vector3(6, -3, 0);   // out of the way of the finger

        _w.Tap(At(doorUnit, "off"));
        Assert.Equal(TruckSeatCover_CB.EOpenState.On, door.OpenState);
        Assert.All(colliders, c => Assert.True(c.Enabled));
        _w.DropAt(role, inCab);
        _w.Host.StepSeconds(1f);
        Assert.Contains(role.UnitIndex, seat.ContainedUnits.Keys);
        Assert.Equal(0.6f, role.UnitView.TrsVunu!.LocalScale.X, 3);

        _w.Tap(At(doorUnit, "on"));
        Assert.Equal(TruckSeatCover_CB.EOpenState.Off, door.OpenState);
        // Closing the door must not turn out the character already seated.
        Assert.Contains(role.UnitIndex, seat.ContainedUnits.Keys);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("not built", StringComparison.Ordinal) || e.Contains("accepts nothing", StringComparison.Ordinal));
    }
}
