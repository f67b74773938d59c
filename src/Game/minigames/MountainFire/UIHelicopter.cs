using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// The flight to the mountain fire: a small physics scene of its own with its camera. The helicopter rises
/// from its pad by itself, then the child holds a finger on the left or right half of the screen to push
/// it sideways until it hovers over the fire; the camera follows it within the scene's edges. While the
/// flight is shown the interactive scene is hidden and touches are picked through the stage camera.
/// </summary>
public sealed class UIHelicopter : MiniGamePanel<DHelicopter>
{
    public const string SCENE_PATH = "scene";
    public const string CAMERA_PATH = "scene/sceneCam";
    public const string HELICOPTER_PATH = "scene/helicopter";
    public const string LEFT_ROOT_PATH = CAMERA_PATH + "/leftroot";
    public const string LEFT_PATH = LEFT_ROOT_PATH + "/left";
    public const string RIGHT_ROOT_PATH = CAMERA_PATH + "/rightroot";
    public const string RIGHT_PATH = RIGHT_ROOT_PATH + "/right";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { SCENE_PATH, CAMERA_PATH, HELICOPTER_PATH, LEFT_ROOT_PATH, LEFT_PATH, RIGHT_ROOT_PATH, RIGHT_PATH };

    public const int ROTOR_LOOP = 18012;
    /// <summary>Where the stage scene lives while shown: far from every other camera's view, at x 0 so its x are absolute.</summary>
    public static readonly Vector3 STAGE_WORLD_POS = new(0f, -2000f, 0f);

    public static readonly Vector2 CamMoveXLimit = new(-48.25f, 0f);
    public static readonly Vector2 CamMoveYLimit = new(-2.06f, 9.08f);
    public static readonly Vector3 StartCamMoveHelicopterPos = new(0f, -5f, 0f);
    public static readonly Vector2 BtnLeftOffset = new(1f, 0f);
    public static readonly Vector2 BtnRightOffset = new(-1f, 0f);
    /// <summary>While the helicopter turns back from the right edge the left mark grows by up to this part of its size and back, once a period.</summary>
    public const float HINT_BEAT = 0.3f;
    public const float HINT_PERIOD = 0.6f;

    public Camera? sceneCam;
    public SceneObject? helicopter;
    public HelicopterItem? Helicopter;
    public Vector3 CamHelicopterOffset;
    public Vector3 startCamPos;
    public bool CanHelicopterDrive;
    public bool CanCamMoveWithHelicopter;
    public AudioClipBase? helicopterClip;
    private Routine? _camRoutine;
    private float halfScreenWidth;
    private Transform? trsLeftRoot, trsRightRoot, trsLeft;
    private Vector3 _leftScale = Vector3.One;

    /// <summary>The stage scene, taken out of the canvas so its physics runs at world scale.</summary>
    public SceneObject? StageScene { get; private set; }
    public PhysicsStage? Physics { get; private set; }
    private Vector3 _helicopterHome;
    private bool _listening;
    private GestureRecognizer? _gestures;
    private Camera? _sceneCamera;
    private float _rightEdgeX = float.MaxValue;

    public override UIPanelID WindowID => UIPanelID.Helicopter;

    public bool IsCameraRoutineRunning => _camRoutine is not null;
    public bool IsFlightRoutineRunning => _gameRoutine is not null;

    public float HalfScreenWidth
    {
        get
        {
            if (MathF.Abs(halfScreenWidth) < 1e-6f) halfScreenWidth = Screen.Width * 0.5f;
            return halfScreenWidth;
        }
    }

