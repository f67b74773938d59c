/*
 * Runs drags, events and direct dragger calls against live scenes and checks who holds a unit
 * afterwards: the scene's SceneUnitDict, the bar's AllRoles, or the finger. A test finds its units
 * by config id in the current scene, acts on them, then reads those collections and the events
 * recorded in _f.Interact.Raised. No test clears that record itself, so its counts cover
 * everything recorded up to the assertion. The scene manager is reached through a static instance,
 * so units have to be looked up after a scene change.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// Roles between the scene and the role bar, and the items a role or mannequin hands to the finger, in the
/// real headquarters and dormitory.
/// </summary>
public sealed class RoleHandOverTests : IDisposable
{
    private readonly RoleBarFixture _f = new();
    private UIVunuInteract Ui => _f.Ui;
    private static VunuInteractManager M => VunuInteractManager.Instance;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Single throws when the current scene holds no unit, or several units, with this config id. A
    /// role that went into the bar has left SceneUnitDict, so take the reference before acting.
    /// </summary>
    private static VunuBehaviourDecoratorBase Unit(int id) =>
        (VunuBehaviourDecoratorBase)M.CurScene!.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == id);

    private static Vector2 ScreenOf(Vector3 world) => Play.PlayKit.ScreenOf(world);

    /// <summary>
    /// Aims at the check collider, so it works only for units whose view is a VunuRoleView with
    /// that collider set.
    /// </summary>
    private static Vector2 ScreenOf(VunuBehaviourDecoratorBase role) =>
        ScreenOf(((VunuRoleView)role.UnitView).CheckCollider!.Transform.Position);

    /// <summary>
    /// The predicate gets the untyped payload. Callers test its type first, so an event with
    /// another payload counts as no match instead of throwing.
    /// </summary>
    private int Raised(EGameEvent id, Func<object?, bool> match) => _f.Interact.Raised.Count(r => r.Id == id && match(r.Data));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoleDraggedOverTheOpenBarGoesIntoItAndWithTheBarClosedItIsDropped(bool open)
    {
        // the cook stands right of the bar's strip, so the open bar does not cover him
        var cook = Unit(11051);
        if (open) _f.PressSwitch();
        // Counted after the switch press and before the drag, so the difference is the dragged
        // role alone.
        var before = Ui.AllRoles.Count;
        var over = open ? _f.ScreenOf(Ui.AllRoles[0]) : new Vector2(900, 60);

        _f.Drag(ScreenOf(cook), over, 12);

        var inBar = Ui.AllRoles.Any(i => ReferenceEquals(i.RoleInstance, cook));
        Assert.Equal(open, inBar);
        Assert.Equal(open ? before + 1 : before, Ui.AllRoles.Count);
        Assert.Equal(!open, M.CurScene!.SceneUnitDict.ContainsKey(cook.UnitIndex));
        // The move-end event belongs to a drop in the scene: one for the closed bar, none when the
        // bar takes the role.
        Assert.Equal(open ? 0 : 1, Raised(EGameEvent.DRAGGER_MOVE_END, d => d is DKValue<VunuIndex, Ray> k && k.key == cook.UnitIndex));
        var layer = cook.UnitView.TrsVunu!.SceneObject.Layer;
        // The layer has to follow the owner: the UI layer in the bar, the scene object layer
        // otherwise.
        Assert.Equal(open ? RoleLayers.UILayer : AbsVunuView.VunuObjLayer, layer);
    }

    [Fact]
    public void ARoleSentBackFromASceneBeingLeftGoesIntoTheBarAtOnce()
    {
        var chief = Unit(11050);
        var before = Ui.AllRoles.Count;

        // Only the unit index is sent, and no frame is run before the assertions, so the bar must
        // take the role during the dispatch itself.
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.RETURN_ROLE_BACK_TO_ROLE_PANEL, chief.UnitIndex);

        Assert.Equal(before + 1, Ui.AllRoles.Count);
        Assert.Contains(Ui.AllRoles, i => ReferenceEquals(i.RoleInstance, chief));
        Assert.False(M.CurScene!.SceneUnitDict.ContainsKey(chief.UnitIndex));
        Assert.Equal(RoleLayers.UILayer, chief.UnitView.TrsVunu!.SceneObject.Layer);
        Assert.False(((VunuRoleView)chief.UnitView).ifOpenMoveInertiaEffect);
    }

    [Fact]
    public void ATouchOnTheBodyThatAlsoHitTheHatHandsTheHatToTheFingerAndTheRoleStays()
    {
        var chief = Unit(11050);
        var holder = chief.GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var hat = Assert.IsAssignableFrom<IVunuUnit>(holder.Headwear);
        var dragger = chief.GetTargetBehaviourDecorator<VunuDraggerRole>()!;
        var body = ((VunuRoleView)chief.UnitView).CheckCollider;
        // The first collider is the body, and the hat appears only as the second raycast hit. The
        // dragger therefore has to search the whole hit list to find it.
        var g = new VunuGesture
        {
            FingerIndex = 3, ScreenPos = ScreenOf(chief), FirstCollider = body,
            RaycastRes = new() { new(chief.UnitIndex, default), new(hat.UnitIndex, default) },
        };

        dragger.OnBeginDragUnit(g);

        // The payload pairs the hat's index with the finger, 3 here, so the drag goes on with the
        // same finger.
        Assert.Equal(1, Raised(EGameEvent.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER, d => d is DKValue<VunuIndex, int> k && k.key == hat.UnitIndex && k.value == 3));
        Assert.Equal(0, Raised(EGameEvent.START_MOVE_DRAGGER, d => d is VunuIndex i && i == chief.UnitIndex));
        // The gesture still ends on the role's dragger, which has to pass the end on to the hat it
        // handed over.
        dragger.OnEndDragUnit(g);
        Assert.Equal(1, Raised(EGameEvent.FORCE_TO_END_DRAG_TARGET_DRAGGER, d => d is DKValue<VunuIndex, int> k && k.key == hat.UnitIndex));
    }

    [Fact]
    public void TheHatOfALyingRoleCannotBePickedWhileALooseOrStandingRolesHatCan()
    {
        var chief = Unit(11050);
        var worn = chief.GetTargetBehaviourDecorator<VunuHolderRoleNew>()!.Headwear!;
        // The worn hat's dragger is reached through AllUnitDict by the hat's index, while the
        // loose hat is found in the scene.
        var hatDragger = ((VunuBehaviourDecoratorBase)M.AllUnitDict[worn.UnitIndex]).GetTargetBehaviourDecorator<VunuDraggerHeadwearNew>()!;
        var loose = Unit(11030).GetTargetBehaviourDecorator<VunuDraggerHeadwearNew>()!;
        var none = new List<DKValue<VunuIndex, RaycastHit2D>>();

        Assert.True(hatDragger.CanBeSelected(default, none));
        ((RoleBody)((VunuRoleView)chief.UnitView).MainBody!).SetAsLyingState();
        // The arguments equal those of the first call, so only the wearer's lying state can have
        // changed the answer.
        Assert.False(hatDragger.CanBeSelected(default, none));
        Assert.True(loose.CanBeSelected(default, none));
    }

    [Fact]
    public void ADressedMannequinGivesUpItsClothesToTheFingerAndABareOneIgnoresTheTouch()
    {
        M.ChangeToScene(16);
        // Gives the new scene two seconds to run before its units are looked up.
        _f.Run(2f);
        var form = Unit(16040);
        var holder = form.GetTargetBehaviourDecorator<VunuHolderFakeRoleNew>()!;
        var dragger = form.GetTargetBehaviourDecorator<VunuDraggerFakeRole>()!;
        VunuGesture Touch() => new() { FingerIndex = 0, ScreenPos = ScreenOf(form.UnitView.TrsVunu!.Position), FirstCollider = dragger.DragCollider, RaycastRes = new() };

        dragger.OnBeginDragUnit(Touch());
        // Matches any payload: a bare mannequin must not hand over anything at all.
        Assert.Equal(0, Raised(EGameEvent.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER, _ => true));

        // Clothes are built by hand: generated, given their base data, and registered in the scene
        // under their index before the mannequin puts them on.
        var clothes = VunuInteractUtils.Instance.GenerateNewUnit(11201, M.CurScene)!;
        clothes.LoadUnitBaseData();
        M.CurScene!.SceneUnitDict[clothes.UnitIndex] = clothes;
        holder.PutOnClothes(((VunuBehaviourDecoratorBase)clothes).GetTargetBehaviourDecorator<VunuPlacerRoleRelated>()!, false);
        Assert.NotNull(holder.Clothes);

        dragger.OnBeginDragUnit(Touch());

        Assert.Equal(1, Raised(EGameEvent.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER, d => d is DKValue<VunuIndex, int> k && k.key == clothes.UnitIndex));
        // The clothes must hang under the scene root again, no longer under the mannequin.
        Assert.Same(M.CurScene.VunuScene, clothes.UnitView.TrsVunu!.Parent);
    }
}
