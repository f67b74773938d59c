using System.Globalization;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>
/// One character of the role bar: a slot of the bar's list holding a live role unit from the role pool,
/// drawn inside the interface. A steep upward drag pulls the role out; let go over the bar it goes back,
/// anywhere else it enters the current scene under the finger.
/// </summary>
public partial class VunuRoleItem
{
    public const float HAUL_OUT_THRESHOLD = 2.0f;
    public const string NODE_ROLE_ROOT = "roleRoot";
    public const string NODE_TEXT = "Text";
    public static readonly Vector3 ROLE_LOCAL_POS = new(0.36f, -1.97f, 0f);

    private static readonly WorldLocal<Vector2> s_halfScreenPosLocal = new();
    private static Vector2 halfScreenPos { get => s_halfScreenPosLocal.Value; set => s_halfScreenPosLocal.Value = value; }

    private static readonly WorldLocal<int> s_IndexLocal = new();
    public static int Index { get => s_IndexLocal.Value; set => s_IndexLocal.Value = value; }
    private static readonly WorldLocal<Action<VunuRoleItem>?> s_HaulOutItemHandleLocal = new();
    public static Action<VunuRoleItem>? HaulOutItemHandle { get => s_HaulOutItemHandleLocal.Value; set => s_HaulOutItemHandleLocal.Value = value; }
    private static readonly WorldLocal<Action<VunuRoleItem>?> s_SetBackItemHandleLocal = new();
    public static Action<VunuRoleItem>? SetBackItemHandle { get => s_SetBackItemHandleLocal.Value; set => s_SetBackItemHandleLocal.Value = value; }
    private static readonly WorldLocal<Action?> s_InterruptTimerHandleLocal = new();
    public static Action? InterruptTimerHandle { get => s_InterruptTimerHandleLocal.Value; set => s_InterruptTimerHandleLocal.Value = value; }
    private static readonly WorldLocal<Action?> s_ResetTimerHandleLocal = new();
    public static Action? ResetTimerHandle { get => s_ResetTimerHandleLocal.Value; set => s_ResetTimerHandleLocal.Value = value; }
    private static readonly WorldLocal<VunuRoleItem?> s_CurHaulOutRoleLocal = new();
    public static VunuRoleItem? CurHaulOutRole { get => s_CurHaulOutRoleLocal.Value; set => s_CurHaulOutRoleLocal.Value = value; }
    private static readonly WorldLocal<VunuRoleItem?> s_CurClickRoleLocal = new();
    public static VunuRoleItem? CurClickRole { get => s_CurClickRoleLocal.Value; set => s_CurClickRoleLocal.Value = value; }

    public SceneObject? Obj;
    public UIVunuInteract MainUI;
    public ScrollView? containedSR;
    public RectTransform? rts_tmpContent;
    public RectTransform? rtsObj;
    public EmptyGraphic? eg_trigger;
    public Transform? trs_roleRoot;
    public bool isHaulOut;
    public Text? txt_test;
    public DVunuRole RoleData;
    public VunuBehaviourDecoratorBase? RoleInstance;
    public vunuRoleItem? VunuRoleCfg;

    public VunuRoleItem(UIVunuInteract mainUI, ScrollView? scrollView, RectTransform? tmpContent, DVunuRole data)
    {
        MainUI = mainUI;
        containedSR = scrollView;
        rts_tmpContent = tmpContent;
        RoleData = data;
    }


    public static Vector2 HalfScreenPos =>
        halfScreenPos != Vector2.Zero ? halfScreenPos : halfScreenPos = new Vector2(Screen.Width, Screen.Height) / 2f;

    /// <summary>Clears the markers and handles shared by every item (a new interface, or a test).</summary>
    public static void ResetShared()
    {
        Index = 0;
        HaulOutItemHandle = SetBackItemHandle = null;
        InterruptTimerHandle = ResetTimerHandle = null;
        CurHaulOutRole = CurClickRole = null;
    }

