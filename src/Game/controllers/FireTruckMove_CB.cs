/*
 * Runs the truck's departure as a small state machine in a coroutine. The door event switches the
 * button's collider, a tap on it starts DriveOut, and the field process selects the step run each
 * frame: start the engine, wait, start the move, wait for the tween, hand over. HandOver resets
 * the scene and opens the stage panel through the loading screen. The panel's callbacks are
 * static, so they work without this truck. StateReset and Dispose both stop the routine, the move
 * tween and the engine sound.
 */
using System.Collections;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Shell;

namespace Game.Controllers;

/// <summary>
/// The garage's fire truck: once the door in front of it is open, a tap on its start button starts the
/// engine, the obstacles go, the truck shakes and drives out carrying the units that ride on it, and the
/// loading screen opens the driving stage. Finishing the stage goes on to the firehouse; backing out of
/// it stays in the garage.
/// </summary>
[VunuClass]
public class FireTruckMove_CB : VunuCustomDecoratorBase
{
    public const float FIRE_TRUCK_START_MOVE_WAIT_TIME = 0.5f;
    public const float START_MOVE_POS_X = 0f;
    public const float END_MOVE_POS_X = -2f;
    public const float TRUCK_MOVE_TIME = 2f;
    public const int ENGINE_SOUND = 15008;
    public const int FIREHOUSE_SCENE_ID = 17;

    public readonly Collider2D btnCollider;
    public readonly SpriteRenderer spBtn;
    public readonly Transform trsTruckRoot;
    /// <summary>The truck's own drawing (riders that join the root later keep their own order).</summary>
    private readonly SpriteRenderer[] _truckArt;
    public bool ifAnimating;
    private Routine? _routine;
    /// <summary>Step of the drive-out routine: 0 to 4, -1 after a reset.</summary>
    public int process;
    private Tween? shakeTweener;
    private Tween? moveTweener;
    private float _engineStartTime;

    public static readonly IReadOnlyList<int> TruckUnitIds = new[]
    {
        15002, 15003, 15004, 15005, 15006, 15007, 15008, 15009, 15010, 15011, 15012, 15016, 15017, 15018,
        15058, 15059, 15060, 15061, 15062,
    };

    /// <summary>
    /// Keyed by unit index rather than cfg id, so two units sharing a listed id both ride.
    /// </summary>
    public readonly Dictionary<VunuIndex, IVunuUnit> TruckUnits = new();
    public AudioClipBase? truckClip;

