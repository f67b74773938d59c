using System.Collections;
using System.Numerics;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// The driving stage: the child drives the fire truck along the road to the burning house by holding a
/// finger on the right half of the screen (forward) or the left half (brake, then reverse). The template
/// holds a small physics scene of its own with the car, the camera riding on it and the corner buttons;
/// while the stage is open the in-scene interface and the current scene are switched off. Arriving at the
/// collider named "left" calls the finish handler; the opener closes the panel.
/// </summary>
public sealed class UISaveHouse_FireTruck : MiniGamePanel<DSaveHouseFireTruck>
{
    public const string SCENE_PATH = "scene";
    public const string CAR_PATH = "scene/world/car";
    public const string CAMERA_PATH = CAR_PATH + "/Camera";
    public const string LEFT_ROOT_PATH = CAMERA_PATH + "/leftroot";
    public const string LEFT_PATH = LEFT_ROOT_PATH + "/left";
    public const string TIP_PATH = LEFT_ROOT_PATH + "/tip";
    public const string RIGHT_ROOT_PATH = CAMERA_PATH + "/rightroot";
    public const string RIGHT_PATH = RIGHT_ROOT_PATH + "/right";
    public const string BACK_ROOT_PATH = CAMERA_PATH + "/back";
    public const string BTN_BACK_PATH = BACK_ROOT_PATH + "/btn_back";
    /// <summary>The collider at the house whose touch ends the drive.</summary>
    public const string ARRIVAL_NAME = "left";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths =
        { SCENE_PATH, CAR_PATH, CAMERA_PATH, LEFT_ROOT_PATH, LEFT_PATH, TIP_PATH, RIGHT_ROOT_PATH, RIGHT_PATH, BACK_ROOT_PATH, BTN_BACK_PATH };

    public const int BGM = 17001;
    public const int TRUCK_LOOP = 18011;
    /// <summary>Where the stage scene lives while shown: far from every other camera's view, at scale 1.</summary>
    public static readonly Vector3 STAGE_WORLD_POS = new(0f, -1000f, 0f);

    /// <summary>Shows with window data in this process; the hand hint shows on the first only.</summary>
    private static readonly WorldLocal<int> s_EnterTimesLocal = new();
    public static int EnterTimes { get => s_EnterTimesLocal.Value; set => s_EnterTimesLocal.Value = value; }
    public static Vector2 BtnBackOffset = new(0.5f, -0.5f);
    public static Vector2 BtnLeftOffset = Vector2.Zero;
    public static Vector2 BtnRightOffset = Vector2.Zero;

    public AudioClipBase? truckClip;
    private float halfScreenWidth;
    public SimpleControlVehicle? FireTruckControll;
    public TruckCollideInfo? truckCollideInfo;
    public Camera? Cam_Car;
    public SceneObject? btnLeft, btnRight, go_hand, btn_back;
    private Transform? trsbackRoot, trsLeftRoot, trsRightRoot;
    private float camRealOrthographicSize = float.MinValue;
    private float halfhorizontalWholeRange = float.MinValue;
    public Vector3 OriginBackRootPos, OriginLeftRootPos, OriginRightRootPos;

    /// <summary>The stage scene, taken out of the canvas so its physics runs at world scale.</summary>
    public SceneObject? StageScene { get; private set; }
    private PhysicsStage? _physics;
    public PhysicsStage? Physics => _physics;
    private readonly List<(Rigidbody2D Body, Vector3 Pos, Quaternion Rot)> _startPoses = new();
    private bool _listening;
    private GestureRecognizer? _gestures;

    public override UIPanelID WindowID => UIPanelID.SaveHouse_FireTruck;
    protected override int? BgmId => BGM;

    public float HalfScreenWidth
    {
        get
        {
            if (MathF.Abs(halfScreenWidth) < 1e-6f) halfScreenWidth = Screen.Width * 0.5f;
            return halfScreenWidth;
        }
    }

    public float CamRealOrthograhpicSize
    {
        get
        {
            if (camRealOrthographicSize == float.MinValue)
                camRealOrthographicSize = StageView.HalfHeight(Cam_Car);
            return camRealOrthographicSize;
        }
    }

