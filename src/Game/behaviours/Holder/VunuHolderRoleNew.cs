using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// The layer that makes a unit a character: four slots (clothes, head wear, one item in each hand) instead
/// of hold areas, the default items of its role row, dressing and undressing, and the drawing of what it
/// wears and holds together with the body. Items reach a character only through event 59.
/// </summary>
[VunuClass]
public partial class VunuHolderRoleNew : VunuHolderDecorator, IRoleLayer
{
    public const int DRESS_AUDIO_ID = 11003;
    private const int POLYGON_HOLD_ID = 2;

    /// <summary>Every live character holder, mannequins included, in construction order; disposed ones leave.</summary>
    private static readonly WorldLocal<List<VunuHolderRoleNew>> s_AllRolesLocal = new(() => new());
    public static List<VunuHolderRoleNew> AllRoles => s_AllRolesLocal.Value;

    public vunuRoleItem? VunuRoleCfg;
    vunuRoleItem? IRoleLayer.VunuRoleCfg => VunuRoleCfg;
    public VunuPlacerRoleRelated? Clothes;
    public VunuPlacerRoleRelated? Headwear;
    public VunuPlacerRoleRelated? LefthandItem;
    public VunuPlacerRoleRelated? RighthandItem;

    private readonly RaycastHit2D[] _dropHits = new RaycastHit2D[5];

    public VunuHolderRoleNew(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        AllRoles.Add(this);
        InitRoleViewCallbacks();
        var roleId = HolderBehaviourCfg?.vunuRoleId ?? 0;
        VunuRoleCfg = roleId == 0 ? null : DataManager.Instance.GetVunuRoleItemByID(roleId);
        LoadDefaultClothes();
    }

    public virtual VunuRoleView? RoleUnitView => UnitView as VunuRoleView;

    public override void Dispose()
    {
        AllRoles.Remove(this);
        base.Dispose();
    }

    protected IBody? MainBody => RoleUnitView?.MainBody;

    public override EHolderType HolderType => EHolderType.RoleHolder;

    /// <summary>A character has no hold areas and no trigger shape: placers never find it by their holder search.</summary>
    public override void Init() => HoldRoot = UnitView?.TrsVunu?.Find(HOLD_ROOT_NAME);

    public virtual void InitRoleViewCallbacks()
    {
        var body = MainBody;
        if (body is null) return;
        body.HeadwearReorderAct = ReorderHeadwear;
        body.LeftHandheldReorderAct = ReorderleftHandheld;
        body.RightHandheldReorderAct = ReorderRightHandheld;
    }

    // ---- default items

    public virtual void LoadDefaultClothes()
    {
        var cfg = VunuRoleCfg;
        if (cfg is null) return;
        if (cfg.defaultClothes != 0) WearClothes(cfg.defaultClothes, EBodyColliderType.WholeBody);
        if (cfg.defaultHeadwear != 0) WearClothes(cfg.defaultHeadwear, EBodyColliderType.WholeBody);
        if (cfg.defaultLeftHand != 0) WearClothes(cfg.defaultLeftHand, EBodyColliderType.LeftHand);
        if (cfg.defaultRightHand != 0) WearClothes(cfg.defaultRightHand, EBodyColliderType.RightHand);
    }

    /// <summary>Builds an item and hands it to this character without effect.</summary>
    public virtual void WearClothes(int clothesUnitId, EBodyColliderType type)
    {
        var item = VunuInteractUtils.Instance.GenerateNewUnit(clothesUnitId, UnitInScene);
        if (item is null) return; // the factory has logged it
        item.LoadUnitBaseData();
        GameEventDispatcher.Instance?.Raise(SceneEvents.SET_PLACER_ON_ROLE,
            new DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool>(UnitIndex, item.UnitIndex, type, false));
        UnitInScene?.SceneUnitDict.TryAdd(item.UnitIndex, item);
    }

    // ---- clothes and head wear

    public virtual void PutOnClothes(VunuPlacerRoleRelated clothes, bool ifEffect)
    {
        if (Clothes is not null) return;
        RoleUnitView?.SetClothes(clothes);
        Clothes = clothes;
        clothes.RenderOrder = VunuRenderOrder.RenderDefault;
        clothes.SetHolder(this);
        PutOnClothesFinishHandle(ifEffect);
    }

    public virtual void PutOnClothesFinishHandle(bool ifEffect) => DressEffect(ifEffect, MainBody is RoleBody rb ? rb.Body?.BodyRoot : null);

    public virtual void TakeOffClothes(bool ifDrop)
    {
        var item = Clothes;
        if (item is null) return;
        item.SetHolder(null);
        Clothes = null;
        TakeOff(item, ifDrop, true);
        Log.Error(VunuUnitCfg?.unitName + "脱了衣服 " + item.VunuUnitCfg?.unitName);
    }

