/*
 * Builds the innermost object of a unit, the one that behaviour layers wrap and forward to. The
 * constructor enters it in the AllUnits table, looks up the row's asset, creates the view class
 * named by the asset type and then gathers the view's colliders. Afterwards loading, disposal and
 * render order go through to the view, while the configuration row supplies scale, rotation, start
 * position and sort order. Selection and dirty state are kept here, so the layers around one unit
 * share them.
 */
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>The plain unit: a configuration row joined to a view and an index, with neutral answers.</summary>
public abstract class AbsVunuUnit : IVunuUnit
{
    private static readonly WorldLocal<Dictionary<VunuIndex, AbsVunuUnit>> s_AllUnitsLocal = new(() => new());
    public static Dictionary<VunuIndex, AbsVunuUnit> AllUnits => s_AllUnitsLocal.Value;
    /// <summary>
    /// One array with a single null slot, shared by units that sync no colliders; writing into it
    /// would affect all of them.
    /// </summary>
    public static readonly Collider2D?[] DefaultColliders = new Collider2D?[1];

    private readonly VunuIndex _unitIndex;
    private readonly IVunuView _unitView;
    private readonly vunuUnitItem _cfg;
    private Collider2D?[]? _colliders;

    protected AbsVunuUnit(VunuIndex index, vunuUnitItem row, IVunuScene? scene)
    {
        _unitIndex = index;
        _cfg = row;
        UnitInScene = scene;
        // Assigning through the indexer means a second unit built with the same index replaces the
        // first instead of throwing.
        AllUnits[index] = this;

        var asset = DataManager.Instance.GetVunuAssetItemByID(row.unitAssetID)
                    ?? throw new VunuBuildException(row.id, "asset id", row.unitAssetID);
        var viewType = VunuDescriptionAttribute.ClassOf((EVunuViewType)asset.assetType);
        // Checked before creation, so a bad asset type surfaces as a build error with the row id
        // and the type number, not as a failed cast.
        if (viewType is null || viewType.IsAbstract || !typeof(IVunuView).IsAssignableFrom(viewType))
            throw new VunuBuildException(row.id, "view kind", asset.assetType);
        IVunuView view;
        try
        {
            view = (IVunuView)VunuInteractUtils.Create(viewType, scene?.VunuScene, asset);
        }
        catch (VunuViewLoadException ex)
        {
            // Turns a view's load failure into the same exception type as the lookups above,
            // keeping its message, so a caller handles one kind of build error.
            throw new VunuBuildException(row.id, "asset id (" + ex.Message + ")", row.unitAssetID);
        }
        _unitView = view;
        var obj = view.VunuObj;
        if (obj is not null)
        {
            // Prefixes the row id, so row 1203 with an object named Cup becomes "1203 Cup".
            obj.Name = row.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + obj.Name;
            // Inactive children are included because they may be switched on later; the array is a
            // snapshot, so colliders added afterwards are not in it.
            AllColliders = obj.GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray();
        }
        else
        {
            AllColliders = Array.Empty<Collider2D>();
        }
        SelectedState = true;
    }

    public abstract EVunuUnitType UnitType { get; }
    public VunuIndex UnitIndex => _unitIndex;
    public IVunuView UnitView => _unitView;
    public vunuUnitItem VunuUnitCfg => _cfg;
    public IVunuScene? UnitInScene { get; set; }
    public Collider2D[] AllColliders { get; }
    public bool IsPreservable => false;
    /// <summary>
    /// Only SetDirty writes this, and only to true, so the flag stays set for the unit's lifetime.
    /// </summary>
    public bool IsDirty { get; private set; }
    public bool SelectedState { get; set; }
    public int LatestGestureFingerIndex { get; set; }
    public bool IsStoredInSceneUnits => true;

    public Collider2D?[] SyncColliders
    {
        get
        {
            // The array is built on first use and then reused; while the view has no transform
            // nothing is cached, so a later read tries again.
            if (_colliders is not null || _unitView.TrsVunu is null) return _colliders!;
            if (_cfg.isSyncWithCameraMove == 1 && _cfg.syncTriggers is { Count: > 0 })
            {
                var root = _unitView.TrsVunu;
                _colliders = new Collider2D?[_cfg.syncTriggers.Count];
                // Slots keep the order of syncTriggers: with three paths and the second not found,
                // the result has length 3 and null at index 1.
                for (var i = 0; i < _colliders.Length; i++)
                    _colliders[i] = root.Find(_cfg.syncTriggers[i])?.SceneObject.GetComponent<Collider2D>();
            }
            else
            {
                _colliders = DefaultColliders;
            }
            return _colliders;
        }
    }

    public float GetSelectPriority(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => RenderOrder.OrderMin;

    public bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => SelectedState;

    public void StateReset() { }

    public VunuRenderOrder RenderOrder { get => _unitView.RenderOrder; set => _unitView.RenderOrder = value; }

    public virtual bool IfLoaded => _unitView.IfLoaded;

    public virtual void Dispose() => _unitView.Dispose();

    public virtual void SetDirty() => IsDirty = true;

    public virtual void LoadUnitBaseData()
    {
        var t = _unitView.TrsVunu;
        if (t is null) return;
        // An empty cell in the row falls back to the global default setting; rotation follows the
        // same rule.
        var scale = string.IsNullOrEmpty(_cfg.unitScale) ? VunuInteractUtils.Instance.DefaultUnitScaleCfg?.strVal : _cfg.unitScale;
        var rot = string.IsNullOrEmpty(_cfg.unitRotate) ? VunuInteractUtils.Instance.DefaultUnitRotationCfg?.strVal : _cfg.unitRotate;
        t.LocalScale = scale.String2Vec3();
        t.LocalEulerAngles = rot.String2Vec3();
    }

    public virtual void LoadSaveData(VunuUnitSaveData data)
    {
        // Only an empty record leads to placement here, at the configured position with z set to
        // 0; a filled record leaves the transform untouched.
        if (!IsEmptyRecord(data)) return;
        var t = _unitView.TrsVunu;
        if (t is null) return;
        var p = _cfg.unitPos.String2Vec2();
        t.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, 0f);
    }

    /// <summary>
    /// A default-constructed record passes; a single non-zero number or non-null transform field
    /// makes it count as saved data.
    /// </summary>
    internal static bool IsEmptyRecord(in VunuUnitSaveData d) =>
        d.InstanceID == 0 && d.UnitID == 0 && d.SceneID == 0 && d.SortingOrder == 0 && d.ContainedInsID == 0 &&
        d.UnitPos is null && d.UnitRot is null && d.UnitScale is null;

    public virtual void ReOrder(int baseOrder, bool ifSaveOrder) => _unitView.ReOrder(baseOrder, ifSaveOrder);

    public virtual float OrderCondition() => _cfg.defaultSortOrder;

    public void OnSceneLoaded() { }
}

public sealed class NormalVunuUnit : AbsVunuUnit
{
    public NormalVunuUnit(VunuIndex index, vunuUnitItem row, IVunuScene? scene) : base(index, row, scene) { }

    public override EVunuUnitType UnitType => EVunuUnitType.Normal;
}
