/*
 * Turns a drag that starts on the stand into a drag of a freshly made unit. The start handler
 * picks a unit id from the collider hit, generates the unit, places it in the scene under the
 * finger and starts its dragger with a cloned gesture. Later drag events only copy the screen
 * position into that clone and pass it on, and the end event also clears the hand-out state. The
 * stand registers itself as the manager's IceCreamHouseUnit, and CreamOf answers which cream a tub
 * collider holds.
 */
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The ice-cream stand: dragging from its stack of cones or from a topping hands out a new one under the
/// finger; it also knows its cream tubs, which the cone reads while it is carried over them.
/// </summary>
[VunuClass]
public class FireHouseIcecreamHouse_CB : VunuCustomDecoratorBase, IIcecreamStand
{
    public const int CONE_UNIT_ID = 17006;

    public readonly Transform trsAddons;
    public readonly Transform trsCreams;
    public readonly Collider2D coneCollider;
    public readonly Dictionary<string, int> CreamNameDict = new() { ["1"] = 1, ["2"] = 2 };
    public readonly Dictionary<Collider2D, int> CreamDict = new();
    /// <summary>
    /// Keys are the names of the children under "addons", values the unit ids to generate: dragging
    /// from child "3" hands out unit 17007.
    /// </summary>
    public readonly Dictionary<string, int> AddOnsDict = new() { ["1"] = 17008, ["2"] = 17009, ["3"] = 17007 };
    public int ConeUnitId = CONE_UNIT_ID;
    public readonly Dictionary<Collider2D, string> CreamColliderDict = new();

    /// <summary>
    /// Null means the collider is no tub of this stand. A tub whose name is missing from
    /// CreamNameDict, such as "3", gives 0 instead, because it is in CreamColliderDict but not in
    /// CreamDict.
    /// </summary>
    public int? CreamOf(Collider2D tub) => CreamColliderDict.ContainsKey(tub) ? CreamDict.GetValueOrDefault(tub) : null;
    public readonly Dictionary<Collider2D, string> AddonColliderDict = new();
    public bool ifAddon;
    public bool ifCone;
    public int newUnitId;
    public IVunuUnit? CurCreateUnit;
    public VunuDraggerDecorator? draggerUnit;
    public VunuGesture? newGesture;

    public FireHouseIcecreamHouse_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        trsAddons = FindNode("addons");
        trsCreams = FindNode("creams");
        coneCollider = FindNode<Collider2D>("cone");
        for (var i = 0; i < trsAddons.ChildCount; i++)
        {
            var child = trsAddons.GetChild(i);
            // Children without a collider are left out, as a drag is matched to a topping by its
            // collider.
            if (child.SceneObject.GetComponent<Collider2D>() is { } c) AddonColliderDict[c] = child.SceneObject.Name;
        }
        for (var i = 0; i < trsCreams.ChildCount; i++)
        {
            var child = trsCreams.GetChild(i);
            if (child.SceneObject.GetComponent<Collider2D>() is not { } c) continue;
            CreamColliderDict[c] = child.SceneObject.Name;
            if (CreamNameDict.TryGetValue(child.SceneObject.Name, out var type)) CreamDict[c] = type;
        }
        VunuInteractManager.Instance.IceCreamHouseUnit = this;
        ListenToDrags(OnDragStartHandle, OnDraggingHandle, OnDragEndHandle);
    }

    public void OnDragStartHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        // One hand-out at a time: a second finger would leave the first one's unit hanging mid-drag.
        if (draggerUnit is not null) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        if (ReferenceEquals(gesture.FirstCollider, coneCollider))
        {
            newUnitId = ConeUnitId;
            ifCone = true;
        }
        else if (gesture.FirstCollider is { } c && AddonColliderDict.TryGetValue(c, out var name) && AddOnsDict.TryGetValue(name, out var id))
        {
            newUnitId = id;
            ifAddon = true;
        }
        // Still 0 when the drag began on neither the cone stack nor a known topping, so nothing is
        // handed out.
        if (newUnitId == 0) return;
        // The clone is kept for the whole hand-out and altered below, while the incoming gesture
        // keeps its own FirstCollider.
        newGesture = gesture.Clone();
        var mgr = VunuInteractManager.Instance;
        var scene = mgr.CurScene;
        var unit = VunuInteractUtils.Instance.GenerateNewUnit(newUnitId, scene);
        var dragger = (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuDraggerDecorator>();
        if (unit is null || dragger is null || scene is null)
        {
            Log.Error("ice-cream stand: unit " + newUnitId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cannot be handed out");
            // The unit may exist and only lack a dragger or a scene, so it is disposed of here
            // before the state is cleared.
            if (unit is not null) mgr.DiposeUnit(unit);
            Clear();
            return;
        }
        unit.LoadUnitBaseData();
        scene.SceneUnitDict.TryAdd(unit.UnitIndex, unit);
        if (unit.UnitView?.TrsVunu is { } t)
        {
            t.SetParent(scene.VunuScene, true);
            var at = VunuInteractUtils.Instance.ScreenPosToScenePos(gesture.ScreenPos);
            // Only x and y follow the finger; z stays as it was after the parenting.
            t.Position = new System.Numerics.Vector3(at.X, at.Y, t.Position.Z);
        }
        CurCreateUnit = unit;
        draggerUnit = dragger;
        if (newGesture.RaycastRes is { Count: > 0 } hits) hits.RemoveAt(0);
        // The forwarded gesture must name the new unit's drag collider, because the finger
        // actually hit the stand's.
        newGesture.FirstCollider = dragger.DragCollider;
        dragger.OnBeginDragUnit(newGesture);
    }

    private bool IsHandOutGesture(VunuGesture gesture) =>
        IsLatestOwnFinger(gesture) && draggerUnit is not null && newGesture is not null;

    public void OnDraggingHandle(VunuGesture gesture)
    {
        if (!IsHandOutGesture(gesture)) return;
        newGesture!.ScreenPos = gesture.ScreenPos;
        draggerUnit!.OnDraggingUnit(newGesture);
    }

    public void OnDragEndHandle(VunuGesture gesture)
    {
        if (!IsHandOutGesture(gesture)) return;
        newGesture!.ScreenPos = gesture.ScreenPos;
        draggerUnit!.OnEndDragUnit(newGesture);
        // Clearing comes after the dragger has ended its drag, and a null draggerUnit lets the
        // next hand-out begin.
        Clear();
    }

    private void Clear()
    {
        ifAddon = ifCone = false;
        // The start handler does not reset this id itself; a leftover value would hand out the
        // previous unit for a drag begun elsewhere on the stand.
        newUnitId = 0;
        CurCreateUnit = null;
        draggerUnit = null;
        newGesture = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        var mgr = VunuInteractManager.Instance;
        // If another stand has registered since, its registration is left in place.
        if (ReferenceEquals(mgr.IceCreamHouseUnit, this)) mgr.IceCreamHouseUnit = null;
    }
}
