/*
 * Rolls a cover up and down over other units. Taps and the DoorState property go through
 * ChangeDoorState, which only plays the sound and records the request in process and doorState.
 * The routine RollSteps, started in the constructor and running until disposal, picks the request
 * up on its next pass, starts the tween and, when that ends, swaps the buttons and hides the
 * covered units if the cover is shut. ForceDoorState skips all this and sets the end position at
 * once.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A roller cover on the truck: its on and off buttons roll it open or shut, and the units behind it show only while it is open.</summary>
[VunuClass]
public class TruckR3HolderCover_CB : VunuCustomDecoratorBase
{
    public enum EDoorState { Invalid = 0, Close = 1, Open = 2 }

    /// <summary>(start, end) local y of the roller for each way.</summary>
    public static readonly Vector2 OpenDoorAnimParam = new(0f, 4.3f);
    public static readonly Vector2 CloseDoorAnimParam = new(4.3f, 0f);
    public const float TWEEN_ANIM = 0.8f;
    public const int ROLL_SOUND = 13005;

    public readonly SortingGroup sortGroup;
    public readonly SpriteMask spMask;
    public readonly Transform rtsDoor;
    public readonly SceneObject goOn;
    public readonly Collider2D onCollider;
    public readonly SceneObject goOff;
    public readonly Collider2D offCollider;
    public readonly SpriteRenderer spCover;
    public Tween? animTweener;
    private Routine? rollRoutine;
    /// <summary>
    /// Step of the roll: 0 idle, 1 opening asked for, 2 closing asked for, 3 tween to be started, 4
    /// tween running, 5 tween finished.
    /// </summary>
    public int process;
    /// <summary>
    /// Holds the requested state as soon as a roll is asked for, before the roller moves; step 5
    /// reads it to choose the button to show.
    /// </summary>
    private EDoorState doorState;
    public readonly Dictionary<VunuIndex, IVunuUnit> InfluencedDict;

    public TruckR3HolderCover_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        // The units are looked up once, here, so a unit not yet in the scene at this moment is not
        // shown or hidden by the cover.
        InfluencedDict = SceneUnitLookup.All(RequireCfg().relatedIntVals);
        sortGroup = RootComponent<SortingGroup>();
        spMask = RootComponent<SpriteMask>();
        rtsDoor = FindNode("coveredshow");
        goOn = FindNode("coveredshow/on").SceneObject;
        onCollider = FindNode<Collider2D>("coveredshow/on");
        goOff = FindNode("coveredshow/off").SceneObject;
        offCollider = FindNode<Collider2D>("coveredshow/off");
        spCover = FindNode<SpriteRenderer>("coveredshow");
        ListenToClicks(ClickHandle);
        process = 0;
        // With process at 0 the routine finds nothing to do, so starting it before the closed
        // state is set does no harm.
        rollRoutine = BehaviourHelper.StartRoutine(RollSteps());
        ForceDoorState(EDoorState.Close);
    }

    public EDoorState DoorState
    {
        get => doorState;
        set { if (value != doorState && value != EDoorState.Invalid) ChangeDoorState(value); }
    }

    public void ClickHandle(VunuGesture gesture)
    {
        // Taps are dropped until the roll is over. The button shown names the present state: "on"
        // is tapped to close an open cover, "off" to open a closed one.
        if (!IsOwnGesture(gesture) || process != 0) return;
        if (ReferenceEquals(gesture.FirstCollider, onCollider) && doorState == EDoorState.Open) ChangeDoorState(EDoorState.Close);
        else if (ReferenceEquals(gesture.FirstCollider, offCollider) && doorState == EDoorState.Close) ChangeDoorState(EDoorState.Open);
    }

    public void ChangeDoorState(EDoorState state)
    {
        // Does not check for a roll under way: a new request overwrites the step, and the roller
        // jumps to the start of the new direction.
        process = state == EDoorState.Open ? 1 : 2;
        HolderKit.PlayOnce(ROLL_SOUND);
        doorState = state;
    }

    public void ForceDoorState(EDoorState state)
    {
        doorState = state;
        var open = state == EDoorState.Open;
        ShowCovered(open);
        goOn.SetActive(open);
        goOff.SetActive(!open);
        // Y is the end of each pair, so an open cover rests at 4.3 and a closed one at 0.
        SetRollerY(open ? OpenDoorAnimParam.Y : CloseDoorAnimParam.Y);
    }

    private void ShowCovered(bool shown)
    {
        foreach (var u in InfluencedDict.Values) SceneUnitLookup.SetShown(u, shown);
    }

    private void SetRollerY(float y)
    {
        var p = rtsDoor.LocalPosition;
        rtsDoor.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    private IEnumerator RollSteps()
    {
        var param = OpenDoorAnimParam;
        while (true)
        {
            switch (process)
            {
                case 1:
                    param = OpenDoorAnimParam;
                    SetRollerY(param.X);
                    // The units appear before the cover lifts, so they are seen behind it as it
                    // rises; on closing they stay until step 5, when the cover is down.
                    ShowCovered(true);
                    process = 3;
                    break;
                case 2:
                    param = CloseDoorAnimParam;
                    SetRollerY(param.X);
                    process = 3;
                    break;
            }
            // A second switch lets a request that has just become step 3 start its tween in the
            // same pass instead of one frame later.
            switch (process)
            {
                case 3:
                    animTweener?.Kill();
                    // The callback only sets the step; the buttons and the units change on the
                    // routine's next pass.
                    animTweener = rtsDoor.TweenLocalMoveY(param.Y, TWEEN_ANIM).SetEase(Ease.Linear).OnComplete(() => process = 5);
                    process = 4;
                    break;
                case 5:
                    goOff.SetActive(doorState == EDoorState.Close);
                    goOn.SetActive(doorState == EDoorState.Open);
                    if (doorState == EDoorState.Close) ShowCovered(false);
                    process = 0;
                    break;
            }
            yield return null;
        }
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var last = HolderKit.OrderMasked(sortGroup, spMask, baseOrder + 2, spCover);
        // The mask's front lies one above the last order used, and this is also the top order
        // saved.
        spMask.FrontSortingOrder = last + 1;
        SaveRenderOrder(baseOrder, last + 1, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        // RollSteps loops without end, so it has to be stopped here.
        StopRoutine(ref rollRoutine);
        KillTween(ref animTweener);
    }
}