    protected override void InitUI()
    {
        sceneCam = Need(CAMERA_PATH).GetComponent<Camera>();
        helicopter = Need(HELICOPTER_PATH);
        trsLeftRoot = Need(LEFT_ROOT_PATH).Transform;
        trsRightRoot = Need(RIGHT_ROOT_PATH).Transform;
        trsLeft = Need(LEFT_PATH).Transform;
        _leftScale = trsLeft.LocalScale;
        // the touch marks sit in the bottom corners of the view
        var h = StageView.HalfWidth(sceneCam);
        var s = StageView.HalfHeight(sceneCam);
        trsLeftRoot.LocalPosition = new Vector3(-h + BtnLeftOffset.X, -s + BtnLeftOffset.Y, trsLeftRoot.LocalPosition.Z);
        trsRightRoot.LocalPosition = new Vector3(h + BtnRightOffset.X, -s + BtnRightOffset.Y, trsRightRoot.LocalPosition.Z);

        // the stage works in world units outside the canvas; it is switched on only while a flight is
        // shown, so its physics never steps behind a parked or record-less panel
        StageScene = Need(SCENE_PATH);
        StageScene.Transform.SetParent(null, keepWorld: false);
        StageScene.Transform.LocalPosition = STAGE_WORLD_POS;
        StageScene.Transform.LocalScale = Vector3.One;
        StageScene.Transform.Rotation = Quaternion.Identity;
        Physics = StageScene.GetComponentInChildren<PhysicsStage>();
        _helicopterHome = helicopter.Transform.LocalPosition;
        if (sceneCam is not null) startCamPos = sceneCam.Transform.LocalPosition;
        StageScene.SetActive(false);
    }

    private SceneObject Need(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException($"{SceneObject.Name}: no node \"{path}\"");

    protected override void LoadWinData()
    {
        ResetStage();
        AddEvent();
        StopLoop(ref helicopterClip);
        helicopterClip = Audio?.PlaySound(ROTOR_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
        base.LoadWinData();
    }

    /// <summary>Every flight starts on the pad, standing still, with the camera where the template puts it.</summary>
    private void ResetStage()
    {
        Physics?.Clear();
        if (helicopter is not null && helicopter.GetComponent<Rigidbody2D>() is { } body)
        {
            body.Velocity = Vector2.Zero;
            body.FreezePositionX = body.FreezePositionY = false;
            helicopter.Transform.LocalPosition = _helicopterHome;
        }
        if (sceneCam is not null) sceneCam.Transform.LocalPosition = startCamPos;
        if (trsLeft is not null) trsLeft.LocalScale = _leftScale;
        StageScene?.SetActive(true);
    }

    protected override IEnumerator GameRoutine()
    {
        // step 0: the rise, no control yet
        CanHelicopterDrive = false;
        var item = Helicopter = new HelicopterItem(helicopter!, RiseRatio());
        startCamPos = sceneCam?.Transform.LocalPosition ?? startCamPos;
        CamHelicopterOffset = StartCamMoveHelicopterPos - new Vector3(item.Rigid.Position, 0f);
        CanCamMoveWithHelicopter = true;
        BehaviourHelper.StopRoutine(_camRoutine);
        _camRoutine = BehaviourHelper.StartRoutine(CameraFollow(item));
        yield return item.MoveToDrivePos();
        _rightEdgeX = RightEdgeX;
        CanHelicopterDrive = true;
        step = 1;
        yield return null;
        yield return item.DriveHelicopterToTarget();
        CanCamMoveWithHelicopter = false;
        BehaviourHelper.StopRoutine(_camRoutine);
        _camRoutine = null;
        _gameRoutine = null;
        step = 2;
        WinData?.FinishHandle?.Invoke();
        Log.Error("结束了");
    }

    private float RiseRatio()
    {
        if (StageView.MatchesHeight) return 1f;
        var height = Gui?.CanvasRectTransform?.Rect.Height ?? 0f;
        return height > 0f ? GameConfig.StandardScreenResolution.Y / height : 1f;
    }

    private IEnumerator CameraFollow(HelicopterItem item)
    {
        while (CanCamMoveWithHelicopter)
        {
            if (sceneCam.Alive() && item.Rigid.Alive()) sceneCam!.Transform.LocalPosition = CameraTarget(item.Rigid.Position);
            yield return null;
        }
        _camRoutine = null;
    }

    /// <summary>Where the camera goes for a helicopter position: its offset from the helicopter, within the scene's edges.</summary>
    public Vector3 CameraTarget(Vector2 helicopterPos)
    {
        var target = new Vector3(helicopterPos, 0f) + CamHelicopterOffset;
        return new Vector3(Mathf.Clamp(target.X, CamMoveXLimit.X, CamMoveXLimit.Y), Mathf.Clamp(target.Y, CamMoveYLimit.X, CamMoveYLimit.Y), startCamPos.Z);
    }

    private void AddEvent()
    {
        if (_listening) return;
        _listening = true;
        _gestures = World.Current.Service<GestureRecognizer>();
        if (sceneCam is not null) _gestures.AddCamera(sceneCam, isUiCamera: false);
        _sceneCamera = VunuInteractManager.Instance.VunuCam;
        if (_sceneCamera is not null && !_gestures.Cameras.Contains(_sceneCamera)) _sceneCamera = null;
        if (_sceneCamera is not null) _gestures.RemoveCamera(_sceneCamera);
        _gestures.UiMode = false;
        if (BehaviourHelper.InstanceHelper is { } helper) helper.OnUpdate += UpdateHandle;
        // the flight is drawn under the canvases: the in-scene interface would stand over it and take touches
        GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_MAIN_PANEL_STATE, false);
        GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_VUNUROOT_STATE, false);
    }

