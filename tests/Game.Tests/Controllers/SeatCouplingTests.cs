/*
 * Tests a coupler that disables the colliders of empty seats while the partner side is occupied,
 * and a picture node shown during a drag. Build places the seats, a filler unit and the coupler in
 * scene 11; Fill then changes a seat's contents and stepping frames lets the coupler notice.
 * Usable and Blocked read the outcome from the seat's colliders. The drag picture test sends bus
 * events instead and needs no frames.
 */
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Tests.Holders;
using Xunit;

namespace Game.Tests.Controllers;

public class SeatCouplingTests : IDisposable
{
    private readonly KitchenWorld _k = new();

    public void Dispose() => _k.Dispose();

    private const int SeatA = 11801, SeatA2 = 11803, SeatB = 11802, Coupler = 11809, Filler = 11808;

    private void Seat(int id, string pos) =>
        _k.Unit(id, pos, new() { _k.HolderRow(EHolderType.Normal, new() { 2 }).id }, KitchenWorld.HolderView(), sceneId: 11);

    /// <summary>Seats A (and A2 for the group form) and B, then the coupler listed after them.</summary>
    private ChairRoleHolderCtrl_CB Build(bool groups)
    {
        // The seats are placed before the coupler, which refers to them by id.
        Seat(SeatA, "-4;0");
        if (groups) Seat(SeatA2, "-2;0");
        Seat(SeatB, "4;0");
        // This plain unit is what Fill puts into a seat to make it count as occupied.
        _k.Unit(Filler, "0;3", new(), SceneFixtureSprite, sceneId: 11);
        var kind = groups ? ECustomType.Multi_Holder_Sync_Controll : ECustomType.Chair_Role_Holder_Controll;
        var row = _k.W.Row(kind);
        // The group form takes one string per side with ids joined by semicolons, here
        // "11801;11803" and "11802"; the pair form takes two integers.
        if (groups) row.relatedStrVals = new() { SeatA + ";" + SeatA2, SeatB.ToString() };
        else row.relatedIntVals = new() { SeatA, SeatB };
        _k.Unit(Coupler, "0;20", new() { 70000 + (int)kind * 100 }, SceneFixtureSprite, sceneId: 11);
        _k.W.Load(11);
        return _k.Layer<ChairRoleHolderCtrl_CB>(Coupler);
    }

    private const string SceneFixtureSprite = Game.Tests.Scene.SceneFixture.SpriteUnit;

    private VunuHolderDecorator Holder(int id) => _k.Layer<VunuHolderDecorator>(id);

    /// <summary>
    /// Inactive children are included. Usable and Blocked are not opposites: a seat with mixed
    /// colliders satisfies neither, and one without colliders would satisfy both, so the tests
    /// assert the one they mean.
    /// </summary>
    private bool Usable(int id) => _k.U(id).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Collider2D>(true).All(c => c.Enabled);
    private bool Blocked(int id) => _k.U(id).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Collider2D>(true).All(c => !c.Enabled);

