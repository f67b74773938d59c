/*
 * Runs two states that meet at the cover: whether the door is open and whether the wiring is
 * repaired. A tap on the active handle slides the door through ChangeDoorState, whose start and
 * completion callbacks switch colliders, the hold space and the cover. A tap on the cover while
 * unrepaired shows the repair panel, and a later repair-state event updates RepaireState and the
 * cover. Units placed inside are announced for sprite masking, and ReOrder keeps them between the
 * base and the door.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The hangar's repair bay: a door that slides up and down on its handle, a masked space behind it, and a
/// cover over broken wiring that opens the wiring repair while the bay is open and not yet repaired.
/// </summary>
[VunuClass]
public class VunuHolderRepairArea : VunuHolderDecorator
{
    public enum ERepairDoorState { Invlaid = 0, Close = 1, Open = 2 }
    public enum ERepairState { Invalid = 0, Repaired = 1, UnRepair = 2 }

    /// <summary>The repair state a payload of event 12 carries, whichever repair-state enumeration boxed it; none for anything else.</summary>
    public static int? RepairStateOf(object? data) => data is Enum e ? Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) : data as int?;

    /// <summary>
    /// Local positions of the door: END is fully open and START fully closed, so closing runs from
    /// END to START.
    /// </summary>
    public Vector2 DOOR_OPEN_END_POS = new(-0.05f, 0.82f);
    public Vector2 DOOR_OPEN_START_POS = new(-0.05f, 0);
    public float DOOR_OPEN_DURATION = 0.8f;

    public SpriteRenderer spBase;
    public SpriteRenderer spCover;
    public Collider2D spCoverCollider;
    public SpriteRenderer spDoor;
    public Transform rtsDoor;
    public SpriteMask CoverMask;
    public SortingGroup SortGroup;
    /// <summary>
    /// One handle collider per door state, keyed by the enum's number; a slide swaps which of them
    /// is active.
    /// </summary>
    public readonly Dictionary<int, Collider2D> OpenStatColliderDict = new();
    /// <summary>
    /// True from the request for a slide until it completes; OnClickHandle ignores taps meanwhile.
    /// </summary>
    public bool IfTweenAnimating;
    public Tween? AnimTweener;
    /// <summary>
    /// Changes only when a slide completes, so during a slide it still names the state being left.
    /// </summary>
    private ERepairDoorState _openState;
    public ERepairState RepaireState;

    public VunuHolderRepairArea(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        const string owner = "repair bay";
        spBase = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "base");
        spCover = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "cover");
        spCoverCollider = VunuNodeLookup.Node<Collider2D>(this, owner, "cover");
        spDoor = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "door");
        rtsDoor = spDoor.Transform;
        CoverMask = VunuNodeLookup.Root<SpriteMask>(this, owner);
        SortGroup = VunuNodeLookup.Root<SortingGroup>(this, owner);
        OpenStatColliderDict[(int)ERepairDoorState.Close] = VunuNodeLookup.Node<Collider2D>(this, owner, "door/1");
        OpenStatColliderDict[(int)ERepairDoorState.Open] = VunuNodeLookup.Node<Collider2D>(this, owner, "door/2");
        _openState = ERepairDoorState.Close;
        RepaireState = ERepairState.UnRepair;
    }

    public override EHolderType HolderType => EHolderType.AeroplaneRepairHolder;

    public ERepairDoorState OpenState
    {
        get => _openState;
        // Asking for the current state does nothing. After a real change the getter returns the
        // old state until the slide has finished.
        set { if (value != _openState) ChangeDoorState(value); }
    }

    /// <summary>
    /// Null when the holder has no hold root 2; the door then slides without showing or hiding that
    /// space.
    /// </summary>
    private Transform? PolygonRoot => UsedHoldRootDict.GetValueOrDefault(2);

    public override void AddEvent()
    {
        base.AddEvent();
        // RemoveEvent must pass the same event id and handler for this listener to be taken off.
        GameEventDispatcher.Instance?.addEventListener((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, UpdateRepairStateHandle);
        ListenToClicks(OnClickHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        GameEventDispatcher.Instance?.removeEventListener((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, UpdateRepairStateHandle);
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex) || IfTweenAnimating) return;
        // The cover is tested before the handles, and once repaired it no longer opens the panel.
        if (ReferenceEquals(gesture.FirstCollider, spCoverCollider) && RepaireState == ERepairState.UnRepair)
        {
            // The wiring repair reports back with event 12; without its panel the bay stays as it is.
            GameCore.Instance?.Modules?.Panels?.Show(UIPanelID.Repair);
            return;
        }
        // Only the handle belonging to the current state counts, and it asks for the opposite
        // state.
        if (OpenStatColliderDict.TryGetValue((int)_openState, out var handle) && ReferenceEquals(gesture.FirstCollider, handle))
            ChangeDoorState(_openState == ERepairDoorState.Close ? ERepairDoorState.Open : ERepairDoorState.Close);
    }

    public void ChangeDoorState(ERepairDoorState state)
    {
        // Opening goes from (-0.05, 0) to (-0.05, 0.82) in 0.8; closing swaps the two ends.
        var from = state == ERepairDoorState.Close ? DOOR_OPEN_END_POS : DOOR_OPEN_START_POS;
        var to = state == ERepairDoorState.Close ? DOOR_OPEN_START_POS : DOOR_OPEN_END_POS;
        // Ends an earlier slide first, so two tweens do not move the door at once.
        AnimTweener?.Kill();
        AnimTweener = rtsDoor.TweenLocalMove(new Vector3(to, 0), DOOR_OPEN_DURATION).SetEase(Ease.Linear)
            .OnStart(() =>
            {
                HolderKit.PlayOnce(HolderBehaviourCfg?.relatedIntVal ?? 0);
                // Uses _openState while it still holds the old state, so the old handle goes off
                // before the new one comes on.
                if (OpenStatColliderDict.TryGetValue((int)_openState, out var cur)) cur.SceneObject.SetActive(false);
                if (OpenStatColliderDict.TryGetValue((int)state, out var next)) next.SceneObject.SetActive(true);
                // The cover takes hits only from the start of an opening, and stops taking them as
                // soon as a closing starts.
                spCoverCollider.Enabled = state == ERepairDoorState.Open;
                // The space behind the door appears before the door rises and is hidden only after
                // it has come down, so its contents stay visible during both slides.
                if (state == ERepairDoorState.Open) PolygonRoot?.SceneObject.SetActive(true);
                IfTweenAnimating = true;
                rtsDoor.LocalPosition = new Vector3(from, 0);
                if (state == ERepairDoorState.Open && RepaireState == ERepairState.UnRepair) spCover.SceneObject.SetActive(true);
            })
            .OnComplete(() =>
            {
                IfTweenAnimating = false;
                AnimTweener = null;
                _openState = state;
                if (state == ERepairDoorState.Close) PolygonRoot?.SceneObject.SetActive(false);
                // Cover visibility follows the repair state alone, even after closing; whether it
                // can be tapped depends on its collider.
                spCover.SceneObject.SetActive(RepaireState == ERepairState.UnRepair);
            });
        // Taps wait for the slide from the moment it is asked for, not from its first frame.
        IfTweenAnimating = true;
    }

    public void UpdateRepairStateHandle(CEvent e)
    {
        // the wiring repair and the helicopter's hatch box their own repair-state enumerations
        if (RepairStateOf(e.data) is not { } value) return;
        // The number is cast as it is: 1 becomes Repaired and hides the cover, 2 becomes UnRepair
        // and shows it.
        var state = (ERepairState)value;
        RepaireState = state;
        spCover.SceneObject.SetActive(state == ERepairState.UnRepair);
    }

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all)
    {
        // A closed bay accepts a hit on any of its colliders; otherwise only the cover and the two
        // door handles count, so hits elsewhere do not select the bay.
        if (_openState == ERepairDoorState.Close) return true;
        var c = current.value.Collider;
        return c is not null && (ReferenceEquals(c, spCoverCollider) || OpenStatColliderDict.ContainsValue(c));
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var root = base.SetPlacerOnHolder(hit, placer, holdTypeId, false);
        placer.CurHoldedId = holdTypeId;
        // The event needs a view, so a placement that failed or a placer without one raises
        // nothing.
        if (root is not null && placer.UnitView is { } view)
            GameEventDispatcher.Instance?.Raise(SceneEvents.CHANGE_VIEW_UNDER_SPRITE_MASK, view);
        return root;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        // The view is looked up in ContainedUnits, so this has to come before the base call
        // handles the removal.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex && ContainedUnits.GetValueOrDefault(d.key)?.UnitView is { } view)
            GameEventDispatcher.Instance?.Raise(SceneEvents.RESET_VIEW_NORMAL_MASK_STATE, view);
        base.RemovePlacerFromHolderHandle(e);
    }

    /// <summary>
    /// With baseOrder 10 the group and the mask's back get 11, the base 12 and the cover 13, and
    /// held units start from 13. If they end at 16, the door gets 17 and the mask's front 18, so
    /// the mask range spans all of them.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        SortGroup.SortingOrder = baseOrder + 1;
        CoverMask.BackSortingOrder = baseOrder + 1;
        spBase.SortingOrder = baseOrder + 2;
        spCover.SortingOrder = baseOrder + 3;
        var last = ReOrderHoldedUnits(baseOrder + 3);
        spDoor.SortingOrder = last + 1;
        CoverMask.FrontSortingOrder = last + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(SortGroup.SortingOrder, CoverMask.FrontSortingOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Stops a running slide, whose callbacks would otherwise go on changing the nodes of a
        // disposed holder.
        AnimTweener?.Kill();
        AnimTweener = null;
    }
}