    public FireTruckMove_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        btnCollider = FindNode<Collider2D>("collider");
        spBtn = RootComponent<SpriteRenderer>();
        trsTruckRoot = FindNode("truckroot");
        _truckArt = trsTruckRoot.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        // The button cannot be hit until a door event with true activates its collider.
        btnCollider.SceneObject.SetActive(false);
        ifAnimating = false;
        AddEvent();
    }

    private bool _missingLogged;

    /// <summary>
    /// The riders in the truck's scene when it starts, wherever the scene lists them; the first time, one line
    /// names the ids not there.
    /// </summary>
    private void CollectRiders()
    {
        // Rebuilt at each start, so units added to or removed from the scene since the last drive
        // are taken into account.
        TruckUnits.Clear();
        if ((UnitInScene ?? VunuInteractManager.Instance.CurScene) is { } scene)
            foreach (var (index, u) in scene.SceneUnitDict)
                if (u.VunuUnitCfg is { } cfg && TruckUnitIds.Contains(cfg.id)) TruckUnits[index] = u;
        if (_missingLogged) return;
        _missingLogged = true;
        var missing = TruckUnitIds.Where(id => TruckUnits.Values.All(u => u.VunuUnitCfg.id != id)).ToList();
        if (missing.Count > 0) Log.Warning("FireTruckMove_CB: no unit to ride on the truck for " + string.Join(", ", missing));
    }

    private readonly Subscriptions _events = new();

    private void AddEvent()
    {
        ListenToClicks(OnClickBtnHandle);
        _events.On(GameEvents.GARAGE_LEFT_DOOR_STATE_UPDATE, UpdateGarageLeftDoorState);
    }

    private void RemoveEvent()
    {
        _events.Dispose();
    }

    public void UpdateGarageLeftDoorState(bool open) => btnCollider.SceneObject.SetActive(open);

    public void OnClickBtnHandle(VunuGesture gesture)
    {
        // ifAnimating stays true from StartEngine until StateReset, so further taps during the
        // drive are ignored.
        if (!IsOwnGestureOn(gesture, btnCollider) || ifAnimating) return;
        StopRoutine(ref _routine);
        process = 0;
        _routine = BehaviourHelper.StartRoutine(DriveOut());
    }

    private IEnumerator DriveOut()
    {
        while (true)
        {
            switch (process)
            {
                case 0:
                    StartEngine();
                    break;
                case 1:
                    // The half second is measured on the real-time clock, not in frames; step 2
                    // then runs on the next frame.
                    if (Time.RealtimeSinceStartup - _engineStartTime >= FIRE_TRUCK_START_MOVE_WAIT_TIME) process = 2;
                    break;
                case 2:
                    KillTween(ref moveTweener);
                    var p = trsTruckRoot.LocalPosition;
                    trsTruckRoot.LocalPosition = new System.Numerics.Vector3(START_MOVE_POS_X, p.Y, p.Z);
                    // X goes from 0 to -2 in 2 seconds. InCubic starts slowly: after 1 second the
                    // truck is only at -2 × 0.5³ = -0.25. Completion merely sets process to 4, and
                    // the loop picks that up on its next pass.
                    moveTweener = trsTruckRoot.TweenLocalMoveX(END_MOVE_POS_X, TRUCK_MOVE_TIME).SetEase(Ease.InCubic).OnComplete(() => process = 4);
                    process = 3;
                    break;
                case 3:
                    // Nothing to do but wait; the tween's completion callback moves process on.
                    break;
                case 4:
                    HandOver();
                    yield break;
                default:
                    // Reached with -1, the value StateReset leaves, so a routine that is still
                    // running ends here.
                    yield break;
            }
            yield return null;
        }
    }

    private void StartEngine()
    {
        ifAnimating = true;
        CollectRiders();
        foreach (var rider in TruckUnits.Values)
            rider.UnitView.TrsVunu?.SetParent(trsTruckRoot, keepWorld: true);
        GameEventDispatcher.Instance?.Raise(GameEvents.GARAGE_TRUCK_ENGINE_START);
        truckClip = GameCore.Instance?.Modules?.AudioModule?.PlaySound(ENGINE_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
        shakeTweener?.Kill();
        shakeTweener = trsTruckRoot.TweenShakePosition(2.5f, 0.05f, 30, 90f, snapping: false, fadeOut: true).SetEase(Ease.Linear);
        _engineStartTime = Time.RealtimeSinceStartup;
        process = 1;
    }

    /// <summary>Resets the garage (this truck included), hides the role panel and opens the stage after the loading screen.</summary>
    private void HandOver()
    {
        var bus = GameEventDispatcher.Instance;
        // This reset reaches StateReset while DriveOut is still executing: the truck returns to
        // its start, process becomes -1 and the routine is stopped. The remaining lines still run,
        // as they are ordinary calls within the current step.
        bus?.Raise(SceneEvents.RESET_CURRENT_SCENE_STATE, VunuInteractManager.Instance.CurScene);
        bus?.Raise(GameEvents.FORCE_TO_HIDE_ROLE_PANEL);
        // The garage has already been reset at this point, so a player who backs out of the stage
        // finds the truck ready to start again.
        LoadingScreen.FakeLoad(StageOpener);
        HolderKit.StopLoop(ref truckClip);
        _routine = null;
    }

    /// <summary>
    /// Looked up on each use, so the cached delegates below do not hold on to a particular panel
    /// manager.
    /// </summary>
    private static IPanels? Gui => GameCore.Instance?.Modules?.Panels;
    private static readonly WorldLocal<Action?> s_s_stageOpenerLocal = new();
    private static Action? s_stageOpener { get => s_s_stageOpenerLocal.Value; set => s_s_stageOpenerLocal.Value = value; }
    private static readonly WorldLocal<DSaveHouseFireTruck?> s_s_stageRecordLocal = new();
    private static DSaveHouseFireTruck? s_stageRecord { get => s_s_stageRecordLocal.Value; set => s_s_stageRecordLocal.Value = value; }

    /// <summary>Shows the driving stage; made once, it holds nothing of any truck.</summary>
    public static Action StageOpener => s_stageOpener ??= () =>
        Gui?.Show(UIPanelID.SaveHouse_FireTruck, StageRecord);

    private static DSaveHouseFireTruck StageRecord => s_stageRecord ??= new DSaveHouseFireTruck
    {
        FinishHandle = () =>
        {
            Gui?.Close(UIPanelID.SaveHouse_FireTruck, EUIpanelCloseType.Dispose);
            GameEventDispatcher.Instance?.Raise(GameEvents.FORCE_TO_HIDE_ROLE_PANEL);
            // The scene change is handed to the loading screen as a callback, after the stage
            // panel has been closed.
            LoadingScreen.FakeLoad(() => VunuInteractManager.Instance.ChangeToScene(FIREHOUSE_SCENE_ID), FIREHOUSE_SCENE_ID);
        },
        BtnBackHandle = () =>
        {
            Gui?.Close(UIPanelID.SaveHouse_FireTruck, EUIpanelCloseType.Dispose);
            // Going back loads no scene; it closes the stage and restarts the current scene's
            // music.
            VunuInteractManager.PlayCurrentSceneBgm();
        },
    };

    public override void StateReset()
    {
        // Riders already parented to the root move back with it, since only the root's local
        // position is set.
        trsTruckRoot.LocalPosition = System.Numerics.Vector3.Zero;
        ifAnimating = false;
        process = -1;
        StopRoutine(ref _routine);
        KillTween(ref moveTweener);
        HolderKit.StopLoop(ref truckClip);
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // With baseOrder 10 the truck's sprites get 11 and the button 12, and 12 is saved as the
        // highest order used.
        foreach (var art in _truckArt) art.SortingOrder = baseOrder + 1;
        spBtn.SortingOrder = baseOrder + 2;
        SaveRenderOrder(baseOrder, baseOrder + 2, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        KillTween(ref shakeTweener);
        // Killed here so that the tween does not go on moving the root after the controller is
        // disposed of.
        KillTween(ref moveTweener);
        StopRoutine(ref _routine);
        HolderKit.StopLoop(ref truckClip);
    }
}
