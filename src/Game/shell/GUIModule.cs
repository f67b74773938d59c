using System.Numerics;
using System.Reflection;
using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>
/// The panel manager: builds panels from their templates on first use and caches them, puts each on
/// the canvas of its priority, keeps the stack of open panels and closes them.
/// </summary>
public class GUIModule : IModule, IPanels
{
    /// <summary>Where the title panel's template and images live before the bundles load.</summary>
    public const string INIT_PANEL_RESOURCE_PATH = "UIInit/Prefab/UIInit";
    public const string PANEL_BUNDLE_PREFIX = "ui/";
    public const string PANEL_ASSET_EXTENSION = ".prefab";

    public readonly Dictionary<UIPanelID, UIBase> panelDict = new();
    public readonly Stack<UIBase> panelStack = new();
    public readonly Dictionary<UIPanelID, UIPanelPriorType> StackPanelIDDict = new();
    private Transform? canvasTransform;
    public RectTransform? CanvasRectTransform { get; private set; }
    public Canvas? UICanvas { get; private set; }
    public Vector3 UICamOriginPos { get; private set; }
    private Canvas? cavHideAll, cavNormal, cavPopup;
    private RectTransform? rtsHideAll, rtsNormal, rtsPopup;
    private CanvasScaler? cs_Root;
    private Vector2? curAdaptedScreenSize;
    private UIPanelID _curShowPanelID;
    /// <summary>The panel on top of the stack; every change of it decides again which panel takes touches.</summary>
    public UIPanelID CurShowPanelID
    {
        get => _curShowPanelID;
        private set
        {
            _curShowPanelID = value;
            TouchesToTopOnly();
        }
    }
    public UIPanelID CurStackBotID { get; private set; }
    private Camera? _uiCamera;
    private Rect _landScapeLeftRect, _landScapeRightRect;
    public bool ifStarted { get; private set; }
    public readonly Dictionary<UIPanelID, DKValue<string, string>> PanelPathDict = new();
    // panels built ahead of their first showing: closes park them rather than dispose them
    private readonly HashSet<UIPanelID> _builtAhead = new();
    // each panel's own group, which lets raycasts into it only while it is on top
    private readonly Dictionary<UIPanelID, CanvasGroup> _touchGates = new();

    /// <summary>Loads a panel's template from its registry entry; tests plug their own.</summary>
    internal Func<UIPanelID, DKValue<string, string>, Template?> TemplateLoader { get; set; } = LoadTemplate;

    /// <summary>The class of a panel id; tests plug their own.</summary>
    internal Func<UIPanelID, Type?> PanelTypeOf { get; set; } = GetPanelTypeByID;

    public Transform? CanvasTransform => canvasTransform;
    public Canvas? CavHideAll => cavHideAll;
    public RectTransform? RtsHideAll => rtsHideAll;
    public Canvas? CavNormal => cavNormal;
    public RectTransform? RtsNormal => rtsNormal;
    public Canvas? CavPopup => cavPopup;