    public float HalfHorizontalWholeRange
    {
        get
        {
            if (halfhorizontalWholeRange == float.MinValue)
                halfhorizontalWholeRange = StageView.HalfWidth(Cam_Car);
            return halfhorizontalWholeRange;
        }
    }

    protected override void InitUI()
    {
        var car = Need(CAR_PATH);
        FireTruckControll = car.GetComponent<SimpleControlVehicle>();
        truckCollideInfo = car.GetComponent<TruckCollideInfo>();
        Cam_Car = Need(CAMERA_PATH).GetComponent<Camera>();
        trsLeftRoot = Need(LEFT_ROOT_PATH).Transform;
        btnLeft = Need(LEFT_PATH);
        trsRightRoot = Need(RIGHT_ROOT_PATH).Transform;
        btnRight = Need(RIGHT_PATH);
        trsbackRoot = Need(BACK_ROOT_PATH).Transform;
        btn_back = Need(BTN_BACK_PATH);
        go_hand = Need(TIP_PATH);
        go_hand.SetActive(false);

        var h = HalfHorizontalWholeRange;
        var s = CamRealOrthograhpicSize;
        OriginBackRootPos = trsbackRoot.LocalPosition;
        trsbackRoot.LocalPosition = new Vector3(-h + BtnBackOffset.X, s + BtnBackOffset.Y, OriginBackRootPos.Z);
        OriginLeftRootPos = trsLeftRoot.LocalPosition;
        trsLeftRoot.LocalPosition = new Vector3(-h + BtnLeftOffset.X, -s + BtnLeftOffset.Y, OriginLeftRootPos.Z);
        OriginRightRootPos = trsRightRoot.LocalPosition;
        trsRightRoot.LocalPosition = new Vector3(h + BtnRightOffset.X, -s + BtnRightOffset.Y, OriginRightRootPos.Z);
        if (truckCollideInfo is not null) truckCollideInfo.OnCollide = OnCollideEnter;

        // the stage's physics and drawing work in world units: the scene leaves the canvas, and it is
        // switched on only while a drive is shown, so nothing steps or plays while the panel is parked
        StageScene = Need(SCENE_PATH);
        StageScene.Transform.SetParent(null, keepWorld: false);
        StageScene.Transform.LocalPosition = STAGE_WORLD_POS;
        StageScene.Transform.LocalScale = Vector3.One;
        StageScene.Transform.Rotation = Quaternion.Identity;
        _physics = StageScene.GetComponentInChildren<PhysicsStage>();
        foreach (var body in StageScene.GetComponentsInChildren<Rigidbody2D>(true))
            _startPoses.Add((body, body.Transform.LocalPosition, body.Transform.LocalRotation));
        StageScene.SetActive(false);
    }

