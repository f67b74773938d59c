/*
 * Runs a sliding hatch with a damaged cover behind it. A tap on the cover opens the repair panel
 * while the repair is outstanding, and a tap on the door's current collider starts a slide to the
 * other state through ChangeDoorState. The slide's start and completion callbacks swap the
 * colliders, show or hide the cover and finally record the new door state. The repair result
 * arrives separately as a game event and may come in the middle of a slide, so the cover's
 * visibility is worked out from RepaireState in both places.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// A service hatch on the helicopter that slides open and shut; behind it a damaged cover opens the wiring repair,
/// and once the repair is reported the cover is gone for the rest of the game.
/// </summary>
[VunuClass]
public class RepairHelicopter_CB : VunuCustomDecoratorBase
{
    public Vector2 DOOR_OPEN_END_POS = new(-0.05f, 0.82f);
    public Vector2 DOOR_OPEN_START_POS = new(-0.05f, 0f);
    public float DOOR_OPEN_DURATION = 0.3f;

    public readonly SpriteRenderer spBase;
    public readonly SpriteRenderer spCover;
    public readonly Collider2D spCoverCollider;
    public readonly SpriteRenderer spDoor;
    public readonly Transform rtsDoor;
    public readonly SpriteMask CoverMask;
    public readonly SortingGroup SortGroup;
    public readonly Dictionary<int, Collider2D> OpenStatColliderDict = new();
    /// <summary>
    /// True from the request for a slide until its completion; OnClickHandle drops taps in that
    /// time.
    /// </summary>
    public bool IfTweenAnimating;
    public Tween? AnimTweener;
    /// <summary>
    /// Keeps the old state until the slide completes, because the start callback uses it to find
    /// the collider to switch off.
    /// </summary>
    private VunuHolderRepairArea.ERepairDoorState _openState;
    public VunuHolderRepairArea.ERepairState RepaireState;

    public RepairHelicopter_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spBase = FindNode<SpriteRenderer>("base");
        spCover = FindNode<SpriteRenderer>("cover");
        spCoverCollider = FindNode<Collider2D>("cover");
        spDoor = FindNode<SpriteRenderer>("door");
        rtsDoor = spDoor.Transform;
        CoverMask = RootComponent<SpriteMask>();
        SortGroup = RootComponent<SortingGroup>();
        // One tap area for each door state: OnClickHandle accepts a door tap only on the collider
        // filed under the present state.
        OpenStatColliderDict[(int)VunuHolderRepairArea.ERepairDoorState.Close] = FindNode<Collider2D>("door/1");
        OpenStatColliderDict[(int)VunuHolderRepairArea.ERepairDoorState.Open] = FindNode<Collider2D>("door/2");
        AddEvent();
        _openState = VunuHolderRepairArea.ERepairDoorState.Close;
        RepaireState = VunuHolderRepairArea.ERepairState.UnRepair;
    }

    public VunuHolderRepairArea.ERepairDoorState OpenState
    {
        get => _openState;
        set { if (value != _openState) ChangeDoorState(value); }
    }

    private void AddEvent()
    {
        GameEventDispatcher.Instance?.addEventListener((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, UpdateRepairStateHandle);
        ListenToClicks(OnClickHandle);
    }

    private void RemoveEvent()
    {
        // Must name the same event and handler as AddEvent, or the dispatcher would go on calling
        // this behaviour after its disposal.
        GameEventDispatcher.Instance?.removeEventListener((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, UpdateRepairStateHandle);
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture) || IfTweenAnimating) return;
        // The cover is tested before the door, and the return keeps a tap that opened the panel
        // from also moving the hatch. Once repaired, the cover no longer answers.
        if (ReferenceEquals(gesture.FirstCollider, spCoverCollider) && RepaireState == VunuHolderRepairArea.ERepairState.UnRepair)
        {
            // the wiring repair answers with event 12; where its panel is missing the panel manager logs it and nothing else happens
            GameCore.Instance?.Modules?.Panels?.Show(UIPanelID.Repair);
            return;
        }
        if (OpenStatColliderDict.TryGetValue((int)_openState, out var handle) && ReferenceEquals(gesture.FirstCollider, handle))
            ChangeDoorState(_openState == VunuHolderRepairArea.ERepairDoorState.Close
                ? VunuHolderRepairArea.ERepairDoorState.Open
                : VunuHolderRepairArea.ERepairDoorState.Close);
    }

    public void ChangeDoorState(VunuHolderRepairArea.ERepairDoorState state)
    {
        // Opening runs y from 0 to 0.82 and closing from 0.82 to 0, with x at -0.05 both ways.
        var close = state == VunuHolderRepairArea.ERepairDoorState.Close;
        var from = close ? DOOR_OPEN_END_POS : DOOR_OPEN_START_POS;
        var to = close ? DOOR_OPEN_START_POS : DOOR_OPEN_END_POS;
        // Drops a slide still under way, so that two tweens never pull the door at once.
        KillTween(ref AnimTweener);
        AnimTweener = rtsDoor.TweenLocalMove(new Vector3(to, 0f), DOOR_OPEN_DURATION).SetEase(Ease.Linear)
            .OnStart(() =>
            {
                // Off comes before on: when the requested state equals the present one, both
                // lookups give the same collider and it must end up active.
                if (OpenStatColliderDict.TryGetValue((int)_openState, out var cur)) cur.SceneObject.SetActive(false);
                if (OpenStatColliderDict.TryGetValue((int)state, out var next)) next.SceneObject.SetActive(true);
                IfTweenAnimating = true;
                rtsDoor.LocalPosition = new Vector3(from, 0f);
                // When opening, the cover has to be there before the door uncovers it; when
                // closing, it is left as it is until the door is shut.
                if (!close && RepaireState == VunuHolderRepairArea.ERepairState.UnRepair) spCover.SceneObject.SetActive(true);
            })
            .OnComplete(() =>
            {
                IfTweenAnimating = false;
                AnimTweener = null;
                _openState = state;
                // Reads RepaireState at the end of the slide and not at its start, so a repair
                // reported meanwhile keeps the cover hidden.
                spCover.SceneObject.SetActive(RepaireState == VunuHolderRepairArea.ERepairState.UnRepair);
            });
        // taps wait for the slide from the moment it is asked for, not from its first frame
        IfTweenAnimating = true;
    }

    public void UpdateRepairStateHandle(CEvent e)
    {
        // An event whose data is null or of another type is ignored.
        if (e.data is not VunuHolderRepairArea.ERepairState state) return;
        RepaireState = state;
        spCover.SceneObject.SetActive(state == VunuHolderRepairArea.ERepairState.UnRepair);
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var last = HolderKit.OrderMasked(SortGroup, CoverMask, baseOrder + 1, spBase, spCover, spDoor);
        // The mask reaches one order above the last one given out, and that same number is saved
        // as the unit's top: if OrderMasked returns 14, both are 15.
        CoverMask.FrontSortingOrder = last + 1;
        SaveRenderOrder(baseOrder, last + 1, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        KillTween(ref AnimTweener);
    }
}
