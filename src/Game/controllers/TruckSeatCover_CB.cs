/*
 * Switches a seat cover between on and off and lets the units under it be touched only while it is
 * on. The constructor gathers the colliders of the related units, and ChangeOpenState, reached by
 * a tap or through OpenState, then sets the two buttons and all those colliders together.
 */
using Engine;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The truck's front seat cover: its on and off buttons switch it, and the units under it answer touches only while it is on.</summary>
[VunuClass]
public class TruckSeatCover_CB : VunuCustomDecoratorBase
{
    public enum EOpenState { Invalid = 0, On = 1, Off = 2 }

    public const int ON_SOUND = 15002;
    public const int OFF_SOUND = 15003;

    public readonly SceneObject goOff;
    public readonly Collider2D offCollider;
    public readonly SceneObject goOn;
    public readonly Collider2D onCollider;
    public readonly Dictionary<VunuIndex, IVunuUnit> InfluencedDict;
    public readonly Dictionary<VunuIndex, Collider2D[]> ValidColliderDict = new();
    private EOpenState openState;

    public TruckSeatCover_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        InfluencedDict = SceneUnitLookup.All(RequireCfg().relatedIntVals);
        // Collected once, so a collider added to a unit later is not switched. A unit without a
        // view gets an empty array.
        foreach (var (index, covered) in InfluencedDict)
            ValidColliderDict[index] = covered.UnitView?.TrsVunu?.SceneObject.GetComponentsInChildren<Collider2D>(false).ToArray() ?? Array.Empty<Collider2D>();
        goOff = FindNode("off").SceneObject;
        offCollider = FindNode<Collider2D>("off");
        goOn = FindNode("on").SceneObject;
        onCollider = FindNode<Collider2D>("on");
        ListenToClicks(ClickHandle);
        // Has to follow the gathering of the colliders and buttons, because it disables the former
        // and sets the latter.
        ChangeOpenState(EOpenState.Off);
    }

    public EOpenState OpenState
    {
        get => openState;
        set { if (value != openState && value != EOpenState.Invalid) ChangeOpenState(value); }
    }

    public void ClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        // Only the button of the present state counts, and each tap makes one change.
        if (ReferenceEquals(gesture.FirstCollider, onCollider) && openState == EOpenState.On)
        {
            ChangeOpenState(EOpenState.Off);
            // The sound belongs to the tap; a change made through OpenState is silent.
            HolderKit.PlayOnce(OFF_SOUND);
        }
        else if (ReferenceEquals(gesture.FirstCollider, offCollider) && openState == EOpenState.Off)
        {
            ChangeOpenState(EOpenState.On);
            HolderKit.PlayOnce(ON_SOUND);
        }
    }

    public void ChangeOpenState(EOpenState state)
    {
        var on = state == EOpenState.On;
        goOn.SetActive(on);
        // Compared with Off rather than taken as the opposite of on: passing Invalid hides both
        // buttons and disables the colliders.
        goOff.SetActive(state == EOpenState.Off);
        foreach (var colliders in ValidColliderDict.Values)
            foreach (var c in colliders) c.Enabled = on;
        openState = state;
    }
}
