using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

public delegate void VunuTouchStartEventDelegate(VunuGesture gesture);
public delegate void VunuClickDelegate(VunuGesture gesture);
public delegate void VunuDragEventDelegate(VunuGesture gesture);

/// <summary>
/// The owner of the interactive scene: the root with its camera, the shown and hidden scene roots, the
/// cache of built scenes, the registry of every unit, the slots of particular objects and the smoke puff.
/// Camera scrolling and touch routing are in the other half of this class.
/// </summary>
public sealed partial class VunuInteractManager
{
    public const string VUNUROOT_BUNDLE_PATH = "vunuscenedata/prefab";
    public const string VUNUROOT_TEMPLATE_NAME = "VunuRoot.prefab";
    public const float CAM_MOVE_SMOOTH_TIME = 0.3f;
    public const float CAM_MOVE_RATIO = 0.12f;
    public const float VIEWPORT_BORDER_THRESHOULD = 300f;
    public const float CAM_INBORDER_MOVE_VELOCITY = 0.03f;
    public const float CAM_INBORDER_ACCELERATE = 0.25f;
    public const float DRAG_OUTOFBORDER_RANGE = 2.0f;

    private static readonly WorldLocal<VunuInteractManager?> s_instanceLocal = new();
    private static VunuInteractManager? _instance { get => s_instanceLocal.Value; set => s_instanceLocal.Value = value; }

    public Vector2 CamBorderCheckRange;
    public float CameraMoveVelocity;
    public readonly Dictionary<int, AbsVunuScene> VunuSceneDict = new();
    public readonly Dictionary<VunuIndex, IVunuUnit> AllUnitDict = new();
    public Vector2 CameraMoveRange;
    public Transform? VunuRoot { get; private set; }
    public Transform? SceneRoot { get; private set; }
    private ParticleSystem? ps_smoke;
    private readonly List<ParticleSystem> Smokes = new();
    public Transform? HideSceneRoot { get; private set; }
    public Camera? VunuCam { get; private set; }
    public float TargetCamPosX;
    private Vector2? screenAdaptRangeOffset;
    private float _dragMoveRatio;
    public AbsVunuScene? CurScene { get; set; }
    public vunuSceneItem? CurSceneCfg;
    public QVVunuSaveData SaveProfile { get; private set; } = QVVunuSaveData.Default;
    public bool hasSaveData;

    // Slots filled by particular objects when they are built; a later object of the kind replaces the earlier one.
    public VunuBehaviourDecoratorBase? IceCreamHouseUnit { get; set; }
    public VunuBehaviourDecoratorBase? PopcornGenerator { get; set; }
    public VunuBehaviourDecoratorBase? HQLift { get; set; }
    public VunuBehaviourDecoratorBase? MachineroomLift { get; set; }
    public VunuBehaviourDecoratorBase? GarageUpBar { get; set; }
    public VunuBehaviourDecoratorBase? DormDownBar { get; set; }
    public VunuBehaviourDecoratorBase? HQGarageDoor { get; set; }
    public VunuBehaviourDecoratorBase? GarageHQDoor { get; set; }
    public VunuBehaviourDecoratorBase? TrainningFiledHQDoor { get; set; }
    public VunuBehaviourDecoratorBase? HQTrainningFieldDoor { get; set; }
    public VunuBehaviourDecoratorBase? MachineAeroplaneDoor { get; set; }
    public VunuBehaviourDecoratorBase? AeroplaneMachineDoor { get; set; }
    public VunuBehaviourDecoratorBase? MachineDormDoor { get; set; }
    public VunuBehaviourDecoratorBase? DormMachineDoor { get; set; }

