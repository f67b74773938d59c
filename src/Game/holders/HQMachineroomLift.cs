/*
 * Runs a lift door as a step machine and passes the held units to another lift when the scene
 * changes. A tap reaches ClickHandle, which either orders a move through ChangeDoorState, played
 * out frame by frame by DoorRoutine, or calls TransferHandle. The two share process, the current
 * step, and doorState, the side the door was last sent to. On a transfer the scene switch calls
 * CopyContainedUnits on Partner, so the receiving lift pulls the units out of the lift its own
 * GetCopyData names. The colliders of the drop area and of held units follow the door.
 */
using System.Collections;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The headquarters lift to the machine room: an area dropper behind a sliding door with open, close and
/// send buttons. Sent with its door shut, it switches the game to the other scene, where the lift there
/// takes over everything it carried, each unit where it stood inside.
/// </summary>
[VunuClass]
public class HQMachineroomLift : VunuHolderAreaDropper, ISceneLink
{
    public enum EDoorState { Invalid = 0, Open = 1, Close = 2 }

    public const int DOOR_SOUND = 12008;
    public const string TRIGGER_IDLE = "idle", TRIGGER_OPEN = "open", TRIGGER_CLOSE = "close";

    /// <summary>
    /// The colliders last switched for each held unit; SwitchUnitColliders replaces the list, and a
    /// unit's leaving event removes it.
    /// </summary>
    public readonly Dictionary<VunuIndex, List<Collider2D>> ValidColliderDict = new();
    public SpriteAnimator? amt_door;
    public SpriteRenderer? spBase;
    public SpriteRenderer? spCover;
    public Collider2D? openCollider;
    public SortingGroup? sortGroup;
    public SpriteMask? spMask;
    public SpriteRenderer? spDoorL;
    public SpriteRenderer? spDoorR;
    public SpriteRenderer? spFloor;
    public SpriteRenderer? spBtnBase;
    public SpriteRenderer? spBtnOpen;
    public SpriteRenderer? spBtnClose;
    public SpriteRenderer? spBtnTransfer;
    public Collider2D? closeCollider;
    public Collider2D? transferCollider;
    public Collider2D? holdCollider;
    /// <summary>
    /// Changes when a move is ordered, not when it ends: Open already holds while the leaves still
    /// slide. Only together with process 1 does it describe a door at rest.
    /// </summary>
    public EDoorState doorState { get; private set; }
    private Routine? _doorRoutine;
    /// <summary>
    /// Steps: 0 reset to shut, 1 at rest, 2 start opening, 3 opening, 4 start closing, 5 closing.
    /// Both moves end in 1.
    /// </summary>
    public int process { get; private set; }

