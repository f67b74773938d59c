/*
 * Handles scene events for a character: puts a given item on the body, in a hand or to the mouth,
 * drops what a hand held, decides which touch selects the character, and relays hang-up, inertia
 * and drag changes. Handlers filter a payload by its type and then by unit index or scene. An item
 * arrives through SetPlacerOnRoleHandle, which resolves it with TryTakeItem and fills Clothes,
 * Headwear, LefthandItem or RighthandItem. A filled slot refuses a newcomer, so the old item has
 * to leave first.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

public partial class VunuHolderRoleNew
{
    /// <summary>
    /// Gathers this layer's own subscriptions, so one Dispose in RemoveEvent covers them; those of
    /// the base class are left to base.RemoveEvent.
    /// </summary>
    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(SceneEvents.TRIGGER_ROLE_UNIT_TO_HANGUP_AT_POS, ChangeToHangUpAtPosHandle);
        _events.OnEvent(SceneEvents.TRIGGER_ROLE_UNIT_TO_HANGUP, ReceivedChangeToHangupHandle);
        _events.OnEvent(SceneEvents.INFORM_ROLEUNIT_QUIT_HANGUP_STATE, ReceivedExitHangupStateHandle);
        // The handler is virtual, so a mannequin's override is what runs here, although the
        // subscription is made in this class.
        _events.OnEvent(SceneEvents.SET_PLACER_ON_ROLE, SetPlacerOnRoleHandle);
        _events.OnEvent(SceneEvents.INFORM_ROLE_TO_CHECK_HANDHELD_APPROACHING, CheckHandheldApproachingHandle);
        _events.OnEvent(SceneEvents.UPDATE_ROLE_MOVE_WITH_INERTIA_STATE, UpdateRoleInertiaStateHandle);
        _events.OnEvent(SceneEvents.UPDATE_SPECIFIC_ROLE_INERTIA_STATE, UpdateSpecificRoleInertiaStateHandle);
        _events.OnEvent(SceneEvents.START_MOVE_DRAGGER, StartMoveRoleHandle);
        _events.OnEvent(SceneEvents.DRAGGER_MOVE_END, EndMoveRoleHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    // ---- hang-up relays

    public void ChangeToHangUpAtPosHandle(CEvent e)
    {
        // The payload names the unit by index, while the event raised next carries its view; that
        // view is null when UnitView is not a VunuRoleView.
        if (e.data is not DKValue<VunuIndex, bool, Vector2> d || d.key != UnitIndex) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.CHANGE_ROLEVIEW_TO_HANGUP_AT_POS,
            new DKValue<VunuRoleView?, bool, Vector2>(RoleUnitView, d.value, d.value2));
    }

    public void ReceivedChangeToHangupHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, bool, float> d || d.key != UnitIndex) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.CHANGE_ROLEVIEW_TO_HANGUP,
            new DKValue<VunuRoleView?, bool, float>(RoleUnitView, d.value, d.value2));
    }

    public void ReceivedExitHangupStateHandle(CEvent e)
    {
        if (e.data is not VunuIndex role || role != UnitIndex) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.CHANGE_ROLEVIEW_TO_EXIT_HANGUP_STATE, RoleUnitView);
    }

    // ---- items put on the body

    /// <summary>The character and item of event 59 when the character is this one; the item's role-related placer layer.</summary>
    protected bool TryTakeItem(CEvent e, out VunuPlacerRoleRelated item, out EBodyColliderType part, out bool ifEffect)
    {
        // These placeholders only satisfy the out parameters; a caller may read item only after a
        // true result.
        item = null!;
        part = EBodyColliderType.Invalid;
        ifEffect = false;
        if (e.data is not DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool> d || d.key != UnitIndex) return false;
        // The dictionary gives the unit as a decorator, and the role-related layer is then looked
        // up within it, because the slots store that layer and not the unit itself.
        var outer = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(d.value) as IVunuBehaviourDecorator;
        if (outer?.GetTargetBehaviourDecorator<VunuPlacerRoleRelated>() is not { } p)
        {
            Log.Error(VunuUnitCfg?.unitName + ": the item given has no role-related placer layer");
            return false;
        }
        item = p;
        part = d.value2;
        ifEffect = d.value3;
        return true;
    }

    /// <summary>
    /// Tries the uses of an item in order: eating, wearing, then holding. Each step that cannot use
    /// the item rewrites part so that the next one can.
    /// </summary>
    public virtual void SetPlacerOnRoleHandle(CEvent e)
    {
        if (!TryTakeItem(e, out var item, out var part, out var ifEffect)) return;
        if (part == EBodyColliderType.Mouse)
        {
            var outer = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(item.UnitIndex) as IVunuBehaviourDecorator;
            // Something eatable goes to the eating event and never enters a slot; anything else
            // brought to the mouth is treated as if aimed at the whole body.
            if (outer is not null && (outer.BehaviourType & EVunuBehaviourType.Eatable) != 0)
            {
                VunuInteractManager.Instance.PlaySmokeEffAtPos(item.UnitView?.TrsVunu?.Position ?? Vector3.Zero);
                GameEventDispatcher.Instance?.Raise(SceneEvents.START_EAT, new DKValue<IBody?, VunuIndex>(MainBody, item.UnitIndex));
                return;
            }
            part = EBodyColliderType.WholeBody;
        }
        if (part == EBodyColliderType.WholeBody)
        {
            if (WearWholeBody(item, ifEffect)) return;
            // Neither head wear nor clothes, so the body picks a part from the item's position.
            // Without a body the part is Invalid, no hand branch runs and the item is left as it
            // was.
            part = MainBody?.TargetPosApproachLeftOrRight(item.UnitView?.TrsVunu?.Position ?? Vector3.Zero) ?? EBodyColliderType.Invalid;
        }
        if (part == EBodyColliderType.LeftHand)
        {
            // Empties the hand first, because SetPlacerAtLeftHand ignores the new item while the
            // slot is filled, and TakeIntoHand below would then announce the old one as just
            // taken.
            DropLeftHandPlacer();
            SetPlacerAtLeftHand(item);
            TakeIntoHand(LefthandItem);
        }
        else if (part == EBodyColliderType.RightHand)
        {
            DropRightHandPlacer();
            SetPlacerAtRightHand(item);
            TakeIntoHand(RighthandItem);
        }
    }

    /// <summary>Head wear (tested first) or clothes replace what is worn; false when the item is neither.</summary>
    protected bool WearWholeBody(VunuPlacerRoleRelated item, bool ifEffect)
    {
        if (item.ifHeadwear)
        {
            // Frees the slot, since PutOnHeadwear does nothing while it is filled; true lets the
            // old head wear drop into the scene.
            TakeOffHeadwear(true);
            PutOnHeadwear(item, ifEffect);
            (UnitInScene as AbsVunuScene)?.ReorderAll(this);
            return true;
        }
        if (item.ifClothes)
        {
            TakeOffClothes(true);
            PutOnClothes(item, ifEffect);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Announces the item as handheld, the counterpart of the false sent by LetGo, and then has the
    /// current scene sort again with the item in hand.
    /// </summary>
    private void TakeIntoHand(VunuPlacerRoleRelated? item)
    {
        if (item is null) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.SET_UNIT_HANDHELD_STATE, new DKValue<VunuIndex, bool>(item.UnitIndex, true));
        VunuInteractManager.Instance.CurScene?.ReorderAll(this);
    }

    // ---- hands

    public virtual void SetPlacerAtLeftHand(VunuPlacerRoleRelated item)
    {
        if (LefthandItem is not null) return;
        LefthandItem = Hold(item, true);
    }

    public virtual void SetPlacerAtRightHand(VunuPlacerRoleRelated item)
    {
        if (RighthandItem is not null) return;
        RighthandItem = Hold(item, false);
    }

    /// <summary>
    /// Attaches the item to the body's hand, resets its render order and makes this character its
    /// holder. The caller stores the result in the slot.
    /// </summary>
    private VunuPlacerRoleRelated Hold(VunuPlacerRoleRelated item, bool ifLeft)
    {
        MainBody?.SetPlacerAtHand(item, ifLeft);
        item.RenderOrder = VunuRenderOrder.RenderDefault;
        item.SetHolder(this);
        return item;
    }

    public virtual void DropLeftHandPlacer()
    {
        // Kept in a local because the slot is cleared before the item is dropped; by the time the
        // scene receives it, it has neither holder nor hand.
        var item = LefthandItem;
        if (item is null) return;
        LetGo(item);
        LefthandItem = null;
        Log.Error("left");
        DropHandPlacer(item);
    }

    public virtual void DropRightHandPlacer()
    {
        var item = RighthandItem;
        if (item is null) return;
        LetGo(item);
        RighthandItem = null;
        Log.Error("right");
        DropHandPlacer(item);
    }

    /// <summary>
    /// Ends only the handheld state and the holder link; clearing the slot and moving the item into
    /// the scene stay with the caller.
    /// </summary>
    private static void LetGo(VunuPlacerRoleRelated item)
    {
        GameEventDispatcher.Instance?.Raise(SceneEvents.SET_UNIT_HANDHELD_STATE, new DKValue<VunuIndex, bool>(item.UnitIndex, false));
        item.SetHolder(null);
    }

    /// <summary>Puts a let-go item into the scene; it lands on what lies under it, on another character, or falls.</summary>
    public virtual void DropHandPlacer(VunuPlacerRoleRelated item)
    {
        item.UnitView?.TrsVunu?.SetParent(VunuInteractManager.Instance.CurScene?.VunuScene, true);
        var hits = HitsUnder(item);
        // Null means no camera, no item transform or no hit at all; the item then just stays where
        // it was let go. Otherwise the array can hold entries without a collider: if the ray hits
        // two things and one is this character, four of the five buffer entries remain, one real
        // and three empty.
        if (hits is not null)
        {
            Log.Error(hits.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            GameEventDispatcher.Instance?.Raise(SceneEvents.PASS_RAYCAST_RES_PLACE_OR_DROP_CHECK,
                new DKValue<VunuIndex, RaycastHit2D[]>(item.UnitIndex, hits));
        }
        Log.Error(VunuUnitCfg?.unitName + "扔掉手持物 " + item.VunuUnitCfg?.unitName);
    }

    // ---- selection

    /// <summary>One touch selects a character through its best-ranked collider only: body, right hand, left hand, mouth.</summary>
    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all)
    {
        // Without a body there are no ranks, so all of this character's hits count as 0 and the
        // first in the list wins.
        var types = MainBody?.ColliderTypeDict;
        DKValue<VunuIndex, RaycastHit2D>? best = null;
        var bestRank = int.MinValue;
        foreach (var hit in all)
        {
            if (hit.key != UnitIndex) continue;
            // A collider the body does not rank (none of body, hands, mouth) ranks below them all.
            var rank = hit.value.Collider is { } c && types is not null && types.TryGetValue(c, out var t) ? t : 0;
            // Strictly greater, so the earlier hit wins a tie: with ranks 2, 3, 3 the second is
            // chosen, and the call made for the third returns false.
            if (best is null || rank > bestRank)
            {
                best = hit;
                bestRank = rank;
            }
        }
        // the layers inside still have their say: a character in a covered holder is not picked by a touch on its lid
        return best is not null && ReferenceEquals(current.value.Collider, best.Value.value.Collider) && base.CanBeSelected(current, all);
    }

    // ---- relays to the body

    public virtual void CheckHandheldApproachingHandle(CEvent e)
    {
        // The payload is the item's index, not a character's, so characters are matched by sharing
        // its scene.
        if (e.data is not VunuIndex index) return;
        var item = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(index);
        // The null test on UnitInScene matters: an item and a character that are both in no scene
        // would otherwise compare as equal.
        if (item is null || UnitInScene is null || !ReferenceEquals(item.UnitInScene, UnitInScene)) return;
        var t = item.UnitView?.TrsVunu;
        if (t is not null) MainBody?.CheckHandheldItemApproaching(t);
    }

    public virtual void UpdateRoleInertiaStateHandle(CEvent e)
    {
        // Addresses a whole scene; a null key is refused because it would match characters that
        // are in no scene.
        if (e.data is not DKValue<IVunuScene?, bool> d || d.key is null || !ReferenceEquals(d.key, UnitInScene)) return;
        // Mannequins report another holder type and are left out here.
        if (HolderType != EHolderType.RoleHolder) return;
        // A hanging or lying body keeps its present setting, whether the event switches the effect
        // on or off.
        if (MainBody is RoleBody { IfHanging: false, IfLying: false } body) body.ifOpenMoveInertiaEffect = d.value;
    }

    public virtual void UpdateSpecificRoleInertiaStateHandle(CEvent e)
    {
        // Addressed to one unit, this applies the value directly, without the holder type, hanging
        // and lying checks of the scene-wide handler.
        if (e.data is not DKValue<VunuIndex, bool> d || d.key != UnitIndex || MainBody is null) return;
        MainBody.ifOpenMoveInertiaEffect = d.value;
    }

    public virtual void StartMoveRoleHandle(CEvent e)
    {
        if (e.data is VunuIndex index && index == UnitIndex) MainBody?.StartDragRole();
    }

    public virtual void EndMoveRoleHandle(CEvent e)
    {
        // The end event carries a ray beside the index, unlike the start event; the ray is needed
        // only to match the payload type.
        if (e.data is DKValue<VunuIndex, Ray> d && d.key == UnitIndex) MainBody?.EndDragRole();
    }
}