    /// <summary>
    /// Writes the holder's dictionary directly, without a drag or an event, so the coupler can
    /// learn of it only by looking during later frames. The same filler may sit in two seats at
    /// once.
    /// </summary>
    private void Fill(int id, bool full)
    {
        var filler = _k.U(Filler);
        if (full) Holder(id).ContainedUnits[filler.UnitIndex] = filler;
        else Holder(id).ContainedUnits.Remove(filler.UnitIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptySeatIsBlockedWhileItsPartnerHoldsSomethingAndBothOpenWhenEmpty(bool groups)
    {
        Build(groups);
        var a = groups ? new[] { SeatA, SeatA2 } : new[] { SeatA };
        // Ten frames cover the coupler's check interval. They also let it see both sides empty
        // once, without which it would not start coupling.
        _k.W.F.Host.Step(10);
        Assert.All(a.Append(SeatB), id => Assert.True(Usable(id)));

        Fill(SeatB, true);
        _k.W.F.Host.Step(10);
        Assert.All(a, id => Assert.True(Blocked(id)));
        Assert.True(Usable(SeatB));

        Fill(SeatB, false);
        _k.W.F.Host.Step(10);
        Assert.All(a.Append(SeatB), id => Assert.True(Usable(id)));

        // a seat of A filled: B is blocked; A's other seat stays usable
        Fill(SeatA, true);
        _k.W.F.Host.Step(10);
        Assert.True(Blocked(SeatB));
        // Seat A is the occupied one and A2 belongs to the same side, so neither is blocked; only
        // the partner side is.
        Assert.All(a, id => Assert.True(Usable(id)));
        Fill(SeatA, false);
        _k.W.F.Host.Step(10);

        // both filled within one interval: neither side is blocked
        Fill(SeatA, true);
        Fill(SeatB, true);
        // The coupler sees both sides occupied at its next check and has no empty seat to block.
        _k.W.F.Host.Step(10);
        Assert.All(a.Append(SeatB), id => Assert.True(Usable(id)));
    }

    [Fact]
    public void ShowingTheSceneAgainFindsTheSameSeatsAndTheCouplingGoesOn()
    {
        var coupler = (MultiHolderSycnCtrl_CB)Build(groups: true);
        _k.W.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 11);
        _k.W.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 11);
        // The repeated load events must not add the seats a second time: the sides still hold two
        // seats and one.
        Assert.Equal(2, coupler.AHolders.Count);
        Assert.Single(coupler.BHolders);
        Fill(SeatB, true);
        _k.W.F.Host.Step(20);
        Assert.True(Usable(SeatA2));   // occupied before the seats were ever both empty: not coupled yet
        Fill(SeatB, false);
        // This interval with both sides empty arms the coupling, so the next fill does block side
        // A.
        _k.W.F.Host.Step(10);
        Fill(SeatB, true);
        _k.W.F.Host.Step(10);
        Assert.True(Blocked(SeatA2));
    }

    /// <summary>
    /// The first case has an id that is not a number; null stands for a row with an empty list.
    /// </summary>
    [Theory]
    [InlineData("11801;x")]
    [InlineData(null)]
    public void AGroupRowThatCannotBeReadLeavesTheCouplerUnbuilt(string? groupA)
    {
        Seat(SeatA, "-4;0");
        var row = _k.W.Row(ECustomType.Multi_Holder_Sync_Controll);
        row.relatedStrVals = groupA is null ? new() : new() { groupA, "11802" };
        _k.Unit(Coupler, "0;20", new() { 70000 + (int)ECustomType.Multi_Holder_Sync_Controll * 100 }, SceneFixtureSprite, sceneId: 11);
        _k.W.Load(11);
        // The failure stays with the coupler: the load returns normally, the unit is missing from
        // the dictionary, and the logged error names its id.
        Assert.DoesNotContain(_k.W.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == Coupler);
        Assert.Contains(_k.W.F.Errors, e => e.Contains("unit " + Coupler));
    }

    [Fact]
    public void TheDragPictureShowsOnlyWhileItsOwnUnitIsDragged()
    {
        var template = """{ "name": "cup", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "drag", "components": [ { "type": "SpriteRenderer" } ] } ] }""";
        var kind = 70000 + (int)ECustomType.Drag_State_ShowHide * 100;
        _k.W.Row(ECustomType.Drag_State_ShowHide);
        _k.Unit(11810, "0;0", new() { kind }, template, sceneId: 11);
        _k.Unit(11811, "3;0", new() { kind }, template, sceneId: 11);
        _k.W.Load(11);
        var mine = _k.Layer<DragStateNodeShowHide_CB>(11810);
        var other = _k.U(11811);
        Assert.False(mine.go_drag.ActiveSelf);
        var bus = _k.W.F.Bus;

        bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, other.UnitIndex);
        Assert.False(mine.go_drag.ActiveSelf);
        bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, mine.UnitIndex);
        Assert.True(mine.go_drag.ActiveSelf);
        // The start event carries a bare unit index, but the end event wraps it as the key beside
        // a ray, so the picture has to compare the key. An end for the other unit leaves it
        // visible.
        bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(other.UnitIndex, default));
        Assert.True(mine.go_drag.ActiveSelf);
        bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(mine.UnitIndex, default));
        Assert.False(mine.go_drag.ActiveSelf);
    }
}
