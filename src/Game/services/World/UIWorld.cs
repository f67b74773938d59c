using System.Numerics;
using BaseAdapt;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// The map of the maker's other apps: two illustrated pages the child drags sideways without end,
/// seven app buttons on each, and a back button that parks the panel.
/// </summary>
public sealed class UIWorld : UIBase
{
    /// <summary>The width of one page in canvas units.</summary>
    public const float TRANSFER_OFFSET = 2349f;
    public const string BG_1_NAME = "1";
    public const string BG_2_NAME = "2";
    public const string BACK_PATH = "btn_back";
    public const string BGS_PATH = "bgs";
    public const string BTNS_PATH = "btns";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths =
    {
        BACK_PATH, BGS_PATH, BGS_PATH + "/" + BG_1_NAME, BGS_PATH + "/" + BG_2_NAME,
        BGS_PATH + "/" + BG_1_NAME + "/" + BTNS_PATH, BGS_PATH + "/" + BG_2_NAME + "/" + BTNS_PATH,
        // the other-apps lists of the panel's template
        MoreApp.LEFT_PATH, MoreApp.RIGHT_PATH, MoreApp.CHRISTMAS_CONTENT_PATH, MoreApp.AD_PATH,
    };

    /// <summary>Page name to (button number to position on the page).</summary>
    public static readonly Dictionary<string, Dictionary<int, Vector2>> BtnPosDict = new()
    {
        [BG_1_NAME] = new()
        {
            [1] = new(-786.3f, 178.9f), [2] = new(-458.2f, -45.9f), [3] = new(-226.3f, 453.9f), [4] = new(174.7f, 277.7f),
            [5] = new(510.4f, 100.4f), [6] = new(726.3f, 451.8f), [7] = new(-132.2f, -191.5f),
        },
        [BG_2_NAME] = new()
        {
            [8] = new(-985.8f, 410f), [9] = new(-768.3f, 2.5f), [10] = new(-154.9f, 304.5f), [11] = new(189.4f, 50.1f),
            [12] = new(365.1f, 446.9f), [13] = new(795.6f, 233.7f), [14] = new(857f, -126.3f),
        },
    };

    /// <summary>Button number to its (iOS, Android) store links; the apps behind 8 and 13 are not out yet.</summary>
    public static readonly Dictionary<int, DKValue<string, string>> AppUrlDict = BuildUrls();

    public float BGTargetX;
    public bool ifBg2Left;
    public float smoothVelocity = 1f;
    public float smoothTime = 0.3f;
    public readonly List<WorldBtnItem> Bg1Btns = new();
    public readonly List<WorldBtnItem> Bg2Btns = new();
    public Vector2 TransferThreshold = new(-TRANSFER_OFFSET, TRANSFER_OFFSET);
    public SceneObject? btn_back;
    public RectTransform? rtsBgs;
    public RectTransform? rts_bg1, rts_bg2;
    public SceneObject? btn_bg_1, btn_bg_2;
    public BaseAdapter? ba_bg1, ba_bg2;
    public RectTransform[] bgs = Array.Empty<RectTransform>();

    public override UIPanelID WindowID => UIPanelID.World;

    private static Dictionary<int, DKValue<string, string>> BuildUrls()
    {
        var urls = new Dictionary<int, DKValue<string, string>>();
        foreach (var type in Enum.GetValues<EBtnType>())
        {
            if (type == EBtnType.Invalid) continue;
            if (type is EBtnType.Harbour or EBtnType.Castle)
            {
                urls[(int)type] = new(string.Empty, string.Empty);
                continue;
            }
            var name = type.ToString().ToLowerInvariant();
            urls[(int)type] = new(
                "https://" + GameConfig.STORE_HOST + "/us/app/" + name + "-town",
                "https://" + GameConfig.STORE_HOST + "/store/apps/details?id=com.quillmoor." + name);
        }
        return urls;
    }

