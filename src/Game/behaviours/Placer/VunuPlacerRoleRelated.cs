using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// Everything a character can wear, hold or eat. Dropped on a character it goes to the body part it
/// lands on (the character's holder takes it); elsewhere it lands like any placed unit. It also shrinks
/// and stays upright while in a hand, and falls with a bounce when a character lets it go by its feet.
/// </summary>
[VunuClass]
public class VunuPlacerRoleRelated : VunuPlacerDecoratorBase
{
    // The row marks a kind of item with 0.
    public readonly bool ifClothes;
    public readonly bool ifHeadwear;
    public readonly bool ifHandheld;
    public readonly bool ifEatable;
    public Routine? DropToFeetRoutine;
    public int routineProcess;
    public readonly List<Tween> AnimTweeners;
    public Routine? HandStateRoutine;

    public VunuPlacerRoleRelated(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        AnimTweeners = new List<Tween>();
        var cfg = PlacerBehaviourCfg;
        ifClothes = cfg?.ifClothes == 0;
        ifHeadwear = cfg?.ifHeadwear == 0;
        ifHandheld = cfg?.ifHandheld == 0;
        ifEatable = cfg?.ifEatable == 0;
    }

    public override EPlacerType PlacerType => EPlacerType.RoleRelatedPlacer;

    public override bool CheckInputCollider(List<RaycastHit2D> hits, out Transform? holdRoot)
    {
        holdRoot = null;
        if (PutOnRoleCheck(hits, out var role, out var part) && role is IVunuUnit r) return PutOnRole(r, part);
        if (base.CheckInputCollider(hits, out holdRoot)) return true;
        // held by a corner of its drag area, the finger may be off the hand the area covers: nothing under the
        // finger taking it, the hand does
        return ifHandheld && _fingerLetGo
            && Covered(t => t is EBodyColliderType.LeftHand or EBodyColliderType.RightHand, out var hand) is { } holder
            && TakesNow(holder) && PutOnRole(holder, hand);
    }

    private bool PutOnRole(IVunuUnit role, EBodyColliderType part)
    {
        GameEventDispatcher.Instance?.Raise(SceneEvents.SET_PLACER_ON_ROLE,
            new DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool>(role.UnitIndex, UnitIndex, part, true));
        return true;
    }

    /// <summary>
    /// The first character built that any hit lands on with a part this item suits; of its parts the
    /// smallest number wins (mouth, left hand, right hand, whole body). A character that lies, hangs or is
    /// in no scene takes nothing; the headless mannequin takes clothes only.
    /// </summary>
    public bool PutOnRoleCheck(List<RaycastHit2D> hits, out VunuHolderRoleNew? role, out EBodyColliderType part)
    {
        role = null;
        part = EBodyColliderType.Invalid;
        foreach (var r in VunuHolderRoleNew.AllRoles)
        {
            var body = BodyOf(r);
            if (body is null) continue;
            foreach (var hit in hits)
            {
                if (hit.Collider is null || !body.ColliderTypeDict.TryGetValue(hit.Collider, out var t)) continue;
                if (!Suits((EBodyColliderType)t, r, body, hit.Collider)) continue;
                role = r;
                if (part == EBodyColliderType.Invalid || t < (int)part) part = (EBodyColliderType)t;
            }
            if (part != EBodyColliderType.Invalid) break;
        }
        if ((part == EBodyColliderType.Invalid || role is null) && ifHeadwear && _fingerLetGo
            && (HeadUnder(hits) ?? Covered(t => t == EBodyColliderType.WholeBody, out _)) is { } head)
        {
            role = head;
            part = EBodyColliderType.WholeBody;
        }
        return part != EBodyColliderType.Invalid && role is not null && TakesNow(role);
    }

    /// <summary>Whether the character takes anything now: not lying, hanging or out of every scene; a headless mannequin clothes only.</summary>
    private bool TakesNow(VunuHolderRoleNew role)
    {
        var type = (role as VunuHolderDecorator)?.HolderType ?? EHolderType.RoleHolder;
        if (type == EHolderType.RoleHolder)
        {
            var rb = BodyOf(role) as RoleBody;
            return !(rb is { IfLying: true } || rb is { IfHanging: true } || ((IVunuUnit)role).UnitInScene is null);
        }
        return type != EHolderType.NoHeadEmptyBodyFakeRole || ifClothes;
    }

    // True while a finger's drop is checked: what a character takes off or lets fall is not put on a head again.
    private bool _fingerLetGo;

    public override void OnUnitDragEndHandle(CEvent e)
    {
        _fingerLetGo = true;
        try { base.OnUnitDragEndHandle(e); }
        finally { _fingerLetGo = false; }
    }