    public void Init()
    {
        if (Obj is null) return;
        rtsObj = Obj.Transform as RectTransform;
        eg_trigger = Obj.GetComponent<EmptyGraphic>();
        trs_roleRoot = eg_trigger?.Transform.Find(NODE_ROLE_ROOT);
        txt_test = Obj.Find(NODE_TEXT)?.GetComponent<Text>();
        txt_test?.SceneObject.SetActive(false);
        var listener = UUIEventMultListener.Get(Obj, 1, true);
        listener.OnClick = RoleItemClickHandle;
        listener.OnBeginDragWithData = RoleItemBeginDragHandle;
        listener.OnDragWithData = RoleItemDragHandle;
        listener.OnDragEndWithData = RoleItemDragEndHandle;
    }

    public void LoadData()
    {
        Index++;
        if (txt_test is not null) txt_test.Value = Index.ToString(CultureInfo.InvariantCulture);
        if (RoleData.IsEmpty) return;
        VunuRoleCfg = RoleData.vunuRoleCfg;
        RoleInstance = RoleData.VunuRole;
        if (RoleInstance is null && VunuRoleCfg is not null)
        {
            RoleInstance = VunuRolesManager.Instance.GetRolesFromPool(VunuRoleCfg.id);
            if (RoleInstance is not null) ReorderRole(RoleInstance, 0);
        }
        var view = RoleInstance?.UnitView;
        var root = view?.TrsVunu;
        if (root is null) return;
        root.SetParent(trs_roleRoot, true);
        RoleLayers.MoveToBarLayers(root);
        root.LocalEulerAngles = Vector3.Zero;
        root.LocalPosition = ROLE_LOCAL_POS;
        if (view is VunuRoleView roleView) roleView.ifOpenMoveInertiaEffect = false;
        FitTouchAreaToFigure(root);
    }

    /// <summary>
    /// Grows the touch area to hold the whole drawn figure (head wear, arms and feet included), so a press
    /// anywhere on the character reaches this item instead of the town behind the bar. The pivot keeps its
    /// place, so the item's layout and the role's placement are unchanged.
    /// </summary>
    private void FitTouchAreaToFigure(Transform root)
    {
        if (eg_trigger?.Transform is not RectTransform area || Renderer.DrawnBoundsUnder(root.SceneObject) is not { } drawn) return;
        var r = area.Rect;
        float xMin = r.X, yMin = r.Y, xMax = r.XMax, yMax = r.YMax;
        ReadOnlySpan<Vector2> corners = [drawn.Min, drawn.Max, new(drawn.Min.X, drawn.Max.Y), new(drawn.Max.X, drawn.Min.Y)];
        foreach (var c in corners)
        {
            var local = area.InverseTransformPoint(new Vector3(c, 0f));
            xMin = MathF.Min(xMin, local.X); xMax = MathF.Max(xMax, local.X);
            yMin = MathF.Min(yMin, local.Y); yMax = MathF.Max(yMax, local.Y);
        }
        var size = new Vector2(xMax - xMin, yMax - yMin);
        if (size.X <= 0f || size.Y <= 0f) return;
        area.SizeDelta = size;
        area.Pivot = new Vector2(-xMin / size.X, -yMin / size.Y);
    }

    /// <summary>Returns a held role to the pool and destroys this item's object.</summary>
    public void Dispose()
    {
        if (RoleInstance is not null) VunuRolesManager.Instance.RelesaeRoleToPool(RoleInstance);
        if (Obj.Alive()) SceneObject.Destroy(Obj);
    }

    /// <summary>Re-sorts a role's renderers from a minimum order; the chain routes the sorting to the family its row names.</summary>
    public static void ReorderRole(VunuBehaviourDecoratorBase role, int minOrder) => role.ReOrder(minOrder, true);

    private void RoleItemClickHandle(SceneObject go) { }
}
