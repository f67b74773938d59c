using System.Numerics;
using BaseAdapt;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>The role bar's items: filling the strip, laying it out from its centre, and items leaving and coming back.</summary>
public partial class UIVunuInteract
{
    public static readonly Vector2 ITEM_SIZE = new(191.9f, 354.3f);
    public const float ITEM_SPACING = 100f;
    public const float CONTENT_HEIGHT = 141f;

    public readonly List<VunuRoleItem> AllRoles = new();
    public readonly List<Tween> AllRoleTweener = new();
    public int TotalTweenerNumber { get; private set; }
    private int curFinishTweenerNumber;
    private bool ifRoleListInit;
    private BaseAdapter? roleAdapter;
    private RectTransform? _uicanvas;
    private float _maxScreenWidth = float.MinValue;

    public bool IfRoleListInit => ifRoleListInit;

    public RectTransform? RtsuiCanvas => _uicanvas ??= Modules?.GuiModule?.CanvasRectTransform;

    public float MaxScreenWidth
    {
        get
        {
            if (_maxScreenWidth == float.MinValue && RtsuiCanvas is { } canvas) _maxScreenWidth = canvas.SizeDelta.X;
            return _maxScreenWidth == float.MinValue ? 0f : _maxScreenWidth;
        }
    }

    partial void WireRoleBar()
    {
        VunuRoleItem.ResetShared();
        roleAdapter = rts_rolesContent?.SceneObject.GetComponent<BaseAdapter>();
        if (roleAdapter is null) Log.Error("UIVunuInteract: the role strip has no list adapter; the bar stays empty");
        else roleAdapter.callback = VunuRoleDVCallback;
        VunuRoleItem.HaulOutItemHandle = HaulOutRoltItem;
        VunuRoleItem.SetBackItemHandle = SetCurHualOutItemBack;
        VunuRoleItem.InterruptTimerHandle = InterruptWait;
        VunuRoleItem.ResetTimerHandle = ResetWait;
        if (img_btnSwitch is not null) UUIEventMultListener.Get(img_btnSwitch.SceneObject, 1, true).OnClick = _ => BtnSwitchHandle();
        if (go_bg is not null)
        {
            var bg = UUIEventMultListener.Get(go_bg, 1, false);
            bg.OnBeginDragWithData = (_, e) => scroll_roles?.OnBeginDrag(e);
            bg.OnDragWithData = (_, e) => scroll_roles?.OnDrag(e);
            // the strip also hears the end, or it would stay in its dragging state with no inertia
            bg.OnDragEndWithData = (_, e) => scroll_roles?.OnEndDrag(e);
        }
    }

    partial void DisposeRoleBar()
    {
        BehaviourHelper.StopRoutine(switchRoutine);
        switchRoutine = null;
        panelTweener?.Kill();
        panelTweener = null;
        KillItemTweens();
        VunuRoleItem.ResetShared();
    }

    private void VunuRoleDVCallback(SceneObject go, object? obj, int position)
    {
        if (obj is not VunuRoleItem item) return;
        item.Obj = go;
        item.Init();
        item.LoadData();
    }

    private VunuRoleItem NewItem(DVunuRole data) => new(this, scroll_roles, rts_tmpContent, data);