    /// <summary>
    /// Head wear let go by a finger above the body's collider still goes on the head it covers: a hit on the
    /// head wear a character already wears, or else a character of this scene whose head top lies within this
    /// item's collider as it would sit when worn (the nearest of those).
    /// </summary>
    private VunuHolderRoleNew? HeadUnder(List<RaycastHit2D> hits)
    {
        foreach (var hit in hits)
            foreach (var r in VunuHolderRoleNew.AllRoles)
                if (hit.Collider is not null && r.Headwear is { } worn && !ReferenceEquals(worn, this)
                    && Array.IndexOf(((IVunuUnit)worn).AllColliders, hit.Collider) >= 0)
                    return r;
        var own = DragColliderOrFirst();
        if (own is null || UnitView?.TrsVunu is not { } at) return null;
        var half = own.Bounds.Size / 2f;
        var centre = own.Bounds.Center - new Vector2(at.Position.X, at.Position.Y); // the collider's centre from the item's position
        VunuHolderRoleNew? best = null;
        var bestDistance = float.MaxValue;
        foreach (var r in VunuHolderRoleNew.AllRoles)
        {
            if (r.HolderType != EHolderType.RoleHolder || !ReferenceEquals(((IVunuUnit)r).UnitInScene, UnitInScene)
                || BodyOf(r)?.Head?.ClothesRoot is not { } top) continue;
            // where the collider would be with the item worn, against where it is now
            var worn = new Vector2(top.Position.X, top.Position.Y) + centre;
            var d = own.Bounds.Center - worn;
            if (MathF.Abs(d.X) > half.X || MathF.Abs(d.Y) > half.Y || d.Length() >= bestDistance) continue;
            best = r;
            bestDistance = d.Length();
        }
        return best;
    }

    /// <summary>
    /// The character of this scene with a body part of the given kinds that this item's collider covers (the
    /// nearest when several), and that part: let go with the finger off the part it is drawn over, head wear
    /// would fall behind the legs and a hand-held thing to the floor behind the hand.
    /// </summary>
    private VunuHolderRoleNew? Covered(Func<EBodyColliderType, bool> kinds, out EBodyColliderType part)
    {
        part = EBodyColliderType.Invalid;
        if (DragColliderOrFirst() is not { } own) return null;
        var box = own.Bounds;
        VunuHolderRoleNew? best = null;
        var bestDistance = float.MaxValue;
        foreach (var r in VunuHolderRoleNew.AllRoles)
        {
            if (r.HolderType != EHolderType.RoleHolder || !ReferenceEquals(((IVunuUnit)r).UnitInScene, UnitInScene) || BodyOf(r) is not { } body) continue;
            foreach (var (c, t) in body.ColliderTypeDict)
            {
                if (!kinds((EBodyColliderType)t) || c is null || !c.Enabled || !c.Bounds.Intersects(box)) continue;
                var d = Vector2.Distance(c.Bounds.Center, box.Center);
                if (d >= bestDistance) continue;
                best = r;
                bestDistance = d;
                part = (EBodyColliderType)t;
            }
        }
        return best;
    }

    private Collider2D? DragColliderOrFirst() =>
        (VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(UnitIndex) as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuDraggerDecorator>()?.DragCollider
        ?? ((IVunuUnit)this).AllColliders.FirstOrDefault();

    // A hand-held thing let go over a character's body goes into the nearer hand: falling to the floor there
    // it would lie behind the legs, where every touch takes the character instead.
    private bool Suits(EBodyColliderType t, VunuHolderRoleNew role, IBody body, Collider2D c) => t switch
    {
        EBodyColliderType.LeftHand or EBodyColliderType.RightHand => ifHandheld,
        EBodyColliderType.Mouse => ifEatable && body.IsHoveringOnMouth(c),
        EBodyColliderType.WholeBody => ifHeadwear || ifClothes || (ifHandheld && role.HolderType == EHolderType.RoleHolder),
        _ => true,
    };

    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(SceneEvents.SET_UNIT_HANDHELD_STATE, UpdateUnitHandheldStateHandle);
        _events.OnEvent(HolderEvents.ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT, RoleRelatedItemDropBesidesFootHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    public void UpdateUnitHandheldStateHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, bool> d || d.key != UnitIndex) return;
        var t = UnitView?.TrsVunu;
        if (t is not null)
            t.LocalScale *= d.value ? GameConfig.UNIT_HANHELD_SCALE_RATIO : 1f / GameConfig.UNIT_HANHELD_SCALE_RATIO;
        StopHandState();
        if (d.value) HandStateRoutine = BehaviourHelper.StartRoutine(HandheldRoutine());
    }