    public GUIModule()
    {
        foreach (var id in Enum.GetValues<UIPanelID>())
        {
            if (id == UIPanelID.Invalid) PanelPathDict[id] = new DKValue<string, string>(string.Empty, string.Empty);
            else if (id == UIPanelID.Init) PanelPathDict[id] = new DKValue<string, string>(INIT_PANEL_RESOURCE_PATH, string.Empty);
            else if (MarkOf<UIPanelInfoAttribute>(id) is { } info)
                PanelPathDict[id] = new DKValue<string, string>(PANEL_BUNDLE_PREFIX + info.TypeName.ToLowerInvariant(), info.TypeName + PANEL_ASSET_EXTENSION);
        }
        if (!World.HasCurrent) return;
        if (UICamera is { } cam) UICamOriginPos = cam.Transform.Position;
        if (canvasTransform is null)
        {
            var root = World.Current.FindWithTag(GameConfig.UICANVAS_TAG).FirstOrDefault();
            if (root is null) return;
            UICanvas = root.GetComponent<Canvas>();
            canvasTransform = root.Transform;
            CanvasRectTransform = root.Transform as RectTransform;
        }
        var hideAll = canvasTransform.Find(GameConfig.HIDEALL_CANVAS_NAME);
        rtsHideAll = hideAll as RectTransform;
        cavHideAll = hideAll?.SceneObject.GetComponent<Canvas>();
        var normal = canvasTransform.Find(GameConfig.NORMAL_CANVAS_NAME);
        rtsNormal = normal as RectTransform;
        cavNormal = normal?.SceneObject.GetComponentInChildren<Canvas>(true);
        var popup = canvasTransform.Find(GameConfig.POPUP_CANVAS_NAME);
        rtsPopup = popup as RectTransform;
        cavPopup = popup?.SceneObject.GetComponent<Canvas>();
        cs_Root = canvasTransform.SceneObject.GetComponent<CanvasScaler>();
        if (cs_Root is not null) cs_Root.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height);
    }

    /// <summary>The scaler's match for a screen: height (1) when it is wider than 16:9, else width (0).</summary>
    public static float MatchFor(int width, int height) => height > 0 && (float)width / height > 1.7777778f ? 1f : 0f;

    /// <summary>The canvas size in reference units for a screen and a scaler match.</summary>
    public static Vector2 AdaptedSizeFor(int width, int height, float match)
    {
        var std = GameConfig.StandardScreenResolution;
        if (width <= 0 || height <= 0) return std;
        return match != 0 ? new Vector2(std.Y * width / height, std.Y) : new Vector2(std.X, std.X * height / width);
    }

    public void Start()
    {
        new Subscriptions().On(GameEvents.CHANGE_SCREEN_ORIENTATION, OnOrientationChanged);
        ifStarted = true;
    }

    public void Update() { }
    public void OnGUI() { }
    public void LateUpdate() { }

    /// <summary>The canvas size in reference units, computed once.</summary>
    public Vector2 CurAdaptedScreenSize =>
        curAdaptedScreenSize ??= AdaptedSizeFor(Screen.Width, Screen.Height, cs_Root?.MatchWidthOrHeight ?? MatchFor(Screen.Width, Screen.Height));

    public Camera? UICamera
    {
        get
        {
            if (_uiCamera.Alive()) return _uiCamera;
            _uiCamera = World.HasCurrent ? World.Current.FindWithTag(GameConfig.UICAMERA_TAG).Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c is not null) : null;
            return _uiCamera;
        }
    }

    // The desktop's safe area is the whole window, so the left edge is 0.
    private static float SafeAreaLeft => 0f;

    public Rect LandScapeLeftRect
    {
        get
        {
            if (_landScapeLeftRect.Equals(default(Rect)))
            {
                var f = Screen.Width > 0 ? SafeAreaLeft / Screen.Width : 0f;
                _landScapeLeftRect = new Rect(f, 0, 1 - f, 1);
            }
            return _landScapeLeftRect;
        }
    }

    public Rect LandScapeRightRect
    {
        get
        {
            if (_landScapeRightRect.Equals(default(Rect)))
            {
                var f = Screen.Width > 0 ? SafeAreaLeft / Screen.Width : 0f;
                _landScapeRightRect = new Rect(0, 0, 1 - f, 1);
            }
            return _landScapeRightRect;
        }
    }

    private void OnOrientationChanged(int orientation)
    {
        var cam = UICamera;
        if (cam is null) return;
        switch (orientation)
        {
            case 3: cam.Viewport = LandScapeLeftRect; break;
            case 4: cam.Viewport = LandScapeRightRect; break;
        }
        Log.Error("UICamera viewport " + cam.Viewport);
    }

    private static T? MarkOf<T>(UIPanelID id) where T : Attribute => UIPanelMarks.MarkOf<T>(id);

    public static Type? GetPanelTypeByID(UIPanelID id) => MarkOf<UIPanelInfoAttribute>(id) is { } info ? PanelClasses.Of(info) : null;

    public static UIPanelPriorType GetPanelPriorByID(UIPanelID id) => UIPanelMarks.PriorOf(id);

    private static Template? LoadTemplate(UIPanelID id, DKValue<string, string> path) =>
        id == UIPanelID.Init ? BuiltinResources.Load<Template>(path.key) : Assets.Load<Template>(path.key, path.value);

    /// <summary>The object template a panel is built from; none when its bundle lacks it.</summary>
    public Template? TemplateOf(UIPanelID id) => PanelPathDict.TryGetValue(id, out var path) ? TemplateLoader(id, path) : null;

    /// <summary>The cached panel, or none when it was never built or has been disposed; never builds.</summary>
    public UIBase? GetExistedPanel(UIPanelID id) => panelDict.TryGetValue(id, out var p) && p.Alive() ? p : null;

    Behaviour? IPanels.ExistedPanel(UIPanelID id) => GetExistedPanel(id);

    /// <summary>The cached panel, else builds it; never shows it and never touches the stack.</summary>
    public UIBase? LoadPanel(UIPanelID id)
    {
        if (panelDict.TryGetValue(id, out var cached)) return cached;
        if (!PanelPathDict.TryGetValue(id, out var path)) return null;
        using var building = FrameCosts.Measure("panel built");
        if (FrameCosts.Enabled) FrameCosts.Note("panel built: " + id);
        var type = PanelTypeOf(id);
        if (type is null || !typeof(UIBase).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"panel {id} has no panel class; nothing is opened");
            return null;
        }
        var prior = GetPanelPriorByID(id);
        var template = TemplateLoader(id, path);
        if (template is null)
        {
            Log.Error($"panel {id}: template {path.key}|{path.value} is missing; nothing is opened");
            return null;
        }
        var obj = template.Instantiate();
        if (obj is null) return null;
        obj.Name = obj.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        var parent = prior switch
        {
            UIPanelPriorType.HideAll => rtsHideAll,
            UIPanelPriorType.Normal => rtsNormal,
            _ => rtsPopup,
        };
        var rt = obj.Transform as RectTransform;
        if (parent is not null) obj.Transform.SetParent(parent, false);
        if (rt is not null)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition3D = Vector3.Zero;
            rt.LocalScale = Vector3.One;
            rt.SizeDelta = Vector2.Zero;
            rt.LocalEulerAngles = Vector3.Zero;
        }
        var panel = obj.GetComponent(type) as UIBase ?? (UIBase)obj.AddComponent((Component)Activator.CreateInstance(type)!);
        panel.RTransform = rt;
        _touchGates[id] = obj.AddComponent<CanvasGroup>();
        World.Safe(panel.OnInit, panel, "panel init");
        panelDict[id] = panel;
        return panel;
    }

    /// <summary>
    /// Builds a panel before it is first shown and parks it off screen as a closed panel, so that its first
    /// showing costs no more than a later one; the panel already built when it is. Never touches the stack.
    /// Such a panel is never disposed: a close that would dispose it parks it.
    /// </summary>
    public UIBase? BuildAhead(UIPanelID id)
    {
        _builtAhead.Add(id);
        if (panelDict.ContainsKey(id)) return GetExistedPanel(id);
        var panel = LoadPanel(id);
        if (panel?.RTransform is { } rt)
        {
            rt.AnchoredPosition = GameConfig.HideUIPanelPos;
            rt.LocalScale = GameConfig.HideUIPanelScale;
        }
        return panel;
    }

    /// <summary>Opens a panel under the stack rules; the arguments go to its <see cref="UIBase.OnShow"/>.</summary>
    public UIBase? ShowPanel(UIPanelID id, object[]? args = null)
    {
        args ??= Array.Empty<object>();
        if (id == CurShowPanelID && panelStack.Count > 0) return GetExistedPanel(id);
        if (id == CurStackBotID && panelStack.Count > 0)
        {
            while (panelStack.Count > 1) ClosePanel(panelStack.Peek().WindowID, EUIpanelCloseType.Dispose);
            CurShowPanelID = id;
            return null;
        }
        var panel = LoadPanel(id);
        if (panel is null) return null;
        var p = GetPanelPriorByID(id);
        if (p != UIPanelPriorType.HideAll && panelStack.Count > 0)
        {
            if (StackPanelIDDict.GetValueOrDefault(CurShowPanelID) >= p)
            {
                while (panelStack.Count > 0 && StackPanelIDDict.GetValueOrDefault(panelStack.Peek().WindowID) > p)
                    ClosePanel(panelStack.Peek().WindowID, EUIpanelCloseType.Dispose);
                if (panelStack.Contains(panel))
                {
                    Lift(panel);
                    World.Safe(panel.OnReappear, panel, "panel reappear");
                    panel.Transform.SetAsLastSibling();
                    CurShowPanelID = id;
                    return panel;
                }
            }
            // A panel of lower priority shown on an empty stack, and then disposed above, leaves nothing
            // to hide: it becomes the new bottom.
            if (panelStack.Count > 0)
            {
                var top = panelStack.Peek();
                World.Safe(top.OnHide, top, "panel hide");
                World.Safe(() => panel.OnShow(args), panel, "panel show");
                panelStack.Push(panel);
                StackPanelIDDict[id] = p;
                panel.Transform.SetAsLastSibling();
                CurShowPanelID = id;
                return panel;
            }
        }
        ClosePanel(CurStackBotID, EUIpanelCloseType.Dispose);
        World.Safe(() => panel.OnShow(args), panel, "panel show");
        panelStack.Push(panel);
        StackPanelIDDict[id] = p;
        CurStackBotID = id;
        panel.Transform.SetAsLastSibling();
        CurShowPanelID = id;
        return panel;
    }

    /// <summary>Moves a stacked panel to the top, keeping the order of the others.</summary>
    private void Lift(UIBase panel)
    {
        Remove(panel);
        panelStack.Push(panel);
    }

    private void Remove(UIBase panel)
    {
        var rest = panelStack.Where(x => !ReferenceEquals(x, panel)).Reverse().ToList();
        panelStack.Clear();
        foreach (var x in rest) panelStack.Push(x);
    }

    IEnumerable<UIPanelID> IPanels.StackedPanelIDs => StackPanelIDDict.Keys;

    void IPanels.Show(UIPanelID id, params object[] args) => ShowPanel(id, args);

    void IPanels.Close(UIPanelID id, EUIpanelCloseType closeType) => ClosePanel(id, closeType);

    void IPanels.BuildAhead(UIPanelID id) => BuildAhead(id);

    /// <summary>
    /// Only the panel on top takes touches. A panel under it stays drawn, but raycasts pass over it, so a tap where
    /// the top panel has no control of its own (a stage played through its own camera, a popup's margin) reaches
    /// nothing below: not the in-scene interface's buttons under a mini-game, nor a stage under the loading screen.
    /// </summary>
    private void TouchesToTopOnly()
    {
        var top = panelStack.Count > 0 ? panelStack.Peek() : null;
        foreach (var (id, gate) in _touchGates)
            gate.BlocksRaycasts = !panelDict.TryGetValue(id, out var panel) || ReferenceEquals(panel, top) || !panelStack.Contains(panel);
    }

    public void ClosePanel(UIPanelID id, EUIpanelCloseType closeType)
    {
        Log.Error("ClosePanel " + id);
        if (!panelDict.TryGetValue(id, out var panel)) return;
        // a panel built ahead (the loading screen) stays built: the next showing must not build it in its frame
        if (closeType == EUIpanelCloseType.Dispose && _builtAhead.Contains(id)) closeType = EUIpanelCloseType.Default;
        if (panelStack.Contains(panel))
        {
            if (id == CurStackBotID)
                while (panelStack.Count > 1) ClosePanel(panelStack.Peek().WindowID, EUIpanelCloseType.Dispose);
            World.Safe(panel.OnClose, panel, "panel close");
            Remove(panel);
            StackPanelIDDict.Remove(id);
        }
        if (closeType == EUIpanelCloseType.Dispose)
        {
            World.Safe(panel.OnDispose, panel, "panel dispose");
            if (panel.Alive()) SceneObject.Destroy(panel.SceneObject);
            panelDict.Remove(id);
            _touchGates.Remove(id);
        }
        if (panelStack.Count > 0) CurShowPanelID = panelStack.Peek().WindowID;
        else CurStackBotID = CurShowPanelID = UIPanelID.Invalid;
    }
}
