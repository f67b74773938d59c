using System.Collections;
using System.Numerics;
using Engine;
using BaseAdapt;
using Game.Core;
using Game.Shell;
using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>
/// Putting out the mountain fire: the mountain slides into view with its fires, and the child drags the
/// water cannon (brought up on a belt, or hanging from the helicopter) over them; every frame the drawn
/// water falls on a fire weakens it until it goes out. The stage ends when no fire is left. Its layout is one row of
/// the mountainFire table.
/// </summary>
public sealed class UIPutOutMountainFire : MiniGamePanel<DMountainFire>
{
    public const string FIRES_PATH = "fires";
    public const string PUMP_ROOT_PATH = "pumpRoot";
    public const string WATER_PATH = "pumpRoot/water";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { FIRES_PATH, PUMP_ROOT_PATH, WATER_PATH, BACK_PATH };

    public const float FIRE_INTENSITY_DELTA = 0.008f;
    /// <summary>Below this strength the flames can hardly be seen: the fire is out.</summary>
    public const float FIRE_OUT_INTENSITY = 0.05f;
    public const float TWEEN_ANIM_TIME = 2f;
    public const float BELT_SLIDE_TIME = 0.8f;
    public const int HELICOPTER_STAGE = 2;
    public const int HELICOPTER_VOICE = 1135;
    public const int BELT_VOICE = 1136;
    public const int ROTOR_LOOP = 18012;
    public const int WATER_LOOP = 15006;

    public mountainFireItem? MountainFireCfg;
    public EGameType GameType;
    public DKValue<Vector2, Vector2> BgPos;
    public DKValue<Vector3, Vector3> FireRootPos;
    public List<FireItem>? Fires;
    public readonly Dictionary<object, Tween> TweensDict = new();
    public bool CanDragPump;
    public AudioClipBase? waterClip;
    public AudioClipBase? helicopterClip;
    public BaseAdapter? fireList;
    public RectTransform? rtsPumpRoot;
    public Transform? trsWater;
    public SceneObject? bg, pump;
    private int _slidesDone;
    /// <summary>The pump root's offset from the finger that holds it, in world units.</summary>
    private Vector3 _grab;

    public override UIPanelID WindowID => UIPanelID.PutOutMountainFire;
    protected override int? IntroVoiceId => WinData?.MontainFireCfgID == HELICOPTER_STAGE ? HELICOPTER_VOICE : BELT_VOICE;

    protected override void InitUI()
    {
        fireList = ShellAudio.Node<BaseAdapter>(SceneObject, FIRES_PATH);
        if (fireList is not null) fireList.callback = FireItemDVCallback;
        ListenBack(BtnBackHandle);
        rtsPumpRoot = SceneObject.Find(PUMP_ROOT_PATH)?.Transform as RectTransform;
        if (Listen(PUMP_ROOT_PATH) is { } pumpRoot)
        {
            pumpRoot.OnBeginDragWithData = (_, e) => OnPumpBeginDrag(e.PressPosition);
            pumpRoot.OnDragWithData = (_, e) => OnPumpDrag(e.Position);
            pumpRoot.OnDragEndWithData = (_, _) => OnPumpEndDrag();
        }
        trsWater = SceneObject.Find(WATER_PATH)?.Transform;
        trsWater?.SceneObject.SetActive(false);
    }

