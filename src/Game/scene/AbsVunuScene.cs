using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>
/// One illustrated room: its template instance, its units, where its roles start, its camera settings and
/// the sorting of its units into consecutive sorting-order ranges.
/// </summary>
public abstract class AbsVunuScene : IVunuScene, IVunuSorter, ILoadState, IDisposable
{
    public static readonly Vector3 Default_Scene_Local_Pos = new(0, 0, 10);
    public const int MAX_SORTORDER_THRESHOLD = 10;

    public Dictionary<VunuIndex, IVunuUnit> SceneUnitDict { get; private set; }
    public Dictionary<VunuIndex, IVunuUnit> OrderUnitDict { get; }
    public Dictionary<VunuIndex, DSceneRolePos> SceneRolePosDict { get; }
    /// <summary>The dropper catchers of this scene; catchers add themselves when built.</summary>
    public readonly Dictionary<VunuIndex, IVunuBehaviourDecorator> SceneDropperCatcher;
    public vunuSceneItem VunuSceneCfg { get; }
    public Transform? VunuScene { get; private set; }
    public QVVunuSaveData SaveData;
    public Dictionary<int, VunuUnitSaveData>? SaveDataDict;
    public readonly List<DKValue<VunuIndex, VunuRenderOrder>> OrderedUnits;
    public VunuRenderOrder RenderOrder { get; set; }

    protected AbsVunuScene(Transform? root, QVVunuSaveData save, vunuSceneItem row)
    {
        SceneDropperCatcher = new Dictionary<VunuIndex, IVunuBehaviourDecorator>();
        OrderedUnits = new List<DKValue<VunuIndex, VunuRenderOrder>>();
        VunuSceneCfg = row;
        SaveData = save;
        if (!ReferenceEquals(save, QVVunuSaveData.Default))
        {
            SaveDataDict = new Dictionary<int, VunuUnitSaveData>();
            foreach (var d in save.Datas ?? Array.Empty<VunuUnitSaveData>())
                if (!SaveDataDict.TryAdd(d.UnitID, d))
                    Log.Error("save holds two records for unit " + d.UnitID.ToString(CultureInfo.InvariantCulture) + "; the first is kept");
        }
        SceneUnitDict = new Dictionary<VunuIndex, IVunuUnit>();
        OrderUnitDict = new Dictionary<VunuIndex, IVunuUnit>();
        SceneRolePosDict = new Dictionary<VunuIndex, DSceneRolePos>();

        Assets.TrySplitRef(row.sceneTemplate, out var bundle, out var asset);
        var obj = VunuTemplates.Instantiate(bundle, asset);
        if (obj is null)
        {
            // damaged content: named on the message screen; a switch keeps the scene it leaves
            ContentFaultScreen.ShowMissingTemplate(row.sceneTemplate, "vunuScene", row.id, "sceneTemplate");
            throw new InvalidOperationException("scene " + row.id.ToString(CultureInfo.InvariantCulture) + ": no template " + row.sceneTemplate);
        }
        VunuScene = obj.Transform;
        VunuScene.SetParent(root, true);
        VunuScene.LocalPosition = Default_Scene_Local_Pos;
        VunuScene.LocalEulerAngles = Vector3.Zero;
        VunuScene.LocalScale = Vector3.One;
    }

    public abstract EVunuSceneType SceneType { get; }

    public virtual void LoadSceneData()
    {
        foreach (var _ in LoadSceneDataSteps()) { }
    }

    /// <summary>
    /// <see cref="LoadSceneData"/> a unit at a time: each step builds the next unit of the row (yielding its id),
    /// the last one sorts them, so a scene can be built over several frames behind the loading screen. A unit
    /// whose template was never used before has a step of its own first, which reads and compiles that template
    /// (the unit's first build then only instantiates it).
    /// </summary>
    public IEnumerable<int> LoadSceneDataSteps()
    {
        var roles = DataManager.Instance.p_vunuRole.Dict.Values;
        foreach (var unitId in VunuSceneCfg.sceneUnits ?? new List<int>())
        {
            if (TemplateToPrepare(unitId, roles) is { } template)
            {
                using (FrameCosts.Measure("templates compiled", () => unitId + " template")) template.Prepare();
                yield return unitId;
            }
            BuildUnit(unitId, roles);
            yield return unitId;
        }
        ReOrder(0, true);
    }

