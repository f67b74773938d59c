using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// A door holder joining two scenes: it admits the units of its valid list while it is passable, sends a
/// unit placed on it through at once, and on entering its scene takes the unit waiting in its partner.
/// </summary>
public abstract class VunuTransferDoorHolder : VunuHolderDecorator, ISceneLink
{
    public Dictionary<int, int> ValidUnitDict { get; }
    protected IVunuUnit? transferUnit;

    protected VunuTransferDoorHolder(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        InitBaseData();
        ValidUnitDict = ParseValidUnits();
    }

    /// <summary>The scene this door leads to.</summary>
    public abstract int TargetSceneId { get; }

    /// <summary>Configuration id of the unit arrivals stand on.</summary>
    public abstract int TransferUnitId { get; }

    /// <summary>Where an arriving unit is set down: on the floor of this scene's art, at its arrival unit's height.</summary>
    public abstract Vector3 TransferPos { get; }

    /// <summary>Whether a unit may be put on the door now.</summary>
    public abstract bool IsPassable { get; }

    /// <summary>Writes this door into its own slot of the scene manager.</summary>
    public abstract void InitBaseData();

    /// <summary>The partner door in the other scene, from its slot.</summary>
    public abstract VunuHolderDecorator? GetOtherDoor();

    protected abstract void OnDoorClick(VunuGesture gesture);

    /// <summary>The arrival unit, searched among all units until found once.</summary>
    public virtual IVunuUnit? TransferUnit => transferUnit ??= VunuSceneTransfer.FindUnit(TransferUnitId);

    /// <summary>Sends what was placed on the door to the other scene.</summary>
    public virtual void GoThrough() => VunuSceneTransfer.Request(TargetSceneId, UnitIndex);

    public virtual void OnSceneLoadedHandle(CEvent e)
    {
        if (!VunuSceneTransfer.IsOwnSceneShown(e, this)) return;
        VunuSceneTransfer.Arrive(this, GetOtherDoor(), TransferUnit, TransferPos);
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = 0;
        var id = (placer as IVunuUnit)?.VunuUnitCfg?.id ?? 0;
        if (!ValidUnitDict.ContainsKey(id)) return false;
        return base.CanPlacerPutOnThisHolder(placer, out validHoldId) && IsPassable;
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var root = base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        if (root is not null) GoThrough();
        return root;
    }

    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(OnDoorClick);
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, OnSceneLoadedHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    /// <summary>The collider of a ray hit on this unit.</summary>
    protected static Collider2D? HitCollider(DKValue<VunuIndex, RaycastHit2D> current) => current.value.Collider;

    protected Transform Node(string path) => VunuNodeLookup.Node(this, "door " + HolderType, path);
    protected T Node<T>(string path) where T : Component => VunuNodeLookup.Node<T>(this, "door " + HolderType, path);
    protected T Root<T>() where T : Component => VunuNodeLookup.Root<T>(this, "door " + HolderType);

    protected static void PlaySound(int audioId) =>
        GameCore.Instance?.Modules?.AudioModule?.PlaySound(audioId, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
}