    partial void InitRoles()
    {
        FillRoleBar();
        rts_roles?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Fills the bar with its characters before the first show (the title's loading screen does it), so the
    /// frame that shows the interface only turns the strip on. The parked panel stands where and as large as
    /// it shows for the while, so the characters get the placement and touch areas the show would give them.
    /// </summary>
    public void FillRoleBarAhead()
    {
        if (ifRoleListInit || RTransform is not { } rt) return;
        var (at, scale) = (rt.AnchoredPosition, rt.LocalScale);
        rt.AnchoredPosition = GameConfig.ShowUIPanelPos;
        rt.LocalScale = GameConfig.ShowUIPanelScale;
        FillRoleBar();
        rt.AnchoredPosition = at;
        rt.LocalScale = scale;
    }

    private void FillRoleBar()
    {
        if (ifRoleListInit) return;
        AllRoles.Clear();
        foreach (var row in DataManager.Instance.p_vunuRole.Dict.Values)
            if (row.isRealRole == 1) AllRoles.Add(NewItem(new DVunuRole(row)));
        roleAdapter?.Init(AllRoles, AdapterReloadType.Clear);
        LayOut(null, false);
        CanAcceptUserInput = true;
        ifRoleListInit = true;
    }

    /// <summary>The highest sorting order among the bar's roles, 0 for an empty bar.</summary>
    public int GetCurRolesMaxOrder()
    {
        var max = 0;
        var any = false;
        foreach (var item in AllRoles)
        {
            if (item.RoleInstance is not { } role) continue;
            var order = role.RenderOrder.OrderMax;
            if (!any || order > max) max = order;
            any = true;
        }
        return max;
    }

    /// <summary>Where an item whose world x is given goes: beside the nearest item, the later one winning a tie.</summary>
    public int InsertionSlot(float worldX)
    {
        var n = AllRoles.Count;
        if (n == 0) return 0;
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            var d = MathF.Abs(worldX - ItemWorldX(AllRoles[i]));
            if (d <= bestDistance) { best = i; bestDistance = d; }
        }
        var side = worldX - ItemWorldX(AllRoles[best]) >= 0 ? 1 : 0;
        return Math.Clamp(best + side, 0, n);
    }

    private static float ItemWorldX(VunuRoleItem item) => item.rtsObj?.Position.X ?? 0f;

    public void AddRoleAtPos(VunuBehaviourDecoratorBase role, Vector3 worldPos) => AddRole(role, worldPos, false);

    public void AddRoleAtPosImmediately(VunuBehaviourDecoratorBase role, Vector3 worldPos) => AddRole(role, worldPos, true);

    private void AddRole(VunuBehaviourDecoratorBase role, Vector3 worldPos, bool immediately)
    {
        var slot = InsertionSlot(worldPos.X);
        var item = NewItem(new DVunuRole(role));
        AllRoles.Insert(slot, item);
        roleAdapter?.Init(AllRoles, AdapterReloadType.Add);
        LayOutAround(item, immediately);
    }

    /// <summary>An item is being dragged out: it leaves the list where its object is, the others close the gap.</summary>
    public void HaulOutRoltItem(VunuRoleItem item) => HaulOut(item, false);

    public void HaulOutRoleImmediately(VunuRoleItem item) => HaulOut(item, true);

    private void HaulOut(VunuRoleItem item, bool immediately)
    {
        VunuRoleItem.CurHaulOutRole = item;
        AllRoles.Remove(item);
        LayOut(null, immediately);
        CanAcceptUserInput = immediately || AllRoles.Count == 0;
    }

    /// <summary>The item being dragged out goes back to the slot nearest to where it was let go.</summary>
    public void SetCurHualOutItemBack(VunuRoleItem item)
    {
        if (!ReferenceEquals(item, VunuRoleItem.CurHaulOutRole)) return;
        AllRoles.Insert(InsertionSlot(ItemWorldX(item)), item);
        roleAdapter?.Init(AllRoles, AdapterReloadType.Add);
        LayOutAround(item, false);
    }

    /// <summary>Lays out after an insertion: the inserted item is placed at once, the others slide unless all are placed at once.</summary>
    private void LayOutAround(VunuRoleItem inserted, bool immediately)
    {
        LayOut(inserted, immediately);
        CanAcceptUserInput = immediately || TotalTweenerNumber == 0;
    }

    /// <summary>Item i sits at its slot of a strip laid out from its centre.</summary>
    public static Vector3 ItemPosition(int i, int n)
    {
        var w = StripWidth(n);
        return new Vector3(-w / 2f + i * ITEM_SPACING + (i + 0.5f) * ITEM_SIZE.X, -CONTENT_HEIGHT / 2f, 0f);
    }

    public static float StripWidth(int n) => n * ITEM_SIZE.X + Math.Max(n - 1, 0) * ITEM_SPACING;

    /// <summary>
    /// Puts every item at its slot; <paramref name="placedAtOnce"/> (or every item when immediately) is placed
    /// without a tween. The move tweens of an earlier layout stop, so they neither pull items back to old
    /// slots nor count toward this layout.
    /// </summary>
    private void LayOut(VunuRoleItem? placedAtOnce, bool immediately)
    {
        KillItemTweens();
        var n = AllRoles.Count;
        var content = rts_rolesContent;
        foreach (var item in AllRoles)
            if (rts_tmpContent is not null) item.rtsObj?.SetParent(rts_tmpContent, true);
        if (content is not null) content.SizeDelta = new Vector2(StripWidth(n) - MaxScreenWidth, CONTENT_HEIGHT);
        curFinishTweenerNumber = 0;
        TotalTweenerNumber = 0;
        for (var i = 0; i < n; i++)
        {
            var rt = AllRoles[i].rtsObj;
            if (rt is null) continue;
            if (content is not null) rt.SetParent(content, true);
            var to = ItemPosition(i, n);
            if (immediately || ReferenceEquals(AllRoles[i], placedAtOnce))
            {
                rt.AnchoredPosition3D = to;
                continue;
            }
            var tween = Tweens.To(() => rt.AnchoredPosition3D, v => rt.AnchoredPosition3D = v, to, ROLE_FADE_TIME, rt)
                .SetEase(Ease.OutQuad)
                .OnComplete(RoleItemTweenerFinishHandle);
            AllRoleTweener.Add(tween);
            TotalTweenerNumber++;
        }
    }

    private void KillItemTweens()
    {
        foreach (var t in AllRoleTweener) t.Kill();
        AllRoleTweener.Clear();
    }

    private void RoleItemTweenerFinishHandle()
    {
        curFinishTweenerNumber++;
        if (curFinishTweenerNumber != TotalTweenerNumber) return;
        CanAcceptUserInput = true;
        AllRoleTweener.Clear();
    }
}
