using System.Numerics;
using System.Threading;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>Identity of one unit for the whole run: a number from a process-wide counter starting at 1.</summary>
public readonly struct VunuIndex : IEquatable<VunuIndex>
{
    private static int _VunuIndexGenerator;

    public readonly int InstanceID;

    /// <summary>A new index with the next counter value; the argument is ignored.</summary>
    public VunuIndex(int ignored) => InstanceID = Interlocked.Increment(ref _VunuIndexGenerator);

    private VunuIndex(int id, bool raw) => InstanceID = id;

    public static VunuIndex CreateNew() => new(0);

    /// <summary>An index with a given number, for records read back and for tests; never advances the counter.</summary>
    internal static VunuIndex FromId(int id) => new(id, true);

    public bool IsDefault => InstanceID == 0;

    public bool Equals(VunuIndex other) => InstanceID == other.InstanceID;
    public override bool Equals(object? obj) => obj is VunuIndex o && Equals(o);
    public override int GetHashCode() => InstanceID;
    public static bool operator ==(VunuIndex a, VunuIndex b) => a.InstanceID == b.InstanceID;
    public static bool operator !=(VunuIndex a, VunuIndex b) => a.InstanceID != b.InstanceID;
    public override string ToString() => "VunuIndex(" + InstanceID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}

/// <summary>The sorting range (highest and lowest sorting order) a view, unit or scene occupies.</summary>
public struct VunuRenderOrder : IEquatable<VunuRenderOrder>
{
    public int OrderMax;
    public int OrderMin;

    public static readonly VunuRenderOrder RenderDefault = new(-1, -1);

    public VunuRenderOrder(int min, int max)
    {
        OrderMax = max;
        OrderMin = min;
    }

    public readonly bool Equals(VunuRenderOrder o) => o.OrderMax == OrderMax && o.OrderMin == OrderMin;
    public override readonly bool Equals(object? obj) => obj is VunuRenderOrder o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(OrderMax, OrderMin);
    public static bool operator ==(VunuRenderOrder a, VunuRenderOrder b) => a.Equals(b);
    public static bool operator !=(VunuRenderOrder a, VunuRenderOrder b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({OrderMin}, {OrderMax})");
}

/// <summary>One finger's touch record, reused by the scene manager for every touch of that finger.</summary>
public sealed class VunuGesture : IDisposable
{
    public List<DKValue<VunuIndex, RaycastHit2D>>? RaycastRes;
    public Vector2 ScreenPos;
    public Collider2D? FirstCollider;
    public Collider2D? FirstSelectedCollider;
    public VunuIndex DraggerColliderInd;
    public int FingerIndex;

    /// <summary>The front-most selectable hit of this touch belongs to unit <paramref name="index"/>.</summary>
    public bool FirstHitIs(VunuIndex index) => RaycastRes is { Count: > 0 } hits && hits[0].key == index;

    public VunuGesture Clone() => new()
    {
        RaycastRes = RaycastRes is null ? new List<DKValue<VunuIndex, RaycastHit2D>>() : new List<DKValue<VunuIndex, RaycastHit2D>>(RaycastRes),
        ScreenPos = ScreenPos,
        FirstCollider = FirstCollider,
        FirstSelectedCollider = FirstSelectedCollider,
        DraggerColliderInd = DraggerColliderInd,
        FingerIndex = FingerIndex,
    };

    public void Dispose() { }
}

public enum ERoleStoreType
{
    Invalid = 0,
    Holder = 1,
    DropperCatcher = 2,
}

/// <summary>Where a role stays in one scene: its container, how it is kept there and its local position.</summary>
public struct DSceneRolePos
{
    public VunuIndex RoleIndex;
    public VunuIndex ContainerIndex;
    public ERoleStoreType StoreType;
    public Vector3 RoleLocalPos;
    public int holdTypeId;

    public DSceneRolePos(VunuIndex role, VunuIndex container, ERoleStoreType storeType, Vector3 localPos, int holdType)
    {
        RoleIndex = role;
        ContainerIndex = container;
        StoreType = storeType;
        RoleLocalPos = localPos;
        holdTypeId = holdType;
    }

    /// <summary>A role lying on a dropper catcher.</summary>
    public static DSceneRolePos OnCatcher(IVunuUnit role, VunuIndex catcher) =>
        new(role.UnitIndex, catcher, ERoleStoreType.DropperCatcher, RootLocalPos(role), 0);

    /// <summary>A role sitting on a holder at one of its hold points.</summary>
    public static DSceneRolePos OnHolder(IVunuUnit role, VunuIndex holder, int holdTypeId) =>
        new(role.UnitIndex, holder, ERoleStoreType.Holder, RootLocalPos(role), holdTypeId);

    private static Vector3 RootLocalPos(IVunuUnit role) => role.UnitView?.TrsVunu?.LocalPosition ?? Vector3.Zero;
}

/// <summary>The trigger colliders of one trigger area, looked up under a search root.</summary>
public struct TriggerShape
{
    public int TriggerShapeId;
    public vunuTriggerAreaItem? TriggerAreaCfg;
    public Transform? NodeSearchRoot;
    public List<Collider2D?> TriggerColliders;

    public TriggerShape(int triggerAreaId, Transform? searchRoot)
    {
        TriggerShapeId = triggerAreaId;
        TriggerAreaCfg = DataManager.Instance.GetVunuTriggerAreaItemByID(triggerAreaId);
        NodeSearchRoot = searchRoot;
        TriggerColliders = new List<Collider2D?>();
        var areas = TriggerAreaCfg?.polygonAreas;
        if (areas is null) return;
        foreach (var name in areas)
            TriggerColliders.Add(searchRoot?.Find(name)?.SceneObject.GetComponent<Collider2D>());
    }

    public readonly bool IsDefault => TriggerShapeId == 0 && TriggerAreaCfg is null && TriggerColliders is null;
}