    private bool ifInitialized;
    public int LoadSceneTimes { get; private set; }
    private bool curSceneShowState;
    private Vector3 tmpCamPos;
    public SceneObject? CurPickedObject;
    public SceneObject? CurDraggingObject;
    public readonly Dictionary<int, Collider2D?> DraggingColliderDict = new();
    public SceneObject? TmpSyncObject;
    public Vector2 SwipeStartPos;
    public event VunuTouchStartEventDelegate? TouchStartEvent;
    public event VunuClickDelegate? ClickEvent;
    public event VunuDragEventDelegate? DragStartEvent;
    public event VunuDragEventDelegate? DraggingEvent;
    public event VunuDragEventDelegate? DragEndEvent;
    public readonly Dictionary<int, VunuGesture> GestureDict = new();
    public readonly int[] ClickAudioIds;
    public int num;
    private readonly Dictionary<int, RaycastHit2D[]> raycastResDict = new();
    private readonly Dictionary<int, List<DKValue<VunuIndex, RaycastHit2D>>> rayCastResListDict = new();
    private BehaviourHelper? _frameHost;

    public static VunuInteractManager Instance => _instance ??= new VunuInteractManager();

    /// <summary>The manager when one was made, without making one.</summary>
    internal static VunuInteractManager? Existing => _instance;

    /// <summary>The bus the scene-state events are heard on, once there is one.</summary>
    private GameEventDispatcher? _bus;

    private readonly Subscriptions _events = new();

    private void ListenToBus()
    {
        var bus = GameEventDispatcher.Instance;
        if (bus is null || ReferenceEquals(bus, _bus)) return;
        _bus = bus;
        _events.On(GameEvents.UPDATE_CURRENT_VUNUSCENE_STATE, UpdateCurSceneStateHandle);
        _events.On(GameEvents.UPDATE_VUNUROOT_STATE, UpdateVunuRootStateHandle);
        _events.On(SceneEvents.RESET_CURRENT_SCENE_STATE, ResetSceneStateHandle);
    }

    /// <summary>Forgets the instance so a new world starts with a fresh manager (headless runs and tests).</summary>
    internal static void ResetInstance()
    {
        _instance?.Dispose();
        _instance = null;
    }

    private VunuInteractManager()
    {
        CameraMoveVelocity = 0.1f;
        CameraMoveRange = Vector2.Zero;
        _dragMoveRatio = -1f;
        curSceneShowState = true;
        ClickAudioIds = new[] { 11007, 11008, 11009, 11010 };
        _frameHost = BehaviourHelper.InstanceHelper;
        HearFrames();
        ListenToBus();
        CamBorderCheckRange = new Vector2(VIEWPORT_BORDER_THRESHOULD, Screen.Width - VIEWPORT_BORDER_THRESHOULD);
    }

    private void HearFrames()
    {
        if (_frameHost is null) return;
        _frameHost.OnUpdate += CameraStep;
        _frameHost.OnUpdate += SceneLoopsStep;
    }

    /// <summary>Whether touches reach the scene (event 51 turns this off while a full-screen game runs).</summary>
    public bool CurSceneShowState => curSceneShowState;

