using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Shell;
using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>
/// The last stage of the house fire: the child turns the fire truck's water cannon towards the fires
/// of a house, and a fire in the jet's reach fades out frame by frame until none burns. The house and
/// its fires are a row of the saveHouseOutfire table. The task closes the panel.
/// </summary>
public sealed partial class UISaveHouse_Outfire : MiniGamePanel<DSaveHouseOutfire>
{
    public const string MAINBG_PATH = "mainbg";
    public const string PUMP_ROOT_PATH = "pumpRoot";
    public const string PUMP_PATH = "pumpRoot/pump";
    public const string WATER_PATH = "pumpRoot/effect/WaterVertical";
    public const string FIRE_TEMPLATE_PATH = "fire";
    public const string FIRES_PATH = "fires";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { MAINBG_PATH, PUMP_ROOT_PATH, PUMP_PATH, WATER_PATH, FIRE_TEMPLATE_PATH, FIRES_PATH, BACK_PATH };

    public const int INTRO_VOICE = 1124;
    public const int AIM_VOICE = 1125;
    public const int FIRE_OUT_VOICE = 1126;
    public const int WATER_LOOP = 15006;
    public const int TRUCK_LOOP = 18011;

    public saveHouseOutfireItem? OutfireCfg;
    /// <summary>The fires still burning, in the row's order.</summary>
    public List<FireItem>? Fires = new();
    public bool CanRollPump;
    public AudioClipBase? waterClip, truckClip;
    public RectTransform? rts_mainbg, rtsPumpRoot, rtsPump, rtsFire;
    public Image? img_mainbg;
    public ParticleSystem? psWater;
    public SceneObject? btn_back, eff_fire;
    private Vector2 _PumpRootPivotScreenPos;
    public Vector2 PumpRangeRot;
    public Vector2 latestVec, latestPos, curVec, deltaDrag;
    public float deltaAngle, sign;
    public FireItem? preFire, curFire;
    /// <summary>Every copy of the fire template laid out by this panel, burning or out.</summary>
    private readonly List<SceneObject> _fireObjects = new();

    public override UIPanelID WindowID => UIPanelID.SaveHouse_Outfire;

    protected override void InitUI()
    {
        rts_mainbg = ShellAudio.Node(SceneObject, MAINBG_PATH)?.Transform as RectTransform;
        img_mainbg = rts_mainbg?.SceneObject.GetComponent<Image>();
        rtsPumpRoot = ShellAudio.Node(SceneObject, PUMP_ROOT_PATH)?.Transform as RectTransform;
        rtsPump = ShellAudio.Node(SceneObject, PUMP_PATH)?.Transform as RectTransform;
        psWater = ShellAudio.Node<ParticleSystem>(SceneObject, WATER_PATH);
        rtsFire = ShellAudio.Node(SceneObject, FIRES_PATH)?.Transform as RectTransform;
        eff_fire = ShellAudio.Node(SceneObject, FIRE_TEMPLATE_PATH);
        eff_fire?.SetActive(false);
        btn_back = ShellAudio.Node(SceneObject, BACK_PATH);
        ListenBack(() => StageBack(WinData?.BtnBackHandle));
        if (Listen(PUMP_PATH) is { } pump)
        {
            pump.OnBeginDragWithData = (_, e) => OnBeginDragPump(e.PressPosition);
            pump.OnDragWithData = (_, e) => OnDragPump(e.Position);
            pump.OnDragEndWithData = (_, _) => { };
            // a sweep too short to start a drag still turns the cannon by the angle it swept
            pump.OnClickRetData = (_, e) =>
            {
                OnBeginDragPump(e.PressPosition);
                OnDragPump(e.Position);
            };
        }
    }

