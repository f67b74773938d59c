/*
 * Keeps the rotor animation, the tail animator and the rotor sound in step with one state,
 * wingState. Scene loading and taps switch it through ChangeWingState, which starts or stops all
 * three together. Leaving for a task copies the state to tempState and returning applies the copy,
 * but only while this unit's scene is the current one. The subscriptions last from the constructor
 * to Dispose.
 */
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The helicopter's rotor: it spins whenever the hangar is shown, a tap switches it off or on, and a trip to a task
/// and back leaves it as it was.
/// </summary>
[VunuClass]
public class AeroplaneHelicopterCtrl_CB : VunuCustomDecoratorBase
{
    public enum EWingState { Invalid = 0, Off = 1, On = 2 }

    public const string ANIM_ROTOR = "hd";
    public const string TRIGGER_TAIL = "on";
    public const int ROTOR_SOUND = 13001;

    public readonly SpriteAnimator amt_weiyi;
    public readonly Armature db_wings;
    public readonly Collider2D wingCollider;
    private EWingState wingState;
    /// <summary>
    /// The state saved on leaving for a task; while it is still Invalid, a return restores nothing.
    /// </summary>
    public EWingState tempState;
    public AudioClipBase? wingClip;

    public AeroplaneHelicopterCtrl_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        amt_weiyi = FindNode<SpriteAnimator>("body/weibu");
        db_wings = FindNode<Armature>("jiyi");
        wingCollider = FindNode<Collider2D>("collider");
        amt_weiyi.SetTrigger(TRIGGER_TAIL);
        amt_weiyi.Speed = 1f;
        AddEvent();
    }

    public EWingState WingState
    {
        get => wingState;
        set { if (value != wingState && value != EWingState.Invalid) ChangeWingState(value); }
    }

    private readonly Subscriptions _events = new();

    private void AddEvent()
    {
        ListenToClicks(OnClickHandle);
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, OnSceneLoadedHandle);
        _events.On(GameEvents.TASK_RETURN_TO_SCENE, TaskReturnToSceneHandle);
        _events.On(GameEvents.SCENE_GO_TO_TASK, SceneGoToTaskHandle);
    }

    private void RemoveEvent()
    {
        _events.Dispose();
    }

    public void ChangeWingState(EWingState state)
    {
        wingState = state;
        // Speed 0 holds the tail animation where it is, while the rotor armature is stopped by
        // animation name below.
        amt_weiyi.Speed = state == EWingState.On ? 1f : 0f;
        if (state == EWingState.On)
        {
            db_wings.Play(ANIM_ROTOR);
            HolderKit.StartLoop(ref wingClip, ROTOR_SOUND);
        }
        else
        {
            db_wings.Stop(ANIM_ROTOR);
            HolderKit.StopLoop(ref wingClip);
        }
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGestureOn(gesture, wingCollider)) return;
        ChangeWingState(wingState == EWingState.On ? EWingState.Off : EWingState.On);
    }

    /// <summary>
    /// The task handlers receive no argument, so the scene is checked here; a unit without a scene
    /// gives false.
    /// </summary>
    private bool OwnSceneIsCurrent => UnitInScene is { } own && ReferenceEquals(own, VunuInteractManager.Instance.CurScene);

    public void OnSceneLoadedHandle(CEvent e)
    {
        Log.Error("场景加载");
        // wingState starts as Invalid, so the first showing of the scene starts the rotor; one
        // that is already running is left alone.
        if (VunuSceneTransfer.IsOwnSceneShown(e, this) && wingState != EWingState.On) ChangeWingState(EWingState.On);
    }

    public void SceneGoToTaskHandle()
    {
        if (OwnSceneIsCurrent) tempState = wingState;
    }

    public void TaskReturnToSceneHandle()
    {
        // If the rotor was off at departure and showing the scene has started it, the saved Off
        // stops it again here.
        if (OwnSceneIsCurrent && tempState != EWingState.Invalid && tempState != wingState) ChangeWingState(tempState);
    }

    public override void StateReset()
    {
        amt_weiyi.Speed = 0f;
        // Leaves Off behind, so the next showing of the scene or the next tap starts the rotor
        // again.
        wingState = EWingState.Off;
        HolderKit.StopLoop(ref wingClip);
        db_wings.Stop(ANIM_ROTOR);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        HolderKit.StopLoop(ref wingClip);
    }
}