    private SceneObject Need(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException($"{SceneObject.Name}: no node \"{path}\"");

    protected override void LoadWinData()
    {
        EnterTimes++;
        ResetStage();
        base.LoadWinData();
        StopLoop(ref truckClip);
        truckClip = Audio?.PlaySound(TRUCK_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
    }

    /// <summary>Every drive starts from the template's place, standing still and without input.</summary>
    private void ResetStage()
    {
        _physics?.Clear();
        foreach (var (body, pos, rot) in _startPoses)
        {
            if (!body.Alive()) continue;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Transform.LocalPosition = pos;
            body.Transform.LocalRotation = rot;
        }
        FireTruckControll?.setHorizontalAxis(0);
        FireTruckControll?.setVerticalAxis(0);
        StageScene?.SetActive(true);
    }

    protected override IEnumerator GameRoutine()
    {
        AddEvent();
        go_hand?.SetActive(EnterTimes == 1);
        step = 1;
        yield return null;
        while (step != 2) yield return null;
        _gameRoutine = null;
        WinData?.FinishHandle?.Invoke();
        Log.Error("结束");
    }

    private readonly Subscriptions _events = new();

    private void AddEvent()
    {
        if (_listening) return;
        _listening = true;
        var bus = GameEventDispatcher.Instance;
        _events.On(GameEvents.ON_SAVEHOUSE_FIRETRUCK_BTNLONGTAP, o => ReferenceEquals(o, btn_back), OnLongTapBtnHandle);
        _events.On(GameEvents.ON_SAVEHOUSE_FIRETRUCK_LONGTAPUP, OnLongTapBtnUpHandle);
        _gestures = World.Current.Service<GestureRecognizer>();
        if (Cam_Car is not null) _gestures.AddCamera(Cam_Car, isUiCamera: false);
        bus?.Raise(GameEvents.UPDATE_MAIN_PANEL_STATE, false);
        bus?.Raise(GameEvents.UPDATE_CURRENT_VUNUSCENE_STATE, false);
        _gestures.TouchStart += OnLongTapEvent;
        _gestures.TouchUp += OnLongTapEndEvent;
        if (BehaviourHelper.InstanceHelper is { } helper) helper.OnUpdate += OnUpdateHandle;
    }

    private void RemoveEvent()
    {
        if (!_listening) return;
        _listening = false;
        var bus = GameEventDispatcher.Instance;
        _events.Dispose();
        if (_gestures is not null)
        {
            _gestures.TouchStart -= OnLongTapEvent;
            _gestures.TouchUp -= OnLongTapEndEvent;
            if (Cam_Car is not null) _gestures.RemoveCamera(Cam_Car);
        }
        bus?.Raise(GameEvents.UPDATE_MAIN_PANEL_STATE, true);
        bus?.Raise(GameEvents.UPDATE_CURRENT_VUNUSCENE_STATE, true);
        if (BehaviourHelper.InstanceHelper is { } helper) helper.OnUpdate -= OnUpdateHandle;
    }

    /// <summary>The first finger down decides: the left half of the screen brakes and reverses, the right half drives.</summary>
    public void OnUpdateHandle()
    {
        if (_gestures is null || _gestures.TouchCount == 0 || _gestures.FirstTouchPosition is not { } first) return;
        FireTruckControll?.setHorizontalAxis(first.X < HalfScreenWidth ? -1 : 1);
        go_hand?.SetActive(false);
    }

    private void OnLongTapEvent(Gesture g)
    {
        if (g.PickedObject is { } picked) GameEventDispatcher.Instance?.Raise(GameEvents.ON_SAVEHOUSE_FIRETRUCK_BTNLONGTAP, picked);
    }

    private void OnLongTapEndEvent(Gesture g)
    {
        if (g.PickedObject is { } picked) GameEventDispatcher.Instance?.Raise(GameEvents.ON_SAVEHOUSE_FIRETRUCK_LONGTAPUP, picked);
    }

    private void OnLongTapBtnHandle(SceneObject backButton)
    {
        var back = WinData?.BtnBackHandle;
        Gui?.ClosePanel(UIPanelID.SaveHouse_FireTruck, EUIpanelCloseType.Default);
        back?.Invoke();
    }

    private void OnLongTapBtnUpHandle(SceneObject picked) => FireTruckControll?.setHorizontalAxis(0);

    public void OnCollideEnter(Collision2D collision)
    {
        if (collision.SceneObject.Name == ARRIVAL_NAME) step = 2;
    }

    /// <summary>
    /// Leaving the stage ends the drive: the listeners go, the interface and the scene come back, the truck
    /// loop stops, and the drive routine, the input and the physics stop with it, so a parked panel neither
    /// drives on nor finishes later.
    /// </summary>
    public override void OnClose()
    {
        base.OnClose();
        RemoveEvent();
        StopLoop(ref truckClip);
        BehaviourHelper.StopRoutine(_gameRoutine);
        _gameRoutine = null;
        FireTruckControll?.setHorizontalAxis(0);
        StageScene?.SetActive(false);
    }

    public override void OnDispose()
    {
        base.OnDispose();
        RemoveEvent();
        StopLoop(ref truckClip);
        DestroyStage();
    }

    // the stage scene lives outside the panel's tree, so it goes with the panel however the panel goes
    protected override void OnDestroy()
    {
        RemoveEvent();
        DestroyStage();
    }

    private void DestroyStage()
    {
        if (StageScene.Alive()) SceneObject.Destroy(StageScene);
        StageScene = null;
    }
}
