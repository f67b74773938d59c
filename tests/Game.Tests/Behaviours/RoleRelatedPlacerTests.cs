/*
 * Builds a small world of roles, holders and items and checks how a role-related placer picks a
 * body part, is held, dropped and falls to the feet. Each test writes its rows first, calls Load
 * to build the units from them, and only then looks units up, since they come from the loaded
 * scene. After that it drives the item with drags, bus events or direct calls to PutOnRoleCheck,
 * and reads raised events, routines and transforms. Frames for the routines are stepped by hand
 * through Host.Step. xUnit makes a new instance for each case, so no world is shared between
 * cases.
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

public class RoleRelatedPlacerTests : IDisposable
{
    private readonly HolderWorld _w = new();

    public RoleRelatedPlacerTests()
    {
        _w.UseRoles();
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    private void RoleRow(int unitId, string pos) => _w.RoleRow(unitId, pos);

    /// <summary>
    /// Looks the placer up in the world on each call, so it needs a loaded unit; the cast throws if
    /// the row gave the unit another kind of placer.
    /// </summary>
    private VunuPlacerRoleRelated Item(int unitId = 11003) => (VunuPlacerRoleRelated)_w.PlacerOf(unitId);

    private static RoleBody Body(IVunuUnit role) => (RoleBody)((VunuRoleView)role.UnitView).MainBody!;

    /// <summary>
    /// Searches the body's collider map backwards, from part to collider, and First throws if the
    /// body has no such part. The other arguments are the same for each hit, so hits differ only in
    /// their collider.
    /// </summary>
    private static RaycastHit2D Hit(IVunuUnit role, EBodyColliderType part) =>
        new(Body(role).ColliderTypeDict.First(kv => kv.Value == (int)part).Key, Vector2.Zero, 0);

    /// <summary>
    /// C# has no octal literals, so 0111 is plain 111 and its thousands digit counts as zero. Read
    /// from the thousands down, the digits stand for clothes, headwear, handheld and eatable: 1101
    /// has its zero in the tens and sets only handheld.
    /// </summary>
    [Theory]
    [InlineData(1111, false, false, false, false)]
    [InlineData(0111, true, false, false, false)]
    [InlineData(1011, false, true, false, false)]
    [InlineData(1101, false, false, true, false)]
    [InlineData(1110, false, false, false, true)]
    [InlineData(0000, true, true, true, true)]
    public void AFlagIsSetWhenItsColumnHoldsZero(int flags, bool clothes, bool headwear, bool handheld, bool eatable)
    {
        _w.ItemRow(11003, kind: EPlacerType.RoleRelatedPlacer, flags: flags);
        _w.Load();
        var p = Item();

        Assert.Equal((clothes, headwear, handheld, eatable), (p.ifClothes, p.ifHeadwear, p.ifHandheld, p.ifEatable));
        Assert.Equal(EPlacerType.RoleRelatedPlacer, p.PlacerType);
    }

    /// <summary>
    /// With 1100 the item is both handheld and eatable, so hand and mouth both suit and Mouse wins.
    /// With 0111 it is only clothes, so the hand is passed over for WholeBody. With 1111 no flag is
    /// set and no part suits.
    /// </summary>
    [Theory]
    [InlineData(1101, new[] { EBodyColliderType.WholeBody, EBodyColliderType.RightHand }, EBodyColliderType.RightHand)]
    [InlineData(1100, new[] { EBodyColliderType.RightHand, EBodyColliderType.Mouse }, EBodyColliderType.Mouse)]
    [InlineData(0111, new[] { EBodyColliderType.RightHand, EBodyColliderType.WholeBody }, EBodyColliderType.WholeBody)]
    [InlineData(1111, new[] { EBodyColliderType.RightHand, EBodyColliderType.WholeBody, EBodyColliderType.Mouse }, EBodyColliderType.Invalid)]
    public void TheItemGoesToTheSmallestBodyPartItSuits(int flags, EBodyColliderType[] parts, EBodyColliderType expected)
    {
        RoleRow(11050, "0;0");
        _w.ItemRow(11003, kind: EPlacerType.RoleRelatedPlacer, flags: flags, pos: "-5;0");
        _w.Load();
        var role = _w.Unit(11050);

        var found = Item().PutOnRoleCheck(parts.Select(p => Hit(role, p)).ToList(), out var who, out var part);

        Assert.Equal(expected != EBodyColliderType.Invalid, found);
        if (found) Assert.Same(((IVunuBehaviourDecorator)role).GetTargetBehaviourDecorator<VunuHolderRoleNew>(), who);
        // The part is compared only when one was found; otherwise the line compares Invalid with
        // itself and leaves the out value unread.
        Assert.Equal(expected, found ? part : EBodyColliderType.Invalid);
    }

    [Fact]
    public void TheRoleBuiltFirstGetsTheItemAndALyingRoleTakesNothing()
    {
        RoleRow(11050, "0;0");
        RoleRow(11051, "0;0");
        _w.Holder(11001, "0;0");
        _w.ItemRow(11003, kind: EPlacerType.RoleRelatedPlacer, flags: 0111, pos: "-5;0");
        _w.Load();
        var first = _w.Unit(11050);
        var second = _w.Unit(11051);
        // The second role's hit is put first in the list, so a choice by hit order would pick the
        // wrong role.
        var hits = new List<RaycastHit2D> { Hit(second, EBodyColliderType.WholeBody), Hit(first, EBodyColliderType.WholeBody) };

        Assert.True(Item().PutOnRoleCheck(hits, out var who, out _));
        Assert.Same(((IVunuBehaviourDecorator)first).GetTargetBehaviourDecorator<VunuHolderRoleNew>(), who);

        // Only the first role lies down, and the hits still hold the second one, yet the check
        // fails: the item is not passed on to the next role.
        Body(first).SetAsLyingState();
        Assert.False(Item().PutOnRoleCheck(hits, out _, out _));
    }

    [Fact]
    public void ADropOnARoleHandsTheItemOverAndADropBesideItLandsOnTheHolder()
    {
        RoleRow(11050, "3;0");
        _w.Holder(11001, "-3;0");
        _w.ItemRow(11003, kind: EPlacerType.RoleRelatedPlacer, flags: 0111, pos: "0;3");
        _w.Load();
        var role = _w.Unit(11050);
        var item = _w.Unit(11003);

        _w.Drag(item, World(role) + new Vector3(0, 0.2f, 0));

        // Single also proves that the drop raised event 59 exactly once.
        var put = Assert.Single(_w.Raised, r => r.id == 59).data;
        Assert.Equal(new DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool>(role.UnitIndex, item.UnitIndex, EBodyColliderType.WholeBody, true), put);
        Assert.Null(Item().PlacerHolder);

        // The second drag starts from an item without a holder, so landing here shows that a
        // handed-over item can still be placed normally.
        _w.Drag(item, new Vector3(-3, 0, 10));
        Assert.Same(_w.HolderOf(11001), Item().PlacerHolder);
        Assert.Equal(0, _w.Count(56));
    }

    private static Vector3 World(IVunuUnit u) => u.UnitView.TrsVunu!.Position;

    [Fact]
    public void BeingHeldShrinksTheItemKeepsItUprightAndLettingGoUndoesBoth()
    {
        _w.ItemRow(11003, kind: EPlacerType.RoleRelatedPlacer, flags: 1101);
        _w.Load();
        var t = _w.Unit(11003).UnitView.TrsVunu!;
        var index = _w.Unit(11003).UnitIndex;

        _w.F.Bus.dispatchEvent((int)EGameEvent.SET_UNIT_HANDHELD_STATE, new DKValue<VunuIndex, bool>(index, true));
        Assert.Equal(0.7f, t.LocalScale.X, 5);
        // Tilts the item by hand; one frame of the running routine must turn it back to 0.
        t.LocalEulerAngles = new Vector3(0, 0, 40);
        _w.F.Host.Step();
        Assert.Equal(0f, t.EulerAngles.Z, 3);

        _w.F.Bus.dispatchEvent((int)EGameEvent.SET_UNIT_HANDHELD_STATE, new DKValue<VunuIndex, bool>(index, false));
        Assert.Equal(1f, t.LocalScale.X, 5);
        Assert.Null(Item().HandStateRoutine);
        // The same tilt now stays at 40, because the routine was stopped when the item was let go.
        t.LocalEulerAngles = new Vector3(0, 0, 40);
        _w.F.Host.Step();
        Assert.Equal(40f, t.EulerAngles.Z, 3);
    }

    [Fact]
    public void AHandHeldItemTellsTheCharactersWhileDraggedAndAfterItsDropAndStopsStayingUprightWhenDisposed()
    {
        _w.ItemRow(11003, kind: EPlacerType.RoleRelatedPlacer, flags: 1101, pos: "-5;0");
        _w.ItemRow(11004, kind: EPlacerType.RoleRelatedPlacer, flags: 0111, pos: "-6;0");
        _w.Load();
        var hand = _w.Unit(11003);
        var moving = 0;
        _w.F.Bus.addEventListener((int)EGameEvent.INFORM_ROLE_TO_CHECK_HANDHELD_APPROACHING, _ => moving++);

        // Both items report moving, but only 11003 has the handheld flag, so the count must end at
        // 1, drags included.
        _w.F.Bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVING, hand.UnitIndex);
        _w.F.Bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVING, _w.Unit(11004).UnitIndex);
        _w.Drag(hand, new Vector3(-5, 3, 10));
        _w.Drag(_w.Unit(11004), new Vector3(-6, 3, 10));

        Assert.Equal(1, moving);
        var inertia = Assert.Single(_w.Raised, r => r.id == 65).data;
        Assert.Equal(new DKValue<IVunuScene?, bool>(_w.Scene, true), inertia);

        // Kept in a local because the unit is disposed below and could then no longer be looked up
        // through Item().
        var placer = Item();
        _w.F.Bus.dispatchEvent((int)EGameEvent.SET_UNIT_HANDHELD_STATE, new DKValue<VunuIndex, bool>(hand.UnitIndex, true));
        Assert.NotNull(placer.HandStateRoutine);
        _w.F.Manager.DisposeUnit(hand.UnitIndex);
        Assert.Null(placer.HandStateRoutine);
        var before = _w.F.Errors.Count;
        // A routine that outlived its unit would run in these frames, so the error count is
        // compared before and after.
        for (var i = 0; i < 3; i++) _w.F.Host.Step();
        Assert.Equal(before, _w.F.Errors.Count);
    }

    [Fact]
    public void AnItemLetGoBesideTheFeetFallsBouncesAndSettlesAndAPickUpStopsIt()
    {
        _w.Holder(11001, "0;-4", areas: new() { 2 });
        _w.ItemRow(11003, kind: EPlacerType.RoleRelatedPlacer, flags: 1101, pos: "1;0");
        _w.Load();
        var holder = _w.HolderOf(11001);
        var item = _w.Unit(11003);
        var t = item.UnitView.TrsVunu!;
        var rolePos = new Vector3(1, -3.99f, 10);  // lands 4 units below the item

        _w.F.Bus.dispatchEvent((int)EGameEvent.ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT,
            new DKValue<VunuIndex, VunuHolderDecorator, int, Vector3>(item.UnitIndex, holder, 2, rolePos));

        Assert.Contains(_w.Raised, r => r.id == 20 && r.data is VunuIndex i && i == item.UnitIndex);
        Assert.Same(holder, Item().PlacerHolder);
        var ys = new List<float>();
        for (var i = 0; i < 60; i++) { _w.F.Host.Step(); ys.Add(t.Position.Y); }
        // The small tolerance absorbs float rounding. If the item never lands, FindIndex gives -1,
        // which the range check below rejects.
        var landed = ys.FindIndex(y => y <= -4f + 1e-3f);
        Assert.InRange(landed, 27, 32);                      // 0.5 s at 60 frames a second
        // A rise of 0.8 from -4 peaks at -3.2, with 0.05 allowed either way.
        Assert.InRange(ys.Skip(landed + 1).Max(), -3.25f, -3.15f); // bounces 0.8 up
        Assert.Equal(-4f, ys[^1], 3);
        Assert.Null(Item().DropToFeetRoutine);

        _w.F.Bus.dispatchEvent((int)EGameEvent.ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT,
            new DKValue<VunuIndex, VunuHolderDecorator, int, Vector3>(item.UnitIndex, holder, 2, new Vector3(1, -8f, 10)));
        // Ten frames are about a third of the first fall's length, so the pick-up comes while the
        // item is still in the air.
        for (var i = 0; i < 10; i++) _w.F.Host.Step();
        _w.F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, item.UnitIndex);
        var at = t.Position;
        for (var i = 0; i < 10; i++) _w.F.Host.Step();
        Assert.Equal(at, t.Position);
        Assert.Equal(-1, Item().routineProcess);
    }
}