    // the template a new unit of the row is made from, when its plan is not compiled yet (roles come from the pool)
    private static Template? TemplateToPrepare(int unitId, IEnumerable<vunuRoleItem> roles)
    {
        foreach (var r in roles)
            if (r.vunuUnitId == unitId) return null;
        if (!AssetbundleModule.TryUnitTemplateRef(unitId, out var bundle, out var name)) return null;
        return Assets.TryLoad<Template>(bundle, name) is { IsPrepared: false } template ? template : null; // a missing one is named when the unit is built
    }

    // one unit of the row: a role from the pool or a new unit, with its base data and saved record
    private void BuildUnit(int unitId, IEnumerable<vunuRoleItem> roles)
    {
        {
            IVunuUnit? unit = null;
            try
            {
                vunuRoleItem? roleRow = null;
                foreach (var r in roles)
                    if (r.vunuUnitId == unitId) { roleRow = r; break; }
                if (roleRow is not null)
                {
                    var role = VunuRolesManager.Instance.GetRolesFromPool(roleRow.id);
                    if (role is not null && SceneUnitDict.ContainsKey(role.UnitIndex))
                    {
                        Log.Error("scene " + VunuSceneCfg.id.ToString(CultureInfo.InvariantCulture) + ": role unit " +
                                  unitId.ToString(CultureInfo.InvariantCulture) + " listed twice; skipped");
                        return;
                    }
                    if (role is not null)
                    {
                        _takenRoles.Add((role, role.UnitInScene, role.UnitView.TrsVunu?.Parent));
                        unit = role;
                        AddRoleDataToTargetScene(role, this);
                        role.GetTargetBehaviourDecorator<IRoleLayer>()?.BringPossessionsInto(this);
                    }
                }
                else
                {
                    unit = VunuInteractUtils.Instance.GenerateNewUnit(unitId, this);
                }
                if (unit is null) return; // not built: the factory has logged the unit and the id
                using (FrameCosts.Measure("unit base data", () => unitId + " base data")) unit.LoadUnitBaseData();
                var record = SaveDataDict is { Count: > 0 } && SaveDataDict.TryGetValue(unitId, out var saved) ? saved : default;
                using (FrameCosts.Measure("unit save data", () => unitId + " save data")) unit.LoadSaveData(record);
                SceneUnitDict.TryAdd(unit.UnitIndex, unit);
            }
            catch (Exception ex)
            {
                Log.Error("scene " + VunuSceneCfg.id.ToString(CultureInfo.InvariantCulture) + ": unit " + unitId.ToString(CultureInfo.InvariantCulture) +
                          " skipped: " + ex.GetType().Name + ": " + ex.Message);
                if (unit is not null) TakeBack(unit);
            }
        }
    }

    // Roles this scene took from the pool while building, with where they were, so a failed build can hand them back.
    private readonly List<(IVunuUnit role, IVunuScene? scene, Transform? parent)> _takenRoles = new();

    /// <summary>Undoes what building one unit did: a role goes back where it was, any other unit is disposed.</summary>
    private void TakeBack(IVunuUnit unit)
    {
        var taken = _takenRoles.FindIndex(t => ReferenceEquals(t.role, unit));
        if (taken >= 0)
        {
            var (role, scene, parent) = _takenRoles[taken];
            _takenRoles.RemoveAt(taken);
            (role as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<IRoleLayer>()?.TakeOutOf(this);
            SceneUnitDict.Remove(role.UnitIndex);
            role.UnitInScene = scene;
            role.UnitView.TrsVunu?.SetParent(parent, true);
            return;
        }
        SceneUnitDict.Remove(unit.UnitIndex);
        VunuInteractManager.Instance.AllUnitDict.Remove(unit.UnitIndex);
        var obj = unit.UnitView?.VunuObj;
        try { unit.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "disposing a skipped unit"); }
        if (obj.Alive())
        {
            obj!.SetActive(false);
            SceneObject.Destroy(obj);
        }
    }