    private void StopHandState()
    {
        if (HandStateRoutine is not null) BehaviourHelper.StopRoutine(HandStateRoutine);
        HandStateRoutine = null;
    }

    /// <summary>Keeps the item upright while the arm holding it swings.</summary>
    public IEnumerator HandheldRoutine()
    {
        while (true)
        {
            var t = UnitView?.TrsVunu;
            if (t is null || !t.SceneObject.Alive()) yield break;
            t.EulerAngles = Vector3.Zero;
            yield return null;
        }
    }

    public override void OnStartMoveDraggerHandle(CEvent e)
    {
        base.OnStartMoveDraggerHandle(e);
        if (e.data is not VunuIndex index || index != UnitIndex) return;
        StopFall();
    }

    /// <summary>Picking the item up or disposing it ends its fall where it is.</summary>
    private void StopFall()
    {
        foreach (var tw in AnimTweeners.ToArray()) tw.Kill();
        AnimTweeners.Clear();
        routineProcess = -1;
        if (DropToFeetRoutine is not null) BehaviourHelper.StopRoutine(DropToFeetRoutine);
        DropToFeetRoutine = null;
    }

    public void RoleRelatedItemDropBesidesFootHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, VunuHolderDecorator, int, Vector3> d || d.key != UnitIndex) return;
        var t = UnitView?.TrsVunu;
        if (t is null) return;
        var start = t.Position;
        GameEventDispatcher.Instance?.Raise(SceneEvents.START_MOVE_DRAGGER, UnitIndex);
        d.value?.SetPlacerOnHolder(default, this, d.value2, true);
        var target = new Vector3(start.X, d.value3.Y - 0.01f, start.Z);
        routineProcess = 0;
        DropToFeetRoutine = BehaviourHelper.StartRoutine(AnimRoutine(d.value, target));
    }

    /// <summary>Falls straight down to the target, bounces up a fifth of the drop and settles; then re-sorts the holder.</summary>
    public IEnumerator AnimRoutine(VunuHolderDecorator? holder, Vector3 target)
    {
        var t = UnitView?.TrsVunu;
        if (t is null) yield break;
        var origin = t.Position;
        var disY = MathF.Abs(target.Y - origin.Y);
        var fallTime = disY / GameConfig.VERTIVAL_DROP_VELOCITY;
        var x = origin.X;
        var y = origin.Y;
        void Apply()
        {
            if (t.SceneObject.Alive()) t.Position = new Vector3(x, y, target.Z);
        }
        Tween Track(Tween tw)
        {
            AnimTweeners.Add(tw);
            tw.OnUpdate(Apply);
            return tw;
        }
        var top = target.Y + disY * GameConfig.VERTIVAL_BOUNCING_RATIO;
        while (true)
        {
            switch (routineProcess)
            {
                case 0:
                {
                    Tween? xt = null;
                    xt = Track(Tweens.To(() => x, v => x = v, target.X,
                        MathF.Abs(target.X - origin.X) / GameConfig.HORIZONTAL_MOVE_VELOCITY).SetEase(Ease.Linear));
                    xt.OnComplete(() => AnimTweeners.Remove(xt));
                    Tween? yt = null;
                    yt = Track(Tweens.To(() => y, v => y = v, target.Y, fallTime).SetEase(Ease.InQuad));
                    yt.OnComplete(() => { AnimTweeners.Remove(yt); routineProcess = 2; });
                    routineProcess = 1;
                    break;
                }
                case 2:
                {
                    Tween? up = null;
                    up = Track(Tweens.To(() => y, v => y = v, top, fallTime * GameConfig.VERTIVAL_BOUNCING_RATIO).SetEase(Ease.OutQuad));
                    up.OnComplete(() => { AnimTweeners.Remove(up); routineProcess = 4; });
                    routineProcess = 3;
                    break;
                }
                case 4:
                {
                    Tween? down = null;
                    down = Track(Tweens.To(() => y, v => y = v, target.Y,
                        disY * GameConfig.VERTIVAL_BOUNCING_RATIO / GameConfig.VERTIVAL_DROP_VELOCITY).SetEase(Ease.InQuad));
                    down.OnComplete(() => { AnimTweeners.Remove(down); routineProcess = 6; });
                    routineProcess = 5;
                    break;
                }
                case 6:
                    if (AnimTweeners.Count == 0) routineProcess = 7;
                    break;
                case 7:
                    if (holder is not null) VunuInteractManager.Instance.CurScene?.ReorderAll(holder);
                    routineProcess = 0;
                    DropToFeetRoutine = null;
                    yield break;
                case 1:
                case 3:
                case 5:
                    break;
                default:
                    yield break;
            }
            yield return null;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        StopFall();
        // The upright routine would keep turning a view that is gone.
        StopHandState();
    }
}