    /// <summary>Undoes exactly what <see cref="AddEvent"/> did: a camera it never took out is not added twice.</summary>
    private void RemoveEvent()
    {
        if (!_listening) return;
        _listening = false;
        if (_gestures is not null)
        {
            if (sceneCam is not null) _gestures.RemoveCamera(sceneCam);
            if (_sceneCamera.Alive()) _gestures.AddCamera(_sceneCamera!, isUiCamera: false);
            _gestures.UiMode = true;
        }
        _sceneCamera = null;
        if (BehaviourHelper.InstanceHelper is { } helper) helper.OnUpdate -= UpdateHandle;
        GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_VUNUROOT_STATE, true);
        GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_MAIN_PANEL_STATE, true);
    }

    /// <summary>
    /// The furthest right the helicopter flies: the camera stops at the scene's edge, so past this x the
    /// helicopter would leave the view and the child would see only sky.
    /// </summary>
    public float RightEdgeX
    {
        get
        {
            var half = 0f;
            if (helicopter?.GetComponent<SpriteRenderer>() is { } sprite) half = sprite.Bounds.Size.X * 0.5f;
            if (helicopter?.GetComponent<BoxCollider2D>() is { } box) half = MathF.Max(half, box.Size.X * 0.5f * MathF.Abs(helicopter.Transform.LossyScale.X));
            return CamMoveXLimit.Y + StageView.HalfWidth(sceneCam) - half;
        }
    }

    /// <summary>Each frame: the helicopter stays in view, and the first finger down pushes towards its half of the screen.</summary>
    public void UpdateHandle()
    {
        if (Helicopter is { IsFlying: true } flying) flying.KeepLeftOf(_rightEdgeX);
        PointTheWay(Helicopter is { IsFlying: true, IsTurningBack: true });
        if (!CanHelicopterDrive || _gestures is null || _gestures.TouchCount == 0 || _gestures.FirstTouchPosition is not { } first) return;
        Helicopter?.ControllHelicopter(first.X < HalfScreenWidth);
    }

    /// <summary>While the helicopter turns back from the edge, the left mark beats to show the way to the fire.</summary>
    private void PointTheWay(bool turningBack)
    {
        if (trsLeft is null) return;
        var beat = turningBack ? 1f + HINT_BEAT * (0.5f - 0.5f * MathF.Cos(Time.TimeSinceStart * MathF.Tau / HINT_PERIOD)) : 1f;
        trsLeft.LocalScale = _leftScale * beat;
    }

    /// <summary>Parked, the flight stops: no listener, rotor, routine or physics goes on behind the panel.</summary>
    public override void OnClose()
    {
        base.OnClose();
        EndFlight();
        StageScene?.SetActive(false);
    }

    private void EndFlight()
    {
        RemoveEvent();
        StopLoop(ref helicopterClip);
        CanHelicopterDrive = false;
        CanCamMoveWithHelicopter = false;
        BehaviourHelper.StopRoutine(_camRoutine);
        _camRoutine = null;
        BehaviourHelper.StopRoutine(_gameRoutine);
        _gameRoutine = null;
    }

    public override void OnDispose()
    {
        base.OnDispose();
        EndFlight();
        Helicopter = null;
        DestroyStage();
    }

    // the stage scene lives outside the panel's tree, so it goes with the panel however the panel goes
    protected override void OnDestroy()
    {
        EndFlight();
        DestroyStage();
    }

    private void DestroyStage()
    {
        if (StageScene.Alive()) SceneObject.Destroy(StageScene);
        StageScene = null;
        Physics = null;
    }
}
