/*
 * Runs one shop's fires from lighting to the last one put out. The constructor takes the layout
 * for the configured fire type, disables the colliders of that type's shop units, hands the fire
 * items to the adapter and starts a routine that waits for Fires to empty. A splash goes to the
 * nearest entry of AllFires, the list shared between controllers, and a finished fire leaves both
 * lists through DeleteFireHandle. The routine then enables the colliders again and raises the
 * event with this unit's configured id.
 */
using System.Collections;
using System.Numerics;
using BaseAdapt;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// A burning shop: lays out its five fires, keeps the shop's units untouchable while they burn, and tells the
/// ruins when the last one is out.
/// </summary>
[VunuClass]
public class FirehouseShopFire_CB : VunuCustomDecoratorBase
{
    public readonly BaseAdapter ba_fire;
    private static readonly WorldLocal<List<FireItem>> s_AllFiresLocal = new(() => new());
    public static List<FireItem> AllFires => s_AllFiresLocal.Value;
    public readonly List<FireItem> Fires = new();
    public readonly int CurFireType;
    private Routine? fireRoutine;
    public readonly Dictionary<VunuIndex, IVunuUnit> ShopUnitDict = new();
    public readonly Dictionary<VunuIndex, List<Collider2D>> ControlledColliders = new();
    public readonly Dictionary<int, List<Vector2>> FirePosDict = new();
    private bool subscribed;

    /// <summary>
    /// Configured ids of the units to lock, by fire type. LockShopUnits indexes this directly after
    /// the constructor has checked only FirePosDict, so a new type needs an entry in both.
    /// </summary>
    public static readonly Dictionary<int, List<int>> ShopUnitsDict = new()
    {
        [1] = new() { 17005 },
        [2] = new() { 17014, 17015, 17047, 17048, 17049 },
        [3] = new() { 17024, 17033, 17034 },
    };

    public FirehouseShopFire_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        var first = new List<Vector2> { new(0, 0), new(-2.6f, 0), new(3.18f, 1.86f), new(-0.92f, -2.24f), new(2.1f, -1.69f) };
        FirePosDict[1] = first;
        FirePosDict[2] = new() { new(0, 0), new(-3.57f, 1.11f), new(4.44f, 1.86f), new(-3.69f, -2.58f), new(2.1f, -1.69f) };
        // A copy, so types 1 and 3 share positions but not the list itself.
        FirePosDict[3] = new(first);
        var fireType = RequireCfg().relatedIntVal;
        ba_fire = RootComponent<BaseAdapter>();
        if (!FirePosDict.ContainsKey(fireType))
            throw new InvalidOperationException("controller " + CustomType + ": fire type " + fireType + " is not 1, 2 or 3");
        // Set before LoadFires, whose Init call hands over the items that this callback places.
        ba_fire.callback = FireDVCallback;
        CurFireType = fireType;
        LockShopUnits();
        LoadFires();
        // Started after LoadFires, because an empty Fires would end the wait at once and report
        // the fires as out.
        fireRoutine = BehaviourHelper.StartRoutine(WaitForFiresOut());
        AddEvent();
    }

    private void LockShopUnits()
    {
        var ids = ShopUnitsDict[CurFireType];
        var scene = VunuInteractManager.Instance.CurScene;
        if (scene is null) return;
        foreach (var u in scene.SceneUnitDict.Values.ToList())
        {
            if (u.VunuUnitCfg is null || !ids.Contains(u.VunuUnitCfg.id)) continue;
            ShopUnitDict[u.UnitIndex] = u;
            var colliders = new List<Collider2D>();
            var root = u.UnitView?.TrsVunu;
            if (root is not null)
                foreach (var c in root.SceneObject.GetComponentsInChildren<Collider2D>(true))
                {
                    // Colliders on inactive objects stay out of the list, so they are neither
                    // disabled here nor enabled when the fires are out.
                    if (!c.SceneObject.ActiveInHierarchy) continue;
                    c.Enabled = false;
                    colliders.Add(c);
                }
            ControlledColliders[u.UnitIndex] = colliders;
        }
    }

    public void LoadFires()
    {
        foreach (var _ in FirePosDict[CurFireType]) Fires.Add(new FireItem(CurFireType));
        ba_fire.Init(Fires, AdapterReloadType.Clear);
        AllFires.AddRange(Fires);
    }

    public void FireDVCallback(SceneObject go, object? obj, int position)
    {
        if (obj is not FireItem fire) return;
        fire.Obj = go;
        fire.Init();
        var positions = FirePosDict[fire.curFireType];
        // The adapter's position doubles as the index into the layout: type 2 at position 1 lands
        // on (-3.57, 1.11). An index outside the layout leaves the object where it is.
        if (position >= 0 && position < positions.Count) go.Transform.LocalPosition = new Vector3(positions[position], 0);
    }

    private IEnumerator WaitForFiresOut()
    {
        while (Fires.Count > 0) yield return null;
        Log.Info("火全灭了");
        foreach (var list in ControlledColliders.Values)
            foreach (var c in list)
                if (c.Alive()) c.Enabled = true;
        GameEventDispatcher.Instance?.Raise(GameEvents.SHOP_FIRE_WAS_PUT_OUT, VunuUnitCfg.id);
        fireRoutine = null;
    }

    /// <summary>Each live shop fire adds this once, so one splash lowers as many fires, one after another, as there are shops burning.</summary>
    public static void OnTriggerFireHandle(Vector3 p)
    {
        if (AllFires.Count == 0) return;
        FireItem? nearest = null;
        var best = float.MaxValue;
        var at = new Vector2(p.X, p.Y);
        foreach (var f in AllFires)
        {
            if (!f.Obj.Alive()) continue;
            var w = f.Obj!.Transform.Position;
            var d = Vector2.Distance(new Vector2(w.X, w.Y), at);
            // On equal distances the later fire in the list wins.
            if (d <= best) { best = d; nearest = f; }
        }
        // Called only after the loop, since DeleteFireHandle removes from AllFires and a removal
        // during the enumeration would throw. It stays null when no fire has a live object.
        nearest?.PutOutFire();
    }

    public void DeleteFireHandle(FireItem fire)
    {
        // The event is static and reaches the other shops' controllers too; a fire missing from
        // Fires belongs to one of them and is left alone.
        if (!Fires.Remove(fire)) return;
        AllFires.Remove(fire);
        fire.Dispose();
    }

    public void AddEvent()
    {
        // once per controller, however often it is asked, so a disposal takes away exactly its own
        if (subscribed) return;
        subscribed = true;
        FirehousePumpValidation.OnColliderTriggered += OnTriggerFireHandle;
        FireItem.DeleteFireHandle += DeleteFireHandle;
    }

    public void RemoveEvent()
    {
        if (!subscribed) return;
        subscribed = false;
        FirehousePumpValidation.OnColliderTriggered -= OnTriggerFireHandle;
        FireItem.DeleteFireHandle -= DeleteFireHandle;
    }

    private void ClearFires()
    {
        foreach (var f in Fires)
        {
            AllFires.Remove(f);
            f.Dispose();
        }
        Fires.Clear();
    }

    public override void StateReset()
    {
        // Clearing and refilling happen in one call, so a waiting routine does not see the empty
        // list in between and take it for fires put out.
        ClearFires();
        LoadFires();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Must come before ClearFires: a routine still waiting would find Fires empty, unlock the
        // units and raise the put-out event for a shop that is only being disposed.
        StopRoutine(ref fireRoutine);
        RemoveEvent();
        ClearFires();
    }
}
