/*
 * Combines a draggable quilt with a bed that changes a character's pose. Drag start records the
 * finger, the touch position and the quilt position; each drag event works out the quilt's x from
 * those records, and drag end releases it. Placement and removal go through the base holder first
 * and then switch the matching RoleBody between lying and standing. ReOrder keeps the quilt in
 * front of held units, and selection priority relies on the order range it saves.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>A bed whose quilt the child slides sideways; a character put into it lies down, and stands up when taken out.</summary>
[VunuClass]
public class VunuHolderNewQuilt : VunuHolderDecorator
{
    /// <summary>
    /// Limits of the quilt's local x: X is the lower bound, Y the upper one.
    /// </summary>
    public static Vector2 MoveRange = new(2.01f, 3.2f);
    public const int CHECK_RATE = 5;

    public Transform trsQuilt;
    public SpriteRenderer spQuilt;
    public Collider2D quiltCollider;
    public Transform targetHoldRoot;
    public Vector3 originQuiltLocalPos;
    /// <summary>
    /// Keyed by unit config id; a unit whose id is not a key cannot be put in the bed.
    /// </summary>
    public readonly Dictionary<int, int> ValidUnitDict;
    public Vector2 DragStartPos;
    public Vector3 DragStartVunuPos;
    public Vector2 DeltaPos;
    public Vector3 targetPlacePos;
    public Collider2D? CurDragCollider;

    public VunuHolderNewQuilt(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        const string owner = "sliding quilt";
        spQuilt = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "quilt");
        quiltCollider = VunuNodeLookup.Node<Collider2D>(this, owner, "quilt");
        trsQuilt = spQuilt.Transform;
        // Hold root 0 is required: without it construction fails here instead of leaving a null
        // for later code.
        targetHoldRoot = UsedHoldRootDict.GetValueOrDefault(0) ?? throw new InvalidOperationException("sliding quilt has no point hold root");
        // The resting y and z are reused on each drag, so the quilt moves only sideways.
        originQuiltLocalPos = trsQuilt.LocalPosition;
        ValidUnitDict = ParseValidUnits(strict: true);
    }

    public override EHolderType HolderType => EHolderType.DormNewQuiltHolder;

    public override void AddEvent()
    {
        base.AddEvent();
        var mgr = VunuInteractManager.Instance;
        // Each handler added here needs its matching removal in RemoveEvent, or the manager keeps
        // calling this holder.
        mgr.DragStartEvent += OnDragStartHandle;
        mgr.DraggingEvent += OnDraggingHandle;
        mgr.DragEndEvent += OnDragEndHandle;
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        var mgr = VunuInteractManager.Instance;
        mgr.DragStartEvent -= OnDragStartHandle;
        mgr.DraggingEvent -= OnDraggingHandle;
        mgr.DragEndEvent -= OnDragEndHandle;
    }

    public void OnDragStartHandle(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex)) return;
        // The finger is recorded for a hit on any part of the bed, but a drag begins only if the
        // quilt's collider was hit first.
        LatestGestureFingerIndex = gesture.FingerIndex;
        if (!ReferenceEquals(gesture.FirstCollider, quiltCollider)) return;
        CurDragCollider = quiltCollider;
        DragStartPos = gesture.ScreenPos;
        DragStartVunuPos = trsQuilt.LocalPosition;
    }

    public void OnDraggingHandle(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !gesture.FirstHitIs(UnitIndex) || CurDragCollider is null) return;
        // Measured from the drag's start rather than from the previous event, so rounding does not
        // build up over a long drag.
        DeltaPos = gesture.ScreenPos - DragStartPos;
        var ratio = VunuInteractManager.Instance.DragMoveRatio;
        // Turns screen distance into scene distance; a ratio of zero or less gives no movement and
        // avoids dividing by zero.
        var move = ratio > 0f ? DeltaPos / ratio : Vector2.Zero;
        targetPlacePos = DragStartVunuPos + new Vector3(move, 0f) + GameConfig.COMMON_ITEM_DRAG_OFFSET;
        // Plain if/else so an inverted range never throws.
        var x = targetPlacePos.X < MoveRange.X ? MoveRange.X : targetPlacePos.X > MoveRange.Y ? MoveRange.Y : targetPlacePos.X;
        trsQuilt.LocalPosition = new Vector3(x, originQuiltLocalPos.Y, originQuiltLocalPos.Z);
    }

    public void OnDragEndHandle(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !gesture.FirstHitIs(UnitIndex)) return;
        CurDragCollider = null;
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId) =>
        base.CanPlacerPutOnThisHolder(placer, out validHoldId)
        && placer is VunuPlacerDecoratorBase p && ValidUnitDict.ContainsKey(p.VunuUnitCfg?.id ?? 0);

    /// <summary>
    /// Searches the role list by index and gives null for units that are not roles or have no
    /// RoleBody, so callers skip the pose change for them.
    /// </summary>
    private static RoleBody? BodyOf(VunuIndex index) =>
        VunuHolderRoleNew.AllRoles.FirstOrDefault(r => r.UnitIndex == index)?.RoleUnitView?.MainBody as RoleBody;

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var root = base.SetPlacerOnHolder(hit, placer, holdTypeId, false);
        if (root is not null && BodyOf(placer.UnitIndex) is { } body)
        {
            // Inertia stays off while the character lies; the stand-up callback in
            // RemovePlacerFromHolderHandle turns it on again.
            body.ifOpenMoveInertiaEffect = false;
            body.SetAsLyingState();
        }
        return root;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        // The payload pairs the removed unit (key) with its holder (value), so removals from other
        // holders are ignored.
        if (e.data is not DKValue<VunuIndex, VunuIndex> d || d.value != UnitIndex || BodyOf(d.key) is not { } body) return;
        // The idle animation, idle state and inertia wait for the callback, so they do not cut
        // into the stand-up movement.
        body.SetStandUpFromLyingState(() =>
        {
            body.PlayIdleAnim(0);
            body.SetAsIdleState();
            body.ifOpenMoveInertiaEffect = true;
        });
    }

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        ReferenceEquals(current.value.Collider, quiltCollider);

    /// <summary>A touch on the quilt over a lying character picks the quilt.</summary>
    public override float GetSelectPriority(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all)
    {
        // Needs both a quilt hit and a contained unit among the hits; OrderMax is the quilt's own
        // sorting order once ReOrder has saved it.
        if (ReferenceEquals(current.value.Collider, quiltCollider) && all.Any(h => ContainedUnits.ContainsKey(h.key)))
            return RenderOrder.OrderMax;
        return base.GetSelectPriority(current, all);
    }

    /// <summary>
    /// With baseOrder 10 held units are ordered from 11; if they end at 14, the quilt gets 15 and
    /// the saved range is 11 to 15.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var last = ReOrderHoldedUnits(baseOrder + 1);
        spQuilt.SortingOrder = last + 1;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, spQuilt.SortingOrder);
    }
}