    public void Init()
    {
        if (ifInitialized) return;
        if (VunuRoot is null)
        {
            var root = VunuTemplates.Instantiate(VUNUROOT_BUNDLE_PATH, VUNUROOT_TEMPLATE_NAME)
                       ?? throw RootFault("no " + VUNUROOT_TEMPLATE_NAME);
            VunuRoot = root.Transform;
        }
        var smoke = VunuRoot.Find("smoke_eff");
        ps_smoke = smoke?.SceneObject.GetComponent<ParticleSystem>();
        smoke?.SceneObject.SetActive(false);
        SceneRoot = VunuRoot.Find("SceenRoot") ?? throw RootFault(VUNUROOT_TEMPLATE_NAME + " has no \"SceenRoot\"");
        HideSceneRoot = VunuRoot.Find("HideSceneRoot") ?? throw RootFault(VUNUROOT_TEMPLATE_NAME + " has no \"HideSceneRoot\"");
        VunuCam = VunuRoot.Find("VunuCam")?.SceneObject.GetComponent<Camera>() ?? throw RootFault(VUNUROOT_TEMPLATE_NAME + " has no \"VunuCam\" camera");
        RegisterTouchInput();
        // made before "Main" was up (a developer tool asking early): hear the bus from now on
        ListenToBus();
        if (!ReferenceEquals(_frameHost, BehaviourHelper.InstanceHelper))
        {
            // made before "Main" was up: hear the per-frame multicast from now on
            if (_frameHost is not null)
            {
                _frameHost.OnUpdate -= CameraStep;
                _frameHost.OnUpdate -= SceneLoopsStep;
            }
            _frameHost = BehaviourHelper.InstanceHelper;
            HearFrames();
        }
        var path = QVSaveDataHandlerImpl.Instance.SAVEDATA_FILEPATH;
        if (File.Exists(path))
        {
            hasSaveData = true;
            SaveProfile = QVSaveDataHandlerImpl.Instance.LoadDataFromFile(path) ?? QVVunuSaveData.Default;
        }
        else
        {
            SaveProfile = QVVunuSaveData.Default;
        }
        ifInitialized = true;
        LoadSceneTimes = 0;
    }

    // no scene can be shown without the root template: its bundle is named on the message screen
    private static InvalidOperationException RootFault(string what)
    {
        ContentFaultScreen.Show(Path.Combine(Application.PlatformFolderName, VUNUROOT_BUNDLE_PATH), what);
        return new InvalidOperationException("the scene root template: " + what);
    }

    /// <summary>
    /// Builds and shows the first scene. One that cannot be built leaves nothing to show, so the message screen
    /// names it (unless a damaged file found on the way is named already).
    /// </summary>
    public void LoadScene(int id)
    {
        if (CurScene is not null && CurScene.VunuSceneCfg.id == id) return;
        if (BuildScene(id) is null)
        {
            if (CurScene is null) ContentFaultScreen.Show(DataManager.FileOf("vunuScene"), "scene " + id.ToString(CultureInfo.InvariantCulture) + " cannot be built");
            return;
        }
        GameEventDispatcher.Instance?.Raise(GameEvents.ON_SCENE_LOAD_FINISH, id);
        AskNeighbourArtSoon();
    }

    /// <summary>Real seconds after a scene is shown before the art of the scenes it leads to starts decoding.</summary>
    public const float NEIGHBOUR_ART_DELAY = 1f;
    private Routine? _neighbourArt;

    /// <summary>Once the shown scene has had its first frames, readies the art of the scenes its doors, lifts and poles lead to.</summary>
    private void AskNeighbourArtSoon()
    {
        if (_neighbourArt is not null) BehaviourHelper.StopRoutine(_neighbourArt);
        _neighbourArt = BehaviourHelper.StartRoutine(NeighbourArt(CurScene));
    }

    private IEnumerator NeighbourArt(AbsVunuScene? scene)
    {
        yield return new WaitForSecondsRealtime(NEIGHBOUR_ART_DELAY);
        _neighbourArt = null;
        if (scene is null || !ReferenceEquals(scene, CurScene)) yield break;
        // first visits only: a neighbour shown before decodes its freed pictures again behind its loading screen
        foreach (var id in NeighboursOf(scene)) AssetbundleModule.AskSceneArtAhead(id, releasedToo: false);
    }