    public virtual void PutOnHeadwear(VunuPlacerRoleRelated headwear, bool ifEffect)
    {
        if (Headwear is not null) return;
        var t = headwear.UnitView?.TrsVunu;
        var root = MainBody?.Head?.ClothesRoot;
        if (t is not null && root is not null)
        {
            t.SetParent(root, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalEulerAngles = Vector3.Zero;
        }
        Headwear = headwear;
        headwear.RenderOrder = VunuRenderOrder.RenderDefault;
        headwear.SetHolder(this);
        PutOnHeadwearFinishHandle(ifEffect);
    }

    public virtual void PutOnHeadwearFinishHandle(bool ifEffect) => DressEffect(ifEffect, MainBody?.Head?.ClothesRoot);

    public virtual void TakeOffHeadwear(bool ifDrop)
    {
        var item = Headwear;
        if (item is null) return;
        item.SetHolder(null);
        Headwear = null;
        TakeOff(item, ifDrop, false);
        Log.Error(VunuUnitCfg?.unitName + "摘了帽子 " + item.VunuUnitCfg?.unitName);
    }

    /// <summary>A laugh on a living character; with the effect, a puff of smoke at the part dressed and the dress sound.</summary>
    private void DressEffect(bool ifEffect, Transform? at)
    {
        if (MainBody is RoleBody body) body.PlayHappyAnim(1);
        if (!ifEffect) return;
        VunuInteractManager.Instance.PlaySmokeEffAtPos(at?.Position ?? UnitView?.TrsVunu?.Position ?? Vector3.Zero);
        GameCore.Instance?.Modules?.AudioModule?.PlaySound(DRESS_AUDIO_ID, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    /// <summary>
    /// Puts a taken-off item into the scene; with drop, a character standing on a floor lets it fall beside
    /// its feet (event 24), else the item lands on what lies under it or falls (event 23).
    /// </summary>
    private void TakeOff(VunuPlacerRoleRelated item, bool ifDrop, bool logHolder)
    {
        item.UnitView?.TrsVunu?.SetParent(VunuInteractManager.Instance.CurScene?.VunuScene, true);
        if (!ifDrop) return;
        var hits = HitsUnder(item);
        if (hits is null) return;
        var rolePlacer = this is VunuHolderFakeRoleNew ? null
            : (UnitInScene?.SceneUnitDict.GetValueOrDefault(UnitIndex) as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerRole>();
        if (rolePlacer is not null)
        {
            if (logHolder) Log.Error((rolePlacer.PlacerHolder as IVunuUnit)?.VunuUnitCfg?.unitName + " " + rolePlacer.CurHoldedId);
            if (rolePlacer.PlacerHolder is VunuHolderDecorator floor && rolePlacer.CurHoldedId == POLYGON_HOLD_ID)
            {
                GameEventDispatcher.Instance?.Raise(HolderEvents.ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT,
                    new DKValue<VunuIndex, VunuHolderDecorator, int, Vector3>(item.UnitIndex, floor, POLYGON_HOLD_ID,
                        UnitView?.TrsVunu?.Position ?? Vector3.Zero));
                return;
            }
        }
        // A character standing on the floor or free (on no holder) lets it slide down beside its feet, clear of its
        // drawn figure: falling through what lies under it, it would land on a neighbour's head or behind the legs.
        if (rolePlacer is { PlacerHolder: null } && SlideDownBesideFeet(item)) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.PASS_RAYCAST_RES_PLACE_OR_DROP_CHECK,
            new DKValue<VunuIndex, RaycastHit2D[]>(item.UnitIndex, hits));
    }

    /// <summary>
    /// Sends the item beside the figure and down onto the floor the character stands on (or the floor nearest),
    /// to just in front of its feet; false when the item cannot fall or the scene has no floor.
    /// </summary>
    private bool SlideDownBesideFeet(VunuPlacerRoleRelated item)
    {
        var outer = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(item.UnitIndex) as IVunuBehaviourDecorator;
        if (outer?.GetTargetBehaviourDecorator<VunuDropperDecorator>() is not { } dropper || item.UnitView?.TrsVunu is not { } t
            || UnitView?.TrsVunu is not { } feet) return false;
        var floor = (UnitInScene?.SceneUnitDict.GetValueOrDefault(UnitIndex) as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuDropperDecorator>()?.DropperCatcher;
        if (floor is null && !dropper.CanFindAValidDropperCatcher(out floor)) return false;
        MoveBesideFigure(item);
        dropper.DropOnto(floor!, new Vector3(t.Position.X, feet.Position.Y - FEET_FRONT, 0f));
        return true;
    }

    /// <summary>How far in front of a character's feet a thing it lets slide down comes to lie.</summary>
    private const float FEET_FRONT = 0.01f;

    /// <summary>Moves the item sideways, to the side of the figure nearer the camera's middle, until their drawn boxes are apart.</summary>
    private bool MoveBesideFigure(IVunuUnit item)
    {
        var t = item.UnitView?.TrsVunu;
        if (t is null || DrawnBox(UnitView?.TrsVunu) is not { } figure || DrawnBox(t) is not { } box) return false;
        if (box.Max.X < figure.Min.X || box.Min.X > figure.Max.X) return false;
        var camX = VunuInteractManager.Instance.VunuCam?.Transform.Position.X ?? figure.Center.X;
        var dx = camX >= figure.Center.X ? figure.Max.X - box.Min.X + 0.05f : figure.Min.X - box.Max.X - 0.05f;
        t.Position += new Vector3(dx, 0f, 0f);
        return true;
    }

    private static Bounds2? DrawnBox(Transform? t) => t is null ? null : Renderer.DrawnBoundsUnder(t.SceneObject);

    /// <summary>
    /// The hits of the scene camera's ray through the item, without this character's own colliders; null
    /// when the ray hits nothing at all.
    /// </summary>
    protected RaycastHit2D[]? HitsUnder(IVunuUnit item)
    {
        var cam = VunuInteractManager.Instance.VunuCam;
        var t = item.UnitView?.TrsVunu;
        if (cam is null || t is null) return null;
        var screen = cam.WorldToScreenPoint(t.Position);
        Array.Clear(_dropHits);
        var n = Physics2D.GetRayIntersection(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), _dropHits);
        if (n == 0) return null;
        var own = AllColliders;
        var kept = new List<RaycastHit2D>(_dropHits.Length);
        foreach (var h in _dropHits)
            if (h.Collider is null || Array.IndexOf(own, h.Collider) < 0) kept.Add(h);
        return kept.ToArray();
    }

    // ---- an item dragged off

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, VunuIndex> d || d.value != UnitIndex) return;
        base.RemovePlacerFromHolderHandle(e);
        if (Headwear is not null && Headwear.UnitIndex == d.key) TakeOffHeadwear(false);
        else if (Clothes is not null && Clothes.UnitIndex == d.key) TakeOffClothes(false);
        else if (LefthandItem is not null && LefthandItem.UnitIndex == d.key) LeaveHand(ref LefthandItem);
        else if (RighthandItem is not null && RighthandItem.UnitIndex == d.key) LeaveHand(ref RighthandItem);
    }

    private static void LeaveHand(ref VunuPlacerRoleRelated? slot)
    {
        var item = slot!;
        GameEventDispatcher.Instance?.Raise(SceneEvents.SET_UNIT_HANDHELD_STATE, new DKValue<VunuIndex, bool>(item.UnitIndex, false));
        item.SetHolder(null);
        slot = null;
    }

    // ---- sorting

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var view = RoleUnitView;
        if (view is null)
        {
            base.ReOrder(baseOrder, ifSaveOrder);
            return;
        }
        view.ReOrder(baseOrder, ifSaveOrder);
        if (ifSaveOrder) RenderOrder = view.RenderOrder;
    }