    public override void OnInit()
    {
        btn_back = SceneObject.Find(BACK_PATH);
        rtsBgs = SceneObject.Find(BGS_PATH)?.Transform as RectTransform;
        rts_bg1 = rtsBgs?.SceneObject.Find(BG_1_NAME)?.Transform as RectTransform;
        rts_bg2 = rtsBgs?.SceneObject.Find(BG_2_NAME)?.Transform as RectTransform;
        btn_bg_1 = rts_bg1?.SceneObject;
        btn_bg_2 = rts_bg2?.SceneObject;
        ba_bg1 = btn_bg_1?.Find(BTNS_PATH)?.GetComponent<BaseAdapter>();
        ba_bg2 = btn_bg_2?.Find(BTNS_PATH)?.GetComponent<BaseAdapter>();
        bgs = new[] { rts_bg1, rts_bg2 }.OfType<RectTransform>().ToArray();
        BGTargetX = rts_bg1?.AnchoredPosition.X ?? 0f;
        ifBg2Left = false;

        var gui = GameCore.Instance?.Modules?.GuiModule;
        var scaler = gui?.CanvasTransform?.SceneObject.GetComponent<CanvasScaler>();
        // the pictures reach above and below the design height, so a canvas taller than 16:9 scales them only
        // once it is taller than they are
        if (rtsBgs is not null && rts_bg1 is not null && scaler is not null && scaler.MatchWidthOrHeight == 0f)
        {
            var s = MathF.Max(1f, gui!.CurAdaptedScreenSize.Y / MathF.Max(rts_bg1.SizeDelta.Y, GameConfig.StandardScreenResolution.Y));
            rtsBgs.LocalScale = new Vector3(s, s, 1f);
        }

        if (ba_bg1 is not null) ba_bg1.callback = WorldItemDVCallback;
        if (ba_bg2 is not null) ba_bg2.callback = WorldItemDVCallback;

        if (btn_back is not null) UUIEventMultListener.Get(btn_back, 1, true).OnClick = _ => BtnBackHandle();
        foreach (var page in new[] { btn_bg_1, btn_bg_2 })
        {
            if (page is null) continue;
            var l = UUIEventMultListener.Get(page, 1, true);
            l.OnBeginDragWithData = (_, e) => OnBgBeginDragHandle(e);
            l.OnDragWithData = (_, e) => OnBgDragHandle(e);
            l.OnDragEndWithData = (_, e) => OnBgEndDragHandle(e);
        }
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        BuildButtons();
    }

    public override void OnDispose()
    {
        base.OnDispose();
        Bg1Btns.Clear();
        Bg2Btns.Clear();
    }

    private void BuildButtons()
    {
        Bg1Btns.Clear();
        Bg2Btns.Clear();
        Fill(BG_1_NAME, Bg1Btns);
        Fill(BG_2_NAME, Bg2Btns);
        ba_bg1?.Init(Bg1Btns, AdapterReloadType.Clear);
        ba_bg2?.Init(Bg2Btns, AdapterReloadType.Clear);
    }

    private static void Fill(string page, List<WorldBtnItem> into)
    {
        foreach (var (number, pos) in BtnPosDict[page])
            into.Add(new WorldBtnItem(new DBtnData
            {
                pos = pos, viewType = (int)EBtnViewType.Icon, btnType = number, Url = AppUrlDict.GetValueOrDefault(number),
            }));
    }

    private static void WorldItemDVCallback(SceneObject go, object? obj, int position)
    {
        if (obj is not WorldBtnItem item) return;
        item.Obj = go;
        item.Init();
        item.LoadData();
    }

    public void BtnBackHandle() => GameCore.Instance?.Modules?.GuiModule?.ClosePanel(UIPanelID.World, EUIpanelCloseType.Default);

    public void OnBgBeginDragHandle(PointerEventData e) => BGTargetX += e.Delta.X;
    public void OnBgDragHandle(PointerEventData e) => BGTargetX += e.Delta.X;
    public void OnBgEndDragHandle(PointerEventData e) => BGTargetX += e.Delta.X;

    protected override void Update() => Scroll(Time.DeltaTime);

    /// <summary>
    /// One frame of the endless scrolling: wrap page 1 past either end, ease it to the target, put page 2 beside it.
    /// A step that eases page 1 past an end wraps it in the same frame, so the frame drawn never shows it there
    /// with page 2 on its far side.
    /// </summary>
    public void Scroll(float deltaTime)
    {
        if (rts_bg1 is null || rts_bg2 is null) return;
        var x1 = rts_bg1.AnchoredPosition.X;
        var page2 = rts_bg2.AnchoredPosition.X;
        x1 = Wrap(x1, x1 < TransferThreshold.X ? page2 + TRANSFER_OFFSET : x1 > TransferThreshold.Y ? page2 - TRANSFER_OFFSET : x1);
        x1 = Mathf.SmoothDamp(x1, BGTargetX, ref smoothVelocity, smoothTime, float.PositiveInfinity, deltaTime);
        x1 = Wrap(x1, x1 < TransferThreshold.X ? x1 + 2 * TRANSFER_OFFSET : x1 > TransferThreshold.Y ? x1 - 2 * TRANSFER_OFFSET : x1);
        rts_bg1.AnchoredPosition = new Vector2(x1, 0f);
        ifBg2Left = x1 > 0f;
        rts_bg2.AnchoredPosition = new Vector2(ifBg2Left ? x1 - TRANSFER_OFFSET : x1 + TRANSFER_OFFSET, 0f);
    }

    // page 1 moved from x1 to jumped by a wrap; the target moves by the same distance, kept within the ends
    private float Wrap(float x1, float jumped)
    {
        if (jumped != x1) BGTargetX = Mathf.Clamp(BGTargetX + (jumped - x1), TransferThreshold.X, TransferThreshold.Y);
        return jumped;
    }
}
