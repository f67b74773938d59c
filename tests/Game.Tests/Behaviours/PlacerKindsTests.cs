/*
 * Drags units onto holders in small test scenes and checks which holder takes them, which refuses,
 * and what leaving one does. Each test registers its rows first, since Load builds the scene from
 * them, and then reads the outcome from the placer, the raised events and the scene's stored role
 * positions. The second test class swaps a holder class in by name before its scene is built and
 * takes the swap out again on disposal, because that registration is static.
 */
using System.Numerics;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Behaviours;

public class PlacerKindsTests : IDisposable
{
    private readonly HolderWorld _w = new();

    public PlacerKindsTests() => _w.UseRoles();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(11001, 11, true)]
    [InlineData(11116, 11, false)] // a holder that keeps its character
    [InlineData(11001, 12, false)] // another scene hides
    public void ACharacterOnAHolderGoesBackToTheRoleBarWhenItsSceneHides(int seatId, int hidingScene, bool sentBack)
    {
        _w.Holder(seatId, "3;0");
        _w.RoleRow(11050, "-4;0", _w.PlacerRow(EPlacerType.RolePlacer).id);
        _w.Load();
        var role = _w.Unit(11050);
        var placer = _w.PlacerOf(11050);
        // The drop point is where the holder stands, so the character sits on it before the hide
        // event. Without that, a missing record later would prove nothing.
        _w.Drag(role, new Vector3(3, 0, 10));
        Assert.Same(_w.HolderOf(seatId), placer.PlacerHolder);
        Assert.Equal(EPlacerType.Normal, placer.PlacerType);

        _w.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_START_TO_HIDE, new DKValue<int, int>(hidingScene, 13));

        Assert.Equal(sentBack, _w.Raised.Any(r => r.id == 85 && r.data is VunuIndex i && i == role.UnitIndex));
        Assert.Equal(sentBack, _w.Scene.SceneRolePosDict.TryGetValue(role.UnitIndex, out var rec));
        // Without a stored position, rec holds only a default value, so the checks on its contents
        // make sense just for the character that was sent back.
        if (!sentBack) return;
        Assert.Equal(_w.HolderOf(seatId).UnitIndex, rec.ContainerIndex);
        Assert.Equal(ERoleStoreType.Holder, rec.StoreType);
        Assert.Equal(placer.CurHoldedId, rec.holdTypeId);
    }

    [Theory]
    [InlineData(-1, true)]  // the shelf in front takes the hat
    [InlineData(0, false)]  // a full shelf refuses, and the character behind is not asked: the hat falls
    public void HeadWearGoesToTheFirstTargetUnderTheFingerOnly(int shelfCapacity, bool onShelf)
    {
        _w.RoleRow(11050, "0;-0.5");
        // Order 90 puts the shelf in front of the character, whose body also lies under the drop
        // point. The capacity then decides alone: -1 lets the hat in, 0 refuses it.
        _w.Holder(11001, "0;0", sortOrder: 90).containedNum = shelfCapacity;
        _w.ItemRow(11003, kind: EPlacerType.RoleHeadWear, pos: "-5;3");
        _w.Load();

        _w.Drag(_w.Unit(11003), new Vector3(0, 0, 10));

        Assert.Equal(onShelf, _w.PlacerOf(11003).PlacerHolder is not null);
        Assert.Equal(onShelf ? 0 : 1, _w.Count(56));
        Assert.True(_w.PlacerOf(11003).IsStoredInSceneUnits);
    }

    [Fact]
    public void HeadWearOverACharacterInFrontIsOfferedToItAndACharacterHolderWithoutAreasRefusesIt()
    {
        // Here the shelf has order 0 and lies behind the character. It has room, so a null holder
        // and a single event 56 show that the character's refusal is final and the hat isn't
        // passed on to the shelf.
        _w.Holder(11001, "0;0", sortOrder: 0);
        _w.RoleRow(11050, "0;-0.5");
        _w.ItemRow(11003, kind: EPlacerType.RoleHeadWear, pos: "-5;3");
        _w.Load();

        _w.Drag(_w.Unit(11003), new Vector3(0, 0, 10));

        Assert.Null(_w.PlacerOf(11003).PlacerHolder);
        Assert.Equal(1, _w.Count(56));
    }
}

/// <summary>A holder standing in for the covered kind.</summary>
public class TestCoveredHolder : VunuHolderNormal
{
    public TestCoveredHolder(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
}

public class CoveredHolderLeaveTests : IDisposable
{
    private readonly HolderWorld _w = new();

    public CoveredHolderLeaveTests() => VunuDescriptionAttribute.Substitute("VunuHolderCovered", typeof(TestCoveredHolder));

    public void Dispose()
    {
        VunuDescriptionAttribute.Substitute("VunuHolderCovered", null);
        _w.Dispose();
    }

    [Theory]
    [InlineData(EHolderType.CoveredHolder, Engine.MaskInteraction.None)]
    [InlineData(EHolderType.Normal, Engine.MaskInteraction.VisibleInsideMask)]
    public void LeavingACoveredHolderEndsTheMaskClipping(EHolderType kind, Engine.MaskInteraction after)
    {
        // The item's own row is kept out of the scene, so this default entry is what brings unit
        // 11003 in, already sitting on the holder.
        _w.Holder(11001, "0;0", kind: kind).defaultHoldedPlacers = new() { "11003:0" };
        _w.ItemRow(11003, inScene: false);
        _w.Load();
        var sr = _w.Unit(11003).UnitView.TrsVunu!.SceneObject.GetComponent<Engine.SpriteRenderer>()!;
        // Clipping is set by hand for both holder kinds. Only the covered kind must clear it on
        // leaving, while the normal one must leave the value untouched.
        sr.MaskInteraction = Engine.MaskInteraction.VisibleInsideMask;

        _w.PlacerOf(11003).SetHolder(null);

        Assert.Equal(after, sr.MaskInteraction);
        Assert.Empty(_w.HolderOf(11001).ContainedUnits);
    }
}