    /// <summary>The other scenes that the links among <paramref name="scene"/>'s units lead to, in unit order.</summary>
    public static List<int> NeighboursOf(IVunuScene scene)
    {
        var own = (scene as AbsVunuScene)?.VunuSceneCfg.id ?? 0;
        var result = new List<int>();
        foreach (var unit in scene.SceneUnitDict.Values)
            if ((unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<ISceneLink>() is { } link
                && link.TargetSceneId != own && !result.Contains(link.TargetSceneId))
                result.Add(link.TargetSceneId);
        return result;
    }

    /// <summary>Real seconds into a loading screen before the scene it leads to starts being built behind it.</summary>
    public const float PREPARE_DELAY = 1f;
    /// <summary>
    /// Seconds of a frame given to building that scene behind the loading screen: steps are run until they are spent,
    /// at least one a frame, so a slow frame builds more of it and the build is done by the end at any frame rate.
    /// </summary>
    public const double PREPARE_BUDGET = 0.008;

    /// <summary>
    /// The clock the build's budget is read on; by default the world's, which in the game is real time (a headless
    /// world's does not move within a frame). A test gives one that charges a cost for each step.
    /// </summary>
    public IClock? BuildClock { get; set; }

    /// <summary>A scene being built within a budget of each frame before it is shown; not cached, not current between its steps.</summary>
    private sealed class Prepared
    {
        public required AbsVunuScene Scene;
        public required IEnumerator<int> Steps;
        public bool Done;
        public Exception? Failure;
        public int Id => Scene.VunuSceneCfg.id;
    }

    private Prepared? _prepared;
    private Routine? _preparing;

    /// <summary>The units built so far of the scene being built behind the loading screen (tests and tools).</summary>
    public int PreparedUnitCount => _prepared?.Scene.SceneUnitDict.Count ?? 0;

    /// <summary>Whether that scene is still to be built, or being built, behind the loading screen (one that failed is not).</summary>
    public bool IsBuildingBehindLoading =>
        _preparing is { IsDone: false } && _prepared is not ({ Done: true } or { Failure: not null });

    /// <summary>
    /// A loading screen leads to scene <paramref name="id"/>: once it has played a while, builds that scene behind it
    /// within a budget of each frame, so the switch at its end has little left to build. Nothing for a scene built already.
    /// </summary>
    /// <param name="delay">Real seconds before the build starts; a caller that has let the screen play a while already gives less.</param>
    public void PrepareSceneBehindLoading(int id, float delay = PREPARE_DELAY)
    {
        if (id == 0 || VunuSceneDict.ContainsKey(id) || !ifInitialized) return;
        if (_preparing is not null) BehaviourHelper.StopRoutine(_preparing);
        _preparing = BehaviourHelper.StartRoutine(PrepareSteps(id, delay));
    }

    private IEnumerator PrepareSteps(int id, float delay)
    {
        if (delay > 0) yield return new WaitForSecondsRealtime(delay);
        if (VunuSceneDict.ContainsKey(id) || CurScene?.VunuSceneCfg.id == id) { _preparing = null; yield break; }
        if (_prepared is not null && _prepared.Id != id) AbandonPrepared();
        if (_prepared is null && !StartBuild(id)) { _preparing = null; yield break; }
        while (_prepared is { Done: false, Failure: null } p && p.Id == id)
        {
            RunSteps(p, PREPARE_BUDGET);
            yield return null;
        }
        _preparing = null;
    }

    /// <summary>
    /// Builds scene <paramref name="id"/> (or what is left of it when it was being built behind the loading screen),
    /// makes it current and caches it. A build that fails leaves everything as it was (current scene, camera, cache,
    /// what is shown) and gives null.
    /// </summary>
    private AbsVunuScene? BuildScene(int id)
    {
        if (_prepared is not null && _prepared.Id != id) AbandonPrepared();
        if (_prepared is null && !StartBuild(id)) return null;
        var prepared = _prepared!;
        var scene = prepared.Scene;
        var row = scene.VunuSceneCfg;
        var oldScene = CurScene;
        var oldCfg = CurSceneCfg;
        var oldRange = CameraMoveRange;
        var oldTarget = TargetCamPosX;
        var oldCamPos = VunuCam?.Transform.LocalPosition;
        try
        {
            RunSteps(prepared, double.PositiveInfinity);
            if (!prepared.Done) throw prepared.Failure!;
            CurSceneCfg = row;
            CurScene = scene;
            scene.LoadSceneDefaultRoleData();
            var pos = scene.InitSceneCamera(VunuCam, ref CameraMoveRange);
            TargetCamPosX = pos.X;
        }
        catch (Exception ex)
        {
            var cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
            Log.Error("scene " + id.ToString(CultureInfo.InvariantCulture) + " not built: " + cause.GetType().Name + ": " + cause.Message);
            _prepared = null;
            scene.Abandon();
            CurScene = oldScene;
            CurSceneCfg = oldCfg;
            CameraMoveRange = oldRange;
            TargetCamPosX = oldTarget;
            if (VunuCam is not null && oldCamPos is { } p) VunuCam.Transform.LocalPosition = p;
            return null;
        }
        _prepared = null;
        LoadSceneTimes++;
        VunuSceneDict[row.id] = scene;
        return scene;
    }

    /// <summary>Makes scene <paramref name="id"/>'s object and readies its units to be built; false (logged) when it cannot be made.</summary>
    private bool StartBuild(int id)
    {
        var sid = id.ToString(CultureInfo.InvariantCulture);
        var row = DataManager.Instance.GetVunuSceneItemByID(id);
        if (row is null)
        {
            Log.Error("scene " + sid + " has no row; nothing loaded");
            return false;
        }
        var sceneClass = VunuDescriptionAttribute.ClassOf((EVunuSceneType)row.sceneType);
        if (sceneClass is null || !typeof(AbsVunuScene).IsAssignableFrom(sceneClass) || sceneClass.IsAbstract)
        {
            Log.Error("scene " + sid + ": scene type " + row.sceneType.ToString(CultureInfo.InvariantCulture) + " has no class");
            ContentFaultScreen.ShowBadValue("vunuScene", id, "sceneType", row.sceneType.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        // its images decode on worker threads while this thread builds the units
        AssetbundleModule.AskSceneArtAhead(id);
        try
        {
            var scene = (AbsVunuScene)VunuInteractUtils.Create(sceneClass, SceneRoot, SaveProfile, row);
            _prepared = new Prepared { Scene = scene, Steps = scene.LoadSceneDataSteps().GetEnumerator() };
            return true;
        }
        catch (Exception ex)
        {
            var cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
            Log.Error("scene " + sid + " not built: " + cause.GetType().Name + ": " + cause.Message);
            return false;
        }
    }

    /// <summary>
    /// Builds more units of the scene being built, one at least, then more until <paramref name="budget"/> seconds
    /// of <see cref="BuildClock"/> are spent, with that scene current meanwhile (units look for their scene there)
    /// and the current one back after. A failure is kept for the switch to report.
    /// </summary>
    private void RunSteps(Prepared p, double budget)
    {
        if (p.Done || p.Failure is not null) return;
        var (oldScene, oldCfg) = (CurScene, CurSceneCfg);
        CurSceneCfg = p.Scene.VunuSceneCfg;
        CurScene = p.Scene;
        using var building = FrameCosts.Measure("units built");
        try
        {
            var clock = BuildClock ?? World.Current.Clock;
            var start = clock.Now;
            do
            {
                var stepStart = FrameCosts.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                if (!p.Steps.MoveNext()) { p.Done = true; break; }
                if (!FrameCosts.Enabled) continue;
                // a step of a millisecond or more says how long it took: the benchmark names the longest
                var ms = System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                FrameCosts.Note("unit " + p.Steps.Current.ToString(CultureInfo.InvariantCulture) + (ms >= 1 ? " step " + ms.ToString("F1", CultureInfo.InvariantCulture) + " ms" : ""));
            } while (clock.Now - start < budget);
        }
        catch (Exception ex) { p.Failure = ex; }
        finally
        {
            CurScene = oldScene;
            CurSceneCfg = oldCfg;
        }
    }

    /// <summary>Undoes a scene built in part behind a loading screen that led elsewhere.</summary>
    private void AbandonPrepared()
    {
        var p = _prepared;
        _prepared = null;
        p?.Scene.Abandon();
    }

    public void ChangeToScene(int id)
    {
        using var switching = FrameCosts.Measure("switch");
        var old = CurScene;
        if (old is not null && old.VunuSceneCfg.id == id) return;
        // A scene not built yet is built first, so a build that fails raises nothing and the old scene stays.
        var cached = VunuSceneDict.TryGetValue(id, out var target);
        // art whose GPU copy was freed while hidden decodes on worker threads before the first frame draws it
        if (cached) AssetbundleModule.AskSceneArtAhead(id);
        if (!cached)
        {
            target = BuildScene(id);
            if (target is null) return;
            CurScene = old; // the listeners of 42 and 41 still see the scene being left as current
        }
        var bus = GameEventDispatcher.Instance;
        bus?.Raise(GameEvents.FORCE_TO_HIDE_ROLE_PANEL);
        if (old is not null)
        {
            old.VunuScene?.SetParent(HideSceneRoot, true);
            bus?.Raise(GameEvents.ON_SCENE_START_TO_HIDE, new DKValue<int, int>(old.VunuSceneCfg.id, id));
        }
        CurScene = target;
        if (cached)
        {
            target!.VunuScene?.SetParent(SceneRoot, true);
            var pos = target.InitSceneCamera(VunuCam, ref CameraMoveRange);
            TargetCamPosX = pos.X;
            LoadSceneTimes++;
        }
        bus?.Raise(GameEvents.ON_SCENE_LOAD_FINISH, id);
        UploadAhead.Release();
        AskNeighbourArtSoon();
    }

    public void DiposeUnit(IVunuUnit unit)
    {
        Log.Error("销毁" + unit.VunuUnitCfg?.unitName);
        unit.UnitInScene?.SceneUnitDict.Remove(unit.UnitIndex);
        AllUnitDict.Remove(unit.UnitIndex);
        unit.Dispose();
    }

    public void DisposeUnit(VunuIndex index)
    {
        if (AllUnitDict.TryGetValue(index, out var unit)) DiposeUnit(unit);
    }

    public void PlaySmokeEffAtPos(Vector3 pos)
    {
        if (ps_smoke is null) return;
        var copy = ps_smoke.SceneObject.Clone();
        var ps = copy.GetComponent<ParticleSystem>()!;
        Smokes.Add(ps);
        copy.Transform.Position = pos;
        copy.SetActive(true);
        var r = copy.GetComponent<Renderer>();
        if (r is not null && CurScene is not null) r.SortingOrder = CurScene.RenderOrder.OrderMax;
        WaitHandle.StartAfterSeconds(1f, () =>
        {
            if (!Smokes.Remove(ps)) return;
            if (copy.IsAlive) SceneObject.Destroy(copy);
        });
    }

    private void UpdateCurSceneStateHandle(bool show)
    {
        if (CurScene?.VunuScene is { } root) root.SceneObject.SetActive(show);
    }

    private void UpdateVunuRootStateHandle(bool show)
    {
        VunuRoot?.SceneObject.SetActive(show);
        curSceneShowState = show;
    }

    private void ResetSceneStateHandle(AbsVunuScene scene)
    {
        foreach (var u in scene.SceneUnitDict.Values.ToArray()) u.StateReset();
    }

    public void Dispose()
    {
        if (_frameHost is not null)
        {
            _frameHost.OnUpdate -= CameraStep;
            _frameHost.OnUpdate -= SceneLoopsStep;
        }
        _frameHost = null;
        _bus = null;
        _events.Dispose();
        UnregisterTouchInput();
        CurScene?.Dispose();
        HolderRegistry.ForgetHolders();
        foreach (var s in Smokes) if (s.Alive()) SceneObject.Destroy(s.SceneObject);
        Smokes.Clear();
    }
}