    public HQMachineroomLift(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        InitBaseInfo();
        amt_door = UnitView?.TrsVunu?.SceneObject.GetComponent<SpriteAnimator>();
        if (amt_door is null) Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id} ({VunuUnitCfg.unitName}): no door animator on the view root; the door opens and shuts at once"));
        spBase = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "base"));
        spCover = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "cover"));
        var open = HolderKit.Child(this, "collider");
        openCollider = HolderKit.On<Collider2D>(open);
        spBtnOpen = HolderKit.On<SpriteRenderer>(open);
        var door = HolderKit.Child(this, "door");
        sortGroup = HolderKit.On<SortingGroup>(door);
        spMask = HolderKit.On<SpriteMask>(door);
        // Limits the mask to the range between the back and front orders that ReOrder sets.
        if (spMask is not null) spMask.IsCustomRangeActive = true;
        // Child logs each missing node, so the leaves are looked up only when "door" exists; a
        // missing door then gives one error instead of three.
        spDoorL = HolderKit.On<SpriteRenderer>(door is null ? null : HolderKit.Child(this, "door/l"));
        spDoorR = HolderKit.On<SpriteRenderer>(door is null ? null : HolderKit.Child(this, "door/r"));
        spBtnBase = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "btn_base"));
        var close = HolderKit.Child(this, "btn/close");
        var transfer = HolderKit.Child(this, "btn/transfer");
        spBtnClose = HolderKit.On<SpriteRenderer>(close);
        spBtnTransfer = HolderKit.On<SpriteRenderer>(transfer);
        closeCollider = HolderKit.On<Collider2D>(close);
        transferCollider = HolderKit.On<Collider2D>(transfer);
        // Key 2 is the polygon area, the same one the area dropper attaches fallen units to.
        holdCollider = UsedHoldRootDict.TryGetValue(2, out var root) ? HolderKit.On<Collider2D>(root) : null;
        LoadFloor();
        process = 0;
        // Started after the lookups, because step 0 uses the animator and both drop colliders.
        _doorRoutine = BehaviourHelper.StartRoutine(DoorRoutine());
    }

    public override EHolderType HolderType => EHolderType.HQ_Machineroom_Lift_Holder;

    /// <summary>The scene the send button goes to.</summary>
    public virtual int TargetSceneId => 14;

    /// <summary>
    /// Called from the constructor. spFloor may stay null; ReOrder then ends one order lower.
    /// </summary>
    public virtual void LoadFloor() => spFloor = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, "floor"));

    /// <summary>
    /// The constructor calls this before it looks up the door's nodes, so an override can't rely on
    /// those fields.
    /// </summary>
    public virtual void InitBaseInfo() => VunuInteractManager.Instance.HQLift = this;

    /// <summary>The lift at the other end, whose units this one takes over on arrival.</summary>
    public virtual VunuHolderDecorator? GetCopyData() => VunuInteractManager.Instance.MachineroomLift as VunuHolderDecorator;

    /// <summary>The lift that takes over when this one arrives at its target scene.</summary>
    protected virtual HQMachineroomLift? Partner => VunuInteractManager.Instance.MachineroomLift as HQMachineroomLift;

    /// <summary>
    /// Makes one pass per frame and has no end of its own; Dispose stops it. Step 1 has no case and
    /// simply waits. For an opening, ChangeDoorState sets 2, the next pass fires the trigger and
    /// sets 3, and a later pass returns to 1 once the animation has run out.
    /// </summary>
    private IEnumerator DoorRoutine()
    {
        while (true)
        {
            switch (process)
            {
                case 0:
                    amt_door?.SetTrigger(TRIGGER_IDLE);
                    doorState = EDoorState.Close;
                    SetDropColliders(false);
                    process = 1;
                    break;
                case 2:
                    amt_door?.SetTrigger(TRIGGER_OPEN);
                    process = 3;
                    break;
                case 3:
                    // The state test comes first because, just after the trigger, the animator can
                    // still be in its former state with a time past 1, which would end the step
                    // too early. Without an animator the step ends at once.
                    if (amt_door is null || (amt_door.IsInState(TRIGGER_OPEN) && amt_door.NormalizedTime >= 1f)) process = 1;
                    break;
                case 4:
                    amt_door?.SetTrigger(TRIGGER_CLOSE);
                    process = 5;
                    break;
                case 5:
                    if (amt_door is null || (amt_door.IsInState(TRIGGER_CLOSE) && amt_door.NormalizedTime >= 1f)) process = 1;
                    break;
            }
            yield return null;
        }
    }

    private void SetDropColliders(bool on)
    {
        if (dropAreaCollider is not null) dropAreaCollider.Enabled = on;
        if (holdCollider is not null) holdCollider.Enabled = on;
    }

    /// <summary>
    /// Answers for the three button colliders whatever the door is doing; ClickHandle decides
    /// whether the tap has an effect.
    /// </summary>
    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all)
    {
        var c = current.value.Collider;
        return c is not null && (ReferenceEquals(c, openCollider) || ReferenceEquals(c, closeCollider) || ReferenceEquals(c, transferCollider));
    }

    /// <summary>
    /// Acts only when this unit is the first hit and the door is at rest. A tap during a move is
    /// dropped, not queued.
    /// </summary>
    public void ClickHandle(VunuGesture gesture)
    {
        if (gesture.RaycastRes is not { Count: > 0 } res || res[0].key != UnitIndex || process != 1) return;
        var c = gesture.FirstCollider;
        if (c is null) return;
        // Each button needs its own door state: open acts on a door that isn't open, close on an
        // open one, and send only on a shut one.
        if (ReferenceEquals(c, openCollider) && doorState != EDoorState.Open) ChangeDoorState(EDoorState.Open);
        else if (ReferenceEquals(c, closeCollider) && doorState == EDoorState.Open) ChangeDoorState(EDoorState.Close);
        else if (ReferenceEquals(c, transferCollider) && doorState == EDoorState.Close) TransferHandle();
    }

    /// <summary>
    /// Sets the step without checking the current one, so the caller must make sure the door is at
    /// rest, as ClickHandle does. Any value other than Open plays the closing.
    /// </summary>
    public void ChangeDoorState(EDoorState state)
    {
        var opening = state == EDoorState.Open;
        process = opening ? 2 : 4;
        // Colliders switch as the move starts: units can be reached while the leaves still slide
        // open, and no longer once they begin to shut.
        SetDropColliders(opening);
        HolderKit.PlayOnce(DOOR_SOUND);
        foreach (var key in ContainedUnits.Keys.ToList()) SwitchUnitColliders(key, opening);
        doorState = state;
    }

    /// <summary>
    /// Switches the colliders a held unit shows now (those on active objects), its role's headwear and clothes
    /// included. The list is taken afresh each time, so a hat put on or taken off since is switched right.
    /// </summary>
    private void SwitchUnitColliders(VunuIndex key, bool on)
    {
        if (!ContainedUnits.TryGetValue(key, out var unit)) return;
        var list = new List<Collider2D>();
        void Collect(IVunuUnit? u)
        {
            if (u is null) return;
            foreach (var c in u.AllColliders)
                if (c.IsAttached && c.SceneObject.ActiveInHierarchy) list.Add(c);
        }
        Collect(unit);
        if ((unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderRoleNew>() is { } role)
        {
            Collect(role.Headwear);
            Collect(role.Clothes);
        }
        ValidColliderDict[key] = list;
        foreach (var c in list) c.Enabled = on;
    }

    public virtual void TransferHandle()
    {
        var target = TargetSceneId;
        // Partner is read when the callback runs, not at the tap, so a lift that registers itself
        // during the switch is found. With no partner, nothing is moved.
        VunuCustomDecoratorBase.SwitchSceneDirectly(target, () => Partner?.CopyContainedUnits());
    }

    /// <summary>
    /// Runs on the receiving lift. Without a source or a polygon area here it returns before
    /// touching anything, and the units stay with the source.
    /// </summary>
    public virtual void CopyContainedUnits()
    {
        var source = GetCopyData();
        if (source is null || !UsedHoldRootDict.TryGetValue(2, out var root)) return;
        var mgr = VunuInteractManager.Instance;
        var own = UnitInScene;
        IVunuScene? from = null;
        var moved = new List<VunuIndex>();
        foreach (var (index, unit) in source.ContainedUnits.ToList())
        {
            // Must be read before UnitInScene is overwritten below. The first scene found serves
            // for all the units.
            from ??= unit.UnitInScene;
            var t = unit.UnitView?.TrsVunu;
            if (t is not null)
            {
                // The local position is carried across the change of parent: a unit at (1, 0.5)
                // under the sender's root stands at (1, 0.5) under this one.
                var local = t.LocalPosition;
                t.SetParent(root, false);
                t.LocalPosition = local;
            }
            // Prefers the unit as the manager keeps it, its outermost layer, over the layer the
            // source held.
            ContainedUnits[index] = mgr.AllUnitDict.GetValueOrDefault(index) ?? unit;
            if (own is not null) own.SceneUnitDict[index] = ContainedUnits[index];
            from?.SceneUnitDict.Remove(index);
            unit.UnitInScene = own;
            var placer = (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>();
            if (placer is not null) placer.PlacerHolder = this;
            if ((unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderRoleNew>() is { } role && own is not null)
            {
                VunuHolderRoleNew.RemoveRolePossessionsFromCurScene(role, from);
                // Written again after the removal, so that the unit's entry and its scene are both
                // the new ones when AddRoleToScene runs.
                own.SceneUnitDict[index] = ContainedUnits[index];
                unit.UnitInScene = own;
                VunuHolderRoleNew.AddRoleToScene(role, own);
            }
            moved.Add(index);
        }
        // Emptied only after the loop, so the sender no longer holds these units and a later trip
        // can't copy them again.
        source.ContainedUnits.Clear();
        // The sender shut its door on them; here they take this door's state, which may be open already.
        foreach (var index in moved) SwitchUnitColliders(index, doorState == EDoorState.Open);
        mgr.CurScene?.ReOrder(0, true);
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        // The event carries the unit as key and the holder as value; events about other holders
        // leave the lists alone.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex) ValidColliderDict.Remove(d.key);
    }

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(ClickHandle);
    }

    /// <summary>
    /// Draws from back to front: base, held units, masked leaves, cover, button panel, buttons,
    /// floor. With baseOrder 10 and held units ending at 15, the base gets 12, the group and mask
    /// back 16, the leaves 17 and 18, the mask front 19, the cover 20, the panel 21, the buttons 22
    /// and the floor 23, and the saved range is 11 to 23.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        HolderKit.SetOrder(spBase, baseOrder + 2);
        var a = ReOrderHoldedUnits(baseOrder + 2);
        if (spMask is not null) spMask.BackSortingOrder = a + 1;
        if (sortGroup is not null) sortGroup.SortingOrder = a + 1;
        HolderKit.SetOrder(spDoorL, a + 2);
        HolderKit.SetOrder(spDoorR, a + 3);
        if (spMask is not null) spMask.FrontSortingOrder = a + 4;
        HolderKit.SetOrder(spCover, a + 5);
        HolderKit.SetOrder(spBtnBase, a + 6);
        // the open button's picture, where it has one, shows on the panel with the other two
        HolderKit.SetOrder(spBtnOpen, a + 7);
        HolderKit.SetOrder(spBtnClose, a + 7);
        HolderKit.SetOrder(spBtnTransfer, a + 7);
        var last = a + 7;
        if (spFloor is not null) spFloor.SortingOrder = last = a + 8;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, last);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The routine loops forever, so it would go on driving a disposed lift if it weren't
        // stopped here.
        if (_doorRoutine is not null) BehaviourHelper.StopRoutine(_doorRoutine);
        _doorRoutine = null;
    }
}