    protected override void LoadWinData()
    {
        StopLoop(ref helicopterClip);
        if (WinData!.MontainFireCfgID == HELICOPTER_STAGE)
            helicopterClip = Audio?.PlaySound(ROTOR_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
        MountainFireCfg = DataManager.Instance.GetMountainFireItemByID(WinData.MontainFireCfgID);
        GameType = (EGameType)(MountainFireCfg?.gameType ?? 0);
        base.LoadWinData();
    }

    /// <summary>
    /// Why a row cannot lay out a stage, or null when it can: every list as long as the stage needs, and
    /// one effect, scale and put-out area per fire.
    /// </summary>
    public static string? RowFault(mountainFireItem row)
    {
        if (row.pumpInsPos.Count < 2) return "pumpInsPos needs 2 positions";
        if (row.waterTransform.Count < 3) return "waterTransform needs position, rotation and scale";
        if (row.fireRootPos.Count < 2) return "fireRootPos needs 2 positions";
        if (row.bgPos.Count < 2) return "bgPos needs 2 positions";
        var n = row.firePos.Count;
        if (row.fireInsIds.Count < n || row.fireScale.Count < n || row.fireValidateAreas.Count < n)
            return $"{n} fires need as many fireInsIds, fireScale and fireValidateAreas";
        foreach (var area in row.fireValidateAreas)
            if (area.Split('|').Length != 2) return $"the put-out area \"{area}\" is not two ranges joined by '|'";
        if (VectorCellAttribute.FirstMalformed(row) is var (field, cell)) return $"{field} \"{cell}\" is not a vector cell of numbers";
        return null;
    }

    protected override IEnumerator GameRoutine()
    {
        var row = MountainFireCfg;
        var fault = row is null ? "" : RowFault(row);
        if (fault is not null)
        {
            // no layout: the stage cannot be played, so it leaves as the back button would
            if (row is not null) Log.Error($"UIPutOutMountainFire: row {row.id} of mountainFire cannot lay out a stage: {fault}");
            yield return null;
            _gameRoutine = null;
            BtnBackHandle();
            yield break;
        }
        var sliding = false;
        while (true)
        {
            switch (step)
            {
                case 0:
                    LayOut(row!);
                    step = 1;
                    continue;
                case 1:
                    if (!sliding)
                    {
                        sliding = true;
                        _slidesDone = 0;
                        if (bg?.Transform is RectTransform rtsBg) Keep(rtsBg, rtsBg.TweenAnchorPos(BgPos.value, TWEEN_ANIM_TIME), SlideDone);
                        else SlideDone();
                        if (fireList is not null) Keep(fireList.Transform, fireList.Transform.TweenLocalMove(FireRootPos.value, TWEEN_ANIM_TIME), SlideDone);
                        else SlideDone();
                    }
                    if (_slidesDone >= 2) { step = 3; continue; }
                    yield return null;
                    continue;
                case 3:
                    if (GameType == EGameType.Belt && pump is not null)
                    {
                        var to = row!.pumpInsPos[1].String2Vec2();
                        var z = pump.Transform.LocalPosition.Z;
                        step = 4;
                        Keep(pump.Transform, pump.Transform.TweenLocalMove(new Vector3(to, z), BELT_SLIDE_TIME), () => step = 5);
                    }
                    else step = 5;
                    continue;
                case 4:
                    yield return null;
                    continue;
                case 5:
                    KillTweens();
                    CanDragPump = true;
                    step = 6;
                    continue;
                case 6:
                    if (Fires is { Count: > 0 })
                    {
                        Hose();
                        yield return null;
                        continue;
                    }
                    step = 7;
                    continue;
                default:
                    Log.Error("任务完成");
                    _gameRoutine = null;
                    WinData?.FinishHandle?.Invoke();
                    yield break;
            }
        }
    }

    private void SlideDone() => _slidesDone++;

    private void Keep(object target, Tween tween, Action done)
    {
        tween.SetEase(Ease.Linear).OnComplete(done);
        TweensDict[target] = tween;
    }

    private void KillTweens()
    {
        foreach (var t in TweensDict.Values) t.Kill();
        TweensDict.Clear();
    }

    /// <summary>Step 0: the water, the pump, the background behind everything, the fire root and the fires.</summary>
    private void LayOut(mountainFireItem row)
    {
        CanDragPump = false;
        if (trsWater is not null)
        {
            trsWater.LocalPosition = row.waterTransform[0].String2Vec3();
            trsWater.LocalEulerAngles = row.waterTransform[1].String2Vec3();
            trsWater.LocalScale = row.waterTransform[2].String2Vec3();
        }
        if (pump.Alive()) SceneObject.Destroy(pump);
        pump = rtsPumpRoot is null ? null : Place(row.pumpResPath, rtsPumpRoot, row.pumpInsPos[0].String2Vec2());
        if (rtsPumpRoot is not null) rtsPumpRoot.AnchoredPosition = row.pumpRootPos.String2Vec2();
        BgPos = new DKValue<Vector2, Vector2>(row.bgPos[0].String2Vec2(), row.bgPos[1].String2Vec2());
        // the cells hold x and y (a two-number cell); the root keeps its own z
        var z = fireList?.Transform.LocalPosition.Z ?? 0f;
        FireRootPos = new DKValue<Vector3, Vector3>(new Vector3(row.fireRootPos[0].String2Vec2(), z), new Vector3(row.fireRootPos[1].String2Vec2(), z));
        if (bg.Alive()) SceneObject.Destroy(bg);
        bg = Place(row.bgPath, Transform, BgPos.key);
        bg?.Transform.SetAsFirstSibling();
        if (fireList is not null) fireList.Transform.LocalPosition = FireRootPos.key;
        BuildFires(row);
    }

    private static SceneObject? Place(string path, Transform parent, Vector2 anchored)
    {
        var obj = Assets.LoadRef<Template>(path)?.Instantiate(parent);
        if (obj is null)
        {
            Log.Error($"UIPutOutMountainFire: no template \"{path}\"");
            return null;
        }
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalRotation = Quaternion.Identity;
        if (obj.Transform is RectTransform rt) rt.AnchoredPosition = anchored;
        return obj;
    }

    private void BuildFires(mountainFireItem row)
    {
        Log.Error(row.firePos.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        DisposeFires();
        Fires = new List<FireItem>();
        for (var i = 0; i < row.firePos.Count; i++)
        {
            var halves = row.fireValidateAreas[i].Split('|');
            Fires.Add(new FireItem(new DFireItem
            {
                FireAssetID = row.fireInsIds[i],
                FirePos = row.firePos[i].String2Vec2(),
                FireScale = row.fireScale[i].String2Vec3(),
                PutoutArea = new DKValue<Vector2, Vector2>(halves[0].String2Vec2(), halves[1].String2Vec2()),
            }));
        }
        fireList?.Init(Fires, AdapterReloadType.Clear);
    }

    public void FireItemDVCallback(SceneObject view, object? data, int index)
    {
        if (data is not FireItem fire) return;
        fire.Obj = view;
        fire.InitUI();
        fire.LoadData();
    }

    private void OnPumpBeginDrag(Vector2 press)
    {
        if (!CanDragPump) return;
        // the pump keeps where it was taken: it moves with the finger, it does not jump to it
        _grab = rtsPumpRoot is not null && RectUtility.ScreenPointToWorldPointInRectangle(rtsPumpRoot, press, UiCam, out var at)
            ? rtsPumpRoot.Position - at
            : Vector3.Zero;
        trsWater?.SceneObject.SetActive(true);
        // a begin without an end (a lost pointer) must not leave a loop playing on
        StopLoop(ref waterClip);
        waterClip = Audio?.PlaySound(WATER_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
    }

    /// <summary>One drag event: the pump follows the finger from where it was taken.</summary>
    public void OnPumpDrag(Vector2 screen)
    {
        if (!CanDragPump || rtsPumpRoot is null) return;
        FollowPointer(rtsPumpRoot, screen, _grab);
    }

    /// <summary>One frame of the water shown: every fire it falls on weakens, and one hardly seen any more is out.</summary>
    private void Hose()
    {
        if (!CanDragPump || Fires is null || trsWater is not RectTransform water || !water.SceneObject.ActiveInHierarchy) return;
        var line = WaterLine(water).ToArray();
        foreach (var fire in Fires.ToArray())
        {
            if (!fire.Reached(line)) continue;
            fire.SetFireIntensity -= FIRE_INTENSITY_DELTA;
            if (fire.SetFireIntensity >= FIRE_OUT_INTENSITY) continue;
            fire.SetFireIntensity = 0f;
            fire.Dispose();
            Fires.Remove(fire);
        }
    }

    private void OnPumpEndDrag()
    {
        if (!CanDragPump) return;
        trsWater?.SceneObject.SetActive(false);
        StopLoop(ref waterClip);
    }

    /// <summary>Back always leaves: the chain hears it first, then the stage closes and is disposed.</summary>
    private void BtnBackHandle() => StageBack(WinData?.BtnBackHandle);

    private void DisposeFires()
    {
        if (Fires is null) return;
        foreach (var f in Fires) f.Dispose();
        Fires = null;
    }

    public override void OnDispose()
    {
        StopLoop(ref helicopterClip);
        StopLoop(ref waterClip);
        base.OnDispose();
        FireItem.CommonDispose();
        DisposeFires();
        KillTweens();
    }
}