    /// <summary>Undoes a build that failed: roles go back where they were, the scene's own units and its root go.</summary>
    internal void Abandon()
    {
        foreach (var (role, _, _) in _takenRoles.ToArray()) TakeBack(role);
        foreach (var u in SceneUnitDict.Values.ToArray()) TakeBack(u);
        SceneUnitDict.Clear();
        if (VunuScene is not null)
        {
            // hidden at once: a destroy waits for the end of the frame, after this frame's drawing
            VunuScene.SceneObject.SetActive(false);
            SceneObject.Destroy(VunuScene.SceneObject);
        }
        VunuScene = null;
    }

    private static bool TryVector(string? cell, out Vector3 v)
    {
        v = Vector3.Zero;
        return string.IsNullOrEmpty(cell) || Mathf.TryParseVector(cell, out v);
    }

    /// <summary>Parses a vector cell; an empty cell is zero, a bad one is logged and refused.</summary>
    private bool TryVectorCell(string? cell, string what, out Vector3 v)
    {
        if (TryVector(cell, out v)) return true;
        Log.Error("scene " + VunuSceneCfg.id.ToString(CultureInfo.InvariantCulture) + ": bad " + what + " \"" + cell + "\"");
        return false;
    }

    public virtual void LoadSceneDefaultRoleData()
    {
        var cells = VunuSceneCfg.sceneDefaultRoles;
        if (cells is null || cells.Count == 0) return;
        foreach (var cell in cells)
        {
            var f = cell.Split('|');
            if (f.Length < 5 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var roleUnit)
                || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var holderUnit)
                || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var holdType)
                || !int.TryParse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var store)
                || !TryVector(f[3], out var localPos))
            {
                Log.Error("scene " + VunuSceneCfg.id.ToString(CultureInfo.InvariantCulture) + ": bad default-role cell \"" + cell + "\"");
                continue;
            }
            var role = default(VunuIndex);
            foreach (var r in HolderRegistry.Roles)
                if (r.VunuUnitCfg?.id == roleUnit) { role = r.UnitIndex; break; }
            var holder = default(VunuIndex);
            foreach (var h in HolderRegistry.Holders)
                if (h.VunuUnitCfg?.id == holderUnit) { holder = h.UnitIndex; break; }
            SceneRolePosDict[role] = new DSceneRolePos(role, holder, (ERoleStoreType)store, localPos, holdType);
        }
    }

    public Vector3 InitSceneCamera(Camera? cam, ref Vector2 range)
    {
        range = Vector2.Zero;
        if (cam is null) return Vector3.Zero;
        // A bad setting is skipped: the camera stays where it is, or the range stays empty.
        if (TryVectorCell(VunuSceneCfg.camDefaultPos, "camera position", out var pos)) cam.Transform.LocalPosition = pos;
        if (TryVectorCell(VunuSceneCfg.camRange, "camera range", out var r))
            range = new Vector2(r.X, r.Y) + VunuInteractManager.Instance.ScreenAdaptRangeOffset;
        return cam.Transform.LocalPosition;
    }

    public virtual void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        OrderedUnits.Clear();
        var sorted = new List<IVunuUnit>();
        foreach (var u in SceneUnitDict.Values)
            if (u.IsStoredInSceneUnits) sorted.Add(u);
        var keys = new float[sorted.Count];
        for (var i = 0; i < keys.Length; i++) keys[i] = sorted[i].OrderCondition();
        var order = Enumerable.Range(0, sorted.Count).OrderBy(i => keys[i]).ToArray(); // stable
        var next = baseOrder + 1;
        var first = next;
        foreach (var i in order)
        {
            var u = sorted[i];
            u.ReOrder(next, true);
            OrderedUnits.Add(new DKValue<VunuIndex, VunuRenderOrder>(u.UnitIndex, u.RenderOrder));
            next = u.RenderOrder.OrderMax;
        }
        RenderOrder = new VunuRenderOrder(first, next);
        Log.Error("order :" + RenderOrder.OrderMin.ToString(CultureInfo.InvariantCulture) + " " + RenderOrder.OrderMax.ToString(CultureInfo.InvariantCulture));
    }

    public virtual void ReorderAll(IVunuUnit unit)
    {
        Log.Error("重新排序 " + unit.VunuUnitCfg?.unitName);
        if (Math.Abs(short.MaxValue - RenderOrder.OrderMax) <= MAX_SORTORDER_THRESHOLD)
        {
            ReOrder(0, true);
            return;
        }
        unit.ReOrder(unit.RenderOrder.OrderMin - 1, true);
        var pos = OrderedUnits.FindIndex(e => e.key == unit.UnitIndex);
        if (pos < 0) return;
        OrderedUnits[pos] = new DKValue<VunuIndex, VunuRenderOrder>(unit.UnitIndex, unit.RenderOrder);
        var o = unit.RenderOrder.OrderMax;
        var k = Math.Min(pos + 1, OrderedUnits.Count - 1);
        if (OrderedUnits[k].value.OrderMin == o) return;
        if (k != pos)
        {
            for (var i = k; i < OrderedUnits.Count; i++)
            {
                // Units that left the scene since the last full sort are skipped, and so are units now
                // held: their holder numbers them, between its own sprites.
                if (!SceneUnitDict.TryGetValue(OrderedUnits[i].key, out var u) || !u.IsStoredInSceneUnits) continue;
                u.ReOrder(o, true);
                OrderedUnits[i] = new DKValue<VunuIndex, VunuRenderOrder>(u.UnitIndex, u.RenderOrder);
                o = u.RenderOrder.OrderMax;
            }
        }
        RenderOrder = new VunuRenderOrder(RenderOrder.OrderMin, o);
    }

    public virtual float OrderCondition() => 0f;

    public bool IfLoaded
    {
        get
        {
            if (SceneUnitDict.Count == 0 || VunuScene is null) return false;
            foreach (var u in SceneUnitDict.Values)
                if (!u.IfLoaded) return false;
            return true;
        }
    }

    public static void AddRoleDataToTargetScene(IVunuUnit? role, IVunuScene target)
    {
        if (role is null) return;
        target.SceneUnitDict.Add(role.UnitIndex, role);
        role.UnitInScene = target;
        role.UnitView.TrsVunu?.SetParent(target.VunuScene, true);
    }

    public static void RemoveRoleFromScene(IVunuUnit role, IVunuScene scene)
    {
        role.UnitInScene = null;
        (role as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<IRoleLayer>()?.TakeOutOf(scene);
        scene.SceneUnitDict.Remove(role.UnitIndex);
        GameEventDispatcher.Instance?.Raise(SceneEvents.START_MOVE_DRAGGER, role.UnitIndex);
    }

    public virtual void Dispose()
    {
        foreach (var u in SceneUnitDict.Values.ToArray()) u.Dispose();
        SceneUnitDict.Clear();
        if (VunuScene is not null) SceneObject.Destroy(VunuScene.SceneObject);
        VunuScene = null;
    }
}

public sealed class NormalVunuScene : AbsVunuScene
{
    public NormalVunuScene(Transform? root, QVVunuSaveData save, vunuSceneItem row) : base(root, save, row) { }

    public override EVunuSceneType SceneType => EVunuSceneType.Normal;
}