    /// <summary>The cannon pivot's screen position, worked out once.</summary>
    public Vector2 PumpRootPivotScreenPos
    {
        get
        {
            if (_PumpRootPivotScreenPos == Vector2.Zero && rtsPumpRoot is not null)
                _PumpRootPivotScreenPos = RectUtility.WorldToScreenPoint(UiCam, rtsPumpRoot.Position);
            return _PumpRootPivotScreenPos;
        }
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args); // takes a record and plays it
        if (args is { Length: > 0 } && args[0] is DSaveHouseOutfire) return;
        LoadWinData(); // without one the last layout plays again
    }

    protected override void LoadWinData()
    {
        OutfireCfg = DataManager.Instance.GetSaveHouseOutfireItemByID(WinData?.OutfireId ?? 0);
        if (OutfireCfg is null) return; // the lookup has named the missing row
        if (!CanLayOut(OutfireCfg))
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"saveHouseOutfire {OutfireCfg.id}: firePos, pumpLifetime and pumpSpeed need an entry for each of the {OutfireCfg.pumpRot.Count} pumpRot entries"));
            OutfireCfg = null;
            return;
        }
        PumpRangeRot = OutfireCfg.pumpRotRange.String2Vec2();
        StopLoop(ref waterClip);
        StopLoop(ref truckClip);
        waterClip = Audio?.PlaySound(WATER_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
        truckClip = Audio?.PlaySound(TRUCK_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
        GameEventDispatcher.Instance?.Raise(GameEvents.GAME_COMMON_AUDIO_EVENT, INTRO_VOICE);
        step = 0;
        BehaviourHelper.StopRoutine(_gameRoutine);
        _gameRoutine = BehaviourHelper.StartRoutine(GameRoutine());
    }

    private static bool CanLayOut(saveHouseOutfireItem row) =>
        row.firePos.Count >= row.pumpRot.Count && row.pumpLifetime.Count >= row.pumpRot.Count && row.pumpSpeed.Count >= row.pumpRot.Count;

    /// <summary>A touch on the cannon turns it from where that finger went down, not from where the last touch ended.</summary>
    public void OnBeginDragPump(Vector2 press)
    {
        latestPos = press;
        latestVec = press - PumpRootPivotScreenPos;
    }

    /// <summary>
    /// One drag event on the cannon: it turns with the finger around its pivot, by the angle the finger
    /// swept since the last event, within the row's range.
    /// </summary>
    public void OnDragPump(Vector2 screen)
    {
        if (!CanRollPump || rtsPumpRoot is null) return;
        curVec = screen - PumpRootPivotScreenPos;
        deltaDrag = screen - latestPos;
        // screen y points up: a positive cross product is a turn against the clock
        var cross = latestVec.X * curVec.Y - latestVec.Y * curVec.X;
        sign = cross >= 0f ? 1f : -1f;
        deltaAngle = UnsignedAngle(latestVec, curVec);
        var z = rtsPumpRoot.LocalEulerAngles.Z + sign * deltaAngle;
        rtsPumpRoot.LocalEulerAngles = new Vector3(0f, 0f, Clamp(z, PumpRangeRot.X, PumpRangeRot.Y));
        latestPos = screen;
        latestVec = curVec;
    }

    private static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    // an inverted range keeps its lower bound, as a plain clamp does
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>The cannon pivot's rotation as the engine reports it, from 0 up to 360.</summary>
    private float PumpAngle
    {
        get
        {
            var z = (rtsPumpRoot?.LocalEulerAngles.Z ?? 0f) % 360f;
            return z < 0f ? z + 360f : z;
        }
    }

    protected override IEnumerator GameRoutine()
    {
        var outCount = 0;
        var fireCount = 0;
        var fireOutAudio = 0;
        while (true)
        {
            switch (step)
            {
                case 0:
                    LayOut(out fireCount, out fireOutAudio);
                    outCount = 0;
                    CanRollPump = true;
                    step = 1;
                    yield return null;
                    continue;
                case 1:
                    if (outCount >= fireCount)
                    {
                        step = 3;
                        continue;
                    }
                    AimJet();
                    var reached = FiresUnderWater();
                    if (reached.Count == 0)
                    {
                        curFire = null;
                        yield return null;
                        continue;
                    }
                    preFire = curFire;
                    curFire = reached[0];
                    step = 2;
                    continue;
                case 2:
                    GameEventDispatcher.Instance?.Raise(GameEvents.GAME_COMMON_AUDIO_EVENT, AIM_VOICE);
                    // every fire the water falls on fades, the first in the row's order first
                    foreach (var fire in _reached.ToArray())
                    {
                        if (fire.PutOutFire() >= FireItem.OUT_ALPHA) continue;
                        fire.Extinguish();
                        outCount++;
                        Fires?.Remove(fire);
                        Audio?.PlaySound(fireOutAudio, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
                        Log.Error(string.Create(CultureInfo.InvariantCulture, $"fires out: {outCount}"));
                    }
                    step = 1;
                    yield return null;
                    continue;
                default:
                    Log.Error("灭火完成");
                    StopLoop(ref waterClip);
                    _gameRoutine = null;
                    WinData?.FinishHandle?.Invoke();
                    yield break;
            }
        }
    }

    /// <summary>Shows the row's house and makes one fire per pumpRot entry; the fires of an earlier play go first.</summary>
    private void LayOut(out int fireCount, out int fireOutAudio)
    {
        var row = OutfireCfg!;
        if (rts_mainbg is not null) rts_mainbg.AnchoredPosition = row.housePos.String2Vec2();
        if (img_mainbg is not null)
        {
            var path = row.housePath.Split('|');
            img_mainbg.Sprite = path.Length == 2 ? Assets.Load<Sprite>(path[0], path[1]) : null;
            if (img_mainbg.Sprite is not null) img_mainbg.SetNativeSize();
            else Log.Error($"saveHouseOutfire {row.id}: no house picture \"{row.housePath}\"");
        }
        fireOutAudio = DataManager.Instance.GetLocalizationAudioItemByID(FIRE_OUT_VOICE)?.Voice(GameCore.CurrentLanguageKey) ?? 0;
        ClearFires();
        for (var i = 0; i < row.pumpRot.Count; i++)
        {
            if (eff_fire is null || rtsFire is null) break;
            var copy = eff_fire.Clone(rtsFire);
            _fireObjects.Add(copy);
            Fires!.Add(new FireItem(i, copy, row));
        }
        fireCount = Fires?.Count ?? 0;
    }

    private void ClearFires()
    {
        foreach (var fire in Fires ?? new()) fire.Dispose();
        Fires?.Clear();
        foreach (var copy in _fireObjects)
            if (copy.Alive()) SceneObject.Destroy(copy);
        _fireObjects.Clear();
        preFire = curFire = null;
    }

    public override void OnClose()
    {
        base.OnClose();
        StopLoop(ref waterClip);
        StopLoop(ref truckClip);
    }

    public override void OnDispose()
    {
        base.OnDispose();
        // a panel disposed without a close first must not leave its loops playing either
        StopLoop(ref waterClip);
        StopLoop(ref truckClip);
        foreach (var fire in Fires ?? new()) fire.Dispose();
        Fires?.Clear();
        Fires = null;
    }
}