    public virtual int ReorderHeadwear(int baseOrder) => ReorderSlot(Headwear, baseOrder);

    public virtual int ReorderleftHandheld(int baseOrder) => ReorderSlot(LefthandItem, baseOrder);

    public virtual int ReorderRightHandheld(int baseOrder) => ReorderSlot(RighthandItem, baseOrder);

    private static int ReorderSlot(VunuPlacerRoleRelated? item, int baseOrder)
    {
        if (item is null) return baseOrder;
        item.ReOrder(baseOrder, true);
        return item.RenderOrder.OrderMax;
    }

    // ---- scene membership

    private IEnumerable<VunuPlacerRoleRelated> Possessions()
    {
        if (Clothes is not null) yield return Clothes;
        if (Headwear is not null) yield return Headwear;
        if (LefthandItem is not null) yield return LefthandItem;
        if (RighthandItem is not null) yield return RighthandItem;
    }

    /// <summary>Enters a character and what it wears and holds in a scene.</summary>
    public static void AddRoleToScene(VunuBehaviourDecoratorBase role, IVunuScene scene)
    {
        scene.SceneUnitDict.TryAdd(role.UnitIndex, role);
        role.UnitInScene = scene;
        role.GetTargetBehaviourDecorator<VunuHolderRoleNew>()?.BringPossessionsInto(scene);
    }

    public void BringPossessionsInto(IVunuScene scene)
    {
        var all = VunuInteractManager.Instance.AllUnitDict;
        foreach (var item in Possessions())
        {
            item.UnitInScene = scene;
            if (!scene.SceneUnitDict.ContainsKey(item.UnitIndex) && all.TryGetValue(item.UnitIndex, out var outer))
                scene.SceneUnitDict.Add(item.UnitIndex, outer);
        }
    }

    public void TakeOutOf(IVunuScene scene) => RemoveRolePossessionsFromCurScene(this, scene);

    /// <summary>Takes a character and what it wears and holds out of a scene.</summary>
    public static void RemoveRolePossessionsFromCurScene(VunuHolderRoleNew? role, IVunuScene? scene)
    {
        if (role is null || scene is null) return;
        foreach (var item in role.Possessions())
        {
            item.UnitInScene = null;
            scene.SceneUnitDict.Remove(item.UnitIndex);
        }
        scene.SceneUnitDict.Remove(role.UnitIndex);
        role.UnitInScene = null;
    }
}
